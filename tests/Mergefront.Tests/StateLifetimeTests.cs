/*
 * Walks the game assembly by reflection and checks how long its static values live. MutableStatics
 * lists the fields that count as state, each paired with the member that carries its lifetime
 * attribute; Lifetimes and LifetimeOf read that attribute. The reset tests pass each slot to
 * CheckReset, which changes the value, runs the registry's reset and compares. These tests alter
 * the game's real statics, so they call NewRun before measuring and again before asserting. Two
 * further tests check the same rules through a real host and scene loads.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Mergefront.Battle;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Tests;

/// <summary>
/// Every class-wide value of the game declares how long it lives, and the declared resets really reset it:
/// a new static that nobody registered fails here instead of making tests depend on their order.
/// </summary>
[Collection("Engine")]
public sealed class StateLifetimeTests
{
    /// <summary>
    /// DeclaredOnly lists a static under the type that declares it, and not again under derived
    /// types.
    /// </summary>
    private const BindingFlags StaticFields =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Assembly Game = typeof(Engine).Assembly;

    /// <summary>A class-wide field, with the member that carries its lifetime (itself, its property or its event).</summary>
    private sealed record StaticSlot(Type Owner, FieldInfo Field, MemberInfo Declared)
    {
        /// <summary>
        /// Uses the declaring member, so a failure names the property and not its backing field.
        /// Type.Name leaves out type arguments, so the closed forms of one generic class share a
        /// name here.
        /// </summary>
        public string Name => $"{Owner.Name}.{Declared.Name}";

        public override string ToString() => Name;
    }

    [Fact]
    public void Every_mutable_static_of_the_game_declares_its_lifetime()
    {
        // Testing for exactly one catches a field with two conflicting marks as well as one with
        // none.
        var undeclared = MutableStatics().Where(s => Lifetimes(s.Declared) != 1).Select(s => s.Name).ToList();
        Assert.True(undeclared.Count == 0,
            "Mark each with [RunState], [SceneState] or [KeptByDesign(reason)], exactly one:\n  " + string.Join("\n  ", undeclared));
    }

    [Fact]
    public void Every_owner_of_run_or_scene_state_registers_its_reset()
    {
        var missing = new List<string>();
        foreach (var slot in MutableStatics())
        {
            var lifetime = LifetimeOf(slot.Declared);
            // Null means the value is kept by design or has no mark; the declaration test deals
            // with the unmarked ones.
            if (lifetime is null) continue;
            // Reading attributes does not run a type's static constructor. It is run here so that
            // a reset registered there is known before the lookup.
            RuntimeHelpers.RunClassConstructor(slot.Owner.TypeHandle);
            // The key is the pair of owner and lifetime, so a class with both run and scene values
            // needs a registration for each.
            if (!StateRegistry.Owners.Contains((slot.Owner, lifetime.Value))) missing.Add($"{slot.Name} ({lifetime})");
        }
        Assert.True(missing.Count == 0, "No reset registered for:\n  " + string.Join("\n  ", missing.Distinct()));
    }

    [Fact]
    public void A_new_run_restores_every_run_and_scene_value()
    {
        var failures = new List<string>();
        var slots = MutableStatics().Where(s => LifetimeOf(s.Declared) is not null).ToList();
        foreach (var s in slots) RuntimeHelpers.RunClassConstructor(s.Owner.TypeHandle);
        // CheckReset takes the current value as the fresh one, so leftovers from earlier tests
        // have to be cleared first. The static constructors run before this, so that their resets
        // are already registered.
        StateRegistry.NewRun();
        foreach (var slot in slots) CheckReset(slot, StateRegistry.NewRun, failures);
        // Done before the assertion, which may throw, so that later tests do not inherit altered
        // values.
        StateRegistry.NewRun();
        Assert.True(failures.Count == 0, "A new run left these changed:\n  " + string.Join("\n  ", failures));
    }

    [Fact]
    public void A_scene_unload_restores_scene_values_and_keeps_run_values()
    {
        var failures = new List<string>();
        var slots = MutableStatics().Where(s => LifetimeOf(s.Declared) is not null).ToList();
        foreach (var s in slots) RuntimeHelpers.RunClassConstructor(s.Owner.TypeHandle);
        StateRegistry.NewRun();
        foreach (var slot in slots.Where(s => LifetimeOf(s.Declared) == StateLifetime.Scene))
        {
            CheckReset(slot, StateRegistry.SceneUnloaded, failures);
        }
        var changedRun = new List<string>();
        foreach (var slot in slots.Where(s => LifetimeOf(s.Declared) == StateLifetime.Run))
        {
            var before = slot.Field.GetValue(null);
            // A reset that clears a collection in place leaves the same object behind, so the
            // reference alone shows nothing and the entry count is compared too. Values that are
            // not collections get -1, which is never compared.
            int count = before is ICollection c ? c.Count : -1;
            StateRegistry.SceneUnloaded();
            var after = slot.Field.GetValue(null);
            if (!ReferenceEquals(before, after) && !Equals(before, after)) changedRun.Add(slot.Name);
            else if (after is ICollection c2 && c2.Count != count) changedRun.Add(slot.Name);
        }
        StateRegistry.NewRun();
        Assert.True(failures.Count == 0, "A scene unload left these scene values changed:\n  " + string.Join("\n  ", failures));
        Assert.True(changedRun.Count == 0, "A scene unload reset run values:\n  " + string.Join("\n  ", changedRun));
    }

    [Fact]
    public void Scene_state_ends_when_the_engine_loads_a_scene()
    {
        using var host = new HeadlessHost();
        SceneManager.LoadSceneNow("First", _ => new GameObject("thing"));
        // Set while the first scene is loaded; loading the second one ends that scene and must
        // clear the flag without any direct call to the registry.
        Grabber.lockMove = true;
        SceneManager.LoadSceneNow("Second", _ => new GameObject("other"));
        Assert.False(Grabber.lockMove);
    }

    [Fact]
    public void A_new_host_starts_a_fresh_run()
    {
        using (new HeadlessHost())
        {
            // A null entry will do, since only the emptiness of the list is checked afterwards.
            Monster.All.Add(null!);
            Utils.internetTimeResult = new DateTime(2024, 5, 1);
            Application.TargetFrameRate = 60;
        }
        // The check comes after the old host is disposed and the new one built, so it holds
        // whichever of the two does the reset.
        using var host = new HeadlessHost();
        Assert.Empty(Monster.All);
        Assert.Equal(DateTime.MinValue, Utils.internetTimeResult);
        Assert.Equal(-1, Application.TargetFrameRate);
    }

    // ----- walking the assembly -----

    /// <summary>
    /// Non-readonly class-wide fields, and readonly ones that hold a mutable collection, of every type of the
    /// game; generic types through each closed form the game uses. Constants and compiler-made helpers are not
    /// state; the backing fields of auto-properties and events are, and are judged by their property or event.
    /// </summary>
    private static IEnumerable<StaticSlot> MutableStatics()
    {
        foreach (var type in OwnerTypes())
        {
            foreach (var f in type.GetFields(StaticFields))
            {
                // Constants are compiled in and cannot change.
                if (f.IsLiteral) continue;
                var declared = DeclaringMember(type, f);
                if (declared is null) continue;
                // A readonly field can still hold changing state when its object is a collection
                // that can be filled.
                if (f.IsInitOnly && !IsMutableCollection(f.FieldType)) continue;
                yield return new StaticSlot(type, f, declared);
            }
        }
    }

    private static IEnumerable<Type> OwnerTypes()
    {
        var all = Game.GetTypes().Where(t => !IsCompilerGenerated(t)).ToList();
        // Types with open type parameters are left out because their static fields have no value
        // to read until the parameters are filled in.
        foreach (var t in all.Where(t => !t.ContainsGenericParameters)) yield return t;
        // A generic class's statics exist once per closed form: take the forms that the game's own types derive from.
        var closed = new HashSet<Type>();
        // Climbs the whole base chain of each type. For a class A : Base<A> this finds Base<A>,
        // whose statics are separate from those of Base<B>. The set keeps a form shared by several
        // types from being listed twice, and the assembly check leaves out library generics.
        foreach (var t in all)
        {
            for (var b = t.BaseType; b is not null; b = b.BaseType)
            {
                if (b.IsGenericType && !b.ContainsGenericParameters && b.Assembly == Game) closed.Add(b);
            }
        }
        foreach (var c in closed) yield return c;
    }

    private static bool IsCompilerGenerated(Type t)
    {
        // Outer types are checked as well, so a type nested inside a generated one is also
        // skipped.
        for (var x = t; x is not null; x = x.DeclaringType)
        {
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false) || x.Name.StartsWith('<')) return true;
        }
        return false;
    }

    private static MemberInfo? DeclaringMember(Type type, FieldInfo f)
    {
        if (f.Name.StartsWith('<'))
        {
            // For "<Score>k__BackingField" the marker is found at index 6, and [1..6] gives
            // "Score", the property that carries the attribute. Other names starting with '<' give
            // -1 and are treated as helpers.
            int end = f.Name.IndexOf(">k__BackingField", StringComparison.Ordinal);
            return end > 0 ? type.GetProperty(f.Name[1..end], StaticFields) : null;
        }
        if (f.IsDefined(typeof(CompilerGeneratedAttribute), false)) return null;
        return (MemberInfo?)type.GetEvent(f.Name, StaticFields) ?? f;
    }

    private static bool IsMutableCollection(Type t)
    {
        // This has to come before the interface test below, because arrays implement ICollection
        // and would otherwise count as mutable.
        if (t.IsArray) return false; // fixed tables; a readonly array of constants is the game's way of writing one
        if (t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(System.Collections.ObjectModel.ReadOnlyCollection<>)) return false;
        // Both interfaces are needed: HashSet<T> implements only the generic one, Queue<T> and
        // Stack<T> only the non-generic one.
        return typeof(ICollection).IsAssignableFrom(t)
            || t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }

    private static int Lifetimes(MemberInfo m) =>
        (m.IsDefined(typeof(RunStateAttribute), false) ? 1 : 0)
        + (m.IsDefined(typeof(SceneStateAttribute), false) ? 1 : 0)
        + (m.IsDefined(typeof(KeptByDesignAttribute), false) ? 1 : 0);

    /// <summary>
    /// Null stands for KeptByDesign as well as for no mark at all. Run is tested first, which makes
    /// no difference as long as each field carries exactly one mark.
    /// </summary>
    private static StateLifetime? LifetimeOf(MemberInfo m) =>
        m.IsDefined(typeof(RunStateAttribute), false) ? StateLifetime.Run
        : m.IsDefined(typeof(SceneStateAttribute), false) ? StateLifetime.Scene
        : null;

    // ----- change and reset -----

    /// <summary>Changes the value (when the test knows how), runs the reset and checks the value came back.</summary>
    private static void CheckReset(StaticSlot slot, Action reset, List<string> failures)
    {
        var f = slot.Field;
        var fresh = f.GetValue(null);
        // Arrays cannot grow, so they go on to the replacement path further down.
        if (fresh is ICollection before && !f.FieldType.IsArray)
        {
            // The count is stored as a number because TryGrow changes the very object that fresh
            // points to. For an empty list: 0 stored, 1 after growing, and 0 expected after the
            // reset.
            int count = before.Count;
            if (!TryGrow(fresh)) return;
            reset();
            // The field is read again because a reset may either clear the old collection or
            // assign a new one; both pass if the count matches.
            if (f.GetValue(null) is not ICollection after || after.Count != count) failures.Add($"{slot.Name}: {count} entries before, not after");
            return;
        }
        if (!TryChanged(f.FieldType, fresh, out var changed)) return;
        f.SetValue(null, changed);
        reset();
        var now = f.GetValue(null);
        // Value types and strings must equal the fresh value. Other references cannot be compared
        // that way, since a reset may build a new object: it is enough that the changed object is
        // gone and that null is null again, or non-null is non-null.
        bool restored = f.FieldType.IsValueType || now is string
            ? Equals(now, fresh)
            : !ReferenceEquals(now, changed) && (now is null) == (fresh is null);
        if (!restored) failures.Add($"{slot.Name}: was {fresh ?? "null"}, set to {changed ?? "null"}, now {now ?? "null"}");
    }

    private static bool TryGrow(object collection)
    {
        var t = collection.GetType();
        // The pattern needs exactly two type arguments, taken as key and value. A key that is
        // already present is turned down, because Add would throw on it.
        if (collection is IDictionary d && t.IsGenericType && t.GetGenericArguments() is [var kt, var vt])
        {
            if (!TryMake(kt, out var key) || key is null || d.Contains(key) || !TryMake(vt, out var value)) return false;
            d.Add(key, value);
            return true;
        }
        // Covers lists and sets alike by finding an Add with one parameter. A type without one,
        // such as Queue<T>, gives false, and CheckReset then leaves without a verdict.
        var add = t.GetMethods().FirstOrDefault(m => m.Name == "Add" && m.GetParameters().Length == 1);
        if (add is null || !TryMake(add.GetParameters()[0].ParameterType, out var item)) return false;
        add.Invoke(collection, new[] { item });
        return true;
    }

    /// <summary>
    /// Makes some value of the given type to use as an entry. The order of the cases matters:
    /// strings, arrays and delegates are classes too, so they must be caught before the last case.
    /// That case runs no constructor, so its object only serves to take up a place and should not
    /// be used. Interfaces and abstract classes give false.
    /// </summary>
    private static bool TryMake(Type t, out object? value)
    {
        value = null;
        if (t == typeof(string)) value = "probe";
        else if (t.IsArray) value = Array.CreateInstance(t.GetElementType()!, 0);
        else if (t.IsEnum) value = Enum.ToObject(t, 7);
        else if (t.IsPrimitive) value = Convert.ChangeType(7, t);
        else if (t.IsValueType) value = Activator.CreateInstance(t);
        else if (typeof(Delegate).IsAssignableFrom(t)) value = NoOp(t);
        else if (!t.IsAbstract && !t.IsInterface) value = RuntimeHelpers.GetUninitializedObject(t);
        else return false;
        return true;
    }

    private static bool TryChanged(Type t, object? fresh, out object? changed)
    {
        changed = null;
        // Matches the boxed value and not the declared type, so an int? holding 5 arrives as an
        // int and becomes 6. Null matches no case and falls through to the checks on t.
        switch (fresh)
        {
            case bool b: changed = !b; return true;
            case int i: changed = i + 1; return true;
            case long l: changed = l + 1; return true;
            case float x: changed = x + 1; return true;
            case double x: changed = x + 1; return true;
            case string s: changed = s + "-changed"; return true;
            // Adding a day to MaxValue would throw, so that value steps back a day instead.
            case DateTime d: changed = d == DateTime.MaxValue ? d.AddDays(-1) : d.AddDays(1); return true;
            case TimeSpan span: changed = span + TimeSpan.FromSeconds(1); return true;
        }
        if (t.IsEnum) { changed = Enum.ToObject(t, Convert.ToInt64(fresh) + 1); return true; }
        if (t == typeof(string)) { changed = "changed"; return true; }
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            // changed is already null here, so returning true means "set it to null".
            if (fresh is not null) return true; // null is the change
            return TryMake(inner, out changed);
        }
        if (t.IsValueType)
        {
            // A struct: change its first number.
            var boxed = Copy(fresh ?? Activator.CreateInstance(t)!);
            var number = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(x => x.FieldType == typeof(float) || x.FieldType == typeof(int) || x.FieldType == typeof(double));
            if (number is null) return false;
            // Going through double lets one line serve float, int and double: an int field of 4
            // becomes 5.0 and is converted back to 5.
            number.SetValue(boxed, Convert.ChangeType(Convert.ToDouble(number.GetValue(boxed)) + 1, number.FieldType));
            changed = boxed;
            return true;
        }
        if (fresh is not null) return true; // a reference: null is the change
        // Delegates come before the general case so that the field holds something that can really
        // be invoked if code calls it during the reset.
        if (typeof(Delegate).IsAssignableFrom(t)) { changed = NoOp(t); return true; }
        if (!t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters)
        {
            changed = RuntimeHelpers.GetUninitializedObject(t);
            return true;
        }
        return false;
    }

    /// <summary>A second box of a struct's value, so that changing it leaves the first alone.</summary>
    private static object Copy(object boxed) =>
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(boxed, null)!;

    private static Delegate NoOp(Type delegateType)
    {
        // Builds a lambda with the delegate's own parameters that returns the default of its
        // return type. For Func<int, string> it takes an int and returns null; for a void delegate
        // it does nothing.
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        return Expression.Lambda(delegateType, Expression.Default(invoke.ReturnType), parameters).Compile();
    }
}
