/*
 * Checks that the four obscured number types keep a scrambled value in memory yet act as plain
 * numbers towards callers, text and JSON. The round-trip tests build an instance, read its private
 * field by reflection through Stored, and pass that raw value to the static Decrypt to get the
 * number back. Later tests look at the JSON side, first through JsonConvert with single numbers
 * and a sheet row, then by calling EncryptedTypeJsonConverter directly. The tests share no state,
 * so their order does not matter.
 */
using System.Reflection;
using Mergefront.Battle;
using Mergefront.Board;
using Newtonsoft.Json;
using Sheetcraft;

namespace Mergefront.Tests.Data;

public sealed class ObscuredNumberTests
{
    // The stored member is what data assets hold; reading it is the only way to see the scrambled form.
    private static TStored Stored<TStored>(object obscured) =>
        (TStored)obscured.GetType().GetField("encryptedValue", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(obscured)!;

    /// <summary>
    /// The float and double types store an int and a long, so what they keep is a scrambled bit
    /// pattern of the same width, not a floating-point number.
    /// </summary>
    [Theory]
    [InlineData(typeof(EncryptedInt), typeof(int))]
    [InlineData(typeof(EncryptedLong), typeof(long))]
    [InlineData(typeof(EncryptedFloat), typeof(int))]
    [InlineData(typeof(EncryptedDouble), typeof(long))]
    public void The_scrambled_member_is_the_only_stored_one(Type type, Type storedType)
    {
        // Static fields are left out because BindingFlags.Static is not passed; a second instance
        // field, such as a cached plain value, would make Assert.Single fail.
        FieldInfo[] fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

        Assert.Equal("encryptedValue", Assert.Single(fields).Name);
        Assert.Equal(storedType, fields[0].FieldType);
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-3)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    public void Int_round_trips_and_is_never_stored_plain(int value)
    {
        var obscured = new EncryptedInt(value);
        int stored = Stored<int>(obscured);

        // Three ways back are checked: static Decrypt on the raw field, the cast operator, and the
        // instance Decrypt.
        Assert.Equal(value, EncryptedInt.Decrypt(stored));
        Assert.Equal(value, (int)obscured);
        // IsType demands the exact boxed type, so an int that came back boxed as a long would fail
        // even with an equal value.
        Assert.Equal(value, Assert.IsType<int>(obscured.Decrypt()));
        Assert.NotEqual(value, stored);
    }

    /// <summary>
    /// The two extremes show that scrambling loses no bits and does not overflow at either end of
    /// the range.
    /// </summary>
    [Theory]
    [InlineData(long.MinValue)]
    [InlineData(-1L)]
    [InlineData(0L)]
    [InlineData(1200L)]
    [InlineData(long.MaxValue)]
    public void Long_round_trips_and_is_never_stored_plain(long value)
    {
        var obscured = new EncryptedLong(value);
        long stored = Stored<long>(obscured);

        Assert.Equal(value, EncryptedLong.Decrypt(stored));
        Assert.Equal(value, (long)obscured);
        Assert.Equal(value, Assert.IsType<long>(obscured.Decrypt()));
        Assert.NotEqual(value, stored);
    }

    /// <summary>
    /// The inputs are bit patterns because ordinary float equality can't tell 0 from -0 or one NaN
    /// from another. They cover both zeros, 1.5 (0x3FC00000), both infinities, the smallest
    /// subnormal (0x00000001) and two NaNs whose low bits must survive.
    /// </summary>
    [Theory]
    [InlineData(0x00000000)]
    [InlineData(unchecked((int)0x80000000))]
    [InlineData(0x3FC00000)]
    [InlineData(0x7F800000)]
    [InlineData(unchecked((int)0xFF800000))]
    [InlineData(0x00000001)]
    [InlineData(0x7FC01234)]
    [InlineData(unchecked((int)0xFFC00001))]
    public void Float_round_trips_bit_for_bit(int bits)
    {
        var obscured = new EncryptedFloat(BitConverter.Int32BitsToSingle(bits));

        Assert.Equal(bits, BitConverter.SingleToInt32Bits(EncryptedFloat.Decrypt(Stored<int>(obscured))));
        // The argument converts implicitly to float here, so this line covers the conversion
        // operator.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(obscured));
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(Assert.IsType<float>(obscured.Decrypt())));
        Assert.NotEqual(bits, Stored<int>(obscured));
    }

    /// <summary>
    /// The same kinds of pattern at 64 bits: both zeros, 1.5 (0x3FF8000000000000), both infinities,
    /// the smallest subnormal and a NaN with a payload.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(unchecked((long)0x8000000000000000))]
    [InlineData(0x3FF8000000000000L)]
    [InlineData(0x7FF0000000000000L)]
    [InlineData(unchecked((long)0xFFF0000000000000))]
    [InlineData(1L)]
    [InlineData(0x7FF8000000001234L)]
    public void Double_round_trips_bit_for_bit(long bits)
    {
        var obscured = new EncryptedDouble(BitConverter.Int64BitsToDouble(bits));

        Assert.Equal(bits, BitConverter.DoubleToInt64Bits(EncryptedDouble.Decrypt(Stored<long>(obscured))));
        Assert.Equal(bits, BitConverter.DoubleToInt64Bits(obscured));
        Assert.Equal(bits, BitConverter.DoubleToInt64Bits(Assert.IsType<double>(obscured.Decrypt())));
        Assert.NotEqual(bits, Stored<long>(obscured));
    }

