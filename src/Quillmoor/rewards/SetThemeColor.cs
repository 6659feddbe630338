using EventCallbacks;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.rewards;

/// <summary>Tints the image on its own object with the theme colour whenever the theme is applied.</summary>
public class SetThemeColor : Component
{
    protected override void Awake()
    {
        ThemeColorEvent.RegisterListener(setColor);
        // Woken after the theme was applied (a screen shown for the first time): catch up.
        if (ColorThemeController.instance?.appliedColor is { } colour && GetComponent<Image>() is { } image) image.color = colour;
    }

    protected override void OnDestroy() => ThemeColorEvent.UnregisterListener(setColor);

    public void setColor(ThemeColorEvent colorInfo)
    {
        if (GetComponent<Image>() is { } image) image.color = colorInfo._color;
    }
}
