// The content setters: each finds a widget by path as one component type (adding it where the call
// may add), then sets or reads one thing on it, often through the shell's control extensions. A
// widget that is not found makes a setter do nothing and a getter answer its neutral value.
using System.Globalization;
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

public sealed partial class UIComponent
{
    /// <summary>(item, element) pairs of the <see cref="SetVerticalLayout"/> call under way; shared so that a call allocates nothing.</summary>
    private static readonly List<(LayoutItem item, RectTransform? element)> layouts = [];

    // ---- Appearance and state ----

    /// <summary>Sets the node's own active flag (when it differs).</summary>
    public void SetActive(string? name, bool value)
    {
        if (GetWidget<Transform>(name) is { } t && t.gameObject.activeSelf != value)
            t.gameObject.SetActive(value);
    }

    /// <summary>Shows (alpha 1, interactable) or hides (alpha 0, not interactable) through a canvas group; the node keeps blocking touches either way.</summary>
    public void SetVisible(string? name, bool value)
    {
        if (GetWidget<CanvasGroup>(name, true) is not { } group)
            return;
        group.alpha = value ? 1f : 0f;
        group.interactable = value;
        group.blocksRaycasts = true;
    }

    /// <summary>Sets the graphic's color.</summary>
    public void SetColor(string? name, Color color)
    {
        if (GetWidget<Graphic>(name) is { } g)
            g.color = color;
    }

    /// <summary>Recursive: the group alpha of the node's canvas group (added when missing). Else the graphic's alpha, its red, green and blue kept.</summary>
    public void SetAlpha(string? name, float alpha, bool recursive = false)
    {
        if (recursive)
        {
            if (GetWidget<CanvasGroup>(name, true) is { } group)
                group.alpha = alpha;
            return;
        }
        if (GetWidget<Graphic>(name) is { } g)
        {
            var c = g.color;
            g.color = new Color(c.r, c.g, c.b, alpha);
        }
    }

    /// <summary>
    /// Grays (or restores) the graphic of the node, or with <paramref name="recursive"/> the graphics of
    /// the node and of all its descendants (nested components included). <paramref name="mask"/> tells
    /// that a grayed graphic is itself a stencil mask.
    /// </summary>
    public void SetGray(string? name, bool value, bool recursive = false, bool mask = false)
    {
        if (recursive)
        {
            if (GetWidget<Transform>(name) is { } t)
                GrayTree(t, value, mask);
            return;
        }
        Gray(GetWidget<Graphic>(name), value, mask);
    }

    private static void GrayTree(Transform node, bool value, bool mask)
    {
        Gray(node.GetComponent<Graphic>(), value, mask);
        for (var i = 0; i < node.childCount; i++)
            GrayTree(node.GetChild(i), value, mask);
    }

    private static void Gray(Graphic? graphic, bool value, bool mask)
    {
        if (graphic is null || IsDestroyed(graphic))
            return;
        var effect = graphic.GetComponent<GrayEffect>();
        if (value)
        {
            effect ??= graphic.gameObject.AddComponent<GrayEffect>();
            effect.enabled = true;
            effect.SetMask(mask);
        }
        else
        {
            if (effect is null)
                return;
            // Destruction waits for the end of the frame; disabled now, the modifier no longer applies
            // to the rebuild of this frame.
            effect.enabled = false;
            Destroy(effect);
        }
        graphic.SetMaterialDirty();
    }

    /// <summary>Recursive: whether the node's canvas group (added when missing) blocks raycasts. Else the graphic's raycast target.</summary>
    public void SetRaycastTarget(string? name, bool value, bool recursive = false)
    {
        if (recursive)
        {
            if (GetWidget<CanvasGroup>(name, true) is { } group)
                group.blocksRaycasts = value;
            return;
        }
        if (GetWidget<Graphic>(name) is { } g)
            g.raycastTarget = value;
    }

