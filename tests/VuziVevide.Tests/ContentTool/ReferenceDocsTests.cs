/*
 * Compares the generated reference pages with the checked-in copies, with the registered script
 * surface and with what the docs command writes. The first test reads the repository's own
 * docs/reference folder, so it fails after a change to the documented code until the pages are
 * regenerated. The command is tested in a temporary folder through Run, and page content is tested
 * on the output of ReferenceDocs.Generate directly.
 */
using VuziVevide.Tool;

namespace VuziVevide.Tests.ContentTool;

/// <summary>The guide's generated pages match the code, and "vv docs" writes and checks them.</summary>
public sealed class ReferenceDocsTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries to the first one holding VuziVevide.slnx, so
    /// the depth of the build output doesn't matter. Throws if no parent has it.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VuziVevide.slnx")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException("the repository root above " + AppContext.BaseDirectory);
    }

    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Checked_in_reference_pages_match_what_the_generator_writes_now()
    {
        var dir = Path.Combine(RepoRoot(), "docs", "reference");
        var stale = DocsCommand.Stale(dir, ReferenceDocs.Generate());
        Assert.True(stale.Count == 0,
            $"docs/reference is out of date with the code ({string.Join(", ", stale)}); regenerate it with: {ReferenceDocs.Command}");
    }

    [Fact]
    public void Docs_writes_the_pages_once_and_check_names_a_page_that_drifted()
    {
        using var temp = new TempFolder();
        var out1 = Run("docs", "--out", temp["ref"]);
        Assert.True(out1.code == 0, out1.error);
        Assert.Contains("2 written", out1.output);
        // The pages are already up to date, so a second run must leave them alone.
        Assert.Contains("0 written", Run("docs", "--out", temp["ref"]).output);
        Assert.Equal(0, Run("docs", "--check", temp["ref"]).code);

        var page = Path.Combine(temp["ref"], ReferenceDocs.ScriptApiPage);
        File.AppendAllText(page, "hand edit\n");
        var check = Run("docs", "--check", temp["ref"]);
        Assert.Equal(1, check.code);
        Assert.Contains(ReferenceDocs.ScriptApiPage + " differs from the code; run: ./vv docs --out docs/reference", check.error);
        // Writing and checking exclude each other, so giving both is a usage error (2), unlike a
        // drifted page (1).
        Assert.Equal(2, Run("docs", "--out", temp["ref"], "--check", temp["ref"]).code);
    }

    [Fact]
    public void Pages_cover_every_component_kind_and_every_registered_member()
    {
        var pages = ReferenceDocs.Generate();
        var components = pages[ReferenceDocs.ComponentsPage];
        foreach (var kind in new[] { "## Image", "## UIComponent", "## RectTransform", "| `sprite` |", "| `controllers` |" })
            Assert.Contains(kind, components);
        var api = pages[ReferenceDocs.ScriptApiPage];
        // Delegates and enums are left out, so this loop demands no heading or member row for
        // them.
        foreach (var line in VuziVevide.Bindings.ScriptBindings.Create().SurfaceEntries().Where(e => e.Kind is not ("Delegate" or "Enum")))
        {
            Assert.Contains($"### {line.ScriptName}\n", api);
            Assert.Contains($"| `{line.Member}` |", api);
        }
        // Overloads share one table row, with their signatures joined by <br>.
        Assert.Contains("| `LoadPanel` | static method | `(string template, Transform parent): UIComponent`<br>`(string template, int layer): UIComponent` |", api);
    }
}
