using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.Desktop;

/// <summary>Glyph measures of a face, per unit of font size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, bool bold);
    /// <summary>Distance from the top of a line's glyph box down to its baseline.</summary>
    float Ascent { get; }
}

/// <summary>One glyph in place, in the label's rectangle (origin at its top-left corner, x right, y down, canvas units).</summary>
public readonly record struct PlacedGlyph(int codepoint, float x, float baseline, float size, float advance, bool bold, bool italic, Color? color, string? link);

/// <summary>
/// Lays a label out in its rectangle: explicit and word wrapping (long words break between letters), the nine
/// anchors, and shrinking to fit. Pure arithmetic over <see cref="IGlyphMetrics"/>, so it is the same for drawing and for hit tests.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line height as a share of the font size, before the label's own line spacing.</summary>
    public const float LineHeight = 1.15f;

    public readonly List<PlacedGlyph> glyphs = new();
    public int lineCount;
    /// <summary>Size of the laid-out block.</summary>
    public Vector2 extent;
    /// <summary>The font size used, after shrinking to fit.</summary>
    public float fontSize;

    private readonly record struct Ch(int cp, int run);
    private readonly record struct Line(int start, int end, float width, float size);
    private readonly List<Ch> _chars = new();
    private readonly List<Line> _lines = new();
    private IReadOnlyList<RichTextRun> _runs = [];

    public void Build(IReadOnlyList<RichTextRun> runs, Vector2 rect, float size, TextAnchor alignment, bool wrap, float lineSpacing, bool bestFit, IGlyphMetrics metrics)
    {
        _runs = runs;
        _chars.Clear();
        for (int r = 0; r < runs.Count; r++)
            foreach (var rune in runs[r].text.EnumerateRunes())
                if (rune.Value != '\r') _chars.Add(new Ch(rune.Value, r));

        float w = MathF.Abs(rect.X), h = MathF.Abs(rect.Y);
        float scale = 1f;
        if (bestFit && size > 0 && !Fits(Measure(w, size, 1f, wrap, lineSpacing, metrics), w, h))
        {
            // The largest scale that fits, down to one unit of font size.
            float lo = Math.Min(1f, 1f / size), hi = 1f;
            for (int i = 0; i < 14; i++)
            {
                float mid = (lo + hi) / 2;
                if (Fits(Measure(w, size, mid, wrap, lineSpacing, metrics), w, h)) lo = mid;
                else hi = mid;
            }
            scale = lo;
        }
        extent = Measure(w, size, scale, wrap, lineSpacing, metrics);
        fontSize = size * scale;
        Place(w, h, size, scale, alignment, lineSpacing, metrics);
    }

    private static bool Fits(Vector2 e, float w, float h) => e.X <= w + 0.01f && e.Y <= h + 0.01f;

    private float SizeOf(int run, float size, float scale) => (_runs[run].size ?? size) * scale;

    private float AdvanceOf(Ch c, float size, float scale, IGlyphMetrics m) =>
        c.cp == '\n' ? 0 : m.Advance(c.cp, _runs[c.run].bold) * SizeOf(c.run, size, scale);

    /// <summary>Breaks the characters into lines and returns the block's size.</summary>
    private Vector2 Measure(float maxWidth, float size, float scale, bool wrap, float lineSpacing, IGlyphMetrics m)
    {
        _lines.Clear();
        int start = 0;
        while (start <= _chars.Count)
        {
            float width = 0;
            int breakAt = -1; // index just after the last space that may end this line
            int i = start;
            int end = _chars.Count, next = _chars.Count + 1;
            for (; i < _chars.Count; i++)
            {
                var c = _chars[i];
                if (c.cp == '\n') { end = i; next = i + 1; break; }
                float adv = AdvanceOf(c, size, scale, m);
                if (c.cp == ' ') { width += adv; breakAt = i + 1; continue; }
                if (wrap && width + adv > maxWidth + 0.01f && i > start)
                {
                    if (breakAt > start) { end = breakAt; next = breakAt; }
                    else { end = i; next = i; }
                    break;
                }
                width += adv;
            }
            if (i == _chars.Count) { end = _chars.Count; next = _chars.Count + 1; }
            AddLine(start, end, size, scale, m);
            start = next;
        }
        float blockWidth = 0, blockHeight = 0;
        foreach (var l in _lines)
        {
            blockWidth = MathF.Max(blockWidth, l.width);
            blockHeight += l.size * LineHeight * lineSpacing;
        }
        return new Vector2(blockWidth, blockHeight);
    }

    private void AddLine(int start, int end, float size, float scale, IGlyphMetrics m)
    {
        int visibleEnd = end;
        while (visibleEnd > start && _chars[visibleEnd - 1].cp == ' ') visibleEnd--;
        float width = 0, lineSize = 0;
        for (int k = start; k < visibleEnd; k++) width += AdvanceOf(_chars[k], size, scale, m);
        for (int k = start; k < end; k++) lineSize = MathF.Max(lineSize, SizeOf(_chars[k].run, size, scale));
        if (lineSize == 0) lineSize = size * scale;
        _lines.Add(new Line(start, visibleEnd, width, lineSize));
    }

    private void Place(float w, float h, float size, float scale, TextAnchor alignment, float lineSpacing, IGlyphMetrics m)
    {
        glyphs.Clear();
        lineCount = _lines.Count;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => 0, 1 => (h - extent.Y) / 2, _ => h - extent.Y };
        foreach (var line in _lines)
        {
            float lineHeight = line.size * LineHeight * lineSpacing;
            float x = column switch { 0 => 0, 1 => (w - line.width) / 2, _ => w - line.width };
            float baseline = y + (lineHeight - line.size) / 2 + m.Ascent * line.size;
            for (int k = line.start; k < line.end; k++)
            {
                var c = _chars[k];
                var run = _runs[c.run];
                float adv = AdvanceOf(c, size, scale, m);
                glyphs.Add(new PlacedGlyph(c.cp, x, baseline, SizeOf(c.run, size, scale), adv, run.bold, run.italic, run.color, run.link));
                x += adv;
            }
            y += lineHeight;
        }
    }

    /// <summary>The link under a point of the rectangle (origin top-left, y down), or null.</summary>
    public string? LinkAt(Vector2 local, IGlyphMetrics m)
    {
        foreach (var g in glyphs)
        {
            if (g.link == null) continue;
            float top = g.baseline - m.Ascent * g.size;
            if (local.X >= g.x && local.X <= g.x + g.advance && local.Y >= top && local.Y <= top + g.size * LineHeight) return g.link;
        }
        return null;
    }
}
