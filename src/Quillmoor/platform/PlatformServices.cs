/*
 * Groups the services so that Platform.Install swaps them together; being a record, a set can be
 * copied with one replaced, as UseBenchmarks does with Log.
 */
namespace Quillmoor.platform;

/// <summary>One service per platform kind; <see cref="Platform"/> makes and installs a set.</summary>
public sealed record PlatformServices
{
    /// <summary>
    /// Because members are required, adding one stops Desktop and Fakes compiling until both supply
    /// it.
    /// </summary>
    public required IPreferenceStore Preferences { get; init; }
    public required IDevice Device { get; init; }
    public required IHttp Http { get; init; }
    public required ICloudFunctions CloudFunctions { get; init; }
    public required IHaptics Haptics { get; init; }
    public required IShareSheet ShareSheet { get; init; }
    public required IDebugLog Log { get; init; }
    public required IAdMediation AdMediation { get; init; }
    public required ILoginSdk LoginSdk { get; init; }
    public required IPushMessaging PushMessaging { get; init; }
}
