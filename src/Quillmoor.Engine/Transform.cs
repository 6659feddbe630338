using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Position, scale and rotation about the screen axis, relative to the parent, in canvas units
/// (origin at the screen centre, y up). <see cref="sizeDelta"/> is the rectangle an image or text fills.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? _parent;

    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    /// <summary>Rotation in degrees; only z (the screen axis) is drawn.</summary>
    public Vector3 localEulerAngles;
    public Vector2 sizeDelta = new(100, 100);

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform() => throw new InvalidOperationException("transforms come with their object");

    public Transform? parent => _parent;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        var go = gameObject;
        bool wasActive = go.activeInHierarchy;
        Vector3 worldPos = position;
        if (_parent != null) _parent.children.Remove(this);
        else go.world.roots.Remove(go);
        _parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else go.world.roots.Add(go);
        go.world.Reshaped();
        if (worldPositionStays) position = worldPos;
        bool isActive = go.activeInHierarchy;
        if (wasActive != isActive) Lifecycle.HierarchyActiveChanged(go, isActive);
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Looked up every frame by some controllers: the path is read in place, not split into new strings.
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in current.children)
                if (!c.gameObject.destroyed && part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    public int GetSiblingIndex() => _parent != null ? _parent.children.IndexOf(this) : gameObject.world.roots.IndexOf(gameObject);

    public void SetSiblingIndex(int index)
    {
        gameObject.world.Reshaped();
        if (_parent != null)
        {
            _parent.children.Remove(this);
            _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
            return;
        }
        // Roots are drawn in their order too.
        var roots = gameObject.world.roots;
        if (!roots.Remove(gameObject)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 lossyScale => _parent == null ? localScale : _parent.lossyScale * localScale;

    /// <summary>World rotation about the screen axis, in degrees.</summary>
    public float worldRotation => localEulerAngles.Z + (_parent?.worldRotation ?? 0f);

    public Vector3 eulerAngles
    {
        get => new(0, 0, worldRotation);
        set => localEulerAngles = new Vector3(0, 0, value.Z - (_parent?.worldRotation ?? 0f));
    }

    public Vector3 position
    {
        get => _parent == null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var s = lossyScale;
        var scaled = new Vector2(local.X * s.X, local.Y * s.Y);
        var rotated = Rotate(scaled, worldRotation);
        var p = position;
        return new Vector3(p.X + rotated.X, p.Y + rotated.Y, p.Z + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = position;
        var d = Rotate(new Vector2(world.X - p.X, world.Y - p.Y), -worldRotation);
        var s = lossyScale;
        return new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, world.Z - p.Z);
    }

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
