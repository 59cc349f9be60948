namespace Yuffo.Engine.Services;

/// <summary>A screen that a platform draws over the game (a leaderboard); while shown, logic frames stand still.</summary>
public interface IOverlay
{
    bool IsShown { get; }
}
