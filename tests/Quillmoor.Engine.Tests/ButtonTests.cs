/*
 * Checks that a held button darkens its image and that the exact colour returns however the press
 * ends, and that a button that is not interactable ignores presses. Mouse events are added to
 * Input and world.Frame is run before their effect is checked.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests;

public class ButtonTests
{
    private static readonly Color Green = new(0.4f, 0.8f, 0.2f);

    [Fact]
    public void A_held_button_looks_pressed_until_it_is_let_go_or_hidden()
    {
        var world = Fresh.World();
        var go = new GameObject("Play");
        go.transform.sizeDelta = new Vector2(200, 100);
        var image = go.AddComponent<Image>();
        image.color = Green;
        int clicks = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var on = Screen.FromCanvas(Vector2.Zero);

        Input.AddMouseButton(on, true);
        world.Frame();
        Assert.True(image.color.g < Green.g && image.color.a == Green.a, $"{image.color} does not look pressed");
        world.Frame();
        Input.AddMouseButton(on, false);
        world.Frame();
        Assert.Equal(Green, image.color);
        Assert.Equal(1, clicks);

        // An instant click leaves nothing behind either, nor does a press on a button hidden while held.
        Input.AddMouseButton(on, true);
        // Press and release arrive before the same frame, so the button is never seen held.
        Input.AddMouseButton(on, false);
        world.Frame();
        Assert.Equal(Green, image.color);
        Input.AddMouseButton(on, true);
        world.Frame();
        go.SetActive(false);
        // Checked without another frame: hiding itself must restore the colour.
        Assert.Equal(Green, image.color);

        // Not interactable, it takes no press and keeps its look.
        go.SetActive(true);
        // Ends the press left over from the hidden button, so the next one counts as new.
        Input.AddMouseButton(on, false);
        world.Frame();
        go.GetComponent<Button>()!.interactable = false;
        Input.AddMouseButton(on, true);
        world.Frame();
        Assert.Equal(Green, image.color);
    }
}
