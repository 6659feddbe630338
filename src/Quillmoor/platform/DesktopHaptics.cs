namespace Quillmoor.platform;

/// <summary>A desktop has no motor: a pulse does nothing.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public void Impact(HapticImpact impact) { }
}