    /// <summary>Recursive: the node's canvas group (added when missing) interactable. Else the control's interactable.</summary>
    public void SetInteractable(string? name, bool value, bool recursive = false)
    {
        if (recursive)
        {
            if (GetWidget<CanvasGroup>(name, true) is { } group)
                group.interactable = value;
            return;
        }
        GetWidget<Selectable>(name).SetInteractable(value);
    }

    /// <summary>Sets the graphic's material; none returns to the default material.</summary>
    public void SetMaterial(string? name, Material? material)
    {
        if (GetWidget<Graphic>(name) is { } g)
            g.material = material!;
    }

    /// <summary>Sets a color property of the material the graphic uses (its own, or the shared default one).</summary>
    public void SetMaterialColor(string? name, string property, Color value)
    {
        if (GetWidget<Graphic>(name)?.material is { } m)
            m.SetColor(property, value);
    }

    /// <summary>Sets a float property of the material the graphic uses (its own, or the shared default one).</summary>
    public void SetMaterialFloat(string? name, string property, float value)
    {
        if (GetWidget<Graphic>(name)?.material is { } m)
            m.SetFloat(property, value);
    }

    /// <summary>Mutes (or unmutes) the click sound of the node's first control extension that plays one.</summary>
    public void SetMute(string? name, bool mute)
    {
        if (GetWidget<RectTransform>(name) is { } t && t.GetComponent<IAudioClipPlayer>() is { } player)
            player.SetMute(mute);
    }

    // ---- Images and text ----

    /// <summary>Shows the sprite at asset path <paramref name="path"/> (reference-counted), at its native size when asked.</summary>
    public void SetImage(string? name, string? path, bool nativeSize = false) => GetWidget<ARCImage>(name, true)?.LoadSprite(path, nativeSize);

    /// <summary>Sets the image's fill amount; with <paramref name="tween"/> animated at the speed of the node's image extension.</summary>
    public void SetImageFillAmount(string? name, float fillAmount, bool tween = false) => GetWidget<ARCImage>(name, true)?.SetFillAmount(fillAmount, tween);

    /// <summary>Shows the image downloaded from <paramref name="url"/> (<paramref name="nativeSize"/> is not used). Takes effect once URL images exist.</summary>
    public void SetImageUrl(string? name, string? url, bool nativeSize = false)
    {
        _ = nativeSize;
        if (Lookup(name, typeof(UrlImage), add: true) is UrlImage image)
            image.url = url;
    }

    /// <summary>
    /// For each direct child at index i that carries an image: <paramref name="spritePath1"/> when
    /// i &lt; <paramref name="count"/>, else <paramref name="spritePath2"/>. Children without an image still count.
    /// </summary>
    public void SetStars(string? name, string? spritePath1, string? spritePath2, bool nativeSize, int count)
    {
        if (GetWidget<Transform>(name) is not { } row)
            return;
        for (var i = 0; i < row.childCount; i++)
        {
            var child = row.GetChild(i).gameObject;
            if (child.GetComponent<Image>() is null)
                continue;
            child.GetOrAddComponent<ARCImage>().LoadSprite(i < count ? spritePath1 : spritePath2, nativeSize);
        }
    }

    /// <summary>Sets the text of the node's label (added when missing).</summary>
    public void SetText(string? name, string? text)
    {
        if (GetWidget<Text>(name, true) is { } label)
            label.text = text ?? string.Empty;
    }

    /// <summary>Sets an input field's text silently, its placeholder's text when given, and its change callback.</summary>
    public void SetInput(string? name, string? text, string? placeholder = null, Action<string>? onValueChanged = null) =>
        GetWidget<InputFieldExtension>(name, true)?.SetInput(text, placeholder, onValueChanged);

    /// <summary>The input field's current text; "" when missing.</summary>
    public string GetInput(string? name) => GetWidget<InputFieldExtension>(name, true)?.text ?? string.Empty;

