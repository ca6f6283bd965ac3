namespace HostEngine;

/// <summary>
/// A shader plus the values of its properties (colours, numbers, vectors, textures) by name.
/// Values can be set for any name; <see cref="HasProperty"/> answers whether the shader reads it.
/// </summary>
public class Material : EngineObject
{
    private const string ColorProperty = "_Color";
    private const string MainTexProperty = "_MainTex";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private Shader materialShader;
    private int? queue;

    /// <summary>Creates a material of <paramref name="shader"/> with default values (white colour, no texture).</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        materialShader = shader;
        colors[ColorProperty] = Color.white;
        name = shader.name;
    }

    /// <summary>Creates a copy of <paramref name="source"/>: same shader, property values, queue and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        materialShader = source.materialShader;
        colors = new Dictionary<string, Color>(source.colors, StringComparer.Ordinal);
        floats = new Dictionary<string, float>(source.floats, StringComparer.Ordinal);
        vectors = new Dictionary<string, Vector4>(source.vectors, StringComparer.Ordinal);
        textures = new Dictionary<string, Texture?>(source.textures, StringComparer.Ordinal);
        keywords = new HashSet<string>(source.keywords, StringComparer.Ordinal);
        queue = source.queue;
        name = source.name;
    }

    /// <summary>The shader; changing it keeps the property values.</summary>
    public Shader shader
    {
        get => materialShader;
        set => materialShader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? mainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    /// <summary>Draw-order queue; defaults to the shader's queue until set. Lower queues draw first.</summary>
    public int renderQueue
    {
        get => queue ?? materialShader.renderQueue;
        set => queue = value < 0 ? null : value;
    }

    /// <summary>The enabled shader keywords.</summary>
    public string[] shaderKeywords
    {
        get => [.. keywords];
        set
        {
            keywords.Clear();
            foreach (var keyword in value ?? [])
            {
                keywords.Add(keyword);
            }
        }
    }

    /// <summary>Whether the shader reads <paramref name="propertyName"/>.</summary>
    public bool HasProperty(string propertyName) => materialShader.HasProperty(propertyName);

    /// <summary>The colour property, or transparent black when it was never set.</summary>
    public Color GetColor(string propertyName) => colors.TryGetValue(propertyName, out var c) ? c : Color.clear;

    /// <summary>Sets a colour property (whether or not the shader reads it).</summary>
    public void SetColor(string propertyName, Color value) => colors[propertyName] = value;

    /// <summary>The number property, or 0 when it was never set.</summary>
    public float GetFloat(string propertyName) => floats.TryGetValue(propertyName, out var f) ? f : 0f;

    /// <summary>Sets a number property (whether or not the shader reads it).</summary>
    public void SetFloat(string propertyName, float value) => floats[propertyName] = value;

    /// <summary>Integers are kept as numbers like floats, as shaders read them.</summary>
    public int GetInt(string propertyName) => (int)GetFloat(propertyName);

    /// <summary>Sets a whole-number property; kept as a number, as shaders read it.</summary>
    public void SetInt(string propertyName, int value) => floats[propertyName] = value;

    /// <summary>The vector property, or zero when it was never set.</summary>
    public Vector4 GetVector(string propertyName) => vectors.TryGetValue(propertyName, out var v) ? v : default;

    /// <summary>Sets a vector property (whether or not the shader reads it).</summary>
    public void SetVector(string propertyName, Vector4 value) => vectors[propertyName] = value;

    /// <summary>The texture property, or null when it was never set.</summary>
    public Texture? GetTexture(string propertyName) => textures.TryGetValue(propertyName, out var t) ? t : null;

    /// <summary>Sets a texture property; null clears it.</summary>
    public void SetTexture(string propertyName, Texture? value) => textures[propertyName] = value;

    /// <summary>Turns on a shader keyword for this material.</summary>
    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    /// <summary>Turns off a shader keyword; one not on is no error.</summary>
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    /// <summary>True when the shader keyword is on for this material.</summary>
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Copies every property value of <paramref name="source"/> over this material's values.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (k, v) in source.colors)
        {
            colors[k] = v;
        }

        foreach (var (k, v) in source.floats)
        {
            floats[k] = v;
        }

        foreach (var (k, v) in source.vectors)
        {
            vectors[k] = v;
        }

        foreach (var (k, v) in source.textures)
        {
            textures[k] = v;
        }
    }

    internal override void DestroyInternal() => destroyed = true;

    /// <inheritdoc/>
    public override string ToString() => destroyed ? "null" : $"{name} ({materialShader.name})";
}
