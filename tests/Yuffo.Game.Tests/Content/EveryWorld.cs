using Yuffo.Game.Content;

namespace Yuffo.Game.Tests.Content;

/// <summary>The game's worlds by name, for a test that must hold in each: a world added to the list is tested with the rest.</summary>
public static class EveryWorld
{
    public static TheoryData<string> Names() => new(GameWorlds.All.Select(w => w.Name));
}
