using Quillmoor.backend;
using Quillmoor.shell;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.shell;

public class SlowReplyTests
{
    [Fact]
    public void A_claim_unanswered_for_half_a_second_shows_the_loading_popup_until_its_reply()
    {
        using var game = new GameHarness();
        game.Tuning.adsBetweenDigs = 0;
        game.Start().RunToLobby();
        game.RunFor(2.1);
        using var hold = game.Backend.HoldReplies();
        game.Backend.Answer("Quillmoor-nextTreasure", _ =>
        {
            hold.Wait();
            return WireJson.Write(new NextTreasureResponse { currentTreasure = new CurrentTreasure { treasure = 6 }, playerData = game.Backend.Player });
        });
        var popup = PopupsManager.instance.loadingPopup!;

        game.Dig.claimGems();
        Assert.True(game.RunUntil(() => AWS.Instance.waitingSince != null), "the claim was not sent");
        game.RunFor(0.4);
        Assert.False(popup.activeSelf);
        game.RunFor(0.2);
        Assert.True(popup.activeSelf);

        hold.Set();
        Assert.True(game.RunUntil(() => !popup.activeSelf), "the popup stayed after the reply");
        Assert.Null(AWS.Instance.waitingSince);
    }
}
