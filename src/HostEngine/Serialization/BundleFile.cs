// The bundle file format: a zip archive with one entry per asset, named "<kind>/<asset name>", and a
// table of contents "bundle.json" listing every asset with its kind and settings. Written by the
// content tool and read by the engine through this one class, so both sides agree by construction.
// Output is deterministic: entries sorted, fixed timestamps, the same compression for the same bytes.
using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>One asset of a bundle file: its name, kind, stored bytes (null for assets made only of settings) and settings.</summary>
public sealed class BundleFileAsset
{
    /// <summary>An asset with its name, kind, stored bytes (null for an asset made only of settings) and settings.</summary>
    public BundleFileAsset(string name, string kind, byte[]? data, JsonObject? settings = null)
    {
        this.name = name;
        this.kind = kind;
        this.data = data;
        this.settings = settings;
    }

    /// <summary>Asset name, unique within its kind in the bundle.</summary>
    public readonly string name;
    /// <summary>Asset kind (what sort of content it is, which decides its reader): the first part of the entry name.</summary>
    public readonly string kind;
    /// <summary>The stored bytes, or null for an asset made only of settings.</summary>
    public readonly byte[]? data;
    /// <summary>The asset's settings from the table of contents, or null when it has none.</summary>
    public readonly JsonObject? settings;

    /// <summary>The archive entry that holds the bytes.</summary>
    public string EntryName => kind + "/" + name;
}

/// <summary>Failure to read a bundle file: not an archive, truncated, no table of contents, a duplicate or missing entry.</summary>
public sealed class BundleFormatException : Exception
{
    /// <summary>A bundle file that does not fit the format, with the reason.</summary>
    public BundleFormatException(string message) : base(message) { }

    /// <summary>A bundle file that does not fit the format, with the reason and the reader's own error.</summary>
    public BundleFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Reads and writes bundle files.</summary>
public static class BundleFile
{
    /// <summary>The table-of-contents entry of every bundle file.</summary>
    public const string TocEntry = "bundle.json";

    /// <summary>The format number written into the table of contents.</summary>
    public const int FormatVersion = 1;

    // A fixed stamp so that the same assets give the same bytes.
    private static readonly DateTimeOffset FixedStamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes a bundle file with the assets sorted by entry name (ordinal).</summary>
    /// <exception cref="ArgumentException">Two assets share a name and kind, or a name is not a valid entry name.</exception>
    public static void Write(Stream output, string bundleName, IEnumerable<BundleFileAsset> assets)
    {
        var sorted = assets.OrderBy(a => a.EntryName, StringComparer.Ordinal).ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new JsonArray();
        foreach (var asset in sorted)
        {
            if (asset.name.Length == 0 || asset.kind.Length == 0 || asset.name.Contains('/') || asset.kind.Contains('/'))
            {
                throw new ArgumentException($"invalid asset name or kind '{asset.kind}/{asset.name}'");
            }

            if (!seen.Add(asset.EntryName))
            {
                throw new ArgumentException($"two assets named '{asset.name}' of kind '{asset.kind}'");
            }

            var item = new JsonObject { ["name"] = asset.name, ["kind"] = asset.kind, ["stored"] = asset.data is not null };
            if (asset.settings is not null)
            {
                item["settings"] = asset.settings.DeepClone();
            }

            list.Add(item);
        }

        var toc = new JsonObject { ["format"] = FormatVersion, ["bundle"] = bundleName, ["assets"] = list };
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        WriteEntry(zip, TocEntry, JsonSerializer.SerializeToUtf8Bytes(toc, new JsonSerializerOptions { WriteIndented = true }));
        foreach (var asset in sorted)
        {
            if (asset.data is not null)
            {
                WriteEntry(zip, asset.EntryName, asset.data);
            }
        }
    }

