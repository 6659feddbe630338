using System.Globalization;

namespace Quillmoor.Server;

/// <summary>
/// The signatures accepted while they could still pass the clock check, so that a request captured on the way
/// is refused when sent again. Each request is signed afresh with its own invocation id, so no honest call
/// repeats one. Instances over one shared database also record them there, with the request's own changes (see
/// <see cref="Store.Accepted"/>), so a replay to another is refused too.
/// </summary>
internal sealed class ReplayWindow(TimeSpan lifetime)
{
    private readonly object _lock = new();
    private readonly HashSet<UInt128> _seen = [];
    private readonly PriorityQueue<UInt128, DateTimeOffset> _expiries = new();

    /// <summary>Signatures accepted before this host started, refused like its own until they expire.</summary>
    public void Remember(IEnumerable<(UInt128 key, DateTimeOffset expires)> accepted)
    {
        lock (_lock)
            foreach (var (key, expires) in accepted)
                if (_seen.Add(key)) _expiries.Enqueue(key, expires);
    }

    /// <summary>Null when this signature was accepted before; otherwise remembers it until it could no longer be valid.</summary>
    public AcceptedSignature? TryAccept(string signature, DateTimeOffset signedAt, DateTimeOffset now)
    {
        // A signature is a keyed hash: its first 128 bits tell two apart as well as the whole.
        if (signature.Length < 32 || !UInt128.TryParse(signature.AsSpan(0, 32), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var key))
            return null;
        lock (_lock)
        {
            while (_expiries.TryPeek(out var old, out var expiry) && expiry < now)
            {
                _expiries.Dequeue();
                _seen.Remove(old);
            }
            if (!_seen.Add(key)) return null;
            _expiries.Enqueue(key, signedAt + lifetime);
        }
        return new AcceptedSignature(key, signedAt + lifetime, now);
    }
}

/// <summary>A request's signature, accepted at <paramref name="At"/> and able to pass the clock check until <paramref name="Expires"/>.</summary>
internal sealed record AcceptedSignature(UInt128 Key, DateTimeOffset Expires, DateTimeOffset At);

/// <summary>Another instance over the same database had already accepted the request's signature: nothing of it was stored.</summary>
internal sealed class SignatureReused() : Exception("The request signature has already been used.");
