namespace Yuffo.Engine.Storage;

/// <summary>Which desktop conventions decide where a player's files live.</summary>
internal enum HostOs
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// The folders the game keeps a player's files in, as full paths: <see cref="Data"/> (record, leaderboard),
/// <see cref="Config"/> (settings a player may edit), <see cref="State"/> (log) and <see cref="Cache"/> (what the game
/// can make again, such as the rasterised art; made when first written). Never the working directory.
/// </summary>
public sealed record PlayerFolders(string Data, string Config, string State, string Cache)
{
    /// <summary>
    /// Called once at startup. <paramref name="dataDirOption"/> is the --data-dir value (null when absent), then the
    /// game's <see cref="AppName.DataDirVariable"/>, then the platform's usual folders named after <paramref name="app"/>. Throws <see cref="InvalidOperationException"/> only if no
    /// home folder can be found and neither override is given.
    /// </summary>
    public static PlayerFolders Resolve(AppName app, string? dataDirOption, Func<string, string?> getEnv)
    {
        HostOs os = OperatingSystem.IsWindows() ? HostOs.Windows
            : OperatingSystem.IsMacOS() ? HostOs.MacOS
            : HostOs.Linux;
        return Resolve(app, dataDirOption, getEnv, os, Directory.GetCurrentDirectory(), FallbackHome, FallbackAppData);
    }

    internal static PlayerFolders Resolve(
        AppName app,
        string? dataDirOption,
        Func<string, string?> getEnv,
        HostOs os,
        string currentDirectory,
        string? fallbackHome = null,
        string? fallbackAppData = null)
    {
        string? single = NonEmpty(dataDirOption) ?? NonEmpty(getEnv(app.DataDirVariable));
        if (single != null)
        {
            string full = Path.GetFullPath(single, currentDirectory);
            return new PlayerFolders(full, full, full, Path.Combine(full, "cache"));
        }

        switch (os)
        {
            case HostOs.Windows:
            {
                string appData = Absolute(getEnv("APPDATA")) ?? Absolute(fallbackAppData)
                    ?? throw NoHome(app, "%APPDATA%");
                string folder = Path.GetFullPath(Path.Combine(appData, app.Title));
                return new PlayerFolders(folder, folder, folder, Path.Combine(folder, "cache"));
            }
            case HostOs.MacOS:
            {
                string home = Home(app, getEnv, fallbackHome);
                string folder = Path.GetFullPath(Path.Combine(home, "Library", "Application Support", app.Title));
                return new PlayerFolders(folder, folder, folder, Path.GetFullPath(Path.Combine(home, "Library", "Caches", app.Title)));
            }
            default:
                return new PlayerFolders(
                    Xdg(app, getEnv, "XDG_DATA_HOME", fallbackHome, ".local", "share"),
                    Xdg(app, getEnv, "XDG_CONFIG_HOME", fallbackHome, ".config"),
                    Xdg(app, getEnv, "XDG_STATE_HOME", fallbackHome, ".local", "state"),
                    Xdg(app, getEnv, "XDG_CACHE_HOME", fallbackHome, ".cache"));
        }
    }

    /// <summary>Called once at startup after <see cref="Resolve"/>; creates any folder that is missing (the cache waits for its first file).</summary>
    public void EnsureCreated()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(State);
    }

    private static string? FallbackHome => NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    private static string? FallbackAppData => NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    // XDG: a variable that is unset, empty or relative is ignored in favour of the default under $HOME.
    private static string Xdg(AppName app, Func<string, string?> getEnv, string variable, string? fallbackHome, params string[] homeDefault)
    {
        string baseDir = Absolute(getEnv(variable))
            ?? Path.Combine([Home(app, getEnv, fallbackHome), .. homeDefault]);
        return Path.GetFullPath(Path.Combine(baseDir, app.Folder));
    }

    private static string Home(AppName app, Func<string, string?> getEnv, string? fallbackHome) =>
        Absolute(getEnv("HOME")) ?? Absolute(fallbackHome) ?? throw NoHome(app, "$HOME");

    private static InvalidOperationException NoHome(AppName app, string what) =>
        new($"cannot find the player's home folder ({what} is not set); pass --data-dir or set {app.DataDirVariable}");

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static string? Absolute(string? value) =>
        NonEmpty(value) is { } v && Path.IsPathFullyQualified(v) ? v : null;
}
