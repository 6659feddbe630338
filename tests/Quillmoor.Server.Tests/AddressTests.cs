/*
 * Holds EmailAddress.IsValid to the form's regular expression in two ways: a table of chosen
 * addresses with their expected answers, and 40,000 generated short texts on which both must
 * agree. The table also covers what the comparison leaves out: a final line break, total length,
 * and a text that the expression is too slow to refuse.
 */
using System.Text.RegularExpressions;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>The cash-out address rule: the language of the form's pattern, checked in one pass.</summary>
public class AddressTests
{
    // The form's pattern as a backtracking matcher; only ever run here on short texts.
    private static readonly Regex Pattern = new(
        """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    // Takes the pattern seconds to refuse: every label's letters can be split two ways.
    internal static readonly string Hostile = "a@" + string.Concat(Enumerable.Repeat("aaaa.", 14)) + "-";

    /// <summary>
    /// The long rows sit on both sides of a limit. A last label may have 24 characters, the
    /// pattern's 1 + 22 + 1, but not 25. The final pair totals 64 + 1 + 63 + 1 + 63 + 1 + 58 + 3 =
    /// 254 characters, which is accepted, and 255, which is not; that limit is not in the pattern.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "a@b.co", true },
        { "A@B.CO", true },
        { "first.last+tag@mail.example.co.uk", true },
        { "o'neil_x@sub-domain.example", true },
        { "\"quoted @ \\\" text\"@example.com", true },
        { "a@[192.168.0.1]", true },
        { "a@b." + new string('c', 24), true },
        { "a..b@c.co", false },
        { ".a@c.co", false },
        { "a.@c.co", false },
        { "ab@cdef", false },
        { "ab@cd.e", false },
        { "a@b." + new string('c', 25), false },
        { "a@b.c-", false },
        { "a@[1.2.3]", false },
        { "a@[1.2.3.4444]", false },
        { "\"a\\\"@b.co", false },
        { "\"\"@b.co", false },
        { "a@b@c.co", false },
        { "", false },
        // The pattern's end also matches before a final line break; a payout address holds none.
        { "a@b.co\n", false },
        { Hostile, false },
        { new string('a', 64) + "@" + new string('b', 63) + "." + new string('c', 63) + "." + new string('d', 58) + ".co", true },
        { new string('a', 64) + "@" + new string('b', 63) + "." + new string('c', 63) + "." + new string('d', 59) + ".co", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Accepts_the_forms_language(string address, bool valid) => Assert.Equal(valid, EmailAddress.IsValid(address));

    [Fact]
    public void Agrees_with_the_forms_pattern_on_many_short_texts()
    {
        // The characters beyond ASCII matter because .NET's \w and \d also match Unicode letters,
        // marks and digits, and ignoring case makes the Kelvin sign equal to k.
        const string alphabet = "aZ9._-+\"\\@[].!~é\u212A\u0301٣ \n";
        var rng = new Random(12);
        var seeds = new[] { "a@b.co", "\"x\"@b.co", "a@[1.2.3.4]", "ab.cd@ef-g.hi.jk" };
        for (var n = 0; n < 40_000; n++)
        {
            // Purely random texts are seldom valid, so every other text is a valid address with
            // one or two edits, which stays close to the border between right and wrong.
            var text = n % 2 == 0
                ? new string(Enumerable.Range(0, rng.Next(1, 12)).Select(_ => alphabet[rng.Next(alphabet.Length)]).ToArray())
                : Mutate(seeds[rng.Next(seeds.Length)], rng, alphabet);
            if (text.EndsWith('\n')) continue;
            Assert.True(Pattern.IsMatch(text) == EmailAddress.IsValid(text), $"disagree on {Regex.Escape(text)}");
        }
    }

    private static string Mutate(string seed, Random rng, string alphabet)
    {
        var chars = seed.ToList();
        for (var k = rng.Next(1, 3); k > 0; k--)
        {
            var at = rng.Next(chars.Count + 1);
            // The position may be one past the last character. That is a place to insert but not
            // to remove, so the removal checks it first.
            if (rng.Next(2) == 0 && at < chars.Count) chars.RemoveAt(at);
            else chars.Insert(at, alphabet[rng.Next(alphabet.Length)]);
        }
        return new string(chars.ToArray());
    }
}
