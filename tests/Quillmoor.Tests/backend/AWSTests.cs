/*
 * Drives the AWS gateway component against an in-memory HTTP backend, with a lock-step network
 * that advances frames until replies arrive. Activating the gateway sends a launch event, so the
 * tests first wait for it with SettleEvents(1); later counts of invocations and events include it.
 * Replies sets the body that following invocations receive, and Settle runs the loop until
 * callbacks or requests have shown up. Exceptions that reach the main thread are collected in
 * _raised instead of ending the run.
 */
using System.Net;
using System.Text;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.backend;

public class AWSTests : IDisposable
{
    private readonly World _world = TestWorld.New();
    private readonly LockStep _network;
    private readonly FakeBackend _backend = new();
    private readonly AWS _aws;
    /// <summary>
    /// Captured by the field initialiser, which runs before the constructor replaces the static
    /// handler, so Dispose can put the earlier one back.
    /// </summary>
    private readonly Action<Exception> _onError = MainThread.OnError;
    private readonly List<Exception> _raised = new();

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmoor-aws-tests-" + Guid.NewGuid().ToString("N"));

    public AWSTests()
    {
        // The device identifier lives in the data folder; a folder of its own keeps it off other tests' leftovers.
        Quillmoor.platform.Device.SetDataFolder(_folder);
        _network = new LockStep(_world);
        MainThread.OnError = _raised.Add;
        var go = new GameObject("Gateway");
        // The gateway is added to an inactive object and activated last, when the client on the
        // fake backend is already installed, so its launch event goes to _backend.
        go.SetActive(false);
        TestWorld.UseFunctions(new HttpClient(_backend));
        _aws = go.AddComponent<AWS>();
        go.SetActive(true);
    }

    public void Dispose()
    {
        _network.Dispose();
        GameObject.DestroyImmediate(_aws.gameObject);
        MainThread.OnError = _onError;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Turns a completion that does not come within the limit into a failed assertion instead of a
    /// test that hangs.
    /// </summary>
    private void Settle(Func<bool> done) => Assert.True(_network.RunUntil(done, 60), "no completion arrived");

    /// <summary>
    /// Builds a new response for each invocation, because several calls in one test share the same
    /// body text. The body goes out as raw UTF-8 bytes with no content type.
    /// </summary>
    private void Replies(string body) => _backend.Reply = _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };

    /// <summary>
    /// Pairs each request with its body by position, since the backend fills both lists in step.
    /// The index is taken before the filter; taken after it, it would point at the wrong body once
    /// another function had been invoked.
    /// </summary>
    private List<EventInfo> Events() => _backend.Invocations
        .Select((r, i) => (r, i))
        .Where(x => x.r.RequestUri!.AbsolutePath.Contains("Framework-RecordEvent"))
        .Select(x => WireJson.ReadUtf8<EventInfo>(_backend.Bodies[x.i]))
        .ToList();

    /// <summary>
    /// Accepts more events than asked for, so tests that need an exact number must check it
    /// themselves afterwards.
    /// </summary>
    private void SettleEvents(int count) => Settle(() => Events().Count >= count);

