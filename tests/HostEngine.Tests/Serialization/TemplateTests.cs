/*
 * Checks object templates: reading JSON into an object tree, writing a tree back, and copying a
 * tree with its references. Holder is the component the texts fill in, with one field for each
 * kind of value and a record of what Awake saw. Most tests build the Panel text or a generated
 * chain, then compare fields and object identity. The rest cover prototypes loaded from bundles,
 * error messages with their JSON paths, and the nesting limit.
 */
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Serialization;

/// <summary>
/// Templates name this type and its saved fields as text, in the scene tests too, so renaming
/// either breaks those texts.
/// </summary>
public sealed class Holder : Behaviour
{
    [SavedField] public GameObject? target;
    [SavedField] public Holder? peer;
    [SavedField] public int count;
    [SavedField] public string? label;
    [SavedField] public Vector3 offset;
    [SavedField] public List<Transform> points = [];
    [SavedField] public Color tint = Color.white;
    [SavedField] public Sprite? picture;
    /// <summary>
    /// The file key is "renamed"; the field's own name does not appear in the texts.
    /// </summary>
    [SavedField("renamed")] public float speed;

    /// <summary>
    /// Not a saved field. It stays −1 until Awake runs, so it tells both whether the component woke
    /// up and which count it found.
    /// </summary>
    public int countAtAwake = -1;

    protected internal override void Awake() => countAtAwake = count;
}

