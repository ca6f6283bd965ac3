/*
 * Registers the tween runner with the Lua bindings in three layers: the general calls on Tweening,
 * the TweenHandle used to adjust or stop a tween, and shortcuts that appear as methods of the
 * tweened kinds. The delegate entries at the end belong to the general calls, which take a getter
 * and a setter from the script.
 */
using HostEngine;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>The tween runner: tweens through getters and setters, shortcuts on transforms and UI elements, the handle's chained settings, easing and loop kinds.</summary>
    private static void EngineTweening(HostEngine.Lua.LuaBindings b)
    {
        b.Enum<Ease>();
        b.Enum<LoopType>();
        b.Class(typeof(Tweening)).Members(
            nameof(Tweening.To), nameof(Tweening.ToVector2), nameof(Tweening.ToVector3), nameof(Tweening.ToColor),
            nameof(Tweening.Kill), nameof(Tweening.KillAll), nameof(Tweening.IsTweening), nameof(Tweening.activeCount));
        b.Class<TweenHandle>().Members(
            nameof(TweenHandle.isActive), nameof(TweenHandle.target), nameof(TweenHandle.SetEase), nameof(TweenHandle.SetDelay),
            nameof(TweenHandle.SetLoops), nameof(TweenHandle.SetIgnoreTimeScale), nameof(TweenHandle.SetTarget),
            nameof(TweenHandle.OnComplete), nameof(TweenHandle.Kill));
        // The shortcuts are extension methods held in one static class, so each entry names both
        // the kind extended and this holder.
        var shortcuts = typeof(TweenShortcuts);
        b.Class<Image>().Extensions(shortcuts, nameof(TweenShortcuts.TweenFillAmount));
        b.Class<Slider>().Extensions(shortcuts, nameof(TweenShortcuts.TweenValue));
        b.Class<ScrollRect>().Extensions(shortcuts,
            nameof(TweenShortcuts.TweenNormalizedPosition), nameof(TweenShortcuts.TweenVerticalNormalizedPosition),
            nameof(TweenShortcuts.TweenHorizontalNormalizedPosition));
        // EngineCore binds the plain members of Transform and RectTransform; the calls here only
        // add shortcuts.
        b.Class<Transform>().Extensions(shortcuts,
            nameof(TweenShortcuts.TweenPosition), nameof(TweenShortcuts.TweenLocalPosition), nameof(TweenShortcuts.TweenLocalScale),
            nameof(TweenShortcuts.TweenLocalEulerAngles));
        b.Class<RectTransform>().Extensions(shortcuts, nameof(TweenShortcuts.TweenAnchoredPosition));
        // TweenAlpha is also listed for CanvasGroup below; the name is the same, so the bound kind
        // tells the two apart.
        b.Class<Graphic>().Extensions(shortcuts, nameof(TweenShortcuts.TweenColor), nameof(TweenShortcuts.TweenAlpha));
        b.Class<CanvasGroup>().Extensions(shortcuts, nameof(TweenShortcuts.TweenAlpha));

        // The getter and setter shapes the runner takes from scripts.
        b.Delegate<Func<float>>();
        // Each closed generic delegate is a type of its own, so a new value type to tween needs
        // its own entries.
        b.Delegate<Func<Vector2>>();
        b.Delegate<Action<Vector2>>();
        b.Delegate<Func<Vector3>>();
        b.Delegate<Action<Vector3>>();
        b.Delegate<Func<Color>>();
        b.Delegate<Action<Color>>();
    }
}
