// The asset kinds whose engine types live outside Assets/ (textures, sprites, materials, fonts,
// templates, scenes, animation clips and controllers, navigation data). Registered once, the first time a bundle looks a kind up.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>
/// Supplies the loaders that turn stored bundle bytes and settings into engine objects.
/// AssetKinds.Find calls EnsureRegistered before every lookup, and the first call registers each
/// kind name with its result type and loader. A loader later runs with an AssetLoadContext for one
/// asset, and most of them name the result after it. Some pull in further assets: a sprite takes
/// its texture from its own bundle, while material textures and controller clips go through the
/// resolver in Templates.
/// </summary>
internal static class AssetKindHooks
{
    private static int done;

    public static void EnsureRegistered()
    {
        // Exchange returns the earlier value, so one caller sees 0 and registers, and later calls
        // return at once. Register replaces an existing entry, so a second pass would overwrite
        // loaders that other code had put in place since.
        if (Interlocked.Exchange(ref done, 1) == 1)
            return;
        AssetKinds.Register("texture", typeof(Texture2D), LoadTexture);
        AssetKinds.Register("sprite", typeof(Sprite), LoadSprite);
        AssetKinds.Register("material", typeof(Material), LoadMaterial);
        AssetKinds.Register("font", typeof(Font), c => Font.CreateFromBytes(c.RequireData(), c.name));
        AssetKinds.Register("template", typeof(GameObject), c =>
        {
            // The prototype is built under the inactive Templates holder, so nothing in it wakes;
            // Templates.Instantiate makes the usable copies.
            var prototype = Templates.LoadPrototype(TemplateDocument.Parse(c.RequireData(), c.Source));
            prototype.name = c.name;
            return prototype;
        });
        AssetKinds.Register(RenderPipelineAsset.Kind, typeof(RenderPipelineAsset), c =>
        {
            var settings = RenderPipelineAsset.Parse(c.RequireData(), c.Source);
            settings.name = c.name;
            return settings;
        });
        AssetKinds.Register("scene", typeof(SceneDocument), c => SceneDocument.Parse(c.RequireData(), c.Source));
        AssetKinds.Register(AnimationClip.Kind, typeof(AnimationClip), c =>
        {
            var clip = AnimationClip.Parse(c.RequireData(), c.Source);
            // Folder and extension are dropped here, so "Anim/Walk.anim" is named "Walk".
            clip.name = Path.GetFileNameWithoutExtension(c.name);
            return clip;
        });
        // A controller's clips are asset paths, loaded as templates load theirs (bundle dependencies included).
        AssetKinds.Register(AnimatorController.Kind, typeof(AnimatorController), c =>
        {
            // Resolve also records each clip's path for GetAssetPath; a path that yields no
            // AnimationClip reaches Parse as null.
            var controller = AnimatorController.Parse(c.RequireData(), c.Source, path => Templates.Resolve(path, typeof(AnimationClip)) as AnimationClip);
            controller.name = Path.GetFileNameWithoutExtension(c.name);
            return controller;
        });
        AssetKinds.Register("navmesh", typeof(NavMeshData), c =>
        {
            var data = NavMeshData.Read(c.RequireData(), c.Source);
            data.name = c.name;
            return data;
        });
    }

    private static Texture2D LoadTexture(AssetLoadContext c)
    {
        var image = ImageDecoder.Decode(c.RequireData(), c.Source);
        var texture = new Texture2D(image.width, image.height) { name = c.name };
        // Decode gives four bytes per pixel with the bottom row first, the engine's texture order,
        // so no flip is needed here.
        texture.LoadRawRGBA32(image.rgba);
        return texture;
    }

    private static Sprite LoadSprite(AssetLoadContext c)
    {
        var s = c.settings ?? throw new BundleFormatException(c.Source + ": sprite without settings");
        // Without a "texture" setting the sprite's own name is used: sprite "coin" looks for a
        // Texture2D "coin" in the same bundle.
        var textureName = s["texture"]?.GetValue<string>() ?? c.name;
        var texture = c.bundle.LoadAsset<Texture2D>(textureName)
            ?? throw new BundleFormatException($"{c.Source}: sprite texture '{textureName}' is missing");
        var rect = Floats(s["rect"], 4) ?? [0, 0, texture.width, texture.height];
        var pivot = Floats(s["pivot"], 2) ?? [0.5f, 0.5f];
        var border = Floats(s["border"], 4) ?? [0, 0, 0, 0];
        var ppu = s["pixelsPerUnit"]?.GetValue<float>() ?? 100f;
        var sprite = Sprite.Create(texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), ppu,
            new Vector4(border[0], border[1], border[2], border[3]));
        sprite.name = c.name;
        return sprite;
    }

    /// <summary>
    /// An absent node gives null, so callers can apply a default with ??. A node that is no array,
    /// or has the wrong length, throws; a null element counts as 0, so [1, null, 0] with count 3
    /// gives 1, 0, 0.
    /// </summary>
    private static float[]? Floats(JsonNode? node, int count)
    {
        if (node is null)
            return null;
        var values = (node as JsonArray)?.Select(n => n?.GetValue<float>() ?? 0f).ToArray();
        return values is { } v && v.Length == count ? v : throw new FormatException($"expected {count} numbers, got {node.ToJsonString()}");
    }

    // A material text: { "shader": "UI/Default", "renderQueue": 3000, "keywords": [ … ],
    //   "colors": { "_Color": [r, g, b, a] }, "floats": { … }, "vectors": { … },
    //   "textures": { "_MainTex": "Assets/…" } } — textures load through the template asset resolver.
    private static Material LoadMaterial(AssetLoadContext c)
    {
        var root = JsonNode.Parse(c.RequireData()) as JsonObject ?? throw new JsonException("a material must be a JSON object");
        var shaderName = root["shader"]?.GetValue<string>() ?? "UI/Default";
        var shader = Shader.Find(shaderName) ?? throw new BundleFormatException($"{c.Source}: unknown shader '{shaderName}'");
        var material = new Material(shader) { name = c.name };
        if (root["renderQueue"] is { } queue)
            material.renderQueue = queue.GetValue<int>();
        // A section that is missing or of another JSON type counts as empty, here and in the loops
        // below.
        foreach (var keyword in root["keywords"] as JsonArray ?? [])
            material.EnableKeyword(keyword!.GetValue<string>());
        foreach (var (key, value) in root["colors"] as JsonObject ?? [])
        {
            // Alpha must be written out: [1, 0, 0] throws a FormatException.
            var v = Floats(value, 4)!;
            material.SetColor(key, new Color(v[0], v[1], v[2], v[3]));
        }

        foreach (var (key, value) in root["floats"] as JsonObject ?? [])
            material.SetFloat(key, value!.GetValue<float>());
        foreach (var (key, value) in root["vectors"] as JsonObject ?? [])
        {
            var v = Floats(value, 4)!;
            material.SetVector(key, new Vector4(v[0], v[1], v[2], v[3]));
        }

        foreach (var (key, value) in root["textures"] as JsonObject ?? [])
        {
            var path = value?.GetValue<string>();
            // A null path, an unset resolver or a result that is no Texture sets the slot to null,
            // whereas a missing sprite texture fails the load.
            material.SetTexture(key, path is null ? null : Templates.AssetResolver?.Invoke(path, typeof(Texture)) as Texture);
        }

        return material;
    }
}
