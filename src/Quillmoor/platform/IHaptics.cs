/*
 * Haptics.Impact forwards to the implementation held by the current PlatformServices set.
 */
namespace Quillmoor.platform;

/// <summary>Haptic pulses.</summary>
public interface IHaptics
{
    void Impact(HapticImpact impact);
}
