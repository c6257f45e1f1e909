using System.Globalization;
using Ringout.Engine;

/// <summary>
/// One item's tile in the shop: its picture, a lock overlay while the player's medal and level
/// are below the item's, and a selection mark while the item is worn. Pressing an unlocked tile
/// that is not worn puts the item on the player's fighter, which saves the style.
/// </summary>
public class Shop : Component
{
    public BodyPart itemBodyPart;
    public Medal itemMedal;
    public int itemMedalLevel = 4;
    public bool isLocked = true;
    public bool isSelected;
    public int itemMedalIndex;
    public int itemId;
    public ItemInfo? itemInfo;

    /// <summary>The item's picture, on the child named "Item_Img".</summary>
    public UiImage? mainImg;
    /// <summary>The selection mark: shown only while the item is worn.</summary>
    public SceneObject? selector;
    /// <summary>The lock overlay: shown only while locked.</summary>
    public SceneObject? lockObj;
    public UiText? lockText;
    /// <summary>The item's name under its picture (may be empty).</summary>
    public UiText? nameText;

    /// <summary>The name of the picture's object; the unlock notice finds the picture by it.</summary>
    public const string PictureName = "Item_Img";

    /// <summary>Each copy of the tile template answers its own button.</summary>
    protected override void OnCreate() => GetComponent<UiButton>()?.OnClick.Add(OnItemPressed);

    /// <summary>Binds the tile to a catalogue record.</summary>
    public void ItemInit(ItemInfo info)
    {
        itemInfo = info;
        itemId = info.ItemId;
        itemMedal = (Medal)info.ItemMedal;
        itemMedalLevel = info.ItemLevel;
        Object.Name = info.Name;
        if (nameText != null) nameText.Text = info.Name;
        if (mainImg != null) mainImg.Sprite = ItemCatalogue.LoadSprite(World.Resources, info.Avatar);
        var part = ItemCatalogue.PartOf(info.Type);
        if (part != null) itemBodyPart = part.Value;
    }

    /// <summary>Works out whether the item is unlocked and refreshes the lock overlay and the selection mark.</summary>
    public void SetMyStatus()
    {
        if (!isLocked)
        {
            CheckIfSelected(false);
            lockObj?.SetActive(false);
            return;
        }
        itemMedalIndex = (int)itemMedal;
        // An item is earned for good once the player has reached its level: replaying a lower
        // level from the level selection keeps everything unlocked on the way up.
        var gm = GameManager.Instance;
        int furthest = gm != null ? Math.Max(gm.maxLevel, gm.Position) : 1;
        bool unlocked = furthest >= itemMedalIndex * 5 + itemMedalLevel;
        if (unlocked)
        {
            isLocked = false;
            CheckIfSelected(false);
            lockObj?.SetActive(false);
        }
        else
        {
            isLocked = true;
            lockObj?.SetActive(true);
            selector?.SetActive(false);
            if (lockText != null) lockText.Text = LockCaption(itemMedal, itemMedalLevel);
        }
    }

    /// <summary>"LOCKED " + the medal's full name + " " + the level, e.g. "LOCKED SILVER 3"; a medal outside 0..4 prints as its number.</summary>
    public static string LockCaption(Medal medal, int level) =>
        "LOCKED " + MedalNames.Of(medal) + " " + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>When <paramref name="pressed"/>, makes this item the worn one of its body part; always refreshes the mark.</summary>
    public void CheckIfSelected(bool pressed)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (pressed)
        {
            gm.SetSelected(itemBodyPart, itemId);
            var sumo = gm.PlayerSumo;
            switch (itemBodyPart)
            {
                case BodyPart.Mask: sumo?.SetCustomMask(itemId, true, false); break;
                case BodyPart.Chest: sumo?.SetCustomChest(itemId, true, false); break;
                case BodyPart.Gloves: sumo?.SetCustomGloves(itemId, true, false); break;
                default: sumo?.SetCustomPants(itemId, true, false); break;
            }
        }
        isSelected = gm.SelectedOf(itemBodyPart) == itemId;
        selector?.SetActive(isSelected);
    }

    public void DisableSelection()
    {
        selector?.SetActive(false);
        isSelected = false;
    }

    /// <summary>The tile's button: a locked or worn item does nothing, any other is put on.</summary>
    public void OnItemPressed()
    {
        if (isLocked || isSelected) return;
        ShopSounds.SelectClick(World);
        World.FindComponent<ShopManager>()?.CheckForUnselect();
        CheckIfSelected(true);
    }
}

/// <summary>The shop's select click, played by the scene's sound-effects player.</summary>
public static class ShopSounds
{
    internal static void SelectClick(World world) => SoundManager.Instance?.PlaySelectClickSound();
}
