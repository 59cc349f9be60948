using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;

namespace Yuffo.Game.Content.Parts;

/// <summary>Art the scenes refer to by resource path; a missing file is a content error that names it.</summary>
internal static class Art
{
    public static Sprite Get(Scene scene, string path) => scene.Runtime.Resources.Sprite(path);

    public static Sprite[] Frames(Scene scene, string prefix, int count)
    {
        var frames = new Sprite[count];
        for (int i = 0; i < count; i++) frames[i] = Get(scene, $"{prefix}{i + 1}");
        return frames;
    }
}

/// <summary>Drawing orders, back to front.</summary>
internal static class Layers
{
    public const int FarBackground = -100;
    public const int Hazard = 0;
    public const int Attachment = 9;
    public const int Dog = 10;
    public const int Front = 11;
    public const int Effect = 20;
}