public sealed class TemplateTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose()
    {
        // The resolver is static, so one set by a test would otherwise still answer in the next.
        Templates.AssetResolver = null;
        engine.Dispose();
    }

    /// <summary>
    /// A small tree with the awkward cases in it: the two Holders, 1 and 3, refer to each other,
    /// several references point to ids declared later, "offset" leaves out y, and the child is
    /// inactive.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel", "layer": 5, "tag": "Player",
          "components": [
            { "type": "RectTransform", "id": 10, "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -10], "anchoredPosition3D": [3, 4, 0] } },
            { "type": "Holder", "id": 1, "fields": { "target": { "ref": 2 }, "peer": { "ref": 3 }, "count": 7, "label": "root",
                "offset": { "x": 1, "z": 3 }, "points": [ { "ref": 10 }, { "ref": 11 } ], "tint": [1, 0, 0, 0.5], "renamed": 2.5 } }
          ],
          "children": [
            { "name": "Child", "id": 2, "active": false,
              "components": [ { "type": "Transform", "id": 11, "fields": { "localPosition": [0, 1, 0] } },
                              { "type": "Holder", "id": 3, "fields": { "peer": { "ref": 1 }, "count": 3 } } ] }
          ]
        }
        """;

    [Fact]
    public void Build_sets_saved_fields_and_references_inside_the_file()
    {
        var root = TemplateDocument.Parse(Panel, "Panel.prefab").Build(null, (_, _) => null);
        var child = root.transform.GetChild(0).gameObject;
        var holder = root.GetComponent<Holder>()!;
        var childHolder = child.GetComponent<Holder>()!;

        Assert.Equal((5, "Player", true), (root.layer, root.tag, root.activeSelf));
        Assert.False(child.activeSelf);
        var rect = Assert.IsType<RectTransform>(root.transform);
        Assert.Equal(new Vector2(-20, -10), rect.sizeDelta);
        Assert.Equal(new Vector3(3, 4, 0), rect.anchoredPosition3D);
        Assert.Same(child, holder.target);
        Assert.Same(childHolder, holder.peer);
        // Both directions of the cycle must resolve to the built components.
        Assert.Same(holder, childHolder.peer);
        Assert.Equal([root.transform, child.transform], holder.points);
        // The y missing from the text reads as 0.
        Assert.Equal(new Vector3(1, 0, 3), holder.offset);
        Assert.Equal(new Color(1, 0, 0, 0.5f), holder.tint);
        Assert.Equal(2.5f, holder.speed);
        // Fields were set before the component woke up.
        Assert.Equal(7, holder.countAtAwake);
        // The child is inactive, so its Awake has not run, although its saved count is 3.
        Assert.Equal(-1, childHolder.countAtAwake);
    }

    [Fact]
    public void Written_text_reads_back_to_the_same_tree()
    {
        var first = TemplateDocument.Parse(Panel, "Panel.prefab").Build(null, (_, _) => null);
        var text = TemplateWriter.Write(first);
        var second = TemplateDocument.Parse(text, "written").Build(null, (_, _) => null);

        // The comparison is between two written texts, not with Panel, whose layout and ids the
        // writer need not repeat.
        Assert.Equal(text, TemplateWriter.Write(second));
        var holder = second.GetComponent<Holder>()!;
        Assert.Same(second.transform.GetChild(0).gameObject, holder.target);
        Assert.Equal(7, holder.count);
        Assert.Equal("root", holder.label);
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_into_the_copy()
    {
        var outside = new GameObject("Outside");
        var original = TemplateDocument.Parse(Panel, "Panel.prefab").Build(null, (_, _) => null);
        // Adds a reference that leaves the tree. On copying, references to objects inside the tree
        // must move to the copy, while this one must keep pointing at the same object.
        original.GetComponent<Holder>()!.points.Add(outside.transform);
        var parent = new GameObject("Parent", typeof(RectTransform));

        var copy = Templates.Instantiate(original, parent.transform);
        var holder = copy.GetComponent<Holder>()!;
        var copyChild = copy.transform.GetChild(0).gameObject;

        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Same(copyChild, holder.target);
        Assert.Same(copyChild.GetComponent<Holder>(), holder.peer);
        Assert.Same(holder, copyChild.GetComponent<Holder>()!.peer);
        Assert.Equal([copy.transform, copyChild.transform, outside.transform], holder.points);
        // The list itself must be new; a shared one would let changes to the copy's points alter
        // the original.
        Assert.NotSame(original.GetComponent<Holder>()!.points, holder.points);
        Assert.Equal(new Vector3(0, 1, 0), copyChild.transform.localPosition);
        Assert.Equal(new Vector2(-20, -10), ((RectTransform)copy.transform).sizeDelta);
        Assert.False(copyChild.activeSelf);
        Assert.Equal(7, holder.countAtAwake);
    }

    [Fact]
    public void Instantiate_of_a_component_returns_the_matching_component_and_places_by_world_pose()
    {
        var original = TemplateDocument.Parse(Panel, "Panel.prefab").Build(null, (_, _) => null);
        var peer = original.transform.GetChild(0).GetComponent<Holder>()!;
        var copy = Templates.Instantiate(peer);
        // Count 3 belongs to the child's Holder, so the result matches the component passed in and
        // not the root's, which holds 7.
        Assert.Equal(3, copy.count);
        Assert.NotSame(peer, copy);

        var placed = Templates.Instantiate(original, new Vector3(5, 6, 7), Quaternion.identity);
        // The requested world position wins over the root's saved anchored position of (3, 4, 0).
        Assert.Equal(new Vector3(5, 6, 7), placed.transform.position);
    }

    [Fact]
    public void Prototypes_from_a_bundle_stay_asleep_and_copies_wake_up()
    {
        var sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        // Answers only for this exact path together with the Sprite type, so a wrong path or type
        // leaves the picture null and fails the checks below.
        Templates.AssetResolver = (path, type) => path == "Assets/Arts/Atlas/A/B.png" && type == typeof(Sprite) ? sprite : null;
        var text = """{ "name": "P", "components": [ { "type": "Holder", "fields": { "count": 4, "picture": { "asset": "Assets/Arts/Atlas/A/B.png" } } } ] }""";
        var bundle = AssetBundle.Open(BundleFile.WriteToBytes("prefabs@ui", [new BundleFileAsset("P", "template", System.Text.Encoding.UTF8.GetBytes(text))]), "t");

        var prototype = bundle.LoadAsset<GameObject>("P")!;
        Assert.True(Templates.IsPrototype(prototype));
        Assert.False(prototype.activeInHierarchy);
        // Still −1: the saved fields of a prototype are loaded, as the picture shows next, but
        // Awake does not run until a copy is made.
        Assert.Equal(-1, prototype.GetComponent<Holder>()!.countAtAwake);
        Assert.Same(sprite, prototype.GetComponent<Holder>()!.picture);
        // The link from asset to path is kept after loading; it is what allows a written copy to
        // name the sprite by path.
        Assert.Equal("Assets/Arts/Atlas/A/B.png", Templates.GetAssetPath(sprite));

        var copy = Templates.Instantiate(prototype);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(4, copy.GetComponent<Holder>()!.countAtAwake);
        Assert.Same(sprite, copy.GetComponent<Holder>()!.picture);
        Assert.Contains("\"asset\": \"Assets/Arts/Atlas/A/B.png\"", TemplateWriter.Write(copy));

        bundle.Unload(true);
        // Unloading destroys the prototype that the bundle made, while copies live on
        // independently.
        Assert.True(EngineObject.IsDestroyed(prototype));
        Assert.False(EngineObject.IsDestroyed(copy));
    }

    /// <summary>
    /// Each row gives a text, the JSON path and part of the reason. A misspelt key is named itself,
    /// but a missing "name" is reported on the object that lacks it. In the "not a Holder" row, id
    /// 1 exists but belongs to an object, so the reference resolves and then fails on its type. A
    /// repeated id is reported where it is used the second time, and the reason mentions the first
    /// place.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [] }""", "$", "needs a \"name\"")]
    [InlineData("""{ "name": "A", "colour": 1 }""", "$.colour", "unknown key")]
    [InlineData("""{ "name": "A", "components": [ { "type": "NoSuchThing" } ] }""", "$.components[0].type", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Holder", "fields": { "cuont": 1 } } ] }""", "$.components[0].fields.cuont", "no saved field 'cuont'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Holder", "fields": { "count": "seven" } } ] }""", "$.components[0].fields.count", "expected a number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Holder", "fields": { "count": 1.5 } } ] }""", "$.components[0].fields.count", "does not fit")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Holder", "fields": { "offset": [1, 2] } } ] }""", "$.components[0].fields.offset", "3 values")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Holder", "fields": { "target": { "ref": 9 } } } ] }""", "$.components[0].fields.target.ref", "no object or component has id 9")]
    [InlineData("""{ "name": "A", "id": 1, "components": [ { "type": "Holder", "fields": { "peer": { "ref": 1 } } } ] }""", "$.components[0].fields.peer.ref", "not a Holder")]
    [InlineData("""{ "name": "A", "id": 1, "children": [ { "name": "B", "id": 1 } ] }""", "$.children[0].id", "also used at $")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Holder", "fields": { "picture": { "asset": "Arts/x.png" } } } ] }""", "$.components[0].fields.picture.asset", "starts with")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Transform" }, { "type": "RectTransform" } ] }""", "$.components[1]", "one transform")]
    [InlineData("""{ "name": "A", "layer": 40 }""", "$.layer", "0 to 31")]
    [InlineData("""{ "name": "A", """, "$", "not valid JSON")]
    public void Bad_templates_fail_with_file_path_and_reason(string text, string path, string reason)
    {
        var e = Assert.Throws<TemplateFormatException>(() => TemplateDocument.Parse(text, "Bad.prefab"));
        Assert.Equal("Bad.prefab", e.source);
        Assert.Equal(path, e.jsonPath);
        Assert.Contains(reason, e.reason);
    }

    [Fact]
    public void Asset_paths_of_a_text_are_listed_without_loading_anything()
    {
        var text = """{ "name": "A", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "Assets/Arts/Atlas/X/Y.png" } } } ] }""";
        // No resolver is set and no bundle is opened, so the path can come only from the text.
        Assert.Equal(["Assets/Arts/Atlas/X/Y.png"], TemplateDocument.Parse(text, "A.prefab").AssetPaths);
    }

    // A chain of objects, each the only child of the one before; the deepest carries fields.
    private static string Chain(int depth, string deepestFields = """{ "type": "Holder", "fields": { "count": 5, "offset": [1, 2, 3] } }""")
    {
        // Levels 1 to depth − 1 each open a "children" list, the last level closes itself, and the
        // second loop closes the open ones. A depth of 3 gives L1 holding L2 holding L3, followed
        // by two closings. The doubled $ keeps single braces as JSON, so only doubled braces
        // insert values.
        var text = new System.Text.StringBuilder();
        for (var i = 1; i < depth; i++)
            text.Append($$"""{ "name": "L{{i}}", "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [10, 10] } } ], "children": [ """);
        text.Append($$"""{ "name": "L{{depth}}", "components": [ {{deepestFields}} ] }""");
        for (var i = 1; i < depth; i++)
            text.Append(" ] }");
        return text.ToString();
    }

    /// <summary>
    /// Runs at 256 levels and at the limit itself, which must still be accepted; the next test
    /// covers one level more.
    /// </summary>
    [Theory]
    [InlineData(256)]
    [InlineData(TemplateDocument.MaxObjectDepth)]
    public void Deeply_nested_templates_load_copy_write_and_destroy(int depth)
    {
        var root = Templates.LoadPrototype(TemplateDocument.Parse(Chain(depth), "Deep.prefab"));
        var copy = Templates.Instantiate(root);
        engine.Step();

        var deepest = copy.transform;
        // The root is already L1, so reaching the deepest object takes depth − 1 steps down.
        for (var i = 1; i < depth; i++)
            deepest = deepest.GetChild(0);
        Assert.Equal($"L{depth}", deepest.name);
        Assert.Equal(5, deepest.GetComponent<Holder>()!.count);
        Assert.True(deepest.gameObject.activeInHierarchy);
        var text = TemplateWriter.Write(copy);
        Assert.Equal(text, TemplateWriter.Write(TemplateDocument.Parse(text, "written").Build(null, (_, _) => null)));

        // Destroy takes effect during the step that follows, and must reach the deepest descendant
        // along with the root.
        EngineObject.Destroy(copy);
        engine.Step();
        Assert.True(EngineObject.IsDestroyed(deepest.gameObject));
    }

    [Fact]
    public void Templates_deeper_than_the_limit_fail_naming_the_file_and_the_depth()
    {
        var depth = TemplateDocument.MaxObjectDepth + 1;
        var e = Assert.Throws<TemplateFormatException>(() => TemplateDocument.Parse(Chain(depth), "Deep.prefab"));
        Assert.Equal("Deep.prefab", e.source);
        Assert.Contains($"objects nest {depth} deep", e.reason);
        Assert.Contains($"at most {TemplateDocument.MaxObjectDepth}", e.reason);
        Assert.StartsWith("$.children[0].children[0]", e.jsonPath);
        // Each level would add the 12 characters of ".children[0]", over 3,000 for 256 levels, so
        // staying under 300 means that the path is shortened. That is also why only its beginning
        // is compared above.
        Assert.True(e.Message.Length < 300, e.Message);

        // Values nested past any saved field's shape fail the same way, before a tree is built.
        var nested = new string('[', 40) + new string(']', 40);
        var values = Assert.Throws<TemplateFormatException>(() => TemplateDocument.Parse(
            Chain(3, $$"""{ "type": "Holder", "fields": { "offset": {{nested}} } }"""), "Values.prefab"));
        // The path stops at the object that holds the values, the third in the chain, and does not
        // name the field.
        Assert.Equal("$.children[0].children[0]", values.jsonPath);
        Assert.Contains("nest more than", values.reason);

        // Built in code, because Parse would refuse a text this deep. Top plus depth − 1 added
        // children make exactly one level more than the limit.
        var written = new GameObject("Top");
        var t = written.transform;
        for (var i = 1; i < depth; i++)
        {
            var next = new GameObject($"L{i + 1}").transform;
            next.SetParent(t, false);
            t = next;
        }

        // The writer keeps to the same limit as the parser, but reports it with a different
        // exception, as there is no source text to point into.
        Assert.Throws<InvalidOperationException>(() => TemplateWriter.Write(written));
    }
}
