/*
 * Checks how PlayerFolders.Resolve turns an option, a set of variables, a platform and a working
 * folder into the data, config, state and cache folders. The precedence rules are rows of one
 * theory; ParseEnv turns each row's text into a dictionary that is passed in place of the process
 * environment. The error test passes an environment with nothing in it, and the EnsureCreated test
 * makes real folders below a TempFolder.
 */
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

// Paths are Unix-style; the folder rules for every desktop are exercised through the injected platform.
public sealed class PlayerFoldersTests
{
    /// <summary>
    /// Handed to Resolve in place of the process's own working folder, so "rel" becomes
    /// /work/cwd/rel wherever the tests run.
    /// </summary>
    private const string Cwd = "/work/cwd";

    // any game's names: the engine's folders come from what the game calls itself
    private static readonly AppName App = new("Game", "game", "GAME_DATA_DIR");

    /// <summary>
    /// An empty option counts as not given, so the row with "" goes on to GAME_DATA_DIR; a variable
    /// holding only a space counts as unset too. Dots are folded away: "saves/../mine" ends as
    /// /work/cwd/mine.
    /// </summary>
    [Theory]
    // --data-dir beats everything, then GAME_DATA_DIR; relative ones are made absolute against the working folder
    [InlineData("Linux", "/d", "GAME_DATA_DIR=/e;XDG_DATA_HOME=/x", "/d", "/d", "/d", "/d/cache")]
    [InlineData("Linux", null, "GAME_DATA_DIR=/e;XDG_DATA_HOME=/x", "/e", "/e", "/e", "/e/cache")]
    [InlineData("Linux", "saves/../mine", "", "/work/cwd/mine", "/work/cwd/mine", "/work/cwd/mine", "/work/cwd/mine/cache")]
    [InlineData("Linux", "", "GAME_DATA_DIR=rel", "/work/cwd/rel", "/work/cwd/rel", "/work/cwd/rel", "/work/cwd/rel/cache")]
    [InlineData("Windows", "/d", "APPDATA=/appdata", "/d", "/d", "/d", "/d/cache")]
    // XDG: each variable on its own, defaults under $HOME when unset, empty or relative
    [InlineData("Linux", null, "", "/home/p/.local/share/game", "/home/p/.config/game", "/home/p/.local/state/game", "/home/p/.cache/game")]
    [InlineData("Linux", null, "XDG_DATA_HOME=/x/d;XDG_CONFIG_HOME=/x/c;XDG_STATE_HOME=/x/s", "/x/d/game", "/x/c/game", "/x/s/game", "/home/p/.cache/game")]
    [InlineData("Linux", null, "XDG_DATA_HOME=;XDG_CONFIG_HOME=rel/c;XDG_STATE_HOME=/x/s", "/home/p/.local/share/game", "/home/p/.config/game", "/x/s/game", "/home/p/.cache/game")]
    [InlineData("Linux", null, "GAME_DATA_DIR= ;XDG_CONFIG_HOME=/x/c", "/home/p/.local/share/game", "/x/c/game", "/home/p/.local/state/game", "/home/p/.cache/game")]
    [InlineData("Linux", null, "XDG_CACHE_HOME=/x/k", "/home/p/.local/share/game", "/home/p/.config/game", "/home/p/.local/state/game", "/x/k/game")]
    [InlineData("Linux", null, "XDG_CACHE_HOME=rel/k", "/home/p/.local/share/game", "/home/p/.config/game", "/home/p/.local/state/game", "/home/p/.cache/game")]
    // Windows and macOS keep everything in one folder; XDG variables mean nothing there
    [InlineData("Windows", null, "APPDATA=/appdata;XDG_DATA_HOME=/x", "/appdata/Game", "/appdata/Game", "/appdata/Game", "/appdata/Game/cache")]
    [InlineData("MacOS", null, "XDG_DATA_HOME=/x", "/home/p/Library/Application Support/Game", "/home/p/Library/Application Support/Game", "/home/p/Library/Application Support/Game", "/home/p/Library/Caches/Game")]
    public void Folders_follow_option_then_variable_then_platform(string os, string? option, string env, string data, string config, string state, string cache)
    {
        // HOME is put in front for every row, so a row must not set it again: ToDictionary throws
        // on a repeated key.
        var vars = ParseEnv("HOME=/home/p;" + env);

        // A name missing from the dictionary gives null, as an unset variable would, while
        // "XDG_DATA_HOME=" gives an empty string; both must lead to the default.
        var folders = PlayerFolders.Resolve(App, option, name => vars.GetValueOrDefault(name), Enum.Parse<HostOs>(os), Cwd);

        Assert.Equal(new PlayerFolders(data, config, state, cache), folders);
        Assert.All([folders.Data, folders.Config, folders.State, folders.Cache], p => Assert.True(Path.IsPathFullyQualified(p)));
    }

    [Fact]
    public void No_home_and_no_override_is_an_error_rather_than_the_working_folder()
    {
        // The lookup answers null to everything, HOME included, so there is nothing to build a
        // default from. The message has to name the option that gets the player out of it.
        var e = Assert.Throws<InvalidOperationException>(() =>
            PlayerFolders.Resolve(App, null, _ => null, HostOs.Linux, Cwd));
        Assert.Contains("--data-dir", e.Message);

        // With the option given, the same bare environment is enough, because no home is needed.
        Assert.Equal("/d", PlayerFolders.Resolve(App, "/d", _ => null, HostOs.Linux, Cwd).State);
    }

    [Fact]
    public void EnsureCreated_makes_all_three_folders()
    {
        using var temp = new TempFolder();
        // Data and config take their defaults under HOME and state takes its own variable, so both
        // ways of choosing a folder get created, all of them inside the temporary folder.
        var vars = new Dictionary<string, string>
        {
            ["HOME"] = temp.Path,
            ["XDG_STATE_HOME"] = Path.Combine(temp.Path, "st"),
        };
        var folders = PlayerFolders.Resolve(App, null, n => vars.GetValueOrDefault(n), HostOs.Linux, Cwd);

        folders.EnsureCreated();

        Assert.True(Directory.Exists(Path.Combine(temp.Path, ".local", "share", "game")));
        Assert.True(Directory.Exists(Path.Combine(temp.Path, ".config", "game")));
        Assert.True(Directory.Exists(Path.Combine(temp.Path, "st", "game")));
    }

    /// <summary>
    /// Splitting into at most two parts keeps any further '=' in the value. A pair without '='
    /// would fail at kv[1], so each one needs it even when its value is empty.
    /// </summary>
    private static Dictionary<string, string> ParseEnv(string env) =>
        env.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
}
