/*
 * Checks how Manifest turns text into a version and bundle entries, how Write turns entries back
 * into text, and which bundle names are accepted. The parsing tests feed handwritten lines to the
 * constructor, and the round trip sends Write's output through that same constructor, so both
 * sides must agree on lines of sum, length and name split by '|'. The tests share only the
 * checksum constant.
 */
namespace VuziVevide.Tests.Bundles;

public sealed class ManifestTests
{
    private const string Sum = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void Entries_and_the_first_version_line_are_read_other_lines_ignored()
    {
        // Two lines qualify as entries. The rest drop out for different reasons: an empty line, a
        // second line without '|', the length 'x', two fields, four fields and an empty length.
        var text = $" 1.0.7 \r\n\r\n{Sum}|20480|prefabs@ui\r\n1.0.8\r\n{Sum}|x|bad\r\na|b\r\na|1|b|c\r\n{Sum}| -5 |lua\n{Sum}||empty\r";
        var manifest = new Manifest(text);
        // Spaces stay in the version but are tolerated around a length, so ' -5 ' below reads as
        // -5.
        Assert.Equal(" 1.0.7 ", manifest.version);
        Assert.Equal(["prefabs@ui", "lua"], manifest.infos.Keys);
        Assert.Equal(new Manifest.Info("prefabs@ui", 20480, Sum, false), manifest.infos["prefabs@ui"]);
        Assert.Equal(-5, manifest.infos["lua"].length);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_text_gives_no_version_and_no_entries(string? text)
    {
        var manifest = new Manifest(text);
        Assert.Null(manifest.version);
        Assert.Empty(manifest.infos);
    }

    [Fact]
    public void Entries_without_a_version_line_leave_the_version_none()
    {
        Assert.Null(new Manifest($"{Sum}|1|a").version);
    }

    [Fact]
    public void A_duplicate_bundle_name_fails()
    {
        Assert.Throws<ArgumentException>(() => new Manifest($"1\n{Sum}|1|a\n{Sum}|2|a"));
    }

    [Fact]
    public void Written_manifest_reads_back_and_infos_compare_all_three_fields()
    {
        // A line carries only sum, length and name, so the fourth argument, true for the first
        // entry, must not count in the equality. The upper-case sum must come back in its own
        // case.
        var infos = new[] { new Manifest.Info("a", 1, Sum, true), new Manifest.Info("Bundles", 2, Sum.ToUpperInvariant(), false) };
        var manifest = new Manifest(Manifest.Write("2.0", infos));
        Assert.Equal("2.0", manifest.version);
        Assert.Equal(infos, manifest.infos.Values);
        Assert.NotEqual(new Manifest.Info("a", 1, Sum.ToUpperInvariant(), false), infos[0]);
        Assert.NotEqual(new Manifest.Info("a", 2, Sum, false), infos[0]);
    }

    [Theory]
    [InlineData("1.0", "a|b")]
    [InlineData("1.0", "a\nforged")]
    [InlineData("1.0", "a\r")]
    [InlineData("1.0", "")]
    [InlineData("1.0\n2.0", "a")]
    [InlineData("1|0", "a")]
    public void Writing_a_field_that_would_forge_or_drop_a_line_fails(string version, string bundle)
    {
        // Written unchecked, 'a|b' would give a line of four fields, which the reader skips, and a
        // line break would start an extra line.
        Assert.Throws<ArgumentException>(() => Manifest.Write(version, [new Manifest.Info(bundle, 1, Sum, false)]));
    }

    [Theory]
    [InlineData("prefabs@ui", null)]
    [InlineData("Bundles", null)]
    [InlineData("bundles", null)]
    [InlineData("manifest.1.0", null)]
    [InlineData("downloading2", null)]
    [InlineData(null, "is empty")]
    [InlineData("", "is empty")]
    [InlineData(".", "is a folder step")]
    [InlineData("..", "is a folder step")]
    [InlineData("a/b", "holds a path separator")]
    [InlineData("a\\b", "holds a path separator")]
    [InlineData("/etc", "holds a path separator")]
    [InlineData("a\0b", "holds a NUL character")]
    [InlineData("\0", "holds a NUL character")]
    [InlineData("manifest", "is reserved for the manifest")]
    [InlineData("Manifest", "is reserved for the manifest")]
    [InlineData("MANIFEST", "is reserved for the manifest")]
    [InlineData("downloading", "is reserved for the staging folder")]
    [InlineData("DownLoading", "is reserved for the staging folder")]
    public void Only_plain_file_names_outside_the_folder_layout_are_safe_bundle_names(string? name, string? refusal)
    {
        // Reserved names are matched whole and without regard to case, so 'MANIFEST' is refused
        // while 'manifest.1.0' and 'downloading2' pass.
        Assert.Equal(refusal, Manifest.BundleNameRefusal(name));
        Assert.Equal(refusal is null, Manifest.IsSafeBundleName(name));
    }
}
