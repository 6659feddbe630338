using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;

namespace Quillmoor.dig;

/// <summary>The out-of-hammers popup: its pay-with-gems button is dimmed and dead while the player cannot afford it.</summary>
public class OutOfHammers : Component
{
    public GameObject gemsButton = null!;

    protected override void OnEnable() => refresh();

    // A gem freed by the last rock may land after the popup opened: the button wakes as soon as it does.
    protected override void Update() => refresh();

    private void refresh()
    {
        bool affordable = GemsController.instance.getAmount() >= GameConfig.instance.config.hammerCost;
        var group = gemsButton.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = affordable ? 1f : 0.5f;
        var button = gemsButton.GetComponent<Button>();
        if (button != null) button.interactable = affordable;
    }
}
