using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.dig;

/// <summary>
/// Wakes after the dig controller has placed the header and the hammer bar for the screen's shape, and brings
/// their surroundings along: the header's plaque, the bar's backing and the done button beside it.
/// </summary>
internal sealed class FollowDigLayout : Component
{
    /// <summary>What the header's treasure leaves clear of the plaque's rim on each side.</summary>
    public const float Margin = 4;

    public Transform plaque = null!, backing = null!;

    protected override void Awake()
    {
        var dig = GetComponent<DigController>()!;
        var header = dig.treasureHeader.transform;
        // The header's treasure is drawn at the size the pieces are buried at, so a found piece fills its slot; where
        // that would spill over the plaque's rim (a squat screen buries them larger), it is drawn to fit inside.
        float scale = dig.sizeFactor;
        if (plaque.Find("Shade") is { } shade)
            scale = MathF.Min(scale, MathF.Min((shade.sizeDelta.X - 2 * Margin) / header.sizeDelta.X, (shade.sizeDelta.Y - 2 * Margin) / header.sizeDelta.Y));
        header.localScale = new Vector3(scale, scale, 1);
        plaque.localPosition = header.localPosition;
        var bar = dig.hammers.transform.localPosition;
        backing.localPosition = bar;
        dig.doneButton.transform.localPosition = bar + new Vector3(268, 0, 0);
    }
}
