/*
 * Exercises the bundle registry and the loaders above it against real bundle files written to
 * temporary content folders. A test first writes an index bundle and content bundles, then calls
 * BundleManager.Init, which reads them, and only then looks up bundles or loads assets. The
 * registry, its BundleOpened event and ResourceManager are static, so the state a test leaves is
 * shared, and each class disposes a ShellFixture afterwards. Results are checked through the
 * loaded assets, the order of opened bundles, the logged errors and the arcs set that records
 * which components use a bundle.
 */
using System.Text;
using HostEngine;

namespace VuziVevide.Tests.Bundles;

/// <summary>
/// The template JSON in StandardContent refers to this component by its class name, so renaming the
/// class means changing the "type" text there too.
/// </summary>
public sealed class Panel : Behaviour
{
    /// <summary>
    /// Filled from the "size" entry under "fields" in the template; the tests expect the 3 written
    /// there, which also tells a loaded value from the default 0.
    /// </summary>
    [SavedField] public int size;
}

public sealed class BundleRegistryTests : IDisposable
{
    private readonly ShellFixture shell = new();
    /// <summary>
    /// Bundle names in the order they were opened. xUnit creates a new instance for each test, so
    /// the list starts empty; a test clears it midway to watch only later loads.
    /// </summary>
    private readonly List<string> opened = [];

    public BundleRegistryTests() => BundleManager.BundleOpened += opened.Add;

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and go on filling its
        // list. Removal works with a fresh method group because delegates with the same target and
        // method compare equal.
        BundleManager.BundleOpened -= opened.Add;
        shell.Dispose();
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The file name is the bundle name without an extension, and the "bundles" folder must already
    /// exist. An existing file is overwritten, which lets a test replace a broken bundle in place.
    /// </summary>
    private void WriteBundle(string folder, string name, params BundleFileAsset[] assets) =>
        File.WriteAllBytes(Path.Combine(folder, "bundles", name), BundleFile.WriteToBytes(name, assets));

