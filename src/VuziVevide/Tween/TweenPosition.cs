using HostEngine;

namespace VuziVevide;

/// <summary>Tweens the anchored, local or world position of its object.</summary>
public sealed class TweenPosition : Tween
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

    /// <summary>Position at factor 0.</summary>
    [SavedField]
    public Vector3 from;

    /// <summary>Position at factor 1.</summary>
    [SavedField]
    public Vector3 to;

    /// <summary>Which position is animated.</summary>
    [SavedField]
    public PositionType positionType = PositionType.Anchored;

    private bool logged;

    /// <inheritdoc />
    public override void SetValue(float factor, bool finished)
    {
        var p = from * (1f - factor) + to * factor;
        switch (positionType)
        {
            case PositionType.World:
                transform.position = p;
                break;
            case PositionType.Local:
                transform.localPosition = p;
                break;
            default:
                if (transform is RectTransform rect)
                    rect.anchoredPosition3D = p;
                else if (!logged)
                {
                    logged = true;
                    Debug.LogError($"TweenPosition on '{gameObject.name}': an anchored position needs a RectTransform; it changes nothing");
                }

                break;
        }
    }
}
