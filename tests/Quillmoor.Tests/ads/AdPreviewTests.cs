/*
 * Runs the ads preview for 22 s of world time, looks at it after 8 s and again at the end, and
 * collects whatever is reported through Faults meanwhile.
 */
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.scenes;

namespace Quillmoor.Tests.ads;

/// <summary>The ads' preview plays its screens in turn without a fault and ends on the test suite over the banner.</summary>
public class AdPreviewTests
{
    [Fact]
    public void The_ads_preview_plays_through_to_the_test_suite_over_the_banner()
    {
        var world = TestWorld.New(seed: 3);
        var faults = new List<string>();
        var report = Faults.Report;
        // The reporter is static: the list takes its place for this test and finally puts it back,
        // even when an assertion fails.
        Faults.Report = faults.Add;
        try
        {
            AdPreviews.Ads(world);
            world.RunFor(8);
            var host = world.Roots.Select(r => r.GetComponent<AdMediationHost>()).Single(h => h != null)!;
            // At 8 s an interstitial is up: not a video, and not yet at its end.
            Assert.True(host.showing && !host.adScreen.video && !host.adScreen.ended);
            world.RunFor(14);
            Assert.False(host.showing);
            Assert.True(host.bannerView.gameObject.activeSelf && host.testSuite.gameObject.activeSelf);
            Assert.Equal(["REWARDED   qm-rewarded-zone", "INTERSTITIAL   qm-interstitial-zone"],
                host.testSuite.zones.Where(z => z.gameObject.activeInHierarchy).Select(z => z.text));
        }
        finally
        {
            Faults.Report = report;
        }
        Assert.Empty(faults);
    }
}
