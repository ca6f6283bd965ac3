namespace HostEngine;

/// <summary>
/// A rectangular mask without stencil: graphics below are clipped to this node's rectangle (shrunk
/// by <see cref="padding"/>) with a scissor when drawn, and raycasts outside it do not reach them.
/// Nested rectangle masks intersect.
/// </summary>
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    private Vector4 paddingValue;

    /// <summary>The clipping rectangle.</summary>
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Insets from the rectangle: left, bottom, right, top.</summary>
    [SavedField]
    public Vector4 padding
    {
        get => paddingValue;
        set
        {
            paddingValue = value;
            MaskUtilities.Notify2DMaskStateChanged(this);
        }
    }

    /// <summary>The clipping rectangle in this node's local space.</summary>
    public Rect canvasRect
    {
        get
        {
            var r = rectTransform.rect;
            return Rect.MinMaxRect(r.xMin + paddingValue.x, r.yMin + paddingValue.y, r.xMax - paddingValue.z, r.yMax - paddingValue.w);
        }
    }

    /// <inheritdoc/>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera, paddingValue);

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        MaskUtilities.Notify2DMaskStateChanged(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        MaskUtilities.Notify2DMaskStateChanged(this);
    }
}
