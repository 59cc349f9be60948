using System.Diagnostics;
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Replays;

namespace Yuffo.Game.Daily;

/// <summary>
/// The run to beat, played beside the player's: a replay in a runtime of its own, logic only, stepped one frame of game
/// time for each of the player's. It runs on a thread of its own, because a run publishes its managers in statics of
/// its game thread; the player's thread only hands it each frame and reads back where its dog was drawn. Nothing of the
/// player's run is shared with it: not the record, the generators, the services nor the scene.
/// </summary>
public sealed class Ghost : IDisposable
{
    /// <summary>How opaque the ghost's dog is drawn.</summary>
    public const float Opacity = 0.5f;

    // under every hazard, over every background: the dog's own layers keep their order among themselves
    private const int DrawnAt = Layers.Hazard - 20;

    // frames of the ghost's own pauses run through in one of the player's, so its game time keeps pace
    private const int MostPausedFrames = 600;

    private readonly Replay _replay;
    private readonly TextWriter? _trace;
    private readonly Logger _log;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0), _done = new(1);
    private readonly object _poseLock = new();
    private Pose _front = new(), _back = new();
    private volatile bool _stopping;
    private long _ticks, _steps;
    private Exception? _failure;

    private Runtime? _runtime;
    private Playback? _playback;
    private Scene? _scene;
    private readonly List<SpriteRenderer> _renderers = new();

    /// <param name="trace">where the ghost's own events go (a test comparing it with its replay played alone); none by default</param>
    public Ghost(Replay replay, Logger log, TextWriter? trace = null)
    {
        _replay = replay;
        _log = log;
        _trace = trace;
        _thread = new Thread(Body) { IsBackground = true, Name = "ghost" };
        _thread.Start();
    }

    /// <summary>The replay it plays.</summary>
    public Replay Replay => _replay;

    /// <summary>Frames the ghost has been handed.</summary>
    public long Frames { get; private set; }

    /// <summary>Seconds of the ghost's own thread spent stepping it, over all its frames.</summary>
    public double Seconds => Interlocked.Read(ref _ticks) / (double)Stopwatch.Frequency;

    /// <summary>Frames of its own run the ghost has stepped (its pauses included).</summary>
    public long Steps => Interlocked.Read(ref _steps);

    /// <summary>Hands the ghost one frame of the player's game time; it steps while the caller goes on.</summary>
    public void Advance()
    {
        _done.Wait();
        if (_stopping)
        {
            _done.Release();
            return;
        }
        Frames++;
        _go.Release();
    }

    /// <summary>Waits until the ghost has stepped every frame handed to it (what a test or the bench reads after).</summary>
    public void Settle()
    {
        _done.Wait();
        _done.Release();
    }

    /// <summary>What the ghost showed after its last frame.</summary>
    public GhostView View()
    {
        lock (_poseLock) return _front.View;
    }

    /// <summary>Adds the ghost's dog as it was last drawn, half transparent, under every hazard.</summary>
    public void CollectSprites(List<ExtraSprite> into)
    {
        lock (_poseLock)
        {
            foreach (var s in _front.Sprites) into.Add(s);
        }
    }

    private void Body()
    {
        try
        {
            Runtime? runtime = null;
            _runtime = runtime = new Runtime(YuffoGame.ReplayOptions(_replay, _log) with
            {
                Seed = _replay.Seed,
                Trace = _trace is null ? null : new EventTrace(_trace, () => runtime!.Time.Frame),
            });
            _playback = YuffoGame.ConfigureReplay(_runtime, _replay);
            _runtime.Scenes.Open(_replay.World);
            while (true)
            {
                _go.Wait();
                if (_stopping) return;
                long start = Stopwatch.GetTimestamp();
                StepOneFrame();
                Publish();
                Interlocked.Add(ref _ticks, Stopwatch.GetTimestamp() - start);
                _done.Release();
            }
        }
        catch (Exception e)
        {
            // a ghost that cannot go on leaves the race; the player's run never notices
            _failure = e;
            _log.Error($"the ghost stopped: {e.Message}");
            lock (_poseLock)
            {
                _front = new Pose { View = _front.View with { Over = true } };
            }
            _stopping = true;
            _done.Release();
        }
    }

    private static readonly InputFrame Idle = new() { Focused = true };

    private void StepOneFrame()
    {
        var runtime = _runtime!;
        for (int i = 0; i < MostPausedFrames && !_playback!.Over; i++)
        {
            runtime.Step(Idle);
            Interlocked.Increment(ref _steps);
            if (runtime.Time.Delta > 0f) break; // the ghost's own pause frames take no game time
        }
    }

    private void Publish()
    {
        var scene = _runtime!.Scenes.Current;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _renderers.Clear();
            if (scene?.FindWithTag(Tags.Yuffo) is { } dog)
                foreach (var o in dog.SelfAndDescendants())
                    if (o.Get<SpriteRenderer>() is { SortingOrder: <= Layers.Front } r) _renderers.Add(r);
        }
        var back = _back;
        back.Sprites.Clear();
        Vector3 at = default;
        bool seen = false;
        foreach (var r in _renderers)
        {
            var o = r.Object;
            if (!o.Active || !r.Enabled || r.Sprite is null || r.Tint.A <= 0f) continue;
            if (o.Tag == Tags.Yuffo)
            {
                at = o.Position;
                seen = true;
            }
            back.Sprites.Add(new ExtraSprite(r.Sprite, o.Position, o.AngleZ, o.LossyScale, r.FlipX, r.FlipY, r.Size,
                                             r.Tint with { A = r.Tint.A * Opacity }, DrawnAt + r.SortingOrder - Layers.Dog));
        }
        var was = _front.View;
        back.View = new GhostView(scene?.Name ?? "", seen ? at : was.At, _playback!.Score, _playback.Over, Frames);
        lock (_poseLock) (_front, _back) = (back, _front);
    }

    /// <summary>True once the ghost stopped on a fault of its own (said in the log); it shows nothing more.</summary>
    public bool Failed => _failure is not null;

    public void Dispose()
    {
        if (_stopping && !_thread.IsAlive) return;
        _stopping = true;
        _go.Release();
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private sealed class Pose
    {
        public readonly List<ExtraSprite> Sprites = new();
        public GhostView View = new("", default, null, false, 0);
    }
}

/// <summary>Where the ghost is: its world, its dog's place, the score it died with (null while it runs), whether it is over.</summary>
public readonly record struct GhostView(string World, Vector3 At, int? Died, bool Over, long Frames);
