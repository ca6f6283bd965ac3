namespace HostEngine;

/// <summary>The body stage of a <see cref="CameraRig"/>: where the camera should stand, given the follow target.</summary>
public abstract class CameraRigBody : Behaviour
{
    /// <summary>Seconds in which the camera covers 99% of the way along each world axis; 0 follows at once.</summary>
    [SavedField] public Vector3 damping = Vector3.one;

    /// <summary>Where the camera should stand for this follow target; <paramref name="camera"/> is the rig's own transform.</summary>
    public abstract Vector3 DesiredPosition(Transform follow, Transform camera);
}
