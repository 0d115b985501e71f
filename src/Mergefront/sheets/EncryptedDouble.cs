using Newtonsoft.Json;

namespace Sheetcraft;

/// <summary>A double kept as its scrambled bit pattern, so every value (NaN, -0) survives exactly.</summary>
[Serializable]
[JsonConverter(typeof(EncryptedTypeJsonConverter))]
public readonly struct EncryptedDouble : IEncryptedType
{
    // Sheet assets are authored with this exact value; changing it garbles every stored number.
    private const long KEY = 0x47A1E8C35B29D06FL;

    private readonly long encryptedValue;

    public EncryptedDouble(double value)
    {
        encryptedValue = BitConverter.DoubleToInt64Bits(value) ^ KEY;
    }

    public static double Decrypt(long encryptedValue) => BitConverter.Int64BitsToDouble(encryptedValue ^ KEY);

    public object Decrypt() => Decrypt(encryptedValue);

    public static implicit operator double(EncryptedDouble value) => Decrypt(value.encryptedValue);

    public override string ToString() => Decrypt(encryptedValue).ToString();
}
