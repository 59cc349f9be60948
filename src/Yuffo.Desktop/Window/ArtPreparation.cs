using System.Diagnostics;
using Yuffo.Art;
using Yuffo.Engine.Storage;
using Yuffo.Game.Content;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Makes each scene's art before the scene shows, on worker threads (rasterised at the window's scale, or read back
/// from the art cache on disk), and lets go of art that no scene shown has drawn for a while. The art falls into
/// groups: each folder or picture a scene claims as its own (a world's hazards, a world's backgrounds) and the common
/// art, the rest. The title's art is the loading scene's work, behind its bar; a world's is made when the world is first
/// shown, and its scene waits for it, so no picture is ever made in the middle of play.
/// </summary>
internal sealed class ArtPreparation
{
    /// <summary>The name of the group of the art no scene claims.</summary>
    public const string CommonArt = "the common art";

    /// <summary>
    /// Art no scene shown has drawn for this long is let go of; showing its scene again makes it again (from the art
    /// cache, a few tens of milliseconds). Long enough for a quick look at the title and back, not for a world left.
    /// </summary>
    public static readonly TimeSpan KeptUnused = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan LookEvery = TimeSpan.FromSeconds(1);

    /// <summary>The longest the loading scene's making waits for the window to reach its size.</summary>
    private static readonly TimeSpan SizeWait = TimeSpan.FromSeconds(1);

    private readonly ManualResetEventSlim _sized = new();

    /// <summary>Pixels made since the last compacting collection, past which the next one is worth its pause.</summary>
    private const long CompactAbove = 4L << 20;

    private long _madeBytes;

    private readonly IArtUploads _textures;
    private readonly ArtCache _cache;
    private readonly Logger _log;
    private readonly Group _common;
    private readonly Dictionary<string, Group> _own = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Group[]> _needs = new(StringComparer.Ordinal);
    private readonly Func<TimeSpan> _now;
    private TimeSpan _lookedAt;
    private string? _shown;
    private Group[] _shownNeeds = Array.Empty<Group>();
    private bool _compact;
    private int _swept;

    /// <param name="now">the time on a clock that only goes forward (a test's own)</param>
    public ArtPreparation(string artRoot, IReadOnlyList<string> scenes, IArtUploads textures, ArtCache cache, Logger log, Func<TimeSpan>? now = null)
    {
        var clock = Stopwatch.StartNew();
        _now = now ?? (() => clock.Elapsed);
        _textures = textures;
        _cache = cache;
        _log = log;
        var claimed = SceneArt.Claimed(scenes).OrderByDescending(c => c.Length).ToArray(); // the closest claim first
        var files = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var common = new List<string>();
        var svgs = Directory.Exists(artRoot) ? Directory.GetFiles(artRoot, "*.svg", SearchOption.AllDirectories) : Array.Empty<string>();
        foreach (var file in svgs)
        {
            var path = Path.ChangeExtension(Path.GetRelativePath(artRoot, file), null).Replace('\\', '/');
            var claim = claimed.FirstOrDefault(c => SceneArt.Covers(new[] { c }, path));
            if (claim is null) common.Add(file);
            else (files.TryGetValue(claim, out var list) ? list : files[claim] = new List<string>()).Add(file);
        }
        _common = new Group(CommonArt, common.ToArray());
        foreach (var c in claimed) _own[c] = new Group(c, files.TryGetValue(c, out var list) ? list.ToArray() : Array.Empty<string>());
    }

    /// <summary>Pictures of art made so far, by every preparation (the bench reads it).</summary>
    public int Made => Volatile.Read(ref _made);

    private int _made;

    /// <summary>
    /// The window has the size its mode asks for: art is made for it from now on. A full-screen window opens at the
    /// picture's size and covers its monitor a few frames later.
    /// </summary>
    public void WindowSized() => _sized.Set();

    /// <summary>
    /// Starts making what <paramref name="scene"/> draws and is not made yet, reporting the share of it done; the task
    /// ends once all of it waits for its upload. With <paramref name="forSizedWindow"/> the making waits until the
    /// window has its size (<see cref="WindowSized"/>), so the loading scene's art is not made for a window about to
    /// grow. Any thread may call it.
    /// </summary>
    public Task Prepare(string scene, IProgress<float>? progress = null, bool forSizedWindow = false)
    {
        var needs = Needs(scene);
        var started = new List<Group>();
        var waits = new List<Task>();
        lock (_own)
        {
            foreach (var g in needs)
            {
                if (g.Made is null) started.Add(g);
                else waits.Add(g.Made);
            }
            int total = started.Sum(g => g.Files.Length), done = 0;
            void Done() => progress?.Report(total == 0 ? 1f : Interlocked.Increment(ref done) / (float)total);
            foreach (var g in started)
            {
                g.NeededAt = _now();
                // a few small pictures (the loading scene's) are made at once, here, sparing the first frame a wait for workers
                waits.Add(g.Made = g.Files.Length <= Inline && !forSizedWindow
                    ? MadeHere(g, Done)
                    : Task.Run(() => Make(g, Done, forSizedWindow)));
            }
            if (total == 0) progress?.Report(1f);
        }
        return Task.WhenAll(waits);
    }

