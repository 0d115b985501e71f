using System.Security.Cryptography;

namespace Sheetcraft;

/// <summary>
/// AES-256-CBC with zero padding: a partial last block is filled with zeros, a whole one gets no extra
/// block, empty stays empty, and decryption keeps the zeros. Each call is one complete message from the IV.
/// </summary>
internal static class ZeroPaddedAes
{
    public const int BlockSize = 16;

    public static (ICryptoTransform Encryptor, ICryptoTransform Decryptor) CreateTransforms(byte[] key, byte[] vector)
    {
        // The transforms outlive the cipher object; disposing of it does not release them.
        using Aes aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.Zeros;
        return (aes.CreateEncryptor(key, vector), aes.CreateDecryptor(key, vector));
    }

    /// <summary>
    /// Ciphertext that is not whole blocks is refused before it reaches the shared decryptor: a transform that
    /// fails on its final block keeps its chaining state and would garble the next message.
    /// </summary>
    public static void RequireWholeBlocks(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length % BlockSize != 0) throw new CryptographicException("The input data is not a complete block.");
    }

    public static byte[] Transform(byte[] buffer, ICryptoTransform transform)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        using var memory = new MemoryStream();
        using (var crypto = new CryptoStream(memory, transform, CryptoStreamMode.Write, leaveOpen: true))
        {
            crypto.Write(buffer, 0, buffer.Length);
        }
        return memory.ToArray();
    }
}
