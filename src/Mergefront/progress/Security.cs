using System.Security.Cryptography;
using System.Text;
using Sheetcraft;

namespace Quorvel;

/// <summary>
/// The toolkit cipher (AES-256-CBC, zero padding) that protects saved records, and the digests that name
/// their storage keys. Same construction as the sheet cipher, own key material. The two transforms are
/// shared: call from the main thread only.
/// </summary>
public static class Security
{
    private static readonly ZeroPaddedAes cipher = new(RecordCipherSettings.Material.Key, RecordCipherSettings.Material.Vector);
    private static readonly Encoding encoder = Encoding.UTF8;

    /// <summary>UTF-8 of the text, encrypted, as Base64.</summary>
    public static string Encrypt(string unencrypted) => Convert.ToBase64String(Encrypt(encoder.GetBytes(unencrypted)));

    /// <summary>
    /// Base64 ciphertext back to text with every trailing NUL removed: the padding's, and any the text itself
    /// ended with.
    /// </summary>
    public static string Decrypt(string encrypted) =>
        encoder.GetString(Decrypt(Convert.FromBase64String(encrypted))).TrimEnd('\0');

    public static byte[] Encrypt(byte[] buffer) => cipher.Encrypt(buffer);

    /// <summary>The plain bytes, padding zeros included.</summary>
    public static byte[] Decrypt(byte[] buffer) => cipher.Decrypt(buffer);

    /// <summary>MD5 as 32 upper-case hexadecimal digits.</summary>
    public static string GetMD5(byte[] raw)
    {
        using var md5 = MD5.Create();
        return ToHex(md5.ComputeHash(raw));
    }

    public static string GetMD5(string input) => GetMD5(encoder.GetBytes(input));

    /// <summary>SHA-256 as 64 upper-case hexadecimal digits.</summary>
    public static string GetSha256(byte[] raw)
    {
        using var sha = SHA256.Create();
        return ToHex(sha.ComputeHash(raw));
    }

    public static string GetSha256(string input) => GetSha256(encoder.GetBytes(input));

    private static string ToHex(byte[] digest)
    {
        var text = new StringBuilder(digest.Length * 2);
        foreach (byte b in digest) text.Append(b.ToString("X2"));
        return text.ToString();
    }
}
