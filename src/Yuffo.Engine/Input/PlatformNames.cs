namespace Yuffo.Engine.Input;

/// <summary>The platforms by the names the command line takes and replay files keep.</summary>
public static class PlatformNames
{
    public static readonly string[] All = { "desktop", "android", "ios" };

    public static string Of(Platform platform) => platform switch
    {
        Platform.Android => "android",
        Platform.IPhone => "ios",
        _ => "desktop",
    };

    /// <summary>The platform of that name, or null for a name that is none.</summary>
    public static Platform? Parse(string name) => name switch
    {
        "desktop" => Platform.Desktop,
        "android" => Platform.Android,
        "ios" => Platform.IPhone,
        _ => null,
    };
}
