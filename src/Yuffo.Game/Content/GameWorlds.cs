using Yuffo.Engine.Maths;
using Yuffo.Game.Content.Scenes;
using Yuffo.Game.Player;

namespace Yuffo.Game.Content;

/// <summary>
/// The four worlds, side by side. The catalogue, the title, the start button, a death's next world, the wormholes,
/// the run manager's spawn step, the dog's move and gravity and the camera's lead all come from this list.
/// </summary>
public static class GameWorlds
{
    // the wormholes' destination tables, in the order a draw picks from
    private static readonly string[] landScenes = { "Sky", "Sea", "Space" };
    private static readonly string[] skyScenes = { "Space", "Land", "Sea" };
    private static readonly string[] seaScenes = { "Sky", "Space", "Land" };
    private static readonly string[] spaceScenes = { "Sky", "Sea", "Land" };

    /// <summary>The camera's lead for a form no world claims.</summary>
    public const float DefaultLead = 4f;

    public static readonly WorldDefinition Land = new()
    {
        Name = "Land",
        Verb = "to jump",
        Hint = "Tap or {button} to jump",
        Dog = new DogTuning(YuffoForm.landdog, LandScene.Gravity, LandScene.JumpPower, 0f, 0f, 0f, -3.3f, LandScene.MaxY),
        CameraX = 4f,
        CameraLead = 4f,
        Sky = Colour.FromBytes(0x9f, 0xe3, 0xff),
        Backgrounds = new[]
        {
            new BackgroundLayer("Backgrounds/Land/sky", 0f, 0.2f, -100),
            new BackgroundLayer("Backgrounds/Land/hills", LandScene.FloorTop + 2.1f, 0.8f, -99),
            new BackgroundLayer("Backgrounds/Land/bushes", LandScene.FloorTop + 1.0f, 2f, -98),
            new BackgroundLayer("Backgrounds/Land/ground", LandScene.FloorTop - 1.25f, 5f, -97),
        },
        Destinations = landScenes,
        Spawn = static gm => gm.LandSpawn(),
        Move = static dog => dog.landDog(),
        Objects = LandScene.Objects,
    };

    public static readonly WorldDefinition Sky = new()
    {
        Name = "Sky",
        Verb = "to fly up (a flap a press)",
        Hint = "Tap to fly up",
        Dog = new DogTuning(YuffoForm.skydog, SkyScene.Gravity, 0f, SkyScene.FlyPower, 0f, 0f, SkyScene.MinY, SkyScene.MaxY),
        CameraX = 6f,
        CameraLead = 6f,
        Sky = Colour.FromBytes(0xbf, 0xe8, 0xff),
        Backgrounds = new[]
        {
            new BackgroundLayer("Backgrounds/Sky/sky", 0f, 0.1f, -100),
            new BackgroundLayer("Backgrounds/Sky/clouds_far", 0.3f, 0.6f, -99),
            new BackgroundLayer("Backgrounds/Sky/clouds_near", -0.2f, 1.5f, -98),
            new BackgroundLayer("Backgrounds/Sky/cloud_floor", -4.3f, 2.5f, -96),
        },
        Destinations = skyScenes,
        Spawn = static gm => gm.SkySpawn(),
        Move = static dog => dog.skyDog(),
        Objects = SkyScene.Objects,
    };

    public static readonly WorldDefinition Sea = new()
    {
        Name = "Sea",
        Verb = "to swim up (hold to keep rising)",
        Hint = "Tap or hold to swim",
        Dog = new DogTuning(YuffoForm.seadog, SeaScene.Gravity, 0f, 0f, SeaScene.SwimPower, 0f, SeaScene.MinY, SeaScene.MaxY),
        CameraX = 6f,
        CameraLead = 6f,
        Sky = Colour.FromBytes(0x1f, 0x8a, 0xa8),
        Backgrounds = new[]
        {
            new BackgroundLayer("Backgrounds/Sea/water", 0f, 0.1f, -100),
            new BackgroundLayer("Backgrounds/Sea/rays", 0f, 0.4f, -99),
            new BackgroundLayer("Backgrounds/Sea/floor", -3.9f, 2f, -98),
            new BackgroundLayer("Backgrounds/Sea/bubbles", 0f, 1.2f, 15),
        },
        Destinations = seaScenes,
        Spawn = static gm => gm.seaSpawn(),
        Move = static dog => dog.seaDog(),
        Objects = SeaScene.Objects,
    };

    public static readonly WorldDefinition Space = new()
    {
        Name = "Space",
        Verb = "",
        Hint = "Drag from the stick to steer\nor hold the arrows",
        Dog = new DogTuning(YuffoForm.spacedog, SpaceScene.Gravity, 0f, 0f, 0f, SpaceScene.SprayPower, SpaceScene.MinY, SpaceScene.MaxY),
        CameraX = 0f,
        CameraLead = null, // the saucer's box stays where the camera settles
        Sky = Colour.FromBytes(0x1a, 0x14, 0x40),
        Backgrounds = new[]
        {
            new BackgroundLayer("Backgrounds/Space/deep", 0f, 0.05f, -100),
            new BackgroundLayer("Backgrounds/Space/stars_far", 0f, 0.3f, -99),
            new BackgroundLayer("Backgrounds/Space/planets", 0f, 0.6f, -98),
            new BackgroundLayer("Backgrounds/Space/stars_near", 0f, 1.2f, -97),
        },
        Destinations = spaceScenes,
        Spawn = static gm => gm.spaceSpawn(),
        Move = static dog => dog.spaceDog(),
        Objects = SpaceScene.Objects,
    };

    /// <summary>The worlds in catalogue order, after the loading scene and the title.</summary>
    public static readonly WorldDefinition[] All = { Land, Sky, Sea, Space };

    /// <summary>The world the title's field is drawn from.</summary>
    public static WorldDefinition Title => Land;

    private static readonly WorldDefinition?[] ByForm = IndexByForm();

    /// <summary>The world of a dog's form, or null for a form no world claims (it moves and spawns nothing).</summary>
    public static WorldDefinition? Of(YuffoForm form) => (uint)form < (uint)ByForm.Length ? ByForm[(int)form] : null;

    /// <summary>The world of a scene name, or null for a scene that is no world (the loading scene, the title).</summary>
    public static WorldDefinition? Named(string scene)
    {
        foreach (var w in All)
            if (w.Name == scene) return w;
        return null;
    }

    public static bool IsWorld(string scene) => Named(scene) is not null;

    /// <summary>A world drawn evenly, as the start button and a death pick the next run's world.</summary>
    public static WorldDefinition Draw(GameRandom random) => All[random.Range(0, All.Length)];

    private static WorldDefinition?[] IndexByForm()
    {
        var byForm = new WorldDefinition?[All.Max(w => (int)w.Form) + 1];
        foreach (var w in All)
        {
            if (byForm[(int)w.Form] is not null) throw new InvalidOperationException($"Two worlds claim the form {w.Form}.");
            byForm[(int)w.Form] = w;
        }
        return byForm;
    }
}
