/*
 * Builds the treasure, hammer, error, loading and blocking popups from Ui parts and binds their
 * buttons to the dig controller or to PopupsManager. OutOfHammers fills an object that already
 * exists; the other builders create one under the given parent and return it for the caller to
 * store. What covers what is decided by the sorting orders, which other scene builders use as
 * well, and not by the order of building.
 */
using System.Numerics;
using Quillmoor.ads;
using Quillmoor.art;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;
using Quillmoor.shell;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.scenes;

/// <summary>The popups of the main scene and their bindings.</summary>
internal static class PopupScenes
{
    // Sorting orders: the board draws from 0 to 4; popups above it, the ad card above everything.
    public const int PopupOrder = 20, LoadingOrder = 40, ShellOrder = 60, AdOrder = 80;

    // Two panel sizes serve every popup, so their pictures are few and drawn ahead (see MainScene.Prewarm).
    public static readonly Vector2 PanelSize = new(640, 720), TallPanelSize = new(680, 860);

    public static GameObject Error(Transform parent)
    {
        // At 62 it covers the loading popup at 61 and stays under the blocking screens at 66.
        var popup = Ui.Popup(parent, "ErrorPopup", PanelSize, "OOPS!", ShellOrder + 2, out var panel);
        Ui.Icon(panel, "Rock", new Vector2(0, 150), Art.Rocks[0], 0.9f);
        Ui.Label(panel, "Message", new Vector2(0, -40), new Vector2(540, 160),
            "Something went wrong talking to the treasure office. Please try again.", 34, Palette.Ink, outlined: false);
        Ui.Button(panel, "OkButton", new Vector2(0, -220), new Vector2(300, 110), "OK", Palette.Go, () =>
        {
            // Ownership is tested at the tap, not while building: the popup registered with the
            // manager is closed through it, while a copy that is not registered, or one with no
            // manager, is just switched off.
            if (PopupsManager.instance?.errorPopup == popup) PopupsManager.closeError();
            else popup.SetActive(false);
        });
        return popup;
    }

    public static GameObject Loading(Transform parent)
    {
        var popup = Ui.Layer(parent, "LoadingPopup", ShellOrder + 1, Palette.Dim);
        // Relies on Ui.Layer having added a ScreenBlocker; without one this line throws.
        popup.GetComponent<ScreenBlocker>()!.stopsStrokes = false;
        popup.AddComponent<CanvasGroup>();
        var panel = Ui.Panel(popup.transform, "Panel", Vector2.Zero, new Vector2(420, 200)).transform;
        Ui.Label(panel, "Text", Vector2.Zero, new Vector2(360, 120), "LOADING...", 48, Palette.Gold);
        popup.SetActive(false);
        return popup;
    }

    /// <summary>The treasure-completed popup; <paramref name="popupTreasure"/> marks where the big picture flies to.</summary>
    public static GameObject Artifact(Transform parent, DigController dig, out GameObject popupTreasure)
    {
        var popup = Ui.Popup(parent, "ArtifactCompletedPopup", TallPanelSize, "TREASURE FOUND!", PopupOrder, out var panel);
        var controller = popup.AddComponent<artifactCompletedPopup>();
        // The glow, the picture, the gems container and the flight marker all use the point (0,
        // 170), so they have to be moved together.
        var glow = Ui.Picture(panel, "Glow", new Vector2(0, 170), new Vector2(520, 520), Art.TitleGlow);
        glow.color = Palette.Gold.WithAlpha(0.8f);
        // Built without a picture; the controller gets the Image so that the treasure can be put
        // in later.
        controller.artifactImage = Ui.Picture(panel, "Artifact", new Vector2(0, 170), new Vector2(480, 336), null);
        controller.rarity = Ui.Label(panel, "Rarity", new Vector2(0, -50), new Vector2(560, 80), "", 54);
        var badge = Ui.Picture(panel, "New", new Vector2(230, 330), new Vector2(150, 64), Art.Button(150, 64, Palette.Stop));
        badge.preserveAspect = false;
        badge.transform.localEulerAngles = new Vector3(0, 0, -14);
        Ui.Label(badge.transform, "Text", new Vector2(0, 3), new Vector2(130, 50), "NEW!", 38);
        controller.newTreasure = badge.gameObject;

        var gems = Ui.Node(panel, "GemsContainer", new Vector2(0, 170), new Vector2(480, 300));
        gems.AddComponent<CanvasGroup>();
        Ui.Label(gems.transform, "Already", new Vector2(0, 110), new Vector2(480, 60), "ALREADY IN YOUR BOOK", 32, Palette.Ink, outlined: false);
        Ui.Icon(gems.transform, "Gem", new Vector2(-90, -10), Art.GemIcon, 2.2f);
        controller.gemAmount = Ui.Label(gems.transform, "Amount", new Vector2(70, -10), new Vector2(220, 130), "", 110, Palette.Gold,
            alignment: TextAnchor.MiddleLeft);
        controller.gemsContainer = gems;
        // The gems take the same place as the treasure picture, so they start hidden to keep the
        // two from overlapping.
        gems.SetActive(false);

        Ui.Button(panel, "ClaimButton", new Vector2(0, -180), new Vector2(420, 116), "CLAIM", Palette.Go, dig.claimGems, 48);
        // Shares a row with the share button: this one spans -280 to 80 and the other 100 to 300,
        // a gap of 20. MainScene finds it by its name to set up the ads.
        var twice = Ui.Button(panel, "DoubleButton", new Vector2(-100, -316), new Vector2(360, 100), "DOUBLE  (AD)", Palette.Reward, dig.claimDoubleGems, 34);
        Ui.Picture(twice.transform, "Play", new Vector2(-140, 0), new Vector2(44, 44), Art.Play);
        Ui.Button(panel, "ShareButton", new Vector2(200, -316), new Vector2(200, 100), "SHARE", Palette.Calm, dig.shareScreenshot, 34);

        // Where the big picture ends its flight: over the popup's own picture, in the flying picture's space.
        popupTreasure = new GameObject("PopupTreasure", dig.treasureImageAnimation.transform.parent);
        // The world point (0, 170, 0) is turned into the space of the flying picture's parent:
        // with that parent at (0, 100, 0), unturned and unscaled, the marker gets (0, 70, 0). With
        // no parent, local and world are the same. It is worked out once, so if the parent moves
        // later the marker moves along and no longer lies over the popup's picture.
        popupTreasure.transform.localPosition = dig.treasureImageAnimation.transform.parent is { } p
            ? p.InverseTransformPoint(new Vector3(0, 170, 0))
            : new Vector3(0, 170, 0);
        return popup;
    }

