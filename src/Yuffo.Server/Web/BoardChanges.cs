using Microsoft.AspNetCore.OutputCaching;
using Npgsql;
using Yuffo.Server.Data;

namespace Yuffo.Server.Web;

/// <summary>
/// Tells the public pages that a board changed, so what they keep for a few seconds is dropped at once: on this
/// server, and through PostgreSQL on every other server of the same database (each listens for the others' word).
/// </summary>
public sealed class BoardChanges(IOutputCacheStore cache, Database db, ILogger<BoardChanges> log)
{
    public const string Channel = "yuffo_boards";

    /// <summary>A score ranked (or a player's page changed otherwise): drops the pages here and tells the other servers.</summary>
    public async Task ChangedAsync()
    {
        await DropAsync();
        if (!db.IsPostgres) return;
        try
        {
            await using var connection = await db.OpenAsync();
            await connection.ExecuteAsync($"NOTIFY {Channel}");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            log.LogWarning("The other servers were not told of a new score ({Why}); their pages catch up within seconds", e.Message);
        }
    }

    /// <summary>Drops the pages this server keeps.</summary>
    public ValueTask DropAsync() => cache.EvictByTagAsync(PublicSite.CacheTag, default);
}

/// <summary>On PostgreSQL, listens for the other servers' word that a board changed, and drops this server's pages when it comes.</summary>
public sealed class BoardListener(Database db, BoardChanges changes, ILogger<BoardListener> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (!db.IsPostgres) return;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = (NpgsqlConnection)await db.OpenAsync(stop);
                connection.Notification += (_, _) => _ = changes.DropAsync().AsTask();
                await connection.ExecuteAsync($"LISTEN {BoardChanges.Channel}");
                await changes.DropAsync(); // whatever ranked while nobody listened
                while (true) await connection.WaitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException or IOException)
            {
                log.LogWarning("Not listening for new scores on other servers ({Why}); trying again", e.Message);
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(2), stop);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}
