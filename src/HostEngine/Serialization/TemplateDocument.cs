// The text format of object templates and scenes (UTF-8 JSON). One object is
//   { "name": "Login", "active": true, "layer": 5, "tag": "Untagged", "id": 1,
//     "components": [ { "type": "RectTransform", "id": 2, "fields": { "sizeDelta": [200, 80] } },
//                     { "type": "Image", "fields": { "sprite": { "asset": "Assets/Arts/Atlas/Common/Badge.png" } } } ],
//     "children": [ … ] }
// Every key but "name" may be omitted. Field values: numbers, texts, booleans, enumeration names,
// vectors and colours as arrays (or objects by member name), lists as arrays, { "ref": id } for an
// object or component of the same file, { "asset": "Assets/…" } for an asset. Parsing checks the
// whole text against the component classes (ComponentSchema) before any object is made, so a
// template either loads whole or fails with file, JSON path and reason. Objects nest up to
// MaxObjectDepth deep; a first pass over the raw text measures the nesting, so a deeper text is
// refused with its depth before any JSON tree is built.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>A parsed, checked template or scene text; builds scene objects from it.</summary>
public sealed class TemplateDocument
{
    private sealed record FieldNode(SavedMember member, JsonNode? value, string path);

    private sealed record ComponentNode(Type type, int? id, List<FieldNode> fields, string path);

    private sealed record ObjectNode(string name, bool active, int layer, string tag, int? id, bool rect,
        List<ComponentNode> components, List<ObjectNode> children, string path);

    private static readonly HashSet<string> ObjectKeys = ["name", "active", "layer", "tag", "id", "components", "children"];
    private static readonly HashSet<string> ComponentKeys = ["type", "id", "fields"];

    /// <summary>How deep scene objects may nest in one text, the root counting as 1.</summary>
    public const int MaxObjectDepth = 512;

    /// <summary>How many JSON levels one object's components and their values may take below the object.</summary>
    public const int MaxValueDepth = 32;

    // The JSON nesting of the deepest text allowed: each object level is an object and a "children" array.
    internal const int MaxJsonDepth = 2 * (MaxObjectDepth - 1) + MaxValueDepth + 1;

    private readonly ObjectNode root;
    private readonly Dictionary<int, (Type type, string path)> ids = [];
    private readonly List<string> assetPaths = [];

    /// <summary>The file or asset the text came from.</summary>
    public string source { get; }

    /// <summary>Every asset path the text references, in text order (a path may repeat).</summary>
    public IReadOnlyList<string> AssetPaths => assetPaths;

    /// <summary>The root object's name.</summary>
    public string rootName => root.name;

    /// <summary>
    /// An asset resolver for tools that build a text's objects only to read their shapes (a bake): every
    /// asset stays none, and, unlike any other resolver answering none, that is not logged as a failure.
    /// </summary>
    public static readonly Func<string, Type, object?> NoAssets = static (_, _) => null;

