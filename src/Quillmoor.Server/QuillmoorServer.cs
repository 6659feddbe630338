using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>
/// The backend host: function invocations, the identity calls, the stand-in login, the tuning and status files,
/// the country lookup and message pictures, all under one base address.
/// </summary>
public static class QuillmoorServer
{
    /// <summary>Starts the host in this process; with the default address it takes a free loopback port.</summary>
    /// <param name="seed">seeds the digs' draws, so that a run repeats; null draws from the shared source</param>
    public static Task<RunningServer> StartAsync(string dataDir, string url = "http://127.0.0.1:0", CancellationToken ct = default, int? seed = null) =>
        StartAsync(dataDir, url, TimeProvider.System, ct, seed: seed);

    internal static async Task<RunningServer> StartAsync(string dataDir, string url, TimeProvider clock, CancellationToken ct, string? database = null, string? secretFile = null, int? seed = null)
    {
        var app = Build(dataDir, ["--urls", url], clock, quiet: true, database, secretFile, seed);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(address.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1") + "/"));
    }

    /// <param name="database">a PostgreSQL connection string, or null for the SQLite file in the data folder</param>
    /// <param name="secretFile">the signing secret's file, shared by instances over one database; null for the data folder's</param>
    internal static WebApplication Build(string dataDir, string[] args, TimeProvider clock, bool quiet, string? database = null, string? secretFile = null, int? seed = null)
    {
        var files = new ServerFiles(dataDir, clock);
        // A request waits for the commit that holds its change on its own pool thread; with only as many threads as
        // cores, players in numbers would wait for the pool to grow instead.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), io);
        var store = Store.Open(files.DatabasePath, database);
        var issuer = new Issuer(files.LoadOrCreateSecret(secretFile), clock);
        var functions = new Functions(store, files, issuer, seed);
        var lambda = new LambdaEndpoint(functions, issuer, store);
        var identity = new IdentityEndpoint(store, issuer);

        // No settings file is reloaded while running: left on, the host watches its working folder and every
        // folder below it, and each database write anywhere in there (a game started from a home folder) wakes it.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false", .. args] });
        // Startup lines when run alone; no line per request, and never a header or a body.
        builder.Logging.SetMinimumLevel(quiet ? LogLevel.Warning : LogLevel.Information);
        // Inside the game the game owns the process's signals: it quits on them and then stops this host, after
        // the last commit. The console lifetime would take them instead, keep the process alive and stop nothing.
        if (quiet) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // It writes only the per-request lines left off above, yet while any of its levels is on it starts an
        // activity and a logging scope for every request.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = LambdaEndpoint.HardBodyLimit);
        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(store.Dispose);

        app.MapPost("/2015-03-31/functions/{name}/invocations", (HttpContext ctx, string name) => lambda.Invoke(ctx, name));
        app.MapPost("/", identity.Handle);
        app.MapPost("/login/facebook", identity.Login);
        app.MapPost("/login/facebook/renew", identity.Renew);
        app.MapGet("/login/facebook/me", identity.Me);
        var push = new PushEndpoint(store, issuer);
        app.MapPost("/push/register", push.Register);
        app.MapGet("/push/poll", push.Poll);
        // The good copies are served, so a file being edited or deleted is never seen half-way.
        app.MapGet("/gameConfig.json", () => Results.Bytes(files.GameConfig.Json, "application/json"));
        app.MapGet("/config{version}.json", (string version) =>
            files.StatusJson(version) is { } json ? Results.Bytes(json, "application/json") : Results.NotFound());
        app.MapPost("/live/geo", async (HttpContext ctx) =>
        {
            var body = await LambdaEndpoint.ReadBody(ctx);
            try
            {
                if (body == null) return Results.StatusCode(413);
                WireJson.ReadUtf8<CountryRequest>(body);
            }
            catch (FormatException ex)
            {
                return Results.BadRequest(ex.Message);
            }
            // No address database here: players on this machine get the configured country, others none.
            var remote = ctx.Connection.RemoteIpAddress;
            var country = remote != null && System.Net.IPAddress.IsLoopback(remote) ? files.Tuning.Get().defaultCountry : "";
            return Results.Text(WireJson.Write(new CountryResponse { country = country }), "application/json");
        });
        AdService.Map(app, files, seed);
        app.MapGet("/pictures/{file}", (string file) =>
            files.PicturePath(file) is { } path ? Results.File(path, ContentType(path)) : Results.NotFound());
        // Does no work: a floor to compare the functions' round trips with.
        app.MapMethods("/health", ["GET", "POST"], () => Results.Text("ok"));
        return app;
    }

    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".gif" => "image/gif",
        ".webp" => "image/webp",
        _ => "application/octet-stream",
    };
}

/// <summary>The lifetime of a host inside another program, which decides when it stops.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>A started host; disposing it stops it and closes its database.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The one address under which every endpoint lies, ending in "/".</summary>
    public Uri BaseAddress { get; }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
