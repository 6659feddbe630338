using System.Collections;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.Wire;

namespace Quillmoor.backend;

/// <summary>
/// The remote tuning values (odds, prices, prize sizes, ad spacing, cash-out threshold), fetched once per run.
/// Readers wait for <see cref="loaded"/>; until then <see cref="config"/> holds zeros.
/// </summary>
public class GameConfig : Component
{
    public static GameConfig instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<GameConfig> _instanceInWorld = new(() => null!);
    /// <summary>Where the tuning file lives, relative to the backend's base address.</summary>
    public string configPath = "/gameConfig.json";
    public int tries;
    public bool loaded;
    public gameConfig config = new();

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        tries = 0;
        loaded = false;
        fetch();
    }

    private void fetch() => Http.Get(configPath, (err, text) =>
    {
        if (err != null)
        {
            Debug.LogWarning("Game config fetch error: " + err);
            // Never given up: start-up waits on it behind the servers-down screen, so it is asked for again, less often
            // each time, and the game goes on the moment it loads.
            tries++;
            StartCoroutine(waitAndRetry());
            return;
        }
        process(text ?? "");
        tries = 0;
    });

    private void process(string text)
    {
        try
        {
            config = WireJson.Read<gameConfig>(text);
            loaded = true;
            Debug.Log("Game config loaded");
        }
        catch (FormatException ex)
        {
            Debug.LogWarning("Game config not readable: " + ex.Message);
        }
    }

    /// <summary>The pause before the next try: 0.5 s, doubling, at most 30 s.</summary>
    public static float retryPause(int tries) => Math.Min(30f, 0.5f * (1 << Math.Clamp(tries - 1, 0, 6)));

    private IEnumerator waitAndRetry()
    {
        while (!Device.internetReachable) yield return new WaitForSeconds(0.5f);
        yield return new WaitForSeconds(retryPause(tries));
        fetch();
    }
}
