using System.Diagnostics;
using Yuffo.Art;
using Yuffo.Game;
using Yuffo.Game.Audio;

namespace Yuffo.Bench;

/// <summary>
/// What the loading scene waits for: every SVG the game ships rasterised at full-HD scale on worker threads, and the
/// music and effects synthesised, side by side as the game does it. Each run is a fresh process's first load.
/// </summary>
internal static class LoadCost
{
    public static int Run(string[] args)
    {
        // full HD: 1080 window pixels for 10 world units, 100 art pixels a unit
        float scale = args.Length > 1 && args[0] == "--window-height" ? float.Parse(args[1]) / 1000f : 1.08f;
        var files = Directory.GetFiles(YuffoGame.ArtRoot, "*.svg", SearchOption.AllDirectories);
        var total = Stopwatch.StartNew();
        long pixels = 0;
        var art = Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            Parallel.ForEach(files, file => Interlocked.Add(ref pixels, SvgRasteriser.Rasterise(file, scale).Pixels.Length / 4));
            return watch.Elapsed;
        });
        var sound = Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            GameAudio.Prepare();
            foreach (var clip in GameAudio.Music) _ = clip.Samples; // the loading scene leaves the music to the background: wait for it here
            return watch.Elapsed;
        });
        Task.WaitAll(art, sound);
        total.Stop();
        double musicSeconds = GameAudio.Music.Sum(c => c.Length);
        Console.WriteLine($"art:   {files.Length} pictures, {pixels / 1e6:F1} Mpixel, {art.Result.TotalMilliseconds:F0} ms");
        Console.WriteLine($"sound: {GameAudio.Music.Length} music clips ({musicSeconds:F0} s of audio) and effects, {sound.Result.TotalMilliseconds:F0} ms");
        Console.WriteLine($"both, side by side: {total.Elapsed.TotalMilliseconds:F0} ms on {Environment.ProcessorCount} cores");
        return 0;
    }
}
