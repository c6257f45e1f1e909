using System.Reflection;
using System.Text.Json;

namespace Ringout.Protocol;

/// <summary>
/// The tables the game and the server both read, embedded once in this assembly: "countries.json"
/// (every country's code, name, opponents' names and flag design, in table order) and
/// "score_setting.json" (the scoring constants).
/// </summary>
public static class SharedData
{
    public const string Countries = "countries.json";
    public const string ScoreSettings = "score_setting.json";

    /// <summary>The file's text.</summary>
    /// <exception cref="InvalidDataException">No such table is embedded.</exception>
    public static string Text(string fileName)
    {
        using var stream = Open(fileName);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The file's bytes as a stream; the caller disposes it.</summary>
    /// <exception cref="InvalidDataException">No such table is embedded.</exception>
    public static Stream Open(string fileName) =>
        typeof(SharedData).Assembly.GetManifestResourceStream("Ringout.Data." + fileName)
        ?? throw new InvalidDataException($"The shared table {fileName} is not part of this build.");

    /// <summary>The score settings, checked: every constant is present and none is negative.</summary>
    /// <exception cref="InvalidDataException">The table is broken.</exception>
    public static ScoreSetting ReadScoreSetting()
    {
        ScoreSetting? setting;
        try
        {
            using var stream = Open(ScoreSettings);
            setting = JsonSerializer.Deserialize(stream, ProtocolJson.Default.ScoreSetting);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The shared table {ScoreSettings} cannot be read: {e.Message}", e);
        }
        if (setting is null)
            throw new InvalidDataException($"The shared table {ScoreSettings} is empty.");
        if (setting.DefaultPoint < 0 || setting.DefaultBonus < 0 || setting.IncrementalBonus < 0
            || setting.TimeBonusPoint < 0 || setting.TimeBonusLimit < 0)
            throw new InvalidDataException($"The shared table {ScoreSettings} holds a negative value.");
        return setting;
    }
}