    /// <summary>Writes a bundle file into a byte array.</summary>
    public static byte[] WriteToBytes(string bundleName, IEnumerable<BundleFileAsset> assets)
    {
        using var memory = new MemoryStream();
        Write(memory, bundleName, assets);
        return memory.ToArray();
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] data)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedStamp;
        using var stream = entry.Open();
        stream.Write(data);
    }

    /// <summary>
    /// The most bytes one bundle file may hold once inflated, all its entries together. Far above any
    /// real bundle; it stops a small crafted file from inflating into gigabytes of memory.
    /// </summary>
    public const long MaxInflatedBytes = 1L << 30;

    /// <summary>Reads a whole bundle file from bytes; <paramref name="source"/> names it in failures.</summary>
    /// <returns>The bundle name recorded in the file and its assets in stored order.</returns>
    /// <exception cref="BundleFormatException">The bytes are not a valid bundle file.</exception>
    public static (string bundleName, List<BundleFileAsset> assets) Read(byte[] bytes, string source) =>
        Read(bytes, source, MaxInflatedBytes);

    /// <summary>As <see cref="Read(byte[], string)"/> with another limit on the inflated total.</summary>
    internal static (string bundleName, List<BundleFileAsset> assets) Read(byte[] bytes, string source, long maxInflatedBytes)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            long declared = 0;
            foreach (var entry in zip.Entries)
            {
                if (!entries.TryAdd(entry.FullName, entry))
                {
                    throw new BundleFormatException($"{source}: duplicate entry '{entry.FullName}'");
                }

                // Every entry is read whole into memory: refuse before inflating anything when the
                // declared sizes already pass the limit (each entry is then held to its declared size).
                declared += entry.Length;
                if (entry.Length > Array.MaxLength || declared > maxInflatedBytes)
                {
                    throw new BundleFormatException($"{source}: entry '{entry.FullName}' takes the inflated size to {declared} bytes, "
                        + $"more than the {maxInflatedBytes} a bundle may hold");
                }
            }

            if (!entries.TryGetValue(TocEntry, out var tocEntry))
            {
                throw new BundleFormatException($"{source}: not a bundle file (no {TocEntry})");
            }

            var toc = JsonNode.Parse(ReadEntry(tocEntry, source)) as JsonObject
                ?? throw new BundleFormatException($"{source}: {TocEntry} is not a JSON object");
            if (toc["format"]?.GetValue<int>() != FormatVersion)
            {
                throw new BundleFormatException($"{source}: unsupported bundle format {toc["format"]?.ToJsonString() ?? "(none)"}");
            }

            var bundleName = toc["bundle"]?.GetValue<string>() ?? "";
            var assets = new List<BundleFileAsset>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var node in toc["assets"] as JsonArray ?? [])
            {
                var item = node as JsonObject ?? throw new BundleFormatException($"{source}: asset list holds a non-object");
                var name = item["name"]?.GetValue<string>() ?? "";
                var kind = item["kind"]?.GetValue<string>() ?? "";
                if (name.Length == 0 || kind.Length == 0)
                {
                    throw new BundleFormatException($"{source}: asset without name or kind");
                }

                var entryName = kind + "/" + name;
                if (!names.Add(entryName))
                {
                    throw new BundleFormatException($"{source}: duplicate asset '{entryName}'");
                }

                byte[]? data = null;
                if (item["stored"]?.GetValue<bool>() == true)
                {
                    if (!entries.TryGetValue(entryName, out var dataEntry))
                    {
                        throw new BundleFormatException($"{source}: missing entry '{entryName}'");
                    }

                    data = ReadEntry(dataEntry, source);
                }

                assets.Add(new BundleFileAsset(name, kind, data, item["settings"]?.DeepClone() as JsonObject));
            }

            return (bundleName, assets);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or InvalidOperationException or FormatException)
        {
            throw new BundleFormatException($"{source}: not a valid bundle file ({e.Message})", e);
        }
    }

    /// <summary>Inflates one entry, holding it to its declared size and checking its CRC-32.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, string source)
    {
        var data = new byte[entry.Length];
        using var stream = entry.Open();
        var filled = 0;
        while (filled < data.Length)
        {
            var read = stream.Read(data, filled, data.Length - filled);
            if (read == 0)
            {
                throw new BundleFormatException($"{source}: entry '{entry.FullName}' is truncated ({filled} of {data.Length} bytes)");
            }

            filled += read;
        }

        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) != 0)
        {
            throw new BundleFormatException($"{source}: entry '{entry.FullName}' inflates to more than its declared {data.Length} bytes");
        }

        var crc = Crc32.HashToUInt32(data);
        if (crc != entry.Crc32)
        {
            throw new BundleFormatException($"{source}: entry '{entry.FullName}' is damaged (CRC-32 {crc:x8}, recorded {entry.Crc32:x8})");
        }

        return data;
    }
}
