using System.Security.Cryptography;
using System.Text;

namespace Util;

public static class ExtentionMethods
{
    /// <summary>
    /// The request signature's digest: MD5 of the text's UTF-8 bytes (no byte-order mark), written as
    /// 32 lowercase hexadecimal digits. MD5 is what the game server checks, so the client speaks it;
    /// the shared secret inside the signed text is what keeps the signature from being forged.
    /// </summary>
    public static string CreateMD5(this string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }
}
