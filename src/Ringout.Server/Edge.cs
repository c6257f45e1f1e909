using Microsoft.AspNetCore.Http.Features;

namespace Ringout.Server;

/// <summary>Small helpers the endpoints share for reading requests and writing log lines.</summary>
internal static class Edge
{
    /// <summary>
    /// The request's URL-encoded form, or null when the body is not a form or breaks the form limits.
    /// A missing body reads as an empty form.
    /// </summary>
    public static async Task<IFormCollection?> ReadFormAsync(HttpRequest request)
    {
        if (request.ContentLength is 0 or null && string.IsNullOrEmpty(request.ContentType))
            return FormCollection.Empty;
        if (!request.HasFormContentType)
            return null;
        try
        {
            return await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return null;
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
    }

    /// <summary>One form field as text; "" when absent. Repeated keys count as malformed and give null.</summary>
    public static string? Field(IFormCollection form, string key)
    {
        var values = form[key];
        return values.Count switch
        {
            0 => "",
            1 => values[0] ?? "",
            _ => null,
        };
    }

    /// <summary>
    /// A user or device id as it may appear in a log line: its first characters only. Together with
    /// the shared secret a whole id would let a log reader act as that player.
    /// </summary>
    public static string Redact(string id) => id.Length <= 6 ? "…" : string.Concat(id.AsSpan(0, 6), "…");

    /// <summary>Limits on form bodies: the game's largest form has seven short fields.</summary>
    public static void LimitForms(FormOptions options)
    {
        options.ValueCountLimit = 16;
        options.KeyLengthLimit = 64;
        options.ValueLengthLimit = 1024;
        options.MultipartBodyLengthLimit = 8 * 1024;
        options.BufferBody = false;
    }
}
