// Writes scene objects in the template text format that TemplateDocument reads: every object and
// component gets an id (in tree order), every saved member is written, assets are written by path.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>Writes a tree of scene objects as template text.</summary>
public static class TemplateWriter
{
    /// <summary>The template text of <paramref name="root"/> and its descendants.</summary>
    /// <param name="root">The top of the tree to write.</param>
    /// <param name="assetPathOf">The asset path of an asset object, or null when it has none (a failure).</param>
    /// <exception cref="InvalidOperationException">A member holds an asset without a path, or a value the format cannot hold, or the tree nests deeper than <see cref="TemplateDocument.MaxObjectDepth"/>.</exception>
    public static string Write(GameObject root, Func<object, string?>? assetPathOf = null)
    {
        assetPathOf ??= Templates.GetAssetPath;
        var ids = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        Number(root, ids);
        var json = WriteObject(root, ids, assetPathOf, 1);
        return json.ToJsonString(new JsonSerializerOptions { WriteIndented = true, MaxDepth = TemplateDocument.MaxJsonDepth + 1 });
    }

    private static void Number(GameObject go, Dictionary<object, int> ids)
    {
        ids[go] = ids.Count + 1;
        foreach (var component in go.components)
            ids[component] = ids.Count + 1;
        for (var i = 0; i < go.transform.childCount; i++)
            Number(go.transform.GetChild(i).gameObject, ids);
    }

    private static JsonObject WriteObject(GameObject go, Dictionary<object, int> ids, Func<object, string?> assetPathOf, int depth)
    {
        // A text that could not be read back is not written.
        if (depth > TemplateDocument.MaxObjectDepth)
            throw new InvalidOperationException($"'{go.name}' is {depth} objects deep; a template holds at most {TemplateDocument.MaxObjectDepth} levels");
        var o = new JsonObject { ["name"] = go.name, ["id"] = ids[go] };
        if (!go.activeSelf)
            o["active"] = false;
        if (go.layer != 0)
            o["layer"] = go.layer;
        if (go.tag != "Untagged")
            o["tag"] = go.tag;
        var components = new JsonArray();
        foreach (var component in go.components)
        {
            if (component.destroyed)
                continue;
            var fields = new JsonObject();
            foreach (var member in ComponentSchema.GetMembers(component.GetType()))
                fields[member.name] = WriteValue(member.Get(component), member.type, ids, assetPathOf, member.name);
            components.Add(new JsonObject { ["type"] = ComponentSchema.NameOf(component.GetType()), ["id"] = ids[component], ["fields"] = fields });
        }

        o["components"] = components;
        if (go.transform.childCount > 0)
        {
            var children = new JsonArray();
            for (var i = 0; i < go.transform.childCount; i++)
                children.Add(WriteObject(go.transform.GetChild(i).gameObject, ids, assetPathOf, depth + 1));
            o["children"] = children;
        }

        return o;
    }

    // The reader takes the texts "Infinity" and "-Infinity" for floats; NaN has no place in a template.
    private static JsonNode NonFinite(double value, string what) =>
        double.IsNaN(value) ? throw new InvalidOperationException($"{what}: NaN cannot be saved") : JsonValue.Create(value > 0 ? "Infinity" : "-Infinity");

    private static JsonNode? WriteValue(object? value, Type type, Dictionary<object, int> ids, Func<object, string?> assetPathOf, string what)
    {
        switch (value)
        {
            case null:
                return null;
            case string s:
                return s;
            case bool b:
                return b;
            case Enum e:
                return e.ToString();
            case float f:
                return float.IsFinite(f) ? JsonValue.Create(f) : NonFinite(f, what);
            case double d:
                return double.IsFinite(d) ? JsonValue.Create(d) : NonFinite(d, what);
            case int or long or short or byte or sbyte or ushort or uint or ulong or decimal:
                return JsonNode.Parse(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!);
            case System.Collections.IList list:
                var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                var array = new JsonArray();
                foreach (var item in list)
                    array.Add(WriteValue(item, element, ids, assetPathOf, what));
                return array;
            case GameObject or Component:
                if (ids.TryGetValue(value, out var id))
                    return new JsonObject { ["ref"] = id };
                if (value is GameObject && assetPathOf(value) is { } templatePath)
                    return new JsonObject { ["asset"] = templatePath };
                throw new InvalidOperationException($"{what}: {value} is outside the written tree");
            case not null when SavedValueAttribute.IsSavedValue(value.GetType()):
                var saved = new JsonObject();
                foreach (var member in ComponentSchema.GetMembers(value.GetType()))
                    saved[member.name] = WriteValue(member.Get(value), member.type, ids, assetPathOf, what);
                return saved;
            case ValueType:
                var fields = TemplateDocument.StructFields(value.GetType());
                if (fields.Length == 0)
                    throw new InvalidOperationException($"{what}: a {value.GetType().Name} cannot be saved");
                return new JsonArray([.. fields.Select(f => WriteValue(f.GetValue(value), f.FieldType, ids, assetPathOf, what))]);
            default:
                return assetPathOf(value) is { } path
                    ? new JsonObject { ["asset"] = path }
                    : throw new InvalidOperationException($"{what}: the {value.GetType().Name} '{value}' has no asset path");
        }
    }
}
