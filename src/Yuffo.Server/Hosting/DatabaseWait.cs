using Yuffo.Server.Data;

namespace Yuffo.Server.Hosting;

/// <summary>At start, waits for a database that is not up yet (PostgreSQL starting beside the server), for a bounded time.</summary>
public static class DatabaseWait
{
    public static async Task UntilAnswersAsync(Database db, TimeSpan most, ILogger log, CancellationToken cancel)
    {
        var until = DateTime.UtcNow + most;
        var pause = TimeSpan.FromMilliseconds(250);
        while (true)
        {
            try
            {
                await using var connection = await db.OpenAsync(cancel);
                return;
            }
            catch (Exception e) when (Problems.IsOutage(e) && DateTime.UtcNow + pause < until)
            {
                log.LogWarning("The database does not answer yet ({Why}); trying again in {Seconds:0.#} s", e.Message, pause.TotalSeconds);
                await Task.Delay(pause, cancel);
                pause = TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(5).Ticks, pause.Ticks * 2));
            }
        }
    }
}
