// The content build's bundle index: every bundle and its direct dependencies, stored as the asset
// "AssetBundleManifest" of kind "index" in the index bundle "Bundles".
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>Reads and writes the bundle index text.</summary>
public static class BundleIndexFile
{
    /// <summary>The name of the index bundle.</summary>
    public const string IndexBundleName = "Bundles";

    /// <summary>The asset name of the index inside the index bundle.</summary>
    public const string IndexAssetName = "AssetBundleManifest";

    /// <summary>The asset kind of the index.</summary>
    public const string Kind = "index";

    /// <summary>Writes the index as UTF-8 JSON, bundles in the given order.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles)
    {
        var list = new JsonArray();
        foreach (var (name, deps) in bundles)
        {
            list.Add(new JsonObject { ["name"] = name, ["dependencies"] = new JsonArray(deps.Select(d => (JsonNode?)d).ToArray()) });
        }

        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["bundles"] = list }, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads the index: bundle names in stored order, each with its direct dependencies.</summary>
    /// <exception cref="BundleFormatException">The text is not a valid index.</exception>
    public static List<KeyValuePair<string, string[]>> Read(byte[] json, string source)
    {
        try
        {
            var result = new List<KeyValuePair<string, string[]>>();
            var root = JsonNode.Parse(json) as JsonObject ?? throw new BundleFormatException($"{source}: index is not a JSON object");
            foreach (var node in root["bundles"] as JsonArray ?? throw new BundleFormatException($"{source}: index has no bundle list"))
            {
                var name = node?["name"]?.GetValue<string>() ?? throw new BundleFormatException($"{source}: index entry without a name");
                var deps = (node["dependencies"] as JsonArray ?? []).Select(d => d?.GetValue<string>() ?? "").ToArray();
                result.Add(new(name, deps));
            }

            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new BundleFormatException($"{source}: not a valid bundle index ({e.Message})", e);
        }
    }
}
