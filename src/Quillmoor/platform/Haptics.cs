namespace Quillmoor.platform;

public enum HapticImpact { Light, Heavy }

/// <summary>The game's way into the installed haptics.</summary>
public static class Haptics
{
    public static void Impact(HapticImpact impact) => Platform.Services.Haptics.Impact(impact);
}
