using System.Security.Cryptography;
using System.Text;

namespace Tamo.Framework;

/// <summary>
/// The patch library's encryption: AES-256-CBC under a key derived from the user key text, then an
/// HMAC-SHA256 over magic, IV and ciphertext, so a wrong key or damaged data is detected, never decoded
/// into garbage. Layout: "ZQE1", 16-byte IV, ciphertext, 32-byte tag.
/// </summary>
public static class ZqCipher
{
    private static readonly byte[] Magic = "ZQE1"u8.ToArray();
    private const int IvLength = 16;
    private const int TagLength = 32;
    public const int Overhead = 4 + IvLength + TagLength;

    public static byte[] Encrypt(string userKey, ReadOnlySpan<byte> plain)
    {
        var (encKey, macKey) = Keys(userKey);
        using var aes = Aes.Create();
        aes.Key = encKey;
        byte[] iv = RandomNumberGenerator.GetBytes(IvLength);
        byte[] cipher = aes.EncryptCbc(plain, iv);
        var result = new byte[Magic.Length + IvLength + cipher.Length + TagLength];
        Magic.CopyTo(result, 0);
        iv.CopyTo(result, Magic.Length);
        cipher.CopyTo(result, Magic.Length + IvLength);
        HMACSHA256.HashData(macKey, result.AsSpan(0, result.Length - TagLength), result.AsSpan(result.Length - TagLength));
        return result;
    }

    /// <summary>The plain bytes, or null when the data is not ours, damaged, or sealed under another key.</summary>
    public static byte[]? Decrypt(string userKey, ReadOnlySpan<byte> data)
    {
        if (data.Length < Overhead + 16 || !data[..Magic.Length].SequenceEqual(Magic)) return null;
        var (encKey, macKey) = Keys(userKey);
        Span<byte> tag = stackalloc byte[TagLength];
        HMACSHA256.HashData(macKey, data[..^TagLength], tag);
        if (!CryptographicOperations.FixedTimeEquals(tag, data[^TagLength..])) return null;
        using var aes = Aes.Create();
        aes.Key = encKey;
        try
        {
            return aes.DecryptCbc(data[(Magic.Length + IvLength)..^TagLength], data.Slice(Magic.Length, IvLength));
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    private static (byte[] Enc, byte[] Mac) Keys(string userKey)
    {
        byte[] key = Encoding.UTF8.GetBytes(userKey ?? "");
        return (SHA256.HashData([.. "zq-enc:"u8, .. key]), SHA256.HashData([.. "zq-mac:"u8, .. key]));
    }
}
