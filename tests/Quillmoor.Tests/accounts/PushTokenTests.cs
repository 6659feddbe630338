/*
 * Checks when a push token is sent to the backend: it is held until the check-in has succeeded,
 * then goes out with the account in use at that moment, and a failed check-in keeps it back. Game
 * installs a fake messaging service and scripts the save call, but leaves the harness unstarted so
 * that a test can still change the answers. Tests then issue tokens or messages by hand and step
 * the game's time. Listeners are attached only some time after Start, so a token must not be
 * issued before HasListeners is true.
 */
using Quillmoor.backend;
using Quillmoor.platform;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.accounts;

public class PushTokenTests
{
    private const string Save = "Marrowfen-savePushToken", InitCheck = "Framework-InitCheck";

    private static (GameHarness game, FakePushMessaging push) Game(DependencyStatus status = DependencyStatus.Available)
    {
        var game = new GameHarness();
        var push = new FakePushMessaging { Status = status };
        Platform.Install(game.World, Platform.Services with { PushMessaging = push });
        game.Backend.Answer(Save, _ => "{}");
        return (game, push);
    }

    private static IEnumerable<string> Log => ((FakeLog)Platform.Services.Log).Lines;

    [Fact]
    public void A_token_from_before_the_check_in_is_sent_once_within_4_s_of_it_with_the_account_of_that_moment_and_a_new_token_at_once()
    {
        var (game, push) = Game();
        using var _ = game;
        // This run's check-in fails; the one that succeeds is raised by hand below.
        game.Backend.Answer(InitCheck, _ => ScriptedBackend.Error("later"));
        game.Start();
        Assert.True(game.RunUntil(() => push.HasListeners));
        push.IssueToken("token-one");
        game.RunUntilCalls(InitCheck, 1);
        // Ten seconds is well past the 4 s allowed after a check-in, so no call here means the
        // token is being held, not merely delayed.
        game.RunFor(10);
        game.Settle();
        Assert.Equal(0, game.Backend.Count(Save));

        // The account changed meanwhile: the token goes with the account of the moment it is sent.
        LoginTests.UseSdk(new FakeLoginSdk { CurrentAccessToken = FakeLoginSdk.Token("10001") });
        FacebookManager.usedGuestLogin = false;
        LoadingController.OnUserInitChecksComplete();
        // The 4 s limit and a small margin; the token may go at any time within it.
        game.RunFor(4.05);
        game.Settle();
        Assert.Equal(1, game.Backend.Count(Save));
        var sent = game.Backend.Last<setPushTokenRequest>(Save);
        Assert.Equal(("10001", "token-one", "quillmoor"), (sent.FBid, sent.pushToken, sent.gameName));
        // Another ten seconds show that the token is not sent again.
        game.RunFor(10);
        game.Settle();
        Assert.Equal(1, game.Backend.Count(Save));

        push.IssueToken("token-two");
        // With the check-in already done, a new token gets no delay, so 0.05 s is enough for it to
        // leave.
        game.RunFor(0.05);
        game.RunUntilCalls(Save, 2);
        Assert.Equal("token-two", game.Backend.Last<setPushTokenRequest>(Save).pushToken);
        // Contains compares whole lines here, so the logged line ends after the equals sign and
        // does not show the token.
        Assert.Contains("sent push token to server = ", Log);
    }

    [Fact]
    public void A_failed_check_in_sends_no_token_in_this_run()
    {
        var (game, push) = Game();
        using var _ = game;
        game.Backend.Answer(InitCheck, _ => ScriptedBackend.Error("down"));
        game.Start();
        Assert.True(game.RunUntil(() => push.HasListeners));
        push.IssueToken("token-one");
        game.RunUntilCalls(InitCheck, 1);
        game.RunFor(30);
        game.Settle();
        Assert.Equal(0, game.Backend.Count(Save));
    }

    [Fact]
    public void Without_its_dependencies_the_service_is_never_listened_to()
    {
        var (game, push) = Game(DependencyStatus.UnavailableMissing);
        using var _ = game;
        // The missing dependencies must not keep the game from its lobby; they only cost it the
        // listeners and leave an error line.
        game.Start().RunToLobby();
        Assert.False(push.HasListeners);
        Assert.Contains("error: Could not resolve all Firebase dependencies: UnavailableMissing", Log);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("huge")]
    public void A_message_reaches_the_game_whatever_its_body(string? body)
    {
        var (game, push) = Game();
        using var _ = game;
        game.Start().RunToLobby();
        // "huge" is a marker for a million characters, too long to write in an attribute; null and
        // empty bodies are passed on as they are.
        var text = body == "huge" ? new string('x', 1_000_000) : body!;
        push.Deliver(new PushMessage("7", "Quillmoor team", "Hello", text));
        // The logged line names the sender and not the body, so it is the same for each row.
        Assert.Contains("Received a new message from: Quillmoor team", Log);
    }
}
