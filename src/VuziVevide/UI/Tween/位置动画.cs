/*
 * Moves an object to the position listed for its controller's state. The base class reads the
 * start once through _GetValue when a play begins, then writes a blend each frame and the exact
 * target at the end, all through the single-value _SetValue. Reads and writes both follow
 * positionType, so it must not change during a play, or start and target would be in different
 * spaces.
 */
using HostEngine;

namespace VuziVevide;

/// <summary>Position animation: the anchored, local or world position per controller state.</summary>
[DisallowMultipleComponent]
public sealed class 位置动画 : UITween<Vector3>
{
    /// <summary>Which position is animated.</summary>
    public enum PositionType
    {
        /// <summary>The rectangle transform's 3D anchored position.</summary>
        Anchored = 0,

        /// <summary>The local position.</summary>
        Local = 1,

        /// <summary>The world position.</summary>
        World = 2,
    }

    /// <summary>Which position is animated.</summary>
    [SavedField]
    public PositionType positionType = PositionType.Anchored;

    /// <summary>
    /// Shared by reads and writes, so a missing RectTransform is logged once per component, not
    /// every frame.
    /// </summary>
    private bool logged;

    private RectTransform? Rect()
    {
        if (transform is RectTransform rect)
            return rect;
        TweenValues.ReportMissing(this, ref logged, "a RectTransform (positionType Anchored)");
        return null;
    }

    /// <inheritdoc />
    public override Vector3 _GetValue() =>
        positionType switch
        {
            PositionType.Anchored => Rect()?.anchoredPosition3D ?? Vector3.zero,
            PositionType.Local => transform.localPosition,
            _ => transform.position,
        };

    /// <inheritdoc />
    public override void _SetValue(Vector3 value)
    {
        switch (positionType)
        {
            case PositionType.Anchored:
                // Without a RectTransform nothing is written, yet the play still runs and reports
                // to its controller.
                if (Rect() is { } rect)
                    rect.anchoredPosition3D = value;
                break;
            case PositionType.Local:
                transform.localPosition = value;
                break;
            case PositionType.World:
                transform.position = value;
                break;
        }
    }

    /// <inheritdoc />
    public override void _SetValue(Vector3 from, Vector3 to, float t) => _SetValue(TweenValues.Lerp(from, to, t));
}
