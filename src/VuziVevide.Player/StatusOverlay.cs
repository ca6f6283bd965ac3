using System.Globalization;
using HostEngine;

namespace VuziVevide.Player;

/// <summary>
/// Draws a short status text over the scene every frame (frame count, backend, whether the boot
/// component is in charge), so a user sees the loop running before the scripts draw anything; a
/// failed boot shows its reason below, in red, for as long as the Player runs. Once the scripts run
/// the line fades away after a few seconds: the game's own screens then own the whole window.
/// </summary>
internal sealed class StatusOverlay : Behaviour, IOverlayDrawer
{
    // The failure's first line, cut to the screen's width (the whole text is in the log); kept
    // until the text or the width changes, as cutting measures the text again and again.
    private (string Failure, float Width, string Line)? fitted;

    /// <summary>Seconds the line stays once the scripts run, then the seconds it takes to fade.</summary>
    private const float Shown = 4f, Fade = 1f;

    // When the scripts were first seen running (real time); a later restart does not bring the line back.
    private float? runningSince;

    public int overlayOrder => 1000;

    protected override void OnEnable() => OverlayDrawers.Add(this);

    protected override void OnDisable() => OverlayDrawers.Remove(this);

    public void DrawOverlay(IRenderer renderer)
    {
        var font = Fonts.defaultFont.GetHandle(renderer);
        // One small line flush with the top-left corner: the demo's panels start below it, so the
        // status stays readable without covering any of their edges.
        var size = Math.Max(13f, Screen.height / 48f);
        var pad = size * 0.35f;
        var failure = Entrance.BootFailure is { } f ? Fit(renderer, font, size, f, Screen.width - 2f * pad) : null;
        var scripts = failure is not null ? "boot failed (see the log)"
            : LuaManager.runtime is null ? "scripts not running" : "scripts running";
        var alpha = 1f;
        if (failure is null)
        {
            if (LuaManager.runtime is not null)
                runningSince ??= Time.realtimeSinceStartup;
            if (runningSince is { } since)
                alpha = Math.Clamp(1f - (Time.realtimeSinceStartup - since - Shown) / Fade, 0f, 1f);
            if (alpha <= 0f)
                return;
        }

        var text = string.Create(CultureInfo.InvariantCulture,
            $"VuziVevide  启动场景已就绪 · start scene ready · frame {Time.frameCount} · {Engine.Current?.Backend.Name} · {scripts}");
        var extent = renderer.MeasureText(font, text, size);
        var failureExtent = failure is null ? Vector2.zero : renderer.MeasureText(font, failure, size);
        var gap = failure is null ? 0f : size * 0.3f;
        var width = Math.Max(extent.x, failureExtent.x);
        var height = extent.y + gap + failureExtent.y;
        var top = Screen.height - pad;
        renderer.DrawRectangle(new Rect(0f, top - height - pad, width + 2f * pad, height + 2f * pad), new Color(0f, 0f, 0f, 0.55f * alpha));
        renderer.DrawText(font, text, new Vector2(pad, top), size, new Color(1f, 1f, 1f, alpha));
        if (failure is not null)
            renderer.DrawText(font, failure, new Vector2(pad, top - extent.y - gap), size, new Color(1f, 0.35f, 0.3f, 1f));
    }

    private string Fit(IRenderer renderer, FontHandle font, float size, string failure, float width)
    {
        if (fitted is { } f && f.Failure == failure && f.Width == width)
            return f.Line;
        var first = failure.Split('\n', 2)[0].TrimEnd();
        var line = "boot failed: " + first;
        for (var keep = first.Length - 1; keep > 0 && renderer.MeasureText(font, line, size).x > width; keep--)
            line = "boot failed: " + first[..keep] + "…";
        fitted = (failure, width, line);
        return line;
    }
}
