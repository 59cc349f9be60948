using Yuffo.Art;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>
/// The loading scene's real work: every SVG the game ships, rasterised on worker threads at the window's scale, or read
/// back from the art cache on disk when a start before made it at that scale.
/// The pictures wait in the texture cache until the main thread uploads them.
/// </summary>
internal static class ArtPreparation
{
    public static Task Run(string artRoot, TextureCache textures, ArtCache cache, Logger log, IProgress<float> progress) => Task.Run(() =>
    {
        var files = Directory.Exists(artRoot)
            ? Directory.GetFiles(artRoot, "*.svg", SearchOption.AllDirectories)
            : Array.Empty<string>();
        if (files.Length == 0)
        {
            progress.Report(1f);
            return;
        }
        float scale = textures.WorldArtScale;
        int done = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Parallel.ForEach(files, file =>
        {
            try
            {
                textures.Offer(file, cache.Picture(file, scale), scale);
            }
            catch (Exception e) // one broken picture must not stop the load; drawing it later logs it once more
            {
                log.Info($"art '{Path.GetRelativePath(artRoot, file)}' could not be prepared: {e.Message}");
            }
            progress.Report(Interlocked.Increment(ref done) / (float)files.Length);
        });
        log.Info($"{files.Length} pictures of art ready in {watch.ElapsedMilliseconds} ms");
        cache.Sweep();
    });
}
