using Newtonsoft.Json;

namespace Sheetcraft;

/// <summary>A 64-bit integer that never sits in memory or in sheet data in plain form.</summary>
[Serializable]
[JsonConverter(typeof(EncryptedTypeJsonConverter))]
public readonly struct EncryptedLong : IEncryptedType
{
    // Sheet assets are authored with this exact value; changing it garbles every stored number.
    private const long KEY = 0x3E6B1D47A9C258F3L;

    private readonly long encryptedValue;

    public EncryptedLong(long value)
    {
        encryptedValue = value ^ KEY;
    }

    // Sheet data is stored already scrambled: this keeps the plain number out of memory while loading.
    private EncryptedLong(long encryptedValue, bool stored)
    {
        this.encryptedValue = encryptedValue;
    }

    /// <summary>A number from its stored (scrambled) form, as sheet data files hold it.</summary>
    internal static EncryptedLong FromStored(long encryptedValue) => new(encryptedValue, true);

    /// <summary>The stored (scrambled) form, for writing sheet data files.</summary>
    internal long Stored => encryptedValue;

    public static long Decrypt(long encryptedValue) => encryptedValue ^ KEY;

    public object Decrypt() => Decrypt(encryptedValue);

    public static implicit operator long(EncryptedLong value) => Decrypt(value.encryptedValue);

    public override string ToString() => Decrypt(encryptedValue).ToString();
}
