/*
 * Steps a scene without a window and prints the time, allocation and gen-0 collections its frames
 * cost. Run reads the options, has Build make a runtime with the scene opened, then calls
 * Runtime.Step in two loops: one to warm up, one measured, with the same input object throughout.
 * The scene mixes falling boxes, drifting objects and animated ones. Drift supplies the movement
 * and Beat answers the event in the shared animation. The counters are read only after the
 * warm-up, so start-up work stays out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Engine.Scenes;
using Yuffo.Engine.Storage;
using Yuffo.Game;

namespace Yuffo.Bench;

/// <summary>Steps a headless scene of sprite-and-body objects and reports the engine's cost per frame.</summary>
internal static class FrameCost
{
    /// <summary>
    /// Least real time the warm-up lasts, however few frames were asked for.
    /// </summary>
    private const double WarmupSeconds = 3.0;

    /// <summary>
    /// Returns 2 when an option is out of range and 0 once the report is printed.
    /// </summary>
    public static int Run(string[] args)
    {
        int objects = Option(args, "--objects", 200);
        int frames = Option(args, "--frames", 600);
        int warmup = Option(args, "--warmup", 120);
        bool bare = args.Contains("--no-physics");
        if (objects < 1 || frames < 1 || warmup < 0)
        {
            Console.Error.WriteLine("--objects and --frames must be at least 1, --warmup at least 0");
            return 2;
        }

        var runtime = Build(objects, bare);
        var input = new InputFrame { Focused = true };
        // the JIT settles on its optimised code only after a while of real time, so warm up by time as well
        long warmStart = Stopwatch.GetTimestamp();
        int warmed = 0;
        // Both limits have to be met, so even --warmup 0 steps for three seconds. The report
        // therefore prints warmed, the count actually reached, and not the option.
        while (warmed < warmup || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < WarmupSeconds)
        {
            runtime.Step(input);
            warmed++;
        }

        // Made before the collection count and byte counters are read, so this array is not
        // charged to the frames.
        var ticks = new long[frames];
        long allocated = 0, worstAlloc = 0;
        int collections = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            // The byte counter is read outside the two timestamps, which keeps its own cost out of
            // the time. It covers this thread alone: what a step allocates on another thread is
            // not counted.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            runtime.Step(input);
            ticks[i] = Stopwatch.GetTimestamp() - start;
            long used = GC.GetAllocatedBytesForCurrentThread() - bytes;
            allocated += used;
            worstAlloc = Math.Max(worstAlloc, used);
        }

        collections = GC.CollectionCount(0) - collections;
        // Sorting loses the frame order, which nothing below needs; the percentile needs ascending
        // times.
        Array.Sort(ticks);
        double toMicros = 1e6 / Stopwatch.Frequency;
        double mean = ticks.Average() * toMicros;
        // Nearest rank: 600 frames give ceil(594) - 1 = index 593, the 594th smallest. A single
        // frame gives index 0.
        double p99 = ticks[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)] * toMicros;
        Console.WriteLine($"frame-cost: {objects} objects{(bare ? " without bodies" : "")}, {frames} frames after {warmed} warm-up frames");
        Console.WriteLine($"  mean   {mean,10:F1} us/frame");
        Console.WriteLine($"  p99    {p99,10:F1} us/frame");
        Console.WriteLine($"  alloc  {(double)allocated / frames,10:F0} B/frame mean, {worstAlloc} B worst frame");
        Console.WriteLine($"  gc     {collections,10} gen-0 collections while measured");
        return 0;
    }

    /// <summary>
    /// A name that is absent, comes last or is followed by no integer quietly gives the fallback:
    /// "--objects ten" yields 200.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    private static Runtime Build(int objects, bool bare)
    {
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        var catalogue = new SceneCatalogue().Add("Bench", scene =>
        {
            // The width factor 3.2 is a little over twice the 1.5 spacing, so half the floor
            // outreaches the furthest object: 2000 objects give 6400, half of it 3200, against
            // positions below 3000. Up to 1250 objects the minimum of 4000 decides.
            var floor = scene.Create("Floor", position: new Vector3(0f, -1f, 0f));
            // long enough for every falling object (placed 1.5 units apart): past its end they fell for ever
            floor.Add(new BoxCollider { Size = new Vector2(MathF.Max(4000f, objects * 3.2f), 1f) });
            // Makes the grid roughly square: 200 objects give 15 columns, so object 17 sits in
            // column 2 of row 1, at x 5, y 8.5.
            int columns = (int)MathF.Ceiling(MathF.Sqrt(objects));
            // one animation for all: a flip-book of two pictures, a tint pulse and an event every pass
            var a = new Sprite("a", "a.svg", 100, 100);
            var b = new Sprite("b", "b.svg", 100, 100);
            // The tint is white at both 0 and 0.5 s, so the colour does not jump when the clip
            // repeats.
            var pulse = new AnimatorController().Bool("on").State("pulse", new AnimationClip("pulse", 0.5f)
                .Sprites(4f, a, b).Tint(0f, Colour.White).Tint(0.25f, new Colour(1f, 0.5f, 0.5f)).Tint(0.5f, Colour.White)
                .Event(0.25f, "beat"));
            for (int i = 0; i < objects; i++)
            {
                // one in eight falls onto the floor; the rest drift in their own cells of a grid
                bool falls = i % 8 == 0;
                var at = falls
                    ? new Vector3(i * 1.5f, 3f + i % 5, 0f)
                    : new Vector3((i % columns) * 2.5f, 6f + (i / columns) * 2.5f, 0f);
                var o = scene.Create($"Thing{i}", position: at);
                o.Add(new SpriteRenderer(null));
                // A remainder of 1 by four never meets a multiple of eight, so only drifting
                // objects are animated. Beat accompanies the Animator because it holds the
                // operation the clip's event names.
                if (i % 4 == 1)
                {
                    o.Add(new Beat());
                    o.Add(new Animator(pulse));
                }
                if (!bare)
                {
                    // Drifting bodies get no gravity and no rotation, leaving their motion to the
                    // velocity Drift sets; falling ones keep both.
                    o.Add(new Body { GravityScale = falls ? 1f : 0f, FreezeRotation = !falls });
                    o.Add(new BoxCollider { Size = new Vector2(0.8f, 0.8f) });
                }
                // The phase differs per object so that they do not all move in step. Drift is
                // added after the body it looks up.
                if (!falls) o.Add(new Drift { Phase = i * 0.37f });
            }
        });
        var runtime = new Runtime(new RuntimeOptions
        {
            Picture = YuffoGame.Picture,
            Catalogue = catalogue,
            Store = SettingsStore.InMemory(),
            Log = log,
            Resources = new Resources(new ResourceLocator(Path.GetTempPath(), log)),
        });
        runtime.Scenes.Open("Bench");
        return runtime;
    }

    /// <summary>Steers its body round a small circle, as a floating pickup bobs; with no body it moves the object itself.</summary>
    private sealed class Drift : Behaviour
    {
        /// <summary>
        /// Null under --no-physics, where Build adds no Body.
        /// </summary>
        private Body? _body;

        public float Phase { get; init; }

        protected override void OnCreate() => _body = Object.Get<Body>();

        protected override void OnFrame()
        {
            // The angle turns at 2 radians a second, so a speed of 0.6 traces a circle of radius
            // 0.3 in about 3.1 s, well inside a grid cell of 2.5.
            float t = Time.Time * 2f + Phase;
            var velocity = new Vector2(MathF.Cos(t), MathF.Sin(t)) * 0.6f;
            // A body takes the velocity itself; without one, the velocity is multiplied by the
            // frame's duration to give a displacement.
            if (_body is not null) _body.Velocity = velocity;
            else Object.TranslateWorld(new Vector3(velocity * Time.Delta, 0f));
        }
    }
}

/// <summary>The operation a bench animation's event runs.</summary>
internal sealed class Beat : Behaviour
{
    /// <summary>
    /// The key has to match the event name in Build's clip.
    /// </summary>
    public Beat() => Operations["beat"] = () => Count++;

    public int Count { get; private set; }
}
