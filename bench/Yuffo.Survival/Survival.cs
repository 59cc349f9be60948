/*
 * Runs the survival bench from the command line and prints its results as Markdown tables on the
 * console. Run picks one of two commands: Lives measures how long players last and what kills
 * them, Spawns counts which space templates appear at each level. Both hand each run to Play,
 * which builds a new runtime, scene and Sightings, then steps frame by frame. Play learns of
 * deaths and spawns only through TraceSink, which reads the game's trace lines as they are
 * written. Sightings then turns a cause of death into a named killer with its time on screen.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Yuffo.Engine.Core;
using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;
using Yuffo.Game;
using Yuffo.Game.Audio;
using Yuffo.Game.Run;
using Yuffo.Game.Travel;

namespace Yuffo.Survival;

/// <summary>
/// Plays each world headless, in-process, with scripted players over many seeds, until the first death or a time
/// limit, and tells how long the dog lived and what the trace says killed it. Wormholes are switched off so that a
/// run stays in its world.
/// </summary>
internal static class Survival
{
    /// <summary>
    /// The order matters: Own returns indexes into this array, and both spawn tables build their
    /// columns and rows from it.
    /// </summary>
    private static readonly string[] SpaceTemplates = { "Star", "NovaStar", "LaserShip", "LaserPair", "LaserTrio" };

    /// <summary>
    /// Returns 0 when the tables were printed and 2 when the arguments were refused. Options that
    /// are left out or can't be parsed take their defaults.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("survival" or "spawns")) return Usage();
        int seeds = Option(args, "--seeds", 20);
        double minutes = Option(args, "--minutes", args[0] == "spawns" ? 10 : 6);
        string[] worlds = Text(args, "--worlds", "Land,Sky,Sea,Space").Split(',');
        string[] players = Text(args, "--players", "careful,idle,held").Split(',');
        if (seeds < 1 || minutes <= 0) return Usage();
        // Silence is chosen once here, before Play configures the first runtime.
        GameAudio.UseSilence();
        return args[0] == "spawns" ? Spawns(seeds, minutes) : Lives(worlds, players, seeds, minutes);
    }

    /// <summary>
    /// Prints one row for each player group in each world, pooling the group's members over seeds 1
    /// to the given count.
    /// </summary>
    private static int Lives(string[] worlds, string[] playerKinds, int seeds, double minutes)
    {
        // The game is stepped at 60 logic frames a second, so a minute is 3600 frames and 6
        // minutes are 21600.
        long cap = (long)(minutes * 3600);
        Console.WriteLine($"| world | player | runs | median s | min s | max s | lived {minutes:0.#} min | deaths | killer seen < 0.5 s | announced | what killed it |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var world in worlds)
        {
            foreach (var (group, members) in Players(world, playerKinds))
            {
                var lives = new List<double>();
                var causes = new Dictionary<string, int>();
                var unseen = new Dictionary<string, int>();
                int survived = 0, deaths = 0, quick = 0, announced = 0;
                foreach (var player in members)
                {
                    for (int seed = 1; seed <= seeds; seed++)
                    {
                        // The factory makes a new player for each run, because players keep state:
                        // Parked remembers that it has placed the dog, Careful where things were
                        // last frame.
                        var run = Play(world, player(), seed, cap, invincible: false, level: 0, spawns: null);
                        lives.Add(run.Frames / 60.0);
                        // No killer means the run reached the limit. Its life is already in the
                        // list at the full cap, so survivors pull the median towards the limit.
                        if (run.Killer is not { } k)
                        {
                            survived++;
                            continue;
                        }
                        // "bottom" and "left the world" carry NaN as time on screen. They count as
                        // deaths here, but NaN < 0.5 is false, so they stay out of the quick count
                        // below.
                        deaths++;
                        causes[k.Name] = causes.GetValueOrDefault(k.Name) + 1;
                        if (k.Announced) announced++;
                        // a death with no thing behind it (the sky's bottom) is not counted as unseen
                        if (k.OnScreen < 0.5)
                        {
                            quick++;
                            unseen[k.Name] = unseen.GetValueOrDefault(k.Name) + 1;
                        }
                    }
                }
                // Median and the minimum and maximum, read from the two ends, need the list in
                // ascending order.
                lives.Sort();
                // Most frequent cause first, with the quick deaths in brackets: 7 deaths by Star,
                // 2 of them seen for under half a second, read "Star 7 (2 unseen)".
                string killed = string.Join(", ", causes.OrderByDescending(c => c.Value).Select(c =>
                    unseen.TryGetValue(c.Key, out int u) ? $"{c.Key} {c.Value} ({u} unseen)" : $"{c.Key} {c.Value}"));
                // Without deaths there is no share to give, and the division would be 0 / 0. With
                // 3 quick deaths out of 12 it reads "3 (25 %)".
                string share = deaths == 0 ? "–" : $"{quick} ({100.0 * quick / deaths:0} %)";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {world} | {group} | {lives.Count} | {Median(lives):0.0} | {lives[0]:0.0} | {lives[^1]:0.0} | {survived} | {deaths} | {share} | {announced} | {killed} |"));
            }
        }
        return 0;
    }

    /// <summary>
    /// Plays four runs a seed: one on the game's own clock and one held at each of the three
    /// levels. The own-clock runs come first, but their table is printed last.
    /// </summary>
    private static int Spawns(int seeds, double minutes)
    {
        long cap = (long)(minutes * 3600);
        Console.WriteLine($"| level | seed | {string.Join(" | ", SpaceTemplates)} | every template of the level |");
        Console.WriteLine("|---|---:|" + string.Concat(Enumerable.Repeat("---:|", SpaceTemplates.Length)) + "---|");
        var natural = new Dictionary<int, Dictionary<string, int>>();
        for (int seed = 1; natural.Count < seeds; seed++)
        {
            natural[seed] = new Dictionary<string, int>();
            // Level 0 leaves the clock alone, so Play stores these counts under keys such as
            // "2:Star".
            Play("Space", new Careful(), seed, cap, invincible: true, 0, natural[seed]);
        }
        for (int level = 1; level <= 3; level++)
        {
            for (int seed = 1; seed <= seeds; seed++)
            {
                var counts = new Dictionary<string, int>();
                // With a fixed level the keys are bare template names, since the whole run belongs
                // to that level.
                Play("Space", new Careful(), seed, cap, invincible: true, level, counts);
                var row = SpaceTemplates.Select(t => counts.GetValueOrDefault(t)).ToArray();
                // the level draws entries 0 to 2, 1 to 3 or 1 to 4, and a lone star brings the plain star (0) at every level
                var own = Own(level);
                Console.WriteLine($"| {level} | {seed} | {string.Join(" | ", row)} | {(own.All(i => row[i] > 0) ? "yes" : "no")} |");
            }
        }
        Console.WriteLine();
        Console.WriteLine($"One run of {minutes:0.#} minutes a seed on its own clock (level 1 to 90 s, 2 to 180 s, then 3), spawns by the level they came at:");
        Console.WriteLine();
        Console.WriteLine($"| level | seed | {string.Join(" | ", SpaceTemplates)} | every template of the level |");
        Console.WriteLine("|---|---:|" + string.Concat(Enumerable.Repeat("---:|", SpaceTemplates.Length)) + "---|");
        for (int level = 1; level <= 3; level++)
            foreach (var (seed, counts) in natural)
            {
                // Picks one level's share out of the run's combined counts. A template that never
                // came at that level has no key and shows as 0.
                var row = SpaceTemplates.Select(t => counts.GetValueOrDefault($"{level}:{t}")).ToArray();
                var own = Own(level);
                Console.WriteLine($"| {level} | {seed} | {string.Join(" | ", row)} | {(own.All(i => row[i] > 0) ? "yes" : "no")} |");
            }
        return 0;
    }

    /// <summary>The players of each row: one, or a group pooled in one row ("held" is the eight directions).</summary>
    private static int[] Own(int level) => level switch { 1 => new[] { 0, 1, 2 }, 2 => new[] { 0, 1, 2, 3 }, _ => new[] { 0, 1, 2, 3, 4 } };

    /// <summary>
    /// Yields a row label with factories for the players pooled under it. An unknown kind, or a
    /// Space-only kind in another world, yields nothing and so gets no row.
    /// </summary>
    private static IEnumerable<(string Group, List<Func<Player>> Members)> Players(string world, string[] kinds)
    {
        foreach (var kind in kinds)
        {
            switch (kind)
            {
                case "careful": yield return ("careful", new() { () => new Careful() }); break;
                case "idle": yield return ("idle", new() { () => new Idle() }); break;
                case "held" when world == "Space":
                    // The centre press is left out of the pool. Each factory enumerates Held.All
                    // again and picks by name, so no two runs share a player.
                    yield return ("held, 8 directions", Held.All().Where(h => h.Name != "held centre")
                        .Select(h => h.Name).Select(name => (Func<Player>)(() => Held.All().First(x => x.Name == name))).ToList());
                    break;
                case "directions" when world == "Space":
                    // Unlike "held", this gives each press its own row, the centre included: nine
                    // rows.
                    foreach (var h in Held.All())
                    {
                        var name = h.Name;
                        yield return (name, new() { () => Held.All().First(x => x.Name == name) });
                    }
                    break;
                case "parked" when world == "Space":
                    // The places share one row, so 20 seeds make 25 × 20 = 500 runs.
                    yield return ("parked, 25 places", Parked.Places().Select(p => (Func<Player>)(() => new Parked(p))).ToList());
                    break;
            }
        }
    }

    /// <summary>One run: frames lived and what killed the dog (null when it lived to the limit).</summary>
    private static (long Frames, Killer? Killer) Play(string world, Player player, int seed, long cap, bool invincible, int level,
                                                     Dictionary<string, int>? spawns)
    {
        var sink = new TraceSink();
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        Runtime? runtime = null;
        // The trace needs the runtime's frame number, but the runtime is still being built. The
        // lambda captures the variable and reads it only when called, which is why it is declared
        // as null first.
        runtime = new Runtime(YuffoGame.Options(SettingsStore.InMemory(log), log) with
        {
            Seed = seed,
            Trace = new EventTrace(sink, () => runtime!.Time.Frame),
        });
        // The process id keeps benches running side by side out of each other's folder; runs
        // within one process share it.
        var data = Path.Combine(Path.GetTempPath(), "yuffo-survival-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        YuffoGame.Configure(runtime, new LocalGameServices(runtime, data, true, YuffoGame.Platform),
                            new LocalAdvertising(runtime, true, () => YuffoGame.HouseAdvert(runtime, [])));
        if (invincible) runtime.Services.Add(new Assist { Invincible = true });
        var scene = runtime.Scenes.Open(world);
        var eyes = new Sightings();
        // The player reads the same Sightings that the loop updates, so its choice for a frame
        // rests on what was seen up to the frame before.
        player.Eyes = eyes;
        bool portalsOff = false;
        for (long frame = 1; frame <= cap; frame++)
        {
            var now = runtime.Scenes.Current!;
            if (!portalsOff && now.FindComponent<WormHoleSpawner>() is { } portals)
            {
                portals.spawnTimer = float.MaxValue;
                portalsOff = true;
            }
            // Done before each step, so the game runs the frame with the held values. At level 2 a
            // timer of 60 becomes 100 and one of 175 becomes 170.
            if (level > 0 && GameManager.GM is { } gm)
            {
                // hold the clock inside the wanted level's band so the level never moves
                gm.gameTimer = level switch { 1 => Math.Min(gm.gameTimer, 80f), 2 => Math.Clamp(gm.gameTimer, 100f, 170f), _ => Math.Max(gm.gameTimer, 190f) };
                gm.gameLevel = level;
            }
            runtime.Step(player.Next(now));
            // the killer is judged as the player saw it up to the hit: the hit itself may knock it off the screen
            if (sink.Death is { } cause) return (frame, eyes.Name(runtime.Scenes.Current!, cause, frame));
            // Must come after the death check, or the frame of the hit would already have changed
            // the sightings that Name relies on.
            eyes.Look(runtime.Scenes.Current!, frame);
            if (spawns is not null)
                foreach (var t in sink.TakeSpawns())
                {
                    // a run left to its own clock counts each spawn under the level it came at
                    string key = level > 0 ? t : $"{GameManager.GM?.gameLevel ?? 0}:{t}";
                    spawns[key] = spawns.GetValueOrDefault(key) + 1;
                }
            // A new scene of the same name doesn't end the run; only a scene with another name, or
            // none at all, does.
            if (runtime.Scenes.Current != scene && runtime.Scenes.Current?.Name != world) return (frame, new Killer("left the world", double.NaN, false));
        }
        return (cap, null);
    }

    /// <summary>
    /// Expects a sorted list with at least one entry. Four entries give the mean of the second and
    /// third, five give the third.
    /// </summary>
    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    /// <summary>
    /// Takes the argument after the name if it is a whole number; "2.5", a missing value or a
    /// missing name gives the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int n) ? n : fallback;
    }

    private static string Text(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    private static int Usage()
    {
        Console.WriteLine("usage: dotnet run -c Release --project bench/Yuffo.Survival -- survival [--seeds 20] [--minutes 6] [--worlds Land,Sky,Sea,Space] [--players careful,idle,held,directions,parked]");
        Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Survival -- spawns [--seeds 20] [--minutes 10]");
        return 2;
    }

    /// <summary>Reads the trace as it is written: the first death, with what did it, and the templates spawned.</summary>
    private sealed class TraceSink : TextWriter
    {
        private readonly List<string> _spawned = new();

        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// Null until a death is traced, then fixed: later death lines are ignored. Play polls it
        /// after each step.
        /// </summary>
        public string? Death { get; private set; }

        /// <summary>
        /// Hands over the spawns since the last call and empties the store, so that each is counted
        /// once. The copy keeps the clearing from emptying the caller's list too.
        /// </summary>
        public List<string> TakeSpawns()
        {
            var list = new List<string>(_spawned);
            _spawned.Clear();
            return list;
        }

        /// <summary>
        /// The text search spares parsing the other events. It matches the exact spelling, without
        /// a space after the colon, so it depends on how the trace formats its JSON.
        /// </summary>
        public override void WriteLine(string? line)
        {
            if (line is null) return;
            if (line.Contains("\"event\":\"spawn\""))
            {
                using var doc = JsonDocument.Parse(line);
                _spawned.Add(doc.RootElement.GetProperty("template").GetString() ?? "");
            }
            else if (Death is null && line.Contains("\"event\":\"death\""))
            {
                using var doc = JsonDocument.Parse(line);
                var e = doc.RootElement;
                string path = e.GetProperty("path").GetString() ?? "";
                // A contact is named after the thing touched, so "LightPoint12" becomes
                // "LightPoint"; other deaths keep their path. Sightings.Name compares these
                // strings with object names and with "beam" and "bottom", so both sides must
                // agree.
                Death = path == "contact" && e.TryGetProperty("other", out var other) ? Named(other.GetString() ?? "") : path;
            }
        }

        // light points are numbered; the number says nothing about what killed the dog
        private static string Named(string other) => other.StartsWith("LightPoint", StringComparison.Ordinal) ? "LightPoint" : other;
    }
}
