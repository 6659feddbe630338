/*
 * Exercises push delivery from both ends: devices register and poll over HTTP, while the
 * operator's send command runs in this process on the same data folder and database. A
 * registration gives a token and a position, and a poll asks for messages after a position. The
 * position in one reply is passed to the next poll, which is how a device avoids reading a message
 * twice. The tests sit in a generic base class, and the two sealed subclasses run them against
 * different servers.
 */
using System.Net;
using System.Net.Http.Headers;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>The push service and the operator's command that feeds it.</summary>
public abstract class PushTests<TServer> : IAsyncLifetime where TServer : TestServer, new()
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests do not share this server
    /// object.
    /// </summary>
    private readonly TServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();
    public Task DisposeAsync() => _server.DisposeAsync();

    private async Task<PushRegisterResponse> Register()
    {
        var r = await _server.Http.PostAsync(new Uri(_server.BaseAddress, "push/register"), new StringContent("{}"));
        r.EnsureSuccessStatusCode();
        return WireJson.Read<PushRegisterResponse>(await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The body is read only on success; a refusal gives its status and null, so callers that go
    /// straight to the messages must expect success.
    /// </summary>
    private async Task<(HttpStatusCode, PushPollResponse?)> Poll(string token, long after)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseAddress, $"push/poll?after={after}"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var r = await _server.Http.SendAsync(request);
        return (r.StatusCode, r.IsSuccessStatusCode ? WireJson.Read<PushPollResponse>(await r.Content.ReadAsStringAsync()) : null);
    }

    private (int code, string output, string error) Command(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        // With no database named the option is left out altogether, and the command has only the
        // data folder to go by.
        string[] database = _server.Database == null ? [] : ["--database", _server.Database];
        int code = PushCommand.Run(["send", "--data", _server.Folder, .. database, .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task A_message_sent_by_the_command_reaches_a_waiting_device_and_a_broadcast_reaches_every_one()
    {
        var one = await Register();
        var two = await Register();
        Assert.NotEqual(one.token, two.token);

        // Left unawaited on purpose: the poll is started before the command runs, and its reply is
        // collected afterwards.
        var waiting = Poll(one.token, one.after);
        var (code, output, _) = Command("--token", one.token, "--from", "Ops", "--title", "Hi", "--body", "A chest is waiting!");
        Assert.Equal(0, code);
        Assert.Contains("sent to 1 device", output);
        var (status, reply) = await waiting;
        Assert.Equal(HttpStatusCode.OK, status);
        var m = Assert.Single(reply!.messages);
        Assert.Equal(("Ops", "Hi", "A chest is waiting!"), (m.from, m.title, m.body));

        Assert.Equal(0, Command("--all", "--body", "Everyone dig!").code);
        // Polling from reply.after skips "Hi", which the first device already has; the second
        // device still polls from its registration, so a misdirected "Hi" would show up here.
        var first = (await Poll(one.token, reply.after)).Item2!;
        var second = (await Poll(two.token, two.after)).Item2!;
        Assert.Equal(["Everyone dig!"], first.messages.Select(x => x.body));
        // The device that was not addressed gets only the broadcast.
        Assert.Equal(["Everyone dig!"], second.messages.Select(x => x.body));
    }

    [Fact]
    public async Task Unknown_tokens_bad_bodies_and_bad_usage_are_refused()
    {
        Assert.Equal(HttpStatusCode.NotFound, (await Poll("qmp1.nothing", 0)).Item1);
        Assert.Equal(HttpStatusCode.NotFound, (await Poll("", 0)).Item1);

        var device = await Register();
        // Exit code 2 marks a command that is wrong in itself: no body, a blank or overlong one,
        // two kinds of target, an unknown option. Code 1 marks a well-formed command whose token
        // or account is not found.
        Assert.Equal(2, Command("--token", device.token).code);
        Assert.Equal(2, Command("--token", device.token, "--body", "  ").code);
        var huge = Command("--token", device.token, "--body", new string('x', PushEndpoint.MaxBody + 1));
        Assert.Equal(2, huge.code);
        Assert.Contains("at most 4096", huge.error);
        Assert.Equal(1, Command("--token", "qmp1.nothing", "--body", "hi").code);
        Assert.Equal(1, Command("--account", "nobody", "--body", "hi").code);
        Assert.Equal(2, Command("--all", "--token", device.token, "--body", "hi").code);
        Assert.Equal(2, Command("--bogus").code);
        // Nothing of that was queued.
        Assert.Equal(0L, _server.Sql<long>("SELECT COUNT(*) FROM push_messages"));
    }

    [Fact]
    public async Task An_account_is_reached_through_the_tokens_the_game_registered_for_it()
    {
        var device = await Register();
        var guest = await _server.Guest();
        await guest.CheckIn();
        (await guest.Invoke("Marrowfen-savePushToken", new setPushTokenRequest { FBid = guest.Uid, pushToken = device.token, gameName = "quillmoor" }))
            .As<object>();
        // The command is given only the account's uid, so the message can reach this device only
        // through the token saved above.
        Assert.Equal(0, Command("--account", guest.Uid, "--body", "Your treasure awaits").code);
        Assert.Equal(["Your treasure awaits"], (await Poll(device.token, device.after)).Item2!.messages.Select(m => m.body));
    }
}

public sealed class PushTestsOnSqlite : PushTests<TestServer>;

public sealed class PushTestsOnPostgres : PushTests<PostgresTestServer>;
