/*
 * Holds the wording of the web pages in two fixed instances, English and German, and chooses one
 * for each request. For reads the Accept-Language header and returns a shared instance, from which
 * LeaderboardPages takes its texts, number formats and country names. The texts are plain, not
 * HTML, so the pages encode them when writing. Nearly every property is required, so a new text
 * added that way will not compile until both languages have it.
 */
using System.Globalization;
using Microsoft.Net.Http.Headers;

namespace Ringout.Server.Web;

/// <summary>The leaderboard pages' words in English and German, picked by the browser's language.</summary>
internal sealed record WebTexts
{
    /// <summary>
    /// Written into the page's lang attribute without encoding, so it must stay a plain language
    /// tag.
    /// </summary>
    public required string Lang { get; init; }
    /// <summary>
    /// Formats the numbers and dates on the page: 12345 with N0 is 12,345 in English and 12.345 in
    /// German.
    /// </summary>
    public required CultureInfo Culture { get; init; }
    public required string Title { get; init; }
    public required string Heading { get; init; }
    public required string TopCaption { get; init; }
    public required string Rank { get; init; }
    public required string Player { get; init; }
    public required string Flag { get; init; }
    public required string Country { get; init; }
    public required string Score { get; init; }
    public required string SearchLabel { get; init; }
    public required string SearchButton { get; init; }
    public required string SearchHint { get; init; }
    /// <summary>
    /// A function rather than a prefix, because the name stands at the end of the English sentence
    /// but in the middle of the German one. It returns the name unencoded; the caller encodes the
    /// whole sentence.
    /// </summary>
    public required Func<string, string> ResultsFor { get; init; }
    public required Func<string, string> NoneFor { get; init; }
    /// <summary>
    /// The limits are spelled out in this text and again as the search box's maxlength, while
    /// PlayerNameRule decides; a change to the rule has to reach all of them.
    /// </summary>
    public required string BadSearch { get; init; }
    public required string Empty { get; init; }
    public required string NotFound { get; init; }
    public required string Back { get; init; }
    public required string UnknownCountry { get; init; }
    public required string PlayerTitle { get; init; }
    public required string VerifiedHeading { get; init; }
    public required string NoVerified { get; init; }
    public required string Level { get; init; }
    public required string KnockOuts { get; init; }
    public required string Duration { get; init; }
    public required string Checked { get; init; }
    /// <summary>
    /// Optional, unlike the texts: a code not listed here falls back to the name in the country
    /// table. English relies on that and sets nothing. Keys are matched with their case, so they
    /// must be written like the table's codes.
    /// </summary>
    public IReadOnlyDictionary<string, string> CountryNames { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// Shared by all requests at once, which works because the properties can be set just during
    /// initialisation.
    /// </summary>
    public static readonly WebTexts English = new()
    {
        Lang = "en",
        Culture = CultureInfo.GetCultureInfo("en-US"),
        Title = "Ringout leaderboard",
        Heading = "Leaderboard",
        TopCaption = "The 100 best players",
        Rank = "Rank",
        Player = "Player",
        Flag = "Flag",
        Country = "Country",
        Score = "Score",
        SearchLabel = "Find a player",
        SearchButton = "Search",
        SearchHint = "The first letters of a name: letters, digits and _",
        ResultsFor = name => $"Players whose name starts with \u201c{name}\u201d",
        NoneFor = name => $"No player's name starts with \u201c{name}\u201d.",
        BadSearch = "A name is 1 to 12 letters, digits or _.",
        Empty = "Nobody has scored yet.",
        NotFound = "There is no player of that name.",
        Back = "Back to the leaderboard",
        UnknownCountry = "unknown",
        PlayerTitle = "Player",
        VerifiedHeading = "Recent verified results",
        NoVerified = "No result of this player has been verified by its replay yet.",
        Level = "Level",
        KnockOuts = "Knock-outs",
        Duration = "Match time",
        Checked = "Verified",
    };

    /// <summary>
    /// A country missing from the list at the end still appears, under the country table's own name
    /// for it.
    /// </summary>
    public static readonly WebTexts German = new()
    {
        Lang = "de",
        Culture = CultureInfo.GetCultureInfo("de-DE"),
        Title = "Ringout-Bestenliste",
        Heading = "Bestenliste",
        TopCaption = "Die 100 besten Spieler",
        Rank = "Platz",
        Player = "Spieler",
        Flag = "Flagge",
        Country = "Land",
        Score = "Punkte",
        SearchLabel = "Spieler suchen",
        SearchButton = "Suchen",
        SearchHint = "Die ersten Buchstaben eines Namens: Buchstaben, Ziffern und _",
        ResultsFor = name => $"Spieler, deren Name mit \u201e{name}\u201c beginnt",
        NoneFor = name => $"Kein Spielername beginnt mit \u201e{name}\u201c.",
        BadSearch = "Ein Name hat 1 bis 12 Buchstaben, Ziffern oder _.",
        Empty = "Noch hat niemand Punkte.",
        NotFound = "Einen Spieler dieses Namens gibt es nicht.",
        Back = "Zur\u00fcck zur Bestenliste",
        UnknownCountry = "unbekannt",
        PlayerTitle = "Spieler",
        VerifiedHeading = "Zuletzt best\u00e4tigte Ergebnisse",
        NoVerified = "Noch kein Ergebnis dieses Spielers wurde durch seine Wiederholung best\u00e4tigt.",
        Level = "Level",
        KnockOuts = "K.-o.",
        Duration = "Spielzeit",
        Checked = "Best\u00e4tigt",
        CountryNames = new Dictionary<string, string>
        {
            ["US"] = "Vereinigte Staaten", ["GB"] = "Vereinigtes K\u00f6nigreich", ["DE"] = "Deutschland", ["FR"] = "Frankreich",
            ["ES"] = "Spanien", ["IT"] = "Italien", ["NL"] = "Niederlande", ["SE"] = "Schweden", ["NO"] = "Norwegen",
            ["PL"] = "Polen", ["TR"] = "T\u00fcrkei", ["RU"] = "Russland", ["UA"] = "Ukraine", ["BR"] = "Brasilien",
            ["MX"] = "Mexiko", ["AR"] = "Argentinien", ["CA"] = "Kanada", ["JP"] = "Japan", ["KR"] = "S\u00fcdkorea",
            ["CN"] = "China", ["IN"] = "Indien", ["ID"] = "Indonesien", ["PH"] = "Philippinen", ["VN"] = "Vietnam",
            ["AT"] = "\u00d6sterreich", ["CH"] = "Schweiz", ["PT"] = "Portugal", ["AU"] = "Australien", ["EG"] = "\u00c4gypten",
            ["NG"] = "Nigeria", ["ZA"] = "S\u00fcdafrika", ["TH"] = "Thailand",
        },
    };

    /// <summary>The language the browser prefers most among German and English; English when it names neither.</summary>
    public static WebTexts For(HttpRequest request)
    {
        if (!request.Headers.ContainsKey(HeaderNames.AcceptLanguage))
            return English;
        IList<StringWithQualityHeaderValue> wanted;
        try
        {
            // A header that cannot be parsed should cost the reader the language choice, not the
            // page, hence the fallback to English on a FormatException.
            wanted = request.GetTypedHeaders().AcceptLanguage;
        }
        catch (FormatException)
        {
            return English;
        }
        // A missing quality counts as 1, and a quality of 0 means the language is not wanted, so
        // it is dropped. The sort is stable, so equal qualities keep the header's order. With "fr,
        // de;q=0.8, en;q=0.9", French is passed over and English is chosen.
        foreach (var language in wanted.Where(l => (l.Quality ?? 1) > 0).OrderByDescending(l => l.Quality ?? 1))
        {
            var tag = language.Value.AsSpan();
            // Accepts "de" alone or with a subtag, as in "de-AT", but not a longer code that
            // merely begins with the same letters, such as "del". The length test comes first, so
            // tag[2] is not read from a two-letter tag.
            if (tag.StartsWith("de", StringComparison.OrdinalIgnoreCase) && (tag.Length == 2 || tag[2] == '-'))
                return German;
            if (tag.StartsWith("en", StringComparison.OrdinalIgnoreCase) && (tag.Length == 2 || tag[2] == '-'))
                return English;
        }
        return English;
    }
}
