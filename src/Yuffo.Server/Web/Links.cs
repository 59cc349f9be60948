namespace Yuffo.Server.Web;

/// <summary>
/// The addresses of the public pages, the API and the assets, under the path base the server is served at (so the
/// links work behind a proxy that serves it under /yuffo). Names are escaped as path segments, never pasted in.
/// </summary>
public sealed class Links(string pathBase, Assets assets)
{
    public string Home => $"{pathBase}/";
    public string Css => assets.Url(pathBase, Assets.Stylesheet);
    public string FindPlayer => $"{pathBase}/players";
    public string OpenApi => $"{pathBase}/api/openapi.json";
    public string BoardsApi => $"{pathBase}/api/boards";

    public string Board(string id, string? after = null) =>
        (id == PublicData.AllTime && after is null ? $"{pathBase}/" : $"{pathBase}/boards/{Uri.EscapeDataString(id)}") + Query("after", after);

    public string BoardApi(string id, string? after = null) => $"{pathBase}/api/boards/{Uri.EscapeDataString(id)}{Query("after", after)}";

    public string Player(string name, string? before = null) => $"{pathBase}/players/{Uri.EscapeDataString(name)}{Query("before", before)}";

    public string PlayerApi(string name, string? before = null) => $"{pathBase}/api/players/{Uri.EscapeDataString(name)}{Query("before", before)}";

    public string Replay(long run) => $"{pathBase}/replays/{run}";

    /// <summary>A picture of the game's art by its name under Content/Art ("SelectButton/Bear"), with its version so it is cached for good.</summary>
    public string Art(string name) => assets.Url(pathBase, $"art/{name}.svg");

    private static string Query(string name, string? value) => value is null ? "" : $"?{name}={Uri.EscapeDataString(value)}";
}
