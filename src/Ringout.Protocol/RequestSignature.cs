using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Ringout.Protocol;

/// <summary>
/// The signature a request carries as "?hash=": the MD5 digest, as 32 lowercase hexadecimal digits,
/// of the request's identifiers joined with no separator and the shared secret appended last.
/// MD5 is what both ends speak; the secret inside the signed text, which never travels, is what keeps
/// a signature from being forged. Which identifiers each request signs is <see cref="SignedParts"/>.
/// </summary>
public static class RequestSignature
{
    /// <summary>The shared secret's length in characters.</summary>
    public const int SecretLength = 16;

    const int DigestLength = 16;

    /// <summary>The MD5 digest of the text's UTF-8 bytes (no byte-order mark) as 32 lowercase hex digits.</summary>
    public static string Digest(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The signature of the given parts: S(first + second + secret).</summary>
    public static string Sign(string secret, string first, string second = "") =>
        Digest(string.Concat(first, second, secret));

    /// <summary>The signature of one request's parts.</summary>
    public static string Sign(string secret, SignedParts parts) => Sign(secret, parts.First, parts.Second);

    /// <summary>Whether <paramref name="hash"/> is the signature of one request's parts.</summary>
    public static bool Verify(string secret, string? hash, SignedParts parts) => Verify(secret, hash, parts.First, parts.Second);

    /// <summary>
    /// Whether <paramref name="hash"/> is the signature of first + second. The comparison takes the
    /// same time wherever the digests differ, so a caller cannot find the right hash byte by byte.
    /// </summary>
    public static bool Verify(string secret, string? hash, string first, string second = "")
    {
        Span<byte> given = stackalloc byte[DigestLength];
        if (hash is null || hash.Length != DigestLength * 2
            || Convert.FromHexString(hash, given, out _, out int written) != OperationStatus.Done
            || written != DigestLength)
            return false;

        // Joined before encoding, as the signer does: a character split across the two parts must
        // encode the same way it does in the joined text.
        string signed = string.Concat(first, second, secret);
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(signed.Length));
        try
        {
            int used = Encoding.UTF8.GetBytes(signed, rented);
            Span<byte> expected = stackalloc byte[DigestLength];
            MD5.HashData(rented.AsSpan(0, used), expected);
            return CryptographicOperations.FixedTimeEquals(given, expected);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented, clearArray: true);
        }
    }
}
