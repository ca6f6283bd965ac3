namespace HostEngine;

/// <summary>
/// Settings for a whole subtree: <see cref="alpha"/> multiplies the opacity of every graphic below,
/// <see cref="interactable"/> false disables every selectable below, <see cref="blocksRaycasts"/>
/// false lets UI raycasts pass through the subtree. Nested groups multiply (and AND) unless a group
/// sets <see cref="ignoreParentGroups"/>.
/// </summary>
public class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float alphaValue = 1f;
    private bool interactableValue = true;
    private bool blocksValue = true;
    private bool ignoreValue;

    /// <summary>Opacity of the subtree, clamped to 0..1.</summary>
    [SavedField]
    public float alpha
    {
        get => alphaValue;
        set
        {
            value = Mathf.Clamp01(value);
            if (alphaValue != value)
            {
                alphaValue = value;
                Changed();
            }
        }
    }

    /// <summary>False makes every control below this object not interactable (unless a nested group ignores its parents).</summary>
    [SavedField]
    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue != value)
            {
                interactableValue = value;
                Changed();
            }
        }
    }

    /// <summary>False lets pointer raycasts pass through every graphic below this object.</summary>
    [SavedField]
    public bool blocksRaycasts
    {
        get => blocksValue;
        set
        {
            if (blocksValue != value)
            {
                blocksValue = value;
                Changed();
            }
        }
    }

    /// <summary>True makes this group's settings apply on their own, not combined with the groups above it.</summary>
    [SavedField]
    public bool ignoreParentGroups
    {
        get => ignoreValue;
        set
        {
            if (ignoreValue != value)
            {
                ignoreValue = value;
                Changed();
            }
        }
    }

    /// <summary>A hit on a graphic below this group counts only while <see cref="blocksRaycasts"/> is true.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => blocksRaycasts;

    /// <summary>The alpha the groups above (and on) <paramref name="t"/> give it.</summary>
    public static float GetEffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled)
            {
                a *= g.alphaValue;
                if (g.ignoreValue)
                {
                    break;
                }
            }
        }

        return a;
    }

    /// <summary>Whether the groups above (and on) <paramref name="t"/> allow interaction.</summary>
    public static bool IsInteractable(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled)
            {
                if (!g.interactableValue)
                {
                    return false;
                }

                if (g.ignoreValue)
                {
                    break;
                }
            }
        }

        return true;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => Changed();

    /// <inheritdoc/>
    protected internal override void OnDisable() => Changed();

    private static readonly List<UIBehaviour> Listeners = [];

    private void Changed()
    {
        // Selectables recompute their interactable state; graphics pick the alpha up when batched.
        Listeners.Clear();
        CollectBelow(transform, Listeners);
        foreach (var b in Listeners)
        {
            b.OnCanvasGroupChanged();
        }

        Listeners.Clear();
        CanvasDrawer.MarkAllChanged();
        CanvasDrawer.MarkRaycastsChanged();
    }

    private static void CollectBelow(Transform t, List<UIBehaviour> into)
    {
        t.gameObject.CollectComponents(into);
        for (int i = 0; i < t.childCount; i++)
        {
            CollectBelow(t.GetChild(i), into);
        }
    }
}
