namespace VuziVevide.Tool;

/// <summary>"vv build": packs an Assets tree into bundles, the bundle index and the manifest.</summary>
internal sealed class BuildCommand : ICommand
{
    public string Name => "build";

    public string Summary => "pack an Assets/ tree into bundles, the index and the manifest";

    public string Usage => """
        usage: vv build SRC --out CONTENT [--key BASE64] [--version V]

          SRC            the Assets/ folder of the content sources
          --out CONTENT  output folder; bundles go to CONTENT/bundles/
          --key BASE64   the 8-byte script key (Base64); Lua modules are enciphered with it.
                         Without it they are stored plain.
          --version V    the content version written as the manifest's first line (default 0.0.0)

        Unchanged bundles are not rewritten; the same sources always give the same bytes.

        """;

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var (positionals, options) = CommandLine.Parse(args, "--out", "--key", "--version");
        if (positionals.Count != 1)
        {
            throw new UsageException(positionals.Count == 0 ? "missing SRC" : "expected one SRC folder");
        }

        if (!options.TryGetValue("--out", out var outDir) || outDir.Length == 0)
        {
            throw new UsageException("missing --out CONTENT");
        }

        byte[]? key = null;
        if (options.TryGetValue("--key", out var keyText))
        {
            // The key's text never goes into a message: say only what is wrong with it.
            try
            {
                key = Convert.FromBase64String(keyText);
            }
            catch (FormatException)
            {
                throw new UsageException("--key is not valid Base64");
            }

            if (key.Length != 8)
            {
                throw new UsageException($"--key must decode to 8 bytes (it decodes to {key.Length})");
            }
        }

        var version = options.GetValueOrDefault("--version", "0.0.0");
        if (version.Length == 0 || version.Contains('|') || version.Contains('\n') || version.Contains('\r'))
        {
            throw new UsageException("--version must be a non-empty text without '|' or line breaks");
        }

        if (!Directory.Exists(positionals[0]))
        {
            throw new UsageException($"SRC '{positionals[0]}' is not a folder");
        }

        CheckOutputFolder(outDir);
        var builder = new ContentBuilder(positionals[0], outDir, key, version, new ConsoleProgress(error));
        BuildResult result;
        try
        {
            result = builder.Build();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{e.Message} (building {positionals[0]} into {outDir})", e);
        }

        foreach (var note in builder.Notes)
        {
            output.WriteLine(note);
        }

        output.WriteLine($"built {result.bundles} bundles from {result.assets} assets into {Path.Combine(outDir, "bundles")}: "
            + $"{result.written} written, {result.unchanged} unchanged, {result.removed} removed; version {version}");
        return CommandLine.Ok;
    }

    /// <summary>Fails naming the path when --out (or its bundles/ folder) cannot be a folder we write into.</summary>
    private static void CheckOutputFolder(string outDir)
    {
        foreach (var path in new[] { outDir, Path.Combine(outDir, "bundles") })
        {
            if (File.Exists(path))
            {
                throw new ToolException($"{path}: is a file, not a folder (--out names the folder the content goes into)");
            }
        }

        var bundles = Path.Combine(outDir, "bundles");
        try
        {
            Directory.CreateDirectory(bundles);
            var probe = Path.Combine(bundles, ".vv-write-check");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{bundles}: cannot write there ({e.Message})", e);
        }
    }
}
