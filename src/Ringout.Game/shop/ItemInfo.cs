/// <summary>
/// One wearable item of the catalogue: both the record in memory and the object of the JSON
/// resource "Data/assets_data". Keys are matched to the field names without regard to case; a
/// key that is missing keeps the field's default.
/// </summary>
public class ItemInfo
{
    /// <summary>The item's id: its key in its body part's dictionary, unique within that part.</summary>
    public int ItemId;
    /// <summary>"mask", "chest", "gloves" or "pants", in lower case.</summary>
    public string Type = "";
    /// <summary>Display name: the tile's name and the text of the unlock notice.</summary>
    public string Name = "";
    /// <summary>Resource path of the tile picture.</summary>
    public string Avatar = "";
    /// <summary>Resource path of the item's mesh.</summary>
    public string Mesh = "";
    /// <summary>
    /// Resource paths of the item's materials, one per material slot; "" leaves the slot empty.
    /// Slots 0, 1 and 2 are tinted with the primary, secondary and skin colour, slot 3 is worn as loaded.
    /// </summary>
    public string[] Materials = System.Array.Empty<string>();
    /// <summary>The medal index (0 BRONZE … 4 DIAMND) that unlocks the item.</summary>
    public int ItemMedal;
    /// <summary>The level within that medal that unlocks the item.</summary>
    public int ItemLevel;
    /// <summary>Carried by the record; a tile works its lock out from the medal and level instead.</summary>
    public bool IsLocked = true;

    public override string ToString() => $"{Type} {ItemId} \"{Name}\"";
}

/// <summary>The four places an item is worn, in the order of the shop's tabs.</summary>
public enum BodyPart
{
    Mask = 0,
    Chest = 1,
    Gloves = 2,
    Pants = 3,
}
