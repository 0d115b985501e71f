using Sheetcraft;

namespace Quorvel;

/// <summary>
/// The stored material of the record cipher (<see cref="Security"/>). It is read once, at the cipher's first
/// use, so a host that supplies its own values must set them before anything is saved or loaded. Saved records
/// are only readable by builds with the same values: keep the defaults unchanged across builds, and never
/// write any of them into a log or a message. It shares nothing with the sheet cipher's material.
/// </summary>
public static class RecordCipherSettings
{
    private static byte[] keyBytes =
    {
        0x21, 0x7C, 0x84, 0x07, 0xD9, 0xA4, 0xCF, 0xCB, 0x3D, 0x42, 0x5D, 0xB1, 0x80, 0x53, 0xB0, 0x93,
        0x52, 0xC9, 0x9A, 0xBC, 0xD4, 0xC8, 0xE7, 0x48, 0xE6, 0xE7, 0x42, 0x06, 0x76, 0xDE, 0x9F, 0x40,
    };

    private static byte[] vectorBytes =
    {
        0x71, 0x36, 0x9D, 0x8B, 0xB9, 0xEA, 0x0A, 0x76, 0x12, 0x03, 0x7A, 0x36, 0xBC, 0x9E, 0xB2, 0x89,
    };

    private static byte keyFactor = 45;
    private static byte vectorFactor = 7;

    /// <summary>32 bytes; the AES key is each of them times <see cref="KeyFactor"/> modulo 256.</summary>
    public static byte[] KeyBytes
    {
        get => (byte[])keyBytes.Clone();
        set => keyBytes = CipherMaterial.CheckedCopy(value, CipherMaterial.KeyLength, nameof(KeyBytes));
    }

    /// <summary>16 bytes; the IV is each of them times <see cref="VectorFactor"/> modulo 256.</summary>
    public static byte[] VectorBytes
    {
        get => (byte[])vectorBytes.Clone();
        set => vectorBytes = CipherMaterial.CheckedCopy(value, CipherMaterial.VectorLength, nameof(VectorBytes));
    }

    /// <summary>Odd, so that the multiplication keeps every byte distinct.</summary>
    public static byte KeyFactor
    {
        get => keyFactor;
        set => keyFactor = CipherMaterial.CheckedFactor(value, nameof(KeyFactor));
    }

    /// <summary>Odd, so that the multiplication keeps every byte distinct.</summary>
    public static byte VectorFactor
    {
        get => vectorFactor;
        set => vectorFactor = CipherMaterial.CheckedFactor(value, nameof(VectorFactor));
    }
}
