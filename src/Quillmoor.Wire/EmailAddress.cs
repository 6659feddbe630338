using System.Globalization;

namespace Quillmoor.Wire;

/// <summary>
/// The cash-out address rule, checked in one pass over the text. It accepts the language of the form's pattern
/// (a quoted or dot-atom local part, a bracketed dotted quad or dotted labels ending in a 2-24 character label,
/// case ignored) without a backtracking matcher, whose time on some 70-character texts runs to seconds.
/// </summary>
public static class EmailAddress
{
    /// <summary>The longest address a payout accepts.</summary>
    public const int MaxLength = 254;

    public static bool IsValid(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength) return false;
        var domain = text[0] == '"' ? QuotedLocalEnd(text) : AtomLocalEnd(text);
        return domain > 0 && IsDomain(text.AsSpan(domain));
    }

    // Where the domain starts after a quoted local part, or -1. The domain can hold no '@', so only the
    // last '"@' can end the quote.
    private static int QuotedLocalEnd(string s)
    {
        var close = s.LastIndexOf("\"@", StringComparison.Ordinal);
        if (close < 2 || s[close - 1] == '\\' || s.AsSpan(1, close - 1).Contains('\n')) return -1;
        return close + 2;
    }

    // Where the domain starts after a dot-atom local part, or -1: the part ends at the first '@'.
    private static int AtomLocalEnd(string s)
    {
        var at = s.IndexOf('@');
        if (at < 1 || !IsAlnum(s[0]) || !IsAlnum(s[at - 1])) return -1;
        for (var i = 1; i < at; i++)
        {
            var c = s[i];
            if (c == '.' ? s[i + 1] == '.' : !IsWord(c) && !"-!#$%&'*+/=?^`{}|~".Contains(c)) return -1;
        }
        return at + 1;
    }

    private static bool IsDomain(ReadOnlySpan<char> d)
    {
        if (d.Length > 0 && d[0] == '[') return IsBracketedQuad(d);
        var last = d.LastIndexOf('.');
        if (last < 0 || !IsLastLabel(d[(last + 1)..])) return false;
        foreach (var range in d[..last].Split('.'))
        {
            var label = d[..last][range];
            if (label.Length == 0 || !IsAlnum(label[0])) return false;
            foreach (var c in label[1..])
                if (c != '-' && !IsWord(c)) return false;
        }
        return true;
    }

    private static bool IsLastLabel(ReadOnlySpan<char> label)
    {
        if (label.Length is < 2 or > 24 || !IsAlnum(label[0]) || !IsAlnum(label[^1])) return false;
        foreach (var c in label)
            if (c != '-' && !IsAlnum(c)) return false;
        return true;
    }

    // "[" four groups of one to three digits joined by dots "]", and nothing after.
    private static bool IsBracketedQuad(ReadOnlySpan<char> d)
    {
        if (d.Length < 9 || d[^1] != ']') return false;
        var groups = 0;
        foreach (var range in d[1..^1].Split('.'))
        {
            var group = d[1..^1][range];
            if (++groups > 4 || group.Length is < 1 or > 3) return false;
            foreach (var c in group)
                if (!char.IsDigit(c)) return false;
        }
        return groups == 4;
    }

    // A letter or digit of the Latin alphabet, case ignored (the Kelvin sign folds to k).
    private static bool IsAlnum(char c) => char.IsAsciiLetterOrDigit(c) || c == '\u212A';

    private static bool IsWord(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.ConnectorPunctuation => true,
        _ => false,
    };
}