    /// <summary>True when some object of the text carries a component of <paramref name="type"/> (or of a type derived from it).</summary>
    public bool HasComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var found = false;
        Walk(root, node =>
        {
            foreach (var component in node.components)
                found |= type.IsAssignableFrom(component.type);
        });
        return found;
    }

    private TemplateDocument(string source, JsonNode? json)
    {
        this.source = source;
        root = ParseObject(json, "$");
        // Check every value against its member now: references and asset paths included.
        var check = new ValueReader(this, null, null);
        Walk(root, node =>
        {
            foreach (var component in node.components)
            {
                foreach (var field in component.fields)
                    check.Read(field.value, field.member.type, field.path);
            }
        });
    }

    /// <summary>Parses and checks a template text.</summary>
    /// <exception cref="TemplateFormatException">The text does not fit the format or the component classes.</exception>
    public static TemplateDocument Parse(ReadOnlySpan<byte> utf8, string source)
    {
        CheckNesting(utf8, source);
        JsonNode? json;
        try
        {
            json = JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = MaxJsonDepth + 1,
            });
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException(source, e.Path ?? "$", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }

        return new TemplateDocument(source, json);
    }

    /// <summary>Parses and checks a template text.</summary>
    public static TemplateDocument Parse(string text, string source) => Parse(System.Text.Encoding.UTF8.GetBytes(text), source);

    private enum Level : byte
    {
        Object,
        Children,
        Value,
    }

    private record struct Open(Level level, int objectDepth, int jsonDepth, int items);

    // Measures how deep objects and values nest, from the raw text, without building anything: the
    // JSON tree reader is then given a depth limit no accepted text reaches. Syntax errors are left
    // to that reader, which reports them with their line.
    private static void CheckNesting(ReadOnlySpan<byte> utf8, string source)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxJsonDepth + 2,
        });
        var open = new List<Open>();
        var childrenKey = false;
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token == JsonTokenType.PropertyName)
                {
                    childrenKey = open.Count > 0 && open[^1].level == Level.Object && reader.ValueTextEquals("children"u8);
                    continue;
                }

                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    open.RemoveAt(open.Count - 1);
                    continue;
                }

                if (open.Count > 0 && open[^1].level != Level.Object)
                    open[^1] = open[^1] with { items = open[^1].items + 1 };
                if (token is not (JsonTokenType.StartObject or JsonTokenType.StartArray))
                    continue;

                var depth = reader.CurrentDepth;
                Open next;
                if (open.Count == 0 || (open[^1].level == Level.Children && token == JsonTokenType.StartObject))
                {
                    var objectDepth = open.Count == 0 ? 1 : open[^1].objectDepth + 1;
                    if (objectDepth > MaxObjectDepth)
                        throw new TemplateFormatException(source, NestingPath(open),
                            $"objects nest {objectDepth} deep here; at most {MaxObjectDepth} levels are allowed");
                    next = new Open(Level.Object, objectDepth, depth, 0);
                }
                else
                {
                    var owner = open[^1];
                    var level = token == JsonTokenType.StartArray && owner.level == Level.Object && childrenKey ? Level.Children : Level.Value;
                    if (level == Level.Value && depth - ObjectJsonDepth(open) > MaxValueDepth)
                        throw new TemplateFormatException(source, NestingPath(open),
                            $"the object's components and values nest more than {MaxValueDepth} levels deep");
                    next = new Open(level, owner.objectDepth, depth, 0);
                }

                childrenKey = false;
                open.Add(next);
            }
        }
        catch (JsonException)
        {
            // Reported by the tree reader, with the line.
        }
    }

    // The JSON depth of the innermost scene object among the open levels.
    private static int ObjectJsonDepth(List<Open> open)
    {
        for (var i = open.Count - 1; i >= 0; i--)
        {
            if (open[i].level == Level.Object)
                return open[i].jsonDepth;
        }

        return 0;
    }

    // The JSON path of the object being opened, shortened in the middle when very deep: a path of
    // hundreds of levels would bury the message.
    private static string NestingPath(List<Open> open)
    {
        var steps = new List<string>();
        foreach (var level in open)
        {
            if (level.level == Level.Children)
                steps.Add($".children[{level.items - 1}]");
        }

        if (steps.Count <= 8)
            return "$" + string.Concat(steps);
        return "$" + string.Concat(steps.Take(3)) + $"…({steps.Count - 6} levels)…" + string.Concat(steps.TakeLast(3));
    }

    private static void Walk(ObjectNode node, Action<ObjectNode> visit)
    {
        visit(node);
        foreach (var child in node.children)
            Walk(child, visit);
    }

    private TemplateFormatException Fail(string path, string reason) => new(source, path, reason);

    private ObjectNode ParseObject(JsonNode? json, string path)
    {
        if (json is not JsonObject o)
            throw Fail(path, "a scene object must be a JSON object");
        foreach (var (key, _) in o)
        {
            if (!ObjectKeys.Contains(key))
                throw Fail($"{path}.{key}", "unknown key of a scene object");
        }

        var name = GetText(o, "name", path) ?? throw Fail(path, "a scene object needs a \"name\"");
        var active = GetBool(o, "active", path) ?? true;
        var layer = GetInt(o, "layer", path) ?? 0;
        if (layer is < 0 or > 31)
            throw Fail($"{path}.layer", "a layer is a number from 0 to 31");
        var tag = GetText(o, "tag", path) ?? "Untagged";
        var id = GetId(o, path, typeof(GameObject));

        var components = new List<ComponentNode>();
        var rect = false;
        var transforms = 0;
        if (o["components"] is { } list)
        {
            if (list is not JsonArray array)
                throw Fail($"{path}.components", "expected an array of components");
            for (var i = 0; i < array.Count; i++)
            {
                var component = ParseComponent(array[i], $"{path}.components[{i}]");
                if (DisallowMultipleComponentAttribute.IsOn(component.type) && components.Exists(c => c.type == component.type))
                    throw Fail(component.path, $"a scene object holds one {ComponentSchema.NameOf(component.type)}");
                if (typeof(Transform).IsAssignableFrom(component.type))
                {
                    if (++transforms > 1)
                        throw Fail(component.path, "a scene object has one transform");
                    rect = component.type == typeof(RectTransform);
                }

                components.Add(component);
            }
        }

        var children = new List<ObjectNode>();
        if (o["children"] is { } kids)
        {
            if (kids is not JsonArray array)
                throw Fail($"{path}.children", "expected an array of scene objects");
            for (var i = 0; i < array.Count; i++)
                children.Add(ParseObject(array[i], $"{path}.children[{i}]"));
        }

        return new ObjectNode(name, active, layer, tag, id, rect, components, children, path);
    }

    private ComponentNode ParseComponent(JsonNode? json, string path)
    {
        if (json is not JsonObject o)
            throw Fail(path, "a component must be a JSON object");
        foreach (var (key, _) in o)
        {
            if (!ComponentKeys.Contains(key))
                throw Fail($"{path}.{key}", "unknown key of a component");
        }

        var typeName = GetText(o, "type", path) ?? throw Fail(path, "a component needs a \"type\"");
        var type = ComponentSchema.FindType(typeName, out var problem) ?? throw Fail($"{path}.type", problem!);
        var id = GetId(o, path, type);
        var fields = new List<FieldNode>();
        if (o["fields"] is { } f)
        {
            if (f is not JsonObject fo)
                throw Fail($"{path}.fields", "expected an object of saved fields");
            foreach (var (key, value) in fo)
            {
                var member = ComponentSchema.FindMember(type, key)
                    ?? throw Fail($"{path}.fields.{key}", $"{ComponentSchema.NameOf(type)} has no saved field '{key}'");
                fields.Add(new FieldNode(member, value, $"{path}.fields.{key}"));
            }
        }

        // Fields apply in the class's declaration order, whatever order the text lists them in:
        // a rectangle's anchors before its position, as the members are declared.
        var order = ComponentSchema.GetMembers(type);
        fields.Sort((a, b) => IndexOf(order, a.member).CompareTo(IndexOf(order, b.member)));
        return new ComponentNode(type, id, fields, path);
    }

    private static int IndexOf(IReadOnlyList<SavedMember> members, SavedMember member)
    {
        for (var i = 0; i < members.Count; i++)
        {
            if (members[i] == member)
                return i;
        }

        return -1;
    }

    private int? GetId(JsonObject o, string path, Type type)
    {
        var id = GetInt(o, "id", path);
        if (id is null)
            return null;
        if (id <= 0)
            throw Fail($"{path}.id", "an id is a positive whole number");
        if (ids.TryGetValue(id.Value, out var other))
            throw Fail($"{path}.id", $"id {id} is also used at {other.path}");
        ids[id.Value] = (type, path);
        return id;
    }

    private string? GetText(JsonObject o, string key, string path) =>
        o[key] switch
        {
            null => null,
            JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
            _ => throw Fail($"{path}.{key}", "expected a text"),
        };

    private bool? GetBool(JsonObject o, string key, string path) =>
        o[key] switch
        {
            null => null,
            JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => v.GetValue<bool>(),
            _ => throw Fail($"{path}.{key}", "expected true or false"),
        };

    private int? GetInt(JsonObject o, string key, string path) =>
        o[key] switch
        {
            null => null,
            JsonValue v when v.TryGetValue<int>(out var i) => i,
            JsonValue v when v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
            _ => throw Fail($"{path}.{key}", "expected a whole number"),
        };

    /// <summary>
    /// Creates the scene objects below <paramref name="parent"/> (at the top level of the active scene
    /// when null). The root stays inactive until every field is set, so components wake up whole.
    /// </summary>
    /// <param name="parent">Where the copy goes; null for the top level.</param>
    /// <param name="resolveAsset">Turns an asset path and the member's type into the asset, or null when it cannot be loaded.</param>
    public GameObject Build(Transform? parent, Func<string, Type, object?> resolveAsset)
    {
        var made = new Dictionary<int, EngineObject>();
        var pairs = new List<(Component component, ComponentNode node)>();
        var top = Create(root, null, made, pairs, isRoot: true);
        var reader = new ValueReader(this, made, resolveAsset);
        foreach (var (component, node) in pairs)
        {
            foreach (var field in node.fields)
                field.member.Set(component, reader.Read(field.value, field.member.type, field.path));
        }

        if (parent is not null)
            top.transform.SetParent(parent, false);
        top.SetActive(root.active);
        return top;
    }

    private static GameObject Create(ObjectNode node, GameObject? parent, Dictionary<int, EngineObject> made,
        List<(Component, ComponentNode)> pairs, bool isRoot)
    {
        var go = node.rect ? new GameObject(node.name, typeof(RectTransform)) : new GameObject(node.name);
        if (isRoot)
            go.SetActive(false);
        else
        {
            go.transform.SetParent(parent!.transform, false);
            go.SetActive(node.active);
        }

        go.layer = node.layer;
        go.tag = node.tag;
        if (node.id is { } id)
            made[id] = go;
        foreach (var component in node.components)
        {
            var added = typeof(Transform).IsAssignableFrom(component.type) ? go.transform : go.AddComponent(component.type);
            if (component.id is { } cid)
                made[cid] = added;
            pairs.Add((added, component));
        }

        foreach (var child in node.children)
            Create(child, go, made, pairs, isRoot: false);
        return go;
    }

    /// <summary>Reads field values; without made objects it only checks them.</summary>
    private sealed class ValueReader(TemplateDocument doc, Dictionary<int, EngineObject>? made, Func<string, Type, object?>? resolveAsset)
    {
        public object? Read(JsonNode? node, Type type, string path)
        {
            if (node is null)
            {
                if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                    throw doc.Fail(path, $"null is not a {type.Name}");
                return null;
            }

            var underlying = Nullable.GetUnderlyingType(type) ?? type;
            if (underlying == typeof(string))
                return node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw doc.Fail(path, "expected a text");
            if (underlying == typeof(bool))
                return node is JsonValue b && b.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? b.GetValue<bool>() : throw doc.Fail(path, "expected true or false");
            if (underlying.IsEnum)
                return ReadEnum(node, underlying, path);
            if (underlying.IsPrimitive || underlying == typeof(decimal))
                return ReadNumber(node, underlying, path);
            if (underlying.IsArray)
            {
                var items = ReadList(node, underlying.GetElementType()!, path);
                var array = Array.CreateInstance(underlying.GetElementType()!, items.Count);
                for (var i = 0; i < items.Count; i++)
                    array.SetValue(items[i], i);
                return array;
            }

            if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>))
            {
                var items = ReadList(node, underlying.GetGenericArguments()[0], path);
                var list = (System.Collections.IList)Activator.CreateInstance(underlying)!;
                foreach (var item in items)
                    list.Add(item);
                return list;
            }

            if (underlying.IsValueType)
                return ReadStruct(node, underlying, path);
            if (SavedValueAttribute.IsSavedValue(underlying))
                return ReadSavedValue(node, underlying, path);
            if (node is JsonObject o && o.Count == 1 && o["ref"] is { } refNode && (underlying == typeof(GameObject) || typeof(Component).IsAssignableFrom(underlying)))
                return ReadRef(refNode, underlying, path);
            if (node is JsonObject a && a.Count == 1 && a["asset"] is JsonValue assetNode && assetNode.GetValueKind() == JsonValueKind.String
                && !typeof(Component).IsAssignableFrom(underlying))
                return ReadAsset(assetNode.GetValue<string>(), underlying, path);
            throw doc.Fail(path, underlying == typeof(GameObject) || typeof(Component).IsAssignableFrom(underlying)
                ? "expected { \"ref\": id } or null"
                : $"expected {{ \"asset\": \"Assets/…\" }} or null for a {underlying.Name}");
        }

        private List<object?> ReadList(JsonNode node, Type element, string path)
        {
            if (node is not JsonArray array)
                throw doc.Fail(path, "expected an array");
            var items = new List<object?>(array.Count);
            for (var i = 0; i < array.Count; i++)
                items.Add(Read(array[i], element, $"{path}[{i}]"));
            return items;
        }

        private object ReadEnum(JsonNode node, Type type, string path)
        {
            if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String && Enum.TryParse(type, v.GetValue<string>(), false, out var named)
                && !int.TryParse(v.GetValue<string>(), out _))
                return named;
            if (node is JsonValue n && n.TryGetValue<long>(out var number))
                return Enum.ToObject(type, number);
            throw doc.Fail(path, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
        }

        private object ReadNumber(JsonNode node, Type type, string path)
        {
            // JSON has no infinities; a float may be written as the text "Infinity" or "-Infinity" (a curve's step tangent).
            if ((type == typeof(float) || type == typeof(double)) && node is JsonValue named && named.GetValueKind() == JsonValueKind.String)
            {
                var sign = named.GetValue<string>() switch
                {
                    "Infinity" => 1,
                    "-Infinity" => -1,
                    _ => throw doc.Fail(path, $"expected a number ({type.Name}), or \"Infinity\" or \"-Infinity\""),
                };
                return type == typeof(float) ? (object)(sign * float.PositiveInfinity) : sign * double.PositiveInfinity;
            }

            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
                throw doc.Fail(path, $"expected a number ({type.Name})");
            try
            {
                var element = v.GetValue<JsonElement>();
                return Type.GetTypeCode(type) switch
                {
                    TypeCode.Single => element.GetSingle(),
                    TypeCode.Double => element.GetDouble(),
                    TypeCode.Decimal => element.GetDecimal(),
                    TypeCode.Int32 => element.GetInt32(),
                    TypeCode.Int64 => element.GetInt64(),
                    TypeCode.Int16 => element.GetInt16(),
                    TypeCode.UInt16 => element.GetUInt16(),
                    TypeCode.UInt32 => element.GetUInt32(),
                    TypeCode.UInt64 => element.GetUInt64(),
                    TypeCode.Byte => element.GetByte(),
                    TypeCode.SByte => element.GetSByte(),
                    _ => throw doc.Fail(path, $"a {type.Name} cannot be saved"),
                };
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                throw doc.Fail(path, $"{v.ToJsonString()} does not fit a {type.Name}");
            }
        }

        private object ReadStruct(JsonNode node, Type type, string path)
        {
            var fields = StructFields(type);
            if (fields.Length == 0)
                throw doc.Fail(path, $"a {type.Name} cannot be saved");
            var value = Activator.CreateInstance(type)!;
            if (node is JsonArray array)
            {
                if (array.Count != fields.Length)
                    throw doc.Fail(path, $"a {type.Name} is {fields.Length} values ({string.Join(", ", fields.Select(f => f.Name))})");
                for (var i = 0; i < fields.Length; i++)
                    fields[i].SetValue(value, Read(array[i], fields[i].FieldType, $"{path}[{i}]"));
                return value;
            }

            if (node is JsonObject o)
            {
                foreach (var (key, item) in o)
                {
                    var field = Array.Find(fields, f => f.Name == key) ?? throw doc.Fail($"{path}.{key}", $"a {type.Name} has no member '{key}'");
                    field.SetValue(value, Read(item, field.FieldType, $"{path}.{key}"));
                }

                return value;
            }

            throw doc.Fail(path, $"expected an array or object for a {type.Name}");
        }

        private object ReadSavedValue(JsonNode node, Type type, string path)
        {
            var members = ComponentSchema.GetMembers(type);
            var value = Activator.CreateInstance(type)
                ?? throw doc.Fail(path, $"a {type.Name} cannot be made");
            void Set(SavedMember member, JsonNode? item, string at)
            {
                var read = Read(item, member.type, at);
                try
                {
                    member.Set(value, read);
                }
                catch (ArgumentException e)
                {
                    throw doc.Fail(at, e.Message.Split(" (Parameter", 2)[0]);
                }
            }

            if (node is JsonArray array)
            {
                if (array.Count != members.Count)
                    throw doc.Fail(path, $"a {type.Name} is {members.Count} values ({string.Join(", ", members.Select(m => m.name))})");
                for (var i = 0; i < members.Count; i++)
                    Set(members[i], array[i], $"{path}[{i}]");
                return value;
            }

            if (node is JsonObject o)
            {
                foreach (var (key, item) in o)
                {
                    var member = members.FirstOrDefault(m => m.name == key) ?? throw doc.Fail($"{path}.{key}", $"a {type.Name} has no member '{key}'");
                    Set(member, item, $"{path}.{key}");
                }

                return value;
            }

            throw doc.Fail(path, $"expected an object or array for a {type.Name}");
        }

        private object? ReadRef(JsonNode node, Type type, string path)
        {
            if (node is not JsonValue v || !v.TryGetValue<int>(out var id))
                throw doc.Fail(path + ".ref", "expected a whole-number id");
            if (!doc.ids.TryGetValue(id, out var target))
                throw doc.Fail(path + ".ref", $"no object or component has id {id}");
            if (!type.IsAssignableFrom(target.type))
                throw doc.Fail(path + ".ref", $"id {id} is a {ComponentSchema.NameOf(target.type)}, not a {ComponentSchema.NameOf(type)}");
            return made?[id];
        }

        private object? ReadAsset(string assetPath, Type type, string path)
        {
            if (!assetPath.StartsWith("Assets/", StringComparison.Ordinal))
                throw doc.Fail(path + ".asset", "an asset path starts with \"Assets/\"");
            if (resolveAsset is null)
            {
                doc.assetPaths.Add(assetPath);
                return null;
            }

            var asset = resolveAsset(assetPath, type);
            if (asset is null && !ReferenceEquals(resolveAsset, NoAssets))
                Debug.LogError($"Templates: {doc.source}: {path}: asset {assetPath} could not be loaded");
            return asset;
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.FieldInfo[]> Structs = new();

    /// <summary>The public instance fields of a saved value type, in declaration order (looked up once per type).</summary>
    internal static System.Reflection.FieldInfo[] StructFields(Type type) =>
        Structs.GetOrAdd(type, static t => [.. t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public).OrderBy(f => f.MetadataToken)]);

    internal static string Format(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
