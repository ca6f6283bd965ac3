namespace HostEngine;

/// <summary>What a particle system does to its object once it has stopped (emission over and every particle gone).</summary>
public enum ParticleSystemStopAction
{
    /// <summary>Nothing.</summary>
    None = 0,

    /// <summary>The object is deactivated.</summary>
    Disable = 1,

    /// <summary>The object is destroyed (at the end of the frame).</summary>
    Destroy = 2,

    /// <summary>The object's components that implement <see cref="IParticleSystemStoppedHandler"/> are told.</summary>
    Callback = 3,
}
