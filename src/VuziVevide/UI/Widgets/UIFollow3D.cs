using HostEngine;

namespace VuziVevide;

/// <summary>
/// Keeps its UI element over the screen point of a 3D object. It is in the UI manager's follow list
/// exactly while it is enabled and has an element, a camera and a target; the manager moves it once
/// per frame after all frame updates.
/// </summary>
public sealed class UIFollow3D : Behaviour
{
    /// <summary>The element that is moved (the component's own rectangle).</summary>
    [SavedField]
    public RectTransform? rectTransform;

    /// <summary>The camera that sees the target.</summary>
    [SavedField]
    public Camera? worldCamera;

    /// <summary>The 3D object followed.</summary>
    [SavedField]
    public Transform? target;

    /// <summary>Follows <paramref name="target"/> as seen by <paramref name="camera"/> (the main camera when none).</summary>
    public void SetTarget(Camera? camera, Transform? target)
    {
        worldCamera = IsDestroyed(camera) ? Camera.main : camera;
        this.target = target;
        rectTransform = transform as RectTransform;
        Refresh();
    }

    private void Refresh()
    {
        if (isActiveAndEnabled && !IsDestroyed(rectTransform) && !IsDestroyed(worldCamera) && !IsDestroyed(target))
            UIManager.AddUIFollow(this);
        else
            UIManager.RemoveUIFollow(this);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => UIManager.RemoveUIFollow(this);

    /// <summary>Moves the element over the target's screen point; nothing while the target is gone.</summary>
    public void OnUpdate()
    {
        if (IsDestroyed(target) || IsDestroyed(worldCamera) || IsDestroyed(rectTransform))
            return;
        if (rectTransform!.parent is not RectTransform parent)
            return;
        var screen = worldCamera!.WorldToScreenPoint(target!.position);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.x, screen.y), UIManager.canvasCamera, out var local))
            rectTransform.localPosition = new Vector3(local.x, local.y, 0f);
    }
}
