/*
 * Exercises the resource functions that scripts call, from Lua through to files and game objects.
 * Both tests run one script that stores its results in globals, then check those globals from C#.
 * Assets and files are put in place before Boot, and the fixture's error list shows what a failed
 * load reported. Failures surface in two ways: the loading and text functions give nil, while
 * GetMD5 raises a Lua error.
 */
using HostEngine;

namespace VuziVevide.Tests.Http;

/// <summary>The resource operations scripts reach: the path rule, template copies, text files and MD5 digests.</summary>
public sealed class ResourceOperationTests
{
    /// <summary>
    /// A root with one child, so a test can see that a copy brings the hierarchy along and not just
    /// the top object.
    /// </summary>
    private const string Box = """{ "name": "Box", "components": [ { "type": "Transform" } ], "children": [ { "name": "Lid", "components": [ { "type": "Transform" } ] } ] }""";

    [Fact]
    public void Scripts_map_paths_copy_templates_in_both_forms_and_get_none_for_a_missing_template()
    {
        // The asset is registered without the leading Assets/ that the script paths carry.
        using var f = new BootFixture(EntranceTests.Modules(""), assets: new Dictionary<string, string> { ["Arts/Prefabs/Models/Box.prefab"] = Box });
        f.Boot();
        f.Lua("""
            local R = CS.VuziVevide.ResourceManager
            local n = R.GetAssetBundleName('Assets/Arts/Prefabs/UI/Login.prefab')
            bundle, asset = n.bundle, n.name
            local bad = R.GetAssetBundleName('Assets/Plugins/Tool.txt')
            badBundle, badName = bad.bundle, bad.name
            plain = R.LoadPrefab('Assets/Arts/Prefabs/Models/Box.prefab', nil)
            placed = R.LoadPrefab('Assets/Arts/Prefabs/Models/Box.prefab', CS.HostEngine.Vector3(1, 2, 3), CS.HostEngine.Quaternion.identity, plain.transform)
            missing = R.LoadPrefab('Assets/Arts/Prefabs/Models/None.prefab', nil)
            """);
        // Prefabs/UI below Arts becomes prefabs@ui, lower-cased and joined with @, and the asset
        // name loses its folder and extension. The Plugins path checked next has no bundle, and
        // its name stays the full path.
        Assert.Equal(("prefabs@ui", "Login"), (f.Global<string>("bundle"), f.Global<string>("asset")));
        Assert.True(f.Global<bool>("badBundle == nil"));
        Assert.Equal("Assets/Plugins/Tool.txt", f.Global<string>("badName"));
        var plain = f.Global<GameObject>("plain");
        var placed = f.Global<GameObject>("placed");
        Assert.Equal("Lid", plain.transform.GetChild(0).name);
        // The second copy is made with the first one's transform as its parent, which covers the
        // form that takes position, rotation and parent.
        Assert.Same(plain.transform, placed.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), placed.transform.position);
        Assert.NotNull(placed.GetComponent<ARCGameObject>());
        Assert.True(f.Global<bool>("missing == nil"));
        Assert.Contains("Bundles: 加载预制件失败 Assets/Arts/Prefabs/Models/None.prefab", f.Errors);
    }

    [Fact]
    public void Scripts_read_both_folders_and_digest_files_but_no_path_leaves_the_folder_it_names()
    {
        using var f = new BootFixture(EntranceTests.Modules(""));
        Directory.CreateDirectory(Path.Combine(f.Data, "notes"));
        File.WriteAllText(Path.Combine(f.Packaged, "p.txt"), "packaged text");
        File.WriteAllText(Path.Combine(f.Data, "notes", "d.txt"), "abc");
        // This file exists, so a nil or an error for a path aimed at it comes from the path rule
        // and not from a missing file.
        File.WriteAllText(Path.Combine(f.Root, "secret.txt"), "outside");
        f.Boot();
        // In up2 the first .. only cancels notes and the second one leaves the folder, so looking
        // at the start of the path would not be enough. GetMD5 is wrapped in pcall because it
        // raises: refused and gone receive pcall's false, and refusal receives the message.
        f.Lua("""
            local R = CS.VuziVevide.ResourceManager
            local data = CS.HostEngine.Application.persistentDataPath
            streaming, persistent = R.ReadAllTextFromStreaming('p.txt'), R.ReadAllTextFromPersistent('notes/d.txt')
            absent = R.ReadAllTextFromPersistent('notes/none.txt') == nil
            up1 = R.ReadAllTextFromPersistent('../secret.txt') == nil
            up2 = R.ReadAllTextFromStreaming('notes/../../secret.txt') == nil
            md5 = R.GetMD5(data .. '/notes/d.txt')
            refused, refusal = pcall(R.GetMD5, data .. '/../secret.txt')
            gone = pcall(R.GetMD5, data .. '/notes/none.txt')
            """);
        Assert.Equal(("packaged text", "abc"), (f.Global<string>("streaming"), f.Global<string>("persistent")));
        Assert.True(f.Global<bool>("absent and up1 and up2"));
        // WriteAllText adds no byte order mark, so the digest covers exactly the three bytes of
        // "abc". It is expected in lower-case hexadecimal.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", f.Global<string>("md5"));
        Assert.False(f.Global<bool>("refused"));
        Assert.Contains("\"..\"", f.Global<string>("refusal"), StringComparison.Ordinal);
        Assert.False(f.Global<bool>("gone"));
    }
}
