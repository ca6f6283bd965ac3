/*
 * Pins down how ResourceManager turns an asset path into a bundle and asset name, how it sums
 * files and streams, and how it reads texts from the two data folders. ShellFixture supplies those
 * folders and records the log, so the path tests check both the returned pair and what was
 * reported. Each test gets a fresh fixture, which keeps the log checks independent.
 */
using HostEngine;

namespace VuziVevide.Tests;

public sealed class PathRuleTests : IDisposable
{
    private readonly ShellFixture shell = new();

    public void Dispose() => shell.Dispose();

    /// <summary>
    /// Folder names are lower-cased and joined with @, while the asset keeps its case and loses its
    /// extension. A scene gets a bundle of its own: Battle.scene directly in Scenes gives
    /// scenes@battle, not scenes.
    /// </summary>
    [Theory]
    [InlineData("Assets/Arts/Prefabs/UI/Login.prefab", "prefabs@ui", "Login")]
    [InlineData("Assets/Arts/prefabs/ui/Login.prefab", "prefabs@ui", "Login")]
    [InlineData("Assets/Arts/Audios/Music/Town.mp3", "audios@music", "Town")]
    [InlineData("Assets/Arts/Others/Config.txt", "others", "Config")]
    [InlineData("Assets/Arts/Fonts/Main/Title.ttf", "fonts@main", "Title")]
    [InlineData("Assets/Arts/Scenes/Battle.scene", "scenes@battle", "Battle")]
    [InlineData("Assets/Lua/Base/Base.bytes", "lua@base", "Base")]
    [InlineData("Assets/Lua/Startup.bytes", "lua", "Startup")]
    [InlineData("Assets/Lua/UI/Panels/Login.bytes", "lua@ui@panels", "Login")]
    public void Valid_paths_map_to_bundle_and_asset(string path, string bundle, string asset)
    {
        Assert.Equal(new ResourceManager.AssetBundleName(bundle, asset), ResourceManager.GetAssetBundleName(path));
        Assert.Empty(shell.Errors);
    }

    /// <summary>
    /// A dot in a folder name is no extension, so v1.0/Readme fails just as Readme does.
    /// </summary>
    [Theory]
    [InlineData("Assets/Plugins/Tool.txt")]
    [InlineData("Assets/Arts/Readme")]
    [InlineData("Assets/Arts/Config.txt")]
    [InlineData("Assets/Arts/v1.0/Readme")]
    [InlineData("NoSlash.txt")]
    public void Invalid_paths_log_and_keep_the_whole_path(string path)
    {
        Assert.Equal(new ResourceManager.AssetBundleName(null, path), ResourceManager.GetAssetBundleName(path));
        Assert.Equal(["Bundles: 路径错误 " + path], shell.Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_paths_give_no_bundle_without_logging(string? path)
    {
        Assert.Null(ResourceManager.GetAssetBundleName(path).bundle);
        // Checks the whole log rather than Errors, so a warning would fail too.
        Assert.Empty(shell.Log);
    }

    [Fact]
    public void Md5_is_lower_case_hex_of_the_bytes_and_of_an_empty_file()
    {
        var file = Path.Combine(shell.Root, "f");
        File.WriteAllBytes(file, []);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", ResourceManager.GetMD5(file));
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", ResourceManager.GetMD5(file));
        using var stream = new MemoryStream("xabc"u8.ToArray());
        // Skips the x: getting the sum of "abc" shows that hashing starts at the stream's current
        // position.
        stream.Position = 1;
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", ResourceManager.GetMD5(stream));
        Assert.Throws<FileNotFoundException>(() => ResourceManager.GetMD5(Path.Combine(shell.Root, "missing")));
    }

    [Fact]
    public void Text_files_read_from_the_two_folders_or_give_null()
    {
        File.WriteAllText(Path.Combine(shell.Packaged, "a.txt"), "packaged");
        // The first three bytes are the UTF-8 byte order mark, which must not appear in the text
        // read back.
        File.WriteAllBytes(Path.Combine(shell.Data, "b.txt"), [0xEF, 0xBB, 0xBF, (byte)'d']);
        Assert.Equal("packaged", ResourceManager.ReadAllTextFromStreaming("a.txt"));
        Assert.Null(ResourceManager.ReadAllTextFromStreaming("missing.txt"));
        Assert.Equal("d", ResourceManager.ReadAllTextFromPersistent("b.txt"));
        Assert.Null(ResourceManager.ReadAllTextFromPersistent("missing.txt"));
    }
}
