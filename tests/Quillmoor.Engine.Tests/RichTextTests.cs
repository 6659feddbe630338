/*
 * Tests how RichText splits tagged text into styled runs and strips the tags, and how a click
 * handler finds a link through the static Text.LinkAt hook. Show turns a run into a short string,
 * so the cases can be written as plain text.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests;

public class RichTextTests
{
    /// <summary>
    /// Appends only what the run sets, in a fixed order. Colour channels run from 0 to 1 and are
    /// rounded back to two hex digits, so #FF000080 comes out as it was written.
    /// </summary>
    private static string Show(RichTextRun r)
    {
        var s = r.text;
        if (r.bold) s += " b";
        if (r.italic) s += " i";
        if (r.color is { } c) s += $" #{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}{(int)MathF.Round(c.a * 255):X2}";
        if (r.size is { } z) s += $" {z}";
        if (r.link != null) s += $" ->{r.link}";
        return s;
    }

    /// <summary>
    /// Input, then the runs as Show prints them. A new run starts where the style changes, and an
    /// unclosed tag lasts to the end of the text.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", ["plain"] },
        { "a<b>b</b>c", ["a", "b b", "c"] },
        { "<color=#FF000080>x</color>y", ["x #FF000080", "y"] },
        { "<color=red>x</color>", ["x #FF0000FF"] },
        { "<size=40><i>x</i></size>", ["x i 40"] },
        { "Read <link=\"terms\">the terms</link>.", ["Read ", "the terms ->terms", "."] },
        { "<link='a'><b>x</b>y</link>", ["x b ->a", "y ->a"] },
        { "<b><color=#00FF00>x</color>y</b>", ["x b #00FF00FF", "y b"] },
        { "<b>never closed", ["never closed b"] },
        // Not markup: kept as the player wrote it.
        { "I <3 you", ["I <3 you"] },
        { "</b>x", ["</b>x"] },
        { "<color=#GG0000>x</color>", ["<color=#GG0000>x</color>"] },
        { "a < b > c", ["a < b > c"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_split_text_into_styled_runs(string text, string[] expected)
    {
        Assert.Equal(expected, RichText.Parse(text).Select(Show));
    }

    [Fact]
    public void Stripping_tags_leaves_what_the_reader_sees()
    {
        Assert.Equal("Read the terms, <3", RichText.StripTags("<b>Read</b> <link=\"t\">the terms</link>, <3"));
    }

    private class LinkProbe : Component, IPointerClickHandler
    {
        public string? clicked;
        /// <summary>
        /// Needs a Text on the same object. The result is stored even when null, so a tap beside
        /// the link wipes the last one.
        /// </summary>
        public void OnPointerClick() => clicked = Text.LinkAt(GetComponent<Text>()!, EventSystem.pointerPosition);
    }

    [Fact]
    public void A_click_handler_finds_the_link_under_the_tap_through_the_renderers_hook()
    {
        var world = Fresh.World();
        var label = new GameObject("label");
        label.transform.sizeDelta = new Vector2(300, 60);
        var text = label.AddComponent<Text>();
        text.raycastTarget = true;
        text.text = "see <link=\"faq\">the FAQ</link>";
        var probe = label.AddComponent<LinkProbe>();

        Assert.Null(Text.LinkAt(text, Vector2.Zero));
        // The hook is static and outlives this test, so it is put back even when an assertion
        // fails.
        var old = Text.LinkAt;
        try
        {
            // Stands in for the renderer: the right half of the label is the link.
            Text.LinkAt = (t, p) => p.X > t.transform.position.X ? "faq" : null;
            EventSystem.Tap(world, new Vector2(100, 0));
            Assert.Equal("faq", probe.clicked);
            // The label reaches 150 units to either side of its centre, so this tap still hits it;
            // the null comes from the hook and not from a missed click.
            EventSystem.Tap(world, new Vector2(-100, 0));
            Assert.Null(probe.clicked);
        }
        finally { Text.LinkAt = old; }
    }
}
