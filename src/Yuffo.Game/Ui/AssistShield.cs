using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Game.Run;

namespace Yuffo.Game.Ui;

/// <summary>The title's shield beside the gear while the assist is on, kept from the last session or just set: the next run will set no records.</summary>
public sealed class AssistShield : Behaviour
{
    private UiImage? image;

    protected override void OnCreate() => image = Object.Get<UiImage>();

    protected override void OnGui()
    {
        if (image is not null) image.Enabled = Runtime.Services.Get<Assist>()?.IsOn == true;
    }
}
