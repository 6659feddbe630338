using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// One real host on a loopback port with its own data folder and an SQLite database in it. Digs are made
/// predictable: every dig offers 5 gems, and a key, a chest and 0.5 money whenever the board can hold them.
/// </summary>
public class TestServer : IAsyncLifetime
{
    /// <summary>The PostgreSQL database the host uses, or null for the SQLite file in its data folder.</summary>
    public string? Database { get; protected set; }

    public const string Pool = "eu-west-2:6f0c1b2e-0d1e-4c55-9a37-2f1b7e3c9a11";
    public readonly ManualClock Clock = new();
    public readonly HttpClient Http = new();
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "quillmoor-server-tests-" + Guid.NewGuid().ToString("N"));
    private RunningServer? _server;

    public virtual Uri BaseAddress => _server!.BaseAddress;

    public virtual async Task InitializeAsync()
    {
        WriteTuning(Folder);
        _server = await QuillmoorServer.StartAsync(Folder, "http://127.0.0.1:0", Clock, CancellationToken.None, Database);
    }

    /// <summary>A data folder whose tuning makes every dig offer the same.</summary>
    public static void WriteTuning(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "tuning.json"), WireJson.Write(new ServerTuning
        {
            gemsMin = [5, 5, 5],
            gemsMax = [5, 5, 5],
            keyChance = 100,
            chestChance = 100,
            moneyChance = 100,
            moneyMin = 0.5f,
            moneyMax = 0.5f,
        }));
    }

    /// <summary>Stops the host and starts it again on the same data folder and database, as an operator's restart does.</summary>
    public async Task RestartAsync()
    {
        var address = _server!.BaseAddress;
        await _server.DisposeAsync();
        _server = null;
        // On the same address, so that a request signed before the restart is still one for this host.
        _server = await QuillmoorServer.StartAsync(Folder, address.GetLeftPart(UriPartial.Authority), Clock, CancellationToken.None, Database);
    }

    public virtual async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    public static string NewGuestId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public Task<TestClient> Guest(string? id = null) => TestClient.Create(this, id ?? NewGuestId(), null);

    /// <summary>A new stand-in Facebook user whose credentials carry its login.</summary>
    public async Task<TestClient> LoggedIn(string name = "Ann")
    {
        var login = await Login(name);
        return await TestClient.Create(this, login.userId, login.token);
    }

    public async Task<FacebookLoginResponse> Login(string name)
    {
        var r = await Http.PostAsync(new Uri(BaseAddress, "login/facebook"), new StringContent(WireJson.Write(new FacebookLoginRequest { name = name })));
        r.EnsureSuccessStatusCode();
        return WireJson.Read<FacebookLoginResponse>(await r.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode status, string body, HttpResponseMessage response)> Identity(string operation, object request)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, BaseAddress) { Content = new ByteArrayContent(WireJson.WriteUtf8(request)) };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-amz-json-1.1");
        message.Headers.Add("X-Amz-Target", "AWSCognitoIdentityService." + operation);
        var response = await Http.SendAsync(message);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>Reads or edits the database directly, as an operator would.</summary>
    public T Sql<T>(string sql, params (string, object)[] args)
    {
        if (Database != null) return PostgresSql<T>(sql, args);
        using var c = new SqliteConnection($"Data Source={Path.Combine(Folder, "quillmoor.db")};Pooling=False;Default Timeout=10");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return (T)Convert.ChangeType(cmd.ExecuteScalar() ?? 0L, typeof(T));
    }

    private T PostgresSql<T>(string sql, (string, object)[] args)
    {
        using var c = new Npgsql.NpgsqlConnection(Database);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand(System.Text.RegularExpressions.Regex.Replace(sql, @"\$(\w+)", "@$1"), c);
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n[1..], v is bool b ? (b ? 1L : 0L) : v);
        return (T)Convert.ChangeType(cmd.ExecuteScalar() ?? 0L, typeof(T));
    }

    /// <summary>Holds the database's write lock from another connection, as an operator's tool might, until disposed.</summary>
    public SqliteConnection HoldWriteLock()
    {
        var c = new SqliteConnection($"Data Source={Path.Combine(Folder, "quillmoor.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "BEGIN IMMEDIATE";
        cmd.ExecuteNonQuery();
        return c;
    }

    public void SetPlayer(string uid, PlayerData player) =>
        Sql<long>("UPDATE accounts SET player = $p WHERE uid = $u", ("$p", WireJson.Write(player)), ("$u", uid));
}

/// <summary>The same host over a PostgreSQL database of its own.</summary>
public class PostgresTestServer : TestServer
{
    public override Task InitializeAsync()
    {
        Database = PostgresCluster.NewDatabase();
        return base.InitializeAsync();
    }
}

/// <summary>Two hosts with data folders of their own over one PostgreSQL database, sharing the first one's secret.</summary>
public sealed class TwoInstances : PostgresTestServer
{
    private RunningServer? _second;
    private readonly string _secondFolder = Path.Combine(Path.GetTempPath(), "quillmoor-server-tests-" + Guid.NewGuid().ToString("N"));

