// Bakes the navigation mesh of a scene at build time. A scene that holds a NavMeshSurface gets a
// "navmesh" asset named after the scene, beside the scene in its bundle; the bake reads the
// scene's box colliders and meshes (marked by NavMeshModifier) with the surface's agent settings.
using HostEngine;

namespace VuziVevide.Content;

internal static class NavMeshImporter
{
    /// <summary>The asset kind of baked navigation meshes.</summary>
    public const string Kind = "navmesh";

    /// <summary>Bakes the scene's navigation mesh, or returns null when the scene has no <see cref="NavMeshSurface"/>.</summary>
    public static (BundleFileAsset asset, string note)? Bake(SourceFile source, TemplateDocument document)
    {
        if (!document.HasComponent(typeof(NavMeshSurface)))
        {
            return null;
        }

        // Build the scene under an inactive holder: no component wakes up, transforms still place the shapes.
        var holder = new GameObject("navmesh bake");
        holder.SetActive(false);
        try
        {
            var root = document.Build(holder.transform, TemplateDocument.NoAssets);
            var surfaces = root.GetComponentsInChildren<NavMeshSurface>(includeInactive: true);
            if (surfaces.Length == 0)
            {
                return null;
            }

            if (surfaces.Length > 1)
            {
                throw new ContentBuildException($"{source.fullPath}: {surfaces.Length} NavMeshSurface components; a scene bakes one navigation mesh");
            }

            return Bake(source.name, NavSceneGeometry.Collect([root]), surfaces[0].BakeSettings(), source.fullPath);
        }
        finally
        {
            EngineObject.DestroyImmediate(holder);
        }
    }

    /// <summary>
    /// Bakes bake input into the stored asset and the line the build prints for it (polygon count
    /// and bake time). <paramref name="where"/> names the source in failures.
    /// </summary>
    public static (BundleFileAsset asset, string note) Bake(string name, NavBakeInput input, NavBakeSettings settings, string where)
    {
        NavMeshData data;
        NavBakeReport report;
        try
        {
            data = NavMeshBaker.Bake(input, settings, out report);
        }
        catch (ArgumentException e)
        {
            throw new ContentBuildException($"{where}: navigation mesh: {e.Message}", e);
        }

        var note = $"navmesh {name}: {report.polygons} polygons, {report.links} portals, baked in {report.elapsed.TotalMilliseconds:0} ms";
        return (new BundleFileAsset(name, Kind, data.ToBytes()), note);
    }
}
