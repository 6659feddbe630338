namespace Quillmoor.Engine.UI;

/// <summary>Handlers called when a control is pressed.</summary>
public sealed class ClickEvent
{
    internal List<Action> handlers = new();

    public void AddListener(Action action) => handlers.Add(action);
    public void RemoveListener(Action action) => handlers.Remove(action);
    public void RemoveAllListeners() => handlers.Clear();
    public int Count => handlers.Count;

    /// <summary>Calls every handler; one that throws is reported and the others still run.</summary>
    public void Invoke()
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception ex) { Faults.Caught("a click handler", h.Target, ex); }
        }
    }

    internal ClickEvent CloneWith(Func<object?, object?> remap) => new() { handlers = (List<Action>)remap(handlers)! };
}

public interface IPointerClickHandler
{
    void OnPointerClick();
}

public interface IPointerDownHandler
{
    void OnPointerDown();
}

/// <summary>A pressable control. It takes a tap when it and every canvas group above it are interactable.</summary>
public sealed class Button : Component, IPointerClickHandler
{
    public ClickEvent onClick = new();
    public bool interactable = true;

    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    public void OnPointerClick()
    {
        if (IsInteractable()) onClick.Invoke();
    }

    protected override void OnCloned(Func<object?, object?> remap) => onClick = onClick.CloneWith(remap);

    // ---- the pressed look: held down, the button's picture darkens until the release ----

    private Color? _rest;

    protected override void LateUpdate()
    {
        bool held = EventSystem.pressed is { } g && OwnerOf(g) == this && IsInteractable();
        if (held == (_rest != null) || GetComponent<Image>() is not { } image) return;
        if (held)
        {
            _rest = image.color;
            image.color = Pressed(image.color);
        }
        else Restore(image);
    }

    protected override void OnDisable()
    {
        if (GetComponent<Image>() is { } image) Restore(image);
    }

    /// <summary>Back to the colour before the press, unless something else has coloured the picture since.</summary>
    private void Restore(Image image)
    {
        if (_rest is { } rest && image.color == Pressed(rest)) image.color = rest;
        _rest = null;
    }

    private static Color Pressed(Color c) => new(c.r * 0.78f, c.g * 0.78f, c.b * 0.78f, c.a);

    private static Button? OwnerOf(Graphic g)
    {
        for (var t = g.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Button>() is { isActiveAndEnabled: true } b) return b;
        return null;
    }
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    public bool isOn;
    public bool interactable = true;
    /// <summary>The object shown while the switch is on.</summary>
    public GameObject? graphic;
    public event Action<bool>? onValueChanged;

    public void SetIsOn(bool value)
    {
        if (isOn == value) return;
        isOn = value;
        graphic?.SetActive(value);
        onValueChanged?.Invoke(value);
    }

    public void OnPointerClick()
    {
        if (interactable && isActiveAndEnabled) SetIsOn(!isOn);
    }

    protected override void OnEnable() => graphic?.SetActive(isOn);
}

/// <summary>A value from <see cref="minValue"/> to <see cref="maxValue"/>, drawn through its fill image.</summary>
public sealed class Slider : Component
{
    public float minValue, maxValue = 1f;
    public Image? fillImage;
    private float _value;

    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, minValue, maxValue);
            if (fillImage != null) fillImage.fillAmount = maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0;
        }
    }
}
