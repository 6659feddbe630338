using System.Collections;
using System.Reflection;
using Quillmoor.Engine;

namespace Quillmoor.art;

public static partial class Art
{
    /// <summary>
    /// Draws every picture held so far again for a window <paramref name="widthPixels"/> across, when that asks for
    /// another density step, and puts the new pictures in place of the old wherever the world's objects show or
    /// keep them, so that a window made much larger or smaller stays sharp without waste. False when nothing changed.
    /// </summary>
    public static bool redrawFor(int widthPixels, World world)
    {
        float density = densityFor(widthPixels);
        if (density == PixelsPerUnit) return false;
        Dictionary<Sprite, Sprite> swaps = new(ReferenceEqualityComparer.Instance);
        lock (gate)
        {
            var old = new Dictionary<string, object>(cache);
            cache.Clear();
            PixelsPerUnit = density;
            foreach (var (key, was) in old)
                if (makers.TryGetValue(key, out var make)) pair(was, cached(key, make), swaps);
        }
        foreach (var root in world.Roots) swapIn(root, swaps);
        return true;
    }

    /// <summary>How to draw each held picture again, by its key.</summary>
    static readonly Dictionary<string, Func<object>> makers = new();

    /// <summary>Old and new pictures of one entry, side by side: a sprite, a list of them, a cut treasure's pieces.</summary>
    static void pair(object was, object now, Dictionary<Sprite, Sprite> swaps)
    {
        switch (was, now)
        {
            case (Sprite a, Sprite b): swaps[a] = b; break;
            case (TreasurePiece a, TreasurePiece b): swaps[a.sprite] = b.sprite; break;
            case (IEnumerable a, IEnumerable b):
                foreach (var (x, y) in a.Cast<object>().Zip(b.Cast<object>())) pair(x, y, swaps);
                break;
        }
    }

    static void swapIn(GameObject o, Dictionary<Sprite, Sprite> swaps)
    {
        foreach (var component in o.GetComponents<Component>())
            for (var type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    switch (field.GetValue(component))
                    {
                        case Sprite s when swaps.TryGetValue(s, out var fresh):
                            field.SetValue(component, fresh);
                            break;
                        case Sprite[] array:
                            for (int i = 0; i < array.Length; i++)
                                if (array[i] != null && swaps.TryGetValue(array[i], out var f)) array[i] = f;
                            break;
                        case List<Sprite> list:
                            for (int i = 0; i < list.Count; i++)
                                if (list[i] != null && swaps.TryGetValue(list[i], out var f)) list[i] = f;
                            break;
                    }
                }
        foreach (var child in o.transform.Children) swapIn(child.gameObject, swaps);
    }
}
