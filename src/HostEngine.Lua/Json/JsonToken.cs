namespace HostEngine.Lua.Json;

/// <summary>The tokens <see cref="JsonReader"/> splits a text into.</summary>
public enum JsonToken
{
    /// <summary>The text ended (after white space), or a word that is no literal.</summary>
    NONE = 0,

    /// <summary>An opening brace (not taken).</summary>
    CURLY_OPEN = 1,

    /// <summary>A closing brace (taken).</summary>
    CURLY_CLOSE = 2,

    /// <summary>An opening bracket (not taken).</summary>
    SQUARED_OPEN = 3,

    /// <summary>A closing bracket (taken).</summary>
    SQUARED_CLOSE = 4,

    /// <summary>A colon (not taken).</summary>
    COLON = 5,

    /// <summary>A comma (taken).</summary>
    COMMA = 6,

    /// <summary>A double quote opening a string (not taken).</summary>
    STRING = 7,

    /// <summary>A minus or a digit opening a number (not taken).</summary>
    NUMBER = 8,

    /// <summary>The word true.</summary>
    TRUE = 9,

    /// <summary>The word false.</summary>
    FALSE = 10,

    /// <summary>The word null.</summary>
    NULL = 11,
}
