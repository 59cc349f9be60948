using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;

namespace Yuffo.Game.Ui;

/// <summary>
/// A line that says the controls as they are now bound ("Space / click to jump"), on the title and the pause panel;
/// with <see cref="full"/> it says pausing and muting too. An empty <see cref="verb"/> is the space saucer's: it steers.
/// </summary>
public sealed class BindingLine : Behaviour
{
    public Label? label;
    public string verb = "to jump";
    public bool full;

    // the controls' words the line was last made of: the same lists (the host makes new ones only after a change) say
    // the same line, which is not made again
    private IReadOnlyList<string>? boundButton, boundPause, boundMute;
    private string? madeLine;

    protected override void OnGui()
    {
        if (label is null) return;
        var bindings = Runtime.Services.Get<IControlBindings>();
        var button = BindingWords.Of(bindings, GameAction.Button);
        var pause = full ? BindingWords.Of(bindings, GameAction.Pause) : null;
        var mute = full ? BindingWords.Of(bindings, GameAction.Mute) : null;
        if (madeLine is null || !ReferenceEquals(button, boundButton) || !ReferenceEquals(pause, boundPause) || !ReferenceEquals(mute, boundMute))
        {
            (boundButton, boundPause, boundMute) = (button, pause, mute);
            madeLine = verb.Length == 0 ? "Arrows / W A S D or drag from the stick to steer" : $"{BindingWords.Short(button)} {verb}";
            if (pause is not null && mute is not null)
                madeLine += $"\n{BindingWords.Short(pause)} to pause" + (mute.Count > 0 ? $" · {BindingWords.Short(mute)} to mute" : "");
        }
        if (label.Text != madeLine) label.Text = madeLine;
    }
}
