using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Features;
using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>
/// The function service's Invoke call: POST /2015-03-31/functions/{name}/invocations. The caller must sign with
/// credentials this server issued; a function's failure is answered the way the service does (status 200,
/// an X-Amz-Function-Error header and an errorMessage body), never as an error page.
/// </summary>
internal sealed partial class LambdaEndpoint
{
    private readonly Functions functions;
    private readonly Issuer issuer;

    public LambdaEndpoint(Functions functions, Issuer issuer, Store store)
    {
        this.functions = functions;
        this.issuer = issuer;
        _replays.Remember(store.Recorded(issuer.UtcNow));
    }

    public const int MaxBody = 256 * 1024;
    /// <summary>Beyond this the host drops the connection without reading on.</summary>
    public const int HardBodyLimit = 8 * 1024 * 1024;
    private static readonly TimeSpan MaxClockSkew = TimeSpan.FromMinutes(15);
    private readonly ReplayWindow _replays = new(MaxClockSkew);
    private const string Reused = "The request signature has already been used.";

    [GeneratedRegex(@"^[A-Za-z0-9$_-]{1,128}$")]
    private static partial Regex QualifierPattern();

    public async Task Invoke(HttpContext ctx, string name)
    {
        var body = await ReadBody(ctx);
        if (body == null)
        {
            await ServiceError(ctx, 413, "RequestEntityTooLargeException", $"Request must be smaller than {MaxBody} bytes for the Invoke operation.");
            return;
        }

        var (caller, bodyHash, refusal) = Authenticate(ctx, body);
        if (caller == null)
        {
            await ServiceError(ctx, 403, refusal!.Value.type, refusal.Value.message);
            return;
        }

        var qualifier = ctx.Request.Query["Qualifier"].ToString();
        if (!functions.Has(name) || qualifier.Length > 0 && !QualifierPattern().IsMatch(qualifier))
        {
            var arn = $"arn:aws:lambda:{Region(ctx)}:000000000000:function:{name}" + (qualifier.Length > 0 ? ":" + qualifier : "");
            await ServiceError(ctx, 404, "ResourceNotFoundException", "Function not found: " + arn);
            return;
        }

        // The service's three ways to invoke: answer with the result, queue it and answer at once, or only check.
        var invocationType = ctx.Request.Headers["X-Amz-Invocation-Type"].ToString();
        if (invocationType is not ("" or "RequestResponse" or "Event" or "DryRun"))
        {
            await ServiceError(ctx, 400, "InvalidParameterValueException", "Invalid invocation type: " + invocationType);
            return;
        }
        if (invocationType == "DryRun")
        {
            ctx.Response.StatusCode = 204;
            return;
        }

        byte[] reply;
        try
        {
            reply = await functions.Invoke(name, caller, body, bodyHash!);
        }
        catch (FunctionError ex)
        {
            if (invocationType == "Event") ctx.Response.StatusCode = 202;
            else await FunctionFailure(ctx, ex.Message);
            return;
        }
        catch (SignatureReused)
        {
            // Another instance over the same database took this very request first.
            await ServiceError(ctx, 403, "InvalidSignatureException", Reused);
            return;
        }
        catch (Exception ex)
        {
            // A fault of ours: logged here, answered as the function failing, never as an error page.
            Console.Error.WriteLine($"{name} failed: {ex}");
            if (invocationType == "Event") ctx.Response.StatusCode = 202;
            else await FunctionFailure(ctx, "Internal error.");
            return;
        }
        // An event's result goes nowhere: the caller only learns that it was accepted.
        if (invocationType == "Event") ctx.Response.StatusCode = 202;
        else await Json(ctx, 200, reply);
    }

    public static Task Json(HttpContext ctx, int status, string json, string contentType = "application/json") =>
        Json(ctx, status, System.Text.Encoding.UTF8.GetBytes(json), contentType);

