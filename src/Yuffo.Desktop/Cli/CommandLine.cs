/*
 * Turns the command line into a LaunchOptions to run with, or into an exit code once help, version
 * text or an error has been printed. Parse declares the options with their own checks, adds the
 * rules between options on the root command, then lets System.CommandLine read the arguments. What
 * follows depends on order: help, then errors, then the library's other actions, then the path
 * checks, and only after those are the input script and the replay loaded. A failed step writes
 * one line to stderr and returns UsageError, so the options are built only from values that
 * passed. Whole is the shared number reader, and it reports faults through the parser's error list
 * instead of throwing.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;
using Yuffo.Game.Daily;
using Yuffo.Game.Replays;
using Yuffo.Game.Run;

namespace Yuffo.Desktop.Cli;

/// <summary>The outcome of reading the command line: options to run with, or an exit code (help shown, or a usage error).</summary>
internal readonly record struct ParseOutcome(LaunchOptions? Options, int ExitCode)
{
    /// <summary>
    /// Test this and not ExitCode: the code is 0 both when there are options to run and when help
    /// was shown.
    /// </summary>
    public bool ShouldRun => Options is not null;
}

/// <summary>Reads the command line. Usage errors go to stderr with exit code 2; --help goes to stdout with 0.</summary>
internal static class CommandLine
{
    /// <summary>
    /// App returns this same code when a LaunchException stops the start, so a launch refused later
    /// looks to the shell like a bad command line.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// The caller supplies the scene names and the writers, and may supply the clock: clockSeed
    /// stands in for ClockSeed when no seed is given, and utcNow decides which day a bare --daily
    /// means. With both left null the real clock is used.
    /// </summary>
    public static ParseOutcome Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> scenes, string firstScene,
                                     TextWriter stdout, TextWriter stderr, Func<int>? clockSeed = null,
                                     Func<DateTime>? utcNow = null)
    {
        var windowed = new Option<bool>("--windowed") { Description = "Play in a resizable window instead of full screen." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep the record, settings and log under DIR (also YUFFO_DATA_DIR).", HelpName = "DIR" };
        // The bounds handed to Whole are those of int, so the cast cannot lose digits: 3000000000
        // is read as a long, then refused with an error instead of wrapping round.
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed the run's random numbers (default: from the clock).",
            HelpName = "N",
            CustomParser = r => Whole(r, "--seed", int.MinValue, int.MaxValue) is { } n ? (int)n : null,
        };
        // No default is set here, so null still means "not given" when the root validator looks
        // for clashes with --replay and --daily. The first scene is filled in only when the
        // LaunchOptions are built.
        var scene = new Option<string?>("--scene") { Description = $"Start in this scene: {string.Join(", ", scenes)}.", HelpName = "NAME" };
        scene.Validators.Add(r =>
        {
            var name = r.GetValueOrDefault<string?>();
            if (name is not null && !scenes.Contains(name))
                r.AddError($"There is no scene named {Quote.Text(name)}. The scenes are: {string.Join(", ", scenes)}.");
        });
        // The default gives this option a result even when the user never typed it. Code that must
        // know whether it was typed has to look at Implicit on the result, as the --replay check
        // does.
        var platform = new Option<string>("--platform")
        {
            Description = "The platform the game believes it runs on.",
            HelpName = string.Join("|", PlatformNames.All),
            DefaultValueFactory = _ => "desktop",
        };
        platform.Validators.Add(r =>
        {
            var name = r.GetValueOrDefault<string>();
            if (PlatformNames.Parse(name) is null)
                r.AddError($"--platform is one of {string.Join(", ", PlatformNames.All)}, not {Quote.Text(name)}.");
        });
        var headless = new Option<bool>("--headless") { Description = "Run with no window and no sound, as fast as it can." };
        // Stays null when absent. Zero and negative counts are refused, and any accepted count
        // also switches Summary on further down.
        var frames = new Option<long?>("--frames")
        {
            Description = "Stop after N logic frames and print a JSON summary of the run.",
            HelpName = "N",
            CustomParser = r => Whole(r, "--frames", 1, long.MaxValue),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame before exiting (window only).", HelpName = "FILE" };
        var inputs = new Option<string?>("--inputs") { Description = "Play scripted input from FILE instead of real input.", HelpName = "FILE" };
        var trace = new Option<string?>("--trace") { Description = "Write the run's events to FILE as JSON lines.", HelpName = "FILE" };
        var summary = new Option<bool>("--summary") { Description = "Print the JSON summary of the run when it ends (always after --frames)." };
        var mute = new Option<bool>("--mute") { Description = "No sound this run." };
        var offline = new Option<bool>("--offline") { Description = "Never reach the network for game services." };
        var services = new Option<Uri?>("--services")
        {
            Description = "Use the shared leaderboard at URL (http:// or https://) this run, over the settings' \"server\".",
            HelpName = "URL",
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0) return null;
                var text = r.Tokens[0].Value;
                if (ServicesAddress(text) is { } uri) return uri;
                r.AddError($"--services takes an http:// or https:// address, not {Quote.Text(text)}.");
                return null;
            },
        };
        var invincible = new Option<bool>("--invincible") { Description = "Assist: nothing kills the dog (the run sets no records)." };
        var gameSpeed = new Option<int>("--game-speed")
        {
            Description = "Assist: play at 100, 80 or 60 percent of the normal speed (below 100 the run sets no records).",
            HelpName = "PERCENT",
            DefaultValueFactory = _ => 100,
            CustomParser = r =>
            {
                // Whole has already recorded an error for bad text; the 100 merely fills the int
                // this parser must return. Likewise a speed refused on the next line is still
                // returned, but Parse stops at the error list before any LaunchOptions is made.
                if (Whole(r, "--game-speed", int.MinValue, int.MaxValue) is not { } n) return 100;
                if (!Assist.IsSpeed((int)n)) r.AddError($"--game-speed is one of {string.Join(", ", Assist.Speeds)}, not {n}.");
                return (int)n;
            },
        };
        var replay = new Option<string?>("--replay") { Description = "Play the run kept in FILE again; headless, check that it reaches the score it claims (exit 3 if not).", HelpName = "FILE" };
        // The date may be left out, so a bare --daily has a result but no value. Whether the
        // option was given must therefore be asked with GetResult, not GetValue.
        var daily = new Option<string?>("--daily")
        {
            Description = "Play the daily run of DATE (yyyy-mm-dd, UTC; today when no date is given).",
            HelpName = "DATE",
            Arity = ArgumentArity.ZeroOrOne,
        };
        daily.Validators.Add(r =>
        {
            // With no token there is nothing to check, and today is chosen later. A date that
            // cannot be read stops here, so the fallback to today never hides a mistyped one.
            if (r.Tokens.Count > 0 && !DailyRule.TryParse(r.Tokens[0].Value, out _))
                r.AddError($"--daily takes a date from {DailyRule.Text(DailyRule.First)} to {DailyRule.Text(DailyRule.Last)} written yyyy-mm-dd, not {Quote.Text(r.Tokens[0].Value)}.");
        });
        var record = new Option<string?>("--record") { Description = "Write the current run's replay to FILE as it goes (for a bug report).", HelpName = "FILE" };
        // This and --export-icons are left out of the help text. App acts on them before it starts
        // a session, the screenshot check first if both are given.
        var verify = new Option<string?>("--verify-screenshot") { Hidden = true, HelpName = "FILE" };
        var exportIcons = new Option<string?>("--export-icons") { Hidden = true, HelpName = "DIR" };

        // An option is recognised only if it is in this list. A new one needs its declaration, a
        // place here and a property set in the LaunchOptions below.
        var root = new RootCommand("Yuffo: a dog runs, flaps, swims and flies through four worlds.")
        {
            windowed, dataDir, seed, scene, platform, headless, frames, summary, screenshot, inputs, trace, mute, offline, services, invincible,
            gameSpeed, replay, daily, record, verify, exportIcons,
        };
        // Rules between options sit on the root because an option's own validator runs for that
        // option's result, while these need to see several at once.
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
                r.AddError("--screenshot needs a window: it cannot be used with --headless.");
            // The clash list works on presence, so it relies on --seed and --scene being null when
            // absent: --seed 0 counts as given. Several clashes add several errors, of which Parse
            // prints the first.
            if (r.GetValue(replay) is not null)
            {
                // a replay brings its own world, seed, platform, help and input
                foreach (var (option, given) in new (string, bool)[]
                         {
                             ("--inputs", r.GetValue(inputs) is not null), ("--scene", r.GetValue(scene) is not null),
                             ("--seed", r.GetValue(seed) is not null),
                             ("--record", r.GetValue(record) is not null), ("--invincible", r.GetValue(invincible)),
                             ("--platform", r.GetResult(platform) is { Implicit: false }),
                         })
                    if (given) r.AddError($"--replay plays the run as it was: it cannot be used with {option}.");
                if (r.GetResult(daily) is not null) r.AddError("--replay plays the run as it was: it cannot be used with --daily.");
            }
            if (r.GetResult(daily) is not null && r.GetValue(scene) is not null)
                r.AddError("--daily opens the day's world: it cannot be used with --scene.");
        });

        var result = root.Parse(args);
        // Help is looked for before the errors, so a request for help is answered on stdout with 0
        // and does not reach the error branch.
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
            return new ParseOutcome(null, 0);
        }
        // Must come before the test for other actions: the library attaches an action of its own
        // to a faulty line, and invoking that would print in its format and return its exit code
        // instead of one line and 2.
        if (result.Errors.Count > 0)
        {
            // one line: the first fault (the next ones show once it is mended) and where the options are listed
            stderr.WriteLine($"yuffo: {Quote.Escape(result.Errors[0].Message)} (yuffo --help lists the options)");
            return new ParseOutcome(null, UsageError);
        }
        // The root command is given no action, so an ordinary launch arrives here with null and
        // goes on. Giving the root an action would make each launch end on the next line.
        if (result.Action is not null) // --version and the parser's directives: they print and stop
            return new ParseOutcome(null, result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr }));

        // every path is looked at before any file is read, made or replaced, and before any play
        if (LaunchChecks.PathProblem([
                ("--data-dir", result.GetValue(dataDir), PathUse.Folder), ("--screenshot", result.GetValue(screenshot), PathUse.Write),
                ("--inputs", result.GetValue(inputs), PathUse.Read), ("--trace", result.GetValue(trace), PathUse.Write),
                ("--replay", result.GetValue(replay), PathUse.Read), ("--record", result.GetValue(record), PathUse.Write),
                ("--verify-screenshot", result.GetValue(verify), PathUse.Read), ("--export-icons", result.GetValue(exportIcons), PathUse.Folder),
            ]) is { } pathProblem)
        {
            stderr.WriteLine($"yuffo: {Quote.Escape(pathProblem)}");
            return new ParseOutcome(null, UsageError);
        }

        // Loaded here so that a script that cannot be used ends as a usage error before a session
        // exists. The options carry the loaded script, not its path.
        InputScript? script = null;
        if (result.GetValue(inputs) is { } inputsFile)
        {
            try
            {
                script = InputScript.Load(inputsFile);
            }
            catch (InputScriptException e)
            {
                stderr.WriteLine($"yuffo: {Quote.Escape(e.Message)}");
                return new ParseOutcome(null, UsageError);
            }
        }

        // At most one of script and replayed is set, since the root validator refuses --inputs
        // together with --replay.
        Replay? replayed = null;
        if (result.GetValue(replay) is { } replayFile)
        {
            try
            {
                replayed = Replay.Load(replayFile);
            }
            catch (ReplayException e)
            {
                stderr.WriteLine($"yuffo: {Quote.Escape(e.Message)}");
                return new ParseOutcome(null, UsageError);
            }
        }

        // Kept nullable so that SeedGiven can tell a typed seed from one taken from the clock,
        // even where the numbers are equal.
        var givenSeed = result.GetValue(seed);
        // Daily has three outcomes: null without the option, the typed day when there is one, and
        // otherwise the day of utcNow. Summary is true for --summary or for any --frames value.
        return new ParseOutcome(new LaunchOptions
        {
            Windowed = result.GetValue(windowed),
            DataDir = result.GetValue(dataDir),
            Seed = givenSeed ?? (clockSeed ?? ClockSeed)(),
            SeedGiven = givenSeed is not null,
            Scene = result.GetValue(scene) ?? firstScene,
            Platform = PlatformNames.Parse(result.GetValue(platform)!) ?? Platform.Desktop,
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Summary = result.GetValue(summary) || result.GetValue(frames) is not null,
            Screenshot = result.GetValue(screenshot),
            Inputs = script,
            TracePath = result.GetValue(trace),
            Mute = result.GetValue(mute),
            Offline = result.GetValue(offline),
            Services = result.GetValue(services),
            Invincible = result.GetValue(invincible),
            Replay = replayed,
            Daily = result.GetResult(daily) is null ? null
                : DailyRule.TryParse(result.GetValue(daily), out var day) ? day : DailyRule.DayOf((utcNow ?? (() => DateTime.UtcNow))()),
            RecordPath = result.GetValue(record),
            GameSpeed = result.GetValue(gameSpeed),
            VerifyScreenshot = result.GetValue(verify),
            ExportIcons = result.GetValue(exportIcons),
        }, 0);
    }

    /// <summary>A shared leaderboard's address: an absolute http or https URL with a host and no user name or password in it; else null.</summary>
    public static Uri? ServicesAddress(string? text) => Yuffo.Engine.Services.Remote.ServerCalls.Address(text);

    /// <summary>A whole number within bounds, or a parse error that says what was wrong.</summary>
    private static long? Whole(ArgumentResult r, string option, long min, long max)
    {
        // Null without an error means no text was supplied; the null returns below always come
        // with one. Callers pass null on or put a filler in its place.
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        // Only digits with an optional leading sign pass, whatever the system's language: "-5" and
        // "+5" are read, while "1,000", "1e3" and " 5" are not. A number too big for a long fails
        // here too, with the same message.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
        {
            r.AddError($"{option} takes a whole number, not '{text}'.");
            return null;
        }
        if (n < min || n > max)
        {
            // A range that is open at the top gets the shorter wording: --frames 0 gives "must be
            // at least 1, not 0" and does not quote the largest long.
            r.AddError(min == 1 && max == long.MaxValue ? $"{option} must be at least 1, not {text}." : $"{option} must be from {min} to {max}, not {text}.");
            return null;
        }
        return n;
    }

    /// <summary>
    /// The mask keeps the low 31 bits, so the seed runs from 0 to 2147483647 and the cast never
    /// gives a negative. A tick is 100 nanoseconds, so the values come round again after about 215
    /// seconds.
    /// </summary>
    private static int ClockSeed() => (int)(DateTime.UtcNow.Ticks & 0x7fffffff);
}
