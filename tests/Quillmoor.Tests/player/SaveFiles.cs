using System.Runtime.CompilerServices;
using Quillmoor.platform;
using Quillmoor.Wire;

namespace Quillmoor.Tests.player;

/// <summary>A throw-away data folder for one test, and the sample saves written by the mobile game's formatter.</summary>
public sealed class SaveFiles : IDisposable
{
    // One folder for the run: other tests may still use the data folder after this one, so it stays.
    private static readonly string shared = Path.Combine(Path.GetTempPath(), "quillmoor-saves-" + Environment.ProcessId);

    public readonly string folder = shared;

    public SaveFiles()
    {
        useDataFolder();
        Dispose();
    }

    /// <summary>Points the device at the run's folder; a test world's device starts with none.</summary>
    public static void useDataFolder() => Device.SetDataFolder(shared);

    public string main => folder + "/treasure.player";
    public string copy => folder + "/treasure.playercopy";

    public void Dispose()
    {
        File.Delete(main);
        File.Delete(copy);
    }

    public static byte[] fixture(string name) => File.ReadAllBytes(Path.Combine(here(), "fixtures", name));

    private static string here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    public static PlayerData basic => new()
    {
        treasures = [new TreasureData("Moon Mask", 1)],
        gems = 77,
        keys = 1,
        unlockedThemes = [0, 2],
        selectedTheme = 2,
        treasuresPlayed = 9,
        money = 3.25f,
    };

    public static PlayerData repeat => new()
    {
        treasures = [new TreasureData("Star Cup", 0), new TreasureData("Star Cup", 2), new TreasureData("Star Cup", 0)],
        gems = 1,
        keys = 0,
        unlockedThemes = [0],
        selectedTheme = 0,
        treasuresPlayed = 3,
        money = 0.1f,
    };

    /// <summary>The record as text, so two records compare field by field in one assertion.</summary>
    public static string describe(PlayerData? p) => p == null ? "none" :
        $"[{(p.treasures == null ? "null" : string.Join(";", p.treasures.Select(t => t == null ? "null" : $"{t.name ?? "null"}/{t.rarity}")))}] " +
        $"gems={p.gems} keys={p.keys} themes={(p.unlockedThemes == null ? "null" : string.Join(",", p.unlockedThemes))} " +
        $"selected={p.selectedTheme} played={p.treasuresPlayed} money={p.money:R}";
}
