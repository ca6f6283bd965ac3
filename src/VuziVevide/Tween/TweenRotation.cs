using HostEngine;

namespace VuziVevide;

/// <summary>Tweens the local rotation between two sets of Euler angles; it stops exactly at its end angles (the factor is limited to 0..1).</summary>
public sealed class TweenRotation : Tween
{
    /// <summary>Euler angles (degrees) at factor 0.</summary>
    [SavedField]
    public Vector3 from;

    /// <summary>Euler angles (degrees) at factor 1.</summary>
    [SavedField]
    public Vector3 to;

    /// <summary>Interpolate the rotations spherically rather than the angles linearly.</summary>
    [SavedField]
    public bool quaternionLerp;

    /// <inheritdoc />
    public override void SetValue(float factor, bool finished)
    {
        var f = Mathf.Clamp01(factor);
        transform.localRotation = quaternionLerp
            ? Quaternion.Slerp(Quaternion.Euler(from), Quaternion.Euler(to), f)
            : Quaternion.Euler(from + (to - from) * f);
    }
}
