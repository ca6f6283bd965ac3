using HostEngine;

namespace HostEngine.Tests.Navigation;

/// <summary>Small bake scenes shared by the navigation tests.</summary>
internal static class NavScenes
{
    public static readonly NavBakeSettings Settings = new() { agentRadius = 0.5f, agentHeight = 2f, maxClimb = 0.4f, maxSlope = 45f, cellSize = 0.1f, cellHeight = 0.05f };

    /// <summary>A flat square floor from (x0, z0) to (x1, z1) at height y.</summary>
    public static void Floor(NavBakeInput input, float x0, float z0, float x1, float z1, float y = 0f) =>
        input.AddQuad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1));

    /// <summary>A 10 × 10 floor with a 2 × 2 × 2 crate in the middle.</summary>
    public static NavBakeInput FloorWithCrate()
    {
        var input = new NavBakeInput();
        Floor(input, 0, 0, 10, 10);
        input.AddBox(new Vector3(5, 1, 5), new Vector3(2, 2, 2));
        return input;
    }

    /// <summary>The polygon seen from above holding (x, z) at about height y, or -1.</summary>
    public static int PolygonAt(NavMesh mesh, float x, float z, float y = 0f, float maxDistance = 0.05f) =>
        mesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance) && MathF.Abs(hit.position.x - x) < 1e-3f && MathF.Abs(hit.position.z - z) < 1e-3f
            ? hit.polygon
            : -1;

    public static bool Covered(NavMesh mesh, float x, float z, float y = 0f) => PolygonAt(mesh, x, z, y, 0.3f) >= 0;
}
