// Turns one source file into the assets it stores, by extension, checking each on the way so that a
// broken file fails the build with its name instead of failing later in the Player.
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using HostEngine;

namespace VuziVevide.Content;

/// <summary>The assets one source file stores, the asset paths it references, and lines for the build to print.</summary>
internal sealed record ImportedFile(IReadOnlyList<BundleFileAsset> assets, IReadOnlyList<string> references, IReadOnlyList<string>? notes = null);

internal static class AssetImporters
{
    /// <summary>The fixed initialisation vector of script enciphering, as the chunk loader expects it.</summary>
    public const string ScriptIv = "Tz4pLm8qVxY=";

    private static readonly HashSet<string> TextExtensions = [".txt", ".json", ".bytes", ".csv", ".xml", ".lua", ".md", ".html", ".yaml", ".yml"];

    public static ImportedFile Import(SourceFile source, byte[]? key)
    {
        var bytes = File.ReadAllBytes(source.fullPath);
        try
        {
            return source.extension switch
            {
                ".lua" when source.assetPath.StartsWith(AssetPaths.lua, StringComparison.Ordinal) => ImportScript(source, bytes, key),
                var e when TextExtensions.Contains(e) => Single(source, "text", bytes),
                ".png" or ".jpg" or ".jpeg" => ImportImage(source, bytes),
                ".wav" or ".ogg" or ".mp3" => ImportSound(source, bytes),
                ".ttf" or ".otf" => ImportFont(source, bytes),
                ".mat" => ImportMaterial(source, bytes),
                ".prefab" => TemplateImporter.Import(source, bytes, "template"),
                ".scene" => TemplateImporter.Import(source, bytes, "scene"),
                ".renderpipeline" => Single(source, RenderPipelineAsset.Kind, Checked(source, bytes)),
                ".anim" => Single(source, AnimationClip.Kind, Checked(source, bytes, (b, f) => AnimationClip.Parse(b, f))),
                ".controller" => ImportController(source, bytes),
                _ => throw new ContentBuildException($"{source.fullPath}: unsupported file type '{source.extension}'"),
            };
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{source.fullPath}: {JsonError(e)}", e);
        }
        catch (Exception e) when (e is AudioDecodeException or ImageDecodeException or FormatException or InvalidOperationException)
        {
            throw new ContentBuildException($"{source.fullPath}: {e.Message}", e);
        }
    }

    /// <summary>
    /// A JSON syntax error as one line and column counted from 1; the reader's own message counts
    /// from 0 and repeats the position, so only its first sentence is kept.
    /// </summary>
    internal static string JsonError(JsonException e)
    {
        var reason = e.Message;
        var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = reason.IndexOf(" Path:", StringComparison.Ordinal);
        }

