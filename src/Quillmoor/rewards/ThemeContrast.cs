using EventCallbacks;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.rewards;

/// <summary>
/// Keeps a light label readable over the themed ground: on a theme paler than the label's own colour (gold
/// words on the yellow theme) the label takes its dark colour instead, rimmed with its light one.
/// </summary>
public class ThemeContrast : Component
{
    public Color light, dark;
    private Color? _outline;

    protected override void Awake() => ThemeColorEvent.RegisterListener(setColor);

    // The colours are set after the component is added: the theme applied before the label was shown is caught up here.
    protected override void Start()
    {
        if (ColorThemeController.instance?.appliedColor is { } colour) apply(colour);
    }

    protected override void OnDestroy() => ThemeColorEvent.UnregisterListener(setColor);

    public void setColor(ThemeColorEvent colorInfo) => apply(colorInfo._color);

    private void apply(Color theme)
    {
        if (GetComponent<Text>() is not { } text) return;
        var outline = _outline ??= text.outlineColor;
        bool pale = luminance(theme) > luminance(light);
        (text.color, text.outlineColor) = pale ? (dark, light) : (light, outline);
    }

    /// <summary>Relative luminance, as contrast is judged: the linear channels weighted by how bright each looks.</summary>
    internal static float luminance(Color c)
    {
        static float linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * linear(c.r) + 0.7152f * linear(c.g) + 0.0722f * linear(c.b);
    }
}
