using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>An axis-aligned rectangle on the canvas.</summary>
public readonly record struct CanvasRect(float xMin, float yMin, float xMax, float yMax)
{
    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;

    public CanvasRect Intersect(CanvasRect o) =>
        new(MathF.Max(xMin, o.xMin), MathF.Max(yMin, o.yMin), MathF.Min(xMax, o.xMax), MathF.Min(yMax, o.yMax));

    /// <summary>The rectangle an object's transform fills on the canvas (its rotation ignored).</summary>
    public static CanvasRect Of(Transform t)
    {
        var p = t.position;
        var s = t.lossyScale;
        float hw = MathF.Abs(t.sizeDelta.X * s.X) / 2, hh = MathF.Abs(t.sizeDelta.Y * s.Y) / 2;
        return new(p.X - hw, p.Y - hh, p.X + hw, p.Y + hh);
    }
}

/// <summary>
/// One graphic ready to draw, with its place on the canvas and the alpha of its groups. <paramref name="clip"/>
/// is the rectangle it is cut to (a masked scroll list), none when it is drawn whole.
/// </summary>
public readonly record struct DrawItem(Graphic graphic, Vector2 center, Vector2 size, float rotation, float groupAlpha, bool blocksRaycasts, int layer, CanvasRect? clip = null)
{
    public bool Contains(Vector2 p)
    {
        if (clip is { } c && !c.Contains(p)) return false;
        var d = Transform.Rotate(p - center, -rotation);
        return MathF.Abs(d.X) <= MathF.Abs(size.X) / 2 && MathF.Abs(d.Y) <= MathF.Abs(size.Y) / 2;
    }
}

/// <summary>
/// The draw order of the interface: depth first, siblings in order, then by layer: a subtree under a canvas
/// with an overriding sorting order is drawn in that layer, above every lower layer.
/// </summary>
public static class DrawList
{
    [ThreadStatic] private static List<DrawItem>? _items;
    [ThreadStatic] private static List<(int layer, int index, DrawItem item)>? _sort;

    public static List<DrawItem> Build(World world)
    {
        var items = _items ??= new List<DrawItem>();
        var sort = _sort ??= new List<(int, int, DrawItem)>();
        items.Clear();
        sort.Clear();
        foreach (var root in world.roots) Walk(root, 1f, true, 0, null, sort);
        sort.Sort((a, b) => a.layer != b.layer ? a.layer.CompareTo(b.layer) : a.index.CompareTo(b.index));
        foreach (var s in sort) items.Add(s.item);
        return items;
    }

    private static void Walk(GameObject go, float alpha, bool blocks, int layer, CanvasRect? clip, List<(int, int, DrawItem)> into)
    {
        if (!go.activeSelf || go.destroyed) return;
        var comps = go.components;
        Graphic? graphic = null;
        CanvasRect? childClip = clip;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled:
                    alpha *= g.alpha;
                    blocks &= g.blocksRaycasts;
                    break;
                case Canvas c when c.enabled && c.overrideSorting:
                    layer = c.sortingOrder;
                    break;
                case Graphic gr when gr.enabled && graphic == null:
                    graphic = gr;
                    break;
                case RectMask m when m.enabled:
                    var own = CanvasRect.Of(go.transform);
                    childClip = clip is { } outer ? outer.Intersect(own) : own;
                    break;
            }
        }
        if (alpha <= 0 && !blocks) return;
        var t = go.transform;
        if (graphic != null)
        {
            var p = t.position;
            var s = t.lossyScale;
            var size = new Vector2(t.sizeDelta.X * s.X, t.sizeDelta.Y * s.Y);
            into.Add((layer, into.Count, new DrawItem(graphic, new Vector2(p.X, p.Y), size, t.worldRotation, alpha, blocks, layer, clip)));
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, alpha, blocks, layer, childClip, into);
    }
}
