using HostEngine;

namespace VuziVevide;

/// <summary>The shell's side of a text input field: silent text, placeholder text and one replaceable change callback. Main thread only.</summary>
public sealed class InputFieldExtension : Behaviour, IResetForLua
{
    /// <summary>The field; found (or added) on the same object when not saved.</summary>
    [SavedField]
    public InputField? inputField;

    private bool inited;
    private InputField? subscribed;
    private Action<string>? onValueChanged;

    private void Init()
    {
        if (inited && !IsDestroyed(inputField))
            return;
        inited = true;
        if (IsDestroyed(inputField))
            inputField = gameObject.GetComponent<InputField>() ?? gameObject.AddComponent<InputField>();
        subscribed = inputField;
        subscribed!.onValueChanged.AddListener(OnValueChanged);
    }

    private void OnValueChanged(string text) => onValueChanged?.Invoke(text);

    /// <summary>The field's current text.</summary>
    public string text
    {
        get
        {
            Init();
            return inputField!.text ?? string.Empty;
        }
    }

    /// <summary>Sets the text silently, the placeholder's text when <paramref name="placeholder"/> is given (and the placeholder is a label), and stores the change callback.</summary>
    public void SetInput(string? value, string? placeholder, Action<string>? onValueChanged)
    {
        Init();
        var field = inputField!;
        field.SetTextWithoutNotify(value ?? string.Empty);
        if (placeholder is not null && field.placeholder is Text label)
            label.text = placeholder;
        this.onValueChanged = onValueChanged;
    }

    /// <summary>Drops the callback of the old scripts.</summary>
    public void ResetForLua() => onValueChanged = null;

    protected override void OnDestroy()
    {
        onValueChanged = null;
        if (subscribed != null && !IsDestroyed(subscribed))
            subscribed.onValueChanged.RemoveListener(OnValueChanged);
    }
}
