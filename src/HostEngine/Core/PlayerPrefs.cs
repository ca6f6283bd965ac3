using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>
/// Persistent key-value settings (whole numbers, floats, texts) kept in "prefs.json" in the
/// persistent folder. Changes are saved at the end of the frame they were made in (and by
/// <see cref="Save"/>); a save writes a temporary file and renames it over the old one, so a crash
/// mid-write leaves the previous settings intact. A file that cannot be read (not JSON, not an
/// object, a repeated key, not UTF-8) is moved aside as "prefs.json.&lt;time&gt;.bad" and settings
/// start empty; one that cannot even be moved aside is never saved over. Main thread only.
/// </summary>
public static class PlayerPrefs
{
    internal const string FileName = "prefs.json";
    private static readonly Dictionary<string, JsonNode> Values = new(StringComparer.Ordinal);
    private static string? loadedFrom;
    private static bool dirty;

    // A prefs file that could neither be read nor moved aside: it is never saved over.
    private static string? blockedPath;

    /// <summary>Test seam: runs after the temporary file is complete and before it replaces the old one.</summary>
    internal static Action? beforeRename;

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Stores a whole number under the key (replacing any value of any type); saved at the end of the frame.</summary>
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <summary>Stores a float under the key (replacing any value of any type); saved at the end of the frame.</summary>
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    /// <summary>Stores a text under the key (null is stored as empty); saved at the end of the frame.</summary>
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? string.Empty));

    /// <summary>The whole number under the key (a float with no fraction counts), or <paramref name="defaultValue"/> when the key is missing or holds something else.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Get(key) is JsonValue v && v.TryGetValue(out int i) ? i
        : Get(key) is JsonValue f && f.TryGetValue(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d
        : defaultValue;

    /// <summary>The number under the key as a float, or <paramref name="defaultValue"/> when the key is missing or holds a text.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (Get(key) is not JsonValue v)
            return defaultValue;
        // A value set in this process holds the float (or the int) it was set with; one read from the file holds a JSON number.
        if (v.TryGetValue(out float f))
            return f;
        if (v.TryGetValue(out double d))
            return (float)d;
        return v.TryGetValue(out int i) ? i : defaultValue;
    }

    /// <summary>The text under the key, or <paramref name="defaultValue"/> when the key is missing or holds a number.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        Get(key) is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;

    /// <summary>True when the key holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return Values.ContainsKey(key);
    }

    /// <summary>Removes the key and its value; saved at the end of the frame. A missing key is no error.</summary>
    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (Values.Remove(key))
            dirty = true;
    }

    /// <summary>Removes every key; saved at the end of the frame.</summary>
    public static void DeleteAll()
    {
        EnsureLoaded();
        Values.Clear();
        dirty = true;
    }

    /// <summary>Writes unsaved changes now.</summary>
    public static void Save()
    {
        EnsureLoaded();
        if (!dirty || blockedPath == FilePath)
            return;
        var root = new JsonObject();
        foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[key] = value.DeepClone();
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var file = AtomicFile.Create(path))
        {
            using (var writer = new Utf8JsonWriter(file.Output, new JsonWriterOptions { Indented = true }))
                root.WriteTo(writer);
            file.Commit(beforeRename: beforeRename is { } hook ? _ => hook() : null);
        }
        dirty = false;
    }

    /// <summary>Saves if anything changed; the frame loop calls it at the end of each frame.</summary>
    internal static void SaveIfDirty()
    {
        if (!dirty)
            return;
        try
        {
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs: saving {FilePath} failed: {e.Message}");
        }
    }

    /// <summary>Forgets what is in memory so the next access reads the file again.</summary>
    internal static void Unload()
    {
        Values.Clear();
        loadedFrom = null;
        blockedPath = null;
        dirty = false;
    }

    private static void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        Values[key] = value;
        dirty = true;
    }

    private static JsonNode? Get(string key)
    {
        EnsureLoaded();
        return Values.GetValueOrDefault(key);
    }

    private static void EnsureLoaded()
    {
        var path = FilePath;
        if (loadedFrom == path)
            return;
        Values.Clear();
        dirty = false;
        loadedFrom = path;
        if (!File.Exists(path))
            return;
        try
        {
            Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection rather than overwrite it on the next save.
            Values.Clear();
            SetAside(path, e.Message);
        }
    }

    private static void Read(byte[] bytes)
    {
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8))
            text = text[3..];
        if (!System.Text.Unicode.Utf8.IsValid(text))
            throw new JsonException("the file is not UTF-8 text");
        // Bytes, not decoded text: a lenient decoding would turn bytes that are not UTF-8 into U+FFFD
        // and the next save would keep them so. A repeated key is refused rather than half-read.
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
            ?? throw new JsonException("the file does not hold an object");
        foreach (var (key, value) in root)
        {
            if (value is not null)
                Values[key] = value.DeepClone();
        }
    }

    private static void SetAside(string path, string reason)
    {
        var stamp = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = stamp + ".bad";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".bad";
        try
        {
            File.Move(path, aside);
            Debug.LogError($"PlayerPrefs: {path} is unreadable ({reason}); kept as {aside}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!File.Exists(path))
                return; // gone meanwhile: nothing left to protect
            // The file stays where it is, so no save may replace it.
            blockedPath = path;
            Debug.LogError($"PlayerPrefs: {path} is unreadable ({reason}) and cannot be set aside ({e.Message}); settings start empty and are not saved");
        }
    }
}
