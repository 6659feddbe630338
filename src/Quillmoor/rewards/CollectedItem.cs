using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.rewards;

/// <summary>One slot of the collection book: empty, or the found treasure's picture, which enlarges on a tap.</summary>
public class CollectedItem : Component
{
    public GameObject? Active;
    public Image? Treasure;
    public CollectionController? controller;
    public bool _active;

    public void setInfo(bool active, Sprite? treasure)
    {
        _active = active;
        Active?.SetActive(active);
        if (active && Treasure != null) Treasure.sprite = treasure;
    }

    public void pressed()
    {
        if (_active && Treasure != null) controller?.showPopup(Treasure.sprite);
    }
}
