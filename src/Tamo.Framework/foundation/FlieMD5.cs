/*
 * Hashes a string's UTF-8 bytes, or a file's content read as a stream. A refused path, a missing
 * file or a failed read gives empty text, so callers test for that.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tamo.Framework;

/// <summary>MD5 digests as hexadecimal text: of texts in upper case, of files in lower case.</summary>
public static class FlieMD5
{
    public static string md5(string str) => md5(str, "");

    public static string md5(string str, string param)
    {
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(str + param));
        return Convert.ToHexString(digest);
    }

    public static string GetMD5HashFromFile(string fileName)
    {
        // On success the guard overwrites fileName with the full path, which the existence check
        // and the open then use.
        if (!LocalPathGuard.TryReadPath(fileName, "GetMD5HashFromFile", out fileName) || !File.Exists(fileName))
            return "";
        try
        {
            using var file = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e)
        {
            GameDebug.LogError?.Invoke("GetMD5HashFromFile() fail,error:" + e.Message);
            return "";
        }
    }
}
