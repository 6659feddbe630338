using System.Globalization;

namespace Quillmoor.Server;

/// <summary>
/// The signatures accepted while they could still pass the clock check, so that a request captured on the way
/// is refused when sent again. Each request is signed afresh with its own invocation id, so no honest call
/// repeats one. Instances over one shared database also record them there, with the request's own changes (see
/// <see cref="Store.Accepted"/>), so a replay to another is refused too.
/// </summary>
/// <remarks>
/// Kept by the second in which each stops passing the clock check. The signature covers the request's date, so a
/// replay falls into the very set its first copy went to, and once a second is past its set goes whole: a request
/// costs one lookup however many are remembered, and nothing is kept in order beside the sets. Spread over a few
/// locks, since every request takes one.
/// </remarks>
internal sealed class ReplayWindow(TimeSpan lifetime)
{
    private const int Shards = 16;
    private readonly Shard[] _shards = Enumerable.Range(0, Shards).Select(_ => new Shard()).ToArray();
    // Signatures accepted before this host started, under the latest expiry among them (the store keeps no finer one).
    private HashSet<UInt128> _earlier = [];
    private DateTimeOffset _earlierExpires;

    private sealed class Shard
    {
        public readonly Dictionary<long, HashSet<UInt128>> BySecond = new();
        public long Swept;
    }

    /// <summary>Signatures accepted before this host started, refused like its own until they expire.</summary>
    public void Remember(IEnumerable<(UInt128 key, DateTimeOffset expires)> accepted)
    {
        var earlier = new HashSet<UInt128>(_earlier);
        var expires = _earlierExpires;
        foreach (var (key, until) in accepted)
        {
            earlier.Add(key);
            if (until > expires) expires = until;
        }
        (_earlier, _earlierExpires) = (earlier, expires);
    }

    /// <summary>Null when this signature was accepted before; otherwise remembers it until it could no longer be valid.</summary>
    public AcceptedSignature? TryAccept(string signature, DateTimeOffset signedAt, DateTimeOffset now)
    {
        // A signature is a keyed hash: its first 128 bits tell two apart as well as the whole.
        if (signature.Length < 32 || !UInt128.TryParse(signature.AsSpan(0, 32), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var key))
            return null;
        if (_earlier.Count > 0)
        {
            if (now > _earlierExpires) _earlier = [];
            else if (_earlier.Contains(key)) return null;
        }
        var expires = signedAt + lifetime;
        var second = expires.ToUnixTimeSeconds();
        var nowSecond = now.ToUnixTimeSeconds();
        var shard = _shards[(int)((ulong)key % Shards)];
        lock (shard)
        {
            // Once a second: every set of a second past goes, as its signatures fail the clock check from then on. One
            // second later than that, for a request that read the clock just before another that sweeps.
            if (shard.Swept < nowSecond)
            {
                shard.Swept = nowSecond;
                foreach (var past in shard.BySecond.Keys.Where(s => s < nowSecond - 1).ToList()) shard.BySecond.Remove(past);
            }
            if (!shard.BySecond.TryGetValue(second, out var set)) shard.BySecond[second] = set = [];
            if (!set.Add(key)) return null;
        }
        return new AcceptedSignature(key, expires, now);
    }
}

/// <summary>A request's signature, accepted at <paramref name="At"/> and able to pass the clock check until <paramref name="Expires"/>.</summary>
internal sealed record AcceptedSignature(UInt128 Key, DateTimeOffset Expires, DateTimeOffset At);

/// <summary>Another instance over the same database had already accepted the request's signature: nothing of it was stored.</summary>
internal sealed class SignatureReused() : Exception("The request signature has already been used.");
