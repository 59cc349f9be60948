namespace Yuffo.Load;

/// <summary>
/// A public page or read-API answer asked at a fixed rate, unsigned as a browser asks, open loop and spread over
/// the servers like the board's load: the board page, the API's board, a player's page.
/// </summary>
internal static class Pages
{
    public static Task<int> RunAsync(Options options, CancellationToken cancel)
    {
        string path = options.Text("--path").TrimStart('/');
        return Board.Measure(options.Servers, options.Number("--rate", 1000), options.Number("--seconds", 30), options.Number("--warmup", 5),
                             (_, server) => Client.Http.GetAsync(new Uri(server, path), cancel), cancel);
    }
}
