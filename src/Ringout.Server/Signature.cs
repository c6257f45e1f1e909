using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Ringout.Server;

/// <summary>
/// The request signature the game sends as "?hash=": the MD5 digest, as 32 lowercase hex digits, of
/// the request's identifiers joined with no separator and the shared secret appended last. MD5 is
/// what the game's client speaks, so it stays; the secret never travels in clear.
/// </summary>
internal sealed class Signature(string secretKey)
{
    const int DigestLength = 16;

    /// <summary>The digest text the game would send for <paramref name="text"/> (already including the secret).</summary>
    public static string Digest(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The signature of the given parts: S(first + second + secret).</summary>
    public string Sign(string first, string second = "") => Digest(string.Concat(first, second, secretKey));

    /// <summary>
    /// Whether <paramref name="hash"/> is the signature of first + second. The comparison takes the
    /// same time wherever the digests differ, so a caller cannot find the right hash byte by byte.
    /// </summary>
    public bool Verify(string? hash, string first, string second = "")
    {
        Span<byte> given = stackalloc byte[DigestLength];
        if (hash is null || hash.Length != DigestLength * 2
            || Convert.FromHexString(hash, given, out _, out int written) != OperationStatus.Done
            || written != DigestLength)
            return false;

        // Joined before encoding, as the game does: a character split across the two parts must
        // encode the same way it does in the joined text.
        string signed = string.Concat(first, second, secretKey);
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
