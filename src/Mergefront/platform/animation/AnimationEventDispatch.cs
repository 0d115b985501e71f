using System.Collections.Concurrent;
using System.Reflection;

namespace Mergefront.Platform;

/// <summary>
/// Finds the method a clip event names on a behaviour type: an instance method without parameters,
/// public or not, declared on the type or a base below <see cref="Behaviour"/> (engine methods such as
/// Update cannot be called this way). Looked up once per type and name.
/// </summary>
internal static class AnimationEventDispatch
{
    [KeptByDesign("what a method name means on a receiver type never changes while the program runs")]
    private static readonly ConcurrentDictionary<(Type Type, string Name), Action<Behaviour>?> cache = new();
    private static readonly MethodInfo openCall =
        typeof(AnimationEventDispatch).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<Behaviour>? Find(Type type, string name) =>
        cache.GetOrAdd((type, name), static key => Build(key.Type, key.Name));

    private static Action<Behaviour>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            if (m is null || m.IsAbstract || m.ContainsGenericParameters) continue;
            if (m.ReturnType == typeof(void)) return (Action<Behaviour>)openCall.MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
            return b => m.Invoke(b, null);
        }
        return null;
    }

    // A typed open delegate: event calls cost a virtual call, not a reflective one.
    private static Action<Behaviour> OpenCall<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }
}
