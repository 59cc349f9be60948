using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;

namespace Yuffo.Game.Ui;

/// <summary>A small crossed-out speaker in the corner while the sound is muted.</summary>
public sealed class MuteIcon : Behaviour
{
    private UiImage? image;

    protected override void OnCreate() => image = Object.Get<UiImage>();

    protected override void OnGui()
    {
        if (image is not null) image.Enabled = Runtime.Audio.Muted;
    }
}
