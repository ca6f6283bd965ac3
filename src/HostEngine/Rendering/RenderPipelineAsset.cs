// Render-pipeline settings as an asset: a JSON text
//   { "antiAliasing": 4, "maxLightsPerObject": 2, "shadows": "Disable" }
// (every key optional; unknown keys and out-of-range values are errors naming the key). The content
// build checks and packs ".renderpipeline" files as the asset kind "renderpipeline"; the engine
// reads the same text with the same code.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>
/// What the drawing honours of a render pipeline: multisample anti-aliasing (where the backend's
/// screen has samples), how many lights light one object, and which shadows are wanted (neither
/// backend draws shadows: a request for them is logged once).
/// </summary>
public sealed class RenderPipelineAsset : EngineObject
{
    /// <summary>The asset kind in bundles.</summary>
    public const string Kind = "renderpipeline";

    private static readonly int[] SampleCounts = [1, 2, 4, 8];

    /// <summary>Multisample anti-aliasing samples: 1 (off), 2, 4 or 8.</summary>
    public int antiAliasing { get; set; } = 1;

    /// <summary>Lights (besides the ambient light) that light one object, 0 to 4; fewer is cheaper.</summary>
    public int maxLightsPerObject { get; set; } = LightingState.MaxLights;

    /// <summary>The shadows asked for.</summary>
    public ShadowQuality shadows { get; set; } = ShadowQuality.Disable;

    /// <summary>Reads a settings text; <paramref name="source"/> names it in failures.</summary>
    /// <exception cref="FormatException">The text is not valid settings, with the key and the reason.</exception>
    public static RenderPipelineAsset Parse(ReadOnlySpan<byte> utf8, string source)
    {
        JsonNode? json;
        try
        {
            json = JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }

        if (json is not JsonObject o)
            throw new FormatException($"{source}: $: render-pipeline settings must be a JSON object");
        var asset = new RenderPipelineAsset();
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case "antiAliasing":
                    var samples = Whole(value, source, key);
                    if (Array.IndexOf(SampleCounts, samples) < 0)
                        throw new FormatException($"{source}: $.{key}: anti-aliasing is 1, 2, 4 or 8 samples, not {samples}");
                    asset.antiAliasing = samples;
                    break;
                case "maxLightsPerObject":
                    var lights = Whole(value, source, key);
                    if (lights is < 0 or > LightingState.MaxLights)
                        throw new FormatException($"{source}: $.{key}: from 0 to {LightingState.MaxLights} lights, not {lights}");
                    asset.maxLightsPerObject = lights;
                    break;
                case "shadows":
                    if (value is not JsonValue v || !v.TryGetValue<string>(out var text) || !Enum.TryParse<ShadowQuality>(text, false, out var quality)
                        || int.TryParse(text, out _))
                        throw new FormatException($"{source}: $.{key}: expected one of {string.Join(", ", Enum.GetNames<ShadowQuality>())}");
                    asset.shadows = quality;
                    break;
                default:
                    throw new FormatException($"{source}: $.{key}: unknown render-pipeline setting");
            }
        }

        return asset;
    }

    internal override void DestroyInternal() => destroyed = true;

    private static int Whole(JsonNode? value, string source, string key) =>
        value is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new FormatException($"{source}: $.{key}: expected a whole number");
}
