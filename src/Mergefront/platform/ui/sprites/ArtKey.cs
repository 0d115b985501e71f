using System.Buffers.Binary;
using System.IO.Hashing;

namespace Mergefront.Platform;

/// <summary>
/// A 128-bit hash (a recipe's, a build's) as its two halves. Not UInt128: precompiled code does not fix that
/// type's calling convention, so every method and collection keyed by it was left to the JIT at start-up.
/// </summary>
internal readonly record struct ArtKey(ulong Upper, ulong Lower)
{
    /// <summary>The hash so far, with the halves <see cref="XxHash128.GetCurrentHashAsUInt128"/> gives.</summary>
    public static ArtKey Of(XxHash128 hash)
    {
        // The canonical form: the upper half first, each half big-endian.
        Span<byte> bytes = stackalloc byte[16];
        hash.GetCurrentHash(bytes);
        return new ArtKey(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
    }

    /// <summary>The file's layout: the 128-bit number little-endian, the lower half first.</summary>
    public void Write(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(destination, Lower);
        BinaryPrimitives.WriteUInt64LittleEndian(destination[8..], Upper);
    }

    public static ArtKey Read(ReadOnlySpan<byte> source) =>
        new(BinaryPrimitives.ReadUInt64LittleEndian(source[8..]), BinaryPrimitives.ReadUInt64LittleEndian(source));

    /// <summary>For dictionaries: the default comparer of a struct is made by reflection, and its code by the JIT.</summary>
    public static IEqualityComparer<ArtKey> Comparer { get; } = new KeyComparer();

    private sealed class KeyComparer : IEqualityComparer<ArtKey>
    {
        public bool Equals(ArtKey a, ArtKey b) => a.Upper == b.Upper && a.Lower == b.Lower;

        public int GetHashCode(ArtKey k) => (int)(k.Lower ^ (k.Lower >> 32) ^ k.Upper ^ (k.Upper >> 32));
    }
}
