using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.shell;

/// <summary>
/// Shrinks a screen into the room above the ad banner while one shows at the bottom, so that the banner hides none
/// of its controls; the screen's backdrop still reaches every edge.
/// </summary>
internal sealed class KeepClearOfBanner : Component
{
    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        float banner = AdMediation.Current.BannerHeight, height = Screen.canvasHeight;
        float scale = banner > 0 && banner < height ? (height - banner) / height : 1;
        var position = new Vector3(0, scale < 1 ? banner / 2 : 0, 0);
        if (transform.localScale.X == scale && transform.localPosition == position) return;
        transform.localScale = new Vector3(scale, scale, 1);
        transform.localPosition = position;
    }
}
