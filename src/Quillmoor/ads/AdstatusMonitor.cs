using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.ads;

/// <summary>Dims a control that shows an interstitial and one that shows a rewarded video while no ad of that kind is ready.</summary>
public class AdstatusMonitor : Component
{
    public CanvasGroup? _showInter;
    public CanvasGroup? _showVideo;

    protected override void Update()
    {
        var ads = AdmostController.instance;
        if (ads == null || ads.IsDestroyed) return;
        show(_showVideo, ads.IsARewardVideoLoaded());
        show(_showInter, ads.IsAnInterstitialLoaded());
    }

    private static void show(CanvasGroup? group, bool ready)
    {
        if (group == null) return;
        group.alpha = ready ? 1f : 0.2f;
        group.interactable = ready;
    }
}
