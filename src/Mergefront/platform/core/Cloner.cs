using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Mergefront.Platform;

/// <summary>
/// Instantiate: copies an object tree with its components' field values. References that point inside the
/// copied tree are remapped to the copy; references to anything else (templates, assets, scene objects
/// outside the tree) are kept. Arrays, lists and [Serializable] records are copied too, so a copy never
/// shares a mutable list with its original. Delegates bound directly to a component of the tree are rebound
/// to the copy; closures are kept as they are, so bind clicks in code at Awake, not in templates.
/// </summary>
internal static class Cloner
{
    [KeptByDesign("the fields of a type are fixed when the type is compiled")]
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    // A direct call: reflection's Invoke costs more than the shallow copy itself.
    private static readonly Func<object, object> shallowCopy = memberwiseClone.CreateDelegate<Func<object, object>>();

    // The map of a copy being made, kept for the next copy on this thread: pools copy templates mid-fight.
    [ThreadStatic]
    [KeptByDesign("an empty working map between copies, one per thread")]
    private static Dictionary<EngineObject, EngineObject>? spareMap;

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new InvalidOperationException("Cannot copy a destroyed object.");
        GameObject srcRoot = original as GameObject ?? ((Component)(EngineObject)original).gameObject;
        var engine = Engine.Current;
        // A copy made while another is made (nothing does that today) simply gets a map of its own.
        var map = spareMap ?? new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        spareMap = null;

        GameObject copy;
        T result;
        // Nothing outside the copy changes while it is made, so only the copy needs waking afterwards,
        // not the whole scene.
        engine.HoldLifecycle();
        try
        {
            copy = CloneTree(srcRoot, parent, map);
            foreach (var pair in map)
            {
                if (pair.Value is Component c && c is not Transform) RemapFields(c, map);
            }
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
            result = (T)map[original];
        }
        finally
        {
            engine.ReleaseLifecycle();
            // A map grown by a whole scene's copy would cost every small copy after it a long clear: let it go.
            if (map.Count <= 256)
            {
                map.Clear();
                spareMap = map;
            }
        }
        // Waking happens outside the hold so that a copy made during a scene build still waits for it; an Awake
        // may copy another template, so the map is handed back before.
        if (!engine.LifecycleSuspended && copy.ActiveInHierarchy) engine.ActivateTree(copy.Transform);
        return result;
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var t = (Transform)Activator.CreateInstance(src.Transform.GetType(), nonPublic: true)!;
        t.CopyValuesFrom(src.Transform);
        var go = new GameObject(src.Name, t, parent) { Tag = src.Tag, Layer = src.Layer };
        go.activeSelf = src.activeSelf;
        if (!go.activeSelf) GameObject.HierarchyChanged();
        map[src] = go;
        map[src.Transform] = t;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var clone = (Component)shallowCopy(c);
            clone.ResetAfterClone();
            clone.gameObject = go;
            go.components.Add(clone);
            Engine.Current.Register(clone);
            map[c] = clone;
        }
        // Nothing runs while the copy is made; only a copy made under its own original adds a child here,
        // and the children counted now are the ones copied.
        var children = src.Transform.children;
        int n = children.Count;
        for (int i = 0; i < n; i++)
        {
            var child = children[i];
            if (child.destroyed) continue;
            CloneTree(child.gameObject, t, map);
        }
        return go;
    }

    private static void RemapFields(object target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            object? v = f.GetValue(target);
            if (v is null) continue;
            object? nv = Remap(v, f.FieldType, map, 0);
            if (!ReferenceEquals(v, nv)) f.SetValue(target, nv);
        }
    }

    private static object? Remap(object value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (depth > 8) return value;
        switch (value)
        {
            case EngineObject e:
                return map.TryGetValue(e, out var m) ? m : e;
            case string:
                return value;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array arr:
            {
                var elem = arr.GetType().GetElementType()!;
                if (elem.IsPrimitive || elem.IsEnum || elem == typeof(string)) return arr.Clone();
                var copy = Array.CreateInstance(elem, arr.Length);
                for (int i = 0; i < arr.Length; i++)
                {
                    object? item = arr.GetValue(i);
                    copy.SetValue(item is null ? null : Remap(item, elem, map, depth + 1), i);
                }
                return copy;
            }
        }
        Type type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var elem = type.GetGenericArguments()[0];
            foreach (var item in (IList)value) list.Add(item is null ? null : Remap(item, elem, map, depth + 1));
            return list;
        }
        if (type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            object copy = shallowCopy(value);
            foreach (var f in FieldsOf(type))
            {
                object? v = f.GetValue(copy);
                if (v is null) continue;
                object? nv = Remap(v, f.FieldType, map, depth + 1);
                if (!ReferenceEquals(v, nv)) f.SetValue(copy, nv);
            }
            return copy;
        }
        return value;
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<EngineObject, EngineObject> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        var result = new Delegate[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target is EngineObject e && map.TryGetValue(e, out var m))
            {
                result[i] = Delegate.CreateDelegate(p.GetType(), m, p.Method);
                changed = true;
            }
            else
            {
                result[i] = p;
            }
        }
        return changed ? Delegate.Combine(result) : d;
    }

    /// <summary>Instance fields declared below the engine's own base classes, cached per type.</summary>
    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(object) && !IsCoreBase(cur); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Value types are copied by the shallow clone already.
                if (f.FieldType.IsValueType) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static bool IsCoreBase(Type t) =>
        t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform);
}
