namespace HostEngine;

/// <summary>
/// A named drawing program known to the engine. Only the built-in shaders exist: "UI/Default",
/// "UI/Gray" (the UI shader drawing in grey scale), "Unlit/Color" and "Standard" (lit).
/// Each declares the material properties it reads.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly string[] UiProperties =
    [
        "_Color", "_MainTex", "_Stencil", "_StencilComp", "_StencilOp", "_StencilReadMask",
        "_StencilWriteMask", "_ColorMask", "_UseUIAlphaClip", "_ClipRect",
    ];

    private static readonly Dictionary<string, Shader> BuiltIn = new(StringComparer.Ordinal)
    {
        ["UI/Default"] = new Shader("UI/Default", 3000, lit: false, UiProperties),
        ["UI/Gray"] = new Shader("UI/Gray", 3000, lit: false, UiProperties),
        ["Unlit/Color"] = new Shader("Unlit/Color", 2000, lit: false, ["_Color"]),
        ["Standard"] = new Shader(
            "Standard", 2000, lit: true,
            ["_Color", "_MainTex", "_Glossiness", "_Metallic", "_EmissionColor", "_BumpMap", "_Cutoff"]),
    };

    private readonly HashSet<string> properties;

    private Shader(string name, int renderQueue, bool lit, string[] properties)
    {
        base.name = name;
        this.renderQueue = renderQueue;
        isLit = lit;
        this.properties = new HashSet<string>(properties, StringComparer.Ordinal);
    }

    /// <summary>The shader's name, e.g. "UI/Default" (fixed).</summary>
    public override string name
    {
        get => base.name;
        set { }
    }

    /// <summary>The draw-order queue materials of this shader start in (2000 opaque, 3000 transparent).</summary>
    public int renderQueue { get; }

    /// <summary>Whether meshes drawn with this shader receive lighting.</summary>
    public bool isLit { get; }

    /// <summary>Whether this shader draws in grey scale.</summary>
    public bool isGray => name == "UI/Gray";

    /// <summary>The names of the built-in shaders.</summary>
    public static IReadOnlyCollection<string> BuiltInNames => BuiltIn.Keys;

    /// <summary>The built-in shader called <paramref name="name"/>, or null when there is none.</summary>
    public static Shader? Find(string name) => name != null && BuiltIn.TryGetValue(name, out var shader) ? shader : null;

    /// <summary>Whether this shader reads the material property <paramref name="propertyName"/>.</summary>
    public bool HasProperty(string propertyName) => propertyName != null && properties.Contains(propertyName);

    /// <summary>The default shader for UI graphics.</summary>
    internal static Shader UIDefault => BuiltIn["UI/Default"];

    /// <summary>The default lit shader for meshes.</summary>
    internal static Shader Standard => BuiltIn["Standard"];

    /// <summary>Built-in shaders outlive every request to destroy them.</summary>
    internal override void DestroyInternal()
    {
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}
