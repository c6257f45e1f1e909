using System.Text.Json;
using Ringout.Engine;

/// <summary>
/// Reads the item catalogue "Data/assets_data" into the four dictionaries of the game controller
/// and checks it on the way, because a broken catalogue must never stop the game nor leave a
/// fighter without a body. Each fault is one log line that names the record; the record is left
/// out and the rest is used:
///  - the resource missing, not JSON, or not an array (no items at all);
///  - a record that is not an object or whose fields have the wrong kind of value;
///  - a type other than "mask", "chest", "gloves", "pants" (the line "Incorrect type for ItemId: N");
///  - an id a second time within one body part (the first record keeps it);
///  - a mesh, material or picture path that names no resource;
///  - more than four material paths (the first four are used).
/// After the load a body part without its default id gets a line too: fighters then keep the
/// clothing they were built with on that part.
/// </summary>
public static class ItemCatalogue
{
    public const string ResourcePath = "Data/assets_data";

    /// <summary>The most material slots an item fills.</summary>
    public const int MaxMaterials = 4;

    /// <summary>The four dictionaries, filled in the order of the records.</summary>
    public sealed class Maps
    {
        public readonly Dictionary<int, ItemInfo> masks = new();
        public readonly Dictionary<int, ItemInfo> chests = new();
        public readonly Dictionary<int, ItemInfo> gloves = new();
        public readonly Dictionary<int, ItemInfo> pants = new();

        public Dictionary<int, ItemInfo> Of(BodyPart part) => part switch
        {
            BodyPart.Mask => masks,
            BodyPart.Chest => chests,
            BodyPart.Gloves => gloves,
            _ => pants,
        };

        public int Count => masks.Count + chests.Count + gloves.Count + pants.Count;
    }

    /// <summary>The body part a record's type names, or null for any other text (exact, lower case).</summary>
    public static BodyPart? PartOf(string? type) => type switch
    {
        "mask" => BodyPart.Mask,
        "chest" => BodyPart.Chest,
        "gloves" => BodyPart.Gloves,
        "pants" => BodyPart.Pants,
        _ => null,
    };

    /// <summary>The default item id of a body part.</summary>
    public static int DefaultId(BodyPart part) => part switch
    {
        BodyPart.Mask => SumoManager.DefaultMaskItemId,
        BodyPart.Chest => SumoManager.DefaultChestItemId,
        BodyPart.Gloves => SumoManager.DefaultGlovesItemId,
        _ => SumoManager.DefaultPantsItemId,
    };

    /// <summary>Reads and checks the catalogue into <paramref name="into"/> (which should be empty).</summary>
    public static void Load(Resources resources, Maps into, string path = ResourcePath)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(resources.LoadText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (ResourceException e)
        {
            Log.Error($"Item catalogue: {e.Message}; the shop has no items and fighters keep their built-in clothing.");
            CheckDefaults(into);
            return;
        }
        catch (JsonException e)
        {
            Log.Error($"Item catalogue: \"{path}\" is not valid JSON ({e.Message}); the shop has no items and fighters keep their built-in clothing.");
            CheckDefaults(into);
            return;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Item catalogue: \"{path}\" holds a {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an array of items; the shop has no items and fighters keep their built-in clothing.");
                CheckDefaults(into);
                return;
            }
            int index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                Add(resources, into, element, index);
                index++;
            }
        }
        CheckDefaults(into);
    }

    private static void Add(Resources resources, Maps into, JsonElement element, int index)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Log.Warn($"Item catalogue: record {index} is a {element.ValueKind.ToString().ToLowerInvariant()}, not an item; skipped.");
            return;
        }
        ItemInfo? item;
        try
        {
            item = element.Deserialize<ItemInfo>(Resources.DefaultJson);
        }
        catch (JsonException e)
        {
            Log.Warn($"Item catalogue: record {index} cannot be read ({e.Message}); skipped.");
            return;
        }
        if (item == null) return;
        item.Type ??= "";
        item.Name ??= "";
        item.Avatar ??= "";
        item.Mesh ??= "";
        item.Materials ??= Array.Empty<string>();

        var part = PartOf(item.Type);
        if (part == null)
        {
            // The line the shop's tools look for; the record is named by its id.
            Log.Warn("Incorrect type for ItemId: " + item.ItemId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        var map = into.Of(part.Value);
        if (map.ContainsKey(item.ItemId))
        {
            Log.Warn($"Item catalogue: {item} repeats the id {item.ItemId} of {map[item.ItemId]}; skipped, the first one is kept.");
            return;
        }
        if (!ResourcesExist(resources, item)) return;
        if (item.Materials.Length > MaxMaterials)
        {
            Log.Warn($"Item catalogue: {item} lists {item.Materials.Length} materials; only the first {MaxMaterials} are used.");
            item.Materials = item.Materials[..MaxMaterials];
        }
        for (int i = 0; i < item.Materials.Length; i++) item.Materials[i] ??= "";
        map.Add(item.ItemId, item);
    }

    /// <summary>Every path the record names leads to a resource of the right kind; else one line and false.</summary>
    private static bool ResourcesExist(Resources resources, ItemInfo item)
    {
        if (resources.TryLoad<Mesh>(item.Mesh) == null)
        {
            Log.Warn($"Item catalogue: {item} names the mesh \"{item.Mesh}\", which is no mesh resource; skipped.");
            return false;
        }
        if (LoadSprite(resources, item.Avatar) == null)
        {
            Log.Warn($"Item catalogue: {item} names the picture \"{item.Avatar}\", which is no picture resource; skipped.");
            return false;
        }
        for (int i = 0; i < item.Materials.Length && i < MaxMaterials; i++)
        {
            var m = item.Materials[i];
            if (string.IsNullOrEmpty(m)) continue;
            if (resources.TryLoad<Material>(m) == null)
            {
                Log.Warn($"Item catalogue: {item} names the material \"{m}\" in slot {i}, which is no material resource; skipped.");
                return false;
            }
        }
        return true;
    }

    private static void CheckDefaults(Maps maps)
    {
        foreach (var part in AllParts)
        {
            int id = DefaultId(part);
            if (!maps.Of(part).ContainsKey(id))
                Log.Error($"Item catalogue: no {part.ToString().ToLowerInvariant()} item with the default id {id}; fighters keep their built-in {part.ToString().ToLowerInvariant()}.");
        }
    }

    public static readonly BodyPart[] AllParts = { BodyPart.Mask, BodyPart.Chest, BodyPart.Gloves, BodyPart.Pants };

    /// <summary>
    /// The picture at a resource path: a picture registered under it, else an image file of that
    /// name in the content folder; null when there is neither.
    /// </summary>
    public static Sprite? LoadSprite(Resources resources, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var sprite = resources.TryLoad<Sprite>(path);
        if (sprite != null) return sprite;
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in ImageExtensions)
            if (File.Exists(Path.Combine(resources.Root, path + ext))) return Sprite.FromFile(path + ext);
        return null;
    }

    private static readonly string[] ImageExtensions = { ".png", ".jpg" };
}