        reason = (cut >= 0 ? reason[..cut] : reason).TrimEnd();
        return e.LineNumber is { } line
            ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {reason}"
            : $"{(e.Path is null ? "" : e.Path + ": ")}{reason}";
    }

    private static ImportedFile ImportScript(SourceFile source, byte[] bytes, byte[]? key)
    {
        if (LuaSyntaxCheck.Check(bytes) is { } error)
        {
            // Lua's own "LINE: message" after the path reads as the usual "file:line: message".
            throw new ContentBuildException($"{source.fullPath}:{error}");
        }

        return Single(source, "text", key is null ? bytes : EncipherScript(bytes, key));
    }

    /// <summary>
    /// A JSON asset read with the engine's own reader (render-pipeline settings by default), so the build
    /// fails where the Player would.
    /// </summary>
    private static byte[] Checked(SourceFile source, byte[] bytes, Action<byte[], string>? read = null)
    {
        try
        {
            if (read is null)
                RenderPipelineAsset.Parse(bytes, source.fullPath);
            else
                read(bytes, source.fullPath);
        }
        catch (FormatException e)
        {
            // The reader's message already names the file and the key.
            throw new ContentBuildException(e.Message, e);
        }

        return bytes;
    }

    /// <summary>
    /// An animator controller: its state machine checked whole; the clips its states play are references,
    /// so a missing clip fails the build and the clips' bundle becomes a dependency.
    /// </summary>
    private static ImportedFile ImportController(SourceFile source, byte[] bytes)
    {
        var clips = new List<string>();
        Checked(source, bytes, (b, f) => AnimatorController.Parse(b, f, resolveClip: null, clipPaths: clips));
        return new ImportedFile([new BundleFileAsset(source.name, AnimatorController.Kind, bytes)], clips.Distinct(StringComparer.Ordinal).ToList());
    }

    private static ImportedFile Single(SourceFile source, string kind, byte[] data, JsonObject? settings = null) =>
        new([new BundleFileAsset(source.name, kind, data, settings)], []);

    /// <summary>DES-CBC with PKCS#7 padding, the key given and the fixed IV: what the chunk loader deciphers.</summary>
    public static byte[] EncipherScript(byte[] plain, byte[] key)
    {
#pragma warning disable CA5351 // The script format fixes DES; the game's chunk loader deciphers exactly this.
        using var des = DES.Create();
#pragma warning restore CA5351
        des.Key = key;
        return des.EncryptCbc(plain, Convert.FromBase64String(ScriptIv), PaddingMode.PKCS7);
    }

    private static ImportedFile ImportImage(SourceFile source, byte[] bytes)
    {
        var image = ImageDecoder.Decode(bytes, source.fullPath);
        var sprite = new JsonObject
        {
            ["texture"] = source.name,
            ["rect"] = new JsonArray(0, 0, image.width, image.height),
            ["pivot"] = new JsonArray(0.5, 0.5),
            ["pixelsPerUnit"] = 100,
            ["border"] = new JsonArray(0, 0, 0, 0),
        };

        // Optional sprite settings beside the image: "<file>.meta" with any of the keys above but "texture".
        var metaPath = source.fullPath + ".meta";
        if (File.Exists(metaPath))
        {
            JsonNode? parsed;
            try
            {
                parsed = JsonNode.Parse(File.ReadAllBytes(metaPath));
            }
            catch (JsonException e)
            {
                throw new ContentBuildException($"{metaPath}: {JsonError(e)}", e);
            }

            var meta = parsed as JsonObject ?? throw new ContentBuildException($"{metaPath}: sprite settings must be a JSON object");
            foreach (var (field, value) in meta)
            {
                var expected = field switch { "rect" => 4, "pivot" => 2, "border" => 4, "pixelsPerUnit" => 0, _ => -1 };
                if (expected < 0)
                {
                    throw new ContentBuildException($"{metaPath}: $.{field}: unknown sprite setting");
                }

                if (expected == 0 ? value is not JsonValue v || !v.TryGetValue<double>(out var ppu) || ppu <= 0
                        : value is not JsonArray a || a.Count != expected || a.Any(n => n is not JsonValue nv || !nv.TryGetValue<double>(out _)))
                {
                    throw new ContentBuildException($"{metaPath}: $.{field}: expected {(expected == 0 ? "a positive number" : expected + " numbers")}");
                }

                sprite[field] = value!.DeepClone();
            }
        }

        var texture = new JsonObject { ["width"] = image.width, ["height"] = image.height };
        return new ImportedFile(
            [new BundleFileAsset(source.name, "texture", bytes, texture), new BundleFileAsset(source.name, "sprite", null, sprite)], []);
    }

    private static ImportedFile ImportSound(SourceFile source, byte[] bytes)
    {
        var decoded = AudioDecoder.Decode(bytes, source.fullPath);
        var settings = new JsonObject { ["channels"] = decoded.channels, ["frequency"] = decoded.frequency, ["samples"] = decoded.samples.Length / decoded.channels };
        return Single(source, "audio", bytes, settings);
    }

    private static ImportedFile ImportFont(SourceFile source, byte[] bytes)
    {
        var tag = bytes.Length >= 4 ? bytes.AsSpan(0, 4) : [];
        if (!(tag.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || tag.SequenceEqual("OTTO"u8) || tag.SequenceEqual("true"u8) || tag.SequenceEqual("ttcf"u8)))
        {
            throw new ContentBuildException($"{source.fullPath}: not a TrueType or OpenType font");
        }

        return Single(source, "font", bytes);
    }

    private static ImportedFile ImportMaterial(SourceFile source, byte[] bytes)
    {
        var root = JsonNode.Parse(bytes) as JsonObject ?? throw new ContentBuildException($"{source.fullPath}: a material must be a JSON object");
        var references = new List<string>();
        CollectPaths(root, references);
        return new ImportedFile([new BundleFileAsset(source.name, "material", bytes)], references);
    }

    private static void CollectPaths(JsonNode? node, List<string> into)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o)
                {
                    CollectPaths(v, into);
                }

                break;
            case JsonArray a:
                foreach (var v in a)
                {
                    CollectPaths(v, into);
                }

                break;
            case JsonValue v when v.TryGetValue<string>(out var s) && s.StartsWith("Assets/", StringComparison.Ordinal):
                into.Add(s);
                break;
        }
    }
}
