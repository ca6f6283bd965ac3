namespace HostEngine;

/// <summary>
/// A choice among <see cref="options"/>: the caption shows the chosen one; a click opens a popup
/// list over everything (its own sorting canvas, order 30000, above a screen-wide blocker that
/// closes it when clicked outside); choosing an item sets <see cref="value"/> and closes the list.
/// With a <see cref="template"/> holding an item toggle, the list is a copy of the template with
/// one copy of the item per option; without one, a plain list opens below the control, up to
/// <see cref="visibleItemCount"/> items high (scrolling beyond), its labels styled like
/// <see cref="itemText"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One option: a text and an optional image.</summary>
    public class OptionData
    {
        /// <summary>An option with neither text nor image.</summary>
        public OptionData()
        {
        }

        /// <summary>An option shown as text.</summary>
        public OptionData(string? text) => this.text = text;

        /// <summary>An option shown as an image.</summary>
        public OptionData(Sprite? image) => this.image = image;

        /// <summary>An option shown as text and an image.</summary>
        public OptionData(string? text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }

        /// <summary>The option's label; none shows none.</summary>
        public string? text { get; set; }

        /// <summary>The option's image; none shows none.</summary>
        public Sprite? image { get; set; }
    }

    /// <summary>The value-changed event of a dropdown (the chosen index).</summary>
    public class DropdownEvent : UIEvent<int>
    {
    }

    private List<OptionData> optionsValue = [];
    private int valueValue;
    private GameObject? list;
    private GameObject? blocker;
    private readonly List<Toggle> items = [];

    /// <summary>Where the popup list goes (its rectangle is copied); usually an inactive child.</summary>
    [SavedField]
    public RectTransform? template { get; set; }

    /// <summary>Shows the chosen option's text while the list is closed.</summary>
    [SavedField]
    public Text? captionText { get; set; }

    /// <summary>Shows the chosen option's image while the list is closed.</summary>
    [SavedField]
    public Image? captionImage { get; set; }

    /// <summary>The look (font, size, colour) of item labels.</summary>
    [SavedField]
    public Text? itemText { get; set; }

    /// <summary>The look of item images.</summary>
    [SavedField]
    public Image? itemImage { get; set; }

    /// <summary>Height of one item of the popup list, in canvas units.</summary>
    [SavedField]
    public float itemHeight { get; set; } = 30f;

    /// <summary>Items shown without scrolling when no template gives the list's height.</summary>
    [SavedField]
    public int visibleItemCount { get; set; } = 6;

    /// <summary>Kept for templates: the popup opens and closes at once.</summary>
    [SavedField]
    public float alphaFadeSpeed { get; set; } = 0.15f;

    /// <summary>The options, in list order; setting replaces them all.</summary>
    public List<OptionData> options
    {
        get => optionsValue;
        set
        {
            optionsValue = value ?? [];
            RefreshShownValue();
        }
    }

    /// <summary>The option texts as templates keep them (images are set by code).</summary>
    [SavedField("options")]
    private string[] OptionTexts
    {
        get => [.. optionsValue.Select(static o => o.text ?? string.Empty)];
        set => options = [.. (value ?? []).Select(static t => new OptionData(t))];
    }

    /// <summary>Called with the new index when the chosen option changes.</summary>
    public DropdownEvent onValueChanged { get; set; } = new();

    /// <summary>The chosen index, kept within the options (0 without options); a change calls <see cref="onValueChanged"/>.</summary>
    [SavedField]
    public int value
    {
        get => valueValue;
        set => Set(value, true);
    }

    /// <summary>Whether the popup list is open.</summary>
    public bool IsExpanded => list != null;

    /// <summary>The open list's item toggles, in option order (empty while closed).</summary>
    public IReadOnlyList<Toggle> shownItems => items;

    /// <summary>Chooses the option at the index (clamped to the options) without calling the listeners.</summary>
    public void SetValueWithoutNotify(int input) => Set(input, false);

    private void Set(int input, bool sendCallback)
    {
        int v = optionsValue.Count == 0 ? 0 : Math.Clamp(input, 0, optionsValue.Count - 1);
        if (v == valueValue)
        {
            RefreshShownValue();
            return;
        }

        valueValue = v;
        RefreshShownValue();
        if (sendCallback)
        {
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var data = optionsValue.Count > 0 && valueValue < optionsValue.Count ? optionsValue[valueValue] : null;
        if (captionText != null)
        {
            captionText.text = data?.text ?? string.Empty;
        }

        if (captionImage != null)
        {
            captionImage.sprite = data?.image;
            captionImage.enabled = data?.image != null;
        }
    }

    /// <summary>Adds options at the end of the list.</summary>
    public void AddOptions(List<OptionData> newOptions)
    {
        ArgumentNullException.ThrowIfNull(newOptions);
        optionsValue.AddRange(newOptions);
        RefreshShownValue();
    }

    /// <summary>Adds one text option per text, at the end of the list.</summary>
    public void AddOptions(List<string> newOptions)
    {
        ArgumentNullException.ThrowIfNull(newOptions);
        foreach (var s in newOptions)
        {
            optionsValue.Add(new OptionData(s));
        }

        RefreshShownValue();
    }

    /// <summary>Adds one image option per sprite, at the end of the list.</summary>
    public void AddOptions(List<Sprite> newOptions)
    {
        ArgumentNullException.ThrowIfNull(newOptions);
        foreach (var s in newOptions)
        {
            optionsValue.Add(new OptionData(s));
        }

        RefreshShownValue();
    }

    /// <summary>Removes every option and chooses index 0.</summary>
    public void ClearOptions()
    {
        optionsValue.Clear();
        valueValue = 0;
        RefreshShownValue();
    }

    /// <summary>A left-button click opens the list.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Show();
        }
    }

    /// <summary>Submit opens the list.</summary>
    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Cancel closes the list.</summary>
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the popup list (nothing while not interactable, already open, or outside a canvas).</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || list != null)
        {
            return;
        }

        var rootCanvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (rootCanvas == null)
        {
            return;
        }

        blocker = CreateBlocker(rootCanvas);
        list = CreateListFromTemplate() ?? CreateList();
        if (EventSystem.current is { } es && items.Count > 0)
        {
            es.SetSelectedGameObject(items[Math.Clamp(valueValue, 0, items.Count - 1)].gameObject);
        }
    }

    /// <summary>Closes the popup list.</summary>
    public void Hide()
    {
        items.Clear();
        if (list != null)
        {
            EngineObject.Destroy(list);
            list = null;
        }

        if (blocker != null)
        {
            EngineObject.Destroy(blocker);
            blocker = null;
        }

        if (EventSystem.current is { } es && !es.alreadySelecting && isActiveAndEnabled)
        {
            es.SetSelectedGameObject(gameObject);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (list != null)
        {
            Hide();
        }

        base.OnDisable();
    }

    private GameObject CreateBlocker(Canvas rootCanvas)
    {
        var go = new GameObject("Blocker", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(rootCanvas.transform, false);
        Stretch(rt);
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 29999;
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<NonDrawingGraphic>();
        var button = go.AddComponent<Button>();
        button.transition = Transition.None;
        button.onClick.AddListener(Hide);
        return go;
    }

    /// <summary>
    /// The list as a copy of <see cref="template"/>: its first toggle is the item, copied once per
    /// option (label from <see cref="itemText"/>'s copy, image from <see cref="itemImage"/>'s copy),
    /// stacked downwards in the item's parent. Null when there is no template with a toggle.
    /// </summary>
    private GameObject? CreateListFromTemplate()
    {
        var itemInTemplate = template != null ? template.GetComponentInChildren<Toggle>(includeInactive: true) : null;
        if (template == null || itemInTemplate == null || itemInTemplate.transform.parent is not RectTransform)
        {
            return null;
        }

        string itemPath = RelativePath(template, itemInTemplate.transform);
        string? textPath = itemText != null && itemText.transform.IsChildOf(itemInTemplate.transform) ? RelativePath(itemInTemplate.transform, itemText.transform) : null;
        string? imagePath = itemImage != null && itemImage.transform.IsChildOf(itemInTemplate.transform) ? RelativePath(itemInTemplate.transform, itemImage.transform) : null;
        var go = Templates.Instantiate(template.gameObject, transform);
        go.name = "Dropdown List";
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 30000;
        if (go.GetComponent<GraphicRaycaster>() == null)
        {
            go.AddComponent<GraphicRaycaster>();
        }

        var itemPrototype = go.transform.Find(itemPath)!.GetComponent<Toggle>()!;
        var prototypeRt = (RectTransform)itemPrototype.transform;
        var content = (RectTransform)prototypeRt.parent!;
        float height = prototypeRt.rect.height > 0 ? prototypeRt.rect.height : itemHeight;
        items.Clear();
        for (int i = 0; i < optionsValue.Count; i++)
        {
            var option = optionsValue[i];
            var itemGo = Templates.Instantiate(itemPrototype.gameObject, content);
            itemGo.name = $"Item {i}: {option.text}";
            itemGo.SetActive(true);
            var rt = (RectTransform)itemGo.transform;
            rt.anchoredPosition = new Vector2(prototypeRt.anchoredPosition.x, prototypeRt.anchoredPosition.y - (i * height));
            if (textPath != null && itemGo.transform.Find(textPath)?.GetComponent<Text>() is { } label)
            {
                label.text = option.text ?? string.Empty;
            }

            if (imagePath != null && itemGo.transform.Find(imagePath)?.GetComponent<Image>() is { } image)
            {
                image.sprite = option.image;
                image.enabled = option.image != null;
            }

            var toggle = itemGo.GetComponent<Toggle>()!;
            toggle.group = null;
            toggle.SetIsOnWithoutNotify(i == valueValue);
            int chosen = i;
            toggle.onValueChanged.AddListener(_ => OnSelectItem(chosen));
            items.Add(toggle);
        }

        itemPrototype.gameObject.SetActive(false);
        var size = content.sizeDelta;
        size.y = optionsValue.Count * height;
        content.sizeDelta = size;
        go.SetActive(true);
        return go;
    }

    private static string RelativePath(Transform ancestor, Transform descendant)
    {
        var names = new List<string>();
        for (var t = descendant; t != null && t != ancestor; t = t.parent)
        {
            names.Insert(0, t.name);
        }

        return string.Join('/', names);
    }

    private GameObject CreateList()
    {
        var go = new GameObject("Dropdown List", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(transform, false);
        int count = optionsValue.Count;
        if (template != null)
        {
            rt.anchorMin = template.anchorMin;
            rt.anchorMax = template.anchorMax;
            rt.pivot = template.pivot;
            rt.anchoredPosition = template.anchoredPosition;
            rt.sizeDelta = template.sizeDelta;
        }
        else
        {
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = new Vector2(1f, 0f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.anchoredPosition = Vector2.zero;
            rt.sizeDelta = new Vector2(0f, Math.Min(count, Math.Max(1, visibleItemCount)) * itemHeight);
        }

        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 30000;
        go.AddComponent<GraphicRaycaster>();
        var background = go.AddComponent<Image>();
        var templateImage = template?.GetComponent<Image>();
        background.sprite = templateImage?.sprite;
        background.type = templateImage?.type ?? Image.Type.Sliced;
        background.color = templateImage?.color ?? new Color(0.95f, 0.95f, 0.95f, 1f);

        var viewport = NewChild("Viewport", rt);
        Stretch(viewport);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = NewChild("Content", viewport);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = Vector2.one;
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.zero;
        content.sizeDelta = new Vector2(0f, count * itemHeight);
        var scroll = go.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = itemHeight;

        items.Clear();
        for (int i = 0; i < count; i++)
        {
            items.Add(CreateItem(content, i));
        }

        // Show the chosen item when the list scrolls.
        float hidden = (count * itemHeight) - rt.rect.height;
        if (hidden > 0)
        {
            content.anchoredPosition = new Vector2(0f, Math.Clamp((valueValue * itemHeight) - ((rt.rect.height - itemHeight) * 0.5f), 0f, hidden));
        }

        return go;
    }

    private Toggle CreateItem(RectTransform content, int index)
    {
        var option = optionsValue[index];
        var itemRt = NewChild($"Item {index}: {option.text}", content);
        itemRt.anchorMin = new Vector2(0f, 1f);
        itemRt.anchorMax = Vector2.one;
        itemRt.pivot = new Vector2(0.5f, 1f);
        itemRt.anchoredPosition = new Vector2(0f, -index * itemHeight);
        itemRt.sizeDelta = new Vector2(0f, itemHeight);
        var background = itemRt.gameObject.AddComponent<Image>();
        background.color = Color.white;

        var check = NewChild("Item Checkmark", itemRt);
        check.anchorMin = new Vector2(0f, 0.5f);
        check.anchorMax = new Vector2(0f, 0.5f);
        check.sizeDelta = new Vector2(itemHeight * 0.4f, itemHeight * 0.4f);
        check.anchoredPosition = new Vector2(itemHeight * 0.4f, 0f);
        var checkImage = check.gameObject.AddComponent<Image>();
        checkImage.color = itemText?.color ?? new Color(0.2f, 0.2f, 0.2f, 1f);
        checkImage.raycastTarget = false;

        var label = NewChild("Item Label", itemRt);
        Stretch(label);
        label.offsetMin = new Vector2(itemHeight * 0.8f, 0f);
        label.offsetMax = new Vector2(-itemHeight * 0.2f, 0f);
        var text = label.gameObject.AddComponent<Text>();
        text.text = option.text ?? string.Empty;
        text.font = itemText?.font ?? captionText?.font;
        text.fontSize = itemText?.fontSize ?? captionText?.fontSize ?? 14;
        text.color = itemText?.color ?? new Color(0.2f, 0.2f, 0.2f, 1f);
        text.alignment = TextAnchor.MiddleLeft;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.raycastTarget = false;

        if (option.image != null)
        {
            var imageRt = NewChild("Item Image", itemRt);
            imageRt.anchorMin = new Vector2(1f, 0.5f);
            imageRt.anchorMax = new Vector2(1f, 0.5f);
            imageRt.sizeDelta = new Vector2(itemHeight * 0.8f, itemHeight * 0.8f);
            imageRt.anchoredPosition = new Vector2(-itemHeight * 0.5f, 0f);
            var img = imageRt.gameObject.AddComponent<Image>();
            img.sprite = option.image;
            img.raycastTarget = false;
        }

        var toggle = itemRt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = checkImage;
        toggle.toggleTransition = Toggle.ToggleTransition.None;
        toggle.SetIsOnWithoutNotify(index == valueValue);
        toggle.graphic = checkImage;
        int chosen = index;
        toggle.onValueChanged.AddListener(_ => OnSelectItem(chosen));
        return toggle;
    }

    private void OnSelectItem(int index)
    {
        value = index;
        Hide();
    }

    private static RectTransform NewChild(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        return rt;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.zero;
        rt.sizeDelta = Vector2.zero;
    }
}
