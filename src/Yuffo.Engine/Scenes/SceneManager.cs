using Yuffo.Engine.Core;

namespace Yuffo.Engine.Scenes;

/// <summary>A scene of the catalogue: its name, build index and the code that fills it.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);

/// <summary>The scenes of the game by build index and by name.</summary>
public sealed class SceneCatalogue
{
    private readonly List<SceneDefinition> _scenes = new();

    /// <summary>Adds the next scene; its build index is its position in the catalogue.</summary>
    public SceneCatalogue Add(string name, Action<Scene> build)
    {
        if (_scenes.Any(s => s.Name == name)) throw new InvalidOperationException($"Scene '{name}' is already in the catalogue.");
        _scenes.Add(new SceneDefinition(name, _scenes.Count, build));
        return this;
    }

    public int Count => _scenes.Count;
    public IReadOnlyList<SceneDefinition> Scenes => _scenes;

    public SceneDefinition? ByName(string name) => _scenes.FirstOrDefault(s => s.Name == name);

    public SceneDefinition? ByIndex(int index) => index >= 0 && index < _scenes.Count ? _scenes[index] : null;
}

/// <summary>A scene loading in the background. Progress stops at 0.9 until activation is allowed; done comes only after activation.</summary>
public sealed class AsyncLoad
{
    internal AsyncLoad(SceneDefinition scene) => Scene = scene;

    public SceneDefinition Scene { get; }

    /// <summary>While false the loaded scene waits; set it true to let the scene replace the current one.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>0..0.9 while the background work runs, 0.9 while activation is held back, 1 once done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    internal Task? Work { get; set; }
}

/// <summary>Loads scenes. A load asked during a frame takes effect at the start of the next frame.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private SceneDefinition? _pending;
    private AsyncLoad? _async;
    private readonly List<Func<SceneDefinition, IProgress<float>, Task>> _preparations = new();
    private float _preparationProgress;
    private bool _prepared;

    internal SceneManager(Runtime runtime, SceneCatalogue catalogue)
    {
        _runtime = runtime;
        Catalogue = catalogue;
    }

    public SceneCatalogue Catalogue { get; }

    /// <summary>The scene that runs now; null before the first load.</summary>
    public Scene? Current { get; private set; }

    /// <summary>Scene loads that took effect since launch.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene was built and its behaviours created.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Raised just before a scene is built, with the scene of the last frame still current.</summary>
    public event Action<SceneDefinition>? Opening;

    /// <summary>Background work every asynchronous load waits for once (rasterising art, synthesising music).</summary>
    public void AddPreparation(Func<IProgress<float>, Task> work) => _preparations.Add((_, progress) => work(progress));

    /// <summary>Background work the first asynchronous load waits for, told which scene it loads (that scene's art).</summary>
    public void AddPreparation(Func<SceneDefinition, IProgress<float>, Task> work) => _preparations.Add(work);

    public void Load(string name) =>
        _pending = Catalogue.ByName(name) ?? throw new InvalidOperationException($"No scene named '{name}' in the catalogue.");

    public void Load(int buildIndex) =>
        _pending = Catalogue.ByIndex(buildIndex) ?? throw new InvalidOperationException($"No scene with build index {buildIndex}.");

    /// <summary>Starts loading a scene in the background; the game thread only polls it.</summary>
    public AsyncLoad LoadAsync(int buildIndex)
    {
        var def = Catalogue.ByIndex(buildIndex) ?? throw new InvalidOperationException($"No scene with build index {buildIndex}.");
        var load = new AsyncLoad(def);
        if (!_prepared && _preparations.Count > 0)
        {
            // the jobs run side by side; the bar shows their mean progress
            var jobs = _preparations.ToArray();
            var progress = new float[jobs.Length];
            load.Work = Task.WhenAll(jobs.Select((job, i) => Task.Run(() => job(def, new Progress(this, progress, i)))));
        }
        _async = load;
        return load;
    }

    /// <summary>
    /// Blocks until the background work of the running asynchronous load has finished. Runs that must repeat frame for
    /// frame (scripted input, a fixed number of frames) call it before each frame, so loading takes the same frames on
    /// any machine.
    /// </summary>
    public void WaitForPreparation()
    {
        if (_async?.Work is { IsCompleted: false } work)
            try { work.Wait(); } catch (AggregateException) { /* reported by the frame that polls it */ }
    }

    /// <summary>The first step of every frame: a requested load takes effect, an allowed asynchronous load activates.</summary>
    internal void ApplyPending()
    {
        if (_async is { } load && _pending is null)
        {
            bool ready = load.Work is null || load.Work.IsCompleted;
            if (load.Work is { IsFaulted: true } failed)
                throw new InvalidOperationException($"Preparing scene '{load.Scene.Name}' failed.", failed.Exception?.GetBaseException());
            if (ready) _prepared = true;
            load.Progress = ready ? 0.9f : Math.Min(0.9f, Volatile.Read(ref _preparationProgress) * 0.9f);
            if (ready && load.AllowActivation)
            {
                _async = null;
                Switch(load.Scene);
                load.Progress = 1f;
                load.IsDone = true;
                return;
            }
        }
        if (_pending is { } next)
        {
            _pending = null;
            Switch(next);
        }
    }

    /// <summary>Opens a scene at once, outside the frame loop (launch, tests).</summary>
    public Scene Open(string name)
    {
        Switch(Catalogue.ByName(name) ?? throw new InvalidOperationException($"No scene named '{name}' in the catalogue."));
        return Current!;
    }

    public Scene Open(int buildIndex)
    {
        Switch(Catalogue.ByIndex(buildIndex) ?? throw new InvalidOperationException($"No scene with build index {buildIndex}."));
        return Current!;
    }

    private void Switch(SceneDefinition def)
    {
        _runtime.Store.Flush();
        Opening?.Invoke(def);
        var (kept, routines) = Current?.Unload() ?? (new List<SceneObject>(), new List<Routine>());
        var scene = new Scene(_runtime, def.Name, def.BuildIndex);
        Current = scene;
        LoadCount++;
        _runtime.Trace?.SceneLoaded(def.Name, def.BuildIndex);
        scene.BeginBuild();
        foreach (var k in kept) scene.TakeKept(k);
        scene.TakeRoutines(routines);
        def.Build(scene);
        scene.EndBuild();
        Loaded?.Invoke(scene);
    }

    private sealed class Progress(SceneManager owner, float[] jobs, int index) : IProgress<float>
    {
        public void Report(float value)
        {
            lock (jobs)
            {
                jobs[index] = Math.Clamp(value, 0f, 1f);
                Volatile.Write(ref owner._preparationProgress, jobs.Sum() / jobs.Length);
            }
        }
    }
}
