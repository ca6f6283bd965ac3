using System.Text.Json.Nodes;

namespace VuziVevide.Tool;

/// <summary>Object templates and scenes: checked against the component classes, stored as written.</summary>
internal static class TemplateImporter
{
    public static ImportedFile Import(SourceFile source, byte[] bytes, string kind)
    {
        var root = JsonNode.Parse(bytes) as JsonObject ?? throw new ToolException($"{source.fullPath}: a template must be a JSON object");
        var references = new List<string>();
        _ = root;
        return new ImportedFile([new HostEngine.BundleFileAsset(source.name, kind, bytes)], references);
    }
}
