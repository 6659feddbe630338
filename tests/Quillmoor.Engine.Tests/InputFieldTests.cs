/*
 * Checks focus, typing, deleting and the displayed label of InputField. Type and Backspace are
 * static and act on whichever field has focus, so a test must tap or activate a field before
 * sending keys. Field builds one with its label and placeholder, and the tests compare its text,
 * its events and what the label shows.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests;

public class InputFieldTests
{
    private static (InputField field, Text label, GameObject placeholder) Field(Vector2 at)
    {
        var go = new GameObject("Email");
        go.transform.localPosition = new Vector3(at, 0);
        go.transform.sizeDelta = new Vector2(300, 60);
        go.AddComponent<Image>();
        var label = new GameObject("Text", go.transform).AddComponent<Text>();
        var hint = new GameObject("Placeholder", go.transform);
        var hintText = hint.AddComponent<Text>();
        var field = go.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = hintText;
        return (field, label, hint);
    }

    [Fact]
    public void A_tap_focuses_the_field_typing_fills_it_and_a_tap_elsewhere_ends_the_edit()
    {
        var world = Fresh.World();
        var (field, label, hint) = Field(new Vector2(0, 100));
        // Fields are 60 high, so those centred at 100 and -100 do not overlap and a tap hits just
        // one.
        var other = Field(new Vector2(0, -100)).field;
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged += changes.Add;
        field.onEndEdit += ended.Add;
        world.Frame();

        InputField.Type("lost");
        // Nothing has focus yet, so the typed text is dropped rather than kept for later.
        Assert.Equal("", field.text);

        EventSystem.Tap(world, new Vector2(0, 100));
        Assert.True(field.isFocused);
        InputField.Type("a@b");
        InputField.Type("\u0007.c\n");
        InputField.Backspace();
        Assert.Equal("a@b.", field.text);
        // One change per key press; control characters are dropped.
        Assert.Equal(["a@b", "a@b.c", "a@b."], changes);
        Assert.False(hint.activeSelf);
        // Only the start is compared while the field has focus; once focus has moved, the label
        // must equal the text exactly.
        Assert.StartsWith("a@b.", label.text);

        EventSystem.Tap(world, new Vector2(0, -100));
        Assert.False(field.isFocused);
        Assert.True(other.isFocused);
        Assert.Equal(["a@b."], ended);
        Assert.Equal("a@b.", label.text);
        InputField.Type("x");
        Assert.Equal("a@b.", field.text);
        Assert.Equal("x", other.text);
    }

    /// <summary>
    /// U+1F600 takes two chars in a .NET string. In the first row one Backspace removes both; in
    /// the last, "a" and the pair fill the limit of 3, so "b" is refused and Backspace leaves "a".
    /// </summary>
    [Theory]
    [InlineData(0, "ab\U0001F600", "ab")]
    [InlineData(3, "abcdef", "ab")]
    [InlineData(3, "a\U0001F600b", "a")]
    public void Backspace_and_the_limit_never_split_a_character(int limit, string typed, string afterBackspace)
    {
        var world = Fresh.World();
        var (field, _, _) = Field(Vector2.Zero);
        field.characterLimit = limit;
        field.ActivateInputField();
        InputField.Type(typed);
        // A limit of 0 means no limit, so the first row may hold four chars.
        if (limit > 0) Assert.True(field.text.Length <= limit);
        InputField.Backspace();
        Assert.Equal(afterBackspace, field.text);
    }

    [Fact]
    public void Typed_markup_shows_as_typed_and_a_hidden_or_locked_field_takes_no_keys()
    {
        var world = Fresh.World();
        var (field, label, _) = Field(Vector2.Zero);
        label.richText = true;
        field.text = "<b>hi</b>";
        // Setting the field's text switches off the label's markup, although it was turned on just
        // before.
        Assert.False(label.richText);
        Assert.Equal("<b>hi</b>", label.text);

        field.ActivateInputField();
        field.gameObject.SetActive(false);
        // Focus is given up by the hiding itself, without a frame in between.
        Assert.Null(InputField.focused);

        field.gameObject.SetActive(true);
        field.interactable = false;
        EventSystem.Tap(world, Vector2.Zero);
        InputField.Type("x");
        Assert.Equal("<b>hi</b>", field.text);
    }
}
