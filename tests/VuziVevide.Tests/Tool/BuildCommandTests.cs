/*
 * Runs the vv command line in process and checks the files, messages and exit codes of its build
 * and inspect commands. Run captures both output streams, and each test builds into its own
 * temporary folder, either from the demo assets found by DemoAssets or from a small source tree it
 * writes itself. Results are then opened with the classes the engine side uses, Manifest,
 * AssetBundle and ResourceManager, so builder and loader are held to the same format. Exit code 0
 * means success, 1 a bad source and 2 a usage error.
 */
using System.Security.Cryptography;
using HostEngine;
using VuziVevide.Tool;

namespace VuziVevide.Tests.Tool;

public sealed class BuildCommandTests : IDisposable
{
    private const string Key = "VnpEZW1vSzE=";
    private readonly string root = Directory.CreateTempSubdirectory("vv-tests-").FullName;

    public void Dispose()
    {
        try
        {
            // Cleaning up is best effort: a file still in use must not turn a passed test into a
            // failed one.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the drive root until samples/Demo/Assets
    /// exists below one of the parents, so the tests depend neither on the working directory nor on
    /// the build configuration's depth. Throws when no parent has it.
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

    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Maps file names, not full paths, to contents, so that builds in different folders can be
    /// compared. Subfolders are not looked at.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void Building_the_demo_twice_gives_the_same_bytes_and_rewrites_nothing()
    {
        var first = Path.Combine(root, "one");
        var second = Path.Combine(root, "two");
        var result = Run("build", DemoAssets(), "--out", first, "--key", Key, "--version", "1.0.0");
        Assert.True(result.code == 0, result.error);
        // The key must not leak into either stream, even on success.
        Assert.DoesNotContain(Key, result.output + result.error);
        Assert.Equal(0, Run("build", DemoAssets(), "--out", second, "--key", Key, "--version", "1.0.0").code);
        var bundles = Path.Combine(first, "bundles");
        Assert.Equal(Snapshot(bundles), Snapshot(Path.Combine(second, "bundles")));

        // Write times are taken before the third build, which goes into the first folder again.
        // Equal times then prove that unchanged bundles were left alone, which the "0 written"
        // message alone would only claim.
        var stamps = Directory.GetFiles(bundles).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var again = Run("build", DemoAssets(), "--out", first, "--key", Key, "--version", "1.0.0");
        Assert.Contains("0 written", again.output);
        Assert.All(stamps, s => Assert.Equal(s.Value, File.GetLastWriteTimeUtc(s.Key)));

        // The manifest lists every bundle file with its true length and sum, the index included.
        var manifest = new Manifest(File.ReadAllText(Path.Combine(bundles, "manifest")));
        Assert.Equal("1.0.0", manifest.version);
        Assert.Contains("Bundles", manifest.infos.Keys);
        foreach (var info in manifest.infos.Values)
        {
            var file = Path.Combine(bundles, info.bundle);
            // Length and sum are worked out again from the file on disk, so an entry that was
            // written before its bundle reached its final form would fail here.
            Assert.Equal(new FileInfo(file).Length, info.length);
            Assert.Equal(ResourceManager.GetMD5(file), info.sum);
        }

        // The Bundles file is itself a bundle holding the dependency index. The demo's UI prefabs
        // use sprites of the common atlas, so that must be their one direct dependency.
        var index = AssetBundle.Open(Path.Combine(bundles, "Bundles")).LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["atlas@common"], index.GetDirectDependencies("prefabs@ui"));
    }

    [Fact]
    public void Lua_modules_are_enciphered_the_way_the_chunk_loader_deciphers_them()
    {
        var output = Path.Combine(root, "out");
        Assert.Equal(0, Run("build", DemoAssets(), "--out", output, "--key", Key).code);
        var stored = AssetBundle.Open(Path.Combine(output, "bundles", "lua")).LoadAsset<TextAsset>("Startup")!.bytes;
#pragma warning disable CA5351 // The script format is DES by definition.
        using var des = DES.Create();
#pragma warning restore CA5351
        // The option takes the key as Base64, and DES needs exactly 8 bytes, the length the usage
        // test below insists on. Mode, padding and initialisation vector must match the builder's
        // too, or the text compared next would differ.
        des.Key = Convert.FromBase64String(Key);
        var plain = des.DecryptCbc(stored, Convert.FromBase64String("Tz4pLm8qVxY="), PaddingMode.PKCS7);
        Assert.Equal(File.ReadAllBytes(Path.Combine(DemoAssets(), "Lua", "Startup.lua")), plain);

        // Without --key the modules are stored as they are, byte for byte.
        var plainOut = Path.Combine(root, "plain");
        Assert.Equal(0, Run("build", DemoAssets(), "--out", plainOut).code);
        Assert.Equal(File.ReadAllBytes(Path.Combine(DemoAssets(), "Lua", "Startup.lua")),
            AssetBundle.Open(Path.Combine(plainOut, "bundles", "lua")).LoadAsset<TextAsset>("Startup")!.bytes);
    }

    /// <summary>
    /// Each case puts one bad file into an otherwise empty source tree. The message must carry the
    /// full path as well as the reason, and for a prefab field the reason is the JSON path to it,
    /// such as $.components[0].fields.colour.
    /// </summary>
    [Theory]
    [InlineData("Arts/Prefabs/UI/Bad.prefab", """{ "name": "B", "components": [ { "type": "Image", "fields": { "colour": [1, 1, 1, 1] } } ] }""", "$.components[0].fields.colour")]
    [InlineData("Arts/Prefabs/UI/Bad.prefab", """{ "name": "B", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "Assets/Arts/Atlas/None/X.png" } } } ] }""", "references missing asset 'Assets/Arts/Atlas/None/X.png'")]
    [InlineData("Arts/Atlas/A/Broken.png", "not a png", "cannot decode image")]
    [InlineData("Arts/Audios/A/Broken.wav", "not a wav", "not a WAV, OGG Vorbis or MP3 file")]
    [InlineData("Arts/Others/Thing.exe", "x", "unsupported file type '.exe'")]
    [InlineData("Plugins/Tool.txt", "x", "the path rule gives no bundle")]
    [InlineData("Arts/Manifest/X.txt", "x", "cannot be used as a file name")]
    public void Bad_sources_fail_naming_the_file_and_the_reason(string file, string content, string reason)
    {
        var source = Path.Combine(root, "Assets");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(source, file))!);
        File.WriteAllText(Path.Combine(source, file), content);
        var result = Run("build", source, "--out", Path.Combine(root, "out"));
        Assert.Equal(1, result.code);
        Assert.Contains(Path.Combine(source, file), result.error);
        Assert.Contains(reason, result.error);
    }

    /// <summary>
    /// These fail on the arguments alone, hence 2 and not the 1 of a bad source. With no arguments
    /// at all the usage text goes to the error stream.
    /// </summary>
    [Theory]
    [InlineData(new[] { "build" }, "missing SRC")]
    [InlineData(new[] { "build", "." }, "missing --out")]
    [InlineData(new[] { "build", ".", "--out", "x", "--key", "c2VjcmV0LWtleS10b28tbG9uZw==" }, "must decode to 8 bytes")]
    [InlineData(new[] { "build", ".", "--out", "x", "--bogus", "1" }, "unknown option '--bogus'")]
    [InlineData(new[] { "frobnicate" }, "unknown command 'frobnicate'")]
    [InlineData(new string[0], "usage: vv COMMAND")]
    public void Usage_errors_exit_2_and_never_echo_the_key(string[] args, string message)
    {
        var result = Run(args);
        Assert.Equal(2, result.code);
        Assert.Contains(message, result.error);
        // Looks for just the opening characters of the rejected key, so quoting even a shortened
        // form of it would fail.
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
        // A file that no build produced: it must survive, which rules out emptying the folder
        // before building.
        File.WriteAllText(Path.Combine(output, "bundles", "keep.me"), "mine");
        // With its only source gone, the extra bundle is known just from the previous build, and
        // that is what makes it stale.
        Directory.Delete(Path.Combine(source, "Arts", "Extra"), recursive: true);

        var result = Run("build", source, "--out", output);
        Assert.Contains("1 removed", result.output);
        Assert.False(File.Exists(Path.Combine(output, "bundles", "extra")));
        Assert.True(File.Exists(Path.Combine(output, "bundles", "keep.me")));
        Assert.Equal(0, Run("inspect", Path.Combine(output, "bundles", "others")).code);
        // No --version was given, so the manifest carries the default.
        Assert.Contains("version 0.0.0", Run("inspect", Path.Combine(output, "bundles", "manifest")).output);
    }
}