    /// <summary>
    /// The index is itself a bundle named "Bundles" holding one asset, AssetBundleManifest, so it
    /// appears first in the opened list once Init has run.
    /// </summary>
    private void WriteIndex(string folder, params (string name, string[] deps)[] bundles) =>
        WriteBundle(folder, "Bundles", new BundleFileAsset("AssetBundleManifest", "index",
            BundleIndexFile.Write(bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.name, b.deps)))));

    private void StandardContent()
    {
        // The dependencies form a diamond: a needs b and c, and both need d. The name "unknown"
        // has no index entry of its own, to show that such a dependency is dropped.
        WriteIndex(shell.Packaged, ("a", ["b", "c", "unknown"]), ("b", ["d"]), ("c", ["d"]), ("d", []), ("others", []), ("prefabs@ui", ["d"]));
        foreach (var name in new[] { "a", "b", "c", "d" })
            WriteBundle(shell.Packaged, name, new BundleFileAsset("Note", "text", Text("packaged " + name)));
        WriteBundle(shell.Packaged, "others", new BundleFileAsset("Config", "text", Text("config text")));
        WriteBundle(shell.Packaged, "prefabs@ui", new BundleFileAsset("Login", "template",
            Text("""{ "name": "Login", "components": [ { "type": "Panel", "fields": { "size": 3 } } ] }""")));
        // The first line of the manifest is the version; GetPatchVersion returns it without the
        // line break.
        File.WriteAllText(Path.Combine(shell.Packaged, "bundles", "manifest"), "1.0.0\n");
    }

    [Fact]
    public void Init_registers_the_index_and_dependencies_load_depth_first_once()
    {
        StandardContent();
        BundleManager.Init();

        var a = BundleManager.GetBundle("a")!;
        Assert.Equal(["b", "c"], a.deps.Select(d => d.name));
        Assert.Equal("packaged a", a.LoadAsset<TextAsset>("Note")!.text);
        // Dependencies open before the bundle that needs them: a goes to b, b to d, so d opens,
        // then b; c finds d already open, then c and a follow.
        Assert.Equal(["Bundles", "d", "b", "c", "a"], opened);

        opened.Clear();
        // b was opened as a dependency of a, so this load must add nothing to the cleared list.
        BundleManager.GetBundle("b")!.LoadAsset<TextAsset>("Note");
        Assert.Empty(opened);
        Assert.Equal("1.0.0", BundleManager.GetPatchVersion());
        Assert.Empty(shell.Errors);
    }

    [Fact]
    public void Lookups_of_unknown_names_log_and_give_none()
    {
        StandardContent();
        BundleManager.Init();
        Assert.Null(BundleManager.GetBundle(""));
        Assert.Null(BundleManager.GetBundle("nope"));
        Assert.Null(BundleManager.GetBundle("a")!.LoadAsset<TextAsset>("Missing"));
        // The whole list is compared, so each failed lookup must log exactly one line, and opening
        // a with its dropped dependency must log none.
        Assert.Equal(["BundleManager: 资源包名不能为 NullOrEmpty", "BundleManager: 资源包不存在 nope", "BundleManager: 加载资源失败 a Missing"], shell.Errors);
    }

    [Fact]
    public void Downloaded_bundles_are_used_only_while_the_installed_manifest_has_a_version()
    {
        StandardContent();
        WriteBundle(shell.Data, "a", new BundleFileAsset("Note", "text", Text("downloaded a")));
        BundleManager.Init();
        // A downloaded file alone changes nothing: without a manifest in the data folder the path
        // stays null and the packaged copy is read.
        Assert.Null(BundleManager.BUNDLE_PATH);
        Assert.Equal("packaged a", BundleManager.GetBundle("a")!.LoadAsset<TextAsset>("Note")!.text);

        File.WriteAllText(Path.Combine(shell.Data, "bundles", "manifest"), "1.0.1\n");
        // The manifest is read during Init, so the new version takes effect only after another
        // call.
        BundleManager.Init();
        Assert.Equal(shell.Data + "/bundles/", BundleManager.BUNDLE_PATH);
        Assert.Equal("downloaded a", BundleManager.GetBundle("a")!.LoadAsset<TextAsset>("Note")!.text);
        // The choice is made per bundle: b has no downloaded file, so it still comes from the
        // packaged folder although a does not.
        Assert.Equal("packaged b", BundleManager.GetBundle("b")!.LoadAsset<TextAsset>("Note")!.text);
        Assert.Equal("1.0.1", BundleManager.GetPatchVersion());
    }

    [Fact]
    public void Init_closes_every_bundle_and_destroys_what_was_loaded()
    {
        StandardContent();
        BundleManager.Init();
        var note = BundleManager.GetBundle("a")!.LoadAsset<TextAsset>("Note")!;
        BundleManager.Init();
        Assert.True(EngineObject.IsDestroyed(note));
        // The second Init registers a again but does not open it; its bundle stays null until
        // something loads from it.
        Assert.Null(BundleManager.GetBundle("a")!.bundle);
    }

    [Fact]
    public void Resident_marks_one_level_of_dependencies()
    {
        StandardContent();
        BundleManager.Init();
        Assert.Equal("packaged a", ResourceManager.LoadAsset<TextAsset>("Assets/Arts/A/Note.txt", true)?.text);
        // The true argument marks a and its direct dependencies b and c. d is only reached through
        // them and stays unmarked, although it was opened as well.
        Assert.Equal([true, true, true, false], new[] { "a", "b", "c", "d" }.Select(n => BundleManager.GetBundle(n)!.resident));
        Assert.Equal("config text", ResourceManager.ReadAllTextFromTexts("Config"));
        Assert.False(BundleManager.GetBundle("others")!.resident);
        Assert.Equal("", ResourceManager.ReadAllTextFromTexts("Missing"));
    }

    [Fact]
    public void A_component_type_is_answered_by_the_template_of_that_name()
    {
        StandardContent();
        BundleManager.Init();
        // Panel is a component, not a stored asset kind, so the request is met by the "Login"
        // template and returns the component on it.
        var panel = BundleManager.GetBundle("prefabs@ui")!.LoadAsset<Panel>("Login");
        Assert.Equal(3, panel?.size);
    }

    [Fact]
    public void LoadPrefab_copies_the_template_and_counts_the_copy_as_a_user()
    {
        StandardContent();
        BundleManager.Init();
        var parent = new GameObject("Layer");
        var copy = ResourceManager.LoadPrefab("Assets/Arts/Prefabs/UI/Login.prefab", parent.transform)!;
        var bundle = BundleManager.GetBundle("prefabs@ui")!;
        var arc = copy.GetComponent<ARCGameObject>()!;

        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(3, copy.GetComponent<Panel>()!.size);
        Assert.Equal(("prefabs@ui", "Login"), (arc.BundleName, arc.AssetName));
        Assert.Contains(arc, bundle.arcs);
        Assert.True(BundleManager.GetBundle("d")!.bundle is not null);

        // A copy of the copy names the same asset and enters itself when it wakes.
        var second = Templates.Instantiate(copy);
        Assert.Contains(second.GetComponent<ARCGameObject>()!, bundle.arcs);

        // Immediate destruction lets the next line see the entry gone. The one left belongs to the
        // second copy, and the bundle stays open.
        EngineObject.DestroyImmediate(copy);
        Assert.DoesNotContain(arc, bundle.arcs);
        Assert.Single(bundle.arcs);
        Assert.NotNull(bundle.bundle);

        Assert.Null(ResourceManager.LoadPrefab("Assets/Arts/Prefabs/UI/Nothing.prefab", null));
        Assert.Contains("Bundles: 加载预制件失败 Assets/Arts/Prefabs/UI/Nothing.prefab", shell.Errors);
    }

    [Fact]
    public void TryLoadAsset_loads_on_a_new_target_only()
    {
        StandardContent();
        BundleManager.Init();
        var arc = new GameObject("Holder").AddComponent<ARCGameObject>();

        Assert.True(arc.TryLoadAsset<TextAsset>("Assets/Arts/A/Note.txt", out var note));
        Assert.Equal("packaged a", note!.text);
        Assert.Contains(arc, BundleManager.GetBundle("a")!.arcs);
        opened.Clear();
        // Asking for the current target again returns false and a null asset, so a caller must not
        // read false as a failed load.
        Assert.False(arc.TryLoadAsset<TextAsset>("Assets/Arts/A/Note.txt", out var again));
        Assert.Null(again);
        // The extension is not part of the target: Note.txt and Note.bytes both name asset Note in
        // bundle a.
        Assert.False(arc.TryLoadAsset<TextAsset>("Assets/Arts/A/Note.bytes", out _));

        Assert.True(arc.TryLoadAsset<TextAsset>("Assets/Arts/B/Note.txt", out var other));
        Assert.Equal("packaged b", other!.text);
        Assert.DoesNotContain(arc, BundleManager.GetBundle("a")!.arcs);
        Assert.Contains(arc, BundleManager.GetBundle("b")!.arcs);

        // True means the target changed, not that an asset was found; here the result is null and
        // the failure is logged.
        Assert.True(arc.TryLoadAsset<TextAsset>("Assets/Arts/Missing/Note.txt", out var missing));
        Assert.Null(missing);
        Assert.Contains("Bundles: 加载资源失败 missing Note", shell.Errors);

        arc.RemoveARC();
        Assert.Null(arc.BundleName);
        arc.AddARC(null, "x");
        arc.AddARC(BundleManager.GetBundle("c"), "Note");
        // The component is already entered under c, so this logs the second expected error, yet
        // still moves the entry from c to d.
        arc.AddARC(BundleManager.GetBundle("d"), "Note");
        Assert.Equal(["Bundles: AddARC bundle == null", "Bundles: AddARC 已标记引用计数"], shell.Errors.TakeLast(2));
        Assert.DoesNotContain(arc, BundleManager.GetBundle("c")!.arcs);
        Assert.Contains(arc, BundleManager.GetBundle("d")!.arcs);
    }

    [Fact]
    public void A_missing_index_leaves_an_empty_registry()
    {
        BundleManager.Init();
        // Compared before the lookup below, which would log a line of its own.
        Assert.Equal(["BundleManager: 文件加载失败 Bundles", "BundleManager: 资源加载失败，文件Bundles不存在"], shell.Errors);
        Assert.Null(BundleManager.GetBundle("a"));
    }

    [Fact]
    public void An_index_bundle_without_the_index_leaves_an_empty_registry()
    {
        WriteBundle(shell.Packaged, "Bundles", new BundleFileAsset("Other", "text", Text("x")));
        BundleManager.Init();
        Assert.Equal(["BundleManager: 资源加载失败，AssetBundleManifest不存在"], shell.Errors);
    }

    [Fact]
    public void A_corrupt_bundle_file_logs_and_the_registry_stays_usable()
    {
        StandardContent();
        File.WriteAllBytes(Path.Combine(shell.Packaged, "bundles", "c"), [1, 2, 3]);
        BundleManager.Init();
        Assert.Null(BundleManager.GetBundle("c")!.LoadAsset<TextAsset>("Note"));
        Assert.Contains("BundleManager: 文件加载失败 c", shell.Errors);
        // b does not depend on c, so the unreadable file must not affect it.
        Assert.Equal("packaged b", BundleManager.GetBundle("b")!.LoadAsset<TextAsset>("Note")!.text);

        // A later load tries the file again.
        WriteBundle(shell.Packaged, "c", new BundleFileAsset("Note", "text", Text("fixed c")));
        Assert.Equal("fixed c", BundleManager.GetBundle("c")!.LoadAsset<TextAsset>("Note")!.text);
    }

    [Fact]
    public void A_duplicate_manifest_fails_Init_and_keeps_the_previous_registry()
    {
        StandardContent();
        BundleManager.Init();
        // Both entries end in the same name, a, and that repetition makes Init throw. The registry
        // from the first Init must still answer afterwards.
        File.WriteAllText(Path.Combine(shell.Data, "bundles", "manifest"), "2\nx|1|a\ny|2|a\n");
        Assert.Throws<ArgumentException>(BundleManager.Init);
        Assert.Equal("packaged a", BundleManager.GetBundle("a")!.LoadAsset<TextAsset>("Note")!.text);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void Names_that_are_not_plain_file_names_never_become_paths(string name)
    {
        // A valid bundle is placed exactly where "../escape" would lead from the bundles folder,
        // so a null result there shows that the name was refused, not that the file was absent.
        File.WriteAllBytes(Path.Combine(shell.Packaged, "escape"), BundleFile.WriteToBytes("escape", []));
        WriteIndex(shell.Packaged, (name, []));
        BundleManager.Init();
        Assert.Null(BundleManager.LoadFromFile(name));
        Assert.Contains("BundleManager: 文件加载失败 " + name, shell.Errors);
    }

    [Fact]
    public void A_dependency_cycle_loads_each_bundle_once()
    {
        WriteIndex(shell.Packaged, ("x", ["y"]), ("y", ["x"]));
        WriteBundle(shell.Packaged, "x", new BundleFileAsset("N", "text", Text("x")));
        WriteBundle(shell.Packaged, "y", new BundleFileAsset("N", "text", Text("y")));
        BundleManager.Init();
        Assert.Equal("x", BundleManager.GetBundle("x")!.LoadAsset<TextAsset>("N")!.text);
        // Loading x goes to y first; y's dependency back on x does not start another load, so y
        // opens, then x, once each.
        Assert.Equal(["Bundles", "y", "x"], opened);
    }
}