    /// <summary>Whether the input field is focused and taking input; false when missing.</summary>
    public bool IsFocusedInput(string? name) => GetWidget<InputField>(name, true)?.isFocused ?? false;

    /// <summary>The node's model view, or none. Takes effect once model views exist.</summary>
    public RawImageModel? GetRawImageModel(string? name) => Lookup(name, typeof(RawImageModel), add: true) as RawImageModel;

    // ---- Controls ----

    /// <summary>Replaces the click callback of the node's button (the button added only with <paramref name="addIfNotExists"/>).</summary>
    public void SetButton(string? name, Action? callback, bool addIfNotExists = false)
    {
        if (GetWidget<Button>(name, addIfNotExists) is { } button)
            button.gameObject.GetOrAddComponent<ButtonExtension>().SetCallback(callback);
    }

    /// <summary>Replaces the guide callback of the node found now (not cached); the node gets a button when it has none.</summary>
    public void SetGuide(string? name, Action? callback)
    {
        if (GetChildGameObjectImmediate(name) is { } node)
            node.GetOrAddComponent<ButtonExtension>().SetGuideCallback(callback);
    }

    /// <summary>Sets the toggle silently, then replaces its callback.</summary>
    public void SetToggle(string? name, bool isOn, Action<bool>? callback)
    {
        if (GetWidget<ToggleExtension>(name, true) is not { } toggle)
            return;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.SetCallback(callback);
    }

    /// <summary>Sets the toggle, with notification when <paramref name="notify"/>.</summary>
    public void RefreshToggle(string? name, bool isOn, bool notify = false)
    {
        if (GetWidget<ToggleExtension>(name, true) is not { } toggle)
            return;
        if (notify)
            toggle.SetIsOnWithNotify(isOn);
        else
            toggle.SetIsOnWithoutNotify(isOn);
    }

    /// <summary>Selects member <paramref name="index"/> of the toggle group silently, then replaces its callback.</summary>
    public void SetToggleGroup(string? name, int index, Action<int, string>? callback)
    {
        if (GetWidget<ToggleGroupExtension>(name, true) is not { } group)
            return;
        group.SetIsOn(index, false);
        group.SetCallback(callback);
    }

    /// <summary>Selects member <paramref name="index"/> of the toggle group (−1: none), with notification when <paramref name="notify"/>.</summary>
    public void RefreshToggleGroup(string? name, int index, bool notify = false) => GetWidget<ToggleGroupExtension>(name, true)?.SetIsOn(index, notify);

    /// <summary>Selects the member of the toggle group whose object is named <paramref name="toggleName"/>.</summary>
    public void RefreshToggleGroup(string? name, string? toggleName, bool notify = false) => GetWidget<ToggleGroupExtension>(name, true)?.SetIsOn(toggleName, notify);

    /// <summary>Replaces the dropdown's options when <paramref name="options"/> (a list of texts) is given, selects <paramref name="index"/> silently, then replaces its callback.</summary>
    public void SetDropdown(string? name, LuaTable? options, int index, Action<int>? callback)
    {
        if (GetWidget<DropdownExtension>(name, true) is not { } dropdown)
            return;
        if (options is not null)
            dropdown.SetOptions(options);
        dropdown.SetValueWithoutNotify(index);
        dropdown.SetCallback(callback);
    }

    /// <summary>Sets (animated, where the slider has a speed) the slider's value in float mode, then its callback.</summary>
    public void SetSlider(string? name, float value, Action<float>? callback = null) =>
        GetWidget<SliderExtension>(name, true)?.SetSlider(value, true, callback);

    /// <summary>Sets range and value in float mode (an animated change keeps the range), then the callback.</summary>
    public void SetFloatSlider(string? name, float value, float min, float max, Action<float>? callback = null) =>
        GetWidget<SliderExtension>(name, true)?.SetFloatSlider(value, min, max, true, callback);

