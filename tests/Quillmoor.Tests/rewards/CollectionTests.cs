/*
 * Checks the treasure collection book: which treasure a slot stands for, what a page shows, and
 * how buttons and swipes turn it. The constructor builds the catalogue first and then a book with
 * 12 slots a page under one root object. Tests reach the book mainly through the open helper,
 * which replaces the player's treasures before asking the book to redraw. Time moves only when a
 * test runs the world, so the state during a slide can be read before its end. BookTurnTests
 * repeats the turn at several window shapes and compares the pages with the window's edge.
 */
using System.Numerics;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.scenes;
using Quillmoor.Wire;

namespace Quillmoor.Tests.rewards;

public class CollectionTests
{
    private readonly World _world = TestWorld.New();
    private readonly CollectionController _book;
    private readonly TreasureAssetsController _catalogue;

    public CollectionTests()
    {
        var root = new GameObject("Main");
        _catalogue = TreasureTemplates.Build(root.transform);
        _book = CollectionScene.Build(root.transform, 12);
    }

    /// <summary>
    /// Owned treasures are matched by name, so tests pick them by catalogue index and let this turn
    /// the index into the name.
    /// </summary>
    private string name(int index) => _catalogue.GetAllTemplates()[index].name;

    /// <summary>
    /// Gives each owned treasure the rarity i % 3, which is also the page its index falls on: index
    /// 4 gets rarity 1 and belongs to page 1, slot 1 (1 + 3·1). The treasures must be in place
    /// before setCollectionUI, which draws from them. With no arguments the player owns nothing.
    /// </summary>
    private void open(params int[] owned)
    {
        PlayerDataController.player.treasures = [.. owned.Select(i => new TreasureData(name(i), i % 3))];
        _book.gameObject.SetActive(true);
        _book.setCollectionUI();
    }

    /// <summary>
    /// Reads the slots by name, CollectedItem0 to CollectedItem11, so the result is in slot order
    /// whatever the order of the children.
    /// </summary>
    private IEnumerable<bool> lit(Transform slots) =>
        Enumerable.Range(0, 12).Select(i => slots.Find("CollectedItem" + i)!.gameObject.GetComponent<CollectedItem>()!._active);

