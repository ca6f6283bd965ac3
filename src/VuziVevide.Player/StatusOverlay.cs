using System.Globalization;
using HostEngine;

namespace VuziVevide.Player;

/// <summary>
/// Draws a short status text over the scene every frame (frame count, backend, whether the boot
/// component is in charge), so a user sees the loop running before the scripts draw anything.
/// </summary>
internal sealed class StatusOverlay : Behaviour, IOverlayDrawer
{
    public int overlayOrder => 1000;

    protected override void OnEnable() => OverlayDrawers.Add(this);

    protected override void OnDisable() => OverlayDrawers.Remove(this);

    public void DrawOverlay(IRenderer renderer)
    {
        var font = Fonts.defaultFont.GetHandle(renderer);
        var size = Math.Max(16f, Screen.height / 30f);
        var scripts = LuaManager.runtime is null ? "scripts not running" : "scripts running";
        var text = string.Create(CultureInfo.InvariantCulture,
            $"VuziVevide  启动场景已就绪 · start scene ready\nframe {Time.frameCount} · {Engine.Current?.Backend.Name} · {scripts}");
        var extent = renderer.MeasureText(font, text, size);
        var margin = size * 0.6f;
        var top = Screen.height - margin;
        renderer.DrawRectangle(new Rect(margin * 0.5f, top - extent.y - margin * 0.5f, extent.x + margin, extent.y + margin), new Color(0f, 0f, 0f, 0.55f));
        renderer.DrawText(font, text, new Vector2(margin, top), size, Color.white);
    }
}
