namespace VuziVevide.Tool.Serving;

/// <summary>What a "Range" request header asks of a file of a given length.</summary>
public enum ByteRangeKind
{
    /// <summary>No usable range (absent, another unit, several ranges, malformed): send the whole file.</summary>
    Whole,

    /// <summary>One satisfiable range: send it with 206.</summary>
    Partial,

    /// <summary>A well-formed range that lies beyond the file: 416.</summary>
    Unsatisfiable,
}
