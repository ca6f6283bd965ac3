// The text format of scenes: the template format with several roots.
//   { "roots": [ { "name": "Ground", "components": [ … ] }, { "name": "Camera", … } ] }
// Every root is a scene object as in a template; ids are shared by the whole file, so a component
// of one root may reference an object or component of another. A file that is a single object (the
// template form) is read as a scene of that one root. The text is checked whole before anything is
// made, with JSON paths as written ("$.roots[1].components[0]…").
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>
/// A parsed, checked scene text; builds its root objects into a scene. The first load makes an
/// inactive prototype of the whole scene (as a template asset does) and every load copies it, so
/// opening a scene again costs a copy, not a second reading of the text. Disposing the document
/// (its bundle unloading) destroys the prototype.
/// </summary>
public sealed class SceneDocument : IDisposable
{
    private GameObject? prototype;
    private const string RootsKey = "roots";
    private const string HolderName = "[Scene]";
    private readonly TemplateDocument document;
    private readonly bool wrapped;

    private SceneDocument(TemplateDocument document, bool wrapped, int rootCount)
    {
        this.document = document;
        this.wrapped = wrapped;
        this.rootCount = rootCount;
    }

    /// <summary>The file or asset the text came from.</summary>
    public string source => document.source;

    /// <summary>
    /// The one template the scene is built from: its single root, or (for several roots) a holder
    /// object whose children are the roots. Tools read the scene's objects through it without loading the scene.
    /// </summary>
    public TemplateDocument template => document;

    /// <summary>How many root objects the scene has.</summary>
    public int rootCount { get; }

    /// <summary>Every asset path the text references, in text order (a path may repeat).</summary>
    public IReadOnlyList<string> AssetPaths => document.AssetPaths;

    /// <summary>Parses and checks a scene text.</summary>
    /// <exception cref="TemplateFormatException">The text does not fit the format or the component classes.</exception>
    public static SceneDocument Parse(ReadOnlySpan<byte> utf8, string source)
    {
        JsonNode? json;
        try
        {
            json = JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException(source, e.Path ?? "$", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }

        if (json is not JsonObject top)
            throw new TemplateFormatException(source, "$", "a scene must be a JSON object with \"roots\"");
        if (!top.ContainsKey(RootsKey))
            return new SceneDocument(TemplateDocument.Parse(utf8, source), wrapped: false, rootCount: 1);
        foreach (var (key, _) in top)
        {
            if (key != RootsKey)
                throw new TemplateFormatException(source, "$." + key, "unknown key of a scene (it has \"roots\")");
        }

        if (top[RootsKey] is not JsonArray roots)
            throw new TemplateFormatException(source, "$.roots", "expected an array of scene objects");
        // The roots become the children of one holder object, so ids and references span the whole file.
        var count = roots.Count;
        top.Remove(RootsKey);
        var holder = new JsonObject { ["name"] = HolderName, ["children"] = roots };
        try
        {
            return new SceneDocument(TemplateDocument.Parse(JsonSerializer.SerializeToUtf8Bytes(holder), source), wrapped: true, count);
        }
        catch (TemplateFormatException e)
        {
            throw new TemplateFormatException(source, RenamePath(e.jsonPath), e.reason, e.InnerException);
        }
    }

    private static string RenamePath(string path) =>
        path.StartsWith("$.children", StringComparison.Ordinal) ? "$.roots" + path["$.children".Length..] : path;

    /// <summary>
    /// Makes the scene's root objects at the top level of the active scene, in file order. Each root
    /// wakes up only when the whole scene is made and its fields set.
    /// </summary>
    /// <param name="resolveAsset">Turns an asset path and the member's type into the asset, or null when it cannot be loaded (used by the first load).</param>
    public void Build(Func<string, Type, object?> resolveAsset)
    {
        ArgumentNullException.ThrowIfNull(resolveAsset);
        if (EngineObject.IsDestroyed(prototype) || !Templates.IsPrototype(prototype!))
            prototype = document.Build(Templates.Holder, resolveAsset);
        if (!wrapped)
        {
            Templates.Instantiate(prototype!);
            return;
        }

        // The copy's holder stays inactive; its children become the scene's roots in file order.
        var top = Templates.InstantiateInactive(prototype!);
        top.transform.MoveChildrenToSceneRoots(top.scene);
        World.Current.DestroyNow(top);
    }

    /// <summary>Destroys the prototype; a later <see cref="Build"/> makes it again.</summary>
    public void Dispose()
    {
        if (!EngineObject.IsDestroyed(prototype))
            EngineObject.DestroyImmediate(prototype!);
        prototype = null;
    }
}
