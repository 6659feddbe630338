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
            // Three retries in a run, each once the device is online again; then the run goes on without it.
            if (tries <= 2)
            {
                tries++;
                StartCoroutine(waitAndRetry());
            }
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

    private IEnumerator waitAndRetry()
    {
        while (!Device.internetReachable) yield return new WaitForSeconds(0.5f);
        fetch();
    }
}
