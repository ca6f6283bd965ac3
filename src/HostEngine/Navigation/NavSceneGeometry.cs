// Where scene content feeds the bake: the shapes of scene objects become NavBakeInput. Box
// colliders (enabled, not triggers) and mesh filters with a mesh are read now; other collider
// shapes join here as they gain their saved forms.
namespace HostEngine;

/// <summary>Collects bake input from scene objects: their box colliders and meshes, marked by <see cref="NavMeshModifier"/>.</summary>
public static class NavSceneGeometry
{
    /// <summary>Adds the static shapes of <paramref name="roots"/> and their descendants (inactive ones included) to <paramref name="input"/>.</summary>
    public static NavBakeInput Collect(IEnumerable<GameObject> roots, NavBakeInput? input = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        input ??= new NavBakeInput();
        foreach (var root in roots)
            Visit(root.transform, NavBakeArea.Walkable, false, input);
        return input;
    }

    private static void Visit(Transform t, NavBakeArea area, bool ignored, NavBakeInput input)
    {
        if (t.GetComponent<NavMeshModifier>() is { } modifier)
        {
            area = modifier.area;
            ignored = modifier.ignoreFromBuild;
        }
        if (!ignored)
        {
            foreach (var box in t.GetComponents<BoxCollider>())
            {
                if (!box.enabled || box.isTrigger)
                    continue;
                var scale = t.lossyScale;
                input.AddBox(t.TransformPoint(box.center), Vector3.Scale(box.size, scale), t.rotation, area);
            }
            if (t.GetComponent<MeshFilter>()?.sharedMesh is { } mesh && mesh.vertexCount > 0)
                input.AddMesh(mesh.vertices, mesh.triangles, t.localToWorldMatrix, area);
        }
        for (var i = 0; i < t.childCount; i++)
            Visit(t.GetChild(i), area, ignored, input);
    }
}