    [Fact]
    public void An_error_reply_reaches_each_variant_as_its_message()
    {
        // The launch event gets the default reply before the error body is set, so it does not
        // take part in what follows.
        SettleEvents(1);
        Replies("""{"errorMessage":"Not enough gems.","errorType":"Refused"}""");
        (string? err, useGemsResponse? r)? typed = null;
        (string? err, string? text)? reply = null;
        // Success is reported as null, so the variable starts at a text that no reply gives;
        // otherwise "called with null" and "not called" would look the same.
        string? errorOnly = "unset";
        var successCalled = false;
        var request = new useGemsRequest { UID = "u", hammers = true };
        _aws.CallLambdaFunctionWithTypedCallback<useGemsResponse>("Quillmoor-useGems", request, (e, r) => typed = (e, r));
        _aws.CallLambdaFunctionAndReturnResponse("Framework-CurrencySelected", request, (e, t) => reply = (e, t));
        _aws.CallLambdaFunctionWithCallback("Marrowfen-savePushToken", request, e => errorOnly = e);
        _aws.CallLambdaFunctionWithCallbackIfSuccess("Marrowfen-savePushToken", request, _ => successCalled = true);
        // Five invocations are the launch event plus the four calls. The success-only variant has
        // no callback to wait for when the reply is an error, so its request is awaited by count.
        Settle(() => typed != null && reply != null && errorOnly != "unset" && _backend.Invocations.Count >= 5);
        // One more frame gives a success callback that was queued by mistake the chance to run
        // before the check that it was not called.
        _world.Frame();

        Assert.Equal("Not enough gems.", typed!.Value.err);
        // On an error the typed caller still receives a record, with gems at 0, and not null.
        Assert.Equal(0, typed.Value.r!.gems);
        Assert.Equal(("Not enough gems.", (string?)null), reply!.Value);
        Assert.Equal("Not enough gems.", errorOnly);
        Assert.False(successCalled);
    }

    [Fact]
    public void A_success_reply_reaches_typed_callers_whole_and_text_callers_in_ascii()
    {
        SettleEvents(1);
        const string body = """{"country":"Åland"}""";
        Replies(body);
        (string? err, CountryResponse? r)? typed = null;
        (string? err, string? text)? reply = null;
        string? errorOnly = "unset", success = null;
        _aws.CallLambdaFunctionWithTypedCallback<CountryResponse>("f", new CountryRequest(), (e, r) => typed = (e, r));
        _aws.CallLambdaFunctionAndReturnResponse("f", new CountryRequest(), (e, t) => reply = (e, t));
        _aws.CallLambdaFunctionWithCallback("f", new CountryRequest(), e => errorOnly = e);
        _aws.CallLambdaFunctionWithCallbackIfSuccess("f", new CountryRequest(), s => success = s);
        Settle(() => typed != null && reply != null && errorOnly != "unset" && success != null);

        Assert.Equal((null, "Åland"), (typed!.Value.err, typed.Value.r!.country));
        Assert.Null(reply!.Value.err);
        // In UTF-8 the letter Å takes two bytes, and reading them as ASCII turns each into a
        // question mark. The text caller therefore sees "??land" where the typed caller sees
        // "Åland".
        Assert.Equal("""{"country":"??land"}""", reply.Value.text);
        Assert.Null(errorOnly);
        Assert.Equal("success", success);
    }

    [Fact]
    public void A_reply_that_does_not_parse_is_reported_then_raised_to_the_loop()
    {
        SettleEvents(1);
        Replies("<html>Bad Gateway</html>");
        (string? err, NextTreasureResponse? r)? typed = null;
        _aws.CallLambdaFunctionWithTypedCallback<NextTreasureResponse>("Quillmoor-nextTreasure", new nextTreasureRequest(), (e, r) => typed = (e, r));
        Settle(() => typed != null);

        // The caller gets a text naming the response type together with a non-null record, and the
        // same failure also reaches MainThread.OnError exactly once.
        Assert.Contains("NextTreasureResponse", typed!.Value.err);
        Assert.NotNull(typed.Value.r);
        Assert.IsType<FormatException>(Assert.Single(_raised));
    }

    [Fact]
    public void No_reply_at_all_still_reaches_the_caller_as_an_error()
    {
        SettleEvents(1);
        // A 502 with no body leaves nothing to parse, so the error text has to come from the
        // status.
        _backend.Reply = _ => new HttpResponseMessage(HttpStatusCode.BadGateway);
        string? err = null;
        _aws.CallLambdaFunctionWithCallback("Marrowfen-GuestToFBLogin", new MergeAccountRequest(), e => err = e);
        Settle(() => err != null);
        Assert.Contains("502", err);
    }

