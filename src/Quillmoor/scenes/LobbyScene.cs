/*
 * Builds the lobby as one layer of UI objects and returns it hidden, for the caller to show. Build
 * places everything from the canvas height: the counters and title hang from the top edge, the
 * menu row stands on the bottom edge, and the play button takes the space between. The counters
 * are handed to a LobbyCounters component through its fields, and the menu buttons share one
 * toast. LoginScenes.LobbyControl later finds the hint, the play button and the collection button
 * by name, so renaming or moving them shifts the login control.
 */
using System.Numerics;
using Quillmoor.ads;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.shell;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.scenes;

/// <summary>The lobby: the title, the player's counters, a big play button into the dig, and the menu buttons.</summary>
public static class LobbyScene
{
    public const int LobbyOrder = 10;

    public static GameObject Build(Transform parent)
    {
        // Heights count from the middle of the canvas, so its edges are at top and -top; a canvas
        // 1600 high gives 800.
        float top = Screen.canvasHeight / 2;
        var lobby = Ui.Layer(parent, "Lobby", LobbyOrder, Palette.Sand);
        lobby.AddComponent<KeepClearOfBanner>();
        var t = lobby.transform;
        Ui.Backdrop(t, Art.Terrain, Color.FromBytes(255, 226, 186)).gameObject.AddComponent<SetThemeColor>();

        counters(t, top);

        var title = Art.TitleArt;
        // The picture shrinks on squat screens (tablets) so the play button keeps its room.
        float titleWidth = Math.Min(620, top * 0.75f), titleHeight = titleWidth * title.height / title.width;
        // Puts the picture's upper edge 140 below the canvas top, just under the counters, whose
        // bar ends at top - 135.
        float titleY = top - 140 - titleHeight / 2;
        var glow = Ui.Picture(t, "TitleGlow", new Vector2(0, titleY), new Vector2(titleWidth * 1.15f, titleWidth * 1.15f), Art.TitleGlow);
        glow.color = Palette.Gold.WithAlpha(0.7f);
        Ui.Picture(t, "Title", new Vector2(0, titleY), new Vector2(titleWidth, titleHeight), title);
        float wordY = titleY - titleHeight / 2 - 40;
        var word = Ui.Label(t, "Name", new Vector2(0, wordY), new Vector2(720, 130), "QUILLMOOR", 112, Palette.Gold);
        word.outlineWidth = 9;

        float row = -top + 140;
        // Midway between the foot of the name and the top of the menu row, then raised by 20: with
        // wordY 100 and row -660 this gives -240.
        float playY = (wordY - 70 + row + 110) / 2 + 20;
        // Playing only hides the lobby, so the same object can be shown again.
        var play = Ui.Button(t, "PlayButton", new Vector2(0, playY), new Vector2(460, 160), "PLAY", Palette.Go, () => lobby.SetActive(false), 80);
        Ui.Picture(play.transform, "Play", new Vector2(-160, 2), new Vector2(70, 70), Art.Play);
        play.gameObject.AddComponent<Breathe>();
        Ui.Label(t, "Hint", new Vector2(0, playY - 120), new Vector2(640, 50), "Scratch the squares and find the treasure!", 30);

        var toast = Toast.Build(t, new Vector2(0, playY + 130));
        menuButton(t, "CollectionButton", new Vector2(-230, row), Art.Book, "COLLECTION", Palette.Calm, toast);
        menuButton(t, "ThemesButton", new Vector2(0, row), Art.Palette, "THEMES", Palette.Reward, toast);
        menuButton(t, "SettingsButton", new Vector2(230, row), Art.SettingsIcon, "SETTINGS", Palette.Earth, toast);

        lobby.SetActive(false);
        return lobby;
    }

    private static void counters(Transform parent, float top)
    {
        // The three panels fill the 760 width side by side: gems from -360 to -100, keys from -80
        // to 160, money from 170 to 370.
        var bar = Ui.Node(parent, "Counters", new Vector2(0, top - 80), new Vector2(760, 110));
        var view = bar.AddComponent<LobbyCounters>();

        var gems = Ui.Panel(bar.transform, "Gems", new Vector2(-230, 0), new Vector2(260, 90), Palette.EarthDeep.WithAlpha(0.85f), Palette.Gold).transform;
        Ui.Icon(gems, "Icon", new Vector2(-100, 0), Art.GemIcon, 0.8f);
        view.gems = Ui.Label(gems, "Amount", new Vector2(25, 2), new Vector2(180, 70), "0", 44, alignment: TextAnchor.MiddleCenter);

        var keys = Ui.Panel(bar.transform, "Keys", new Vector2(40, 0), new Vector2(240, 90), Palette.EarthDeep.WithAlpha(0.85f), Palette.Gold).transform;
        view.keys = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var x = -70 + 70 * i;
            Ui.Icon(keys, "Slot" + (i + 1), new Vector2(x, 0), Art.KeySlotEmpty, 0.8f);
            // Each key lies exactly on its empty slot, at x -70, 0 or 70, so hiding a key uncovers
            // the slot.
            view.keys[i] = Ui.Icon(keys, "Key" + (i + 1), new Vector2(x, 0), Art.KeyIcon, 0.8f).gameObject;
        }

        var money = Ui.Panel(bar.transform, "Money", new Vector2(270, 0), new Vector2(200, 90), Palette.EarthDeep.WithAlpha(0.85f), Palette.Gold);
        Ui.Icon(money.transform, "Icon", new Vector2(-65, 0), Art.MoneyIcon, 0.8f);
        // Narrow enough that a long amount shrinks rather than running into the icon.
        view.money = Ui.Label(money.transform, "Amount", new Vector2(30, 2), new Vector2(120, 70), "0", 40);
        view.moneyGroup = money.gameObject;
        // The form is looked up at the press, not while building; with no instance then, the press
        // does nothing.
        money.gameObject.AddComponent<Button>().onClick.AddListener(() => CashOutForm.instance?.showCashoutInfo());
    }

    private static void menuButton(Transform parent, string name, Vector2 at, Sprite icon, string caption, Color colour, Toast toast)
    {
        var button = Ui.RoundButton(parent, name, at, 130, icon, colour, () => toast.show(caption + " - COMING SOON!"));
        // A child of the button, so it moves with it; at -92 it clears the button's lower edge at
        // -65.
        Ui.Label(button.transform, "Caption", new Vector2(0, -92), new Vector2(220, 46), caption, 28);
    }
}
