/*
 * Plays four reward previews in a seeded world for a fixed number of seconds, then looks at the
 * state each one leaves behind. `play` runs the script and returns the faults reported meanwhile.
 * The checks that follow read static instances or the current world, so they only make sense after
 * `play` has returned.
 */
using Quillmoor.Engine;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.scenes;

namespace Quillmoor.Tests.rewards;

/// <summary>Each reward preview plays its little script through to the end without a fault.</summary>
public class RewardPreviewTests
{
    /// <summary>
    /// The fixed seed makes the random draws the same on each run. `Faults.Report` is static, so it
    /// is put back in `finally`; otherwise a preview that throws would leave later tests reporting
    /// into this list.
    /// </summary>
    private static List<string> play(Action<World> preview, double seconds)
    {
        var world = TestWorld.New(seed: 3);
        var faults = new List<string>();
        var report = Faults.Report;
        Faults.Report = faults.Add;
        try
        {
            preview(world);
            world.RunFor(seconds);
        }
        finally
        {
            Faults.Report = report;
        }
        return faults;
    }

    [Fact]
    public void The_chest_preview_shows_a_theme_kept_then_a_gem_prize()
    {
        Assert.Empty(play(RewardPreviews.Chest, 8));
        Assert.True(ChestController.instance.gemsUI!.activeInHierarchy);
        Assert.Equal(2, PlayerDataController.player.unlockedThemes.Length);
    }

    [Fact]
    public void The_lucky_preview_opens_three_chests()
    {
        Assert.Empty(play(RewardPreviews.Lucky, 6));
        var chests = LuckyChestsController.instance.chestsContainer!;
        // The chests are looked up by name, numbered from 1 to 9, and exactly three may be
        // discovered.
        Assert.Equal(3, Enumerable.Range(1, 9).Count(n => chests.Find("LuckyChest" + n)!.gameObject.GetComponent<LuckyChest>()!.discovered));
    }

    [Fact]
    public void The_book_preview_turns_a_page_and_enlarges_a_treasure()
    {
        var faults = play(RewardPreviews.Book, 6);
        Assert.Empty(faults);
        // The search includes inactive objects, and Single fails unless the world holds exactly
        // one book.
        var book = World.Current!.Roots.SelectMany(r => r.GetComponentsInChildren<CollectionController>(true)).Single();
        Assert.Equal(1, book.page);
        Assert.True(book.popup!.activeSelf);
    }

    [Fact]
    public void The_themes_preview_buys_and_applies_a_theme()
    {
        Assert.Empty(play(RewardPreviews.Themes, 9));
        var themes = ColorThemeController.instance;
        Assert.Equal(4, PlayerDataController.player.unlockedThemes.Length);
        // The theme bought is drawn at random, so the selection is compared with the controller's
        // own record of the draw instead of a fixed number.
        Assert.Equal(themes.themeToUnlock, themes.selectedColor);
    }
}
