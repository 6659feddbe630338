using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Wire;

namespace Quillmoor.platform;

/// <summary>The desktop mediation SDK's own screens, over the whole game: the full-screen ad, the banner and the test suite.</summary>
public sealed class AdMediationHost : Component
{
    public AdScreen adScreen = null!;
    public BannerView bannerView = null!;
    public TestSuiteView testSuite = null!;

    public bool showing => adScreen.gameObject.activeSelf;

    public void ShowAd(AdLoadResponse ad, Sprite picture, bool video, Action completed, Action dismissed) =>
        adScreen.Show(ad, picture, video, completed, dismissed);

    public void ShowBanner(AdLoadResponse ad, Sprite picture) => bannerView.Show(ad, picture);
    public void HideBanner() => bannerView.gameObject.SetActive(false);

    public void ShowTestSuite(Func<(string state, (string zone, string format, string result)[] rows)> source) => testSuite.Show(source);

    public void HideAll()
    {
        adScreen.gameObject.SetActive(false);
        bannerView.gameObject.SetActive(false);
        testSuite.gameObject.SetActive(false);
    }
}

/// <summary>
/// A full-screen ad with its countdown. An interstitial's close button appears when the countdown ends; a
/// rewarded video can be closed at any time, and completes (pays) only if its countdown ran out first.
/// The countdown runs on real time and stops while the app is paused.
/// </summary>
public sealed class AdScreen : Component
{
    public Image picture = null!;
    public Text title = null!, callToAction = null!, countdown = null!, note = null!;
    /// <summary>The disc the countdown stands on; it goes with the countdown's end.</summary>
    public GameObject? dial;
    public GameObject close = null!;
    public Func<bool> paused = () => false;

    private Action _completed = () => { }, _dismissed = () => { };
    private float _left;
    private bool _video, _ended;

    public bool video => _video;
    /// <summary>Whether the countdown has run out: an interstitial may be closed, a rewarded video has paid.</summary>
    public bool ended => _ended;
    public float secondsLeft => _left;

    public void Show(AdLoadResponse ad, Sprite sprite, bool isVideo, Action completed, Action dismissed)
    {
        _video = isVideo;
        _completed = completed;
        _dismissed = dismissed;
        _ended = false;
        _left = isVideo ? ad.duration : ad.closeAfter;
        picture.sprite = sprite;
        title.text = ad.ad.title;
        callToAction.text = ad.ad.callToAction;
        close.SetActive(isVideo);
        gameObject.SetActive(true);
        refresh();
    }

    protected override void Update()
    {
        if (_ended || paused()) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0)
        {
            _left = 0;
            _ended = true;
            close.SetActive(true);
            if (_video) _completed();
        }
        refresh();
    }

    private void refresh()
    {
        countdown.text = _ended ? "" : MathF.Ceiling(_left).ToString("0", CultureInfo.InvariantCulture);
        dial?.SetActive(!_ended);
        note.text = _video
            ? _ended ? "Reward earned! Close the ad to collect it." : "Watch to the end for your reward"
            : _ended ? "Thanks for watching" : "You can close this ad in a moment";
    }

    /// <summary>The close button: before a rewarded video's end this gives up its reward.</summary>
    public void Close()
    {
        if (!gameObject.activeSelf || !_video && !_ended) return;
        gameObject.SetActive(false);
        _dismissed();
    }

    /// <summary>The call to action: the advertised game is this one, so once the ad may close it takes the player back to it.</summary>
    public void CallToAction()
    {
        if (_ended) Close();
    }
}

/// <summary>A house ad across the bottom of the screen; it follows the window's shape.</summary>
public sealed class BannerView : Component
{
    public Image picture = null!;
    public Text title = null!, callToAction = null!;

    public void Show(AdLoadResponse ad, Sprite sprite)
    {
        picture.sprite = sprite;
        title.text = ad.ad.title;
        callToAction.text = ad.ad.callToAction;
        gameObject.SetActive(true);
        place();
    }

    protected override void Update() => place();

    // Its strip runs the window's whole width, so a wide window shows no ground cut off beside it.
    private void place()
    {
        float bottom = -Screen.canvasHeight / 2 + transform.sizeDelta.Y / 2, width = Math.Max(Screen.ReferenceWidth, Screen.visibleSize.X + 4);
        if (transform.localPosition.Y != bottom) transform.localPosition = new System.Numerics.Vector3(0, bottom, 0);
        if (transform.sizeDelta.X != width) transform.sizeDelta = new System.Numerics.Vector2(width, transform.sizeDelta.Y);
    }
}

/// <summary>The test suite: the SDK's state and each configured zone with the result of its last load, kept up to date while open.</summary>
public sealed class TestSuiteView : Component
{
    public Text state = null!;
    public Text[] zones = [], results = [];
    /// <summary>Where the rows in use stand: centred on <see cref="rowsCentre"/>, <see cref="rowPitch"/> apart.</summary>
    public float rowsCentre, rowPitch = 140;
    private Func<(string state, (string zone, string format, string result)[] rows)> _source = () => ("", []);

    public void Show(Func<(string state, (string zone, string format, string result)[] rows)> source)
    {
        _source = source;
        gameObject.SetActive(true);
        Update();
    }

    protected override void Update()
    {
        var (sdkState, rows) = _source();
        state.text = sdkState;
        int shown = Math.Min(rows.Length, zones.Length);
        for (int i = 0; i < zones.Length; i++)
        {
            bool used = i < shown;
            var row = zones[i].transform.parent!;
            row.gameObject.SetActive(used);
            if (!used) continue;
            float y = rowsCentre + (shown - 1) * rowPitch / 2 - i * rowPitch;
            if (row.localPosition.Y != y) row.localPosition = new System.Numerics.Vector3(0, y, 0);
            zones[i].text = rows[i].format.ToUpperInvariant() + "   " + rows[i].zone;
            results[i].text = rows[i].result;
        }
    }

    public void Close() => gameObject.SetActive(false);
}
