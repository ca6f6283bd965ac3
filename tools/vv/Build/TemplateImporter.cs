using HostEngine;

namespace VuziVevide.Tool;

/// <summary>Object templates and scenes (several roots): checked whole against the component classes, stored as written.</summary>
internal static class TemplateImporter
{
    static TemplateImporter()
    {
        // The shell's components (ARC and the rest) are addressable in templates as the engine's are.
        ComponentSchema.AddAssembly(typeof(ARC).Assembly);
    }

    public static ImportedFile Import(SourceFile source, byte[] bytes, string kind)
    {
        IReadOnlyList<string> references;
        try
        {
            // A scene holds several roots; a template one.
            references = kind == "scene"
                ? SceneDocument.Parse(bytes, source.fullPath).AssetPaths
                : TemplateDocument.Parse(bytes, source.fullPath).AssetPaths;
        }
        catch (TemplateFormatException e) when (e.InnerException is System.Text.Json.JsonException json)
        {
            // One position, counted from 1, instead of the reader's own zero-based one beside it.
            throw new ToolException($"{source.fullPath}: not valid JSON, {AssetImporters.JsonError(json)}", e);
        }
        catch (TemplateFormatException e)
        {
            throw new ToolException(e.Message, e);
        }

        return new ImportedFile([new BundleFileAsset(source.name, kind, bytes)], [.. references.Distinct(StringComparer.Ordinal)]);
    }
}