    public static TheoryData<int, int, string, int, int, bool> Slots => new()
    {
        // page, slot, owned name (by catalogue index), owned rarity, catalogue length, found
        { 0, 0, "0", 0, 36, true },
        { 1, 0, "1", 1, 36, true },
        { 2, 11, "35", 2, 36, true },
        { 1, 4, "13", 1, 36, true },   // index 1 + 3·4
        { 1, 4, "13", 0, 36, false },  // the right name at another rarity
        { 0, 4, "13", 1, 36, false },  // the same group on another page
        { 0, 1, "0", 0, 36, false },   // another group's treasure
        { 2, 11, "35", 2, 30, false }, // beyond the catalogue
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_slot_of_page_p_stands_for_index_p_plus_three_i_matched_by_name(int page, int slot, string ownedIndex, int rarity, int length, bool found)
    {
        // Taking a prefix keeps the indices unchanged. With 30 entries the last index is 29, so
        // page 2, slot 11 (index 35) has no template, although the player owns a treasure of that
        // name and rarity.
        var templates = _catalogue.GetAllTemplates().Take(length).ToList();
        var owned = new[] { new TreasureData(name(int.Parse(ownedIndex)), rarity) };
        Assert.Equal(found, CollectionController.isFound(page, slot, templates, owned));
    }

    [Fact]
    public void Each_page_counts_its_rarity_shows_its_title_and_its_arrows()
    {
        // Indices 0 and 6 have rarity 0 and fill slots 0 and 2 of the first page. Index 4 has
        // rarity 1 and fills slot 1 of the second, which leaves the third page at 0/12.
        open(0, 6, 4);
        Assert.Equal(("COMMON", "2/12 found!"), (_book.rarityTitle!.text, _book.amountFound!.text));
        Assert.Equal([true, false, true, .. Enumerable.Repeat(false, 9)], lit(_book.collectionContainer!));
        Assert.Equal((true, false), (_book.next!.activeSelf, _book.previous!.activeSelf));
        Assert.Equal(ColorThemeController.GetColorFromString("FFA75B"), _book.rarityBG!.color);

        _book.nextPressed();
        Assert.Equal(("RARE", "1/12 found!"), (_book.rarityTitle.text, _book.amountFound.text));
        // The incoming page is drawn in the second container, and no frame has run yet: the turn
        // fills it before the slide starts to move.
        Assert.Equal([false, true, .. Enumerable.Repeat(false, 10)], lit(_book.collectionContainer2!));
        _book.nextPressed(); // during the slide: ignored
        Assert.Equal(1, _book.page);
        // Lets the slide finish. The old page's holder is then switched off, and the next press is
        // accepted again.
        _world.RunFor(0.4);
        Assert.False(_book.holder!.activeSelf);

        _book.nextPressed();
        _world.RunFor(0.4);
        Assert.Equal(("SUPER RARE", "0/12 found!"), (_book.rarityTitle.text, _book.amountFound.text));
        Assert.Equal((false, true), (_book.next.activeSelf, _book.previous.activeSelf));
    }

    [Fact]
    public void A_found_treasure_enlarges_with_its_rarity()
    {
        open(0);
        _book.collectionContainer!.Find("CollectedItem0")!.gameObject.GetComponent<CollectedItem>()!.pressed();
        Assert.True(_book.popup!.activeSelf);
        Assert.Equal(("COMMON!", Color.FromBytes(200, 110, 23)), (_book.popupRarity!.text, _book.popupRarity.color));
        // Closed by hand, so that the popup would have to be opened again by the press on the
        // second slot. That slot stands for index 3, which is not owned, and the popup stays shut.
        _book.popup.SetActive(false);
        _book.collectionContainer.Find("CollectedItem1")!.gameObject.GetComponent<CollectedItem>()!.pressed();
        Assert.False(_book.popup.activeSelf);
    }

    [Theory]
    [InlineData(-150, 0, 2)]
    [InlineData(150, 0, 0)]
    [InlineData(0, 150, 1)]
    [InlineData(-90, 0, 1)]
    public void A_long_enough_sideways_swipe_turns_one_page(float dx, float dy, int page)
    {
        // Starts from the middle page, so that a turn either way is possible and a swipe that does
        // nothing leaves page 1. Dragging left goes on to page 2, dragging right goes back to page
        // 0.
        open();
        _book.nextPressed();
        _world.RunFor(0.4);
        var start = new Vector2(270, 480);
        // The same finger id is kept from Began to Ended, with a frame after each change, so the
        // book sees one continuous touch.
        Input.SetTouches(new Touch(1, TouchPhase.Began, start));
        _world.Frame();
        // Splits the drag into thirds: 150 units arrive as 50, 100 and 150, the way a real finger
        // moves, not as one jump.
        for (int step = 1; step <= 3; step++)
        {
            Input.SetTouches(new Touch(1, TouchPhase.Moved, start + new Vector2(dx, dy) * step / 3));
            _world.Frame();
        }
        // Carrying on past a turn (or past a vertical swipe) turns nothing more: the touch is no longer watched.
        var end = new Vector2(dx, dy).Length() >= 100 ? start + new Vector2(dx, dy) * 3 : start + new Vector2(dx, dy);
        // A drag of 150 is carried on to 450, but the drag of 90 stays where it is: three times 90
        // would be 270, long enough to count as a swipe and spoil the case.
        Input.SetTouches(new Touch(1, TouchPhase.Moved, end));
        _world.Frame();
        Input.SetTouches(new Touch(1, TouchPhase.Ended, end));
        _world.RunFor(0.4);
        Assert.Equal(page, _book.page);
    }
}

/// <summary>A turning page slides across the whole window and out of it, whatever its shape: never cut short where a wide window shows ground beyond the canvas.</summary>
public class BookTurnTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_turning_page_is_cut_only_at_the_windows_edge(int width, int height)
    {
        var world = TestWorld.New();
        Screen.SetSize(width, height);
        var root = new GameObject("Main");
        TreasureTemplates.Build(root.transform);
        var book = CollectionScene.Build(root.transform, 12);
        book.gameObject.SetActive(true);
        book.setCollectionUI();
        world.Frame();
        // Canvas positions are measured from the centre, so the window reaches from -edge to edge.
        float edge = Screen.visibleSize.X / 2;

        var strip = Engine.UI.CanvasRect.Of(book.holder!.transform.parent!);
        Assert.True(strip.xMin <= -edge && strip.xMax >= edge, $"the pages are cut at {strip.xMin:0}..{strip.xMax:0}, inside the window's {-edge:0}..{edge:0}");
        book.nextPressed();
        Assert.True(Engine.UI.CanvasRect.Of(book.holder2!.transform).xMin >= edge - 1, "the next page starts inside the window");
        // Halfway through a turn the old page must still be active. By 0.4 s it is switched off
        // and the new page rests at the centre.
        world.RunFor(0.2);
        Assert.True(book.holder.activeSelf, "the page turned away went before it left the window");
        world.RunFor(0.2);
        Assert.False(book.holder.activeSelf);
        Assert.Equal(0, book.holder2.transform.localPosition.X, 0.01);
    }
}
