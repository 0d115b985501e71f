using System.Collections.Concurrent;
using System.Reflection;
using Mergefront.Platform;

namespace Quorvel;

/// <summary>
/// Deep copies of stored records, so the record store can hand out a fresh instance without parsing JSON
/// again. Fields are copied member for member; lists, arrays and nested records are copied in turn, text
/// and plain values are shared. A type holding anything else is copied through its JSON instead, which
/// is slower but never shares state.
/// </summary>
internal static class RecordCopier
{
    private static readonly Func<object, object> ShallowCopy = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>),
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    // Built once per type and then only read: the copy plan of a type never changes.
    [KeptByDesign("the copy plan of a type is fixed when the type is compiled")]
    private static readonly ConcurrentDictionary<Type, Func<object, object>> Copiers = new();

    public static T Copy<T>(T record)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        return (T)CopyOf(record);
    }

    private static object CopyOf(object value) => Copiers.GetOrAdd(value.GetType(), Build)(value);

    private static Func<object, object> Build(Type type)
    {
        if (IsShared(type)) return static v => v;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            Type element = type.GetElementType()!;
            bool deep = !IsShared(element);
            return v =>
            {
                var source = (Array)v;
                var copy = (Array)source.Clone();
                if (deep)
                {
                    for (int i = 0; i < copy.Length; i++)
                    {
                        if (source.GetValue(i) is { } item) copy.SetValue(CopyOf(item), i);
                    }
                }
                return copy;
            };
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var method = typeof(RecordCopier).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type.GetGenericArguments()[0]);
            return (Func<object, object>)method.CreateDelegate(typeof(Func<object, object>));
        }
        if (type.IsValueType || !IsPlainRecord(type)) return v => ThroughJson(v);

        var deepFields = FieldsOf(type).Where(f => !IsShared(f.FieldType)).ToArray();
        if (deepFields.Length == 0) return ShallowCopy;
        return v =>
        {
            object copy = ShallowCopy(v);
            foreach (FieldInfo f in deepFields)
            {
                if (f.GetValue(v) is { } inner) f.SetValue(copy, CopyOf(inner));
            }
            return copy;
        };
    }

    private static object CopyList<TItem>(object value)
    {
        var source = (List<TItem>)value;
        var copy = new List<TItem>(source.Count);
        if (IsShared(typeof(TItem)))
        {
            copy.AddRange(source);
            return copy;
        }
        foreach (TItem item in source) copy.Add(item is null ? item : (TItem)CopyOf(item));
        return copy;
    }

    /// <summary>Values that can be shared between a record and its copy: nothing in them can change.</summary>
    private static bool IsShared(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
        || (type.IsValueType && !type.IsGenericType && FieldsOf(type).All(f => IsShared(f.FieldType)));

    /// <summary>A class of fields that are shared values, lists, arrays or records themselves.</summary>
    private static bool IsPlainRecord(Type type) =>
        type.IsClass && type.GetConstructor(Type.EmptyTypes) != null
        && FieldsOf(type).All(f => IsShared(f.FieldType) || f.FieldType.IsArray || f.FieldType.IsClass);

    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)) yield return f;
        }
    }

    private static object ThroughJson(object value) => JsonWrapper.FromJson(JsonWrapper.ToJson(value), value.GetType());
}
