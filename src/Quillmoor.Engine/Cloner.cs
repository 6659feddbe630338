using System.Collections;
using System.Reflection;

namespace Quillmoor.Engine;

/// <summary>
/// Deep copy of an object tree. Fields that point at objects, transforms or components of the template
/// are pointed at their copies; lists and arrays are copied (so a copy never shares one with its template)
/// with their entries remapped the same way; handlers bound to a template component are bound to its copy.
/// </summary>
internal static class Cloner
{
    // Bound once: a call through reflection costs more than the copy itself.
    private static readonly Func<object, object> _memberwiseClone = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();
    private static readonly Dictionary<Type, FieldInfo[]> _fields = new();
    // Per list type: how to make an empty one, and whether its entries may need remapping; per element type, the latter.
    private static readonly Dictionary<Type, (Func<int, IList> make, bool remap)> _lists = new();
    private static readonly Dictionary<Type, bool> _remapElements = new();

    public static GameObject Clone(GameObject template, Transform? parent) => Clone(template, parent, out _);

    /// <summary>The same, also handing back which template object, transform or component became which copy.</summary>
    public static GameObject Clone(GameObject template, Transform? parent, out IReadOnlyDictionary<object, object> copies)
    {
        var map = new Dictionary<object, object>(Entries(template), ReferenceEqualityComparer.Instance);
        copies = map;
        var copy = CopyTree(template, parent, map);
        object? Remap(object? value) => RemapValue(value, map);

        // Nothing below adds to the map, so it is walked as it stands.
        foreach (var value in map.Values)
            if (value is Component c && c is not Transform)
            {
                foreach (var f in FieldsOf(c.GetType()))
                {
                    var v = f.GetValue(c);
                    if (v == null) continue;
                    var mapped = RemapValue(v, map);
                    if (!ReferenceEquals(mapped, v)) f.SetValue(c, mapped);
                }
                c.InvokeOnCloned(Remap);
            }

        if (copy.activeInHierarchy)
            foreach (var value in map.Values)
                if (value is GameObject go && go.activeInHierarchy)
                    foreach (var c in go.components.ToArray()) Lifecycle.Activate(c);
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        // Built inactive so that no Awake runs before every reference is fixed.
        var go = new GameObject(src.name);
        go.SetActive(false);
        map[src] = go;
        map[src.transform] = go.transform;
        var t = go.transform;
        t.localPosition = src.transform.localPosition;
        t.localScale = src.transform.localScale;
        t.localEulerAngles = src.transform.localEulerAngles;
        t.sizeDelta = src.transform.sizeDelta;
        if (parent != null) t.SetParent(parent);
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = (Component)_memberwiseClone(c);
            cc.gameObject = go;
            cc.awoken = cc.started = cc.enabledCalled = cc.destroyed = cc.destroyQueued = false;
            go.components.Add(cc);
            go.world.Reshaped();
            map[c] = cc;
        }
        foreach (var child in src.transform.children)
            if (!child.gameObject.destroyed) CopyTree(child.gameObject, t, map);
        // Restore the template's own flag without running lifecycle calls yet.
        go.SetActiveSilently(src.activeSelf);
        return go;
    }

    // What the copy's map will hold, so that it is made at its size once: each object, its transform, its components.
    private static int Entries(GameObject src)
    {
        int n = 2 + src.components.Count;
        foreach (var child in src.transform.children) n += Entries(child.gameObject);
        return n;
    }

    private static object? RemapValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case GameObject or Component:
                return map.TryGetValue(v, out var m) ? m : v;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                if (RemapsElements(arr.GetType().GetElementType()!))
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(RemapValue(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var (make, remap) = ListKind(v.GetType());
                var copy = make(list.Count);
                foreach (var item in list) copy.Add(remap ? RemapValue(item, map) : item);
                return copy;
            }
            default:
                return v;
        }
    }

    /// <summary>Entries that may point into the template: objects, components, handlers, or anything typed loosely.</summary>
    private static bool NeedsRemap(Type t) =>
        t == typeof(object) || t.IsInterface || typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)
        || typeof(Delegate).IsAssignableFrom(t) || t.IsArray
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    private static bool RemapsElements(Type element)
    {
        if (!_remapElements.TryGetValue(element, out var remap)) _remapElements[element] = remap = NeedsRemap(element);
        return remap;
    }

    private static (Func<int, IList> make, bool remap) ListKind(Type listType)
    {
        if (_lists.TryGetValue(listType, out var kind)) return kind;
        var element = listType.GetGenericArguments()[0];
        var make = typeof(Cloner).GetMethod(nameof(NewList), BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(element).CreateDelegate<Func<int, IList>>();
        return _lists[listType] = (make, NeedsRemap(element));
    }

    private static IList NewList<T>(int capacity) => new List<T>(capacity);

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        // Most handlers are one method on one receiver: no list of them is made.
        if (d.HasSingleTarget)
            return d.Target != null && map.TryGetValue(d.Target, out var receiver) ? Delegate.CreateDelegate(d.GetType(), receiver, d.Method) : d;
        var parts = d.GetInvocationList();
        bool changed = false;
        var result = new Delegate[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var target))
            {
                result[i] = Delegate.CreateDelegate(p.GetType(), target, p.Method);
                changed = true;
            }
            else result[i] = p;
        }
        return changed ? Delegate.Combine(result) : d;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        if (_fields.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            // A value or a text is never remapped; reading one would only box it.
            list.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(field => !field.FieldType.IsValueType && field.FieldType != typeof(string)));
        f = list.ToArray();
        _fields[t] = f;
        return f;
    }
}
