using System.Globalization;

namespace VuziVevide.Tool.Serving;

/// <summary>
/// One byte range of a file, parsed from "bytes=a-b", "bytes=a-" or "bytes=-n". Several ranges
/// are not supported and fall back to the whole file, which a client must accept.
/// </summary>
public readonly record struct ByteRange(ByteRangeKind Kind, long Start, long End)
{
    /// <summary>Bytes in the range (inclusive end).</summary>
    public long Length => End - Start + 1;

    public static ByteRange Parse(string? header, long fileLength)
    {
        var whole = new ByteRange(ByteRangeKind.Whole, 0, fileLength - 1);
        var unsatisfiable = new ByteRange(ByteRangeKind.Unsatisfiable, 0, -1);
        if (header is null)
            return whole;
        var text = header.Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            return whole;
        var wanted = text["bytes=".Length..].Trim();
        var dash = wanted.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0 || wanted.Contains(',', StringComparison.Ordinal))
            return whole;
        var first = wanted[..dash].Trim();
        var last = wanted[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            // "-n": the last n bytes.
            if (!TryDigits(last, out var suffix))
                return whole;
            if (suffix == 0 || fileLength == 0)
                return unsatisfiable;
            return new ByteRange(ByteRangeKind.Partial, Math.Max(0, fileLength - suffix), fileLength - 1);
        }

        if (!TryDigits(first, out var start))
            return whole;
        long end;
        if (last.Length == 0)
            end = fileLength - 1;
        else if (!TryDigits(last, out end) || end < start)
            return whole;
        if (start >= fileLength)
            return unsatisfiable;
        return new ByteRange(ByteRangeKind.Partial, start, Math.Min(end, fileLength - 1));
    }

    private static bool TryDigits(string text, out long value)
    {
        value = 0;
        return text.Length > 0 && text.All(char.IsAsciiDigit)
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
