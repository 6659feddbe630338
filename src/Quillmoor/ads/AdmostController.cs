using Quillmoor.Engine;

namespace Quillmoor.ads;

// Placeholder with the final members; the ads work fills it in.
public class AdmostController : Component
{
    public static AdmostController instance = null!;

    protected override void Awake() => instance = this;

    public void waitForAdAndShow(bool inter, Action successCallback) => successCallback();
    public void loadAds() { }
}
