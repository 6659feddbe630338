/*
 * Checks the ad service at two levels. Most tests call Decide or Problem directly with settings
 * and a seeded Random, so their draws are repeatable. The last one starts whole servers on
 * temporary folders and compares their HTTP answers, which shows that the settings file and the
 * seed reach the same decision. Decide returns null for a failed load, an unfilled reply for no
 * fill, and otherwise a reply with an ad.
 */
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>What the ad service answers one load, from its settings and the player's consent.</summary>
public class AdServiceTests
{
    private static AdLoadRequest load(string consent, string id = "") =>
        new() { appId = "app", zoneId = "zone", format = "rewarded", consent = consent, advertisingId = id };

    [Fact]
    public void Without_consent_an_ad_is_picked_from_every_topic_and_said_to_be_untargeted()
    {
        // With a fill rate of 1 and a fail rate of 0 each load gets an ad, so the null-forgiving
        // operators below hold.
        var settings = new AdServiceSettings { fillRate = 1, failRate = 0 };
        var random = new Random(3);
        var untargeted = Enumerable.Range(0, 200).Select(_ => AdService.Decide(settings, load("0", "someone"), random, out TimeSpan _)!).ToList();
        Assert.All(untargeted, r => Assert.Equal((true, false), (r.filled, r.targeted)));
        // Two hundred draws have to reach every topic in the settings; both sides are sorted
        // because the order of the draws does not matter.
        Assert.Equal(settings.ads.Select(a => a.topic).Distinct().Order(), untargeted.Select(r => r.ad.topic).Distinct().Order());

        // With consent, one player's ads keep to one topic.
        var targeted = Enumerable.Range(0, 50).Select(_ => AdService.Decide(settings, load("1", "someone"), random, out TimeSpan _)!).ToList();
        Assert.All(targeted, r => Assert.True(r.targeted));
        Assert.Single(targeted.Select(r => r.ad.topic).Distinct());
        // Consent without an identifier is nothing to target by.
        Assert.False(AdService.Decide(settings, load("1"), random, out _)!.targeted);
    }

    /// <summary>
    /// The second row shows that failure wins over a fill rate of 1. The delay is drawn for all
    /// three outcomes, so even a failed load must answer within 0.5 to 2 seconds.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, "no fill")]
    [InlineData(1.0, 1.0, "error")]
    [InlineData(1.0, 0.0, "ad")]
    public void Fill_and_failure_rates_decide_the_answer_and_the_delay_stays_in_its_range(double fill, double fail, string expected)
    {
        var settings = new AdServiceSettings { fillRate = fill, failRate = fail, loadDelayMin = 0.5, loadDelayMax = 2 };
        var reply = AdService.Decide(settings, load("0"), new Random(1), out var delay);
        Assert.InRange(delay.TotalSeconds, 0.5, 2);
        Assert.Equal(expected, reply == null ? "error" : reply.filled ? "ad" : reply.error.ToLowerInvariant());
    }

    /// <summary>
    /// Problem returns null for usable settings and a non-null answer otherwise. The defaults must
    /// pass; a rate of 1.5, a minimum delay above the maximum and an ad without a picture must not.
    /// </summary>
    [Fact]
    public void A_settings_file_with_rates_outside_zero_to_one_or_nameless_entries_is_refused()
    {
        Assert.Null(AdService.Problem(new AdServiceSettings()));
        Assert.NotNull(AdService.Problem(new AdServiceSettings { fillRate = 1.5 }));
        Assert.NotNull(AdService.Problem(new AdServiceSettings { loadDelayMin = 3, loadDelayMax = 1 }));
        Assert.NotNull(AdService.Problem(new AdServiceSettings { ads = [new HouseAd { picture = "", title = "x" }] }));
    }

    [Fact]
    public async Task Two_servers_seeded_alike_answer_the_same_loads_alike()
    {
        async Task<List<string>> answers(int seed)
        {
            var folder = Path.Combine(Path.GetTempPath(), "quillmoor-ads-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            // Loads at once, and fills and failures both likely, so that every draw shows in the answers.
            File.WriteAllText(Path.Combine(folder, AdService.SettingsFile),
                WireJson.Write(new AdServiceSettings { fillRate = 0.5, failRate = 0.2, loadDelayMin = 0, loadDelayMax = 0 }));
            try
            {
                await using var host = await QuillmoorServer.StartAsync(folder, seed: seed);
                using var http = new HttpClient { BaseAddress = host.BaseAddress };
                var replies = new List<string>();
                // The loads go out one after another, because the answers can only be compared if
                // the random draws are made in the same order.
                for (int i = 0; i < 12; i++)
                {
                    using var reply = await http.PostAsync("ads/load", new StringContent(WireJson.Write(load("0"))));
                    // Status and body are kept together, so that a difference in either one shows.
                    replies.Add((int)reply.StatusCode + " " + await reply.Content.ReadAsStringAsync());
                }
                return replies;
            }
            finally
            {
                // The host is disposed when the try block ends, before this runs. A folder that
                // still cannot be deleted must not fail the test.
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }

        var first = await answers(7);
        Assert.Equal(first, await answers(7));
        Assert.NotEqual(first, await answers(8));
    }
}
