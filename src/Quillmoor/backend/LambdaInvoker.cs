using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Quillmoor.Wire;

namespace Quillmoor.backend;

/// <summary>
/// The outcome of one invocation: the reply payload and whether the function failed. A call that got no reply
/// carries the reason in <see cref="Error"/> and, so that a reader of the payload alone still sees a failure,
/// an errorMessage object as its payload.
/// </summary>
public sealed class InvokeResult
{
    public InvokeResult(byte[] payload, bool functionError)
    {
        Payload = payload;
        FunctionError = functionError;
    }

    public byte[] Payload { get; }
    public bool FunctionError { get; }
    /// <summary>Why no reply arrived (refused connection, time-out, an error page); null when one did.</summary>
    public string? Error { get; private init; }

    public static InvokeResult Failed(string error) => new(WireJson.WriteUtf8(new LambdaError { errorMessage = error }), true) { Error = error };
}

/// <summary>
/// Invokes backend functions over the function service's REST protocol
/// (POST /2015-03-31/functions/{name}/invocations?Qualifier=…), signed with the identity pool's credentials.
/// Never throws: every failure comes back as an <see cref="InvokeResult"/> with an error text.
/// </summary>
public sealed class LambdaInvoker
{
    public const string DefaultRegion = "eu-west-2";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);
    /// <summary>Far above any real reply (a record holding every treasure is a few kilobytes); a larger one is refused unread.</summary>
    public const int MostReplyBytes = 4 * 1024 * 1024;

    private readonly HttpClient _http;

    public LambdaInvoker(CognitoCredentials credentials, Uri? baseAddress = null, string region = DefaultRegion, HttpClient? http = null)
    {
        Credentials = credentials;
        BaseAddress = baseAddress ?? credentials.BaseAddress;
        Region = region;
        _http = http ?? BackendHttp.Client;
    }

    public CognitoCredentials Credentials { get; }
    public Uri BaseAddress { get; }
    public string Region { get; }

    // A game calls a handful of functions under one qualifier at a time, so each address is built once.
    private readonly ConcurrentDictionary<(string function, string qualifier), Uri> _addresses = new();

    private Uri Address(string functionName, string qualifier)
    {
        if (_addresses.TryGetValue((functionName, qualifier), out var known)) return known;
        var path = $"2015-03-31/functions/{Uri.EscapeDataString(functionName)}/invocations";
        if (!string.IsNullOrEmpty(qualifier)) path += "?Qualifier=" + Uri.EscapeDataString(qualifier);
        if (_addresses.Count > 64) _addresses.Clear();
        return _addresses[(functionName, qualifier)] = new Uri(BaseAddress, path);
    }

    public async Task<InvokeResult> InvokeAsync(string functionName, string qualifier, string payloadJson)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            var credentials = await Credentials.GetCredentialsAsync(timeout.Token);
            var body = Encoding.UTF8.GetBytes(payloadJson);
            using var request = new HttpRequestMessage(HttpMethod.Post, Address(functionName, qualifier)) { Content = new ByteArrayContent(body) };
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            SigV4.Sign(request, body, credentials.AccessKeyId, credentials.SecretKey, credentials.SessionToken, Region, "lambda", DateTimeOffset.UtcNow);

            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            var reply = await ReadCapped(response.Content, timeout.Token);
            if (reply == null) return InvokeResult.Failed($"The backend's reply is larger than {MostReplyBytes} bytes.");
            if (!response.IsSuccessStatusCode)
            {
                // Refused credentials (expired, or from an older server run) are fetched afresh on the next call.
                if (response.StatusCode == HttpStatusCode.Forbidden) Credentials.Clear();
                return InvokeResult.Failed(BackendHttp.ErrorText(response, reply));
            }
            return new InvokeResult(reply, response.Headers.Contains("X-Amz-Function-Error"));
        }
        catch (OperationCanceledException)
        {
            return InvokeResult.Failed($"No reply from the backend within {Timeout.TotalSeconds:0} s.");
        }
        catch (HttpRequestException ex)
        {
            return InvokeResult.Failed(ex.Message.Length > 0 ? ex.Message : "The backend could not be reached.");
        }
        catch (IOException ex)
        {
            // The connection closed while the reply was on its way: what came is not the whole reply.
            return InvokeResult.Failed("The backend's reply was cut off. " + ex.Message);
        }
        catch (FormatException ex)
        {
            return InvokeResult.Failed("Unreadable reply from the identity service. " + ex.Message);
        }
    }

    private static async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken ct)
    {
        if (content.Headers.ContentLength > MostReplyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(ct);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > MostReplyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
