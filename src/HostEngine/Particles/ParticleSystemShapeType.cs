namespace HostEngine;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Anywhere inside a sphere of the shape radius, flying outward from its centre.</summary>
    Sphere = 0,

    /// <summary>From a disc of the shape radius across the object's forward axis, flying forward within the cone angle.</summary>
    Cone = 1,
}
