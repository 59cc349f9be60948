using System.Diagnostics.Metrics;

namespace Yuffo.Server.Hosting;

/// <summary>
/// What an operator watches, as metrics of the meter "Yuffo.Server" (served at /metrics): runs refused by reason,
/// runs accepted, the depth of the check queue, and how long checks take. Requests are counted by the framework's own.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Yuffo.Server";

    private readonly Meter _meter;
    private readonly Counter<long> _refused;
    private readonly Counter<long> _accepted;
    private readonly Histogram<double> _checks;

    public ServerMetrics(IMeterFactory meters, Func<int> queueDepth)
    {
        _meter = meters.Create(MeterName);
        _refused = _meter.CreateCounter<long>("yuffo.runs.refused", "{run}", "Runs refused, by reason");
        _accepted = _meter.CreateCounter<long>("yuffo.runs.accepted", "{run}", "Runs checked and ranked");
        _checks = _meter.CreateHistogram<double>("yuffo.check.duration", "s", "Time to play a replay again");
        _meter.CreateObservableGauge("yuffo.check.queue", () => queueDepth(), "{run}", "Runs queued or in check");
    }

    public void Refused(string reason) => _refused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void Accepted() => _accepted.Add(1);

    public void Checked(TimeSpan took, string outcome) => _checks.Record(took.TotalSeconds, new KeyValuePair<string, object?>("outcome", outcome));

    public void Dispose() => _meter.Dispose();
}
