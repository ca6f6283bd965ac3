/*
 * Runs the vv command line inside the test process and checks its exit code, its two output
 * streams and the files it writes. Most tests lay out a source folder below a temporary root, call
 * Run, and then read the results through Manifest and AssetBundle, the types the game code itself
 * offers for them. Exit code 0 means success, 1 a source or path that cannot be used, and 2 a
 * wrong call of the command. Several tests also check that the script key does not show up in what
 * is printed.
 */
using System.Security.Cryptography;
using HostEngine;
using VuziVevide.Tool;

namespace VuziVevide.Tests.ContentTool;

public sealed class BuildCommandTests : IDisposable
{
    /// <summary>
    /// Base64 text of 8 bytes, the key size of DES and the length the command insists on.
    /// </summary>
    private const string Key = "VnpEZW1vSzE=";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case works in its own
    /// folder and Dispose removes it.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("vv-tests-").FullName;

    public void Dispose()
    {
        // An IOException during cleanup is swallowed, so a file still in use does not turn a
        // passed test into a failed one.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Walks up from the folder of the test binaries until an ancestor holds samples/Demo/Assets,
    /// so the tests do not depend on the working directory. Reaching the file system root without a
    /// match throws.
    /// </summary>
    private static string DemoAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "Demo", "Assets");
            if (Directory.Exists(candidate))
                return candidate;
        }

        throw new DirectoryNotFoundException("samples/Demo/Assets");
    }

    /// <summary>
    /// Calls the command in process with two writers in place of the console, which lets a test
    /// search both streams for text that must or must not appear.
    /// </summary>
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Maps file names to contents for the top level of the folder only; subfolders are left out.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void Building_the_demo_twice_gives_the_same_bytes_and_rewrites_nothing()
    {
        var first = Path.Combine(root, "one");
        var second = Path.Combine(root, "two");
        var result = Run("build", DemoAssets(), "--out", first, "--key", Key, "--version", "1.0.0");
        // The error text is passed as the assertion message, so a failed build shows its reason in
        // the test report.
        Assert.True(result.code == 0, result.error);
        Assert.DoesNotContain(Key, result.output + result.error);
        Assert.Equal(0, Run("build", DemoAssets(), "--out", second, "--key", Key, "--version", "1.0.0").code);
        var bundles = Path.Combine(first, "bundles");
        Assert.Equal(Snapshot(bundles), Snapshot(Path.Combine(second, "bundles")));

        // The write times are taken between the two builds. '0 written' is only what the command
        // reports, and the unchanged times prove that the files were left alone.
        var stamps = Directory.GetFiles(bundles).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var again = Run("build", DemoAssets(), "--out", first, "--key", Key, "--version", "1.0.0");
        Assert.Contains("0 written", again.output);
        Assert.All(stamps, s => Assert.Equal(s.Value, File.GetLastWriteTimeUtc(s.Key)));

        // The manifest lists every bundle file with its true length and sum, the index included.
        var manifest = new Manifest(File.ReadAllText(Path.Combine(bundles, "manifest")));
        Assert.Equal("1.0.0", manifest.version);
        // The index file 'Bundles' is itself an entry, so the loop below checks its length and sum
        // as well.
        Assert.Contains("Bundles", manifest.infos.Keys);
        foreach (var info in manifest.infos.Values)
        {
            var file = Path.Combine(bundles, info.bundle);
            Assert.Equal(new FileInfo(file).Length, info.length);
            Assert.Equal(ResourceManager.GetMD5(file), info.sum);
        }

        // The index bundle holds one manifest asset with the dependencies. The demo's UI prefabs
        // use sprites from the common atlas, so that bundle is the single direct dependency.
        var index = AssetBundle.Open(Path.Combine(bundles, "Bundles")).LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["atlas@common"], index.GetDirectDependencies("prefabs@ui"));
    }

    [Fact]
    public void Lua_modules_are_enciphered_the_way_the_chunk_loader_deciphers_them()
    {
        var output = Path.Combine(root, "out");
        Assert.Equal(0, Run("build", DemoAssets(), "--out", output, "--key", Key).code);
        // The module is looked up by its name without folder or extension. These are the stored
        // bytes, still enciphered.
        var stored = AssetBundle.Open(Path.Combine(output, "bundles", "lua")).LoadAsset<TextAsset>("Startup")!.bytes;
#pragma warning disable CA5351 // The script format is DES by definition.
        using var des = DES.Create();
#pragma warning restore CA5351
        des.Key = Convert.FromBase64String(Key);
        // Deciphering is done here with the platform's DES in CBC mode and PKCS7 padding instead
        // of the game's loader. The second argument is the initialization vector, which must match
        // the one used by the build, or the first block comes out wrong.
        var plain = des.DecryptCbc(stored, Convert.FromBase64String("Tz4pLm8qVxY="), PaddingMode.PKCS7);
        Assert.Equal(File.ReadAllBytes(Path.Combine(DemoAssets(), "Lua", "Startup.lua")), plain);

        // With --plain the stored bytes must equal the source file exactly, with no cipher and no
        // padding.
        var plainOut = Path.Combine(root, "plain");
        Assert.Equal(0, Run("build", DemoAssets(), "--out", plainOut, "--plain").code);
        Assert.Equal(File.ReadAllBytes(Path.Combine(DemoAssets(), "Lua", "Startup.lua")),
            AssetBundle.Open(Path.Combine(plainOut, "bundles", "lua")).LoadAsset<TextAsset>("Startup")!.bytes);
    }

    [Theory]
    [InlineData("Arts/Prefabs/UI/Bad.prefab", """{ "name": "B", "components": [ { "type": "Image", "fields": { "colour": [1, 1, 1, 1] } } ] }""", "$.components[0].fields.colour")]
    [InlineData("Arts/Prefabs/UI/Bad.prefab", """{ "name": "B", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "Assets/Arts/Atlas/None/X.png" } } } ] }""", "references missing asset 'Assets/Arts/Atlas/None/X.png'")]
    [InlineData("Arts/Atlas/A/Broken.png", "not a png", "cannot decode image")]
    [InlineData("Arts/Audios/A/Broken.wav", "not a wav", "not a WAV, OGG Vorbis or MP3 file")]
    [InlineData("Arts/Others/Thing.exe", "x", "unsupported file type '.exe'")]
    [InlineData("Plugins/Tool.txt", "x", "the path rule gives no bundle")]
    [InlineData("Arts/Manifest/X.txt", "x", "cannot be used as a file name")]
    [InlineData("Arts/Bundles/X.txt", "x", "cannot be used as a file name")]
    [InlineData("Arts/Downloading/X.txt", "x", "cannot be used as a file name")]
    [InlineData("Arts/Ot|hers/X.txt", "x", "cannot be written into the manifest")]
    [InlineData("Arts/Others\nforged/X.txt", "x", "cannot be written into the manifest")]
    [InlineData("Arts/Others/X\r.txt", "x", "cannot be written into the manifest")]
    [InlineData("Lua/Broken.lua", "local a = 1\nif a then\n  print(a)\n", "Broken.lua:4: 'end' expected (to close 'if' at line 2)")]
    [InlineData("Lua/UI/Typo.lua", "return function() retrun 1 end", "Typo.lua:1: syntax error near '1'")]
    [InlineData("Arts/Prefabs/UI/Bad.prefab", "{ \"name\": \"B\",\n  oops }", "not valid JSON, line 2, column 3: 'o' is an invalid start")]
    [InlineData("Arts/Materials/M/Bad.mat", "{\n\n  \"a\": ]", "line 3, column 8:")]
    public void Bad_sources_fail_naming_the_file_and_the_reason(string file, string content, string reason)
    {
        var source = Path.Combine(root, "Assets");
        // The rows name files in nested folders, so the parents have to exist before the file is
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(source, file))!);
        File.WriteAllText(Path.Combine(source, file), content);
        var result = Run("build", source, "--out", Path.Combine(root, "out"));
        Assert.Equal(1, result.code);
        // The full path is expected, so a user can open the faulty file straight from the message.
        Assert.Contains(Path.Combine(source, file), result.error);
        Assert.Contains(reason, result.error);
        // 'LineNumber' is how the JSON library words its own positions and '   at ' starts a stack
        // trace line. Neither may reach the user.
        Assert.DoesNotContain("LineNumber", result.error);
        Assert.DoesNotContain("   at ", result.error);
    }

    [Fact]
    public void A_malformed_meta_file_is_named_itself()
    {
        var source = Path.Combine(root, "Assets");
        var atlas = Directory.CreateDirectory(Path.Combine(source, "Arts", "Atlas", "A")).FullName;
        // A real image is copied in so that decoding succeeds and the meta file is the only thing
        // left to fail on.
        File.Copy(Path.Combine(DemoAssets(), "Arts", "Atlas", "Common", "Badge.png"), Path.Combine(atlas, "Badge.png"));
        // The array is closed with '}' instead of ']'. That brace is the 19th character of the
        // second line, which is the column expected below.
        File.WriteAllText(Path.Combine(atlas, "Badge.png.meta"), "{ \"pivot\": [0.5, 0.5],\n  \"border\": [1, 2 }");

        var result = Run("build", source, "--out", Path.Combine(root, "out"));
        Assert.Equal(1, result.code);
        Assert.Contains($"{Path.Combine(atlas, "Badge.png.meta")}: line 2, column 19:", result.error);
        Assert.DoesNotContain("LineNumber", result.error);
    }

    [Fact]
    public void Symbolic_links_out_of_the_source_folder_or_to_folders_are_refused_and_links_inside_are_read()
    {
        var source = Path.Combine(root, "Assets");
        var others = Directory.CreateDirectory(Path.Combine(source, "Arts", "Others")).FullName;
        File.WriteAllText(Path.Combine(others, "A.txt"), "inside");
        File.WriteAllText(Path.Combine(root, "secret.txt"), "SECRET");
        // This link points to a file within the source folder, so it is followed and becomes an
        // asset under the name of the link.
        File.CreateSymbolicLink(Path.Combine(others, "Same.txt"), Path.Combine(others, "A.txt"));
        var output = Path.Combine(root, "out");
        Assert.Equal(0, Run("build", source, "--out", output).code);
        Assert.Equal("inside", AssetBundle.Open(Path.Combine(output, "bundles", "others")).LoadAsset<TextAsset>("Same")!.text);

        var leak = Path.Combine(others, "Leak.txt");
        // The target lies beside the source folder, not in it. Reading it would put a file from
        // elsewhere into a bundle, so the build must stop and name both link and target.
        File.CreateSymbolicLink(leak, Path.Combine(root, "secret.txt"));
        var result = Run("build", source, "--out", output);
        Assert.Equal(1, result.code);
        Assert.Contains($"{leak}: symbolic link to '{Path.Combine(root, "secret.txt")}', outside the source folder", result.error);
        // The link has to go first, or the next build could fail on it instead of on the folder
        // link.
        File.Delete(leak);

        var folder = Path.Combine(source, "Arts", "Extra");
        // The link leads to the parent of the source folder, so following it would lead back into
        // the sources again and again.
        Directory.CreateSymbolicLink(folder, root);
        result = Run("build", source, "--out", output);
        Assert.Equal(1, result.code);
        Assert.Contains($"{folder}: symbolic link to the folder", result.error);
    }

    [Fact]
    public void An_output_path_that_is_a_file_or_unwritable_is_a_clear_error()
    {
        var source = Path.Combine(root, "Assets");
        Directory.CreateDirectory(Path.Combine(source, "Arts", "Others"));
        File.WriteAllText(Path.Combine(source, "Arts", "Others", "A.txt"), "a");
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "x");

        var result = Run("build", source, "--out", file);
        Assert.Equal(1, result.code);
        Assert.Contains($"vv build: error: {file}: is a file, not a folder", result.error);

        // A folder cannot be created below a file, so this fails in the file system rather than on
        // the path itself. The error must still name the path the user gave.
        result = Run("build", source, "--out", Path.Combine(file, "below"));
        Assert.Equal(1, result.code);
        Assert.Contains(Path.Combine(file, "below"), result.error);
        // Neither failed build may have touched the file that stood in the way.
        Assert.Equal("x", File.ReadAllText(file));
    }

    /// <summary>
    /// Relative names are created below the temporary root, except 'missing', while '/dev/zero' is
    /// used as it stands. That device has no end, so the command must refuse it by kind instead of
    /// reading it through.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "not an ordinary file")]
    [InlineData("README", "neither a bundle file nor a manifest")]
    [InlineData("folder", "is a folder")]
    [InlineData("missing", "no such file")]
    [InlineData("forged-manifest", "neither a bundle file nor a manifest")]
    [InlineData("damaged-bundle", "is damaged (CRC-32")]
    public void Inspect_of_what_is_not_a_bundle_or_manifest_is_a_clear_error(string name, string reason)
    {
        File.WriteAllText(Path.Combine(root, "README"), "# The game\n\nHow to build it.\n");
        // The first line passes for a version and the second has three fields, but the sum is not
        // one, so the text must not be taken for a manifest.
        File.WriteAllText(Path.Combine(root, "forged-manifest"), "1.0\nnot-a-sum|10|bundle\n");
        Directory.CreateDirectory(Path.Combine(root, "folder"));
        // In a ZIP file the name of an entry stands in its local header and again in the central
        // directory at the end, hence the search from the back. The checksum starts at byte 16 of
        // the directory header, and flipping the bits of one byte ensures that it no longer
        // matches the data.
        var bundle = BundleFile.WriteToBytes("b", [new BundleFileAsset("A", "text", new byte[4096])]);
        // The CRC-32 the central directory records for "text/A" (46 bytes of header before the name).
        bundle[bundle.AsSpan().LastIndexOf("text/A"u8) - 46 + 16] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(root, "damaged-bundle"), bundle);
        var path = name.StartsWith('/') ? name : Path.Combine(root, name);

        var result = Run("inspect", path);
        Assert.Equal(1, result.code);
        Assert.Contains($"vv inspect: error: {path}: ", result.error);
        Assert.Contains(reason, result.error);
    }

    [Fact]
    public void The_command_list_keeps_names_and_summaries_apart()
    {
        var result = Run("--help");
        // The exact spacing is checked: two spaces must remain between the command name and its
        // summary.
        Assert.Contains("  gameserver  run a development game server", result.output);
    }

    /// <summary>
    /// The long key is valid Base64 but decodes to 19 bytes, so it fails on length and not on
    /// decoding. An empty argument list counts as a usage error too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "build" }, "missing SRC")]
    [InlineData(new[] { "build", "." }, "missing --out")]
    [InlineData(new[] { "build", ".", "--out", "x", "--key", "c2VjcmV0LWtleS10b28tbG9uZw==" }, "must decode to 8 bytes")]
    [InlineData(new[] { "build", ".", "--out", "x", "--bogus", "1" }, "unknown option '--bogus'")]
    [InlineData(new[] { "build", ".", "--out", "x", "--key", "VnpEZW1vSzE=", "--plain" }, "exclude each other")]
    [InlineData(new[] { "frobnicate" }, "unknown command 'frobnicate'")]
    [InlineData(new string[0], "usage: vv COMMAND")]
    public void Usage_errors_exit_2_and_never_echo_the_key(string[] args, string message)
    {
        var result = Run(args);
        Assert.Equal(2, result.code);
        Assert.Contains(message, result.error);
        // Only the first characters of the refused key are searched for, so a shortened echo would
        // be caught as well.
        Assert.DoesNotContain("c2VjcmV0", result.error);
    }

    [Fact]
    public void Without_a_key_the_key_of_the_sdk_answer_beside_the_sources_enciphers_the_modules()
    {
        // The layout "vv new" makes: GAME/Assets and GAME/sdk.json.
        var game = Path.Combine(root, "game");
        var source = Path.Combine(game, "Assets");
        Directory.CreateDirectory(Path.Combine(source, "Lua"));
        File.WriteAllText(Path.Combine(source, "Lua", "Startup.lua"), "local x = 1\n");
        // With two dollar signs the single braces are plain JSON text and only the doubled ones
        // insert the key.
        File.WriteAllText(Path.Combine(game, "sdk.json"), $$"""{"name":"Game","key":"{{Key}}"}""");
        // Each call builds the same sources into its own folder, checks that the key was not
        // printed even when it came from the file, and returns the bundle bytes for comparison.
        Dictionary<string, byte[]> Build(string name, params string[] options)
        {
            var output = Path.Combine(root, name);
            var result = Run(["build", source, "--out", output, .. options]);
            Assert.True(result.code == 0, result.error);
            Assert.DoesNotContain(Key, result.output + result.error);
            return Snapshot(Path.Combine(output, "bundles"));
        }

        // No key option is given, so the command has to find sdk.json beside the Assets folder.
        // Equal bytes with --key and --sdk show that the same key was used, and the difference
        // from --plain shows that the modules were enciphered at all.
        var implicitKey = Build("implicit");
        Assert.Equal(Build("explicit", "--key", Key), implicitKey);
        Assert.Equal(implicitKey, Build("named", "--sdk", Path.Combine(game, "sdk.json")));
        Assert.NotEqual(implicitKey, Build("plain", "--plain"));
    }

    /// <summary>
    /// The exit code depends on the cause: a path that is not a file and a key of the wrong length
    /// count as a wrong call and give 2, while a file that is not JSON or has no key gives 1.
    /// </summary>
    [Theory]
    [InlineData("missing.json", null, 2, "is not a file")]
    [InlineData("sdk.json", "not json", 1, "not a JSON SDK answer")]
    [InlineData("sdk.json", """{"name":"x"}""", 1, "names no \"key\"")]
    [InlineData("sdk.json", """{"key":"c2VjcmV0LWtleS10b28tbG9uZw=="}""", 2, "must decode to 8 bytes")]
    public void A_bad_sdk_answer_named_by_sdk_is_refused_with_its_path(string name, string? text, int code, string message)
    {
        var file = Path.Combine(root, name);
        // A null text leaves the file uncreated, which is the case of the missing path.
        if (text is not null)
            File.WriteAllText(file, text);
        var result = Run("build", root, "--out", Path.Combine(root, "out"), "--sdk", file);
        Assert.Equal(code, result.code);
        Assert.Contains(message, result.error);
        Assert.DoesNotContain("c2VjcmV0", result.error);
    }

    [Fact]
    public void Stale_bundles_of_the_previous_build_are_removed_and_nothing_else()
    {
        var source = Path.Combine(root, "Assets");
        Directory.CreateDirectory(Path.Combine(source, "Arts", "Others"));
        Directory.CreateDirectory(Path.Combine(source, "Arts", "Extra"));
        File.WriteAllText(Path.Combine(source, "Arts", "Others", "A.txt"), "a");
        File.WriteAllText(Path.Combine(source, "Arts", "Extra", "B.txt"), "b");
        var output = Path.Combine(root, "out");
        Assert.Equal(0, Run("build", source, "--out", output).code);
        // This file was not made by the build. Removal must be limited to bundles of the previous
        // build, so it has to survive, while 'extra' goes once its source folder is deleted.
        File.WriteAllText(Path.Combine(output, "bundles", "keep.me"), "mine");
        Directory.Delete(Path.Combine(source, "Arts", "Extra"), recursive: true);

        var result = Run("build", source, "--out", output);
        Assert.Contains("1 removed", result.output);
        Assert.False(File.Exists(Path.Combine(output, "bundles", "extra")));
        Assert.True(File.Exists(Path.Combine(output, "bundles", "keep.me")));
        Assert.Equal(0, Run("inspect", Path.Combine(output, "bundles", "others")).code);
        // No --version was given in this test, and the manifest then carries 0.0.0.
        Assert.Contains("version 0.0.0", Run("inspect", Path.Combine(output, "bundles", "manifest")).output);
    }
}
