namespace HostEngine;

/// <summary>What one curve of a clip drives on its transform.</summary>
public enum AnimationProperty
{
    /// <summary>"position.x": local position, x.</summary>
    PositionX,
    /// <summary>"position.y".</summary>
    PositionY,
    /// <summary>"position.z".</summary>
    PositionZ,
    /// <summary>"rotation.x": local rotation as Euler angles in degrees, x.</summary>
    RotationX,
    /// <summary>"rotation.y".</summary>
    RotationY,
    /// <summary>"rotation.z".</summary>
    RotationZ,
    /// <summary>"scale.x": local scale, x.</summary>
    ScaleX,
    /// <summary>"scale.y".</summary>
    ScaleY,
    /// <summary>"scale.z".</summary>
    ScaleZ,
    /// <summary>"active": the object is active while the value is above 0.5.</summary>
    Active,
}