    public Uri SecondAddress => _second!.BaseAddress;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        WriteTuning(_secondFolder);
        _second = await QuillmoorServer.StartAsync(_secondFolder, "http://127.0.0.1:0", Clock, CancellationToken.None, Database,
            Path.Combine(Folder, ServerFiles.SecretFile));
    }

    public override async Task DisposeAsync()
    {
        if (_second != null) await _second.DisposeAsync();
        try { Directory.Delete(_secondFolder, recursive: true); } catch (IOException) { }
        await base.DisposeAsync();
    }
}

/// <summary>The reply of one invocation.</summary>
public sealed record Invocation(HttpStatusCode Status, string? FunctionError, string Body, HttpResponseMessage Response)
{
    public T As<T>()
    {
        Assert.Equal(HttpStatusCode.OK, Status);
        Assert.True(FunctionError == null, Body);
        return WireJson.Read<T>(Body);
    }

    public string Refusal()
    {
        Assert.Equal(HttpStatusCode.OK, Status);
        Assert.Equal("Unhandled", FunctionError);
        return WireJson.Read<LambdaError>(Body).errorMessage;
    }
}

/// <summary>A device: its account id and the credentials the identity pool gave it.</summary>
public sealed class TestClient
{
    private readonly TestServer _server;
    public string Uid { get; }
    public string? LoginToken { get; }
    public IdentityCredentials Credentials { get; private set; } = new();

    private TestClient(TestServer server, string uid, string? loginToken)
    {
        _server = server;
        Uid = uid;
        LoginToken = loginToken;
    }

    /// <summary>The identity the pool gave this device.</summary>
    public string IdentityId { get; private set; } = "";

    /// <param name="identity">the identity the device already holds; a new one from the pool when null</param>
    public static async Task<TestClient> Create(TestServer server, string uid, string? loginToken, string? identity = null)
    {
        var client = new TestClient(server, uid, loginToken);
        var logins = loginToken == null ? new Dictionary<string, string>() : new() { ["graph.facebook.com"] = loginToken };
        if (identity == null)
        {
            var (_, idBody, _) = await server.Identity("GetId", new GetIdRequest { IdentityPoolId = TestServer.Pool, Logins = logins });
            identity = WireJson.Read<GetIdResponse>(idBody).IdentityId;
        }
        var (status, body, _) = await server.Identity("GetCredentialsForIdentity", new GetCredentialsForIdentityRequest { IdentityId = identity, Logins = logins });
        Assert.Equal(HttpStatusCode.OK, status);
        var reply = WireJson.Read<GetCredentialsForIdentityResponse>(body);
        (client.Credentials, client.IdentityId) = (reply.Credentials, reply.IdentityId);
        return client;
    }

    /// <summary>This device signing in to a login: the login's credentials, asked for with the identity it holds.</summary>
    public Task<TestClient> SignIn(FacebookLoginResponse login) => Create(_server, login.userId, login.token, IdentityId);

    /// <summary>Another device that knows this one's account identifier, as every analytics event tells it.</summary>
    public Task<TestClient> Impostor() => Create(_server, Uid, LoginToken);

    /// <summary>The host this device's invocations go to; the server's own unless set.</summary>
    public Uri? Via { get; set; }

    public HttpRequestMessage Request(string function, string json, string qualifier = "Quillmoor-Dev")
    {
        var uri = new Uri(Via ?? _server.BaseAddress, $"2015-03-31/functions/{function}/invocations?Qualifier={qualifier}");
        return new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json)) };
    }

    public HttpRequestMessage Signed(string function, string json, DateTimeOffset? at = null)
    {
        var request = Request(function, json);
        SigV4.Sign(request, Encoding.UTF8.GetBytes(json), Credentials.AccessKeyId, Credentials.SecretKey, Credentials.SessionToken,
            "eu-west-2", "lambda", at ?? _server.Clock.Now);
        return request;
    }

    /// <summary>The very bytes of a signed request, as an attacker who captured it would send them again.</summary>
    public static HttpRequestMessage Copy(HttpRequestMessage signed, string json)
    {
        var copy = new HttpRequestMessage(signed.Method, signed.RequestUri) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json)) };
        foreach (var (name, values) in signed.Headers) copy.Headers.TryAddWithoutValidation(name, values);
        return copy;
    }

    public Task<Invocation> Invoke(string function, object record) => InvokeJson(function, WireJson.Write(record));

    public Task<Invocation> InvokeJson(string function, string json) => Send(Signed(function, json));

    public async Task<Invocation> Send(HttpRequestMessage request)
    {
        var response = await _server.Http.SendAsync(request);
        var error = response.Headers.TryGetValues("X-Amz-Function-Error", out var v) ? v.Single() : null;
        return new Invocation(response.StatusCode, error, await response.Content.ReadAsStringAsync(), response);
    }

    public async Task<InitChecksResponse> CheckIn(PlayerData? local = null) =>
        (await Invoke("Framework-InitCheck", new InitChecksRequest { UID = Uid, email = "guest", version = "1.0.0", platform = "Android", gameName = "quillmoor", localInfo = local })).As<InitChecksResponse>();

    public async Task<NextTreasureResponse> Next(nextTreasureRequest? claim = null)
    {
        claim ??= new nextTreasureRequest();
        claim.UID = Uid;
        return (await Invoke("Quillmoor-nextTreasure", claim)).As<NextTreasureResponse>();
    }
}
