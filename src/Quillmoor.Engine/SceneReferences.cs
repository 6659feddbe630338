using System.Reflection;

namespace Quillmoor.Engine;

/// <summary>
/// The check a scene builder makes once it has wired its objects: every field of a game component that refers to
/// a scene object (an object or a component) and is declared non-nullable must hold one. A missing reference fails the build at once, naming the object and
/// the field, instead of surfacing later as a null deep inside a frame.
/// </summary>
public static class SceneReferences
{
    private static readonly Dictionary<Type, FieldInfo[]> _required = new();

    /// <summary>Throws when a component below <paramref name="root"/> (shown or hidden) lacks a required reference.</summary>
    public static void Check(GameObject root, Assembly gameAssembly)
    {
        var missing = new List<string>();
        Visit(root, gameAssembly, missing);
        if (missing.Count > 0)
            throw new InvalidOperationException($"scene '{root.name}' has references that were never set: {string.Join("; ", missing)}");
    }

    private static void Visit(GameObject go, Assembly gameAssembly, List<string> missing)
    {
        foreach (var component in go.components)
        {
            var type = component.GetType();
            if (type.Assembly != gameAssembly) continue;
            foreach (var field in Required(type))
                if (field.GetValue(component) == null) missing.Add($"{type.Name} on {PathOf(go)}: {field.Name}");
        }
        foreach (var child in go.transform.children) Visit(child.gameObject, gameAssembly, missing);
    }

    private static FieldInfo[] Required(Type type)
    {
        lock (_required)
        {
            if (_required.TryGetValue(type, out var known)) return known;
            var nullability = new NullabilityInfoContext();
            var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public)
                .Where(f => IsSceneType(f.FieldType) && nullability.Create(f).WriteState == NullabilityState.NotNull)
                .ToArray();
            return _required[type] = fields;
        }
    }

    private static bool IsSceneType(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
