namespace Quillmoor.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it gives it the focus, a press anywhere else takes the focus away.
/// The keyboard reaches the focused field through <see cref="Type"/>, <see cref="Backspace"/> and
/// <see cref="Submit"/> (the desktop calls them). What was typed shows in <see cref="textComponent"/> as
/// plain text, never as markup; <see cref="placeholder"/> shows while the field is empty.
/// </summary>
public sealed class InputField : Component
{
    /// <summary>The field the keyboard types into, or none.</summary>
    public static InputField? focused { get; internal set; }

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int characterLimit;
    public bool interactable = true;
    public event Action<string>? onValueChanged;
    /// <summary>Raised with the text when the field loses the focus or is submitted.</summary>
    public event Action<string>? onEndEdit;

    private string _text = "";
    private bool _caretShown;

    public string text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            Refresh();
            onValueChanged?.Invoke(_text);
        }
    }

    public bool isFocused => focused == this;

    /// <summary>Types into the focused field; control characters are dropped.</summary>
    public static void Type(string characters)
    {
        var f = Target();
        if (f == null || string.IsNullOrEmpty(characters)) return;
        var clean = new string(characters.Where(ch => !char.IsControl(ch)).ToArray());
        if (clean.Length > 0) f.text = f._text + clean;
    }

    /// <summary>Removes the last character of the focused field (a surrogate pair as one).</summary>
    public static void Backspace()
    {
        var f = Target();
        if (f == null || f._text.Length == 0) return;
        int cut = f._text.Length >= 2 && char.IsLowSurrogate(f._text[^1]) && char.IsHighSurrogate(f._text[^2]) ? 2 : 1;
        f.text = f._text[..^cut];
    }

    /// <summary>Ends the edit of the focused field (the return key).</summary>
    public static void Submit() => SetFocus(null);

    public void ActivateInputField() => SetFocus(this);

    public void DeactivateInputField()
    {
        if (focused == this) SetFocus(null);
    }

    /// <summary>A press reached the interface: the field under it (if any) takes the focus.</summary>
    internal static void PointerPressed(Graphic? hit)
    {
        var field = hit?.GetComponentInParent<InputField>();
        SetFocus(field != null && field.CanEdit() ? field : null);
    }

    private static void SetFocus(InputField? field)
    {
        var old = focused;
        if (old == field) return;
        focused = field;
        if (old != null && !old.IsDestroyed)
        {
            old.Refresh();
            old.onEndEdit?.Invoke(old._text);
        }
        field?.Refresh();
    }

    private static InputField? Target()
    {
        var f = focused;
        if (f != null && !f.CanEdit()) SetFocus(f = null);
        return f;
    }

    private bool CanEdit()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    private string Limit(string v)
    {
        if (characterLimit <= 0 || v.Length <= characterLimit) return v;
        int n = characterLimit;
        // Never keep half of a surrogate pair.
        if (char.IsHighSurrogate(v[n - 1])) n--;
        return v[..n];
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        if (focused == this) SetFocus(null);
    }

    protected override void OnDestroy()
    {
        if (focused == this) focused = null;
    }

    protected override void Update()
    {
        // The caret blinks on real time so that it blinks in a paused game too.
        bool caret = isFocused && (int)(Time.realtimeAsDouble * 2) % 2 == 0;
        if (caret != _caretShown) Refresh();
    }

    private void Refresh()
    {
        _caretShown = isFocused && (int)(Time.realtimeAsDouble * 2) % 2 == 0;
        if (textComponent != null)
        {
            textComponent.richText = false;
            textComponent.text = _caretShown ? _text + "|" : _text;
        }
        placeholder?.gameObject.SetActive(_text.Length == 0 && !isFocused);
    }
}
