namespace Quillmoor.platform;

public enum HapticImpact { Light, Heavy }

/// <summary>Haptic pulses. A desktop has no motor; the pulses are counted (tests read them) and logged when asked.</summary>
public static class Haptics
{
    public static int LightPulses { get; private set; }
    public static int HeavyPulses { get; private set; }
    public static event Action<HapticImpact>? Pulsed;

    public static void Impact(HapticImpact impact)
    {
        if (impact == HapticImpact.Light) LightPulses++;
        else HeavyPulses++;
        Pulsed?.Invoke(impact);
    }

    public static void Reset() => LightPulses = HeavyPulses = 0;
}
