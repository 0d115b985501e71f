using System.Security.Cryptography;

namespace Sheetcraft;

/// <summary>
/// AES-256-CBC with zero padding: a partial last block is filled with zeros, a whole one gets no extra
/// block, empty stays empty, and decryption keeps the zeros. Each call is one complete message from the IV.
/// Both of the game's ciphers are one of these with their own key material. The two transforms are shared:
/// call from the main thread only.
/// </summary>
internal sealed class ZeroPaddedAes
{
    public const int BlockSize = 16;

    private readonly ICryptoTransform encryptor;
    private readonly ICryptoTransform decryptor;

    public ZeroPaddedAes(byte[] key, byte[] vector) => (encryptor, decryptor) = CreateTransforms(key, vector);

    public byte[] Encrypt(byte[] buffer) => Transform(buffer, encryptor);

    /// <summary>The plain bytes, padding zeros included.</summary>
    public byte[] Decrypt(byte[] buffer)
    {
        RequireWholeBlocks(buffer);
        return Transform(buffer, decryptor);
    }

    private static (ICryptoTransform Encryptor, ICryptoTransform Decryptor) CreateTransforms(byte[] key, byte[] vector)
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
    private static void RequireWholeBlocks(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length % BlockSize != 0) throw new CryptographicException("The input data is not a complete block.");
    }

    private static byte[] Transform(byte[] buffer, ICryptoTransform transform)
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