/// <summary>
/// Covers the components that put a sprite from a bundle on an Image or a SpriteRenderer and enter
/// themselves as users of that bundle.
/// </summary>
public sealed class ArcPictureTests : IDisposable
{
    private readonly ShellFixture shell = new();

    public void Dispose() => shell.Dispose();

    [Fact]
    public void Images_and_sprite_renderers_show_the_sprite_of_a_path()
    {
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAAEUlEQVR4nGP4z8DwHwyZGBgAGPsDAfAZTKMAAAAASUVORK5CYII=");
        // Texture and sprite share the name P and differ by kind; the sprite has no bytes of its
        // own and refers to its texture by name.
        File.WriteAllBytes(Path.Combine(shell.Packaged, "bundles", "atlas@a"), BundleFile.WriteToBytes("atlas@a",
        [
            new BundleFileAsset("P", "texture", png),
            new BundleFileAsset("P", "sprite", null, new System.Text.Json.Nodes.JsonObject { ["texture"] = "P", ["pixelsPerUnit"] = 50 }),
        ]));
        File.WriteAllBytes(Path.Combine(shell.Packaged, "bundles", "Bundles"), BundleFile.WriteToBytes("Bundles",
            [new BundleFileAsset("AssetBundleManifest", "index", BundleIndexFile.Write([new("atlas@a", [])]))]));
        BundleManager.Init();

        var ui = new GameObject("UI", typeof(RectTransform));
        var image = ui.AddComponent<Image>();
        var arcImage = ui.AddComponent<ARCImage>();
        arcImage.LoadSprite("Assets/Arts/Atlas/A/P.png", true);
        Assert.Equal("P", image.sprite?.name);
        Assert.Equal(new Vector2(4, 2), ((RectTransform)ui.transform).sizeDelta);
        arcImage.SetFillAmount(0.25f, true);
        Assert.Equal(0.25f, image.fillAmount);

        var world = new GameObject("World");
        var renderer = world.AddComponent<SpriteRenderer>();
        world.AddComponent<ARCSpriteRenderer>().LoadSprite("Assets/Arts/Atlas/A/P.png");
        // Both components receive the same sprite object, but each counts as a separate user,
        // hence the two entries checked next.
        Assert.Same(image.sprite, renderer.sprite);
        Assert.Equal(2, BundleManager.GetBundle("atlas@a")!.arcs.Count);
    }
}
