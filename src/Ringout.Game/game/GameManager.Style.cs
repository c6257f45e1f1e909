using System.Globalization;
using Ringout.Engine;

// The item catalogue and the player's style: the four dictionaries read once at start-up, the
// chosen items and colours with their stored keys, and the shop tiles the shop screen builds.
public partial class GameManager
{
    private readonly Dictionary<int, ItemInfo> pants = new();
    private readonly Dictionary<int, ItemInfo> gloves = new();
    private readonly Dictionary<int, ItemInfo> masks = new();
    private readonly Dictionary<int, ItemInfo> chests = new();

    public IReadOnlyDictionary<int, ItemInfo> Pants => pants;
    public IReadOnlyDictionary<int, ItemInfo> Gloves => gloves;
    public IReadOnlyDictionary<int, ItemInfo> Chests => chests;
    public IReadOnlyDictionary<int, ItemInfo> Masks => masks;

    /// <summary>The catalogue of one body part.</summary>
    public IReadOnlyDictionary<int, ItemInfo> ItemsOf(BodyPart part) => part switch
    {
        BodyPart.Mask => masks,
        BodyPart.Chest => chests,
        BodyPart.Gloves => gloves,
        _ => pants,
    };

    /// <summary>Every shop tile, in the order the shop screen made them (masks, chests, gloves, pants).</summary>
    public List<Shop> shopItems = new();

    /// <summary>The shop screen object; <see cref="LoadShopItems"/> shows and hides it once to build the tiles.</summary>
    public SceneObject? shopScreen;

    /// <summary>True once <see cref="LoadAssetData"/> has run in this scene.</summary>
    public bool IsCatalogueLoaded { get; private set; }

    /// <summary>Fills the catalogue from "Data/assets_data", checking it (see <see cref="ItemCatalogue"/>).</summary>
    public void LoadAssetData()
    {
        pants.Clear(); gloves.Clear(); masks.Clear(); chests.Clear();
        ItemContent.EnsureRegistered(World.Resources);
        var maps = new ItemCatalogue.Maps();
        ItemCatalogue.Load(World.Resources, maps);
        foreach (var p in maps.pants) pants.Add(p.Key, p.Value);
        foreach (var p in maps.gloves) gloves.Add(p.Key, p.Value);
        foreach (var p in maps.masks) masks.Add(p.Key, p.Value);
        foreach (var p in maps.chests) chests.Add(p.Key, p.Value);
        IsCatalogueLoaded = true;
        ItemPictures.RequestAll(World, this);
    }

    /// <summary>Shows the shop screen and hides it at once, so its first showing builds every tile.</summary>
    public void LoadShopItems()
    {
        if (shopScreen == null) return;
        shopScreen.SetActive(true);
        shopScreen.SetActive(false);
    }

    /// <summary>The stored style; an unreadable colour falls back to its default with a log line, the rest is kept.</summary>
    public void LoadPlayerStyle()
    {
        var prefs = Prefs;
        if (prefs == null) return;
        selectedPants = prefs.GetInt("plPants", SumoManager.DefaultPantsItemId);
        selectedGloves = prefs.GetInt("plGloves", SumoManager.DefaultGlovesItemId);
        selectedChest = prefs.GetInt("plChest", SumoManager.DefaultChestItemId);
        selectedMask = prefs.GetInt("plMask", SumoManager.DefaultMaskItemId);
        selectedPrimaryColor = StoredColor(prefs, "plPriCol", StylePalettes.Primary[0]);
        selectedSecondaryColor = StoredColor(prefs, "plSecCol", StylePalettes.Secondary[0]);
        selectedSkinColor = StoredColor(prefs, "plSkinCol", StylePalettes.Skin[0]);
    }

    private static string StoredColor(PreferenceStore prefs, string key, string fallback)
    {
        var value = prefs.GetString(key, fallback);
        if (StylePalettes.IsStyleColor(value)) return value;
        Log.Warn($"The stored colour \"{value}\" under \"{key}\" is not #RRGGBB; wearing {fallback} instead.");
        return fallback;
    }

    /// <summary>Stores the style (with the medal index) and sends the "skin_items" event.</summary>
    public void SaveStyle()
    {
        var prefs = Prefs;
        if (prefs != null)
        {
            prefs.SetInt("plPants", selectedPants);
            prefs.SetInt("plGloves", selectedGloves);
            prefs.SetInt("plChest", selectedChest);
            prefs.SetInt("plMask", selectedMask);
            prefs.SetInt("plGemIndex", playerMedalIndex);
            prefs.SetString("plPriCol", selectedPrimaryColor);
            prefs.SetString("plSecCol", selectedSecondaryColor);
            prefs.SetString("plSkinCol", selectedSkinColor);
        }
        EventTracker.Send(CustomEvents.skin_items, new Dictionary<string, object>
        {
            ["plPants"] = selectedPants,
            ["plGloves"] = selectedGloves,
            ["plChest"] = selectedChest,
            ["plMask"] = selectedMask,
            ["plPriCol"] = selectedPrimaryColor,
            ["plSecCol"] = selectedSecondaryColor,
            ["plSkinCol"] = selectedSkinColor,
        });
    }

    /// <summary>The chosen item of a body part.</summary>
    public int SelectedOf(BodyPart part) => part switch
    {
        BodyPart.Mask => selectedMask,
        BodyPart.Chest => selectedChest,
        BodyPart.Gloves => selectedGloves,
        _ => selectedPants,
    };

    /// <summary>Sets the chosen item of a body part (not stored until the next save).</summary>
    public void SetSelected(BodyPart part, int itemId)
    {
        int before = SelectedOf(part);
        if (before != itemId && !ItemsOf(part).ContainsKey(before) && IsCatalogueLoaded)
            Log.Warn($"The chosen {part.ToString().ToLowerInvariant()} {before.ToString(CultureInfo.InvariantCulture)} is not in the item catalogue; wearing {itemId.ToString(CultureInfo.InvariantCulture)} instead.");
        switch (part)
        {
            case BodyPart.Mask: selectedMask = itemId; break;
            case BodyPart.Chest: selectedChest = itemId; break;
            case BodyPart.Gloves: selectedGloves = itemId; break;
            default: selectedPants = itemId; break;
        }
    }

    /// <summary>The player's fighter's body, which the shop dresses.</summary>
    public SumoManager? PlayerSumo => player?.GetComponent<SumoManager>();
}
