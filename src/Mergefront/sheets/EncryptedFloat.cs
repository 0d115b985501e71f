using Newtonsoft.Json;

namespace Sheetcraft;

/// <summary>A single-precision float kept as its scrambled bit pattern, so every value (NaN, -0) survives exactly.</summary>
[Serializable]
[JsonConverter(typeof(EncryptedTypeJsonConverter))]
public readonly struct EncryptedFloat : IEncryptedType
{
    // Sheet assets are authored with this exact value; changing it garbles every stored number.
    private const int KEY = 0x2D71B64A;

    private readonly int encryptedValue;

    public EncryptedFloat(float value)
    {
        encryptedValue = BitConverter.SingleToInt32Bits(value) ^ KEY;
    }

    public static float Decrypt(int encryptedValue) => BitConverter.Int32BitsToSingle(encryptedValue ^ KEY);

    public object Decrypt() => Decrypt(encryptedValue);

    public static implicit operator float(EncryptedFloat value) => Decrypt(value.encryptedValue);

    public override string ToString() => Decrypt(encryptedValue).ToString();
}
