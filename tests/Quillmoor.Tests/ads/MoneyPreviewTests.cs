/*
 * Opens the cash-out form through MoneyPreviews and types into its email field, checking that the
 * error mark and the send button follow the text.
 */
using Quillmoor.ads;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.scenes;

namespace Quillmoor.Tests.ads;

/// <summary>The claim form's preview behaves as the game's form does when a player types in it.</summary>
public class MoneyPreviewTests
{
    [Fact]
    public void The_claim_form_preview_checks_the_address_as_it_is_typed()
    {
        var world = TestWorld.New();
        MoneyPreviews.Cashout(world, refused: false);
        world.RunFor(0.5);
        var form = CashOutForm.instance;
        var send = form._cashoutBtn!.GetComponent<Button>()!;

        // Two dots in a row and a domain without a dot: the form has to reject the pair, and the
        // test does not tell which one it caught.
        form._emailField!.text = "pay..me@example";
        world.RunFor(0.1);
        Assert.True(form._emailError!.activeSelf);
        Assert.False(send.interactable);

        form._emailField.text = "pay.me@example.com";
        world.RunFor(0.1);
        Assert.False(form._emailError.activeSelf);
        Assert.True(send.interactable);
    }
}
