/*
 * Builds a scrollable list in a new world and checks layout, clipping, dragging, clicking and the
 * wheel against worked positions. Canvas coordinates are centred with Y pointing up, so the
 * viewport spans -150 to 150. Each test makes the world, then the list, and must run a frame
 * before asserting, because the content starts with height 0 and gets its real height only from
 * the layout. Pointer states are fed in one per frame, so a drag is a series of frames.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests;

public class ScrollRectTests
{
    private sealed class List
    {
        public readonly ScrollRect scroll;
        public readonly Transform content;
        public readonly int[] clicks = new int[10];

        // A 400 x 300 viewport at the centre holding ten entries 100 tall.
        public List()
        {
            var viewport = new GameObject("List");
            viewport.transform.sizeDelta = new Vector2(400, 300);
            viewport.AddComponent<Image>();
            scroll = viewport.AddComponent<ScrollRect>();
            content = new GameObject("Content", viewport.transform).transform;
            content.sizeDelta = new Vector2(400, 0);
            content.gameObject.AddComponent<VerticalLayoutGroup>();
            for (int i = 0; i < 10; i++)
            {
                var entry = new GameObject("Entry" + i, content);
                entry.transform.sizeDelta = new Vector2(400, 100);
                entry.AddComponent<Image>();
                // The listener needs its own copy: a for loop has one shared i, which would be 10
                // by the time a click came, past the end of clicks.
                int index = i;
                entry.AddComponent<Button>().onClick.AddListener(() => clicks[index]++);
            }
        }
    }

    private static void Pointer(World world, float canvasY, bool held)
    {
        // The frame must follow the input, since that is when the press, move or release is taken
        // in.
        Input.SetMouse(Screen.FromCanvas(new Vector2(0, canvasY)), held);
        world.Frame();
    }

    /// <summary>
    /// Ten entries of 100 make 1000, less the 300 of the viewport leaves 700 to scroll. Entry n is
    /// centred at 100 - 100n, so Entry1 sits at 0 and Entry5 at -400.
    /// </summary>
    [Fact]
    public void Entries_stack_from_the_top_and_what_lies_outside_the_viewport_is_cut_off()
    {
        var world = Fresh.World();
        var list = new List();
        world.Frame();

        Assert.Equal(1000, list.content.sizeDelta.Y);
        Assert.Equal(700, list.scroll.maxOffset);
        Assert.Equal(1, list.scroll.verticalNormalizedPosition);
        // Entry 0 fills the top 100 units of the viewport.
        Assert.Equal(100, list.content.Find("Entry0")!.position.Y);
        Assert.Equal("Entry1", EventSystem.HitTest(world, new Vector2(0, 0))!.name);
        // Entry 5 lies below the viewport: neither drawn there as tappable nor pressed.
        Assert.Equal(-400, list.content.Find("Entry5")!.position.Y);
        Assert.Null(EventSystem.HitTest(world, new Vector2(0, -400)));
        var item = DrawList.Build(world).Single(d => d.graphic.name == "Entry5");
        Assert.Equal(new CanvasRect(-200, -150, 200, 150), item.clip);
    }

    /// <summary>
    /// The content follows the pointer: 200 up moves Entry3 from -200 to 0. The jump to 2000 is
    /// held at 700, where the normalised position, which is 1 at the top, reaches 0.
    /// </summary>
    [Fact]
    public void Dragging_scrolls_the_content_within_its_bounds_and_clicks_nothing()
    {
        var world = Fresh.World();
        var list = new List();
        world.Frame();

        Pointer(world, 0, true);
        Pointer(world, 200, true);
        Assert.Equal(200, list.scroll.scrollOffset);
        Assert.Equal("Entry3", EventSystem.HitTest(world, new Vector2(0, 0))!.name);
        Pointer(world, 2000, true);
        Assert.Equal(700, list.scroll.scrollOffset);
        Assert.Equal(0, list.scroll.verticalNormalizedPosition);
        Pointer(world, 2000, false);
        Assert.All(list.clicks, c => Assert.Equal(0, c));

        // Pulling down past the top stops at the top.
        Pointer(world, 0, true);
        Pointer(world, -1500, true);
        Pointer(world, -1500, false);
        Assert.Equal(0, list.scroll.scrollOffset);
    }

    /// <summary>
    /// Four units of movement still count as a tap, so Entry1 is clicked and the offset stays 0. A
    /// negative wheel value moves towards the end of the list.
    /// </summary>
    [Fact]
    public void A_press_that_stays_put_clicks_its_entry_and_the_wheel_scrolls()
    {
        var world = Fresh.World();
        var list = new List();
        world.Frame();

        Pointer(world, 0, true);
        Pointer(world, 4, true);
        Pointer(world, 4, false);
        Assert.Equal(1, list.clicks[1]);
        Assert.Equal(0, list.scroll.scrollOffset);

        Input.SetMouseScroll(-2);
        world.Frame();
        Assert.Equal(2 * list.scroll.scrollSensitivity, list.scroll.scrollOffset);
    }

    [Fact]
    public void Removing_entries_shrinks_the_list_and_pulls_the_scroll_back_in()
    {
        var world = Fresh.World();
        var list = new List();
        world.Frame();
        list.scroll.verticalNormalizedPosition = 0;
        Assert.Equal(700, list.scroll.scrollOffset);

        // Counting down keeps the remaining indices right whether or not a destroyed child leaves
        // its parent at once. Three entries of 100 then just fill the viewport, so the old offset
        // of 700 has to fall to 0.
        for (int i = 9; i >= 3; i--) GameObject.Destroy(list.content.GetChild(i).gameObject);
        world.Frame();
        Assert.Equal(300, list.content.sizeDelta.Y);
        Assert.Equal(0, list.scroll.scrollOffset);
        Assert.Equal(100, list.content.Find("Entry0")!.position.Y);
    }
}
