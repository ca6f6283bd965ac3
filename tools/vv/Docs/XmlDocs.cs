// The one-line descriptions of the reference pages come from the XML summaries the compiler writes
// beside each library (GenerateDocumentationFile in Directory.Build.props). A member without a
// summary simply has no description; nothing here fails on a missing or unreadable file.
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace VuziVevide.Tool;

/// <summary>The XML summaries of the assemblies a type comes from, by documentation id ("T:HostEngine.GameObject").</summary>
internal sealed partial class XmlDocs
{
    private readonly Dictionary<string, string> summaries = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> loaded = [];

    /// <summary>The first sentence-line of the summary of the type, or empty.</summary>
    public string OfType(Type type)
    {
        Load(type.Assembly);
        return summaries.GetValueOrDefault("T:" + IdName(type), string.Empty);
    }

    /// <summary>
    /// The summary of a registered member: looked up on the type and its bases, the first overload
    /// that has one; for a member of an extension class, any static method of that name whose first
    /// parameter takes the type.
    /// </summary>
    public string OfMember(Type type, string member, string kind)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            Load(t.Assembly);
            var found = Find(t, member, kind);
            if (found.Length > 0)
                return found;
        }

        if (kind == "Extension")
        {
            foreach (var (id, text) in summaries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                var open = id.IndexOf('(', StringComparison.Ordinal);
                if (id.StartsWith("M:", StringComparison.Ordinal) && open > 0 && id[..open].EndsWith("." + member, StringComparison.Ordinal)
                    && FirstParameterTakes(id[(open + 1)..], type))
                    return text;
            }
        }

        return string.Empty;
    }

    private static bool FirstParameterTakes(string parameters, Type type)
    {
        var first = parameters.Split([',', ')'], 2)[0];
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (first == IdName(t))
                return true;
        }

        return false;
    }

    private string Find(Type t, string member, string kind)
    {
        var prefix = IdName(t) + ".";
        string[] ids = kind switch
        {
            "Constructor" => ["M:" + prefix + "#ctor"],
            "Operator" => [.. OperatorNames(member).Select(op => "M:" + prefix + op)],
            "Enum" or "Delegate" => ["T:" + IdName(t)],
            _ when kind.StartsWith("Property", StringComparison.Ordinal) || kind.StartsWith("StaticProperty", StringComparison.Ordinal)
                => ["P:" + prefix + member, "F:" + prefix + member],
            _ when kind.StartsWith("Field", StringComparison.Ordinal) || kind.StartsWith("StaticField", StringComparison.Ordinal)
                => ["F:" + prefix + member, "P:" + prefix + member],
            _ => ["M:" + prefix + member],
        };
        foreach (var id in ids)
        {
            if (summaries.TryGetValue(id, out var exact))
                return exact;
            if (!id.StartsWith("M:", StringComparison.Ordinal))
                continue;
            // Methods carry their parameter list in the id: the first overload (in id order) with a summary.
            foreach (var (key, text) in summaries.Where(p => p.Key.StartsWith(id + "(", StringComparison.Ordinal)
                || p.Key.StartsWith(id + "``", StringComparison.Ordinal)).OrderBy(p => p.Key, StringComparer.Ordinal))
                return text;
        }

        return string.Empty;
    }

    private static string[] OperatorNames(string meta) => meta switch
    {
        "__add" => ["op_Addition"],
        "__sub" => ["op_Subtraction"],
        "__mul" => ["op_Multiply"],
        "__div" => ["op_Division"],
        "__unm" => ["op_UnaryNegation"],
        "__eq" => ["op_Equality"],
        "__lt" => ["op_LessThan"],
        "__le" => ["op_LessThanOrEqual"],
        _ => [],
    };

    /// <summary>The name of a type in documentation ids: namespace and nesting with dots, generics with their arity.</summary>
    public static string IdName(Type type) => (type.IsGenericType ? type.GetGenericTypeDefinition() : type).FullName?.Replace('+', '.') ?? type.Name;

    private void Load(Assembly assembly)
    {
        if (!loaded.Add(assembly) || assembly.IsDynamic || assembly.Location.Length == 0)
            return;
        var file = Path.ChangeExtension(assembly.Location, ".xml");
        if (!File.Exists(file))
            return;
        XDocument doc;
        try
        {
            doc = XDocument.Load(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Xml.XmlException)
        {
            return;
        }

        foreach (var member in doc.Descendants("member"))
        {
            var id = (string?)member.Attribute("name");
            var summary = member.Element("summary");
            if (id is not null && summary is not null)
                summaries[id] = OneLine(summary);
        }
    }

    /// <summary>The summary as one line of plain text: references by their short name, whitespace folded.</summary>
    private static string OneLine(XElement summary)
    {
        var text = new StringBuilder();
        foreach (var node in summary.Nodes())
            Append(node, text);
        var line = Spaces().Replace(text.ToString(), " ").Trim();
        return line.Replace("|", "\\|", StringComparison.Ordinal);
    }

    private static void Append(XNode node, StringBuilder text)
    {
        switch (node)
        {
            case XText t:
                text.Append(t.Value);
                break;
            case XElement { Name.LocalName: "see" or "seealso" } e:
                var target = (string?)e.Attribute("cref") ?? (string?)e.Attribute("langword") ?? (string?)e.Attribute("href") ?? e.Value;
                if (e.Value.Length > 0)
                {
                    text.Append(e.Value);
                    break;
                }

                // "M:HostEngine.Transform.SetParent(HostEngine.Transform)" → "SetParent"; "T:HostEngine.Color" → "Color".
                var bare = target.Contains(':', StringComparison.Ordinal) ? target[(target.IndexOf(':', StringComparison.Ordinal) + 1)..] : target;
                var open = bare.IndexOf('(', StringComparison.Ordinal);
                if (open >= 0)
                    bare = bare[..open];
                text.Append('`').Append(bare[(bare.LastIndexOf('.') + 1)..]).Append('`');
                break;
            case XElement { Name.LocalName: "paramref" or "typeparamref" } e:
                text.Append('`').Append((string?)e.Attribute("name")).Append('`');
                break;
            case XElement { Name.LocalName: "c" or "code" } e:
                text.Append('`').Append(e.Value).Append('`');
                break;
            case XElement e:
                foreach (var child in e.Nodes())
                    Append(child, text);
                break;
        }
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
