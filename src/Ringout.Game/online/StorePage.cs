using Ringout.Engine;

/// <summary>
/// Where the update popups send the player: the game's store page, a setting of the deployment.
/// RINGOUT_STORE_PAGE holds the page's address up to the application's identifier, which is
/// appended (for example "https://store.example/app?id=" gives "https://store.example/app?id=com.ringout.game");
/// without it the default below is used. Only http and https addresses are opened.
/// </summary>
public static class StorePage
{
    public const string Variable = "RINGOUT_STORE_PAGE";
    public const string DefaultAddress = "https://ringout.example/store/details?id=";

    /// <summary>The store page of the application with this identifier.</summary>
    /// <exception cref="ArgumentException">RINGOUT_STORE_PAGE is set but not an http or https address.</exception>
    public static string Address(string identifier, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? configured = environment(Variable);
        string prefix = string.IsNullOrWhiteSpace(configured) ? DefaultAddress : configured.Trim();
        string address = prefix + Uri.EscapeDataString(identifier ?? "");
        AppFacts.CheckWebAddress(address);
        return address;
    }
}
