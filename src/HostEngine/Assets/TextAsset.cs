using System.Text;

namespace HostEngine;

/// <summary>A text file stored in a bundle: its raw bytes and their UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] data;
    private string? decoded;

    /// <summary>A text asset over raw bytes; the text is decoded as UTF-8 on first read.</summary>
    public TextAsset(byte[] bytes) => data = bytes;

    /// <summary>A text asset holding the given text (stored as UTF-8 bytes).</summary>
    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text)) => decoded = text;

    /// <summary>The stored bytes, exactly as stored (a copy is not made: do not change them).</summary>
    public byte[] bytes => data;

    /// <summary>The bytes as UTF-8 text; a leading byte-order mark is dropped.</summary>
    public string text => decoded ??= new StreamReader(new MemoryStream(data, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true).ReadToEnd();

    /// <inheritdoc/>
    public override string ToString() => text;

    // An asset has no scene state: destroying it only marks it.
    internal override void DestroyInternal() => destroyed = true;
}
