namespace HostEngine;

/// <summary>
/// Implemented by components that want to hear that the particle system on their object stopped,
/// when its stop action is <see cref="ParticleSystemStopAction.Callback"/>. Called on the main thread
/// during the frame step in which the last particle died.
/// </summary>
public interface IParticleSystemStoppedHandler
{
    /// <summary>The system on this object stopped.</summary>
    void OnParticleSystemStopped();
}
