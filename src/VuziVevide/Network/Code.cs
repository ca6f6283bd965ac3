namespace VuziVevide;

/// <summary>
/// The sixteen value codes of the game protocol. A schema names a code by its number; each has a
/// fixed little-endian wire form and a default used when a request table lacks the field.
/// </summary>
public enum Code
{
    /// <summary>1 byte: true is 0xFF, false 0x00; only 0xFF decodes as true.</summary>
    Boolean = 0,

    /// <summary>2 bytes, signed.</summary>
    Int16 = 1,

    /// <summary>2 bytes, unsigned.</summary>
    UInt16 = 2,

    /// <summary>4 bytes, signed.</summary>
    Int32 = 3,

    /// <summary>4 bytes, unsigned.</summary>
    UInt32 = 4,

    /// <summary>8 bytes, signed.</summary>
    Int64 = 5,

    /// <summary>8 bytes, unsigned.</summary>
    UInt64 = 6,

    /// <summary>4 bytes, IEEE-754 binary32.</summary>
    Single = 7,

    /// <summary>8 bytes, IEEE-754 binary64.</summary>
    Double = 8,

    /// <summary>8 bytes: the 64-bit binary form of a date-time (ticks in bits 0–61, kind in 62–63).</summary>
    DateTime = 9,

    /// <summary>A 7-bit variable-length byte count, then UTF-8 bytes.</summary>
    String = 10,

    /// <summary>4 × binary32: r, g, b, a. Default opaque white.</summary>
    Color = 11,

    /// <summary>2 × signed 32-bit: x, y.</summary>
    Vector2i = 12,

    /// <summary>2 × binary32: x, y.</summary>
    Vector2f = 13,

    /// <summary>3 × signed 32-bit: x, y, z.</summary>
    Vector3i = 14,

    /// <summary>3 × binary32: x, y, z.</summary>
    Vector3f = 15,
}
