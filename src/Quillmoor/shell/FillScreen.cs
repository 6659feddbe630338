using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.shell;

/// <summary>
/// Stretches a backdrop or a full-screen layer over the whole window, whatever its shape, so the sides of a
/// wide window show the scene's own ground and a layer's dimming and tap blocking reach the edges.
/// </summary>
internal sealed class FillScreen : Component
{
    /// <summary>A height of its own, for a strip that reaches across the window but not up and down it.</summary>
    public float? height;

    protected override void Awake() => fit();
    protected override void OnEnable() => fit();
    protected override void LateUpdate() => fit();

    private void fit()
    {
        var scale = transform.parent?.lossyScale ?? Vector3.One;
        // A little extra, so rounding never leaves a hairline at the window's edge.
        var size = Screen.visibleSize + new Vector2(4, 4);
        transform.sizeDelta = new Vector2(size.X / MathF.Abs(scale.X), height ?? size.Y / MathF.Abs(scale.Y));
    }
}
