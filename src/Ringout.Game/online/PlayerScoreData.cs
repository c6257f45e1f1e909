using System.Globalization;

/// <summary>
/// One match's result as the game-over screen reports it to the server. The form sent is built from
/// the fields in this order, each value written as the JSON writer writes it.
/// </summary>
[Serializable]
public sealed class PlayerScoreData
{
    public int level;
    public int score;
    public int punchCount;
    public int koCount;
    public float fightDuration;
    public string countryCode = "";
    public string name = "";

    /// <summary>
    /// The score update's form: "level", "score", "punchCount", "koCount", "fightDuration",
    /// "countryCode", "name", in this order.
    /// </summary>
    public List<KeyValuePair<string, string>> ToFormFields() =>
    [
        new(nameof(level), Integer(level)),
        new(nameof(score), Integer(score)),
        new(nameof(punchCount), Integer(punchCount)),
        new(nameof(koCount), Integer(koCount)),
        new(nameof(fightDuration), Decimal(fightDuration)),
        new(nameof(countryCode), countryCode ?? ""),
        new(nameof(name), name ?? ""),
    ];

    public static string Integer(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A 32-bit number as the JSON writer writes it: the fewest digits that read back as the same
    /// value, a point as the separator, and ".0" after a whole number (45 gives "45.0", 12.5 "12.5").
    /// </summary>
    public static string Decimal(float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "a match time is a finite number of seconds");
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E') < 0 ? text + ".0" : text;
    }
}
