using System.Text.Json;

namespace VuziVevide.Content;

/// <summary>The script key of a desktop SDK answer (sdk.json), which the content tool and the Player's watch both build with.</summary>
internal static class SdkAnswerKey
{
    /// <summary>The "key" text of the answer at <paramref name="file"/>; none when it names none. A malformed answer throws <see cref="JsonException"/>.</summary>
    public static string? Read(string file)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(file));
        var root = document.RootElement;
        var key = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("key", out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
        return string.IsNullOrEmpty(key) ? null : key;
    }
}
