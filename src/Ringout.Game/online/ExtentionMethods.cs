using Ringout.Protocol;

public static class ExtentionMethods
{
    /// <summary>
    /// The request signature's digest: MD5 of the text's UTF-8 bytes (no byte-order mark), written as
    /// 32 lowercase hexadecimal digits (see <see cref="RequestSignature"/>).
    /// </summary>
    public static string CreateMD5(this string input) => RequestSignature.Digest(input);
}
