namespace Quillmoor.Server.Tests;

public class ReplayWindowTests
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(15);
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private static string Signature(int n) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(n)));

    [Fact]
    public void A_signature_is_refused_again_for_as_long_as_its_date_passes_the_clock_check()
    {
        var window = new ReplayWindow(Lifetime);
        // Dates from both ends of the skew the clock check allows, among others arriving meanwhile.
        var dates = new[] { Start - Lifetime, Start, Start + Lifetime };
        for (var i = 0; i < dates.Length; i++) Assert.NotNull(window.TryAccept(Signature(i), dates[i], Start));
        for (var n = 10; n < 2000; n++) Assert.NotNull(window.TryAccept(Signature(n), Start.AddSeconds(n % 300), Start));

        for (var i = 0; i < dates.Length; i++)
        {
            // Up to the last moment at which the date would still pass, whichever part of the window it lies in.
            var last = dates[i] + Lifetime;
            Assert.Null(window.TryAccept(Signature(i), dates[i], Start));
            Assert.Null(window.TryAccept(Signature(i), dates[i], last));
        }
    }

    [Fact]
    public void A_signature_whose_date_no_longer_passes_is_let_go()
    {
        var window = new ReplayWindow(Lifetime);
        Assert.NotNull(window.TryAccept(Signature(1), Start, Start));
        // Refused by the clock check from here on: kept no longer.
        Assert.NotNull(window.TryAccept(Signature(1), Start, Start + Lifetime + TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public void Signatures_accepted_before_a_restart_are_refused_until_the_latest_expiry_they_were_stored_under()
    {
        // A store keeps one expiry for the signatures of one commit, the latest among them.
        var window = new ReplayWindow(Lifetime);
        var stored = Start + Lifetime + TimeSpan.FromMinutes(10);
        window.Remember([(UInt128.Parse(Signature(1)[..32], System.Globalization.NumberStyles.AllowHexSpecifier), stored)]);

        Assert.Null(window.TryAccept(Signature(1), Start, Start + TimeSpan.FromMinutes(1)));
        Assert.Null(window.TryAccept(Signature(1), Start.AddMinutes(-9), Start + TimeSpan.FromMinutes(5)));
        Assert.NotNull(window.TryAccept(Signature(2), Start, Start));
        Assert.NotNull(window.TryAccept(Signature(1), Start.AddMinutes(20), stored + TimeSpan.FromSeconds(1)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("zz0123456789abcdef0123456789abcdef")]
    public void A_signature_that_is_not_one_is_refused(string signature) =>
        Assert.Null(new ReplayWindow(Lifetime).TryAccept(signature, Start, Start));
}
