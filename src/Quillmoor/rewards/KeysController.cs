using System.Collections;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;

namespace Quillmoor.rewards;

/// <summary>The three key slots; three keys held send the player to the lucky chests after the dig.</summary>
public class KeysController : Component
{
    public const string WonKey = PrefKeys.KeysWonLastTreasure;
    /// <summary>How long a found key flies before its slot lights up.</summary>
    public const float FlightSeconds = 1.5f;

    public static KeysController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }

    private static readonly PerWorld<KeysController> _instanceInWorld = new(() => null!);
    public GameObject Key1 = null!, Key2 = null!, Key3 = null!;
    public int collectedKeys;

    protected override void Awake()
    {
        instance = this;
        PlayerDataController.OnLoadComplete += loadData;
    }

    // The do-nothing handler it started with stays, so this never empties it.
    protected override void OnDestroy() => PlayerDataController.OnLoadComplete = (PlayerDataController.OnLoadComplete - loadData)!;

    public void loadData()
    {
        collectedKeys = PlayerDataController.player.keys;
        setKeysUI();
    }

    public void setKeysUI()
    {
        Key1.SetActive(collectedKeys > 0);
        Key2.SetActive(collectedKeys > 1);
        Key3.SetActive(collectedKeys > 2);
    }

    /// <summary>The slot the next key flies to.</summary>
    public GameObject nextKey() => collectedKeys switch
    {
        0 => Key1,
        1 => Key2,
        _ => Key3,
    };

    public void AddedKey()
    {
        collectedKeys++;
        PlayerDataController.player.keys = collectedKeys;
        PlayerDataController.Save();
        StartCoroutine(waitAndRefreshKeysUI());
        PlayerPrefs.SetInt(WonKey, PlayerPrefs.GetInt(WonKey, 0) + 1);
        AWS.Instance?.RecordEvent("Key_Collected", "Digsite", PlayerDataController.player.treasuresPlayed, 0, "");
    }

    // The slot lights up when the flying key arrives.
    private IEnumerator waitAndRefreshKeysUI()
    {
        yield return new WaitForSeconds(FlightSeconds);
        setKeysUI();
    }

    public bool GotAllKeys() => collectedKeys > 2;

    public void resetKeys()
    {
        collectedKeys = 0;
        setKeysUI();
        PlayerDataController.player.keys = 0;
        PlayerDataController.Save();
    }
}
