using System.Numerics;
using Quillmoor.art;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.scenes;

/// <summary>
/// The dig screen: the header with the treasure being dug, the counters' places, the board of twelve squares
/// under their scratch covers, the hammer bar and the done button. The dig controller sits on the root and
/// places the header, counters and hammer bar for the screen's shape when the screen is first shown.
/// </summary>
public static class DigScene
{
    /// <summary>The screen is laid out for a canvas at least this tall (a 9:16 phone); squatter shapes such as tablets scale it down to fit.</summary>
    public const float DesignHeight = 1422f;

    public const float Cell = 232f, Gap = 10f;
    public static readonly Vector2 BoardCentre = new(0, -80);

    /// <summary>
    /// Share of a cover to scratch away before its square opens: well over half, so the whole square has to be
    /// worked and not a corner, yet short of every last crumb. The same for all twelve squares.
    /// </summary>
    public const float FinishedProgress = 0.6f;

    // Sorting layers of the board: flying finds use 3 then 1 (the buried items' own), the big treasure picture 4.
    private const int HandOrder = 2, DebrisOrder = 2;

    private static readonly Color Ground = Color.FromBytes(255, 226, 186);
    private static readonly Color CoverTint = Color.FromBytes(246, 214, 160);
    private static readonly Color Pit = Color.FromBytes(86, 52, 28);
    private static readonly Color PitRim = Color.FromBytes(58, 33, 16);
    // The frame's tint until the theme is applied: theme 0's colour.
    private static readonly Color Frame = Color.FromBytes(0x9D, 0x64, 0x40);
    private static readonly Color SlotBacking = new(0.12f, 0.07f, 0.03f, 0.55f);
    private static readonly Color Plaque = new(0.16f, 0.09f, 0.04f, 0.5f);

    /// <summary>The centre of square m (1 to 12, left to right, top to bottom), from the board's centre.</summary>
    public static Vector2 SquarePosition(int m)
    {
        int column = (m - 1) % 3, row = (m - 1) / 3;
        float pitch = Cell + Gap;
        return new Vector2((column - 1) * pitch, (1.5f - row) * pitch);
    }

    public static DigController Build(Transform parent)
    {
        float scale = Math.Min(1f, Screen.canvasHeight / DesignHeight);
        var size = new Vector2(Screen.ReferenceWidth, Screen.canvasHeight) / scale;

        var root = new GameObject("DigScreen", parent);
        root.SetActive(false);
        root.transform.localScale = new Vector3(scale, scale, 1);
        root.transform.sizeDelta = size;
        var t = root.transform;
        // Built while hidden: the controller lays the screen out when it is first shown, with every field set.
        var dig = root.AddComponent<DigController>();

        TreasureTemplates.Build(t);

        Ui.Backdrop(t, Art.Terrain, Ground).gameObject.AddComponent<SetThemeColor>();

        buildBoard(t, dig, size);
        buildHeader(t, dig);
        buildBottom(t, dig, size);
        buildTemplates(t, dig);

        // The popup is filled in canvas units by its own builder, so it is not scaled with the screen.
        var noHammers = new GameObject("NoHammersPopup", t);
        noHammers.transform.localScale = new Vector3(1 / scale, 1 / scale, 1);
        noHammers.SetActive(false);
        dig.noHammersPopup = noHammers;

        var follow = root.AddComponent<FollowDigLayout>();
        follow.plaque = t.Find("HeaderPlaque")!;
        follow.backing = dig.hammers.transform.parent!.Find("HammerBacking")!;
        root.SetActive(true);
        return dig;
    }

