using Yuffo.Engine.Core;
using Yuffo.Engine.Scenes;
using Yuffo.Game.Content;

namespace Yuffo.Game.Run;

/// <summary>
/// Where runs begin and end. A run starts when the title's start button or a death opens a world, goes on through
/// wormholes, and ends at its death (or when the title opens). Each start draws a fresh seed from the launch
/// generator, and the run's generator takes it, mixed, as the first world is built: whatever the run draws comes
/// from that seed alone, so a run can be played again from its seed, its first world, its character and its input.
/// </summary>
public sealed class Runs
{
    private readonly Runtime _runtime;
    private int? _nextSeed;

    private Runs(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Scenes.Opening += OnOpening;
    }

    /// <summary>The runs of a runtime, made on first use.</summary>
    public static Runs Of(Runtime runtime)
    {
        if (runtime.Services.Get<Runs>() is { } runs) return runs;
        runs = new Runs(runtime);
        runtime.Services.Add(runs);
        return runs;
    }

    /// <summary>True from the first world of a run to its end.</summary>
    public bool InRun { get; private set; }

    /// <summary>The seed of the run going on (or of the last one).</summary>
    public int Seed { get; private set; }

    /// <summary>Raised as the first world of a run is about to be built, its generator already seeded.</summary>
    public event Action<SceneDefinition>? Started;

    /// <summary>Raised when a run ends: its death, or the title opening.</summary>
    public event Action<bool>? Ended;

    /// <summary>Starts the next run in the world of that name: the world opens at the start of the next frame.</summary>
    public void StartIn(string world)
    {
        _nextSeed = _runtime.LaunchRandom.NextSeed();
        _runtime.Scenes.Load(world);
    }

    /// <summary>Starts the next run in the world of that build index.</summary>
    public void StartIn(int buildIndex)
    {
        _nextSeed = _runtime.LaunchRandom.NextSeed();
        _runtime.Scenes.Load(buildIndex);
    }

    /// <summary>The run ends in a death; what the next one does is up to the caller.</summary>
    public void Die()
    {
        if (!InRun) return;
        InRun = false;
        Ended?.Invoke(true);
    }

    private void OnOpening(SceneDefinition next)
    {
        if (!GameScenes.IsWorld(next.Name))
        {
            _nextSeed = null;
            if (InRun)
            {
                InRun = false;
                Ended?.Invoke(false);
            }
            return;
        }
        if (InRun && _nextSeed is null) return; // a wormhole: the same run goes on
        if (InRun)
        {
            InRun = false;
            Ended?.Invoke(false);
        }
        Seed = _nextSeed ?? _runtime.LaunchRandom.NextSeed();
        _nextSeed = null;
        _runtime.Random.Reseed(Seed); // mixed by the generator: neighbouring seeds give unrelated runs
        InRun = true;
        Started?.Invoke(next);
    }
}
