using System.Numerics;
using System.Text;
using Quillmoor.Desktop;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every glyph half a unit wide per unit of size (10 units wide at size 20), bold ones a little wider.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint, bool bold) => bold ? 0.6f : 0.5f;
        /// <summary>
        /// At size 20 this puts the baseline 16 below the top of the letters. The anchor test
        /// undoes it with its own 0.8, so the two must change together.
        /// </summary>
        public float Ascent => 0.8f;
    }

    private static readonly Mono Metrics = new();

    private static TextLayout Lay(string text, float w, float h, float size = 20, TextAnchor anchor = TextAnchor.UpperLeft, bool wrap = true, bool bestFit = false, bool rich = false)
    {
        // Without rich the string becomes a single run and skips the markup parser.
        var runs = rich ? RichText.Parse(text) : [new RichTextRun(text)];
        var layout = new TextLayout();
        layout.Build(runs, new Vector2(w, h), size, anchor, wrap, 1f, bestFit, Metrics);
        return layout;
    }

    /// <summary>
    /// Closes a string whenever the baseline differs from the previous glyph's, so it relies on
    /// glyphs being stored line by line. A line without glyphs leaves no entry.
    /// </summary>
    private static List<string> Lines(TextLayout layout)
    {
        var lines = new List<string>();
        float? baseline = null;
        var sb = new StringBuilder();
        foreach (var g in layout.glyphs)
        {
            if (baseline != null && g.baseline != baseline) { lines.Add(sb.ToString()); sb.Clear(); }
            baseline = g.baseline;
            sb.Append(char.ConvertFromUtf32(g.codepoint));
        }
        // No later glyph closes the last line, so it is added here; a layout without glyphs gives
        // an empty list.
        if (baseline != null) lines.Add(sb.ToString());
        return lines;
    }

    /// <summary>
    /// At width 60 a line holds six letters, so the 13 of "treasurechest" split 6 + 6 + 1.
    /// </summary>
    [Theory]
    [InlineData("gems and keys", 100, "gems and|keys")]          // 10 units a letter: "gems and " fits in 100
    [InlineData("gems and keys", 1000, "gems and keys")]
    [InlineData("treasurechest", 60, "treasu|reches|t")]       // a word longer than the line breaks between letters
    [InlineData("one\ntwo", 1000, "one|two")]
    [InlineData("a  b", 20, "a|b")]                              // the spaces at the break are not carried over
    public void WrapsAtSpacesThenBetweenLetters(string text, float width, string expected)
    {
        var layout = Lay(text, width, 500);
        Assert.Equal(expected.Split('|'), Lines(layout));
        Assert.All(layout.glyphs, g => Assert.True(g.x + g.advance <= width + 0.01f || g.codepoint == ' '));
    }

    [Fact]
    public void WithoutWrappingALineRunsPastTheRectangle()
    {
        var layout = Lay("gems and keys", 50, 500, wrap: false);
        Assert.Single(Lines(layout));
        // 13 characters of 10 units: the extent measures the text itself, not the 50-unit
        // rectangle.
        Assert.Equal(130, layout.extent.X, 3);
    }

    /// <summary>
    /// The spare room is 100 - 30 = 70 across and 100 - 23 = 77 down; centred anchors take half of
    /// it, 35 and 38.5.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 35, 0)]
    [InlineData(TextAnchor.UpperRight, 70, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 38.5f)]
    [InlineData(TextAnchor.MiddleCenter, 35, 38.5f)]
    [InlineData(TextAnchor.MiddleRight, 70, 38.5f)]
    [InlineData(TextAnchor.LowerLeft, 0, 77)]
    [InlineData(TextAnchor.LowerCenter, 35, 77)]
    [InlineData(TextAnchor.LowerRight, 70, 77)]
    public void AnchorsPlaceTheBlockInTheRectangle(TextAnchor anchor, float x, float top)
    {
        // "abc" is 30 wide in a 100 x 100 box; one line is 23 high (20 x 1.15).
        var layout = Lay("abc", 100, 100, anchor: anchor);
        Assert.Equal(x, layout.glyphs[0].x, 3);
        // Works back from baseline to line top: 16 of ascent, then half of the 3 units by which
        // the line is taller than the text. A line at the top has its baseline at 17.5.
        float lineTop = layout.glyphs[0].baseline - 0.8f * 20 - (23 - 20) / 2f;
        Assert.Equal(top, lineTop, 3);
    }

    [Fact]
    public void RightAlignedLinesEndFlushWithoutTheirTrailingSpace()
    {
        var layout = Lay("gems and keys", 100, 500, anchor: TextAnchor.UpperRight);
        var firstLine = layout.glyphs.Where(g => g.baseline == layout.glyphs[0].baseline && g.codepoint != ' ').ToList();
        // "gems and" is 80 wide, so it starts at 20 and its "d" ends at 100; counting the space
        // would end it at 90.
        Assert.Equal(100, firstLine[^1].x + firstLine[^1].advance, 3);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFitsAndLeavesFittingTextAlone()
    {
        var fits = Lay("abc", 100, 100, size: 20, bestFit: true);
        Assert.Equal(20, fits.fontSize);

        // At size 40 a single line is already 46 high, too tall for the box of 30.
        var shrunk = Lay("a long label that cannot fit", 100, 30, size: 40, bestFit: true, wrap: true);
        Assert.True(shrunk.fontSize < 40);
        Assert.InRange(shrunk.extent.Y, 0, 30.01f);
        Assert.InRange(shrunk.extent.X, 0, 100.01f);
        // Not smaller than needed: a little larger no longer fits.
        var larger = Lay("a long label that cannot fit", 100, 30, size: shrunk.fontSize * 1.05f);
        Assert.True(larger.extent.Y > 30 || larger.extent.X > 100);

        // Eleven letters at size 40 are 220 wide and may not wrap, so only a size of about 9 fits
        // in 50.
        var oneLine = Lay("unbreakable", 50, 100, size: 40, bestFit: true, wrap: false);
        Assert.InRange(oneLine.extent.X, 0, 50.01f);
    }

    [Fact]
    public void RichRunsCarryTheirStyleSizeAndLink()
    {
        var layout = Lay("a<b>b</b><size=40>c</size><color=#FF0000>d</color><link=\"faq\">e</link>", 1000, 100, rich: true);
        Assert.Equal("abcde", string.Concat(layout.glyphs.Select(g => (char)g.codepoint)));
        Assert.True(layout.glyphs[1].bold);
        // A bold advance of 0.6 at size 20.
        Assert.Equal(12, layout.glyphs[1].advance, 3);
        Assert.Equal(40, layout.glyphs[2].size);
        Assert.Equal(new Color(1, 0, 0, 1), layout.glyphs[3].color);
        Assert.Equal("faq", layout.glyphs[4].link);
        // One baseline for the mixed sizes.
        Assert.Single(layout.glyphs.Select(g => g.baseline).Distinct());
    }

    [Fact]
    public void LinkAtFindsTheLinkUnderAPoint()
    {
        var layout = Lay("read the <link=\"faq\">faq</link> now", 1000, 100, rich: true);
        var f = layout.glyphs.First(g => g.link == "faq");
        // Five units above the baseline lies inside the letters, whose ascent is 16.
        float middle = f.baseline - 5;
        Assert.Equal("faq", layout.LinkAt(new Vector2(f.x + 1, middle), Metrics));
        Assert.Null(layout.LinkAt(new Vector2(1, middle), Metrics));
        Assert.Null(layout.LinkAt(new Vector2(f.x + 1, middle + 200), Metrics));
    }
}
