using System.Globalization;

namespace Quillmoor.Server;

/// <summary>
/// The signatures accepted while they could still pass the clock check, so that a request captured on the way
/// is refused when sent again. Each request is signed afresh with its own invocation id, so no honest call
/// repeats one. Instances over one shared database also record them there, so a replay to another is refused too.
/// </summary>
internal sealed class ReplayWindow(TimeSpan lifetime, Store? shared = null)
{
    private readonly object _lock = new();
    private readonly HashSet<UInt128> _seen = [];
    private readonly PriorityQueue<UInt128, DateTimeOffset> _expiries = new();

    /// <summary>False when this signature was accepted before; otherwise remembers it until it could no longer be valid.</summary>
    public bool TryAccept(string signature, DateTimeOffset signedAt, DateTimeOffset now)
    {
        // A signature is a keyed hash: its first 128 bits tell two apart as well as the whole.
        if (signature.Length < 32 || !UInt128.TryParse(signature.AsSpan(0, 32), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var key))
            return false;
        lock (_lock)
        {
            while (_expiries.TryPeek(out var old, out var expiry) && expiry < now)
            {
                _expiries.Dequeue();
                _seen.Remove(old);
            }
            if (!_seen.Add(key)) return false;
            _expiries.Enqueue(key, signedAt + lifetime);
        }
        return shared?.FirstUse(key, signedAt + lifetime, now) != false;
    }
}
