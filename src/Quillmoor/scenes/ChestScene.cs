/*
 * Lays out the chest popup as three faces in one panel: the closed chest, the gems won and the
 * theme won. Only the closed chest starts visible; the ChestController receives all three roots,
 * so it can swap them, along with the labels and swatches that depend on the reward. Presses go
 * straight to the controller's methods, and nothing about the reward is decided here.
 */
using System.Numerics;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;

namespace Quillmoor.scenes;

/// <summary>The chest popup: the closed chest with its open button, then the gems won or the theme won.</summary>
public static class ChestScene
{
    public static GameObject Build(Transform parent, ChestController chests)
    {
        var size = PopupScenes.PanelSize;
        var popup = Ui.Popup(parent, "ChestFoundPopup", size, "YOU FOUND A CHEST!", PopupScenes.PopupOrder + 2, out var panel);

        // Each face is a node of the full panel size at its centre, so children are placed as if
        // directly on the panel and one SetActive switches the whole face.
        var closed = Ui.Node(panel, "ChestUI", Vector2.Zero, size);
        Ui.Picture(closed.transform, "Glow", new Vector2(0, 150), new Vector2(330, 330), Art.TitleGlow).color = Palette.Gold.WithAlpha(0.6f);
        Ui.Icon(closed.transform, "Chest", new Vector2(0, 150), Art.Chest, 1.6f);
        var best = Ui.Panel(closed.transform, "BestReward", new Vector2(0, -12), new Vector2(470, 96), Palette.ParchmentDark, Palette.Sand);
        best.raycastTarget = false;
        // Moved left to clear the swatch: the text spans -221 to 129 and the swatch 137 to 213,
        // inside the badge's half width of 235. Wrapping is off to hold it to one line.
        Ui.Label(best.transform, "Text", new Vector2(-46, 2), new Vector2(350, 70), "MAY HOLD A NEW THEME!", 28, Palette.Ink, outlined: false).wrap = false;
        chests.bestRewardThemeColor = Ui.Picture(best.transform, "Swatch", new Vector2(175, 0), new Vector2(76, 76), Art.ThemeSwatch);
        chests.bestReward = best.gameObject;
        var open = Ui.Button(closed.transform, "OpenButton", new Vector2(0, -150), new Vector2(400, 110), "OPEN", Palette.Reward, chests.unlock, 46);
        Ui.Picture(open.transform, "Play", new Vector2(-150, 0), new Vector2(48, 48), Art.Play);
        Ui.Button(closed.transform, "CloseButton", new Vector2(0, -272), new Vector2(260, 80), "NOT NOW", Palette.Stop, chests.close, 30);

        var gems = Ui.Node(panel, "GemsUI", Vector2.Zero, size);
        Ui.Picture(gems.transform, "Rays", new Vector2(0, 140), new Vector2(380, 380), Art.Rays).color = Palette.Gold.WithAlpha(0.5f);
        Ui.Icon(gems.transform, "Open", new Vector2(0, 140), Art.LuckyChestOpen, 1.5f);
        Ui.Icon(gems.transform, "Gem", new Vector2(0, 190), Art.GemIcon, 1.3f);
        chests.gemsText = Ui.Label(gems.transform, "GemsText", new Vector2(0, -40), new Vector2(560, 90), "", 52, Palette.Gold);
        Ui.Button(gems.transform, "ClaimButton", new Vector2(-140, -190), new Vector2(260, 110), "TAKE", Palette.Go, chests.skippedMultiplyGems, 44);
        // The leading spaces push the text right, away from the play picture, which covers -102 to
        // -58 within the button.
        var times = Ui.Button(gems.transform, "MultiplyButton", new Vector2(140, -190), new Vector2(260, 110), "  x10", Palette.Reward, chests.showAdToMultiply, 44);
        Ui.Picture(times.transform, "Play", new Vector2(-80, 0), new Vector2(44, 44), Art.Play);
        gems.SetActive(false);

        var theme = Ui.Node(panel, "ThemeUI", Vector2.Zero, size);
        Ui.Picture(theme.transform, "Rays", new Vector2(0, 140), new Vector2(380, 380), Art.Rays).color = Palette.Gold.WithAlpha(0.5f);
        chests.foundThemeColor = Ui.Picture(theme.transform, "Swatch", new Vector2(0, 140), new Vector2(210, 210), Art.ThemeSwatch);
        Ui.Label(theme.transform, "Text", new Vector2(0, -40), new Vector2(560, 90), "A NEW THEME!", 52, Palette.Gold);
        // This button and KEEP both end in claimTheme; the flag alone tells whether the theme is
        // also put on.
        Ui.Button(theme.transform, "EquipButton", new Vector2(-140, -190), new Vector2(260, 110), "EQUIP", Palette.Go, () => chests.claimTheme(true), 44);
        Ui.Button(theme.transform, "KeepButton", new Vector2(140, -190), new Vector2(260, 110), "KEEP", Palette.Calm, () => chests.claimTheme(false), 44);
        theme.SetActive(false);

        chests.chestFoundPopup = popup;
        chests.chestUI = closed;
        chests.gemsUI = gems;
        chests.themeUI = theme;
        return popup;
    }
}
