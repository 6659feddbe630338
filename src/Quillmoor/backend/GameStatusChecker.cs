using System.Collections;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.rewards;
using Quillmoor.Wire;

namespace Quillmoor.backend;

/// <summary>
/// Polls this version's status file: whether the game is live, whether this version must be updated, the
/// backend qualifier and whether money is shown. Its first good answer releases the start-up check-in.
/// </summary>
public class GameStatusChecker : Component
{
    /// <summary>Base address of the status files; ends with "/".</summary>
    public string _configURL = "";
    public GameObject? _serversDown;
    public GameObject? _updateVersion;
    public float gameStatusCheckIntervalInSec = 60;
    public LoadingController? loading;
    /// <summary>Failed fetches in this run. Never reset: from the fourth failure on the servers-down screen shows.</summary>
    public int tries;
    public bool loaded;

    protected override void Start()
    {
        tries = 0;
        loaded = false;
        StartCoroutine(checkPeriodically());
    }

    private IEnumerator checkPeriodically()
    {
        while (true)
        {
            fetch(_configURL + "config" + Device.version + ".json");
            // A period of zero would ask every frame; then one check is all there is.
            if (gameStatusCheckIntervalInSec <= 0) yield break;
            yield return new WaitForSeconds(gameStatusCheckIntervalInSec);
        }
    }

    private void fetch(string url) => Http.Get(url, (err, text) =>
    {
        if (err != null)
        {
            Debug.LogError("Config fetch error: " + err);
            if (tries > 2) _serversDown?.SetActive(true);
            else
            {
                tries++;
                StartCoroutine(waitAndRetry(url));
            }
            return;
        }
        process(text ?? "");
    });

    private IEnumerator waitAndRetry(string url)
    {
        while (!Device.internetReachable) yield return new WaitForSeconds(0.5f);
        fetch(url);
    }

    public void process(string text)
    {
        Config status;
        try
        {
            status = WireJson.Read<Config>(text);
        }
        catch (FormatException ex)
        {
            // Ignored until the next periodic check.
            Debug.LogWarning("Game status not readable: " + ex.Message);
            return;
        }
        if (!status.isGameLive())
        {
            _serversDown?.SetActive(true);
            return;
        }
        if (status.UserMustUpdate())
        {
            _updateVersion?.SetActive(true);
            return;
        }
        _serversDown?.SetActive(false);
        _updateVersion?.SetActive(false);
        if (!string.IsNullOrEmpty(status.awsQualifier)) AWS.Instance.setAwsQualifier(status.awsQualifier);
        MoneyController.instance?.canShowMoney(status.showCashAndroid);
        if (loaded) return;
        loaded = true;
        loading?.gameStatusDone();
    }
}
