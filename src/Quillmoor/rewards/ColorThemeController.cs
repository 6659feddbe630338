using System.Globalization;
using EventCallbacks;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;

namespace Quillmoor.rewards;

/// <summary>The player's colour theme: applying it is a broadcast every themed element listens to.</summary>
public class ColorThemeController : Component
{
    public static ColorThemeController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<ColorThemeController> _instanceInWorld = new(() => null!);
    public string[] hexColours = ["9D6440", "FCE86B", "FF6600", "5D6930", "AF629A", "FF9C06", "02B38B", "D03535", "6B85FC"];
    public int selectedColor;

    protected override void Awake() => instance = this;

    /// <summary>Applies the stored theme, or theme 0 when the stored one is not owned.</summary>
    public void sendEvent()
    {
        int stored = PlayerPrefs.GetInt("SelectedTheme" + FacebookManager.FBid, 0);
        var owned = PlayerDataController.player.unlockedThemes ?? [];
        selectedColor = Array.IndexOf(owned, stored) >= 0 && stored >= 0 && stored < hexColours.Length ? stored : 0;
        new ThemeColorEvent(GetColorFromString(hexColours[selectedColor])).FireEvent();
    }

    /// <summary>Six or eight hexadecimal digits: red, green, blue and optionally alpha. Anything else reads as white.</summary>
    public Color GetColorFromString(string hex)
    {
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _)) return Color.white;
        byte part(int i) => byte.Parse(hex.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Color.FromBytes(part(0), part(1), part(2), hex.Length == 8 ? part(3) : (byte)255);
    }
}
