/*
 * Shows a modal login panel over the game and reports the outcome through one callback. Show
 * creates a root object, hands the SDK and callback to the component, and then builds the whole
 * panel in code. Picking an account or submitting the form locks the controls and sends a request
 * to the SDK, and both requests come back through the same answer handler. An error unlocks the
 * controls for another try, while success or the cancel button goes to Finish, which destroys the
 * root and calls back. A finished flag makes later answers and repeated finishes harmless.
 */
using System.Numerics;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.scenes;
using Quillmoor.Wire;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.platform;

/// <summary>
/// The desktop login SDK's own screen, drawn over the game: the accounts made on this computer, and a form for
/// a new account (a name and an e-mail address). It ends once, with a token, or cancelled.
/// </summary>
public sealed class SignInScreen : Component
{
    /// <summary>Above everything the game draws, the stand-in ad included.</summary>
    public const int SortingOrder = 90;
    public const int MaxAccountsShown = 3;
    private const int PanelWidth = 680, RowStep = 86;
    private static readonly Color Brand = Color.FromBytes(46, 92, 170);
    private static readonly Color Field = Color.FromBytes(245, 247, 252);

    public InputField nameField = null!, emailField = null!;
    public Text message = null!;
    public readonly List<Button> accountButtons = new();
    public Button createButton = null!, cancelButton = null!;

    /// <summary>The screen on show, if any.</summary>
    public static SignInScreen? Showing => _showing.Value is { IsDestroyed: false } s ? s : null;
    private static readonly PerWorld<SignInScreen?> _showing = new(() => null);

    private DesktopLoginSdk _sdk = null!;
    private Action<LoginResult> _done = _ => { };
    private bool _finished;

    internal static SignInScreen Show(DesktopLoginSdk sdk, Action<LoginResult> done)
    {
        // Its own root, so that it covers whatever scene the game shows.
        var root = new GameObject("SignInScreen");
        Ui.Layer(root.transform, "Layer", SortingOrder, new Color(0.05f, 0.08f, 0.16f, 0.86f));
        var screen = root.AddComponent<SignInScreen>();
        // The SDK must be set before Build, which reads its account list straight away.
        screen._sdk = sdk;
        screen._done = done;
        screen.Build(root.transform.GetChild(0));
        _showing.Value = screen;
        return screen;
    }

    private void Build(Transform root)
    {
        // Takes the end of the list and turns it round, so accounts A, B, C, D, E are shown as E,
        // D, C.
        var known = _sdk.Accounts.TakeLast(MaxAccountsShown).Reverse().ToList();
        // The panel is as tall as its rows: the header, one row per known account (or the note that there is
        // none), then the form.
        float rows = RowStep * (Math.Max(1, known.Count) - 1);
        // With no account or one, rows is 0 and the panel is 840 high; with three, rows is 172 and
        // it is 1012. Positions are measured from the centre, so top is 420 or 506.
        var size = new Vector2(PanelWidth, 840 + rows);
        var panel = Ui.Panel(root, "Panel", Vector2.Zero, size, Color.white, Brand).transform;
        float top = size.Y / 2;
        var header = Ui.Picture(panel, "Header", new Vector2(0, top - 62), new Vector2(PanelWidth - 40, 104), Art.Button(PanelWidth - 40, 104, Brand));
        header.preserveAspect = false;
        Ui.Label(header.transform, "Title", new Vector2(0, 3), new Vector2(560, 80), "LOG IN", 54);
        Ui.Label(panel, "Subtitle", new Vector2(0, top - 150), new Vector2(600, 56), "Keep your treasures safe on every device.", 28,
            Palette.Ink, outlined: false, bold: false);

        Ui.Label(panel, "KnownTitle", new Vector2(0, top - 212), new Vector2(600, 44), "ON THIS COMPUTER", 28, Brand, outlined: false);
        for (int i = 0; i < known.Count; i++)
        {
            // A local for each pass, because the click handler runs after the loop, when i has
            // already moved past the last account.
            var account = known[i];
            var button = Ui.Button(panel, "Account" + (i + 1), new Vector2(0, top - 275 - RowStep * i), new Vector2(580, 76), "", Palette.Calm,
                () => pick(account));
            Ui.Label(button.transform, "Text", new Vector2(0, 3), new Vector2(540, 66), describe(account), 30);
            accountButtons.Add(button);
        }
        if (known.Count == 0)
            Ui.Label(panel, "NoAccounts", new Vector2(0, top - 275), new Vector2(560, 60), "No accounts on this computer yet.", 28,
                Palette.Ink.WithAlpha(0.6f), outlined: false, bold: false);

        // The form moves down by the same extra height the panel gained. With three accounts it
        // starts at 506 - 375 - 172 = -41, and the cancel button's lower edge lies 38 above the
        // panel's bottom, just as with one account.
        float form = top - 375 - rows;
        Ui.Label(panel, "NewTitle", new Vector2(0, form), new Vector2(600, 44), "NEW ACCOUNT", 28, Brand, outlined: false);
        nameField = field(panel, "NameField", new Vector2(0, form - 68), "Your name", 64);
        emailField = field(panel, "EmailField", new Vector2(0, form - 156), "E-mail address", 254);
        message = Ui.Label(panel, "Message", new Vector2(0, form - 226), new Vector2(600, 50), "", 26, Palette.Stop, outlined: false, bold: false);
        createButton = Ui.Button(panel, "CreateButton", new Vector2(0, form - 296), new Vector2(480, 92), "CREATE AND LOG IN", Palette.Go, create, 36);
        cancelButton = Ui.Button(panel, "CancelButton", new Vector2(0, form - 392), new Vector2(280, 70), "CANCEL", Palette.Stop,
            () => Finish(new LoginResult(null, "Login cancelled.", Cancelled: true)), 30);
    }

