/*
 * Tests publishing a built content folder to a server folder, where bundles are stored under their
 * MD5 sum and manifests under their version. Build writes the content by hand, Publish runs the
 * command on it, and ServerFiles lists what arrived. Most tests follow that path, damaging the
 * content, manifest or server copy in between. Refusals are checked by exit code, by message and
 * by the server folder staying as it was. A few cases go through CommandLine.Run instead, to cover
 * dispatch and the path errors of other commands.
 */
using System.Security.Cryptography;
using System.Text;
using VuziVevide.Tool;

namespace VuziVevide.Tests.ContentTool;

public sealed class PublishCommandTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string Content => temp["content"];

    private string Server => temp["server"];

    /// <summary>
    /// Lower-case hex is the form used both in manifest lines and in published file names, so one
    /// helper serves both.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Writes a built content folder: the bundle files and a manifest (CRLF line ends) listing them.</summary>
    private void Build(string version, params (string Bundle, string Text)[] bundles)
    {
        // A second call overwrites the manifest and the bundles it names; other bundle files from
        // an earlier call stay in the folder, unlisted.
        var folder = Path.Combine(Content, "bundles");
        Directory.CreateDirectory(folder);
        var manifest = new StringBuilder(version + "\r\n");
        foreach (var (bundle, text) in bundles)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            File.WriteAllBytes(Path.Combine(folder, bundle), bytes);
            // A manifest line is sum|length|name, and the length counts UTF-8 bytes, not
            // characters.
            manifest.Append($"{Md5(bytes)}|{bytes.Length}|{bundle}\r\n");
        }
        File.WriteAllText(Path.Combine(folder, "manifest"), manifest.ToString());
    }

    private (int Code, string Output, string Errors) Publish(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = PublishCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Gives relative paths with forward slashes in ordinal order, so lists compare equal on any
    /// platform. A server folder that was never created gives an empty list, which lets the refusal
    /// tests use Assert.Empty either way.
    /// </summary>
    private string[] ServerFiles() =>
        Directory.Exists(Server)
            ? [.. Directory.GetFiles(Server, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Server, f).Replace('\\', '/')).Order(StringComparer.Ordinal)]
            : [];

    [Fact]
    public void Publishing_two_versions_lays_out_sum_named_files_and_keeps_the_older_version()
    {
        Build("1.0.0", ("Bundles", "index v1"), ("textures@ui", "image v1"));
        Assert.Equal(0, Publish(Content, "--out", Server).Code);
        // Read now, because the next Build overwrites this manifest in the content folder.
        var firstManifest = File.ReadAllBytes(Path.Combine(Content, "bundles", "manifest"));

        Build("1.0.1", ("Bundles", "index v1"), ("textures@ui", "image v2"));
        Assert.Equal(0, Publish(Content, "--out", Server).Code);

        // Four bundle entries over two versions give three bundle files, since the unchanged
        // "index v1" has the same sum and is shared. The last entry must stay the "image v2" file:
        // it is read below as expected[4].
        string[] expected =
        [
            $"bundles/Bundles.{Md5(Encoding.UTF8.GetBytes("index v1"))}",
            "bundles/manifest.1.0.0",
            "bundles/manifest.1.0.1",
            $"bundles/textures@ui.{Md5(Encoding.UTF8.GetBytes("image v1"))}",
            $"bundles/textures@ui.{Md5(Encoding.UTF8.GetBytes("image v2"))}",
        ];
        Assert.Equal(expected.Order(StringComparer.Ordinal), ServerFiles());
        Assert.Equal(firstManifest, File.ReadAllBytes(Path.Combine(Server, "bundles", "manifest.1.0.0")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content, "bundles", "manifest")), File.ReadAllBytes(Path.Combine(Server, "bundles", "manifest.1.0.1")));
        Assert.Equal("image v2", File.ReadAllText(Path.Combine(Server, expected[4])));
    }

    [Fact]
    public void Publishing_the_same_content_again_changes_nothing()
    {
        Build("2.0", ("a", "alpha"), ("b", "beta"));
        Assert.Equal(0, Publish(Content, "--out", Server).Code);
        // Write times are compared as well as names, so rewriting a file with the same bytes would
        // also be noticed.
        var before = ServerFiles().ToDictionary(f => f, f => File.GetLastWriteTimeUtc(Path.Combine(Server, f)));

        var again = Publish(Content, "--out", Server);

        Assert.Equal(0, again.Code);
        Assert.Contains("0 written", again.Output);
        Assert.Equal(before, ServerFiles().ToDictionary(f => f, f => File.GetLastWriteTimeUtc(Path.Combine(Server, f))));
    }

    [Fact]
    public void A_damaged_server_copy_is_rewritten()
    {
        Build("2.0", ("a", "alpha"));
        Publish(Content, "--out", Server);
        var copy = Path.Combine(Server, "bundles", "a." + Md5(Encoding.UTF8.GetBytes("alpha")));
        // "alphx" is as long as "alpha", so a comparison of lengths alone would miss the damage
        // and leave the copy as it is.
        File.WriteAllText(copy, "alphx");

        Assert.Equal(0, Publish(Content, "--out", Server).Code);
        Assert.Equal("alpha", File.ReadAllText(copy));
    }

    /// <summary>
    /// The rows reach different checks: "hel" has 3 bytes where the manifest says 5, while "jello"
    /// keeps the length of "hello" and only its sum differs.
    /// </summary>
    [Theory]
    [InlineData("length", "3 bytes, the manifest says 5")]
    [InlineData("sum", "MD5")]
    [InlineData("missing", "missing")]
    public void A_bundle_that_does_not_match_the_manifest_is_named_and_nothing_is_published(string damage, string reason)
    {
        // The sound bundle is listed first, so a publisher that copied each bundle as it checked
        // it would leave "good" on the server and fail the last assertion.
        Build("1.0", ("good", "fine"), ("bad", "hello"));
        var bad = Path.Combine(Content, "bundles", "bad");
        switch (damage)
        {
            case "length": File.WriteAllText(bad, "hel"); break;
            case "sum": File.WriteAllText(bad, "jello"); break;
            default: File.Delete(bad); break;
        }

        var run = Publish(Content, "--out", Server);

        Assert.Equal(1, run.Code);
        Assert.Contains(bad, run.Errors);
        Assert.Contains(reason, run.Errors);
        Assert.Empty(ServerFiles());
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("manifest")]
    [InlineData("Manifest")]
    [InlineData("downloading")]
    [InlineData("a\0b")]
    public void A_bundle_name_that_cannot_be_a_file_name_is_refused_before_anything_is_written(string name)
    {
        Build("1.0", ("good", "fine"));
        var manifest = Path.Combine(Content, "bundles", "manifest");
        // The sum and length are well formed, so the name is the only thing wrong with the line.
        // It ends in a bare LF after CRLF lines, so the manifest reader has to accept both.
        File.AppendAllText(manifest, $"{Md5(Encoding.UTF8.GetBytes("x"))}|1|{name}\n");

        var run = Publish(Content, "--out", Server);

        Assert.Equal(1, run.Code);
        Assert.Contains($"bundle name '{name}'", run.Errors);
        Assert.Empty(ServerFiles());
    }

    [Fact]
    public void A_bundle_listed_twice_is_refused()
    {
        Build("1.0", ("good", "fine"));
        var manifest = Path.Combine(Content, "bundles", "manifest");
        // Index 0 is the version line, so index 1 is the line for "good", repeated exactly.
        File.AppendAllText(manifest, File.ReadAllLines(manifest)[1] + "\n");

        var run = Publish(Content, "--out", Server);

        Assert.Equal(1, run.Code);
        Assert.Contains("good", run.Errors);
        Assert.Empty(ServerFiles());
    }

    [Fact]
    public void Path_arguments_that_name_the_wrong_kind_of_thing_are_clear_errors()
    {
        Build("1.0", ("good", "fine"));
        File.WriteAllText(temp["a-file"], "x");

        var run = Publish(Content, "--out", temp["a-file"]);
        Assert.Equal(1, run.Code);
        Assert.Contains($"vv publish: {temp["a-file"]}: is a file, not a folder", run.Errors);

        var errors = new StringWriter();
        Assert.Equal(1, CommandLine.Run(["serve", temp["a-file"], "--port", "0"], TextWriter.Null, errors));
        Assert.Contains($"vv serve: {temp["a-file"]}: is a file, not a folder", errors.ToString());

        // A fresh writer keeps the serve message out of the text checked for gameserver.
        errors = new StringWriter();
        Assert.Equal(1, CommandLine.Run(["gameserver", "--script", temp.Path, "--port", "0"], TextWriter.Null, errors));
        Assert.Contains($"vv gameserver: {temp.Path}: is a folder, not a script file", errors.ToString());
    }

    /// <summary>
    /// Exit code 2 stands for a bad command line: publish has no arguments here, and serve has a
    /// folder but no --port.
    /// </summary>
    [Theory]
    [InlineData(0, "publish", "--help")]
    [InlineData(0, "serve", "--help")]
    [InlineData(2, "publish")]
    [InlineData(2, "serve", "somewhere")]
    public void The_tool_dispatches_publish_and_serve(int code, params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(code, CommandLine.Run(args, output, TextWriter.Null));
        if (code == 0)
            Assert.Contains($"usage: vv {args[0]}", output.ToString());
    }

    /// <summary>
    /// The version becomes part of the file name manifest.&lt;version&gt;. The row with a leading
    /// space also shows that the version isn't trimmed first, since the message must quote it with
    /// the space.
    /// </summary>
    [Theory]
    [InlineData("../1.0")]
    [InlineData(" 1.0")]
    [InlineData("1.0?x")]
    public void A_version_that_cannot_name_a_file_is_refused(string version)
    {
        Build(version, ("good", "fine"));
        var run = Publish(Content, "--out", Server);
        Assert.Equal(1, run.Code);
        Assert.Contains($"version '{version}'", run.Errors);
        Assert.Empty(ServerFiles());
    }

    [Fact]
    public void A_version_published_before_with_other_content_is_refused()
    {
        Build("1.0", ("a", "first"));
        Publish(Content, "--out", Server);
        var published = ServerFiles();
        Build("1.0", ("a", "second"));

        var run = Publish(Content, "--out", Server);

        Assert.Equal(1, run.Code);
        Assert.Contains("already published with other content", run.Errors);
        // "second" has another sum than "first", so a bundle copied before the refusal would show
        // up here as an extra name.
        Assert.Equal(published, ServerFiles());
    }

    /// <summary>
    /// Exit code 2 is a command line that doesn't parse, 1 is a well-formed one whose content
    /// folder doesn't exist, and 0 is help.
    /// </summary>
    [Theory]
    [InlineData(2, new string[0])]
    [InlineData(2, new[] { "content" })]
    [InlineData(2, new[] { "content", "--out" })]
    [InlineData(2, new[] { "content", "--out", "server", "--force" })]
    [InlineData(0, new[] { "--help" })]
    [InlineData(1, new[] { "no-such-content", "--out", "server" })]
    public void Arguments_are_checked(int code, string[] args)
    {
        // Attributes can hold only constants, so these three words stand for paths in the
        // temporary folder and are swapped here; options pass through unchanged.
        var run = Publish([.. args.Select(a => a is "content" or "server" or "no-such-content" ? temp[a] : a)]);
        Assert.Equal(code, run.Code);
        // Help goes to the output, while the usage after a mistake goes to the errors. A failure
        // with code 1 isn't checked for usage.
        if (code == 0)
            Assert.Contains("usage: vv publish", run.Output);
        if (code == 2)
            Assert.Contains("usage: vv publish", run.Errors);
    }
}
