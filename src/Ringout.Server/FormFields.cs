namespace Ringout.Server;

/// <summary>The fields of one form, in the order sent.</summary>
internal sealed class FormFields(List<KeyValuePair<string, string>> fields)
{
    public static readonly FormFields Empty = new([]);

    /// <summary>One field as text; "" when absent. A repeated key is malformed and gives null.</summary>
    public string? Field(string key)
    {
        string? found = null;
        foreach (var (name, value) in fields)
        {
            if (!string.Equals(name, key, StringComparison.OrdinalIgnoreCase))
                continue;
            if (found is not null)
                return null;
            found = value;
        }
        return found ?? "";
    }

    public int Count => fields.Count;
}