    /// <summary>Sets a whole-number range and value (an empty range shows full and locked), then the callback, which receives floats.</summary>
    public void SetIntSlider(string? name, int value, int min, int max, Action<float>? callback = null) =>
        GetWidget<SliderExtension>(name, true)?.SetIntSlider(value, min, max, true, callback);

    /// <summary>Sets the value of a slider in whole-number mode.</summary>
    public void SetIntSliderValue(string? name, int value) => GetWidget<SliderExtension>(name, true)?.SetIntSliderValue(value);

    /// <summary>Sets the scrollbar's handle size.</summary>
    public void SetScrollbar(string? name, float size)
    {
        if (GetWidget<Scrollbar>(name) is { } bar)
            bar.size = size;
    }

    // ---- Position of the own node ----

    /// <summary>Local position := (x, y, 0).</summary>
    public void SetPositionByUI(Vector2 ui) => transform.localPosition = new Vector3(ui.x, ui.y, 0f);

    /// <summary>Moves the node to the canvas point under the screen point.</summary>
    public void SetPositionByScreen(Vector2 screen) => transform.position = UIManager.ScreenPointToWorldPointInRectangle(screen);

    /// <summary>Moves the node over the 3D point as the main camera sees it; nothing without a main camera.</summary>
    public void SetPositionByWorld(Vector3 world)
    {
        if (CameraManager.mainCamera is not { } cam || IsDestroyed(cam))
            return;
        var screen = cam.WorldToScreenPoint(world);
        SetPositionByScreen(new Vector2(screen.x, screen.y));
    }

    /// <summary>Moves the node's point at normalized <paramref name="v1"/> onto its parent's point at normalized <paramref name="v2"/>.</summary>
    public void SetRelativePosition(Vector2 v1, Vector2 v2)
    {
        if (transform is RectTransform node && transform.parent is RectTransform parent)
            node.SetRelativePosition(parent, v1, v2);
    }

    /// <summary>Makes the node follow <paramref name="target"/> (or its child at <paramref name="targetChildName"/>) through the main camera.</summary>
    public void Follow3D(Transform? target, string? targetChildName = null)
    {
        var resolved = Resolve(target, targetChildName);
        gameObject.GetOrAddComponent<UIFollow3D>().SetTarget(CameraManager.mainCamera, resolved);
    }

