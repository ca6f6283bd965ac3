namespace HostEngine;

/// <summary>The built-in shapes <see cref="GameObject.CreatePrimitive"/> makes.</summary>
public enum PrimitiveType
{
    /// <summary>A sphere of diameter 1.</summary>
    Sphere = 0,
    /// <summary>A cube of side 1.</summary>
    Cube = 3,
    /// <summary>A flat square in the XZ plane, facing up.</summary>
    Plane = 4,
}
