/*
 * Plays the whole game up to the lobby and checks which money and message screens the server's
 * replies open there, and in what order. Each test scripts its replies and tuning before starting
 * the harness, because start-up already reads them, then runs frames until a popup shows or a
 * request arrives. What the player does is imitated by invoking a button or calling a controller.
 */
using Orvane;
using Orvane.UI;
using Quillmoor.ads;
using Quillmoor.Engine;
using Quillmoor.rewards;
using Quillmoor.Wire;

namespace Quillmoor.Tests.flow;

/// <summary>The money and message screens in the whole game: what the server's replies open in the lobby.</summary>
public class MoneyAndMessagesFlowTests
{
    private const string Messages = "Framework-Messages";

    [Fact]
    public void a_message_of_the_server_appears_in_the_lobby_and_is_reported_seen()
    {
        using var game = new GameHarness();
        // One function serves both the fetch and the seen report. Only the report's body contains
        // lastSeenMessageID, so it gets an empty object and every other call gets the message.
        game.Backend.Answer(Messages, body => body.Contains("lastSeenMessageID") ? "{}" : WireJson.Write(new UserMessage
        {
            lastSeenMessageId = 1,
            global = [new Message { id = 2, type = "fullscreen", title = "Hello", body = "News.", buttons = [new MessageButton { type = "primary", text = "OK" }] }],
        }));
        game.Start().RunToLobby();
        // A first launch's money introduction goes first; the message waits until it is put away.
        Assert.True(game.RunUntil(() => MoneyController.instance.moneyPopup!.activeSelf));
        game.RunFor(1);
        Assert.Null(game.Loading.messaging!._parent!.GetComponentInChildren<MessagePopup>());
        MoneyController.instance.moneyPopup!.SetActive(false);

        // Waits for the report rather than the popup; the report must carry 2, the id of the
        // message shown, not the 1 the server sent as last seen.
        Assert.True(game.RunUntil(() => game.Backend.Bodies(Messages).Any(b => b.Contains("lastSeenMessageID"))));
        var messaging = game.Loading.messaging!;
        var popup = messaging._parent!.GetComponentInChildren<MessagePopup>();
        Assert.NotNull(popup);
        Assert.Equal(("Hello", "News."), (popup._title!.text, popup._body!.text));
        Assert.Equal(2, game.Backend.Last<MessageSeenPayload>(Messages).lastSeenMessageID);
    }

    [Fact]
    public void a_record_past_the_threshold_opens_the_form_over_the_lobby_and_a_first_launch_introduces_money()
    {
        using var game = new GameHarness();
        game.Tuning.cashoutThreshold = 5;
        // 7.5 is past the threshold of 5, and the harness's default check-in reply gives GBP,
        // hence £7.50 on the form.
        game.Backend.Player.money = 7.5f;
        game.Start().RunToLobby();

        var form = CashOutForm.instance;
        Assert.True(game.RunUntil(() => form._cashoutPopup!.activeSelf));
        Assert.True(MoneyController.instance.moneyPopup!.activeSelf);
        Assert.Equal("£7.50", Ui(form._cashoutPopup!, "Amount").text);
    }

    [Fact]
    public void with_no_currency_known_the_lobby_money_counter_asks_for_one_before_the_cash_out_information()
    {
        using var game = new GameHarness();
        // Replaces the default reply, which names GBP, and so has to be in place before Start.
        game.Backend.Answer("Framework-InitCheck", _ => """{"currency":"","newUser":true,"DBID":"db-1","country":"GB"}""");
        game.Start().RunToLobby();

        var counter = Quillmoor.scenes.Ui.Find(game.Loading.lobby, "Money")!.GetComponent<Engine.UI.Button>()!;
        counter.onClick.Invoke();
        var currency = CurrencyController.instance;
        Assert.True(game.RunUntil(() => currency.showingPopup()));
        currency.setSelected("AUD");
        currency.currencyConfirmed();

        Assert.True(game.RunUntil(() => CashOutForm.instance._cashoutInfoPopup!.activeSelf));
        Assert.Equal("AUD", game.Backend.Last<CurrencyRequest>("Framework-CurrencySelected").currencySelected);
        Assert.StartsWith("$", Ui(CashOutForm.instance._cashoutInfoPopup!, "Amount").text);
    }

    /// <summary>
    /// The helper's name hides the scene class Ui inside this class, so that class is written with
    /// its namespace.
    /// </summary>
    private static Engine.UI.Text Ui(GameObject root, string name) => Quillmoor.scenes.Ui.Find(root, name)!.GetComponent<Engine.UI.Text>()!;
}
