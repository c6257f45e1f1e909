using Ringout.Protocol;

namespace Ringout.Server;

/// <summary>The request signature check with this server's secret (the rule is <see cref="RequestSignature"/>).</summary>
internal sealed class Signature(string secretKey)
{
    /// <summary>The signature of the given parts: S(first + second + secret).</summary>
    public string Sign(string first, string second = "") => RequestSignature.Sign(secretKey, first, second);

    /// <summary>Whether <paramref name="hash"/> is the signature of first + second, compared in constant time.</summary>
    public bool Verify(string? hash, string first, string second = "") => RequestSignature.Verify(secretKey, hash, first, second);

    /// <summary>Whether <paramref name="hash"/> is the signature of one request's parts, compared in constant time.</summary>
    public bool Verify(string? hash, SignedParts parts) => RequestSignature.Verify(secretKey, hash, parts);
}
