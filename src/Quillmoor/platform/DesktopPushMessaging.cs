using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Wire;

namespace Quillmoor.platform;

/// <summary>
/// Push messaging on a desktop, delivered by the game's own server: the device registers for a token (kept in an
/// owner-only file in the data folder) and then waits on the server for messages, one long request at a time.
/// A token the server no longer knows is replaced by a new one, which is announced like the first.
/// </summary>
public sealed class DesktopPushMessaging : IPushMessaging, IDisposable
{
    public const string TokenFileName = "push-token";
    private static readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(40), MaxResponseContentBufferSize = LambdaInvoker.MostReplyBytes };
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1), LastRetry = TimeSpan.FromSeconds(30);

    private readonly string? _folder;
    private readonly CancellationTokenSource _stop = new();
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private bool _started;

    public DesktopPushMessaging(string? dataFolder) => _folder = dataFolder;

    /// <summary>Subscribing to it starts the registration and the wait for messages.</summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            _tokenReceived += value;
            Begin();
        }
        remove => _tokenReceived -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    private string? TokenPath => _folder == null ? null : Path.Combine(_folder, TokenFileName);

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        if (_folder == null) return DependencyStatus.Available;
        try
        {
            Directory.CreateDirectory(_folder);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
    });

    private void Begin()
    {
        if (_started) return;
        _started = true;
        _ = Task.Run(() => Run(_stop.Token));
    }

    private async Task Run(CancellationToken ct)
    {
        var (token, after) = Load();
        bool announced = false;
        var wait = FirstRetry;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (token == null)
                {
                    var registered = await Register(ct);
                    (token, after, announced) = (registered.token, registered.after, false);
                    Save(token, after);
                }
                if (!announced)
                {
                    var t = token;
                    MainThread.Post(() => _tokenReceived?.Invoke(this, new TokenReceivedEventArgs(t)));
                    announced = true;
                }
                var poll = await Poll(token, after, ct);
                if (poll == null)
                {
                    // The server has forgotten this token: a new one is registered and announced.
                    token = null;
                    continue;
                }
                foreach (var m in poll.messages)
                {
                    var message = new PushMessage(m.id.ToString(CultureInfo.InvariantCulture), Cut(m.from), Cut(m.title), Cut(m.body));
                    MainThread.Post(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message)));
                }
                if (poll.after != after) Save(token, after = poll.after);
                wait = FirstRetry;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or FormatException or UnauthorizedAccessException)
            {
                // The server is away or answered nonsense: try again later, waiting longer each time.
                try { await Task.Delay(wait, ct); }
                catch (OperationCanceledException) { return; }
                wait = wait * 2 > LastRetry ? LastRetry : wait * 2;
            }
        }
    }

    private static string Cut(string? text) => text == null ? "" : text.Length > PushMessaging.MaxText ? text[..PushMessaging.MaxText] : text;

    private static async Task<PushRegisterResponse> Register(CancellationToken ct)
    {
        using var response = await _client.PostAsync(new Uri(Http.BaseAddress, "push/register"), new StringContent("{}"), ct);
        response.EnsureSuccessStatusCode();
        var r = WireJson.Read<PushRegisterResponse>(await response.Content.ReadAsStringAsync(ct));
        return r.token.Length > 0 ? r : throw new FormatException("no push token in the reply");
    }

    /// <summary>The messages after <paramref name="after"/>, or null when the server does not know the token.</summary>
    private static async Task<PushPollResponse?> Poll(string token, long after, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Http.BaseAddress, "push/poll?after=" + after.ToString(CultureInfo.InvariantCulture)));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _client.SendAsync(request, ct);
        if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Unauthorized) return null;
        response.EnsureSuccessStatusCode();
        return WireJson.Read<PushPollResponse>(await response.Content.ReadAsStringAsync(ct));
    }

    private (string? token, long after) Load()
    {
        if (TokenPath is not { } path || PrivateFile.Read(path) is not { } text) return (null, 0);
        var lines = text.Split('\n');
        return lines[0].Trim().Length > 0 && lines.Length > 1 && long.TryParse(lines[1], NumberStyles.None, CultureInfo.InvariantCulture, out var after)
            ? (lines[0].Trim(), after)
            : (null, 0);
    }

    private void Save(string token, long after)
    {
        if (TokenPath is not { } path) return;
        try
        {
            PrivateFile.Write(path, token + "\n" + after.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The token is asked for again at the next start.
            Debug.LogWarning($"{Path.GetFileName(path)} cannot be written: {e.Message}");
        }
    }

    public void Dispose() => _stop.Cancel();
}