    private static void buildBoard(Transform t, DigController dig, Vector2 size)
    {
        var frameSize = new Vector2(3 * Cell + 4 * Gap + 16, 4 * Cell + 5 * Gap + 20);
        var frame = Ui.Picture(t, "BoardFrame", BoardCentre, frameSize, Art.ThemedFrame((int)frameSize.X, (int)frameSize.Y), Frame);
        frame.preserveAspect = false;
        frame.gameObject.AddComponent<SetThemeColor>();

        var board = Ui.Node(t, "Objects", BoardCentre, new Vector2(3 * Cell + 2 * Gap, 4 * Cell + 3 * Gap));
        dig.Objects = board;
        for (int m = 1; m <= 12; m++)
        {
            var pit = Ui.Panel(board.transform, "Square" + m, SquarePosition(m), new Vector2(Cell, Cell), Pit, PitRim);
            pit.raycastTarget = false;
            Ui.Node(pit.transform, "Objects", Vector2.Zero, new Vector2(Cell, Cell));
            var square = pit.gameObject.AddComponent<Square>();
            square.square = m;
            // The fingertip, at the top of the picture, points at the middle of the square.
            var hand = Ui.Icon(pit.transform, "Hand", new Vector2(14, -48), Art.Hand, 1.1f);
            above(hand.gameObject, HandOrder);
            hand.gameObject.AddComponent<TapHint>();
            hand.gameObject.SetActive(false);
            square.hand = hand.gameObject;
        }

        var cards = Ui.Node(t, "Cards", BoardCentre, board.transform.sizeDelta);
        dig.cardsContainer = cards;
        var managers = new ScratchCardManager[12];
        for (int m = 1; m <= 12; m++)
        {
            var cover = coverImage(cards.transform, "Cover" + m, SquarePosition(m)).gameObject;
            var card = cover.AddComponent<ScratchCard>();
            card.EraseTexture = Art.Brush;
            card.isBottomScratchCard = true;
            var progress = cover.AddComponent<EraseProgress>();
            progress.Card = card;
            progress.squareNumber = m;
            progress.finishedProgress = FinishedProgress;
            var manager = cover.AddComponent<ScratchCardManager>();
            manager.Card = card;
            manager.Progress = progress;
            managers[m - 1] = manager;
        }
        dig.cards = managers;
        cards.SetActive(false);

        var debris = Ui.Node(t, "DebrisController", Vector2.Zero, Vector2.Zero).AddComponent<DebrisController>();
        var spray = Ui.Node(debris.transform, "ScratchDebris", Vector2.Zero, Vector2.Zero);
        above(spray, DebrisOrder);
        debris.ScratchDebris = crumbs(spray, count: 6, speed: 170, size: 15, lifetime: 0.45f);

        buildSwipePrompt(t, dig, size);
    }

    private static Image coverImage(Transform parent, string name, Vector2 at)
    {
        var image = Ui.Picture(parent, name, at, new Vector2(Cell, Cell), Art.ScratchCover, CoverTint);
        image.preserveAspect = false;
        return image;
    }

    /// <summary>The untouched board with its call to action; the first press anywhere on it starts the dig.</summary>
    private static void buildSwipePrompt(Transform t, DigController dig, Vector2 size)
    {
        var prompt = Ui.Node(t, "SwipeToDig", BoardCentre, Vector2.Zero);
        prompt.AddComponent<FirstTouch>();
        Ui.Picture(prompt.transform, "TouchArea", -BoardCentre, size, null, Color.clear, takesTaps: true);
        for (int m = 1; m <= 12; m++) coverImage(prompt.transform, "Cover" + m, SquarePosition(m));

        var banner = Ui.Panel(prompt.transform, "SwipeToDigText", new Vector2(0, 20), new Vector2(600, 132), Palette.EarthDeep.WithAlpha(0.86f), Palette.Gold);
        banner.raycastTarget = false;
        Ui.Label(banner.transform, "Text", new Vector2(0, 4), new Vector2(540, 100), "SWIPE TO DIG!", 70, Palette.Gold);
        dig.swipeToDig_text = banner.gameObject;

        var hand = Ui.Icon(prompt.transform, "SwipeToDigHand", new Vector2(-110, -120), Art.Hand, 1.5f);
        hand.gameObject.AddComponent<SwipeHint>();
        dig.swipeToDig_hand = hand.gameObject;
        dig.swipeToDig = prompt;
    }

    private static void buildHeader(Transform t, DigController dig)
    {
        // Narrow enough to leave the keys counter beside it its own room.
        var plaque = Ui.Picture(t, "HeaderPlaque", new Vector2(0, 550), new Vector2(330, 250), Art.TitleGlow, Palette.Gold.WithAlpha(0.55f));
        plaque.preserveAspect = false;
        plaque.gameObject.AddComponent<SetThemeColor>();
        var shade = Ui.Panel(plaque.transform, "Shade", Vector2.Zero, new Vector2(302, 226), Plaque, Palette.Sand.WithAlpha(0.7f));
        shade.raycastTarget = false;

        dig.treasureHeader = Ui.Node(t, "TreasureHeader", new Vector2(0, 550), TreasureTemplates.TreasureSize);

        var big = Ui.Picture(t, "TreasureImageAnimation", new Vector2(0, 550), TreasureTemplates.TreasureSize, null);
        big.gameObject.AddComponent<Canvas>();
        big.gameObject.SetActive(false);
        dig.treasureImageAnimation = big.gameObject;

        // Empty places for the counters; their builder puts the pills, icons ("Image") and labels in.
        dig.keysBG = Ui.Node(t, "keysBG", new Vector2(-240, 660), new Vector2(194, 58));
        dig.gemsBG = Ui.Node(t, "gemsBG", new Vector2(297, 660), new Vector2(180, 58));
        dig.moneyContainer = Ui.Node(t, "moneyContainer", new Vector2(297, 590), new Vector2(180, 58));

        var settings = Ui.RoundButton(t, "SettingsButton", new Vector2(-357, 660), 66, Art.SettingsIcon, Palette.Earth, () => { });
        dig.settingsButton = settings.gameObject;
    }

