// The entrance of a panel: state 0 of its controller shows it, any other state hides it. Showing fades
// the canvas group in, grows the scale and slides in from a side of the root canvas, as chosen; hiding
// does the reverse toward the exit side. The slide positions are those at which an edge of the panel
// lies on the opposite edge of the root canvas. Progress is not clamped: an overshooting curve
// overshoots the fade, the scale and the slide.
using HostEngine;

namespace VuziVevide;

/// <summary>Entrance animation: fade, scale and slide of a panel as it is shown and hidden.</summary>
[DisallowMultipleComponent]
public sealed class 进场动画 : UITween
{
    /// <summary>The side a panel slides in from.</summary>
    public enum EnterMode
    {
        [Name("无")]
        None = 0,

        [Name("左入")]
        Left = 1,

        [Name("右入")]
        Right = 2,

        [Name("上入")]
        Up = 3,

        [Name("下入")]
        Down = 4,
    }

    /// <summary>The side a panel slides out to.</summary>
    public enum ExitMode
    {
        [Name("无")]
        None = 0,

        [Name("左出")]
        Left = 1,

        [Name("右出")]
        Right = 2,

        [Name("上出")]
        Up = 3,

        [Name("下出")]
        Down = 4,
    }

    /// <summary>Fade the canvas group from 0 to 1 when showing.</summary>
    [SavedField]
    public bool fadeIn = true;

    /// <summary>Fade it from 1 to 0 when hiding.</summary>
    [SavedField]
    public bool fadeOut = true;

    /// <summary>Grow from scale 0 to 1 when showing.</summary>
    [SavedField]
    public bool scaleIn;

    /// <summary>Shrink from scale 1 to 0 when hiding.</summary>
    [SavedField]
    public bool scaleOut;

    /// <summary>Side from which the panel slides in.</summary>
    [SavedField]
    public EnterMode enterMode = EnterMode.None;

    /// <summary>Side to which the panel slides out.</summary>
    [SavedField]
    public ExitMode exitMode = ExitMode.None;

    /// <summary>Anchored position of the shown panel.</summary>
    [SavedField]
    public Vector2 showPosition;

    /// <summary>The current play shows (true) or hides (false) the panel.</summary>
    public bool isShowing;

    /// <summary>The root canvas above the panel; found on first use.</summary>
    public Canvas? rootCanvas;

    /// <summary>The panel's own canvas group; found or added on first use.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>Slide start of the current play.</summary>
    public Vector2 fromPosition;

    /// <summary>Slide end of the current play.</summary>
    public Vector2 toPosition;

    private CanvasGroup Group()
    {
        if (IsDestroyed(canvasGroup))
            canvasGroup = gameObject.GetOrAddComponent<CanvasGroup>();
        return canvasGroup!;
    }

    private CanvasGroup? ExistingGroup()
    {
        if (IsDestroyed(canvasGroup))
            canvasGroup = GetComponent<CanvasGroup>();
        return canvasGroup;
    }

    private Canvas? RootCanvas()
    {
        if (IsDestroyed(rootCanvas))
            rootCanvas = GetComponentInParent<Canvas>(includeInactive: true)?.rootCanvas;
        return rootCanvas;
    }

    /// <inheritdoc />
    public override void TweenBegin()
    {
        isShowing = (controller?.state ?? 0) == 0;
        if (transform is not RectTransform panel)
            return;
        var side = isShowing ? (int)enterMode : (int)exitMode;
        if (side == 0)
            return;
        Vector2 outside;
        if (RootCanvas() is { transform: RectTransform canvas })
        {
            outside = Outside(panel, canvas, side);
        }
        else
        {
            // No canvas to slide against: stay at the shown position rather than use a stale slide.
            outside = showPosition;
        }

        if (isShowing)
        {
            fromPosition = outside;
            toPosition = showPosition;
        }
        else
        {
            fromPosition = showPosition;
            toPosition = outside;
        }
    }

    // The anchored position just outside the canvas on one side: the panel's edge facing the canvas lies
    // on the canvas's edge of that side; the other coordinate is the shown one.
    private Vector2 Outside(RectTransform panel, RectTransform canvas, int side)
    {
        Vector2 panelPoint, canvasPoint;
        switch (side)
        {
            case 1: // left: the panel's right edge on the canvas's left edge
                panelPoint = new Vector2(1f, 0.5f);
                canvasPoint = new Vector2(0f, 0.5f);
                break;
            case 2: // right: the panel's left edge on the canvas's right edge
                panelPoint = new Vector2(0f, 0.5f);
                canvasPoint = new Vector2(1f, 0.5f);
                break;
            case 3: // up: the panel's bottom edge on the canvas's top edge
                panelPoint = new Vector2(0.5f, 0f);
                canvasPoint = new Vector2(0.5f, 1f);
                break;
            case 4: // down: the panel's top edge on the canvas's bottom edge
                panelPoint = new Vector2(0.5f, 1f);
                canvasPoint = new Vector2(0.5f, 0f);
                break;
            default:
                return showPosition;
        }

        var at = panel.GetAnchoredPositionAtPoint(panelPoint, canvas.GetWorldPosition(canvasPoint));
        return side <= 2 ? new Vector2(at.x, showPosition.y) : new Vector2(showPosition.x, at.y);
    }

    /// <inheritdoc />
    public override void TweenUpdate(float t)
    {
        if (isShowing)
        {
            if (fadeIn)
                Group().alpha = t;
            else if (ExistingGroup() is { } group)
                group.alpha = 1f;
            transform.localScale = scaleIn ? new Vector3(t, t, t) : Vector3.one;
            if (enterMode != EnterMode.None)
                Slide(t);
            return;
        }

        if (fadeOut)
            Group().alpha = 1f - t;
        if (scaleOut)
        {
            var s = 1f - t;
            transform.localScale = new Vector3(s, s, s);
        }

        if (exitMode != ExitMode.None)
            Slide(t);
    }

    private void Slide(float t)
    {
        if (transform is RectTransform panel)
            panel.anchoredPosition = fromPosition + (toPosition - fromPosition) * t;
    }

    /// <inheritdoc />
    public override void TweenEnd()
    {
        if (isShowing)
        {
            if (ExistingGroup() is { } group)
                group.alpha = 1f;
            transform.localScale = Vector3.one;
            if (enterMode != EnterMode.None && transform is RectTransform panel)
                panel.anchoredPosition = toPosition;
            return;
        }

        if (fadeOut)
            Group().alpha = 0f;
        if (scaleOut)
            transform.localScale = Vector3.zero;
        if (exitMode != ExitMode.None && transform is RectTransform rect)
            rect.anchoredPosition = toPosition;
    }
}
