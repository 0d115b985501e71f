namespace Sheetcraft;

/// <summary>Checks and expands the stored byte arrays from which a cipher makes its key and IV.</summary>
internal static class CipherMaterial
{
    public const int KeyLength = 32;
    public const int VectorLength = 16;

    /// <summary>A copy of <paramref name="stored"/> with every byte multiplied by <paramref name="factor"/> modulo 256.</summary>
    public static byte[] Scale(byte[] stored, byte factor)
    {
        var result = new byte[stored.Length];
        for (int i = 0; i < stored.Length; i++) result[i] = unchecked((byte)(stored[i] * factor));
        return result;
    }

    public static byte[] CheckedCopy(byte[] value, int length, string name)
    {
        ArgumentNullException.ThrowIfNull(value, name);
        if (value.Length != length) throw new ArgumentException($"{name} must hold {length} bytes.", name);
        return (byte[])value.Clone();
    }

    /// <summary>An even factor would fold bytes together (x and x + 128 give the same product), so only odd ones are taken.</summary>
    public static byte CheckedFactor(byte value, string name)
    {
        if ((value & 1) == 0) throw new ArgumentException($"{name} must be odd.", name);
        return value;
    }
}
