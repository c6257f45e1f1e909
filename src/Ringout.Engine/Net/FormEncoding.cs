using System.Text;

namespace Ringout.Engine;

/// <summary>
/// URL-encoded form bodies ("application/x-www-form-urlencoded"): each pair written as key "=" value,
/// pairs joined by "&amp;", in the order given. Text is UTF-8, characters outside the unreserved set
/// are percent-encoded and a space becomes "+".
/// </summary>
public static class FormEncoding
{
    public const string ContentType = "application/x-www-form-urlencoded";

    public static string Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var text = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            if (string.IsNullOrEmpty(key)) throw new ArgumentException("a form field needs a name", nameof(fields));
            if (text.Length > 0) text.Append('&');
            text.Append(Escape(key)).Append('=').Append(Escape(value ?? ""));
        }
        return text.ToString();
    }

    /// <summary>One key or value, encoded the way form bodies encode it.</summary>
    public static string Escape(string text)
    {
        try
        {
            return Uri.EscapeDataString(text).Replace("%20", "+", StringComparison.Ordinal);
        }
        catch (UriFormatException e)
        {
            // A broken surrogate pair cannot be written as UTF-8.
            throw new ArgumentException($"a form value is not valid text: {e.Message}", nameof(text), e);
        }
    }
}
