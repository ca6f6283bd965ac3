namespace HostEngine;

/// <summary>
/// Something drawn in screen space over every camera's image (status texts, screen-space UI).
/// Register with <see cref="OverlayDrawers.Add"/> (usually in OnEnable) and remove with
/// <see cref="OverlayDrawers.Remove"/> (in OnDisable). Drawers are called once per frame inside
/// 2D mode (<see cref="IRenderer.Begin2D"/>), lowest <see cref="overlayOrder"/> first; a drawer that
/// changes mode, scissor or stencil restores them before returning.
/// </summary>
public interface IOverlayDrawer
{
    /// <summary>Draw order among overlays: lower first (further down).</summary>
    int overlayOrder { get; }

    /// <summary>Draws this frame's overlay; coordinates are screen pixels with the origin at the bottom-left.</summary>
    void DrawOverlay(IRenderer renderer);
}
