// Shared reading of the animation JSON assets (clips and controllers): every failure names the file,
// the JSON path and the reason, as the other content formats do, so `vv build` and the Player report
// the same line for the same mistake.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>
/// Turns parsed JSON nodes into typed values and stops at the first mistake by throwing a
/// FormatException. A caller first runs the static ParseObject on the bytes, then makes a reader
/// with the same source name and hands it nodes along with their JSON paths. The reader tracks no
/// position itself, so a message points to the right place only if the caller builds the path
/// correctly. The optional readers treat an absent key and an explicit null alike, since both come
/// back as a null node.
/// </summary>
internal readonly struct AnimationJson(string source)
{
    public static JsonObject ParseObject(ReadOnlySpan<byte> utf8, string source, string what)
    {
        JsonNode? json;
        try
        {
            json = JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from 0, so 1 is added to each; the column
            // counts UTF-8 bytes, so it runs ahead of the characters after non-ASCII text.
            throw new FormatException($"{source}: not valid JSON (line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1})", e);
        }

        // A bare null parses to a null node, so it fails here together with arrays and plain
        // values.
        return json as JsonObject ?? throw new FormatException($"{source}: $: {what} must be a JSON object");
    }

    public FormatException Fail(string path, string reason) => new($"{source}: {path}: {reason}");

    public void OnlyKeys(JsonObject o, string path, params string[] known)
    {
        foreach (var (key, _) in o)
        {
            // Rejecting unknown keys makes a typo such as "lenght" fail at "$.lenght" instead of
            // silently leaving the default. System.Array is spelled out because Array alone names
            // the method below.
            if (System.Array.IndexOf(known, key) < 0)
                throw Fail($"{path}.{key}", $"unknown key (known: {string.Join(", ", known)})");
        }
    }

    public JsonObject Object(JsonNode? node, string path) => node as JsonObject ?? throw Fail(path, "expected an object");

    public JsonArray Array(JsonNode? node, string path) => node as JsonArray ?? throw Fail(path, "expected an array");

    public JsonArray OptionalArray(JsonObject o, string key, string path) => o[key] is null ? [] : Array(o[key], $"{path}.{key}");

    public string Text(JsonObject o, string key, string path)
    {
        if (o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { Length: > 0 } s)
            return s;
        throw Fail($"{path}.{key}", o[key] is null ? "missing (a text is needed)" : "expected a text that is not empty");
    }

    public string? OptionalText(JsonObject o, string key, string path) =>
        o[key] is null ? null
        : o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>()
        : throw Fail($"{path}.{key}", "expected a text");

    public float Number(JsonNode? node, string path)
    {
        // Quoted numbers such as "1.5" are refused, as the kind must be Number.
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d))
            return (float)d;
        throw Fail(path, "expected a number");
    }

    public float OptionalNumber(JsonObject o, string key, string path, float fallback) =>
        o[key] is null ? fallback : Number(o[key], $"{path}.{key}");

    public bool OptionalBool(JsonObject o, string key, string path, bool fallback) =>
        o[key] is null ? fallback
        : o[key] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>()
        : throw Fail($"{path}.{key}", "expected true or false");

    /// <summary>A tangent: a number, or the text "Infinity"/"-Infinity" (a step), as curves in templates are written.</summary>
    public float Tangent(JsonNode? node, string path)
    {
        // Only the two exact spellings pass as text, so "NaN" fails; anything that is not text
        // goes on to Number.
        if (node is JsonValue s && s.GetValueKind() == JsonValueKind.String)
        {
            return s.GetValue<string>() switch
            {
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw Fail(path, "expected a number, or \"Infinity\" or \"-Infinity\" for a step"),
            };
        }

        return Number(node, path);
    }

    public TEnum Enum<TEnum>(JsonObject o, string key, string path) where TEnum : struct, System.Enum
    {
        // TryParse also accepts digits, so "1" would pass as a value; the int check limits the
        // text to names, matched with case.
        if (o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String && System.Enum.TryParse<TEnum>(v.GetValue<string>(), false, out var value)
            && !int.TryParse(v.GetValue<string>(), out _))
            return value;
        throw Fail($"{path}.{key}", $"expected one of {string.Join(", ", System.Enum.GetNames<TEnum>())}");
    }
}
