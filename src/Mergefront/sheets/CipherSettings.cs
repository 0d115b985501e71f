namespace Sheetcraft;

/// <summary>
/// The stored material of one cipher: a 32-byte and a 16-byte array and the two odd factors that turn them
/// into the AES key and IV. Each cipher reads its material once, at its first use, so a host that supplies
/// its own values must set them before anything encrypts. Data written by one build is only readable by
/// builds with the same values: keep the defaults unchanged across builds, and never write any of them into
/// a log or a message.
/// </summary>
public sealed class CipherSettings
{
    private byte[] keyBytes;
    private byte[] vectorBytes;
    private byte keyFactor;
    private byte vectorFactor;

    internal CipherSettings(byte[] keyBytes, byte[] vectorBytes, byte keyFactor, byte vectorFactor)
    {
        this.keyBytes = CipherMaterial.CheckedCopy(keyBytes, CipherMaterial.KeyLength, nameof(KeyBytes));
        this.vectorBytes = CipherMaterial.CheckedCopy(vectorBytes, CipherMaterial.VectorLength, nameof(VectorBytes));
        this.keyFactor = CipherMaterial.CheckedFactor(keyFactor, nameof(KeyFactor));
        this.vectorFactor = CipherMaterial.CheckedFactor(vectorFactor, nameof(VectorFactor));
    }

    /// <summary>32 bytes; the AES key is each of them times <see cref="KeyFactor"/> modulo 256.</summary>
    public byte[] KeyBytes
    {
        get => (byte[])keyBytes.Clone();
        set => keyBytes = CipherMaterial.CheckedCopy(value, CipherMaterial.KeyLength, nameof(KeyBytes));
    }

    /// <summary>16 bytes; the IV is each of them times <see cref="VectorFactor"/> modulo 256.</summary>
    public byte[] VectorBytes
    {
        get => (byte[])vectorBytes.Clone();
        set => vectorBytes = CipherMaterial.CheckedCopy(value, CipherMaterial.VectorLength, nameof(VectorBytes));
    }

    /// <summary>Odd, so that the multiplication keeps every byte distinct.</summary>
    public byte KeyFactor
    {
        get => keyFactor;
        set => keyFactor = CipherMaterial.CheckedFactor(value, nameof(KeyFactor));
    }

    /// <summary>Odd, so that the multiplication keeps every byte distinct.</summary>
    public byte VectorFactor
    {
        get => vectorFactor;
        set => vectorFactor = CipherMaterial.CheckedFactor(value, nameof(VectorFactor));
    }

    internal byte[] Key => CipherMaterial.Scale(keyBytes, keyFactor);

    internal byte[] Vector => CipherMaterial.Scale(vectorBytes, vectorFactor);
}