    private static void buildBottom(Transform t, DigController dig, Vector2 size)
    {
        // The hammer bar's place is set from the bottom edge; the controller shifts the bar within it by screen shape.
        var anchor = Ui.Node(t, "BottomBar", new Vector2(0, -size.Y / 2 + 146), Vector2.Zero);
        var backing = Ui.Panel(anchor.transform, "HammerBacking", Vector2.Zero, new Vector2(330, 104), Palette.EarthDeep.WithAlpha(0.8f), Palette.Sand);
        backing.raycastTarget = false;

        var bar = Ui.Node(anchor.transform, "Hammers", Vector2.Zero, new Vector2(300, 90));
        for (int i = 0; i < 3; i++)
        {
            var slot = Ui.Picture(bar.transform, "Hammer" + (i + 1), new Vector2((i - 1) * 96, 0), new Vector2(84, 84), Art.Circle(84, SlotBacking));
            Ui.Icon(slot.transform, "Icon", new Vector2(0, 2), Art.Hammer, 0.66f);
        }
        dig.hammers = bar;

        var done = Ui.Button(anchor.transform, "DoneButton", Vector2.Zero, new Vector2(190, 88), "DONE", Palette.Go, () => dig.DonePressed(), 40);
        done.gameObject.SetActive(false);
        dig.doneButton = done.gameObject;
    }

    private static void buildTemplates(Transform t, DigController dig)
    {
        var holder = new GameObject("ItemTemplates", t);
        holder.SetActive(false);

        var rock = item(holder.transform, "Rock", new Vector2(160, 160), null, takesTaps: true);
        rock.gameObject.AddComponent<CanvasGroup>();
        var rockItem = rock.gameObject.GetComponent<BuriedItem>()!;
        rock.gameObject.AddComponent<Button>().onClick.AddListener(rockItem.unlockRock);
        var hammer = Ui.Icon(rock.transform, "Hammer", new Vector2(46, 40), Art.Hammer, 1f);
        hammer.gameObject.AddComponent<HammerSwing>();
        hammer.gameObject.SetActive(false);
        crumbs(Ui.Node(rock.transform, "DebrisRock", Vector2.Zero, Vector2.Zero), count: 16, speed: 300, size: 22, lifetime: 0.75f);
        dig.rockTemplate = rock.gameObject;
        dig.rocks = [.. Art.Rocks];

        dig.gemTemplate = item(holder.transform, "Gem", sizeOf(Art.Gem), Art.Gem).gameObject;
        dig.keyTemplate = item(holder.transform, "Key", sizeOf(Art.Key) * 0.7f, Art.Key).gameObject;
        dig.moneyTemplate = item(holder.transform, "Money", sizeOf(Art.Money) * 0.9f, Art.Money).gameObject;
        dig.decoyTemplate = item(holder.transform, "Decoy", new Vector2(104, 104), null).gameObject;

        var chest = item(holder.transform, "Chest", sizeOf(Art.Chest), Art.Chest, takesTaps: true);
        var chestItem = chest.gameObject.GetComponent<BuriedItem>()!;
        chest.gameObject.AddComponent<Button>().onClick.AddListener(chestItem.unlockChest);
        dig.chestTemplate = chest.gameObject;
    }

    /// <summary>Crumbs of earth thrown up and falling back.</summary>
    private static ParticleSystem crumbs(GameObject o, int count, float speed, float size, float lifetime)
    {
        var p = o.AddComponent<ParticleSystem>();
        p.sprite = Art.Debris;
        p.burstCount = count;
        p.startSpeed = speed;
        p.startSize = size;
        p.lifetime = lifetime;
        p.gravity = speed * 3;
        p.endSize = 0.5f;
        p.spin = 360;
        return p;
    }

    private static Vector2 sizeOf(Sprite s) => new Vector2(s.width, s.height) / Art.PixelsPerUnit;

    private static Image item(Transform holder, string name, Vector2 size, Sprite? sprite, bool takesTaps = false)
    {
        var image = Ui.Picture(holder, name, Vector2.Zero, size, sprite, takesTaps: takesTaps);
        image.preserveAspect = true;
        image.gameObject.AddComponent<Canvas>();
        image.gameObject.AddComponent<BuriedItem>();
        return image;
    }

    private static void above(GameObject o, int order)
    {
        var canvas = o.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = order;
    }
}
