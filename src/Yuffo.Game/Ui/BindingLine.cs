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

    protected override void OnGui()
    {
        if (label is null) return;
        var bindings = Runtime.Services.Get<IControlBindings>();
        string line = verb.Length == 0
            ? "Arrows / W A S D or drag from the stick to steer"
            : $"{BindingWords.Short(BindingWords.Of(bindings, GameAction.Button))} {verb}";
        if (full)
        {
            var pause = BindingWords.Of(bindings, GameAction.Pause);
            var mute = BindingWords.Of(bindings, GameAction.Mute);
            line += $"\n{BindingWords.Short(pause)} to pause" + (mute.Count > 0 ? $" · {BindingWords.Short(mute)} to mute" : "");
        }
        if (label.Text != line) label.Text = line;
    }
}