    /// <summary>
    /// Scrambling 0 and unscrambling 0 must give the same constant, as XOR with a fixed key does: 0
    /// ^ key is key in both directions. That makes the key visible without naming its value here.
    /// </summary>
    [Fact]
    public void Zero_is_stored_as_the_key_and_the_keys_differ()
    {
        int intKey = Stored<int>(new EncryptedInt(0));
        long longKey = Stored<long>(new EncryptedLong(0));
        int floatKey = Stored<int>(new EncryptedFloat(0f));
        long doubleKey = Stored<long>(new EncryptedDouble(0.0));

        Assert.Equal(intKey, EncryptedInt.Decrypt(0));
        Assert.Equal(longKey, EncryptedLong.Decrypt(0));
        Assert.Equal(floatKey, BitConverter.SingleToInt32Bits(EncryptedFloat.Decrypt(0)));
        Assert.Equal(doubleKey, BitConverter.DoubleToInt64Bits(EncryptedDouble.Decrypt(0)));
        // Only keys of equal width are compared, since int shares its storage type with float and
        // long with double.
        Assert.NotEqual(intKey, floatKey);
        Assert.NotEqual(longKey, doubleKey);
        // A key of 0 would leave each number stored as it is. Widening the int keys to long keeps
        // zero as zero, so one check covers the four.
        Assert.DoesNotContain(0L, new long[] { intKey, longKey, floatKey, doubleKey });
    }

    [Fact]
    public void Text_is_the_plain_number()
    {
        Assert.Equal("-3", new EncryptedInt(-3).ToString());
        Assert.Equal("1200", new EncryptedLong(1200).ToString());
        Assert.Equal("1.5", new EncryptedFloat(1.5f).ToString());
        Assert.Equal("0.25", new EncryptedDouble(0.25).ToString());
    }

    [Fact]
    public void Json_form_is_the_bare_plain_number()
    {
        // The expected text has no quotes and no wrapping object, so a data file reads the same as
        // if the member were an ordinary number.
        Assert.Equal("-3", JsonConvert.SerializeObject(new EncryptedInt(-3)));
        Assert.Equal("1200", JsonConvert.SerializeObject(new EncryptedLong(1200)));
        Assert.Equal("1.5", JsonConvert.SerializeObject(new EncryptedFloat(1.5f)));
        Assert.Equal("0.25", JsonConvert.SerializeObject(new EncryptedDouble(0.25)));
        // 2.5 and -0.125 are exact in binary, so they can be compared without a tolerance.
        Assert.Equal(2.5f, (float)JsonConvert.DeserializeObject<EncryptedFloat>("2.5"));
        Assert.Equal(-0.125, (double)JsonConvert.DeserializeObject<EncryptedDouble>("-0.125"));
    }

    [Fact]
    public void Sheet_row_reads_and_writes_plain_numbers()
    {
        // The text doubles as input and expected output, so it also fixes the member order level,
        // hp, damage and the absence of extra members.
        const string json = "{\"level\":2,\"hp\":1200,\"damage\":35}";

        var row = JsonConvert.DeserializeObject<MeleeDataSheet>(json)!;

        Assert.Equal(1200L, (long)row.hp);
        Assert.Equal(35, (int)row.damage);
        Assert.Equal(json, JsonConvert.SerializeObject(row));
        Assert.Equal(json, JsonConvert.SerializeObject(new MeleeDataSheet(2, 1200, 35)));
    }

    [Fact]
    public void Unreadable_number_is_the_readers_error()
    {
        // Throws matches the exact type: the FormatException must come out as it is, not wrapped
        // in a JsonException.
        Assert.Throws<FormatException>(() => JsonConvert.DeserializeObject<MeleeDataSheet>("{\"level\":2,\"hp\":\"many\"}"));
    }

    /// <summary>
    /// The interface itself is accepted along with the four concrete types.
    /// </summary>
    [Theory]
    [InlineData(typeof(EncryptedInt), true)]
    [InlineData(typeof(EncryptedLong), true)]
    [InlineData(typeof(EncryptedFloat), true)]
    [InlineData(typeof(EncryptedDouble), true)]
    [InlineData(typeof(IEncryptedType), true)]
    [InlineData(typeof(int), false)]
    [InlineData(typeof(string), false)]
    public void Converter_takes_exactly_the_obscured_types(Type type, bool expected)
    {
        Assert.Equal(expected, new EncryptedTypeJsonConverter().CanConvert(type));
    }

    /// <summary>
    /// ReadJson answers null for a type it can't build instead of throwing. IEncryptedType is the
    /// telling case: CanConvert accepts it, yet it names no concrete type to create.
    /// </summary>
    [Theory]
    [InlineData(typeof(int))]
    [InlineData(typeof(string))]
    [InlineData(typeof(IEncryptedType))]
    public void Reading_into_another_type_gives_nothing(Type type)
    {
        using var reader = new JsonTextReader(new StringReader("5"));
        // A new reader stands before the first token; this moves it onto the number 5, where a
        // serializer would have it when calling a converter.
        reader.Read();

        Assert.Null(new EncryptedTypeJsonConverter().ReadJson(reader, type, null, JsonSerializer.CreateDefault()));
    }

    [Fact]
    public void Writing_something_else_is_an_invalid_cast()
    {
        using var writer = new JsonTextWriter(new StringWriter());

        // Calling WriteJson directly skips the CanConvert check, so the boxed int reaches the
        // converter's own cast.
        Assert.Throws<InvalidCastException>(() =>
            new EncryptedTypeJsonConverter().WriteJson(writer, 5, JsonSerializer.CreateDefault()));
    }
}