    /// <summary>
    /// Before a frame of <paramref name="scene"/> is drawn, on the main thread: the first time the scene shows, waits
    /// for its art and uploads all of it; then now and then lets go of art no scene shown has drawn for long.
    /// </summary>
    public void Show(string scene)
    {
        var now = _now();
        if (scene != _shown)
        {
            _shown = scene;
            _shownNeeds = Needs(scene);
            var making = Prepare(scene);
            if (!making.IsCompleted)
            {
                var waited = Stopwatch.StartNew();
                try { making.Wait(); } catch (AggregateException) { /* each picture's failure was logged */ }
                _log.Info($"the art of {scene} was waited for {waited.ElapsedMilliseconds} ms");
            }
            _textures.UploadPrepared(int.MaxValue);
            _compact = true;
            if (Interlocked.Exchange(ref _swept, 1) == 0) Task.Run(_cache.Sweep);
        }
        foreach (var g in _shownNeeds) g.NeededAt = now;
        if (now - _lookedAt >= LookEvery)
        {
            _lookedAt = now;
            LetGoOfUnused(now);
        }
        if (_compact && !_textures.HasPrepared && !Making())
        {
            _compact = false;
            // a full collection costs a frame some milliseconds: worth it for a world's pictures, not for a few small ones
            if (Interlocked.Exchange(ref _madeBytes, 0) >= CompactAbove) LetGoOfPreparedPixels();
        }
    }

    private void LetGoOfUnused(TimeSpan now)
    {
        bool let = false;
        lock (_own)
        {
            foreach (var g in _own.Values.Append(_common))
            {
                if (g.Made is not { IsCompleted: true } || now - g.NeededAt < KeptUnused || _shownNeeds.Contains(g)) continue;
                _textures.Unload(g.Files);
                g.Made = null;
                let = true;
                _log.Info($"the art of {g.Name} was let go of, unused for {(now - g.NeededAt).TotalSeconds:F0} s");
            }
        }
        if (let) NativeMemory.GiveBack();
    }

    private bool Making()
    {
        lock (_own) return _own.Values.Append(_common).Any(g => g.Made is { IsCompleted: false });
    }

    /// <summary>
    /// The prepared pixels are garbage once uploaded, most of them arrays only a full collection frees: one gives their
    /// memory back to the system instead of keeping it for the rest of the game. It runs in the background: a blocking
    /// one stops every thread that enters managed code, the sound device's too, and on a busy machine that was heard
    /// as a hole in the music each time a world's art was made (compacting as well gave back no more).
    /// </summary>
    private static void LetGoOfPreparedPixels()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    private Group[] Needs(string scene)
    {
        lock (_needs)
        {
            if (_needs.TryGetValue(scene, out var known)) return known;
            var art = SceneArt.Of(scene);
            var groups = art.Own.Select(o => _own.TryGetValue(o, out var g) ? g : null).OfType<Group>().ToList();
            if (art.Common) groups.Add(_common);
            return _needs[scene] = groups.ToArray();
        }
    }

    /// <summary>Groups of at most this many pictures are made on the thread that asks for them.</summary>
    private const int Inline = 4;

    private Task MadeHere(Group group, Action done)
    {
        Make(group, done, forSizedWindow: false);
        return Task.CompletedTask;
    }

    private void Make(Group group, Action done, bool forSizedWindow)
    {
        if (forSizedWindow) _sized.Wait(SizeWait);
        float scale = _textures.WorldArtScale;
        var watch = Stopwatch.StartNew();
        void One(string file)
        {
            try
            {
                var picture = _cache.Picture(file, scale);
                _textures.Offer(file, picture, scale);
                Interlocked.Increment(ref _made);
                Interlocked.Add(ref _madeBytes, picture.Image.Pixels.Length);
            }
            catch (Exception e) // one broken picture must not stop the load; drawing it later logs it once more
            {
                _log.Info($"art '{Path.GetFileName(file)}' could not be prepared: {e.Message}");
            }
            done();
        }
        if (group.Files.Length <= Inline)
            foreach (var file in group.Files) One(file);
        else
            Parallel.ForEach(group.Files, One);
        group.NeededAt = _now();
        _log.Info($"{group.Files.Length} pictures of {group.Name} ready in {watch.ElapsedMilliseconds} ms");
    }

    /// <summary>The groups of art and their pictures, as <see cref="Show"/> makes them (tests read it).</summary>
    internal IEnumerable<(string Name, string[] Files)> Groups => _own.Values.Append(_common).Select(g => (g.Name, g.Files));

    private sealed class Group(string name, string[] files)
    {
        public string Name { get; } = name;
        public string[] Files { get; } = files;

        /// <summary>The making of its pictures, or null while they are not made (never, or let go of).</summary>
        public Task? Made { get; set; }

        /// <summary>When a scene shown last drew it, on the preparation's clock.</summary>
        public TimeSpan NeededAt { get; set; }
    }
}

/// <summary>Where prepared pictures go to become textures, on the main thread (the window's texture cache).</summary>
internal interface IArtUploads
{
    /// <summary>Window pixels per art pixel to make pictures at; read by worker threads.</summary>
    float WorldArtScale { get; }

    /// <summary>A picture made on a worker thread at <paramref name="scale"/>, waiting for its upload.</summary>
    void Offer(string file, ArtPicture picture, float scale);

    /// <summary>Uploads up to <paramref name="most"/> of the pictures waiting.</summary>
    void UploadPrepared(int most);

    bool HasPrepared { get; }

    /// <summary>Lets go of the textures of <paramref name="files"/> and of their pictures waiting.</summary>
    void Unload(IEnumerable<string> files);
}

/// <summary>The native heap's free memory handed back to the system, where its allocator can be asked to.</summary>
internal static partial class NativeMemory
{
    private static bool _missing = !OperatingSystem.IsLinux();

    /// <summary>
    /// Called after large textures went: the system's allocator keeps the memory of freed blocks for itself, and gives
    /// back what it can only when asked (GNU C library; another C library lacks the call and is left alone).
    /// </summary>
    public static void GiveBack()
    {
        if (_missing) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _missing = true;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
