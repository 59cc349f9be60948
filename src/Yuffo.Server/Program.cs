using Yuffo.Server;

// The shared leaderboard: dotnet run --project src/Yuffo.Server [-- --urls http://127.0.0.1:5080 --data-dir DIR --postgres "Host=…"]
//   yuffo-server backup FILE   copies the SQLite database to FILE while the server runs
try
{
    if (args.Length > 0 && args[0] == "backup") return await Backup.RunAsync(args[1..]);
    var app = ServerApp.Build(args);
    await ServerApp.StartAsync(app);
    await app.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException
                              or System.Data.Common.DbException or Microsoft.Extensions.Options.OptionsValidationException)
{
    Console.Error.WriteLine($"yuffo-server: {e.Message}");
    return 2;
}
