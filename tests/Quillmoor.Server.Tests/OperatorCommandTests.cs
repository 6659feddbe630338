/*
 * Runs the message and cash-out commands in-process on a temporary data folder, then checks their
 * exit codes, their printed text and what a server on that folder would read. The run helper
 * appends the folder option and captures both writers, and two short wrappers bind it to one
 * command each. The folder carries state from one call to the next, so results are read back
 * through a new ServerFiles. The exit codes seen here are 0 for done, 1 for an id that cannot be
 * acted on and 2 for refused arguments.
 */
using Orvane;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>The operator's commands on a data folder: the messages every player is handed, and the cash-out claims.</summary>
public sealed class OperatorCommandTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; creating the folder is left to the code under test. The random
    /// part keeps test instances apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmoor-commands-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder or a file still in use raises an IOException, and failing to tidy up
        // should not fail the test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private (int code, string output, string errors) run(Func<string[], TextWriter, TextWriter, int> command, params string[] args)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        var code = command([.. args, "--data", _folder], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private (int code, string output, string errors) messages(params string[] args) => run(MessagesCommand.Run, args);
    private (int code, string output, string errors) cashouts(params string[] args) => run(CashoutsCommand.Run, args);

    /// <summary>What a server on the folder hands to players.</summary>
    private Message[] served => new ServerFiles(_folder).Messages.Get();

    [Fact]
    public void an_added_message_is_handed_out_with_the_next_id_and_a_removed_one_no_longer()
    {
        // A button is written as type|text|link. The link may be left off, as in
        // "secondary|LATER", and the text may be empty, as in "image||" before an address.
        Assert.Equal(0, messages("add", "--type", "toast", "--title", "Double gems!", "--body", "Today only.",
            "--button", "primary|SHOW ME|https://example.com/gems", "--button", "secondary|LATER").code);
        Assert.Equal(0, messages("add", "--type", "fullscreen", "--title", "Sale", "--image", "/pictures/sale.png",
            "--button", "image||https://example.com/sale").code);

        var all = served;
        // Id 1 is the welcome message that a new folder already has, so the two added ones get 2
        // and 3.
        Assert.Equal([1, 2, 3], all.Select(m => m.id));
        var toast = all[1];
        // Parts left out of the command are handed to players as empty strings, not null.
        Assert.Equal(("toast", "Double gems!", "Today only.", ""), (toast.type, toast.title, toast.body, toast.imageURL));
        Assert.Equal([("primary", "SHOW ME", "https://example.com/gems"), ("secondary", "LATER", "")], toast.buttons.Select(b => (b.type, b.text, b.link)));
        Assert.Equal(("", "/pictures/sale.png"), (all[2].body, all[2].imageURL));
        Assert.Contains("Double gems!", messages("list").output);

        Assert.Equal(0, messages("remove", "2").code);
        Assert.Equal([1, 3], new ServerFiles(_folder).Messages.Get().Select(m => m.id));
        Assert.Equal(1, messages("remove", "2").code);
        // Ids keep growing past removed ones, the newest too, so no player mistakes a new message for one already seen.
        Assert.Equal(0, messages("remove", "3").code);
        messages("add", "--type", "inbox", "--title", "Hi", "--body", "There.");
        // Only message 1 was left when this one was added, so counting up from the highest
        // remaining id would have given 2.
        Assert.Equal([1, 4], new ServerFiles(_folder).Messages.Get().Select(m => m.id));
    }

    /// <summary>
    /// Besides the rows explained beside them, these cover an unknown type, a picture from a file
    /// address, a picture path that climbs out of its folder, a script link, a button without
    /// separators and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--type", "banner", "--title", "x", "--body", "y")]
    [InlineData("--title", "x", "--body", "y")] // no type
    [InlineData("--type", "toast", "--title", "x")] // neither body nor picture
    [InlineData("--type", "fullscreen", "--title", "x", "--image", "file:///etc/passwd")]
    [InlineData("--type", "fullscreen", "--title", "x", "--image", "/pictures/../server.secret")]
    [InlineData("--type", "toast", "--title", "x", "--body", "y", "--button", "primary|GO|javascript:alert(1)")]
    [InlineData("--type", "toast", "--title", "x", "--body", "y", "--button", "nothing")]
    [InlineData("--type", "toast", "--title", "x", "--body", "y", "--colour", "red")]
    public void a_bad_message_is_refused_and_changes_nothing(params string[] args)
    {
        var (code, _, errors) = messages(["add", .. args]);

        Assert.Equal(2, code);
        Assert.NotEmpty(errors);
        // Refusal has to come before anything is written, so no half-made message may appear.
        Assert.Equal([1], served.Select(m => m.id)); // the welcome message alone
    }

    [Fact]
    public void claims_are_listed_until_paid_and_a_claim_is_marked_paid_once()
    {
        var files = new ServerFiles(_folder);
        // The store is closed again before any command runs, so the commands open the database for
        // themselves and find finished work.
        using (var store = Store.Open(files.DatabasePath, null))
            store.Run(() =>
            {
                foreach (var (uid, money, currency) in new[] { ("player-1", 25f, "GBP"), ("player-2", 40.5f, "USD") })
                {
                    var a = Accounts.Create(store, uid, Accounts.Guest, new PlayerData { money = money }, "GB", 1_798_000_000, "identity-" + uid);
                    a.Currency = currency;
                    // Both amounts are above the threshold of 20. Saving comes afterwards, so the
                    // stored account has the currency and whatever the claim changed on it.
                    Cashout.Claim(store, a, new CashoutRequest { UID = uid, amount = money, email = uid + "@example.com" }, new gameConfig { cashoutThreshold = 20 }, 1_798_000_000);
                    Accounts.Save(store, a);
                }
                return 0;
            });

        var listed = cashouts("list").output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, listed.Length);
        // Amounts are printed with two decimals, so 40.5 reads 40.50, and tabs separate the
        // columns.
        Assert.Contains("25.00 GBP\tplayer-1@example.com\tpending", listed[0]);
        Assert.Contains("40.50 USD\tplayer-2@example.com\tpending", listed[1]);

        // Claims are numbered from 1 in the order made, so this is player-1's. Paying it again
        // gives 1, the same code as for an unknown id.
        Assert.Equal(0, cashouts("paid", "1").code);
        Assert.Equal(1, cashouts("paid", "1").code);
        Assert.Equal(1, cashouts("paid", "99").code);
        Assert.DoesNotContain("player-1", cashouts("list").output);
        Assert.Contains("player-1@example.com\tpaid", cashouts("list", "--all").output);
        // Text that is not a number is refused as a bad argument, unlike 99, which is well formed
        // but matches no claim.
        Assert.Equal(2, cashouts("paid", "1; DROP TABLE payouts").code);
    }
}
