/*
 * Pins the behaviour of two ciphers with the same interface: one for sheets, one for player
 * records. Both pad with zero bytes to whole 16-byte blocks and write text as Base64; they differ
 * in key material and in whether text decryption trims the padding. The Encrypt and Decrypt
 * helpers choose the cipher by Which, so one theory can run against both. The class is in the
 * Engine collection because xUnit does not run tests of one collection in parallel, and the
 * ciphers share state.
 */
using System.Security.Cryptography;
using System.Text;
using Mergefront.Content.Models;
using RecordCipher = Quorvel.Security;
using SheetCipher = Sheetcraft.Security;

namespace Mergefront.Tests.Data;

// The ciphers' transforms are shared class-wide state; the record store's tests use them too.
[Collection("Engine")]
public sealed class CipherTests
{
    public enum Which
    {
        Sheet,
        Record,
    }

    private static string Encrypt(Which c, string text) =>
        c == Which.Sheet ? SheetCipher.Encrypt(text) : RecordCipher.Encrypt(text);

    private static string Decrypt(Which c, string text) =>
        c == Which.Sheet ? SheetCipher.Decrypt(text) : RecordCipher.Decrypt(text);

    private static byte[] Encrypt(Which c, byte[] bytes) =>
        c == Which.Sheet ? SheetCipher.Encrypt(bytes) : RecordCipher.Encrypt(bytes);

    private static byte[] Decrypt(Which c, byte[] bytes) =>
        c == Which.Sheet ? SheetCipher.Decrypt(bytes) : RecordCipher.Decrypt(bytes);

    /// <summary>
    /// Base64 turns each 3 bytes, or part of 3, into 4 characters: 16 bytes give 24, 32 give 44 and
    /// 48 give 64. So 16 characters of text must stay one block, where PKCS7 padding would add a
    /// second, and empty text gives empty output.
    /// </summary>
    [Theory]
    [InlineData(Which.Sheet, 0, 0)]
    [InlineData(Which.Sheet, 1, 24)]
    [InlineData(Which.Sheet, 16, 24)]
    [InlineData(Which.Sheet, 17, 44)]
    [InlineData(Which.Sheet, 32, 44)]
    [InlineData(Which.Record, 0, 0)]
    [InlineData(Which.Record, 16, 24)]
    [InlineData(Which.Record, 17, 44)]
    [InlineData(Which.Record, 33, 64)]
    public void Text_ciphertext_is_whole_blocks_without_an_extra_one(Which c, int length, int base64Length)
    {
        Assert.Equal(base64Length, Encrypt(c, new string('a', length)).Length);
    }

    [Theory]
    [InlineData(Which.Sheet, 0)]
    [InlineData(Which.Sheet, 5)]
    [InlineData(Which.Sheet, 16)]
    [InlineData(Which.Sheet, 31)]
    [InlineData(Which.Record, 0)]
    [InlineData(Which.Record, 15)]
    [InlineData(Which.Record, 48)]
    public void Byte_decryption_keeps_the_zero_padding(Which c, int length)
    {
        byte[] plain = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        // Rounds up to a multiple of 16: 5 gives 16, 16 stays 16 and 0 stays 0.
        int padded = (length + 15) / 16 * 16;

        byte[] back = Decrypt(c, Encrypt(c, plain));

        // The plain length is not stored, so a caller of the byte overload gets the padding back:
        // 5 bytes return with 11 zeros after them.
        Assert.Equal(plain.Concat(new byte[padded - length]), back);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("abc\0")]
    [InlineData("sixteen chars!!!")]
    [InlineData("héllo 关卡 免费")]
    public void Sheet_text_decryption_keeps_trailing_nuls(string text)
    {
        // Padding counts UTF-8 bytes, not characters: the last case has 20 bytes, so 12 NULs are
        // added to reach 32.
        int byteCount = Encoding.UTF8.GetByteCount(text);
        int padded = (byteCount + 15) / 16 * 16;

        Assert.Equal(text + new string('\0', padded - byteCount), SheetCipher.Decrypt(SheetCipher.Encrypt(text)));
    }

