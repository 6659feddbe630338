using System.Numerics;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;

namespace Quillmoor.scenes;

/// <summary>
/// The gems, keys and money counters at the top of the dig screen, built inside the containers the dig screen
/// made for them. Each sits on a dark pill and its text is outlined, so it reads over any theme or board.
/// </summary>
public static class CountersScene
{
    const float PillWidth = 180, PillHeight = 58, IconSize = 48, SlotGap = 54;
    static readonly Color Backing = new(0.07f, 0.05f, 0.04f, 0.6f);
    static readonly Color BackingEdge = new(1f, 0.85f, 0.55f, 0.35f);
    static readonly Color Ink = Color.white;
    static readonly Color Outline = new(0.1f, 0.06f, 0.03f, 0.9f);
    static readonly Color MoneyGreen = new(0.55f, 1f, 0.45f, 1f);

    public static void Build(GameObject gemsBG, GameObject keysBG, GameObject moneyContainer)
    {
        buildGems(gemsBG);
        buildKeys(keysBG);
        buildMoney(moneyContainer);
    }

    static void buildGems(GameObject container)
    {
        var gems = container.AddComponent<GemsController>();
        pill(container.transform, PillWidth);
        icon(container.transform, "Image", Art.GemIcon, new Vector3(-PillWidth / 2 + 32, 0, 0));
        gems.textAmount = label(container.transform, "Amount", "0", 34, Ink);
    }

    static void buildKeys(GameObject container)
    {
        var keys = container.AddComponent<KeysController>();
        pill(container.transform, 2 * SlotGap + IconSize + 12);
        var filled = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = icon(container.transform, "Slot" + (i + 1), Art.KeySlotEmpty, new Vector3((i - 1) * SlotGap, 0, 0));
            filled[i] = icon(slot.transform, "Key" + (i + 1), Art.KeyIcon, Vector3.Zero);
            filled[i].SetActive(false);
        }
        (keys.Key1, keys.Key2, keys.Key3) = (filled[0], filled[1], filled[2]);
    }

    static void buildMoney(GameObject container)
    {
        var money = container.AddComponent<MoneyController>();
        pill(container.transform, PillWidth);
        icon(container.transform, "Image", Art.MoneyIcon, new Vector3(-PillWidth / 2 + 32, 0, 0));
        money.textAmount = label(container.transform, "Amount", "0", 34, Ink);
        money.moneyInfo = container;

        var rising = label(container.transform, "MoneyAnimation", "", 30, MoneyGreen);
        rising.transform.localPosition = new Vector3(20, MoneyController.AnimationRestY, 0);
        rising.gameObject.SetActive(false);
        money.moneyAnimation = rising;
    }

    /// <summary>The dark backing, drawn first so the icon and text lie on it.</summary>
    static void pill(Transform parent, float width)
    {
        // The panel picture keeps a margin for its shadow (4 at the sides, 9 below); grow it so the body fits the content.
        var size = new Vector2(width + 8, PillHeight + 9);
        var image = Ui.Picture(parent, "Backing", new Vector2(0, -4.5f), size,
            Art.Panel((int)size.X, (int)size.Y, Backing, BackingEdge, (int)PillHeight / 2));
        image.transform.SetAsFirstSibling();
    }

    /// <summary>A picture in the container; reuses a child of that name, so the dig screen's fly-to targets stay the same objects.</summary>
    static GameObject icon(Transform parent, string name, Sprite sprite, Vector3 at)
    {
        var go = parent.Find(name)?.gameObject ?? new GameObject(name, parent);
        go.transform.localPosition = at;
        go.transform.sizeDelta = new Vector2(IconSize, IconSize);
        var image = go.GetComponent<Image>() ?? go.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return go;
    }

    /// <summary>An amount to the right of the icon: bold, outlined, starting as a number the counters can read back.</summary>
    static Text label(Transform parent, string name, string text, float size, Color colour)
    {
        // Clear of the icon on its left, so a long amount shrinks rather than running into it.
        var t = Ui.Label(parent, name, new Vector2(26, 0), new Vector2(PillWidth - 72, PillHeight), text, size, colour);
        t.outlineColor = Outline;
        t.outlineWidth = 3;
        t.wrap = false;
        return t;
    }
}
