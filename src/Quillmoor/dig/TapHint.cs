using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.dig;

/// <summary>A hint hand taps twice while it is shown.</summary>
internal sealed class TapHint : Component
{
    protected override void OnEnable() => transform.DOPunchScale(new Vector3(-0.18f, -0.18f, 0), 0.9f, 4);
}