    /// <summary>
    /// Shortens long values to fit one button line: a name of 30 characters becomes its first 24
    /// and an ellipsis. An account with an empty address shows its name alone, without the
    /// separator.
    /// </summary>
    private static string describe(StoredLogin a)
    {
        var name = a.name.Length > 24 ? a.name[..24] + "…" : a.name;
        return a.email.Length > 0 ? $"{name}  ·  {(a.email.Length > 28 ? a.email[..28] + "…" : a.email)}" : name;
    }

    private static InputField field(Transform parent, string name, Vector2 at, string hint, int limit)
    {
        var box = Ui.Panel(parent, name, at, new Vector2(560, 76), Field, Color.FromBytes(150, 165, 200));
        var text = Ui.Label(box.transform, "Text", new Vector2(0, 2), new Vector2(520, 60), "", 32, Palette.Ink, outlined: false, alignment: TextAnchor.MiddleLeft, bold: false);
        text.bestFit = true;
        var placeholder = Ui.Label(box.transform, "Placeholder", new Vector2(0, 2), new Vector2(520, 60), hint, 32, Palette.Ink.WithAlpha(0.4f),
            outlined: false, alignment: TextAnchor.MiddleLeft, bold: false);
        var input = box.gameObject.AddComponent<InputField>();
        input.textComponent = text;
        input.placeholder = placeholder;
        input.characterLimit = limit;
        return input;
    }

    private void create()
    {
        // Trimming comes first, so a name made of spaces counts as empty.
        var name = nameField.text.Trim();
        var email = emailField.text.Trim();
        if (name.Length == 0)
        {
            say("Please enter your name.");
            return;
        }
        if (!EmailAddress.IsValid(email))
        {
            say("Please enter your e-mail address, like ann@example.com.");
            return;
        }
        // Both checks return before this point, so a rejected form stays editable and sends
        // nothing.
        busy("Creating your account...");
        _sdk.CreateAccount(name, email, answered);
    }

    private void pick(StoredLogin account)
    {
        busy("Logging in...");
        _sdk.PickAccount(account, answered);
    }

    private void answered(string? error)
    {
        // The cancel button works during a request, so an answer can arrive after the screen has
        // ended; it must not touch destroyed controls or report a second result.
        if (_finished) return;
        if (error == null)
        {
            // A null error means success, but the token is read separately; if there is none, the
            // result carries an error message instead.
            Finish(new LoginResult(_sdk.CurrentAccessToken, _sdk.CurrentAccessToken == null ? "The login gave no valid token." : null));
            return;
        }
        setInteractable(true);
        say(error);
    }

    private void busy(string text)
    {
        setInteractable(false);
        message.color = Palette.Ink;
        message.text = text;
    }

    private void say(string text)
    {
        message.color = Palette.Stop;
        message.text = text;
    }

    /// <summary>
    /// Leaves the cancel button out, so the player can still get away while a request is
    /// unanswered.
    /// </summary>
    private void setInteractable(bool on)
    {
        foreach (var b in accountButtons) b.interactable = on;
        createButton.interactable = on;
        nameField.interactable = emailField.interactable = on;
    }

    /// <summary>Ends the screen with that result (once); a cancel while a request is out still cancels.</summary>
    internal void Finish(LoginResult result)
    {
        if (_finished) return;
        // Set before the callback runs, so a callback that leads back here returns at once.
        _finished = true;
        // Clears the slot only if it still holds this screen, and does so before the callback,
        // which may then show another one without losing its entry.
        if (_showing.Value == this) _showing.Value = null;
        GameObject.Destroy(gameObject);
        _done(result);
    }
}
