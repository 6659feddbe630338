/*
 * Builds the collection book and fills in the CollectionController that runs it. Two identical
 * pages lie on the same spot in a masked window, so the controller can slide one out while the
 * other comes in, and page creates both with their slots. Positions are worked out downwards from
 * the top of the themed screen: header, pages, then arrows. BookCloser sits beside the controller
 * on the screen's root and hides the book after asking the controller to reset.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;
using Quillmoor.shell;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.scenes;

/// <summary>
/// The collection book: the page's rarity title and count, two page screens that take turns sliding in, twelve
/// slots each, the arrows, the close button and the popup that enlarges a found treasure.
/// </summary>
public static class CollectionScene
{
    /// <summary>
    /// Sizes the page panels, the paper pictures and the window around them, and places the arrows,
    /// so changing it moves all of these together.
    /// </summary>
    public static readonly Vector2 PageSize = new(720, 900);
    /// <summary>
    /// Spacing from one slot's centre to the next, not the visible size. Three columns take 648 of
    /// the page's 720 and four rows 784 of its 900, leaving a margin inside the border.
    /// </summary>
    private const float SlotWidth = 216, SlotHeight = 196;

    // Each page's paper: warm for bronze, cool for silver, rich for gold.
    private static readonly (Color fill, Color border)[] Papers =
    [
        (Color.FromBytes(255, 240, 222), Color.FromBytes(176, 104, 48)),
        (Color.FromBytes(238, 242, 248), Color.FromBytes(112, 120, 138)),
        (Color.FromBytes(255, 246, 214), Color.FromBytes(196, 146, 30)),
    ];

    /// <summary>
    /// Returns the controller with its screen hidden, so the book must be activated before it can
    /// be seen.
    /// </summary>
    public static CollectionController Build(Transform parent, int sortingOrder)
    {
        var (screen, t, top) = RewardScreens.ThemedScreen(parent, "CollectionScreen", sortingOrder);
        var book = screen.AddComponent<CollectionController>();
        // Has to share the object with the controller, because it finds it with GetComponent and
        // later hides that same object.
        var closer = screen.AddComponent<BookCloser>();


        var ribbon = Ui.Picture(t, "RarityBG", new Vector2(0, top - 90), new Vector2(520, 104), Art.Button(520, 104, Color.white));
        ribbon.preserveAspect = false;
        book.rarityBG = ribbon;
        book.rarityTitle = Ui.Label(ribbon.transform, "Title", new Vector2(0, 4), new Vector2(480, 84), "COMMON", 56);
        book.amountFound = Ui.Label(t, "AmountFound", new Vector2(0, top - 175), new Vector2(500, 56), "", 36, Palette.Gold);
        var contrast = book.amountFound.gameObject.AddComponent<ThemeContrast>();
        (contrast.light, contrast.dark) = (Palette.Gold, Palette.EarthDeep);
        Ui.RoundButton(t, "CloseButton", new Vector2(330, top - 90), 96, Art.CloseIcon, Palette.Stop, closer.close);

        // The pages sit below the header, leaving the arrows their row at the bottom.
        float pageY = top - 215 - PageSize.Y / 2;
        var pages = Ui.Node(t, "Pages", new Vector2(0, pageY), new Vector2(800, PageSize.Y + 20));
        // Hides whatever part of a page is outside the window. The window is 20 higher than a
        // page, which leaves 10 above and below so the border is not clipped.
        pages.AddComponent<RectMask>();
        // A turning page is cut at the window's edge, not short of it where a wide window shows ground beyond the canvas.
        pages.AddComponent<FillScreen>().height = PageSize.Y + 20;
        (book.holder, book.collectionContainer, book.bg) = page(pages.transform, "Holder", book);
        (book.holder2, book.collectionContainer2, book.bg2) = page(pages.transform, "Holder2", book);
        // Both pages start at the same place, so the second is hidden until a turn needs it.
        book.holder2.SetActive(false);
        // Index n here is the paper in Papers[n], so reordering that table changes which paper an
        // index gives.
        foreach (var (fill, border) in Papers) book.backgrounds.Add(Ui.PanelSprite(PageSize, fill, border));

        // With top at 700, pageY is 700 - 215 - 450 = 35 and the arrows sit at 35 - 450 - 80 =
        // -495. Being 110 high, they start 25 below the page's edge.
        float arrowY = pageY - PageSize.Y / 2 - 80;
        book.previous = Ui.RoundButton(t, "Previous", new Vector2(-250, arrowY), 110, Art.ArrowLeft, Palette.Calm, book.previousPressed).gameObject;
        book.next = Ui.RoundButton(t, "Next", new Vector2(250, arrowY), 110, Art.ArrowRight, Palette.Calm, book.nextPressed).gameObject;
        Ui.Label(t, "Hint", new Vector2(0, arrowY), new Vector2(340, 60), "SWIPE TO TURN", 28);

        // A child of the screen, so it disappears with the book, and two orders higher, so it lies
        // over the pages. The title is empty because the rarity label below names the find.
        var popup = Ui.Popup(screen.transform, "TreasurePopup", PopupScenes.PanelSize, "", sortingOrder + 2, out var panel);
        Ui.Picture(panel, "Glow", new Vector2(0, 80), new Vector2(560, 560), Art.TitleGlow).color = Palette.Gold.WithAlpha(0.7f);
        // Has the same 10 to 7 shape as the 190 by 133 picture in a slot, so a treasure keeps its
        // proportions when enlarged.
        book.popupTreasure = Ui.Picture(panel, "Treasure", new Vector2(0, 80), new Vector2(520, 364), null);
        book.popupRarity = Ui.Label(panel, "Rarity", new Vector2(0, -170), new Vector2(540, 80), "", 56);
        Ui.Button(panel, "OkButton", new Vector2(0, -276), new Vector2(260, 90), "OK", Palette.Go, () => popup.SetActive(false), 40);
        book.popup = popup;

        screen.SetActive(false);
        return book;
    }

    /// <summary>
    /// Makes one page on the first paper with its slots in the not-found state, and returns the
    /// parts the controller keeps for each page: the object to slide, the slots' parent and the
    /// paper's image.
    /// </summary>
    private static (GameObject holder, Transform slots, Image bg) page(Transform parent, string name, CollectionController book)
    {
        var bg = Ui.Panel(parent, name, Vector2.Zero, PageSize, Papers[0].fill, Papers[0].border);
        bg.raycastTarget = false;
        var slots = Ui.Node(bg.transform, "CollectionContainer", new Vector2(0, 4), new Vector2(3 * SlotWidth, 4 * SlotHeight));
        for (int i = 0; i < CollectionController.Slots; i++)
        {
            // Fills row by row from the top left: slot 7 is column 1, row 2, so its centre is x =
            // 0, y = (1.5 - 2) * 196 = -98. The 1.5 centres four rows on the page.
            int column = i % 3, row = i / 3;
            var at = new Vector2((column - 1) * SlotWidth, (1.5f - row) * SlotHeight);
            var frame = Ui.Panel(slots.transform, "CollectedItem" + i, at, new Vector2(SlotWidth - 16, SlotHeight - 16), new Color(0.2f, 0.12f, 0.05f, 0.16f), new Color(0.35f, 0.22f, 0.1f, 0.45f));
            var item = frame.gameObject.AddComponent<CollectedItem>();
            // The whole frame is the button, so a slot takes presses whether or not its treasure
            // is found; item.pressed has to tell the two apart.
            frame.gameObject.AddComponent<Button>().onClick.AddListener(item.pressed);
            item.controller = book;
            Ui.Label(frame.transform, "Unknown", new Vector2(0, 0), new Vector2(120, 110), "?", 90, new Color(0.35f, 0.22f, 0.1f, 0.4f), outlined: false);
            // Added after the question mark and as large as the frame, so switching it on covers
            // the mark, which is never hidden itself.
            var found = Ui.Node(frame.transform, "Active", Vector2.Zero, frame.transform.sizeDelta);
            Ui.Picture(found.transform, "Glow", Vector2.Zero, new Vector2(200, 200), Art.TitleGlow).color = Palette.Gold.WithAlpha(0.45f);
            // Lets presses through to the frame beneath, which carries the button.
            Ui.Panel(found.transform, "Lit", Vector2.Zero, frame.transform.sizeDelta, Color.FromBytes(255, 250, 236), Palette.Gold).raycastTarget = false;
            item.Treasure = Ui.Picture(found.transform, "Treasure", Vector2.Zero, new Vector2(190, 133), null);
            item.Active = found;
            found.SetActive(false);
        }
        return (bg.gameObject, slots.transform, bg);
    }
}

/// <summary>The book's close control: the pages slide back to the first screen, then the book hides.</summary>
internal sealed class BookCloser : Component
{
    public void close()
    {
        // A book that is already hidden has nothing to slide back, and the coroutine needs an
        // active object to run on.
        if (!gameObject.activeInHierarchy) return;
        GetComponent<CollectionController>()?.reset();
        StartCoroutine(hide());
    }

    /// <summary>
    /// Waits 0.3 seconds and one more frame so the slide begun by reset can be seen, then hides the
    /// book. A longer slide needs a longer wait, or it is cut off.
    /// </summary>
    private IEnumerator hide()
    {
        yield return new WaitForSeconds(0.3f);
        yield return null;
        gameObject.SetActive(false);
    }
}
