namespace Sheetcraft;

/// <summary>
/// The stored material of the sheet cipher (<see cref="Security"/>). It is read once, at the cipher's first
/// use, so a host that supplies its own values must set them before anything encrypts. Sheet overrides are
/// only readable by builds with the same values: keep the defaults unchanged across builds, and never write
/// any of them into a log or a message.
/// </summary>
public static class SheetCipherSettings
{
    private static byte[] keyBytes =
    {
        0x02, 0x39, 0xA1, 0x9B, 0x46, 0xAF, 0x76, 0x86, 0x92, 0x74, 0x02, 0x94, 0x21, 0x2D, 0x4D, 0x32,
        0xD4, 0xCB, 0x5F, 0x50, 0x18, 0x8D, 0xAD, 0x15, 0x32, 0xF1, 0xB9, 0xF2, 0x0E, 0x1D, 0x85, 0x5A,
    };

    private static byte[] vectorBytes =
    {
        0xF7, 0x02, 0x80, 0x43, 0x01, 0x38, 0x18, 0x87, 0xFC, 0x72, 0xB0, 0x90, 0x03, 0x56, 0xD8, 0x97,
    };

    private static byte keyFactor = 111;
    private static byte vectorFactor = 205;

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
