using HostEngine;

namespace VuziVevide.Tool;

/// <summary>"vv inspect": lists a bundle file, the bundle index or a manifest.</summary>
internal sealed class InspectCommand : ICommand
{
    public CommandSyntax Syntax { get; } = new(
        "inspect", "list a bundle, the bundle index or a manifest",
        ("FILE", "a bundle file (the index bundle \"Bundles\" shows its index) or a manifest"),
        "Lists what FILE holds: a bundle's assets, the index's bundles and their dependencies,\nor a manifest's entries.");

    public int Execute(CommandArguments args, TextWriter output, TextWriter error)
    {
        var path = args.Positional!;
        var bytes = ReadFile(path);
        if (bytes.Length >= 2 && bytes[0] == (byte)'P' && bytes[1] == (byte)'K')
        {
            InspectBundle(path, bytes, output);
        }
        else
        {
            InspectManifest(path, bytes, output);
        }

        return CommandLine.Ok;
    }

    /// <summary>
    /// The bytes of an ordinary file no larger than any bundle may be. Devices, pipes and folders are
    /// refused by name: reading "/dev/zero" whole would never end.
    /// </summary>
    private static byte[] ReadFile(string path)
    {
        if (Directory.Exists(path))
        {
            throw new ToolException($"{path}: is a folder, not a bundle file or manifest");
        }

        if (!File.Exists(path))
        {
            throw new ToolException($"{path}: no such file");
        }

        // Devices and pipes report no length; opening a pipe would wait for a writer, so the length
        // is looked at before the file is opened.
        var length = new FileInfo(path).Length;
        if (length == 0)
        {
            throw new ToolException($"{path}: empty or not an ordinary file (a device or a pipe), neither a bundle file nor a manifest");
        }

        if (length > Array.MaxLength)
        {
            throw new ToolException($"{path}: {length} bytes, larger than any bundle file or manifest");
        }

        try
        {
            using var stream = File.OpenRead(path);
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{path}: cannot be read ({e.Message})", e);
        }
    }

    private static void InspectBundle(string path, byte[] bytes, TextWriter output)
    {
        List<BundleFileAsset> assets;
        string name;
        try
        {
            (name, assets) = BundleFile.Read(bytes, path);
        }
        catch (BundleFormatException e)
        {
            throw new ToolException(e.Message, e);
        }

        output.WriteLine($"bundle {name}: {assets.Count} assets, {bytes.Length} bytes, md5 {ResourceManager.GetMD5(new MemoryStream(bytes))}");
        foreach (var asset in assets)
        {
            var settings = asset.settings is null ? "" : " " + asset.settings.ToJsonString();
            output.WriteLine($"  {asset.kind,-9} {asset.name}  {(asset.data is null ? "-" : asset.data.Length + " bytes")}{settings}");
            if (asset.kind == BundleIndexFile.Kind && asset.data is not null)
            {
                try
                {
                    foreach (var (bundle, deps) in BundleIndexFile.Read(asset.data, path))
                    {
                        output.WriteLine($"    {bundle}{(deps.Length == 0 ? "" : " -> " + string.Join(", ", deps))}");
                    }
                }
                catch (BundleFormatException e)
                {
                    throw new ToolException(e.Message, e);
                }
            }
        }
    }

    private static void InspectManifest(string path, byte[] bytes, TextWriter output)
    {
        Manifest manifest;
        try
        {
            manifest = new Manifest(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (ArgumentException e)
        {
            throw new ToolException($"{path}: {e.Message}", e);
        }

        // A build always lists at least the index bundle; any text with a first line would otherwise
        // pass for a manifest of no bundles.
        if (manifest.infos.Count == 0 || manifest.infos.Values.Any(i => !IsSum(i.sum)))
        {
            throw new ToolException($"{path}: neither a bundle file nor a manifest (no lines \"md5|length|bundle\")");
        }

        output.WriteLine($"manifest {path}: version {manifest.version ?? "(none)"}, {manifest.infos.Count} bundles, "
            + $"{manifest.infos.Values.Sum(i => (long)i.length)} bytes");
        foreach (var info in manifest.infos.Values)
        {
            output.WriteLine($"  {info.sum}  {info.length,10}  {info.bundle}");
        }
    }

    private static bool IsSum(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
