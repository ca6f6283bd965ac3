namespace VuziVevide;

/// <summary>The fixed root paths of the content tree. Every asset path starts with one of them.</summary>
public static class AssetPaths
{
    public const string arts = "Assets/Arts/";
    public const string atlas = "Assets/Arts/Atlas/";
    public const string audios = "Assets/Arts/Audios/";
    public const string fonts = "Assets/Arts/Fonts/";
    public const string prefabs = "Assets/Arts/Prefabs/";
    public const string panels = "Assets/Arts/Prefabs/UI/";
    public const string rendering = "Assets/Arts/Rendering/";
    public const string scenes = "Assets/Arts/Scenes/";
    public const string others = "Assets/Arts/Others/";
    public const string lua = "Assets/Lua/";
}
