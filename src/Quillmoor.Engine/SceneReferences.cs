using System.Reflection;

namespace Quillmoor.Engine;

/// <summary>
/// The check a scene builder makes once it has wired its objects: every field of a game component that refers to
/// a scene object (an object or a component) and is declared non-nullable must hold one. A missing reference fails the build at once, naming the object and
/// the field, instead of surfacing later as a null deep inside a frame.
/// </summary>
public static class SceneReferences
{
    private static readonly Dictionary<Type, FieldInfo[]> _sceneFields = new();
    private static readonly Dictionary<FieldInfo, bool> _required = new();
    private static readonly NullabilityInfoContext _nullability = new();

    /// <summary>Throws when a component below <paramref name="root"/> (shown or hidden) lacks a required reference.</summary>
    public static void Check(GameObject root, Assembly gameAssembly)
    {
        var missing = new List<string>();
        lock (_sceneFields) Visit(root, gameAssembly, missing);
        if (missing.Count > 0)
            throw new InvalidOperationException($"scene '{root.name}' has references that were never set: {string.Join("; ", missing)}");
    }

    private static void Visit(GameObject go, Assembly gameAssembly, List<string> missing)
    {
        foreach (var component in go.components)
        {
            var type = component.GetType();
            if (type.Assembly != gameAssembly) continue;
            // Only a field left empty has its declaration read, which is the costly part.
            foreach (var field in SceneFields(type))
                if (field.GetValue(component) == null && Required(field)) missing.Add($"{type.Name} on {Faults.PathOf(go)}: {field.Name}");
        }
        foreach (var child in go.transform.children) Visit(child.gameObject, gameAssembly, missing);
    }

    private static FieldInfo[] SceneFields(Type type)
    {
        if (_sceneFields.TryGetValue(type, out var known)) return known;
        return _sceneFields[type] = type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => IsSceneType(f.FieldType)).ToArray();
    }

    private static bool Required(FieldInfo field)
    {
        if (_required.TryGetValue(field, out var known)) return known;
        return _required[field] = _nullability.Create(field).WriteState == NullabilityState.NotNull;
    }

    private static bool IsSceneType(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);
}
