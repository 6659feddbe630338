using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Wire;

namespace Quillmoor.player;

/// <summary>
/// Owns the live player record. It is loaded from the device once at start-up and afterwards only ever
/// replaced whole by the server's copy; it is never written back locally.
/// </summary>
public class PlayerDataController : Component
{
    public static PlayerDataController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<PlayerDataController> _instanceInWorld = new(() => null!);
    /// <summary>The live player record.</summary>
    public static PlayerData player { get => _playerInWorld.Value; set => _playerInWorld.Value = value; }
    private static readonly PerWorld<PlayerData> _playerInWorld = new(() => new PlayerData());
    /// <summary>Raised whenever the live record is replaced.</summary>
    public static Action OnLoadComplete { get => _onLoadCompleteInWorld.Value; set => _onLoadCompleteInWorld.Value = value; }
    private static readonly PerWorld<Action> _onLoadCompleteInWorld = new(() => () => { });
    public CashOutForm? cashOutForm;
    /// <summary>Runs once the local record is loaded; the scene points it at the loading controller.</summary>
    public Action onLocalDataLoaded = () => { };

    protected override void Awake() => instance = this;

    // Loading waits for Start so that every component has been created before the record exists.
    protected override void Start()
    {
        player = repaired(SaveSystem.LoadPlayer() ?? SaveSystem.LoadPlayerCopy());
        onLocalDataLoaded();
    }

    /// <summary>Fills what an older or damaged record may lack, so no screen meets a missing list.</summary>
    internal static PlayerData repaired(PlayerData data)
    {
        data.unlockedThemes ??= [0];
        data.treasures = data.treasures == null ? [] : Array.FindAll(data.treasures, t => t != null);
        foreach (var t in data.treasures) t.name ??= "";
        return data;
    }

    public void setPlayerData(PlayerData data)
    {
        player = data;
        OnLoadComplete();
        // The threshold only means something once the tuning file is in; a record that comes first is checked when it does.
        var config = GameConfig.instance;
        if (config == null) return;
        if (config.loaded) checkThreshold(config);
        else StartCoroutine(checkThresholdOnceTuned(config, data));
    }

    private void checkThreshold(GameConfig config)
    {
        if (!(player.money >= (float)config.config.cashoutThreshold)) return;
        cashOutForm?.forceCashout();
        AWS.Instance?.RecordEvent("Money_Threshold_Reached", "Cashout", player.money, 0, CurrencyController.instance?.getCurrency() ?? "");
    }

    private System.Collections.IEnumerator checkThresholdOnceTuned(GameConfig config, PlayerData data)
    {
        while (!config.loaded) yield return null;
        // A newer record has had its own check.
        if (player == data) checkThreshold(config);
    }

    /// <summary>Starts the player afresh; bound to a debug control, nothing else calls it.</summary>
    public void resetData()
    {
        player = new PlayerData();
        OnLoadComplete();
    }

    /// <summary>Called after every change of the record. Deliberately does nothing: the server's copy is the one that persists.</summary>
    public static void Save() { }
}
