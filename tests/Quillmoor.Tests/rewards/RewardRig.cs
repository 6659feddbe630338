using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;
using Quillmoor.Wire;

namespace Quillmoor.Tests.rewards;

/// <summary>The controllers a reward screen needs, without a server: tuning, the theme controller and the gem counter.</summary>
internal sealed class RewardRig
{
    public readonly World World = TestWorld.New(seed: 11);
    public readonly GameObject Root = new("Rewards");
    public readonly gameConfig Tuning;
    public readonly ColorThemeController Themes;
    public readonly GemsController Gems;
    public KeysController Keys => KeysController.instance;

    public RewardRig()
    {
        var tuning = new GameObject("GameConfig", Root.transform);
        tuning.SetActive(false);
        GameConfig.instance = tuning.AddComponent<GameConfig>();
        Tuning = GameConfig.instance.config;
        (Tuning.chestThemeOdds, Tuning.chestAmountGems, Tuning.randomThemeCost) = (4, 4, 100);
        (Tuning.luckyMaxAmountKeys, Tuning.luckyChanceOfBigWin, Tuning.luckyMaxAmountBigWin, Tuning.luckyMaxAmountSmallWin) = (2, 5, 100, 30);
        Themes = Root.AddComponent<ColorThemeController>();
        var counter = new GameObject("gemsBG", Root.transform);
        Gems = counter.AddComponent<GemsController>();
        Gems.textAmount = new GameObject("Text", counter.transform).AddComponent<Text>();
        var keys = new GameObject("keysBG", Root.transform).AddComponent<KeysController>();
        (keys.Key1, keys.Key2, keys.Key3) = (new GameObject("Key1", keys.transform), new GameObject("Key2", keys.transform), new GameObject("Key3", keys.transform));
    }

    /// <summary>A copy of the game's random source at the same seed, to say what the draws must be.</summary>
    public static Random Draws() => new(11);
}
