namespace HostEngine;

/// <summary>
/// Implemented by behaviours that want trigger contacts of the colliders on their own object: a
/// contact begins ("enter") or ends ("exit") between a trigger and another collider, where at least
/// one of the two moves with a <see cref="KinematicBody"/>. Called on the main thread after the
/// fixed step's contacts were all found, once per pair and change, only while the behaviour is enabled.
/// </summary>
public interface ITriggerHandler
{
    /// <summary>A contact with <paramref name="other"/> began during the last fixed step.</summary>
    void OnTriggerEnter(Collider other);

    /// <summary>The contact with <paramref name="other"/> ended (apart, disabled or destroyed).</summary>
    void OnTriggerExit(Collider other);
}
