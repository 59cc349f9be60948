namespace Yuffo.Engine.Input;

/// <summary>
/// The picture a game is drawn for, in pixels, handed to the engine by the game: input positions are in it and the
/// camera's view has its shape, whatever the window's size.
/// </summary>
public readonly record struct PictureSize(int Width, int Height)
{
    /// <summary>Width over height.</summary>
    public float Aspect => Width / (float)Height;
}
