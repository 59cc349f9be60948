using Yuffo.Engine.Core;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Hosting;

/// <summary>What runs a session: the window or the headless loop.</summary>
internal interface IHost
{
    /// <summary>Called after the game configured the runtime and before the first scene opens.</summary>
    void BeforeFirstScene(Runtime runtime, PlayerFolders folders);

    /// <summary>Steps and shows the session until it is finished, the player closes it or <paramref name="stop"/> fires.</summary>
    void Run(GameSession session, CancellationToken stop);
}
