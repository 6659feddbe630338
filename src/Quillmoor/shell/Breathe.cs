using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.shell;

/// <summary>A slow, endless pulse that draws the eye to the play button.</summary>
public sealed class Breathe : Component
{
    protected override void OnEnable()
    {
        transform.DOKill();
        transform.localScale = Vector3.One;
        transform.DOScale(1.06f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