    /// <summary>
    /// Trimming cannot tell padding from NULs that belonged to the text, so "abc\0\0" comes back as
    /// "abc". A NUL inside the text is kept.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "abc")]
    [InlineData("abc\0\0", "abc")]
    [InlineData("a\0b", "a\0b")]
    [InlineData("sixteen chars!!!", "sixteen chars!!!")]
    [InlineData("héllo 关卡 免费", "héllo 关卡 免费")]
    public void Record_text_decryption_trims_every_trailing_nul(string text, string expected)
    {
        Assert.Equal(expected, RecordCipher.Decrypt(RecordCipher.Encrypt(text)));
    }

    [Theory]
    [InlineData(Which.Sheet)]
    [InlineData(Which.Record)]
    public void Equal_texts_give_equal_ciphertexts_also_after_other_messages(Which c)
    {
        string first = Encrypt(c, "SerializableSet1.0.0");
        // Another message is encrypted and one decrypted in between, to show that nothing carries
        // over from one call to the next in the shared transforms.
        Encrypt(c, "something else, two blocks long at least");
        Decrypt(c, first);

        Assert.Equal(first, Encrypt(c, "SerializableSet1.0.0"));
    }

    // Stored data written by earlier builds must stay readable: these pin the default key material.
    [Theory]
    [InlineData(Which.Sheet, "SmVY+j03RlSfnx7aHpqJNw==")]
    [InlineData(Which.Record, "2VmZhR4mO+i+89CP4KH1MQ==")]
    public void Ciphertext_is_the_same_in_every_build(Which c, string expected)
    {
        Assert.Equal(expected, Encrypt(c, "Mergefront"));
    }

    [Fact]
    public void The_two_ciphers_cannot_read_each_other()
    {
        byte[] plain = Encoding.UTF8.GetBytes("{\"coin\":1000,\"level\":0}");
        // The JSON is 23 bytes, so 9 zeros make the 32 bytes a matching cipher would return.
        // Comparing with the unpadded bytes would pass even if the keys were equal.
        byte[] padded = plain.Concat(new byte[32 - plain.Length]).ToArray();

        Assert.NotEqual(SheetCipher.Encrypt(plain), RecordCipher.Encrypt(plain));
        Assert.NotEqual(padded, RecordCipher.Decrypt(SheetCipher.Encrypt(plain)));
        Assert.NotEqual(padded, SheetCipher.Decrypt(RecordCipher.Encrypt(plain)));
    }

    [Theory]
    [InlineData(Which.Sheet)]
    [InlineData(Which.Record)]
    public void Bad_input_raises_and_leaves_the_cipher_usable(Which c)
    {
        Assert.Throws<FormatException>(() => Decrypt(c, "not base64!"));
        // 40 and 17 are not multiples of 16, so decryption fails on the block size, once through
        // the text overload and once through the byte one.
        Assert.ThrowsAny<CryptographicException>(() => Decrypt(c, Convert.ToBase64String(new byte[40])));
        Assert.ThrowsAny<CryptographicException>(() => Decrypt(c, new byte[17]));

        // The same transforms must work after the failures. StartsWith is used because the sheet
        // cipher leaves 5 NULs after these 27 characters.
        Assert.StartsWith("after a failure", Decrypt(c, Encrypt(c, "after a failure, still fine")));
    }

    [Fact]
    public void Settings_refuse_material_of_the_wrong_shape()
    {
        // Key material must have its exact shape: 31 or 16 bytes are refused as a key and 32 as a
        // vector, and the setter itself throws.
        Assert.Throws<ArgumentException>(() => Sheetcraft.SheetCipherSettings.Material.KeyBytes = new byte[31]);
        Assert.Throws<ArgumentException>(() => Sheetcraft.SheetCipherSettings.Material.VectorBytes = new byte[32]);
        Assert.Throws<ArgumentException>(() => Sheetcraft.SheetCipherSettings.Material.KeyFactor = 2);
        Assert.Throws<ArgumentException>(() => Quorvel.RecordCipherSettings.Material.KeyBytes = new byte[16]);
        Assert.Throws<ArgumentException>(() => Quorvel.RecordCipherSettings.Material.VectorFactor = 0);
    }

    [Fact]
    public void The_two_ciphers_share_no_stored_material()
    {
        Assert.NotEqual(Sheetcraft.SheetCipherSettings.Material.KeyBytes, Quorvel.RecordCipherSettings.Material.KeyBytes);
        Assert.NotEqual(Sheetcraft.SheetCipherSettings.Material.VectorBytes, Quorvel.RecordCipherSettings.Material.VectorBytes);
    }
}
