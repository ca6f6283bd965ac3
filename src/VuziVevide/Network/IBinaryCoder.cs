namespace VuziVevide;

/// <summary>A compiled layout that writes a script value to the wire and reads one back. Immutable, shared by all sessions.</summary>
public interface IBinaryCoder
{
    /// <summary>Writes <paramref name="obj"/> (a script table for structs and arrays, or none).</summary>
    void Encode(ProtocolWriter writer, object? obj);

    /// <summary>Reads one value; tables are created in the reader's runtime. Never reads past the current frame.</summary>
    object? Decode(ProtocolReader reader);
}
