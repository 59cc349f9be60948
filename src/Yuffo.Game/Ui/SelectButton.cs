using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Storage;
using Yuffo.Game.Run;

namespace Yuffo.Game.Ui;

/// <summary>One button of the character panel: locked, unlocked or selected, worked out every frame from the record.</summary>
public sealed class SelectButton : Behaviour
{
    /// <summary>A character: its button, stored value, pictures and the high score it needs to pass (strictly).</summary>
    public sealed record Row(string Button, string Value, string Unlocked, string Selected, string? Locked, int Threshold);

    /// <summary>The thirteen characters in panel order.</summary>
    public static readonly IReadOnlyList<Row> Roster = new[]
    {
        R("ZobboButton", "Zobbo", -1, locked: null),
        R("BearButton", "Bear", 60), R("BerryButton", "Berry", 120), R("SlimeButton", "Slime", 180),
        R("PollyButton", "Polly", 240), R("C&CButton", "C&C", 300),
        R("TakoButton", "Takoyaki", 360, locked: "SelectButton/Unknown_Tako"),
        R("RollyButton", "Rolly", 420), R("MoonButton", "Moon", 480), R("DdakButton", "Ddak", 540),
        R("ZulButton", "Zul", 600), R("CoffeeButton", "Coffee", 660), R("ManjuButton", "Manju", 720),
    };

    private static Row R(string button, string value, int threshold, string? locked = "") =>
        new(button, value, $"SelectButton/{value}", $"SelectButton/{value}_s", locked == "" ? $"SelectButton/Unknown_{value}" : locked, threshold);

    private static readonly Dictionary<string, Row> ByButton = Roster.ToDictionary(r => r.Button, StringComparer.Ordinal);

    private SceneObject? cPanel;
    private UiImage? image;
    private bool unlocked; // the row's own flag (isBear, isBerry, ...): unlocked at the last lock step

    public SelectButton() => Operations["characterSelect"] = characterSelect;

    private Row? MyRow => ByButton.TryGetValue(Object.Name, out var r) ? r : null;

    protected override void OnCreate() => image = Object.Get<UiImage>();

    protected override void OnFirstFrame() => cPanel = Scene.Find(ObjectNames.CharacterPanel);

    protected override void OnFrame()
    {
        lockCheck();
        selectCheck();
    }

    public void lockCheck()
    {
        if (MyRow is not { } row) return;
        int high = Store.GetInt(Record.HighScore);
        if (row.Locked is null)
        {
            if (high < 0) return;
            SetPicture(row.Unlocked);
            if (high == 0) Record.Write(Runtime, Record.PlayerSprite, row.Value);
            return;
        }
        unlocked = high > row.Threshold;
        SetPicture(unlocked ? row.Unlocked : row.Locked);
    }

    public void selectCheck()
    {
        if (MyRow is not { } row) return;
        if (Store.GetString(Record.PlayerSprite) == Trim(PictureName)) SetPicture(row.Selected);
        if (Store.GetString(Record.PlayerSprite) == Trim(PictureName)) return;
        if (row.Locked is null || unlocked) SetPicture(row.Unlocked);
    }

    public void characterSelect()
    {
        if (MyRow is null) return;
        if (PictureName.Contains("Unknown", StringComparison.Ordinal)) return;
        Record.Write(Runtime, Record.PlayerSprite, Trim(PictureName));
        lockCheck();
        selectCheck();
        cPanel?.SetActive(false);
    }

    /// <summary>Every '_' and 's' taken off both ends of a picture name: "Takoyaki_s" gives "Takoyaki".</summary>
    public static string Trim(string name) => name.Trim('_', 's');

    private string PictureName => image?.Sprite?.Name ?? "";

    private void SetPicture(string path)
    {
        if (image is null || image.Sprite?.Path == path) return;
        image.Sprite = Runtime.Resources.LoadSprite(path);
    }

    /// <summary>The title's start: find the shown panel, remember it, hide it.</summary>
    public static SceneObject? HidePanel(Scene scene)
    {
        var panel = scene.Find(ObjectNames.CharacterPanel);
        panel?.SetActive(false);
        return panel;
    }

    /// <summary>On the very first title start the choice becomes Zobbo.</summary>
    public static void ApplyFirstLaunchDefault(Runtime runtime)
    {
        if (runtime.Store.GetInt(Record.IsFirst) != 0) return;
        Record.Write(runtime, Record.PlayerSprite, Player.Yuffo.DefaultCharacter);
        Record.Write(runtime, Record.IsFirst, 1);
    }
}
