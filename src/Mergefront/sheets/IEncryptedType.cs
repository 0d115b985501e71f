namespace Sheetcraft;

/// <summary>A sheet number kept scrambled in memory and in data; <see cref="Decrypt"/> gives the plain value.</summary>
public interface IEncryptedType
{
    /// <summary>The plain value, boxed as its own numeric type (int, long, float or double).</summary>
    object Decrypt();
}
