using System.Collections;
using Ringout.Engine;

// Unlocks: the popup that announces the item a level rise unlocked, and the marks on the shop's
// entry points that stay until the player has looked.
public partial class GameManager
{
    /// <summary>The unlock popup, its item picture and the item's name.</summary>
    public SceneObject? unlockObj;
    public UiImage? unlockImg;
    public UiText? unlockItemName;

    /// <summary>The mark on the main menu's shop entry.</summary>
    public SceneObject? notificationSignObj;

    /// <summary>One mark per shop tab, in body-part order (mask, chest, gloves, pants).</summary>
    public SceneObject?[] tapNotification = Array.Empty<SceneObject?>();

    /// <summary>The tile of the item the last level rise announced; null when none.</summary>
    public Shop? UnlockedItem { get; private set; }

    /// <summary>
    /// After a level rise: the first tile, in shop order, that the new medal and level unlock and
    /// that is still locked is announced with its picture and name, and marked in the shop. At most
    /// one item per rise; the top rank unlocks none. The tile itself unlocks when the shop next refreshes.
    /// The popup itself waits for the game-over screen's count-up (see <see cref="ShowUnlockPopup"/>).
    /// </summary>
    public void CheckForUnlock()
    {
        UnlockedItem = null;
        foreach (var tile in shopItems)
        {
            if (tile == null || tile.IsDestroyed) continue;
            if ((int)tile.itemMedal != playerMedalIndex || tile.itemMedalLevel != playerMedalLevel || !tile.isLocked) continue;

            if (unlockImg != null)
            {
                var picture = FindPicture(tile.Object);
                if (picture != null) unlockImg.Sprite = picture.Sprite;
            }
            if (unlockItemName != null) unlockItemName.Text = tile.Object.Name;
            StartRoutine(ShowUnlockPopup());
            totalItemCount += 1;
            notificationSign = true;
            tapNotifc = (int)tile.itemBodyPart;
            UnlockedItem = tile;
            return;
        }
    }

    /// <summary>How long the victory stands alone after its count-up before the unlock popup comes over it.</summary>
    public const float UnlockPopupDelay = 0.6f;

    /// <summary>
    /// The popup comes once the game-over screen has shown the win: after the time bonus has
    /// counted up (a popup at once would cover the count-up), and a moment more.
    /// </summary>
    private IEnumerator ShowUnlockPopup()
    {
        yield return null;
        var screen = gameOverUI != null && gameOverUI.ActiveInHierarchy ? gameOverUI.GetComponent<GameOverUI>() : null;
        if (screen != null)
        {
            while (screen.IsCountingUp) yield return null;
            yield return Wait.Seconds(UnlockPopupDelay);
        }
        unlockObj?.SetActive(true);
    }

    /// <summary>The first image named "Item_Img" below the tile (the tile's item picture).</summary>
    private static UiImage? FindPicture(SceneObject tile)
    {
        var images = new List<UiImage>();
        tile.GetComponentsInChildren(images, includeInactive: true);
        foreach (var image in images)
            if (image.Object != tile && image.Object.Name == Shop.PictureName) return image;
        return null;
    }

    /// <summary>Hides the unlock popup (its button).</summary>
    public void CloseUnlock() => unlockObj?.SetActive(false);

    /// <summary>At start-up: an unseen unlock marks the shop's entry and the tab of the item's body part.</summary>
    public void Notification()
    {
        if (!notificationSign || firstRound) return;
        notificationSignObj?.SetActive(true);
        for (int i = 0; i < tapNotification.Length; i++) tapNotification[i]?.SetActive(i == tapNotifc);
    }

    /// <summary>The shop was opened: the main menu's mark goes, also for the next start.</summary>
    public void DisableNotificMain()
    {
        Prefs?.SetInt("notf", 0);
        notificationSignObj?.SetActive(false);
        notificationSign = false;
    }

    /// <summary>Hides every tab mark.</summary>
    public void DisableSmallNotif()
    {
        for (int i = 0; i < tapNotification.Length; i++) tapNotification[i]?.SetActive(false);
    }

    /// <summary>The tab was looked at: its mark goes.</summary>
    public void DisableSmallNotifByIndex(int index)
    {
        if ((uint)index < (uint)tapNotification.Length) tapNotification[index]?.SetActive(false);
    }
}
