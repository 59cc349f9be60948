namespace Yuffo.Game;

// The names content gives its objects and behaviours look them up by, written once (as Record does for the record's
// keys). The content test builds every scene and proves that each one a behaviour looks up is there.

/// <summary>The tags of the game's objects.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Yuffo = "Yuffo";
    public const string Wing = "Wing";
    public const string Tail = "Tail";
    public const string Ship = "Ship";
    public const string Floor = "Floor";
    public const string Background = "Background";
    public const string BgmManager = "BgmManager";
    public const string WormHole = "WormHole";

    // hazards: the dog dies on touching any of these
    public const string Obstacle = "Obstacle";
    public const string Enemy = "Enemy";
    public const string LightSign = "LightSign";
    public const string Laser = "Laser";

    public static bool IsDeadly(string tag) => tag is Obstacle or Enemy or LightSign or Laser;
}

/// <summary>The names of the objects a behaviour finds by name.</summary>
public static class ObjectNames
{
    public const string MainCamera = "Main Camera";
    public const string Yuffo = "Yuffo";
    public const string Bang = "bang";
    public const string Boost = "Boost";
    public const string BgmManager = "BgmManager";
    public const string Canvas = "Canvas";
    public const string PausePanel = "PausePanel";
    public const string PauseButton = "PauseButton";
    public const string CharacterPanel = "CharacterPanel";
    public const string ProfilePanel = "ProfilePanel";
    public const string Viewport = "Viewport";

    /// <summary>A laser ship's hull, under its squadron's object.</summary>
    public const string Spaceship = "spaceship";
}
