// The content build: walks an Assets/ tree, maps every file to (bundle, asset) with the shell's own
// path rule, imports it by its extension, and writes one bundle file per bundle, the index bundle
// "Bundles" and the manifest. Bundles are assembled in memory and compared with the file already in
// the output folder, so an unchanged bundle is never rewritten; all ordering is ordinal, so the same
// sources always give the same bytes.
using HostEngine;

namespace VuziVevide.Content;

/// <summary>What a build did.</summary>
internal readonly record struct BuildResult(int bundles, int assets, int written, int unchanged, int removed);

/// <summary>One source file on its way into a bundle.</summary>
internal sealed record SourceFile(string fullPath, string assetPath, string bundle, string name, string extension);

/// <summary>Builds the content folder from an Assets/ tree.</summary>
internal sealed class ContentBuilder(string sourceDir, string outDir, byte[]? key, string version,
    IProgress<(int done, int total, string what)>? progress = null)
{
    /// <summary>Lines the importers had to say (a baked navigation mesh's size and time), in source order.</summary>
    public List<string> Notes { get; } = [];

    public BuildResult Build()
    {
        var sources = CollectSources();
        var bundles = new SortedDictionary<string, BundleBuild>(StringComparer.Ordinal);
        var owners = new Dictionary<(string bundle, string kind, string name), SourceFile>();
        var total = sources.Count;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            progress?.Report((i, total + 1, source.assetPath));
            var imported = AssetImporters.Import(source, key);
            if (imported.notes is { } notes)
            {
                Notes.AddRange(notes);
            }
            if (!bundles.TryGetValue(source.bundle, out var build))
            {
                bundles.Add(source.bundle, build = new BundleBuild());
            }

            foreach (var asset in imported.assets)
            {
                if (!owners.TryAdd((source.bundle, asset.kind, asset.name), source))
                {
                    var other = owners[(source.bundle, asset.kind, asset.name)];
                    throw new ContentBuildException($"{source.fullPath}: asset '{asset.name}' ({asset.kind}) of bundle '{source.bundle}' "
                        + $"is also made by {other.fullPath}");
                }

                build.assets.Add(asset);
            }

            foreach (var reference in imported.references)
            {
                if (!ResourceManager.TryMapPath(reference, out var refBundle, out var refName))
                {
                    throw new ContentBuildException($"{source.fullPath}: reference '{reference}' is not a valid asset path");
                }

                build.references.Add((reference, refBundle, refName, source));
            }
        }

        var names = new HashSet<(string bundle, string name)>(owners.Keys.Select(k => (k.bundle, k.name)));
        var index = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        foreach (var (bundleName, build) in bundles)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (reference, refBundle, refName, source) in build.references)
            {
                if (!names.Contains((refBundle, refName)))
                {
                    throw new ContentBuildException($"{source.fullPath}: references missing asset '{reference}'");
                }

                if (refBundle != bundleName)
                {
                    deps.Add(refBundle);
                }
            }

            index.Add(new(bundleName, deps.ToList()));
        }

        var bundlesDir = Path.Combine(outDir, "bundles");
        Directory.CreateDirectory(bundlesDir);
        var previous = ReadPreviousManifest(bundlesDir);
        var entries = new List<Manifest.Info>();
        int written = 0, unchanged = 0;
        foreach (var (bundleName, build) in bundles)
        {
            var bytes = BundleFile.WriteToBytes(bundleName, build.assets);
            (WriteIfChanged(Path.Combine(bundlesDir, bundleName), bytes) ? ref written : ref unchanged)++;
            entries.Add(Entry(bundleName, bytes));
        }

        var indexBytes = BundleFile.WriteToBytes(BundleIndexFile.IndexBundleName,
            [new BundleFileAsset(BundleIndexFile.IndexAssetName, BundleIndexFile.Kind, BundleIndexFile.Write(index))]);
        (WriteIfChanged(Path.Combine(bundlesDir, BundleIndexFile.IndexBundleName), indexBytes) ? ref written : ref unchanged)++;
        entries.Add(Entry(BundleIndexFile.IndexBundleName, indexBytes));

        // Bundles of the previous build that this one no longer makes are removed, and nothing else:
        // only names listed in the old manifest are touched, never other files of the folder.
        var removed = 0;
        var current = new HashSet<string>(entries.Select(e => e.bundle), StringComparer.Ordinal);
        foreach (var old in previous.infos.Keys)
        {
            var file = Path.Combine(bundlesDir, old);
            if (!current.Contains(old) && Manifest.IsSafeBundleName(old) && File.Exists(file))
            {
                File.Delete(file);
                removed++;
            }
        }

        var manifest = System.Text.Encoding.UTF8.GetBytes(Manifest.Write(version, entries));
        WriteIfChanged(Path.Combine(bundlesDir, Manifest.FileName), manifest);
        progress?.Report((total + 1, total + 1, "done"));
        return new BuildResult(entries.Count, owners.Count, written, unchanged, removed);
    }

    private static Manifest.Info Entry(string bundle, byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return new Manifest.Info(bundle, bytes.Length, ResourceManager.GetMD5(stream), false);
    }

    private static Manifest ReadPreviousManifest(string bundlesDir)
    {
        var file = Path.Combine(bundlesDir, Manifest.FileName);
        try
        {
            return new Manifest(File.Exists(file) ? File.ReadAllText(file) : null);
        }
        catch (ArgumentException)
        {
            // A damaged old manifest only means nothing is known to be stale.
            return new Manifest(null);
        }
    }

    /// <summary>Writes the bytes unless the file already holds exactly them; true when written.</summary>
    private static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return false;
        }

        // Write beside and move over, so an interrupted build never leaves a half-written bundle.
        AtomicFile.WriteAllBytes(path, bytes);
        return true;
    }

    private List<SourceFile> CollectSources()
    {
        var root = Path.GetFullPath(sourceDir);
        var sources = new List<SourceFile>();
        foreach (var file in EnumerateSourceFiles(root))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.EndsWith(".meta", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            // Bundle names become manifest lines ("sum|length|bundle"): a "|" or a line break in a
            // name would forge or drop a line, so such names are refused wherever they occur.
            if (relative.Any(c => c == '|' || char.IsControl(c)))
            {
                throw new ContentBuildException($"{file}: the path holds a '|', a line break or another control character, "
                    + "which cannot be written into the manifest; rename it");
            }

            var extension = Path.GetExtension(file).ToLowerInvariant();
            var assetPath = "Assets/" + relative;
            if (extension == ".lua" && assetPath.StartsWith(AssetPaths.lua, StringComparison.Ordinal))
            {
                // Scripts are stored as ".bytes" text assets, the names the chunk loader asks for.
                assetPath = assetPath[..^extension.Length] + ".bytes";
            }

            if (!ResourceManager.TryMapPath(assetPath, out var bundle, out var name))
            {
                throw new ContentBuildException($"{file}: the path rule gives no bundle for '{assetPath}' "
                    + "(content files live in a folder under Assets/Arts/, in Assets/Arts/Scenes/, or under Assets/Lua/)");
            }

            // "bundles" is the index bundle "Bundles" on a file system that ignores case.
            if (!Manifest.IsSafeBundleName(bundle) || string.Equals(bundle, BundleIndexFile.IndexBundleName, StringComparison.OrdinalIgnoreCase)
                || name.Length == 0)
            {
                throw new ContentBuildException($"{file}: bundle name '{bundle}' or asset name '{name}' cannot be used as a file name");
            }

            sources.Add(new SourceFile(file, assetPath, bundle, name, extension));
        }

        sources.Sort((a, b) => string.CompareOrdinal(a.assetPath, b.assetPath));
        return sources;
    }

    /// <summary>
    /// Every file under <paramref name="root"/>, skipping names that start with ".". A symbolic link to
    /// a file inside the tree is read as that file; a link that leads out of the tree, to a folder
    /// (which could loop or pull in a tree twice) or nowhere fails the build naming the link.
    /// </summary>
    private static IEnumerable<string> EnumerateSourceFiles(string root)
    {
        var realRoot = Path.TrimEndingDirectorySeparator(new DirectoryInfo(root).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? root);
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(root));
        while (pending.TryPop(out var folder))
        {
            foreach (var entry in folder.EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                if (entry.Name.StartsWith('.'))
                {
                    continue;
                }

                if (entry.LinkTarget is { } linkTarget)
                {
                    var target = entry.ResolveLinkTarget(returnFinalTarget: true);
                    if (target is null || !target.Exists)
                    {
                        throw new ContentBuildException($"{entry.FullName}: symbolic link to '{linkTarget}', which does not exist");
                    }

                    if (target is DirectoryInfo)
                    {
                        throw new ContentBuildException($"{entry.FullName}: symbolic link to the folder '{target.FullName}'; "
                            + "links to folders are not followed, copy the folder in instead");
                    }

                    if ((!IsInside(realRoot, target.FullName) && !IsInside(root, target.FullName)) || ThroughFolderLink(target))
                    {
                        throw new ContentBuildException($"{entry.FullName}: symbolic link to '{target.FullName}', outside the source folder {root}");
                    }

                    yield return entry.FullName;
                }
                else if (entry is DirectoryInfo directory)
                {
                    pending.Push(directory);
                }
                else
                {
                    yield return entry.FullName;
                }
            }
        }
    }

    /// <summary>True when a folder on the way to <paramref name="target"/> is itself a link (it may lead anywhere).</summary>
    private static bool ThroughFolderLink(FileSystemInfo target)
    {
        for (var folder = Path.GetDirectoryName(target.FullName); folder is not null; folder = Path.GetDirectoryName(folder))
        {
            if (new DirectoryInfo(folder).LinkTarget is not null)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsInside(string root, string path) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private sealed class BundleBuild
    {
        public readonly List<BundleFileAsset> assets = [];
        public readonly List<(string reference, string bundle, string name, SourceFile source)> references = [];
    }
}
