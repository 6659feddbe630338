using BenchmarkDotNet.Attributes;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.Bench;

/// <summary>Start-up reads the save file on the frame loop; a long-time player's file of 500 treasures must load in well under a millisecond.</summary>
[MemoryDiagnoser, MedianColumn]
public class SaveBench
{
    private string _folder = "";
    private byte[] _bytes = [];
    private PlayerData _data = new();

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "quillmoor-savebench-" + Environment.ProcessId);
        Platform.UseBenchmarks(new Quillmoor.Engine.World(), _folder);
        var data = new PlayerData
        {
            treasures = [.. Enumerable.Range(0, 500).Select(i => new TreasureData(TreasureCatalogue.NameOf(i % TreasureCatalogue.Count), TreasureCatalogue.RarityOf(i)))],
            gems = 12_345,
            keys = 2,
            unlockedThemes = [0, 1, 2, 3, 4, 5, 6, 7, 8],
            treasuresPlayed = 700,
            money = 8.75f,
        };
        SaveSystem.SavePlayer(data);
        _bytes = SaveFormat.Encode(data);
        _data = data;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>What start-up does: open the main file, read it, decode it.</summary>
    [Benchmark]
    public PlayerData? LoadPlayer() => SaveSystem.LoadPlayer();

    [Benchmark]
    public PlayerData? Decode() => SaveFormat.Decode(_bytes);

    [Benchmark]
    public byte[] Encode() => SaveFormat.Encode(_data);
}
