namespace HostEngine;

/// <summary>A body stage that keeps the follow target in front of the camera at a distance along the camera's own forward axis.</summary>
public class CameraRigFramingTransposer : CameraRigBody
{
    /// <summary>How far in front of the camera the follow target stands.</summary>
    [SavedField] public float cameraDistance = 10f;

    /// <inheritdoc/>
    public override Vector3 DesiredPosition(Transform follow, Transform camera) => follow.position - camera.forward * cameraDistance;
}
