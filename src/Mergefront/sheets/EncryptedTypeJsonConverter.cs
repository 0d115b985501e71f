/*
 * Turns plain JSON numbers into the four encrypted structs through their scrambling constructors,
 * and writes them back through IEncryptedType.Decrypt. The structs name this converter in their
 * JsonConverter attribute, so Json.NET calls it for them.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Sheetcraft;

/// <summary>
/// JSON sees obscured numbers as bare plain numbers: the scrambled form never leaves memory or the asset.
/// </summary>
public sealed class EncryptedTypeJsonConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => typeof(IEncryptedType).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        JToken token = JToken.Load(reader);
        if (objectType == typeof(EncryptedDouble)) return new EncryptedDouble(token.ToObject<double>());
        if (objectType == typeof(EncryptedFloat)) return new EncryptedFloat(token.ToObject<float>());
        if (objectType == typeof(EncryptedInt)) return new EncryptedInt(token.ToObject<int>());
        if (objectType == typeof(EncryptedLong)) return new EncryptedLong(token.ToObject<long>());
        // Reached for a type without a branch above, even one CanConvert accepts, so a new
        // encrypted type needs its own line here.
        return null;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not IEncryptedType encrypted)
        {
            throw new InvalidCastException($"Cannot write {value?.GetType().Name ?? "null"} as an obscured number.");
        }
        // The boxed value keeps its numeric type, so an EncryptedInt made from 5 is written as the
        // integer 5.
        JToken.FromObject(encrypted.Decrypt()).WriteTo(writer);
    }
}
