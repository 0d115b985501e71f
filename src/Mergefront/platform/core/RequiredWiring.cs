using System.Collections.Concurrent;
using System.Reflection;

namespace Mergefront.Platform;

/// <summary>Marks a reference field that a scene may leave empty; every other one must be wired.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class OptionalAttribute : Attribute
{
}

/// <summary>
/// Checks, once a scene is built, that the components of the given namespaces have every reference field
/// wired: public fields (and arrays) of a class type, other than text, that carry no <see cref="OptionalAttribute"/>.
/// A builder that forgot a popup or a widget fails here, naming object and field, instead of the popup
/// silently doing nothing when the player taps it.
/// </summary>
public static class RequiredWiring
{
    [KeptByDesign("the fields of a type are the same in every run")]
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsOf = new();

    /// <summary>Throws naming every missing reference of the scene's components whose namespace is one of <paramref name="namespaces"/>.</summary>
    public static void Check(Scene scene, params string[] namespaces)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var missing = Missing(scene, namespaces);
        if (missing.Count > 0)
        {
            throw new InvalidOperationException($"Scene '{scene.Name}' is missing required references:\n  " + string.Join("\n  ", missing));
        }
    }

    /// <summary>"Object.Component.field" for every required reference that is empty.</summary>
    public static List<string> Missing(Scene scene, params string[] namespaces)
    {
        var missing = new List<string>();
        foreach (var root in scene.Roots) Walk(root, namespaces, missing);
        return missing;
    }

    private static void Walk(GameObject go, string[] namespaces, List<string> missing)
    {
        foreach (var c in go.components)
        {
            var type = c.GetType();
            if (!Array.Exists(namespaces, n => type.Namespace == n)) continue;
            foreach (var f in fieldsOf.GetOrAdd(type, RequiredFields))
            {
                if (f.GetValue(c) is null) missing.Add($"{go.Name}.{type.Name}.{f.Name}");
            }
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, namespaces, missing);
    }

    private static FieldInfo[] RequiredFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
            .Where(f => f.GetCustomAttribute<OptionalAttribute>() is null)
            .ToArray();
}
