// JSON text to script tables and back, for the scripts (CS.VuziVevide.Json). The reader and the
// writer themselves live in the bridge (HostEngine.Lua.Json), beside their native halves; this
// class gives them the shell's runtime and the names the scripts call them by. Main thread only.
using HostEngine.Lua;
using HostEngine.Lua.Json;

namespace VuziVevide;

/// <summary>The JSON reader and writer for script tables.</summary>
public static class Json
{
    // The names failures start with: the operations as scripts call them.
    private const string ReadName = nameof(Json) + "." + nameof(Deserialize);
    private const string WriteName = nameof(Json) + "." + nameof(Serialize);

    /// <summary>
    /// One value read from the start of <paramref name="json"/> (text after it is ignored): objects
    /// and arrays as new tables, numbers as integers or floats, null as none. None for an absent
    /// text; a text that ends where a token is needed, or a bad \u escape, throws
    /// <see cref="FormatException"/>, which reaches a calling script as a Lua error. A table comes
    /// as a handle: dispose it when done, so that Lua can collect the tables without waiting for
    /// the handle's finaliser.
    /// </summary>
    public static object? Deserialize(string? json) => json is null ? null : new Parser(json).Read();

    /// <summary>The JSON text of <paramref name="obj"/>; a table that contains itself throws <see cref="InvalidOperationException"/> naming the cycle.</summary>
    public static string Serialize(object? obj) => new Serializer().Write(obj);

    /// <summary>
    /// <see cref="Deserialize"/> for scripts: reads the text at stack index 1 (its UTF-8 bytes, no
    /// C# string) and pushes the value, with no C# handle on the tables, so they are garbage as
    /// soon as the script drops them. Returns 1.
    /// </summary>
    public static int DeserializeOnStack(ref LuaStack stack)
    {
        JsonReader.Push(ref stack, 1, ReadName);
        return 1;
    }

    /// <summary><see cref="Serialize"/> for scripts: writes the value at stack index 1 and pushes the text as a Lua string, with no C# string between. Returns 1.</summary>
    public static int SerializeOnStack(ref LuaStack stack)
    {
        new JsonWriter(WriteName).Push(ref stack, 1);
        return 1;
    }

    /// <summary>Reads one JSON text into the shell's runtime; one per call of <see cref="Deserialize"/>.</summary>
    public sealed class Parser
    {
        private readonly JsonReader json;

        /// <summary>A reader of <paramref name="json"/> (read as UTF-8; lone surrogates become U+FFFD).</summary>
        public Parser(string json) => this.json = new JsonReader(json, ReadName);

        internal object? Read() => json.Read(LuaManager.runtime);
    }

    /// <summary>Writes one value as JSON; one per call of <see cref="Serialize"/>.</summary>
    public sealed class Serializer
    {
        private readonly JsonWriter builder = new(WriteName);

        internal string Write(object? value) => builder.Write(value);
    }
}
