/*
 * Generates the reference pages in memory and then either writes them into a folder or compares
 * them with the files already there. Both modes use the same map from page name to text and
 * compare whole texts, so any difference in content counts. Execute picks the mode from the option
 * given, and Stale does the comparing for the check.
 */
namespace VuziVevide.Tool;

/// <summary>"vv docs": writes the generated reference pages of the guide, or checks them.</summary>
internal sealed class DocsCommand : ICommand
{
    public CommandSyntax Syntax { get; } = new(
        "docs", "write the guide's generated reference pages (components, script API)",
        null,
        $"""
        Give either --out DIR or --check DIR. The pages come from the code: the component kinds and
        their saved fields, and every script-facing class and member with the first line of its XML
        summary. Regenerate after adding a component, a saved field or a registration:
        {ReferenceDocs.Command}
        """,
        new CommandOption("--out", "DIR", "write the generated pages into DIR (the guide's are in docs/reference);\npages that are already up to date are not rewritten"),
        new CommandOption("--check", "DIR", "write nothing; name the pages of DIR that differ from what would be\nwritten, and fail (exit code 1) when any does"));

    public int Execute(CommandArguments args, TextWriter output, TextWriter error)
    {
        var checkDir = args.Text("--check");
        var check = checkDir is not null;
        // Comparing the two flags catches both mistakes at once: true and true means both options
        // were given, false and false means neither. Past this line exactly one folder is named.
        if (check == (args.Text("--out") is not null))
            throw new UsageException(check ? "give either --out DIR or --check DIR, not both" : "missing --out DIR or --check DIR");
        var outDir = checkDir ?? args.Required("--out");
        if (outDir.Length == 0)
            throw new UsageException("the folder must not be empty");
        if (File.Exists(outDir))
            throw new ToolException($"{outDir}: is a file, not a folder");

        var pages = ReferenceDocs.Generate();
        if (check)
        {
            var stale = Stale(outDir, pages);
            // Names each differing page before failing, so one run shows the full list. A missing
            // folder is no special case: its pages count as missing files.
            foreach (var name in stale)
                error.WriteLine($"vv docs: {Path.Combine(outDir, name)} differs from the code; run: {ReferenceDocs.Command}");
            if (stale.Count > 0)
                return CommandLine.Failed;
            output.WriteLine($"{pages.Count} pages in {outDir} match the code");
            return CommandLine.Ok;
        }

        // Only the writing mode gets here, which keeps --check from creating anything on disk.
        Directory.CreateDirectory(outDir);
        var written = 0;
        foreach (var (name, text) in pages)
        {
            var path = Path.Combine(outDir, name);
            // A page with equal text is left alone and keeps its file time. It counts as unchanged
            // in the summary: 5 pages with 2 written are reported as 3 unchanged.
            if (File.Exists(path) && File.ReadAllText(path) == text)
                continue;
            // Written beside, flushed and moved over, so a page is never half-written.
            HostEngine.AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
            written++;
        }

        output.WriteLine($"{pages.Count} pages in {outDir}: {written} written, {pages.Count - written} unchanged");
        return CommandLine.Ok;
    }

    /// <summary>The pages whose file is missing or differs from the generated text.</summary>
    public static List<string> Stale(string dir, IReadOnlyDictionary<string, string> pages) =>
        [.. pages.Where(p => !File.Exists(Path.Combine(dir, p.Key)) || File.ReadAllText(Path.Combine(dir, p.Key)) != p.Value).Select(p => p.Key)];
}
