using Yuffo.Server;

// The shared leaderboard: dotnet run --project src/Yuffo.Server [-- --urls http://127.0.0.1:5080 --data-dir DIR --postgres "Host=…"]
try
{
    var app = ServerApp.Build(args);
    await ServerApp.StartAsync(app);
    await app.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException
                              or System.Data.Common.DbException)
{
    Console.Error.WriteLine($"yuffo-server: {e.Message}");
    return 2;
}