    [Fact]
    public void Transitions_report_the_screen_left_and_events_carry_the_device_fields()
    {
        SettleEvents(1);
        _aws.RecordTransition("Settings_Popup");
        _aws.RecordTransition("Cashout");
        SettleEvents(3);

        var events = Events();
        var launch = events.Single(e => e.eventDescription == "App_Initialised");
        Assert.Equal((" ", "quillmoor", "", "", ""), (launch.location, launch.gameName, launch.IDFA, launch.deviceModel, launch.os));
        Assert.Equal(Quillmoor.platform.Device.uniqueIdentifier, launch.UID);
        // The second description is the screen being left. The first transition has no earlier
        // screen and reports App_Launch; the second reports Settings_Popup, which the first one
        // entered.
        var transitions = events.Where(e => e.eventDescription == "Transition").Select(e => (e.location, e.eventDescription2));
        Assert.Equal(new[] { ("Settings_Popup", "App_Launch"), ("Cashout", "Settings_Popup") }, transitions);
    }

    [Fact]
    public void Invocations_carry_the_qualifier_an_empty_status_qualifier_leaves_alone()
    {
        SettleEvents(1);
        // The empty qualifier must not replace the one in force, so "a" still goes out with
        // Quillmoor-Dev.
        _aws.setAwsQualifier("");
        _aws.CallLambdaFunctionWithoutCallback("a", new AdCountRequest());
        _aws.setAwsQualifier("Quillmoor-Live");
        _aws.CallLambdaFunctionWithoutCallback("b", new AdCountRequest());
        Settle(() => _backend.Invocations.Count >= 3);
        // The function name is element 3 of the split path: "/2015-03-31/functions/a/invocations"
        // gives an empty element, the version, "functions" and then "a". ToDictionary throws on a
        // repeated name, so each function may be invoked once here.
        var byName = _backend.Invocations.ToDictionary(r => r.RequestUri!.AbsolutePath.Split('/')[3], r => r.RequestUri!.Query);
        Assert.Equal("?Qualifier=Quillmoor-Dev", byName["a"]);
        Assert.Equal("?Qualifier=Quillmoor-Live", byName["b"]);
    }

    [Fact]
    public void A_guest_login_saves_the_token_a_frame_later_and_records_two_guest_events()
    {
        SettleEvents(1);
        var saved = 0;
        AWS.OnTokenSaved += () => saved++;
        _aws.GuestLogin();
        // The token is not reported as saved within the call itself, so code that subscribes right
        // after GuestLogin still hears it.
        Assert.Equal(0, saved);
        _world.Frame();
        _world.Frame();
        Assert.Equal(1, saved);
        // Three events are the launch event and the two guest logins, whose order is checked
        // below.
        SettleEvents(3);
        var logins = Events().Where(e => e.eventDescription == "Login_Guest").Select(e => (e.location, e.eventDescription2)).ToList();
        Assert.Equal(new[] { ("", ""), ("Login_Popup", "Loading_App") }, logins);
    }

    [Fact]
    public void A_facebook_session_adds_its_login_once_and_logout_drops_it()
    {
        SettleEvents(1);
        _aws._fbManager = new FakeFacebook("fb-token");
        var saved = 0;
        AWS.OnTokenSaved += () => saved++;
        _aws.OnFacebookInitComplete();
        // The second completion raises OnTokenSaved again, giving two, but must not record a
        // second login event.
        _aws.OnFacebookInitComplete();
        Assert.True(Quillmoor.platform.Platform.Services.CloudFunctions.HasLogin(CognitoCredentials.FacebookProvider));
        _world.RunFor(0.3);
        Assert.Equal(2, saved);
        // Two events are the launch event and one Facebook login; Assert.Single then fails if a
        // repeated login event has been sent by that time.
        SettleEvents(2);
        Assert.Single(Events(), e => e.eventDescription == "Login_Facebook");

        _aws.logout();
        Assert.False(Quillmoor.platform.Platform.Services.CloudFunctions.HasLogin(CognitoCredentials.FacebookProvider));
    }

    private sealed class FakeFacebook(string token) : IFacebookTokenSource
    {
        public string Token { get; } = token;
    }
}
