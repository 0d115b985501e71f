using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Reflection;

namespace Mergefront.Platform;

/// <summary>
/// A hash of everything a sprite canvas was asked to paint: its size and, fill by fill, the code of each
/// distance and colour function (its method and the build of its assembly) with every value it captured,
/// followed through the objects it holds (brushes, styles, point lists, other functions). Two canvases
/// with the same hash paint the same picture. A function that holds something that is not plain data
/// (an engine object, a framework class other than a string or an array) gives no hash: such a
/// picture is always painted.
/// </summary>
internal static class SpriteRecipe
{
    /// <summary>How many values a recipe may hold before it is not worth hashing.</summary>
    private const int MaxNodes = 20_000;

    [KeptByDesign("the instance fields of a type, read once: they are fixed for the process")]
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsOf = new();

    public static ArtKey? Hash(int width, int height, IReadOnlyList<SpriteCanvas.FillStep> steps)
    {
        var w = new Writer();
        w.Int(width);
        w.Int(height);
        w.Int(steps.Count);
        foreach (var s in steps)
        {
            if (!w.Value(s.Sdf) || !w.Value(s.Paint)) return null;
            w.Float(s.Color.r);
            w.Float(s.Color.g);
            w.Float(s.Color.b);
            w.Float(s.Color.a);
            w.Float(s.Softness);
            w.Float(s.Steepness);
        }
        return w.Finish();
    }

    private static FieldInfo[] Fields(Type t) => fieldsOf.GetOrAdd(t, static t =>
    {
        var all = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
        {
            all.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        return all.ToArray();
    });

    [KeptByDesign("a type's name and module, read once: they are fixed for the process")]
    private static readonly ConcurrentDictionary<Type, byte[]> namesOf = new();

    [KeptByDesign("whether an assembly is the game's, read once: it is fixed for the process")]
    private static readonly ConcurrentDictionary<System.Reflection.Assembly, bool> ours = new();

    /// <summary>
    /// What a type adds to a hash: its full name (length, then UTF-16) and its module's build, made once a type
    /// (a recipe names the types of every value it follows, and reading a module's build is not free).
    /// </summary>
    private static byte[] NameOf(Type t) => namesOf.GetOrAdd(t, static t =>
    {
        string name = t.FullName ?? t.Name;
        var bytes = new byte[4 + name.Length * 2 + 16];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, name.Length);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(name.AsSpan()).CopyTo(bytes.AsSpan(4));
        t.Module.ModuleVersionId.TryWriteBytes(bytes.AsSpan(4 + name.Length * 2));
        return bytes;
    });

    /// <summary>Types whose objects may be followed: the game's own (closures, brushes, styles).</summary>
    private static bool Ours(Type t) => ours.GetOrAdd(t.Assembly, static a => a.GetName().Name is { } n && n.StartsWith("Mergefront", StringComparison.Ordinal));

    private sealed class Writer
    {
        private readonly XxHash128 hash = new();
        private readonly Dictionary<object, int> seen = new(ReferenceEqualityComparer.Instance);
        private readonly byte[] scratch = new byte[16];
        private int nodes;

        public ArtKey Finish() => ArtKey.Of(hash);

        public void Int(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(scratch, v);
            hash.Append(scratch.AsSpan(0, 4));
        }

        private void Long(long v)
        {
            BinaryPrimitives.WriteInt64LittleEndian(scratch, v);
            hash.Append(scratch.AsSpan(0, 8));
        }

        public void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));

        private void Text(string s)
        {
            Int(s.Length);
            hash.Append(System.Runtime.InteropServices.MemoryMarshal.AsBytes(s.AsSpan()));
        }

        private void TypeOf(Type t) => hash.Append(NameOf(t));

        /// <summary>Adds a value; false when it holds something that cannot be hashed.</summary>
        public bool Value(object? o)
        {
            if (++nodes > MaxNodes) return false;
            if (o is null)
            {
                Int(0);
                return true;
            }
            var t = o.GetType();
            switch (o)
            {
                case float f:
                    Int(1);
                    Float(f);
                    return true;
                case int i:
                    Int(2);
                    Int(i);
                    return true;
                case bool b:
                    Int(3);
                    Int(b ? 1 : 0);
                    return true;
                case double d:
                    Int(4);
                    Long(BitConverter.DoubleToInt64Bits(d));
                    return true;
                case string s:
                    Int(5);
                    Text(s);
                    return true;
                case Enum e:
                    Int(6);
                    TypeOf(t);
                    Long(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                    return true;
            }
            if (t.IsPointer || o is IntPtr or UIntPtr) return false;
            if (t.IsPrimitive)
            {
                // The other primitives (byte, char, long, ...): their exact value as text is enough.
                Int(7);
                TypeOf(t);
                Text(Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                return true;
            }
            if (!t.IsValueType)
            {
                // A shared object is written once; later references name it by number.
                if (seen.TryGetValue(o, out int index))
                {
                    Int(8);
                    Int(index);
                    return true;
                }
                seen[o] = seen.Count;
            }
            switch (o)
            {
                case SpriteCanvas canvas:
                    // The canvas being painted: brushes keep it for its size.
                    Int(9);
                    Int(canvas.Width);
                    Int(canvas.Height);
                    return true;
                case Delegate del:
                    Int(10);
                    foreach (var one in del.GetInvocationList())
                    {
                        var m = one.Method;
                        TypeOf(m.DeclaringType ?? t);
                        Int(m.MetadataToken);
                        foreach (var g in m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes) TypeOf(g);
                        if (!Value(one.Target)) return false;
                    }
                    return true;
                case Array a:
                    if (a.Rank != 1) return false;
                    Int(11);
                    TypeOf(t);
                    Int(a.Length);
                    foreach (var item in a)
                    {
                        if (!Value(item)) return false;
                    }
                    return true;
            }
            if (!t.IsValueType && !Ours(t)) return false;
            if (t.IsValueType && !Ours(t) && !IsPlainStruct(t)) return false;
            Int(12);
            TypeOf(t);
            foreach (var f in Fields(t))
            {
                if (!Value(f.GetValue(o))) return false;
            }
            return true;
        }

        /// <summary>Framework structs that are plain values: vectors, quaternions, matrices, tuples.</summary>
        private static bool IsPlainStruct(Type t) =>
            t.Namespace == "System.Numerics" || (t.IsGenericType && t.FullName?.StartsWith("System.ValueTuple`", StringComparison.Ordinal) == true);
    }
}
