using System.Globalization;
using System.Net.Http;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Wire;

namespace Quillmoor.Tests.EndToEnd;

/// <summary>
/// What a bot's dig lines add up to, figure by figure, beside the server's record: each figure that differs is
/// named with both values.
/// </summary>
internal static class Reconciliation
{
    public static List<string> Differences(IReadOnlyList<Bot.DigRecord> digs, PlayerData record, gameConfig tuning)
    {
        int gems = 0, keys = 0;
        decimal money = 0;
        var owned = new HashSet<(string, int)>();
        foreach (var d in digs)
        {
            // The video at the end of a dig doubles the gems it found.
            gems += d.gems * (d.doubled && d.found ? 2 : 1) + d.chestGems - (d.hammersBoughtWithGems ? tuning.hammerCost : 0) + d.luckyGems - d.themesBought * tuning.randomThemeCost;
            if (d.found && !owned.Add((d.name, d.rarity)))
                gems += (d.rarity switch { 0 => tuning.bronzePrize, 1 => tuning.silverPrize, _ => tuning.goldPrize }) * (d.doubled ? 2 : 1);
            // Three keys send the player to the lucky chests after that dig's reply, which spends them.
            keys += d.keys;
            if (keys >= 3) keys = 0;
            money = Math.Round(money + (decimal)d.money, 2);
        }
        int themesWon = digs.Count(d => d.chestTheme >= 0) + digs.Count(d => d.luckyTheme >= 0) + digs.Sum(d => d.themesBought);
        static string treasures(IEnumerable<(string name, int rarity)> t) => string.Join(", ", t.Order().Select(x => $"{x.name} {x.rarity}"));

        var figures = new (string name, string server, string bot)[]
        {
            ("digs played", record.treasuresPlayed.ToString(), digs.Count.ToString()),
            ("gems", record.gems.ToString(), gems.ToString()),
            ("keys", record.keys.ToString(), keys.ToString()),
            ("money", Math.Round((decimal)record.money, 2).ToString("0.00", CultureInfo.InvariantCulture), money.ToString("0.00", CultureInfo.InvariantCulture)),
            ("treasures", treasures(record.treasures.Select(t => (t.name, t.rarity))), treasures(owned)),
            ("themes", record.unlockedThemes.Distinct().Count().ToString(), (1 + themesWon).ToString()),
        };
        return figures.Where(f => f.server != f.bot).Select(f => $"{f.name}: the server holds {f.server}, the bot's lines add up to {f.bot}").ToList();
    }
}

/// <summary>
/// The game's transport to its server, counting the claims sent and the hammer refills the server sold. The claims
/// whose numbers <see cref="LoseReply"/> names reach the server, which applies them, but their replies are lost and
/// the game's wait for them runs out.
/// </summary>
internal sealed class CountingTransport() : DelegatingHandler(new SocketsHttpHandler())
{
    private int _claims, _hammers, _lost;
    public int Claims => Volatile.Read(ref _claims);
    public int HammerPurchases => Volatile.Read(ref _hammers);
    public int RepliesLost => Volatile.Read(ref _lost);
    public Func<int, bool> LoseReply = _ => false;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var path = request.RequestUri!.AbsolutePath;
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(ct);
        // Every claim sent counts, answered or not: a claim sent twice is the fault to catch.
        int claim = path.EndsWith("/Quillmoor-nextTreasure/invocations") && WireJson.Read<nextTreasureRequest>(body).claiming ? Interlocked.Increment(ref _claims) : 0;
        var response = await base.SendAsync(request, ct);
        if (claim > 0 && LoseReply(claim))
        {
            Interlocked.Increment(ref _lost);
            response.Dispose();
            throw new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout elapsing.", new TimeoutException());
        }
        if (response.IsSuccessStatusCode && !response.Headers.Contains("X-Amz-Function-Error")
            && path.EndsWith("/Quillmoor-useGems/invocations") && WireJson.Read<useGemsRequest>(body).hammers)
            Interlocked.Increment(ref _hammers);
        return response;
    }
}
