using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.dig;

/// <summary>Shows the current hammer price on the pay-with-gems button.</summary>
internal sealed class HammerPriceLabel : Component
{
    protected override void OnEnable()
    {
        var label = GetComponent<Text>();
        if (label != null) label.text = "3 FOR " + (GameConfig.instance?.config.hammerCost ?? 0);
    }
}
