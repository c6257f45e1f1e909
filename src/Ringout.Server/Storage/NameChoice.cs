using System.Globalization;
using System.Security.Cryptography;
using Ringout.Protocol;

namespace Ringout.Server.Storage;

/// <summary>
/// The name a registering player gets: the asked-for name when no other player holds it in any
/// letter case; otherwise the player's present name if that already is the asked-for name with
/// digits appended (so registering again does not rename anyone); otherwise the name with the
/// first free number appended, shortened so that the whole stays within the name limit.
/// </summary>
internal static class NameChoice
{
    const int NameLimit = PlayerNameRule.MaxLength;

    /// <summary>The numbered forms to try, in order: name2 … name99, then random larger numbers.</summary>
    public static IEnumerable<string> NumberedForms(string requested)
    {
        for (int attempt = 0; attempt < 400; attempt++)
        {
            int number = attempt < 98 ? attempt + 2 : RandomNumberGenerator.GetInt32(100, 1_000_000);
            string suffix = number.ToString(CultureInfo.InvariantCulture);
            yield return string.Concat(requested.AsSpan(0, Math.Min(requested.Length, NameLimit - suffix.Length)), suffix);
        }
    }

    public static bool IsNumberedForm(string name, string requested)
    {
        for (int digits = 1; digits <= 6; digits++)
        {
            int cut = Math.Min(requested.Length, NameLimit - digits);
            if (name.Length == cut + digits
                && name.AsSpan(0, cut).Equals(requested.AsSpan(0, cut), StringComparison.OrdinalIgnoreCase)
                && name.AsSpan(cut).IndexOfAnyExceptInRange('0', '9') < 0)
                return true;
        }
        return false;
    }
}