    // With its length up front a reply goes out in one piece rather than chunked.
    public static Task Json(HttpContext ctx, int status, byte[] bytes, string contentType = "application/json")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes).AsTask();
    }

    /// <summary>The caller its signature proves, and the body's hash, which the signature covers; or why it is refused.</summary>
    private (Caller?, string? bodyHash, (string type, string message)?) Authenticate(HttpContext ctx, byte[] body)
    {
        var headers = ctx.Request.Headers;
        var auth = SigV4.ParseAuthorization(headers.Authorization.ToString());
        if (auth == null) return (null, null, ("MissingAuthenticationTokenException", "Missing Authentication Token"));
        var claims = issuer.ReadSession(headers["x-amz-security-token"].ToString());
        if (claims == null || claims.AccessKeyId != auth.AccessKeyId)
            return (null, null, ("UnrecognizedClientException", "The security token included in the request is invalid."));
        if (auth.Service != "lambda" || !auth.SignedHeaders.Contains("host") || !auth.SignedHeaders.Contains("x-amz-date")
            || !auth.SignedHeaders.Contains("x-amz-security-token"))
            return (null, null, ("IncompleteSignatureException", "The request signature does not cover the required headers."));
        if (!DateTimeOffset.TryParseExact(headers["x-amz-date"].ToString(), SigV4.DateFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var signedAt)
            || (signedAt - issuer.UtcNow).Duration() > MaxClockSkew)
            return (null, null, ("InvalidSignatureException", "Signature expired or not yet valid."));

        var bodyHash = SigV4.BodyHash(body);
        var declared = headers["x-amz-content-sha256"].ToString();
        var target = RawTarget(ctx).AsSpan();
        var q = target.IndexOf('?');
        var path = q < 0 ? target : target[..q];
        var query = q < 0 ? default : target[(q + 1)..];
        if (declared.Length > 0 && declared != bodyHash
            || !SigV4.Verify(auth, issuer.SecretKeyOf(auth.AccessKeyId), ctx.Request.Method, path, query, Header, bodyHash))
            return (null, null, ("InvalidSignatureException",
                "The request signature we calculated does not match the signature you provided. Check your AWS Secret Access Key and signing method."));

        if (_replays.TryAccept(auth.Signature, signedAt, issuer.UtcNow) is not { } accepted)
            return (null, null, ("InvalidSignatureException", Reused));

        var remote = ctx.Connection.RemoteIpAddress;
        return (new Caller(claims.IdentityId, claims.LoginUserId, remote != null && System.Net.IPAddress.IsLoopback(remote), claims.LinkedIdentityId)
            { Signature = accepted }, bodyHash, null);

        string? Header(string n) => !headers.TryGetValue(n, out var v) ? null : v.Count == 1 ? v[0] : string.Join(',', v.Select(s => s?.Trim()));
    }

    // The path and query exactly as sent: the signature covers their encoded form.
    private static string RawTarget(HttpContext ctx)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? (ctx.Request.Path + ctx.Request.QueryString).ToString();
        if (raw.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || raw.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            raw = new Uri(raw).PathAndQuery;
        return raw;
    }

    private static string Region(HttpContext ctx) =>
        SigV4.ParseAuthorization(ctx.Request.Headers.Authorization.ToString())?.Region ?? "eu-west-2";

    /// <summary>
    /// The request body, or null when it is larger than the service accepts. An oversized body is still read to
    /// its end (up to the host's hard limit) so the client gets the refusal instead of a reset connection.
    /// </summary>
    public static async Task<byte[]?> ReadBody(HttpContext ctx)
    {
        var declared = ctx.Request.ContentLength;
        try
        {
            if (declared is long length and <= MaxBody)
            {
                var exact = new byte[length];
                await ctx.Request.Body.ReadExactlyAsync(exact, ctx.RequestAborted);
                return exact;
            }
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            var tooLarge = declared > MaxBody;
            int read;
            while ((read = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                if (tooLarge || buffer.Length + read > MaxBody) tooLarge = true;
                else buffer.Write(chunk, 0, read);
            }
            return tooLarge ? null : buffer.ToArray();
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        catch (Exception ex) when (ex is BadHttpRequestException or EndOfStreamException)
        {
            // A body cut short reads as no body: the function answers that it is malformed.
            return [];
        }
    }

    private static Task FunctionFailure(HttpContext ctx, string message)
    {
        ctx.Response.Headers["X-Amz-Function-Error"] = "Unhandled";
        return Json(ctx, 200, WireJson.WriteUtf8(new LambdaError { errorMessage = message }));
    }

    /// <summary>An error of the service itself (not of a function), in the shape its clients read.</summary>
    public static Task ServiceError(HttpContext ctx, int status, string type, string message)
    {
        ctx.Response.Headers["x-amzn-ErrorType"] = type;
        return Json(ctx, status, WireJson.WriteUtf8(new ServiceError { __type = type, message = message }));
    }
}
