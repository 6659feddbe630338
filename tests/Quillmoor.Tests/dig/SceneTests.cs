/*
 * Exercises DigController and its scene from the first layout to the first opened square. The
 * smaller tests let DigBoard supply the controller and check where things are placed, how long a
 * hint shows and when a dig counts as started. The last test builds the scene through DigScene
 * instead, hands it a treasure, then presses and swipes through Input. Time moves only when a test
 * runs the world, by a frame or by a span of seconds, so each effect can be checked just before
 * and just after it is due.
 */
using System.Numerics;
using EventCallbacks;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.scenes;
using Quillmoor.Wire;

namespace Quillmoor.Tests.dig;

public class SceneTests : DigTest
{
    /// <summary>
    /// Width over height decides the aspect. 768 by 1024 is 0.75 and gives 2, 0.5625 and 0.6 give
    /// 1, and 0.5 and 0.46 give 0. The cases at 0.5 and 0.5625 therefore hold the lower boundary
    /// between them, and those at 0.6 and 0.75 the upper one.
    /// </summary>
    public static TheoryData<int, int, int, float, float> Shapes => new()
    {
        // screen, screenAspect, then the header's and the hammer bar's heights
        { 768, 1024, 2, 550, -63 },
        { 540, 960, 1, 550, -63 },
        { 600, 1000, 1, 550, -63 },
        { 500, 1000, 0, 630, 0 },
        { 540, 1170, 0, 630, 0 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void the_controller_places_the_header_counters_and_hammers_for_the_screen_shape(int w, int h, int aspect, float header, float hammers)
    {
        var b = new DigBoard([3, 3, 3], screen: (w, h));
        var d = b.dig;
        // The counters and the settings button share one row, at 740 on the narrow shapes and 660
        // on the other two. The money counter hangs 70 below that row, directly under the gems.
        float top = aspect == 0 ? 740 : 660;
        Assert.Equal(aspect, d.screenAspect);
        Assert.Equal(new Vector3(0, header, 0), d.treasureHeader.transform.localPosition);
        Assert.Equal(new Vector3(0, header, 0), d.treasureImageAnimation.transform.localPosition);
        Assert.Equal(new Vector3(0, hammers, 0), d.hammers.transform.localPosition);
        Assert.Equal(new Vector3(297, top, 0), d.gemsBG.transform.localPosition);
        Assert.Equal(new Vector3(-240, top, 0), d.keysBG.transform.localPosition);
        Assert.Equal(new Vector3(-357, top, 0), d.settingsButton.transform.localPosition);
        Assert.Equal(new Vector3(297, top - 70, 0), d.moneyContainer.transform.localPosition);
        Assert.Equal(new Vector3(10, aspect == 2 ? 38 : 100, 5), d.moveDownIfTablet[0].transform.localPosition);
        Assert.Equal(aspect switch { 2 => 1.25f, 1 => 1.15f, _ => 1f }, d.sizeFactor);
        Assert.True(d.firstTreasure);
        Assert.Same(d, DigController.instance);
        Assert.Equal(60, Time.targetFrameRate);

        // An object created after the layout still finds the header's place: its position is
        // checked with no frame run since the component was added.
        var follower = new GameObject("Follower");
        follower.AddComponent<placeItemOnScreen>();
        Assert.Equal(new Vector3(0, header, 0), follower.transform.localPosition);
    }

    /// <summary>
    /// Comparing the full list of visible hands with [4] also proves that the other eleven stay
    /// hidden. The two waits, 0.95 and then 0.1 seconds, bracket the one-second life of the hint:
    /// still shown at 0.95, gone by 1.05.
    /// </summary>
    [Fact]
    public void a_hint_names_one_square_whose_hand_shows_for_a_second()
    {
        var b = new DigBoard([3, 3, 3]);
        GameObject hand(int m) => b.dig.Objects.transform.Find($"Square{m}/Hand")!.gameObject;
        new ShowHandEvent(4).FireEvent();
        Assert.Equal([4], Enumerable.Range(1, 12).Where(m => hand(m).activeSelf));
        b.world.RunFor(0.95);
        Assert.True(hand(4).activeSelf);
        b.world.RunFor(0.1);
        Assert.False(hand(4).activeSelf);
    }

    /// <summary>
    /// The prompt goes within the call itself, but started turns true only in the next frame. Code
    /// that reads started right after startedScratch still sees false.
    /// </summary>
    [Fact]
    public void the_quiet_start_hides_the_prompt_and_starts_the_dig_a_frame_later()
    {
        var b = new DigBoard([3, 3, 3]);
        b.layOut(0);
        b.dig.startedScratch();
        Assert.False(b.dig.swipeToDig.activeSelf);
        Assert.False(b.dig.started);
        b.world.Frame();
        Assert.True(b.dig.started);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void the_first_press_starts_the_covers_and_a_swipe_opens_a_square(int w, int h)
    {
        TestWorld.New(3);
        Screen.SetSize(w, h);
        Quillmoor.player.PlayerDataController.player.treasuresPlayed = 9;
        // Built under a hidden scene, as the game does: the screen is laid out when the scene is shown.
        var main = new GameObject("Main");
        main.SetActive(false);
        main.AddComponent<Quillmoor.backend.GameConfig>();
        var dig = DigScene.Build(main.transform);
        main.SetActive(true);
        // The header's treasure is drawn at the buried size, but never so large that it spills over its plaque.
        Assert.InRange(dig.treasureHeader.transform.localScale.X, 1f, dig.sizeFactor);
        Assert.Equal(w == 768 ? 2 : 1, dig.screenAspect);
        // The done button is placed relative to the hammer bar, 268 to its right, so it has to
        // move along when the screen shape moves the bar.
        Assert.Equal(dig.hammers.transform.localPosition + new Vector3(268, 0, 0), dig.doneButton.transform.localPosition);

        // The shape the screen expects: twelve numbered squares, their covers, the counters' places, a three-slot hammer bar.
        for (int m = 1; m <= 12; m++) Assert.NotNull(dig.Objects.transform.Find($"Square{m}/Objects"));
        // Cards are stored in square order, which lets the code below find the card of square n at
        // index n - 1.
        Assert.Equal(Enumerable.Range(1, 12), dig.cards.Select(c => c.Progress.squareNumber));
        Assert.Equal(3, dig.hammers.transform.childCount);
        Assert.All(dig.hammers.transform.Children, slot => Assert.Equal(1, slot.childCount));
        Assert.Equal(["gemsBG", "keysBG", "moneyContainer"], new[] { dig.gemsBG, dig.keysBG, dig.moneyContainer }.Select(o => o.name));

        TreasureAssetsController.instance.current = 13;
        dig.newTreasure(new CurrentTreasure { treasure = 13 });
        // Until the first press the covers are hidden and the prompt is shown; the press below
        // swaps the two.
        Assert.False(dig.cardsContainer.activeSelf);
        Assert.True(dig.swipeToDig.activeSelf && dig.swipeToDig_text.activeSelf);

        // Every square's cover lies over its square, whatever the screen's scale.
        for (int m = 1; m <= 12; m++)
        {
            var square = dig.Objects.transform.Find("Square" + m)!.position;
            Assert.True(Vector3.Distance(square, dig.cards[m - 1].transform.position) < 0.01f);
        }

        // Find an open piece and swipe over its square until it counts as scratched.
        var piece = dig.treasures.Select(t => t.GetComponent<BuriedItem>()!).First(i => i.squareNumber > 0);
        // Square numbers start at 1 and the cards at index 0. The number is positive here because
        // the search above takes only such pieces.
        var cover = dig.cards[piece.squareNumber - 1].transform;
        // Goes from the cover's own units through world and canvas to a screen pixel, so the same
        // swipe lands on the cover at either screen size.
        Vector2 screen(float x, float y)
        {
            var p = cover.TransformPoint(new Vector3(x, y, 0));
            return Screen.FromCanvas(new Vector2(p.X, p.Y));
        }
        var world = World.Current!;
        // One held frame is enough to start the dig, show the covers, hide the prompt and give a
        // single heavy pulse.
        Input.SetMouse(screen(-100, -100), true);
        world.Frame();
        Assert.True(dig.started);
        Assert.True(dig.cardsContainer.activeSelf);
        Assert.False(dig.swipeToDig.activeSelf);
        Assert.Equal(1, TestWorld.FakeHaptics.HeavyPulses);

        // The swipe snakes over the cover: x runs from -110 to 110 in steps of 44, turning round
        // on each row, and y climbs from -106 to about 106. The piece is checked between rows, so
        // a row once begun is finished.
        for (int row = 0; row < 12 && !piece.hasBeenFound; row++)
            for (int k = 0; k <= 5; k++)
            {
                Input.SetMouse(screen((row % 2 == 0 ? -1 : 1) * (-110 + k * 44), -106 + row * 19.3f), true);
                world.Frame();
            }
        Assert.True(piece.hasBeenFound);
        Assert.Equal(1, dig.foundpieces);
        // Guards against a swipe leaking into neighbours: no cover but the swiped one may have
        // announced itself.
        Assert.All(dig.cards.Where(c => c != dig.cards[piece.squareNumber - 1]), c => Assert.False(c.Progress.hasSentEvent));
    }
}
