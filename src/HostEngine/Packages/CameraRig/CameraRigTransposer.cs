namespace HostEngine;

/// <summary>A body stage that keeps the camera at a fixed world offset from the follow target.</summary>
public class CameraRigTransposer : CameraRigBody
{
    /// <summary>The camera's place relative to the follow target, world axes.</summary>
    [SavedField] public Vector3 followOffset = new(0f, 0f, -10f);

    /// <inheritdoc/>
    public override Vector3 DesiredPosition(Transform follow, Transform camera) => follow.position + followOffset;
}
