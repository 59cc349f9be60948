using Yuffo.Server.Data;
using Yuffo.Server.Players;
using Yuffo.Server.Scores;

namespace Yuffo.Server.Hosting;

/// <summary>
/// Clears, once a minute, what no answer needs any more: nonces too old to pass the clock check, checks done and
/// answered, and the files of refusals past the days they are kept. So reads never write more than their nonce,
/// and the database does not fill with what players send.
/// </summary>
public sealed class Sweeper(Database db, SignedRequests signed, CheckQueue queue, Submissions submissions, ILogger<Sweeper> log) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Every);
        do
        {
            try
            {
                await SweepAsync();
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                log.LogWarning("The sweep waits for the database ({Why})", e.Message);
            }
        }
        while (await Next(timer, stop));
    }

    private static async Task<bool> Next(PeriodicTimer timer, CancellationToken stop)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stop);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>One sweep; what it cleared.</summary>
    public async Task<(int Nonces, int Jobs, int Files)> SweepAsync()
    {
        await using var connection = await db.OpenAsync();
        int nonces = await connection.ExecuteAsync("DELETE FROM nonces WHERE seen_ms < @old", ("@old", signed.NoncesKeptFrom()));
        int jobs = await queue.SweepAsync(keepMs: 10 * 60_000);
        int files = await submissions.SweepAsync(connection);
        // a server that starts reads every best; the log is for those running, who read it a few times a second
        await connection.ExecuteAsync("DELETE FROM best_log WHERE achieved_ms < @old", ("@old", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 86_400_000L));
        return (nonces, jobs, files);
    }
}
