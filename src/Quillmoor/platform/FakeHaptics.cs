/*
 * Tallies pulses by strength and passes each on to subscribers of Pulsed.
 */
namespace Quillmoor.platform;

/// <summary>Counts the pulses, for tests.</summary>
public sealed class FakeHaptics : IHaptics
{
    public int LightPulses { get; private set; }
    public int HeavyPulses { get; private set; }
    public event Action<HapticImpact>? Pulsed;

    public void Impact(HapticImpact impact)
    {
        if (impact == HapticImpact.Light) LightPulses++;
        else HeavyPulses++;
        // Raised after counting, so a handler reading the counters sees this pulse included.
        Pulsed?.Invoke(impact);
    }

    public void Reset() => LightPulses = HeavyPulses = 0;
}