    /// <summary>Places the node once over <paramref name="target"/> (or its child) as the main camera sees it.</summary>
    public void SetAs3DPosition(Transform? target, string? targetChildName = null)
    {
        var resolved = Resolve(target, targetChildName);
        if (resolved is null || IsDestroyed(resolved) || CameraManager.mainCamera is not { } cam || IsDestroyed(cam))
            return;
        if (transform.parent is not RectTransform parent)
            return;
        var screen = cam.WorldToScreenPoint(resolved.position);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.x, screen.y), UIManager.canvasCamera, out var local))
            transform.localPosition = new Vector3(local.x, local.y, 0f);
    }

    private static Transform? Resolve(Transform? target, string? childName)
    {
        if (target is null || IsDestroyed(target) || string.IsNullOrEmpty(childName))
            return target;
        return target.Find(childName) ?? target;
    }

    // ---- Sizes and layout of widgets ----

    /// <summary>Sets the width with the current anchors.</summary>
    public void SetWidth(string? name, float value) => GetWidget<RectTransform>(name, true)?.SetWidth(value);

    /// <summary>Sets the height with the current anchors.</summary>
    public void SetHeight(string? name, float value) => GetWidget<RectTransform>(name, true)?.SetHeight(value);

    /// <summary>Sets width and height with the current anchors.</summary>
    public void SetSize(string? name, float width, float height) => GetWidget<RectTransform>(name, true)?.SetSize(new Vector2(width, height));

    /// <summary>The rectangle's width; 0 when missing.</summary>
    public float GetWidth(string? name) => GetWidget<RectTransform>(name, true)?.rect.width ?? 0f;

    /// <summary>The rectangle's height; 0 when missing.</summary>
    public float GetHeight(string? name) => GetWidget<RectTransform>(name, true)?.rect.height ?? 0f;

    /// <summary>The rectangle's size; zero when missing.</summary>
    public Vector2 GetSize(string? name) => GetWidget<RectTransform>(name, true)?.rect.size ?? Vector2.zero;

    /// <summary>Rebuilds the layout of the node and its children now (<paramref name="min"/> is not used).</summary>
    public void ForceRebuildLayoutImmediate(string? name, float min = 0f)
    {
        _ = min;
        if (GetWidget<RectTransform>(name, true) is { } rect)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    /// <summary>Width := the layout's preferred width, at least <paramref name="min"/>.</summary>
    public void SetPreferredWidth(string? name, float min = 0f)
    {
        if (GetWidget<RectTransform>(name, true) is not { } rect)
            return;
        var w = LayoutUtility.GetPreferredWidth(rect);
        rect.SetWidth(w < min ? min : w);
    }

    /// <summary>Height := the layout's preferred height, at least <paramref name="min"/>.</summary>
    public void SetPreferredHeight(string? name, float min = 0f)
    {
        if (GetWidget<RectTransform>(name, true) is not { } rect)
            return;
        var h = LayoutUtility.GetPreferredHeight(rect);
        rect.SetHeight(h < min ? min : h);
    }

    /// <summary>Width and height := their preferred values.</summary>
    public void SetPreferredSize(string? name)
    {
        if (GetWidget<RectTransform>(name, true) is not { } rect)
            return;
        rect.SetWidth(LayoutUtility.GetPreferredWidth(rect));
        rect.SetHeight(LayoutUtility.GetPreferredHeight(rect));
    }

    /// <summary>
    /// Stacks elements and spacers in their common parent, in item order, and makes the parent as
    /// tall as all of them. With <paramref name="top"/> the stack hangs from the parent's top edge
    /// (each element's top edge on the running offset), otherwise it rises from the bottom edge
    /// (each element's bottom edge on it); the offset advances by every element's height and every
    /// spacer's size, so nothing overlaps. An element that is not found is skipped with a warning.
    /// </summary>
    public void SetVerticalLayout(bool top, LayoutItem?[]? items)
    {
        layouts.Clear();
        if (items is null)
            return;
        float total = 0f;
        Transform? parentNode = null;
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i] is not { } item)
                continue;
            if (item.name is null)
            {
                total += item.spacerSize;
                layouts.Add((item, null));
                continue;
            }
            if (GetWidget<RectTransform>(item.name) is not { } element)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "SetVerticalLayout 找不到元素 {0}", item.name));
                continue;
            }
            if (parentNode is null)
            {
                parentNode = element.parent;
            }
            else if (element.parent != parentNode)
            {
                layouts.Clear();
                Debug.LogError("SetVerticalLayout 元素的父节点必须相同");
                return;
            }
            total += element.rect.height;
            layouts.Add((item, element));
        }
        if (parentNode is not RectTransform parent)
        {
            layouts.Clear();
            Debug.LogError("SetVerticalLayout 元素的父节点必须是 RectTransform");
            return;
        }
        if (total <= 0f)
        {
            layouts.Clear();
            Debug.LogError("SetVerticalLayout size 必须大于 0");
            return;
        }

        parent.SetHeight(total);
        var offset = 0f;
        foreach (var (item, element) in layouts)
        {
            if (element is null)
            {
                offset += item.spacerSize;
                continue;
            }
            if (top)
                element.SetRelativePositionY(parent, 1f, 1f - (offset / total));
            else
                element.SetRelativePositionY(parent, 0f, offset / total);
            offset += element.rect.height;
        }
        layouts.Clear();
    }
}
