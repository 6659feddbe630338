using System.Text.RegularExpressions;
using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>An ad network the service plays, with the range of prices it bids.</summary>
public class AdNetwork
{
    public string name = "";
    public double ecpmMin;
    public double ecpmMax;
}

/// <summary>How the ad service behaves, from "ads.json" in the data folder: how often it fills, fails and how slowly it loads.</summary>
public class AdServiceSettings
{
    /// <summary>Chance in [0, 1] that a load that did not fail gets an ad.</summary>
    public double fillRate = 0.85;
    /// <summary>Chance in [0, 1] that a load fails with a server error.</summary>
    public double failRate = 0.03;
    /// <summary>Seconds a load takes, lowest and highest.</summary>
    public double loadDelayMin = 0.3;
    public double loadDelayMax = 1.2;
    public float interstitialCloseAfter = 5;
    public float rewardedDuration = 12;
    public AdNetwork[] networks =
    [
        new() { name = "Orvane House", ecpmMin = 0.4, ecpmMax = 1.1 },
        new() { name = "Lanternfly", ecpmMin = 0.8, ecpmMax = 2.6 },
        new() { name = "Bramblecast", ecpmMin = 1.2, ecpmMax = 4.0 },
    ];
    public HouseAd[] ads =
    [
        new() { id = "lucky", picture = "lucky-chests", title = "Three keys open the lucky chests!", callToAction = "DIG FOR KEYS", topic = "chests" },
        new() { id = "hoard", picture = "gem-hoard", title = "Gems buy hammers for the hardest rocks", callToAction = "FIND GEMS", topic = "gems" },
        new() { id = "trophy", picture = "gold-trophy", title = "Gold treasures: the rarest finds of all", callToAction = "GO FOR GOLD", topic = "collection" },
        new() { id = "themes", picture = "colour-themes", title = "Paint your dig site in a new colour", callToAction = "SEE THEMES", topic = "themes" },
        new() { id = "book", picture = "treasure-book", title = "Fill every page of your treasure book", callToAction = "OPEN THE BOOK", topic = "collection" },
    ];
}

/// <summary>
/// The ad provider the desktop mediation SDK talks to: house ads, filled, refused and delayed as "ads.json" says,
/// so that slow loads and no-fill happen for real. A request without targeting consent is answered from the whole
/// list, knowing nothing of the player.
/// </summary>
internal sealed partial class AdService
{
    public const string SettingsFile = "ads.json";
    public static readonly string[] Formats = ["interstitial", "rewarded", "banner"];

    private readonly FileValue<AdServiceSettings> _settings;
    // The fills' draws: the shared source, or one seeded source that loads take in turn, so that a seeded run repeats.
    private readonly Random _draws;
    private readonly object _drawsLock = new();

    public AdService(ServerFiles files, int? seed = null)
    {
        _draws = seed is int s ? new Random(s) : Random.Shared;
        var path = Path.Combine(files.Folder, SettingsFile);
        if (!File.Exists(path)) File.WriteAllText(path, WireJson.Write(new AdServiceSettings()));
        _settings = new FileValue<AdServiceSettings>(path, new AdServiceSettings(), Problem, TimeProvider.System);
    }

    /// <summary>What makes a settings file unusable; null when it is fine.</summary>
    internal static string? Problem(AdServiceSettings s)
    {
        if (s.fillRate is < 0 or > 1 || s.failRate is < 0 or > 1) return "fillRate and failRate lie between 0 and 1";
        if (s.loadDelayMin < 0 || s.loadDelayMax < s.loadDelayMin) return "loadDelayMin is at least 0 and at most loadDelayMax";
        if (s.networks == null || s.networks.Any(n => n == null || n.name.Length == 0)) return "every network needs a name";
        if (s.ads == null || s.ads.Any(a => a == null || a.picture.Length == 0 || a.title.Length == 0)) return "every ad needs a picture and a title";
        return null;
    }

    public static void Map(WebApplication app, ServerFiles files, int? seed = null)
    {
        var service = new AdService(files, seed);
        // Typed so that the host writes the returned result (a plain HttpContext handler would drop it).
        Func<HttpContext, Task<IResult>> init = service.Init, load = service.Load;
        app.MapPost("/ads/init", init);
        app.MapPost("/ads/load", load);
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex IdPattern();

    private async Task<IResult> Init(HttpContext ctx)
    {
        var request = await read<AdInitRequest>(ctx);
        if (request == null || !IdPattern().IsMatch(request.appId)) return Results.BadRequest("A valid app id is needed.");
        return Results.Text(WireJson.Write(new AdInitResponse { networks = _settings.Get().networks.Select(n => n.name).ToArray() }), "application/json");
    }

    private async Task<IResult> Load(HttpContext ctx)
    {
        var request = await read<AdLoadRequest>(ctx);
        if (request == null || !IdPattern().IsMatch(request.appId) || !IdPattern().IsMatch(request.zoneId) || !Formats.Contains(request.format))
            return Results.BadRequest("A valid app id, zone id and format are needed.");
        var settings = _settings.Get();
        AdLoadResponse? reply;
        TimeSpan delay;
        if (ReferenceEquals(_draws, Random.Shared)) reply = Decide(settings, request, _draws, out delay);
        else lock (_drawsLock) reply = Decide(settings, request, _draws, out delay);
        try
        {
            await Task.Delay(delay, ctx.RequestAborted);
        }
        catch (TaskCanceledException)
        {
            return Results.Empty;
        }
        return reply == null
            ? Results.Text("Ad server busy", statusCode: StatusCodes.Status503ServiceUnavailable)
            : Results.Text(WireJson.Write(reply), "application/json");
    }

    /// <summary>What one load gets (null: a server error) and how long it takes.</summary>
    internal static AdLoadResponse? Decide(AdServiceSettings settings, AdLoadRequest request, Random random, out TimeSpan delay)
    {
        double low = Math.Clamp(settings.loadDelayMin, 0, 30), high = Math.Clamp(settings.loadDelayMax, low, 30);
        delay = TimeSpan.FromSeconds(low + random.NextDouble() * (high - low));
        if (random.NextDouble() < settings.failRate) return null;
        if (random.NextDouble() >= settings.fillRate || settings.ads.Length == 0 || settings.networks.Length == 0)
            return new AdLoadResponse { error = "No fill" };

        var network = settings.networks[random.Next(settings.networks.Length)];
        // Only a player who agreed is matched to a topic, and then by the advertising id alone.
        bool targeted = request.consent == "1" && request.advertisingId.Length > 0;
        var pool = settings.ads;
        if (targeted)
        {
            var topics = settings.ads.Select(a => a.topic).Distinct().ToArray();
            var interest = topics[(int)(Stable(request.advertisingId) % (uint)topics.Length)];
            pool = settings.ads.Where(a => a.topic == interest).ToArray();
        }
        return new AdLoadResponse
        {
            filled = true,
            network = network.name,
            ecpm = Math.Round(network.ecpmMin + random.NextDouble() * Math.Max(0, network.ecpmMax - network.ecpmMin), 2),
            targeted = targeted,
            ad = pool[random.Next(pool.Length)],
            closeAfter = Math.Clamp(settings.interstitialCloseAfter, 0, 60),
            duration = Math.Clamp(settings.rewardedDuration, 1, 120),
        };
    }

    private static uint Stable(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text) hash = (hash ^ c) * 16777619;
        return hash;
    }

    private static async Task<T?> read<T>(HttpContext ctx) where T : class
    {
        var body = await LambdaEndpoint.ReadBody(ctx);
        if (body == null) return null;
        try
        {
            return WireJson.ReadUtf8<T>(body);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
