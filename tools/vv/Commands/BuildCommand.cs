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

        var builder = new ContentBuilder(positionals[0], outDir, key, version, new ConsoleProgress(error));
        var result = builder.Build();
        output.WriteLine($"built {result.bundles} bundles from {result.assets} assets into {Path.Combine(outDir, "bundles")}: "
            + $"{result.written} written, {result.unchanged} unchanged, {result.removed} removed; version {version}");
        return CommandLine.Ok;
    }
}
