using System.Globalization;

namespace Quillmoor.Engine.UI;

/// <summary>A stretch of label text with one style; absent colour or size means the label's own.</summary>
public readonly record struct RichTextRun(string text, bool bold = false, bool italic = false, Color? color = null, float? size = null, string? link = null);

/// <summary>
/// The label markup: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; (or a plain colour name), &lt;size=N&gt; and
/// &lt;link="id"&gt;, each closed by its end tag and nestable. A tag it does not know, or an end tag with
/// nothing open, stays as text, so a player's "&lt;3" survives.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> _names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.black, ["white"] = Color.white, ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0), ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 0.92f, 0.016f), ["orange"] = new(1, 0.65f, 0),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f), ["purple"] = new(0.5f, 0, 0.5f),
    };

    public static List<RichTextRun> Parse(string text)
    {
        var runs = new List<RichTextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>Parses into a list the caller keeps, so a renderer re-laying labels allocates no lists.</summary>
    public static void Parse(string text, List<RichTextRun> into)
    {
        into.Clear();
        int bold = 0, italic = 0;
        var colors = new List<Color>();
        var sizes = new List<float>();
        var links = new List<string>();
        int start = 0, i = 0;

        void Flush(int end)
        {
            if (end <= start) return;
            into.Add(new RichTextRun(text[start..end], bold > 0, italic > 0,
                colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : null, links.Count > 0 ? links[^1] : null));
        }

        while (i < text.Length)
        {
            int close;
            if (text[i] != '<' || (close = text.IndexOf('>', i + 1)) < 0) { i++; continue; }
            var tag = text.AsSpan(i + 1, close - i - 1);
            bool known = true;
            switch (tag)
            {
                case "b": Flush(i); bold++; break;
                case "i": Flush(i); italic++; break;
                case "/b" when bold > 0: Flush(i); bold--; break;
                case "/i" when italic > 0: Flush(i); italic--; break;
                case "/color" when colors.Count > 0: Flush(i); colors.RemoveAt(colors.Count - 1); break;
                case "/size" when sizes.Count > 0: Flush(i); sizes.RemoveAt(sizes.Count - 1); break;
                case "/link" when links.Count > 0: Flush(i); links.RemoveAt(links.Count - 1); break;
                default:
                    int eq = tag.IndexOf('=');
                    if (eq < 0) { known = false; break; }
                    var name = tag[..eq];
                    var value = tag[(eq + 1)..].Trim().Trim('"').Trim('\'').ToString();
                    if (name is "color" && TryColor(value, out var c)) { Flush(i); colors.Add(c); }
                    else if (name is "size" && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) { Flush(i); sizes.Add(s); }
                    else if (name is "link") { Flush(i); links.Add(value); }
                    else known = false;
                    break;
            }
            if (!known) { i++; continue; }
            i = close + 1;
            start = i;
        }
        Flush(text.Length);
    }

    /// <summary>The text a reader sees, tags removed.</summary>
    public static string StripTags(string text)
    {
        var runs = Parse(text);
        return runs.Count == 1 ? runs[0].text : string.Concat(runs.Select(r => r.text));
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColor(string value, out Color color)
    {
        if (_names.TryGetValue(value, out color)) return true;
        color = default;
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!uint.TryParse(value.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (value.Length == 7) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
