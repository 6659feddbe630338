using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.shell;

/// <summary>A slow, endless pulse that draws the eye to the play button.</summary>
public sealed class Breathe : Component
{
    /// <summary>The scale at the top of each breath: what stands beside the button keeps clear of this.</summary>
    public const float Peak = 1.06f;

    protected override void OnEnable()
    {
        transform.DOKill();
        transform.localScale = Vector3.One;
        transform.DOScale(Peak, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