    /// <summary>Fills the dig screen's out-of-hammers popup: a video or gems buy three more hammers once per dig.</summary>
    public static void OutOfHammers(GameObject shell, DigController dig)
    {
        // An Image or Canvas already on the shell is reused, but everything else is added
        // unconditionally, so call this once for each shell.
        var blocker = shell.GetComponent<Image>() ?? shell.AddComponent<Image>();
        blocker.color = Palette.Dim;
        blocker.raycastTarget = true;
        shell.AddComponent<ScreenBlocker>();
        shell.transform.sizeDelta = Ui.FullScreen;
        // Dimmed to the window's edges, a wide one too.
        shell.AddComponent<FillScreen>();
        var canvas = shell.GetComponent<Canvas>() ?? shell.AddComponent<Canvas>();
        // Without the override a nested canvas follows its parent's order, and the sorting order
        // set next would have no effect.
        canvas.overrideSorting = true;
        canvas.sortingOrder = PopupOrder;
        var panel = Ui.Panel(shell.transform, "Panel", Vector2.Zero, PanelSize).transform;
        // The ribbon's centre is at 352, 8 below the panel's top edge at 360, so with its height
        // of 96 it stands 40 above the panel.
        var ribbon = Ui.Picture(panel, "Ribbon", new Vector2(0, PanelSize.Y / 2 - 8), new Vector2(512, 96), Ui.RibbonSprite(PanelSize, Palette.Stop));
        ribbon.preserveAspect = false;
        Ui.Label(ribbon.transform, "Title", new Vector2(0, 4), new Vector2(480, 80), "OUT OF HAMMERS!", 46);
        Ui.Icon(panel, "Hammer", new Vector2(0, 180), Art.Hammer, 1.3f);
        Ui.Label(panel, "Message", new Vector2(0, 50), new Vector2(560, 90), "Rocks still hide treasure. Get three more hammers?", 30,
            Palette.Ink, outlined: false);
        // Used by all three buttons. The two offers call it before they turn to the dig
        // controller, so that a popup shown in answer, even this one again, is not hidden straight
        // afterwards.
        void hide() => shell.SetActive(false);
        var ad = Ui.Button(panel, "AdButton", new Vector2(0, -60), new Vector2(440, 104), "WATCH A VIDEO", Palette.Reward, () =>
        {
            hide();
            dig.watchAdForHammers();
        }, 36);
        Ui.Picture(ad.transform, "Play", new Vector2(-180, 0), new Vector2(44, 44), Art.Play);
        var gems = Ui.Button(panel, "GemsButton", new Vector2(0, -180), new Vector2(440, 104), "", Palette.Calm, () =>
        {
            hide();
            dig.useGemsForHammers();
        });
        gems.gameObject.AddComponent<CanvasGroup>();
        Ui.Icon(gems.transform, "Gem", new Vector2(-130, 0), Art.GemIcon, 1.1f);
        // Starts empty because the price is left to the HammerPriceLabel added to it.
        var price = Ui.Label(gems.transform, "Text", new Vector2(30, 3), new Vector2(300, 90), "", 36);
        price.gameObject.AddComponent<HammerPriceLabel>();
        Ui.Button(panel, "CloseButton", new Vector2(0, -296), new Vector2(260, 80), "NO THANKS", Palette.Stop, hide, 30);
        // As a type argument, OutOfHammers means the component class and not this method of the
        // same name.
        shell.AddComponent<OutOfHammers>().gemsButton = gems.gameObject;
    }

    /// <summary>A screen that stops the game: servers down, update required, offline.</summary>
    public static GameObject Blocking(Transform parent, string name, string title, string message, Sprite icon)
    {
        // At 66 it covers the loading screen at 40 and the error popup at 62, but stays under the
        // ads at 80.
        var screen = Ui.Layer(parent, name, ShellOrder + 6, Palette.Sand);
        Ui.Backdrop(screen.transform, Art.Terrain);
        var panel = Ui.Panel(screen.transform, "Panel", Vector2.Zero, PanelSize).transform;
        Ui.Icon(panel, "Icon", new Vector2(0, 180), icon, 1.3f);
        Ui.Label(panel, "Title", new Vector2(0, 0), new Vector2(580, 90), title, 54, Palette.Gold);
        Ui.Label(panel, "Message", new Vector2(0, -160), new Vector2(560, 170), message, 32, Palette.Ink, outlined: false);
        // Has its own switch off, so activating the scene's root does not reveal it; whoever holds
        // the screen has to show it.
        screen.SetActive(false);
        return screen;
    }
}
