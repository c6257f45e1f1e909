using System.Text.Json;
using System.Text.Json.Nodes;
using Ringout.Engine;

/// <summary>
/// The language tables of the consent popup and the policy view, one JSON object per language in
/// the resource folder "Localization" ("de", "en"). One lives for the whole run (a copy made by a
/// reloaded scene removes itself). At its start it picks German when the system language is German
/// and English for every other, loads every table, and tells its observers; a switch of language
/// tells them again. The choice is made anew at every start of the game.
///
/// An observer that is a screen component stops being told once its screen is gone: the list drops
/// destroyed components before every notification, so a reloaded scene's new screens are told and
/// the old ones never again, whether or not they unsubscribed.
///
/// Missing pieces never crash a screen: a missing table is replaced by the English one, and a key
/// missing in the current table is read from the English table, else shown as the key itself —
/// each with one log line.
/// </summary>
public sealed class Localization : Component
{
    public const string ResourceFolder = "Localization";
    public const string German = "de";
    public const string English = "en";

    private sealed class KeptState { public Localization? instance; }

    /// <summary>The one instance (the running world's); null before one is created.</summary>
    public static Localization? Instance =>
        World.RunningState<KeptState>().instance is { IsDestroyed: false } found ? found : null;

    /// <summary>The current language code; "de" until the language is chosen at start.</summary>
    public string CurrentLocalization { get; private set; } = German;

    /// <summary>The current language's table; empty until the first load.</summary>
    public JsonObject CurrentLocalizationObject { get; private set; } = new();

    /// <summary>Every table, by language code.</summary>
    public Dictionary<string, JsonObject> localizationDict = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Subscribed observers, in subscription order.</summary>
    public List<IObserver> observers = new();

    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private bool started;

    protected override void OnCreate()
    {
        if (ClaimProcessInstance(ref World.State<KeptState>().instance)) StartTables();
    }

    /// <summary>Loads the tables and picks the language once; observers that come later are filled at once by their own first <c>OnNotify</c>.</summary>
    private void StartTables()
    {
        if (started) return;
        started = true;
        CurrentLocalization = LanguageForSystem(World.App?.SystemLanguageCode ?? System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);
        foreach (string name in World.Resources.List(ResourceFolder))
        {
            string path = ResourceFolder + "/" + name;
            try
            {
                if (JsonNode.Parse(World.Resources.LoadText(path)) is JsonObject table) localizationDict[name] = table;
                else Log.Error($"The language table {path} is not a JSON object; it is left out.");
            }
            catch (Exception e) when (e is JsonException or ResourceException or IOException)
            {
                Log.Error($"The language table {path} cannot be read ({e.Message}); it is left out.");
            }
        }
        foreach (string needed in new[] { German, English })
            if (!localizationDict.ContainsKey(needed)) Log.Error($"The language table {ResourceFolder}/{needed} is missing.");
        CurrentLocalizationObject = TableOf(CurrentLocalization);
        Notify();
    }

    /// <summary>"de" for a German system, "en" for every other.</summary>
    public static string LanguageForSystem(string systemLanguageCode) =>
        string.Equals(systemLanguageCode, German, StringComparison.OrdinalIgnoreCase) ? German : English;

    public void Add(IObserver observer)
    {
        if (!observers.Contains(observer)) observers.Add(observer);
    }

    public void Dispose(IObserver observer) => observers.Remove(observer);

    /// <summary>Makes <paramref name="language"/> current and tells every observer.</summary>
    public void SwitchLanguage(string language)
    {
        CurrentLocalization = language;
        CurrentLocalizationObject = TableOf(language);
        Notify();
    }

    /// <summary>Tells every observer, in list order; observers whose screen is gone are dropped first.</summary>
    public void Notify()
    {
        observers.RemoveAll(o => o is Component { IsDestroyed: true });
        foreach (var observer in observers.ToArray()) observer.OnNotify();
    }

    /// <summary>
    /// The text at <paramref name="section"/> / <paramref name="key"/> of the current table; from the
    /// English table when the current one lacks it; the key itself when neither has it.
    /// </summary>
    public string Text(string section, string key)
    {
        if (Lookup(CurrentLocalizationObject, section, key) is { } text) return text;
        string where = $"{ResourceFolder}/{CurrentLocalization}: {section}/{key}";
        if (Lookup(TableOf(English), section, key) is { } english)
        {
            if (reportedMissing.Add(where)) Log.Warn($"The language table lacks {where}; the English text is shown.");
            return english;
        }
        if (reportedMissing.Add(where)) Log.Warn($"No language table has {section}/{key}; the key is shown.");
        return key;
    }

    private JsonObject TableOf(string language)
    {
        if (localizationDict.TryGetValue(language, out var table)) return table;
        if (localizationDict.TryGetValue(English, out var english)) return english;
        return new JsonObject();
    }

    private static string? Lookup(JsonObject table, string section, string key) =>
        table[section] is JsonObject part && part[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
