using System.Text;

namespace HostEngine;

/// <summary>
/// A text entry box. A click (or selecting it) focuses it; while focused it takes the frame's
/// typed text from <see cref="Input.inputString"/> (any script: Chinese typed through an input
/// method arrives as text), backspace, delete, the arrow keys, home and end, and shows a blinking
/// caret. Return ends a single-line edit (calling <see cref="onSubmit"/> and <see cref="onEndEdit"/>)
/// or adds a line in multi-line mode; escape ends the edit and restores the text it started with;
/// losing the selection ends the edit. Each change calls <see cref="onValueChanged"/>. The text is
/// shown by <see cref="textComponent"/>, and <see cref="placeholder"/> shows while it is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>What the field accepts as typed.</summary>
    public enum ContentType
    {
        /// <summary>Any text.</summary>
        Standard = 0,
        /// <summary>Any text (no autocorrection is done).</summary>
        Autocorrected = 1,
        /// <summary>Digits, with an optional leading minus.</summary>
        IntegerNumber = 2,
        /// <summary>Digits and one decimal point, with an optional leading minus.</summary>
        DecimalNumber = 3,
        /// <summary>ASCII letters and digits only.</summary>
        Alphanumeric = 4,
        /// <summary>Any text.</summary>
        Name = 5,
        /// <summary>Any text.</summary>
        EmailAddress = 6,
        /// <summary>Any text, shown masked.</summary>
        Password = 7,
        /// <summary>Digits only.</summary>
        Pin = 8,
        /// <summary>Any text.</summary>
        Custom = 9,
    }

    /// <summary>What Return does and whether the text may have several lines.</summary>
    public enum LineType
    {
        /// <summary>One line: Return ends the edit.</summary>
        SingleLine = 0,
        /// <summary>Lines wrap, but Return ends the edit.</summary>
        MultiLineSubmit = 1,
        /// <summary>Several lines: Return adds a line.</summary>
        MultiLineNewline = 2,
    }

    /// <summary>The text-changed event of an input field.</summary>
    public class OnChangeEvent : UIEvent<string>
    {
    }

    /// <summary>The end-edit and submit events of an input field.</summary>
    public class SubmitEvent : UIEvent<string>
    {
    }

    private string textValue = string.Empty;
    private string originalText = string.Empty;
    private Text? textComponentValue;
    private Graphic? placeholderValue;
    private int caret;
    private bool focused;
    private float blinkStart;
    private Image? caretImage;

    /// <summary>The text component that shows the field's text.</summary>
    [SavedField]
    public Text? textComponent
    {
        get => textComponentValue;
        set
        {
            textComponentValue = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    [SavedField]
    public Graphic? placeholder
    {
        get => placeholderValue;
        set
        {
            placeholderValue = value;
            UpdateLabel();
        }
    }

    /// <summary>The text; setting it calls <see cref="onValueChanged"/> when it changes.</summary>
    [SavedField]
    public string text
    {
        get => textValue;
        set => SetText(value, true);
    }

    /// <summary>At most this many characters (0: no limit).</summary>
    [SavedField]
    public int characterLimit { get; set; }

    /// <summary>What the field accepts as typed, and whether it is shown masked.</summary>
    [SavedField]
    public ContentType contentType { get; set; } = ContentType.Standard;

    /// <summary>Whether the text may have several lines and what Return does.</summary>
    [SavedField]
    public LineType lineType { get; set; } = LineType.SingleLine;

    /// <summary>True for either multi-line type.</summary>
    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>Shown instead of each character in password and pin modes.</summary>
    public char asteriskChar { get; set; } = '*';

    /// <summary>True shows the text and caret but takes no typing.</summary>
    [SavedField]
    public bool readOnly { get; set; }

    /// <summary>Caret blinks per second (0: steady).</summary>
    [SavedField]
    public float caretBlinkRate { get; set; } = 0.85f;

    /// <summary>Width of the caret in pixels.</summary>
    [SavedField]
    public int caretWidth { get; set; } = 1;

    /// <summary>Colour of the caret.</summary>
    [SavedField]
    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    /// <summary>Colour drawn behind selected text.</summary>
    [SavedField]
    public Color selectionColor { get; set; } = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);

    /// <summary>Called with the text after each change.</summary>
    public OnChangeEvent onValueChanged { get; set; } = new();

    /// <summary>Called with the text whenever an edit ends (Return, escape or losing the selection).</summary>
    public SubmitEvent onEndEdit { get; set; } = new();

    /// <summary>Called with the text when Return ends a single-line edit.</summary>
    public SubmitEvent onSubmit { get; set; } = new();

    /// <summary>Whether the field takes typing now.</summary>
    public bool isFocused => focused;

    /// <summary>The caret's index in the text, 0..length.</summary>
    public int caretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, textValue.Length);
            RestartBlink();
        }
    }

    /// <summary>Sets the text without calling the listeners.</summary>
    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Focuses the field (selecting it) so it takes typing.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        if (EventSystem.current is { } es && es.currentSelectedGameObject != gameObject && !es.alreadySelecting)
        {
            es.SetSelectedGameObject(gameObject);
        }

        if (!focused)
        {
            focused = true;
            originalText = textValue;
            caret = textValue.Length;
            RestartBlink();
        }
    }

    /// <summary>Ends the edit: calls <see cref="onEndEdit"/> with the text.</summary>
    public void DeactivateInputField()
    {
        if (!focused)
        {
            return;
        }

        focused = false;
        UpdateCaret();
        onEndEdit.Invoke(textValue);
    }

    /// <inheritdoc/>
    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    /// <inheritdoc/>
    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable())
        {
            return;
        }

        bool wasFocused = focused;
        ActivateInputField();
        if (wasFocused || focused)
        {
            caretPosition = CaretFromScreen(eventData.position, eventData.pressEventCamera);
        }
    }

    /// <summary>A left-button click focuses the field.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            ActivateInputField();
        }
    }

    /// <summary>Submit focuses the field when it is not focused.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!focused)
        {
            ActivateInputField();
        }
    }

    // Dragging inside the field belongs to the field (caret moves), not to a scroll view above it.
    /// <summary>Takes the drag, so a scroll view above does not move; does nothing else.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <summary>Moves the caret to the pointer while focused.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (focused)
        {
            caretPosition = CaretFromScreen(eventData.position, eventData.pressEventCamera);
        }
    }

    /// <summary>Ends the drag; does nothing else.</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>Takes this frame's typing while focused and uses the event, so navigation keys stay in the field.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!focused)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(originalText, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }

        bool endEdit = false;
        string typed = Input.inputString;

        // Backends that report the return key only as a key (no "\n" in the text) still end or break the line.
        if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            && typed.IndexOf('\n', StringComparison.Ordinal) < 0 && typed.IndexOf('\r', StringComparison.Ordinal) < 0)
        {
            typed += "\n";
        }

        if (typed.Length > 0)
        {
            var sb = new StringBuilder(textValue);
            int c = caret;
            foreach (char ch in typed)
            {
                if (ch == '\b')
                {
                    if (!readOnly && c > 0)
                    {
                        int n = c >= 2 && char.IsLowSurrogate(sb[c - 1]) && char.IsHighSurrogate(sb[c - 2]) ? 2 : 1;
                        sb.Remove(c - n, n);
                        c -= n;
                    }

                    continue;
                }

                if (ch is '\n' or '\r')
                {
                    if (lineType == LineType.MultiLineNewline)
                    {
                        c = Insert(sb, c, '\n');
                    }
                    else
                    {
                        endEdit = true;
                        break;
                    }

                    continue;
                }

                if (!readOnly && !char.IsControl(ch) && Accepts(sb, c, ch))
                {
                    c = Insert(sb, c, ch);
                }
            }

            caret = c;
            SetText(sb.ToString(), true);
            caret = Math.Clamp(c, 0, textValue.Length);
        }

        if (Input.GetKeyDown(KeyCode.Delete) && !readOnly && caret < textValue.Length)
        {
            int n = caret + 1 < textValue.Length && char.IsHighSurrogate(textValue[caret]) ? 2 : 1;
            SetText(textValue.Remove(caret, n), true);
        }

        if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            caretPosition = caret - (caret >= 2 && char.IsLowSurrogate(textValue[caret - 1]) ? 2 : 1);
        }

        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            caretPosition = caret + (caret < textValue.Length && char.IsHighSurrogate(textValue[caret]) ? 2 : 1);
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            caretPosition = 0;
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            caretPosition = textValue.Length;
        }

        if (endEdit)
        {
            onSubmit.Invoke(textValue);
            DeactivateInputField();
        }

        eventData.Use();
    }

    private int Insert(StringBuilder sb, int at, char ch)
    {
        if (characterLimit > 0 && sb.Length >= characterLimit && !char.IsLowSurrogate(ch))
        {
            return at;
        }

        sb.Insert(at, ch);
        return at + 1;
    }

    private bool Accepts(StringBuilder sb, int at, char ch)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && (sb.Length == 0 || sb[0] != '-'));
            case ContentType.DecimalNumber:
                if (ch == '.')
                {
                    return !sb.ToString().Contains('.', StringComparison.Ordinal);
                }

                return char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && (sb.Length == 0 || sb[0] != '-'));
            case ContentType.Pin:
                return char.IsAsciiDigit(ch);
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            default:
                return true;
        }
    }

    private void SetText(string? input, bool sendCallback)
    {
        input ??= string.Empty;
        if (!multiLine)
        {
            input = input.Replace("\n", string.Empty, StringComparison.Ordinal).Replace("\r", string.Empty, StringComparison.Ordinal);
        }

        if (characterLimit > 0 && input.Length > characterLimit)
        {
            input = input[..characterLimit];
        }

        if (string.Equals(input, textValue, StringComparison.Ordinal))
        {
            return;
        }

        textValue = input;
        caret = Math.Clamp(caret, 0, textValue.Length);
        UpdateLabel();
        if (sendCallback)
        {
            onValueChanged.Invoke(textValue);
        }
    }

    private string Shown => contentType == ContentType.Password
        ? new string(asteriskChar, textValue.Length)
        : textValue;

    private void UpdateLabel()
    {
        if (textComponentValue != null && !EngineObject.IsDestroyed(textComponentValue))
        {
            textComponentValue.text = Shown;
        }

        if (placeholderValue != null && !EngineObject.IsDestroyed(placeholderValue))
        {
            placeholderValue.enabled = textValue.Length == 0;
        }

        RestartBlink();
    }

    private void RestartBlink()
    {
        blinkStart = Time.unscaledTime;
        UpdateCaret();
    }

    /// <inheritdoc/>
    protected internal override void LateUpdate() => UpdateCaret();

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        focused = false;
        if (caretImage != null && !EngineObject.IsDestroyed(caretImage))
        {
            caretImage.enabled = false;
        }

        base.OnDisable();
    }

    /// <summary>Places and blinks the caret (an image next to the label, created at first focus).</summary>
    private void UpdateCaret()
    {
        var label = textComponentValue;
        if (label == null || EngineObject.IsDestroyed(label) || label.transform.parent is not RectTransform labelParent)
        {
            return;
        }

        if (!focused)
        {
            if (caretImage != null && !EngineObject.IsDestroyed(caretImage))
            {
                caretImage.enabled = false;
            }

            return;
        }

        if (caretImage == null || EngineObject.IsDestroyed(caretImage))
        {
            var go = new GameObject("Caret", typeof(RectTransform));
            var crt = (RectTransform)go.transform;
            crt.SetParent(labelParent, false);
            go.AddComponent<LayoutElement>().ignoreLayout = true;
            caretImage = go.AddComponent<Image>();
            caretImage.raycastTarget = false;
        }

        bool visible = caretBlinkRate <= 0 || ((int)((Time.unscaledTime - blinkStart) * caretBlinkRate * 2f) % 2) == 0;
        caretImage.color = caretColor;
        caretImage.enabled = visible;
        var (x, top, height) = CaretLocal(label);
        var rt = (RectTransform)caretImage.transform;
        var labelRt = label.rectTransform;

        // The caret lives beside the label; carry the label-space point into the parent's space.
        var world = labelRt.TransformPoint(new Vector3(x, top - (height * 0.5f), 0f));
        var inParent = labelParent.InverseTransformPoint(world);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0f, 0.5f);
        var target = new Vector2(inParent.x - (labelParent.rect.center.x), inParent.y - labelParent.rect.center.y);
        if (rt.anchoredPosition != target)
        {
            rt.anchoredPosition = target;
        }

        var size = new Vector2(Math.Max(1, caretWidth), height);
        if (rt.sizeDelta != size)
        {
            rt.sizeDelta = size;
        }
    }

    private static readonly List<TextLayout.Line> CaretLines = [];

    /// <summary>The caret's x, the top of its line and the line height, in the label's local space.</summary>
    private (float X, float Top, float Height) CaretLocal(Text label)
    {
        string shown = Shown;
        var r = label.rectTransform.rect;
        var font = label.font ?? Fonts.defaultFont;
        float size = label.fontSize;
        float lineHeight = size * label.lineSpacing;
        TextLayout.Break(shown, font, size, r.width, label.horizontalOverflow == HorizontalWrapMode.Wrap, CaretLines);
        int lineIndex = 0;
        for (int i = 0; i < CaretLines.Count; i++)
        {
            if (caret >= CaretLines[i].Start)
            {
                lineIndex = i;
            }
        }

        var line = CaretLines.Count > 0 ? CaretLines[lineIndex] : new TextLayout.Line(0, 0, 0);
        int count = Math.Max(1, CaretLines.Count);
        CaretLines.Clear();
        int row = (int)label.alignment / 3;
        int column = (int)label.alignment % 3;
        float block = count * lineHeight;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.center.y + (block * 0.5f),
            _ => r.yMin + block,
        };
        float x = column switch
        {
            0 => r.xMin,
            1 => r.center.x - (line.Width * 0.5f),
            _ => r.xMax - line.Width,
        };
        int end = Math.Min(caret, line.Start + line.Length);
        for (int i = line.Start; i < end && i < shown.Length;)
        {
            int cp = TextLayout.CodepointAt(shown, i, out int units);
            x += TextMetrics.Advance(font, size, cp);
            i += units;
        }

        return (x, top - (lineIndex * lineHeight), size);
    }

    private int CaretFromScreen(Vector2 screen, Camera? cam)
    {
        var label = textComponentValue;
        if (label == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, screen, cam, out var local))
        {
            return textValue.Length;
        }

        // Walk the characters of the first line until the pointer's x is passed (half a character decides).
        int saved = caret;
        int best = 0;
        for (int i = 0; i <= textValue.Length; i++)
        {
            caret = i;
            float x = CaretLocal(label).X;
            if (x <= local.x)
            {
                best = i;
            }
            else
            {
                caret = Math.Max(0, i - 1);
                float prev = CaretLocal(label).X;
                if (local.x - prev > (x - prev) * 0.5f)
                {
                    best = i;
                }

                break;
            }
        }

        caret = saved;
        return best;
    }
}
