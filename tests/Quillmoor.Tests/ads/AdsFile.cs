using Quillmoor.Server;
using Quillmoor.Wire;

namespace Quillmoor.Tests;

/// <summary>The ad service's settings file, written into a server data folder before the server starts.</summary>
internal static class AdsFile
{
    public static void Write(string serverFolder, double fillRate, double failRate = 0, double delay = 0, float closeAfter = 2, float duration = 3)
    {
        Directory.CreateDirectory(serverFolder);
        File.WriteAllText(Path.Combine(serverFolder, "ads.json"), WireJson.Write(new AdServiceSettings
        {
            fillRate = fillRate, failRate = failRate, loadDelayMin = delay, loadDelayMax = delay,
            interstitialCloseAfter = closeAfter, rewardedDuration = duration,
        }));
    }
}
