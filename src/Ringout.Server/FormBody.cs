using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.Net.Http.Headers;

namespace Ringout.Server;

/// <summary>
/// Reads the game's URL-encoded forms straight from the request body. The game only ever sends
/// "application/x-www-form-urlencoded" bodies of a few short fields, so anything else (multipart,
/// JSON, a body cut short, a broken chunk header, bytes that are not UTF-8) is a malformed request
/// and reads as null, which the endpoints answer with 400; nothing a client sends can end in an
/// exception past this point. This replaces the framework's form reader, which could throw
/// exceptions of other kinds than the documented ones on broken or abandoned bodies under load.
/// </summary>
internal static class FormBody
{
    public const int MaxBytes = 8 * 1024;
    public const int MaxFields = 16;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 1024;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The request's form, or null when the body is not one the game would send. A request without a body reads as an empty form.</summary>
    public static async ValueTask<FormFields?> ReadAsync(HttpRequest request)
    {
        if (request.ContentLength is 0 or null && string.IsNullOrEmpty(request.ContentType) && !IsChunked(request))
            return FormFields.Empty;
        if (!IsUrlEncodedForm(request.ContentType))
            return null;
        try
        {
            return await ReadBodyAsync(request.BodyReader, request.HttpContext.RequestAborted);
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException or ConnectionAbortedException
                                      or OperationCanceledException or InvalidOperationException
                                      or ObjectDisposedException or NullReferenceException)
        {
            // A body the server cannot read to its end (a chunk size that overflows, a connection
            // that went away, a body longer than the limit) gives no form. The last three kinds
            // come from the transport when a connection is torn down while its body is read; the
            // request is answered as malformed rather than as a server fault.
            return null;
        }
    }

    static bool IsChunked(HttpRequest request) =>
        request.Headers.TransferEncoding.Count > 0;

    static bool IsUrlEncodedForm(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var media)
            || !media.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return false;
        // The game writes UTF-8; a body that says it is written otherwise would decode wrongly.
        return media.Charset.Length == 0 || media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Reads the body to its end. A body over the limit is still read (up to the server's own
    /// request limit) and thrown away, so that the client reads its refusal instead of a
    /// connection closed on bytes it is still sending.
    /// </summary>
    static async ValueTask<FormFields?> ReadBodyAsync(PipeReader reader, CancellationToken aborted)
    {
        bool tooLarge = false;
        while (true)
        {
            var result = await reader.ReadAsync(aborted);
            var buffer = result.Buffer;
            if (tooLarge || buffer.Length > MaxBytes)
            {
                tooLarge = true;
                reader.AdvanceTo(buffer.End);
                if (result.IsCompleted || result.IsCanceled)
                    return null;
                continue;
            }
            if (result.IsCompleted)
            {
                var form = Parse(buffer);
                reader.AdvanceTo(buffer.End);
                return form;
            }
            if (result.IsCanceled)
            {
                reader.AdvanceTo(buffer.End);
                return null;
            }
            reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    /// <summary>Parses "key=value&amp;key=value" with "+" for a space and percent-escapes of UTF-8 bytes; null when malformed.</summary>
    internal static FormFields? Parse(ReadOnlySequence<byte> body)
    {
        Span<byte> whole = body.Length <= 1024 ? stackalloc byte[(int)body.Length] : new byte[body.Length];
        body.CopyTo(whole);
        var fields = new List<KeyValuePair<string, string>>(8);
        ReadOnlySpan<byte> rest = whole;
        while (rest.Length > 0)
        {
            int end = rest.IndexOf((byte)'&');
            ReadOnlySpan<byte> pair = end < 0 ? rest : rest[..end];
            rest = end < 0 ? [] : rest[(end + 1)..];
            if (pair.Length == 0)
                continue;
            if (fields.Count == MaxFields)
                return null;
            int equals = pair.IndexOf((byte)'=');
            string? key = Decode(equals < 0 ? pair : pair[..equals], MaxKeyLength);
            string? value = Decode(equals < 0 ? [] : pair[(equals + 1)..], MaxValueLength);
            if (key is null or { Length: 0 } || value is null)
                return null;
            fields.Add(new(key, value));
        }
        return new FormFields(fields);
    }

    static string? Decode(ReadOnlySpan<byte> escaped, int maxLength)
    {
        if (escaped.Length == 0)
            return "";
        Span<byte> bytes = escaped.Length <= 1024 ? stackalloc byte[escaped.Length] : new byte[escaped.Length];
        int count = 0;
        for (int i = 0; i < escaped.Length; i++)
        {
            byte b = escaped[i];
            if (b == '+')
                b = (byte)' ';
            else if (b == '%')
            {
                if (i + 2 >= escaped.Length || !IsHex(escaped[i + 1]) || !IsHex(escaped[i + 2]))
                    return null;
                b = (byte)(HexValue(escaped[i + 1]) << 4 | HexValue(escaped[i + 2]));
                i += 2;
            }
            bytes[count++] = b;
        }
        try
        {
            string text = StrictUtf8.GetString(bytes[..count]);
            return text.Length <= maxLength ? text : null;
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    static bool IsHex(byte b) => char.IsAsciiHexDigit((char)b);

    static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}
