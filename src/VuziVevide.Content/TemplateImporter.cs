using HostEngine;

namespace VuziVevide.Content;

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
        TemplateDocument document;
        try
        {
            // A scene holds several roots; a template one.
            document = kind == "scene"
                ? SceneDocument.Parse(bytes, source.fullPath).template
                : TemplateDocument.Parse(bytes, source.fullPath);
        }
        catch (TemplateFormatException e) when (e.InnerException is System.Text.Json.JsonException json)
        {
            // One position, counted from 1, instead of the reader's own zero-based one beside it.
            throw new ContentBuildException($"{source.fullPath}: not valid JSON, {AssetImporters.JsonError(json)}", e);
        }
        catch (TemplateFormatException e)
        {
            throw new ContentBuildException(e.Message, e);
        }

        var references = document.AssetPaths.Distinct(StringComparer.Ordinal).ToList();
        if (kind == "scene" && NavMeshImporter.Bake(source, document) is { } baked)
        {
            return new ImportedFile([new BundleFileAsset(source.name, kind, bytes), baked.asset], references, [baked.note]);
        }

        return new ImportedFile([new BundleFileAsset(source.name, kind, bytes)], references);
    }
}
