using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.dig;

/// <summary>The swipe prompt's hand sweeps to and fro across the board while shown.</summary>
internal sealed class SwipeHint : Component
{
    private Vector3 _home;
    private bool _homeKnown;

    protected override void OnEnable()
    {
        if (!_homeKnown) (_home, _homeKnown) = (transform.localPosition, true);
        transform.localPosition = _home;
        transform.DOLocalMoveX(_home.X + 240, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => transform.DOKill();
}
