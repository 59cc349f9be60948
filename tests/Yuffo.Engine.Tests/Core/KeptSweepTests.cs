/*
 * Checks that collecting the sound sources of a scene gives the right list after the object tree
 * has changed. Each case starts from a parent P with two children A and B that carry sources,
 * collects once, makes one change and collects again. The names of the owners, joined in list
 * order, show both membership and order.
 */
using Yuffo.Engine.Audio;
using Yuffo.Engine.Core;

namespace Yuffo.Engine.Tests.Core;

/// <summary>The frame's kept lists of components (here the sound sources) follow every change of what is shown.</summary>
public class KeptSweepTests
{
    public enum Change { Hide, HideParent, Remove, Add, AddComponent, Reparent }

    [Theory]
    [InlineData(Change.Hide, "B")]
    [InlineData(Change.HideParent, "")]
    [InlineData(Change.Remove, "B")]
    [InlineData(Change.Add, "A B C")]
    [InlineData(Change.AddComponent, "P A B")]    // in creation order of the objects
    [InlineData(Change.Reparent, "B")] // A moved under a hidden object
    public void The_kept_list_follows_the_tree(Change change, string expected)
    {
        SceneObject parent = null!, a = null!, hidden = null!;
        var f = new EngineFixture(("T", s =>
        {
            parent = s.Create("P");
            a = s.Create("A", parent: parent);
            a.Add(new AudioSource());
            s.Create("B", parent: parent).Add(new AudioSource());
            hidden = s.Create("Hidden");
            hidden.SetActive(false);
        }));
        f.Open("T");
        f.Step();
        var sources = new List<AudioSource>();
        // Collecting before the change gives the scene a list to keep, so the second call shows
        // whether the change reached it. The same list is passed both times, so earlier entries
        // must be gone as well.
        f.Scene.Collect(sources);
        Assert.Equal("A B", Names(sources));

        switch (change)
        {
            case Change.Hide: a.SetActive(false); break;
            case Change.HideParent: parent.SetActive(false); break;
            case Change.Remove: f.Scene.RemoveNow(a); break;
            case Change.Add: f.Scene.Create("C").Add(new AudioSource()); break;
            // P was created before A and B, so its source comes first although it was added last.
            case Change.AddComponent: parent.Add(new AudioSource()); break;
            // A itself stays active; it drops out because its new parent is hidden.
            case Change.Reparent: a.SetParent(hidden); break;
        }

        f.Scene.Collect(sources);
        Assert.Equal(expected, Names(sources));
    }

    private static string Names(List<AudioSource> sources) => string.Join(" ", sources.Select(s => s.Object.Name));
}
