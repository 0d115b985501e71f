using Newtonsoft.Json;

namespace Sheetcraft;

/// <summary>A 32-bit integer that never sits in memory or in sheet data in plain form.</summary>
[Serializable]
[JsonConverter(typeof(EncryptedTypeJsonConverter))]
public readonly struct EncryptedInt : IEncryptedType
{
    // Sheet assets are authored with this exact value; changing it garbles every stored number.
    private const int KEY = 0x5A3C96E1;

    private readonly int encryptedValue;

    public EncryptedInt(int value)
    {
        encryptedValue = value ^ KEY;
    }

    // Sheet data is stored already scrambled: this keeps the plain number out of memory while loading.
    private EncryptedInt(int encryptedValue, bool stored)
    {
        this.encryptedValue = encryptedValue;
    }

    /// <summary>A number from its stored (scrambled) form, as sheet data files hold it.</summary>
    internal static EncryptedInt FromStored(int encryptedValue) => new(encryptedValue, true);

    /// <summary>The stored (scrambled) form, for writing sheet data files.</summary>
    internal int Stored => encryptedValue;

    public static int Decrypt(int encryptedValue) => encryptedValue ^ KEY;

    public object Decrypt() => Decrypt(encryptedValue);

    public static implicit operator int(EncryptedInt value) => Decrypt(value.encryptedValue);

    public override string ToString() => Decrypt(encryptedValue).ToString();
}
