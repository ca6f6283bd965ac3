namespace VuziVevide.Tool;

/// <summary>"vv docs": writes the generated reference pages of the guide, or checks them.</summary>
internal sealed class DocsCommand : ICommand
{
    public string Name => "docs";

    public string Summary => "write the guide's generated reference pages (components, script API)";

    public string Usage => $"""
        usage: vv docs --out DIR
               vv docs --check DIR

          --out DIR      write the generated pages into DIR (the guide's are in docs/reference);
                         pages that are already up to date are not rewritten
          --check DIR    write nothing; name the pages of DIR that differ from what would be
                         written, and fail (exit code 1) when any does

        The pages come from the code: the component kinds and their saved fields, and every
        script-facing class and member with the first line of its XML summary. Regenerate after
        adding a component, a saved field or a registration: {ReferenceDocs.Command}

        """;

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var (positionals, options) = CommandLine.Parse(args, "--out", "--check");
        if (positionals.Count != 0)
            throw new UsageException($"unexpected argument '{positionals[0]}'");
        var check = options.TryGetValue("--check", out var checkDir);
        if (check == options.ContainsKey("--out"))
            throw new UsageException("give either --out DIR or --check DIR");
        var outDir = check ? checkDir! : options["--out"];
        if (outDir.Length == 0)
            throw new UsageException("the folder must not be empty");
        if (File.Exists(outDir))
            throw new ToolException($"{outDir}: is a file, not a folder");

        var pages = ReferenceDocs.Generate();
        if (check)
        {
            var stale = Stale(outDir, pages);
            foreach (var name in stale)
                error.WriteLine($"vv docs: {Path.Combine(outDir, name)} differs from the code; run: {ReferenceDocs.Command}");
            if (stale.Count > 0)
                return CommandLine.Failed;
            output.WriteLine($"{pages.Count} pages in {outDir} match the code");
            return CommandLine.Ok;
        }

        Directory.CreateDirectory(outDir);
        var written = 0;
        foreach (var (name, text) in pages)
        {
            var path = Path.Combine(outDir, name);
            if (File.Exists(path) && File.ReadAllText(path) == text)
                continue;
            // Written beside and moved over, so a page is never half-written.
            var temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            written++;
        }

        output.WriteLine($"{pages.Count} pages in {outDir}: {written} written, {pages.Count - written} unchanged");
        return CommandLine.Ok;
    }

    /// <summary>The pages whose file is missing or differs from the generated text.</summary>
    public static List<string> Stale(string dir, IReadOnlyDictionary<string, string> pages) =>
        [.. pages.Where(p => !File.Exists(Path.Combine(dir, p.Key)) || File.ReadAllText(Path.Combine(dir, p.Key)) != p.Value).Select(p => p.Key)];
}
