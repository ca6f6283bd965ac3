namespace HostEngine;

/// <summary>
/// The agent a navigation mesh is baked for, and the resolution of the bake. Lengths in world
/// units, the slope in degrees. Smaller cells follow obstacles more closely and bake slower.
/// </summary>
public sealed class NavBakeSettings
{
    /// <summary>The largest grid a bake accepts (columns along one side); bigger scenes need bigger cells.</summary>
    public const int MaxGridSide = 4096;

    /// <summary>How far the mesh keeps from walls and obstacles.</summary>
    public float agentRadius = 0.5f;

    /// <summary>The free height an agent needs above the ground.</summary>
    public float agentHeight = 2f;

    /// <summary>The highest step an agent walks up or down.</summary>
    public float maxClimb = 0.4f;

    /// <summary>The steepest ground an agent walks on, in degrees.</summary>
    public float maxSlope = 45f;

    /// <summary>The horizontal size of one cell of the bake grid.</summary>
    public float cellSize = 0.1f;

    /// <summary>The vertical size of one cell of the bake grid.</summary>
    public float cellHeight = 0.05f;

    /// <summary>A copy.</summary>
    public NavBakeSettings Clone() => (NavBakeSettings)MemberwiseClone();

    /// <summary>Fails with the name of the first setting that cannot be baked with.</summary>
    public void Validate()
    {
        Check(agentRadius >= 0f, nameof(agentRadius), "must be 0 or more");
        Check(agentHeight > 0f, nameof(agentHeight), "must be more than 0");
        Check(maxClimb >= 0f, nameof(maxClimb), "must be 0 or more");
        Check(maxSlope is >= 0f and < 90f, nameof(maxSlope), "must be from 0 up to (not including) 90 degrees");
        Check(cellSize > 0f, nameof(cellSize), "must be more than 0");
        Check(cellHeight > 0f, nameof(cellHeight), "must be more than 0");
    }

    private void Check(bool ok, string name, string rule)
    {
        if (!ok || float.IsNaN(GetValue(name)))
            throw new ArgumentException($"navigation bake setting {name} = {GetValue(name)}: {rule}");
    }

    private float GetValue(string name) => name switch
    {
        nameof(agentRadius) => agentRadius,
        nameof(agentHeight) => agentHeight,
        nameof(maxClimb) => maxClimb,
        nameof(maxSlope) => maxSlope,
        nameof(cellSize) => cellSize,
        _ => cellHeight,
    };
}
