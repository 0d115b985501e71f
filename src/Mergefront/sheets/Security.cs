using System.Text;

namespace Sheetcraft;

/// <summary>
/// The sheet tool's cipher (AES-256-CBC, zero padding). Every call is a whole message starting from the IV,
/// so equal texts always give equal ciphertexts; the sheet override's preference key depends on that.
/// The two transforms are shared: call from the main thread only.
/// </summary>
public static class Security
{
    private static readonly ZeroPaddedAes cipher = new(SheetCipherSettings.Material.Key, SheetCipherSettings.Material.Vector);
    private static readonly Encoding encoder = Encoding.UTF8;

    /// <summary>UTF-8 of the text, encrypted, as Base64.</summary>
    public static string Encrypt(string unencrypted) => Convert.ToBase64String(Encrypt(encoder.GetBytes(unencrypted)));

    /// <summary>Base64 ciphertext back to text; the padding's zeros stay at the end as NUL characters.</summary>
    public static string Decrypt(string encrypted) => encoder.GetString(Decrypt(Convert.FromBase64String(encrypted)));

    public static byte[] Encrypt(byte[] buffer) => cipher.Encrypt(buffer);

    /// <summary>The plain bytes, padding zeros included.</summary>
    public static byte[] Decrypt(byte[] buffer) => cipher.Decrypt(buffer);
}
