namespace VuziVevide;

/// <summary>One field of a struct layout: its name in script tables, and either a primitive code or a coder for arrays and nested structs.</summary>
public readonly struct NamedCoder
{
    /// <summary>The key under which the field lives in script tables.</summary>
    public readonly string name;

    /// <summary>The primitive code; meaningful only when <see cref="coder"/> is none.</summary>
    public readonly Code code;

    /// <summary>The coder of an array or nested struct field; none for a primitive field.</summary>
    public readonly IBinaryCoder? coder;

    /// <summary>Creates the field record.</summary>
    public NamedCoder(string name, Code code, IBinaryCoder? coder)
    {
        this.name = name;
        this.code = code;
        this.coder = coder;
        key = new NetworkManager.NameKey(name);
    }

    /// <summary>The name as a prepared key.</summary>
    internal readonly NetworkManager.NameKey key;
}
