/*
 * Adds itself to the overlay drawers while enabled; each DrawOverlay call then measures a two-line
 * status text and draws it on a dark box in the top-left corner.
 */
using System.Globalization;
using HostEngine;

namespace VuziVevide.Player;

/// <summary>
/// Stands where the boot component will be: logs one line when created and draws a short status
/// text over the scene every frame.
/// </summary>
[ExecutionOrder(-1000)]
internal sealed class BootPlaceholder : Behaviour, IOverlayDrawer
{
    public const string ReadyLine = "VuziVevide Player: start scene \"Entrance\" is ready; the boot component is not installed in this build";

    public int overlayOrder => 1000;

    protected override void Awake() => Debug.Log(ReadyLine);

    protected override void OnEnable() => OverlayDrawers.Add(this);

    protected override void OnDisable() => OverlayDrawers.Remove(this);

    public void DrawOverlay(IRenderer renderer)
    {
        var font = Fonts.defaultFont.GetHandle(renderer);
        // A thirtieth of the screen height, but at least 16: a height of 1080 gives 36, and below
        // 480 it stays 16.
        var size = Math.Max(16f, Screen.height / 30f);
        var text = string.Create(CultureInfo.InvariantCulture,
            $"VuziVevide  启动场景已就绪 · start scene ready\nframe {Time.frameCount} · {Engine.Current?.Backend.Name}");
        var extent = renderer.MeasureText(font, text, size);
        var margin = size * 0.6f;
        var top = Screen.height - margin;
        // With y pointing up, the box starts half a margin below the text and ends half a margin
        // above it; it is drawn first so the text lands on top.
        renderer.DrawRectangle(new Rect(margin * 0.5f, top - extent.y - margin * 0.5f, extent.x + margin, extent.y + margin), new Color(0f, 0f, 0f, 0.55f));
        renderer.DrawText(font, text, new Vector2(margin, top), size, Color.white);
    }
}
