/*
 * Turns version text into four numbers that compare numerically, part by part, so 1.10 ranks above
 * 1.9; malformed text gives false and the default version.
 */
using System.Globalization;

namespace Ringout.Server;

/// <summary>
/// A build's version text: one to four whole numbers joined by dots ("2", "1.4", "1.4.2"). Missing
/// parts count as 0, so "1.4" and "1.4.0" are the same version.
/// </summary>
internal readonly record struct AppVersion(int Major, int Minor, int Patch, int Build) : IComparable<AppVersion>
{
    public static bool TryParse(string text, out AppVersion version)
    {
        version = default;
        if (text.Length is 0 or > 64)
            return false;
        Span<int> parts = stackalloc int[4];
        int count = 0;
        ReadOnlySpan<char> span = text;
        foreach (Range range in span.Split('.'))
        {
            ReadOnlySpan<char> part = span[range];
            // The count test comes first so that a fifth part is refused before parts[4] is
            // indexed. NumberStyles.None admits digits only, so "1.-4" and "1. 4" fail, as does a
            // number too large for an int.
            if (count == 4 || part.Length == 0
                || !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out parts[count]))
                return false;
            count++;
        }
        version = new AppVersion(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    public int CompareTo(AppVersion other)
    {
        int c = Major.CompareTo(other.Major);
        if (c == 0) c = Minor.CompareTo(other.Minor);
        if (c == 0) c = Patch.CompareTo(other.Patch);
        if (c == 0) c = Build.CompareTo(other.Build);
        return c;
    }

    public override string ToString() =>
        Build != 0 ? $"{Major}.{Minor}.{Patch}.{Build}" : Patch != 0 ? $"{Major}.{Minor}.{Patch}" : $"{Major}.{Minor}";
}
