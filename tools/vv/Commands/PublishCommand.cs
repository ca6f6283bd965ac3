using System.Globalization;
using System.Text;
using HostEngine;

namespace VuziVevide.Tool;

/// <summary>
/// <c>vv publish CONTENT --out SERVER</c>: lays a built content folder out for a content server.
/// From CONTENT/bundles/manifest (a version line, then "md5|length|bundle" lines) and the bundle
/// files beside it, writes SERVER/bundles/&lt;bundle&gt;.&lt;md5&gt; for every bundle and then
/// SERVER/bundles/manifest.&lt;version&gt; (the manifest's bytes unchanged), so clients that see
/// the manifest find every file it names. Every bundle is checked against its length and MD5 first
/// and nothing is written when one fails. Older versions in SERVER stay; publishing the same
/// content again changes nothing; a version already published with other content is refused.
/// Each file is written under a temporary name, flushed, then renamed.
/// </summary>
internal sealed class PublishCommand : ICommand
{
    /// <summary>The one instance, listed in <see cref="CommandLine.All"/>.</summary>
    public static readonly PublishCommand Command = new();

    private static readonly char[] VersionForbidden = ['/', '\\', ':', '?', '#', '%', '*', '"', '<', '>', '|'];

    public CommandSyntax Syntax { get; } = new(
        "publish", "lay out built content for a content server",
        ("CONTENT", "the built content folder (its bundles/manifest and bundle files)"),
        """
        Publishes CONTENT into the content-server folder SERVER: bundles/<bundle>.<md5> for every
        bundle, then bundles/manifest.<version>. Versions published earlier stay in SERVER.
        """,
        new CommandOption("--out", "SERVER", "the content-server folder (created when missing)", Required: true));

    /// <summary>Runs the command with the arguments after "publish"; 0 ok, 1 failure, 2 usage.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors) => CommandLine.Invoke(Command, args, output, errors);

    public int Execute(CommandArguments args, TextWriter output, TextWriter error)
    {
        try
        {
            Publish(args.Positional!, args.Required("--out"), output);
            return CommandLine.Ok;
        }
        catch (PublishException e)
        {
            error.WriteLine($"vv publish: {e.Message}");
            return CommandLine.Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"vv publish: {e.Message}");
            return CommandLine.Failed;
        }
    }

    private static void Publish(string content, string server, TextWriter output)
    {
        var sourceFolder = Path.Combine(content, "bundles");
        var manifestPath = Path.Combine(sourceFolder, "manifest");
        if (!File.Exists(manifestPath))
            throw new PublishException($"{manifestPath}: not found (is CONTENT a built content folder?)");
        var manifestBytes = File.ReadAllBytes(manifestPath);
        var (version, entries) = ParseManifest(manifestPath, manifestBytes);

        // Everything is checked before the first byte is written.
        var problems = new List<string>();
        foreach (var entry in entries)
        {
            var source = Path.Combine(sourceFolder, entry.bundle);
            if (!File.Exists(source))
            {
                problems.Add($"{source}: missing");
                continue;
            }
            var length = new FileInfo(source).Length;
            if (length != entry.length)
            {
                problems.Add($"{source}: {length} bytes, the manifest says {entry.length}");
                continue;
            }
            var sum = ResourceManager.GetMD5(source);
            if (sum != entry.sum)
                problems.Add($"{source}: MD5 {sum}, the manifest says {entry.sum}");
        }
        if (problems.Count > 0)
            throw new PublishException($"{problems.Count} bundle(s) do not match {manifestPath}; nothing published:\n  " + string.Join("\n  ", problems));

        var targetFolder = Path.Combine(server, "bundles");
        var manifestTarget = Path.Combine(targetFolder, "manifest." + version);
        var manifestKept = File.Exists(manifestTarget);
        if (manifestKept && !File.ReadAllBytes(manifestTarget).AsSpan().SequenceEqual(manifestBytes))
        {
            throw new PublishException(
                $"{manifestTarget}: version {version} is already published with other content; clients that installed it would never see the change — publish under a new version");
        }

        foreach (var folder in new[] { server, targetFolder })
        {
            if (File.Exists(folder))
                throw new PublishException($"{folder}: is a file, not a folder (--out names the content-server folder)");
        }
        try
        {
            Directory.CreateDirectory(targetFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"{targetFolder}: cannot create the folder ({e.Message})");
        }
        var written = 0;
        foreach (var entry in entries)
        {
            var target = Path.Combine(targetFolder, entry.bundle + "." + entry.sum);
            // Named by its sum: a file already there with that length and sum is this bundle.
            if (File.Exists(target) && new FileInfo(target).Length == entry.length && ResourceManager.GetMD5(target) == entry.sum)
                continue;
            using (var source = File.OpenRead(Path.Combine(sourceFolder, entry.bundle)))
                AtomicFile.Copy(source, target, temporaryPath: AtomicFile.UniqueTemporaryPath(target));
            written++;
        }

        // The manifest goes last: once it is visible, every file it names is in place.
        if (!manifestKept)
            AtomicFile.WriteAllBytes(manifestTarget, manifestBytes, temporaryPath: AtomicFile.UniqueTemporaryPath(manifestTarget));

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"vv publish: version {version}: {entries.Count} bundle(s), {written} written, {entries.Count - written} already there; {(manifestKept ? "manifest already there" : "manifest written")} -> {Path.GetFullPath(targetFolder)}"));
    }

    /// <summary>The manifest's version and entries, read by the shell's own reader; names and version are checked as file names.</summary>
    private static (string Version, List<Manifest.Info> Entries) ParseManifest(string path, byte[] bytes)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new PublishException($"{path}: not UTF-8 text");
        }

        Manifest manifest;
        try
        {
            manifest = new Manifest(text);
        }
        catch (ArgumentException e)
        {
            throw new PublishException($"{path}: {e.Message}");
        }

        var entries = new List<Manifest.Info>();
        foreach (var info in manifest.infos.Values)
        {
            var refusal = Manifest.BundleNameRefusal(info.bundle);
            if (refusal is not null)
                throw new PublishException($"{path}: bundle name '{info.bundle}' {refusal}");
            entries.Add(info);
        }

        var version = manifest.version;
        if (version is null)
            throw new PublishException($"{path}: no version line");
        if (version.Length == 0 || version.Trim().Length != version.Length || version.IndexOfAny(VersionForbidden) >= 0
            || version.Any(char.IsControl) || version is "." or "..")
        {
            throw new PublishException(
                $"{path}: version '{version}' cannot name a file and address: no blanks at its ends, none of / \\ : ? # % * \" < > |");
        }
        return (version, entries);
    }

    private sealed class PublishException(string message) : Exception(message);
}
