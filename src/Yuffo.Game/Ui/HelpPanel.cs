using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;

namespace Yuffo.Game.Ui;

/// <summary>
/// The help panel's words: the controls of each world as they are bound now, the assist and the comfort settings,
/// and where this machine keeps the player's files. Written while the panel shows.
/// </summary>
public sealed class HelpPanel : Behaviour
{
    public Label? controls;
    public Label? files;

    protected override void OnGui()
    {
        var bindings = Runtime.Services.Get<IControlBindings>();
        string button = BindingWords.Short(BindingWords.Of(bindings, GameAction.Button));
        string pause = BindingWords.Short(BindingWords.Of(bindings, GameAction.Pause));
        var muteKeys = BindingWords.Of(bindings, GameAction.Mute);
        string mute = muteKeys.Count == 0 ? "the settings" : BindingWords.Short(muteKeys);
        Set(controls, string.Join('\n',
            $"Land: {button} to jump, once until the dog lands",
            $"Sky: {button} to fly up, a flap a press; stay off the bottom",
            $"Sea: {button} to swim up, held to keep rising",
            "Space: the arrows, W A S D or the pad's stick; or drag from the stick",
            $"{pause} pauses · {mute} mutes · F11 full screen · Tab and arrows move between buttons"));
        var folders = Runtime.Services.Get<PlayerFolders>();
        Set(files, folders is null ? "This game keeps no files."
            : string.Join('\n', $"Record, leaderboard and replays: {folders.Data}", $"Settings: {folders.Config}", $"Log: {folders.State}"));
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }
}
