namespace Quillmoor.Engine.UI;

/// <summary>
/// Stacks the shown children from the top down, each below the last with <see cref="spacing"/> between, and
/// (with <see cref="fitHeight"/>) makes the object as tall as the stack, so a scroll list knows its length.
/// Children keep their own x.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float spacing;
    public float paddingTop, paddingBottom;
    public bool fitHeight = true;

    protected override void LateUpdate() => Rebuild();

    public void Rebuild()
    {
        var t = transform;
        float total = paddingTop + paddingBottom;
        int shown = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!Counts(child)) continue;
            total += Height(child);
            shown++;
        }
        if (shown > 1) total += spacing * (shown - 1);
        if (fitHeight) t.sizeDelta = t.sizeDelta with { Y = total };

        float y = t.sizeDelta.Y / 2 - paddingTop;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!Counts(child)) continue;
            float h = Height(child);
            child.localPosition = child.localPosition with { Y = y - h / 2 };
            y -= h + spacing;
        }
    }

    // Entries destroyed this frame are still children until the frame ends; they take no room.
    private static bool Counts(Transform child) => child.gameObject.activeSelf && !child.gameObject.destroyQueued && !child.gameObject.destroyed;

    private static float Height(Transform child) => MathF.Abs(child.sizeDelta.Y * child.localScale.Y);
}
