using System.Reflection;

namespace Yuffo.Server.Tests;

/// <summary>The server replays runs and never draws: nothing it loads, nor anything its build carries, is the art library.</summary>
public class ArtFreeTests
{
    private static readonly string[] ArtLibraries = ["SkiaSharp", "Svg.Skia", "HarfBuzzSharp", "Yuffo.Art"];

    [Fact]
    public void The_server_and_the_rules_it_replays_with_reference_no_art_library()
    {
        var seen = new HashSet<string>();
        var todo = new Stack<AssemblyName>([typeof(ServerApp).Assembly.GetName()]);
        while (todo.TryPop(out var name))
        {
            if (!seen.Add(name.Name!)) continue;
            Assert.DoesNotContain(name.Name, ArtLibraries);
            // only our own assemblies are walked: the framework's are known to carry no art
            if (!name.Name!.StartsWith("yuffo", StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var r in Assembly.Load(name).GetReferencedAssemblies()) todo.Push(r);
        }
        Assert.Contains("Yuffo.Game", seen);
        Assert.Contains("Yuffo.Engine", seen);
    }

    [Fact]
    public void The_servers_build_carries_no_native_art_file()
    {
        // the build's own list of what it carries (stale files a build left in the folder are not in it)
        var deps = Directory.GetFiles(AppContext.BaseDirectory, "*.deps.json");
        Assert.NotEmpty(deps);
        foreach (var file in deps)
        {
            var text = File.ReadAllText(file);
            foreach (var art in ArtLibraries) Assert.DoesNotContain(art, text, StringComparison.OrdinalIgnoreCase);
        }
    }
}
