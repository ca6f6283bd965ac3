namespace HostEngine;

/// <summary>The built-in shapes <see cref="GameObject.CreatePrimitive"/> makes.</summary>
public enum PrimitiveType
{
    Sphere = 0,
    Cube = 3,
    Plane = 4,
}
