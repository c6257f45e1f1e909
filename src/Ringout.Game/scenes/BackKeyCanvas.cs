/*
 * Builds the quit dialog, hidden until something activates it, and a BackButtonHandler holding
 * references to that dialog and to other screens' back buttons. Find looks those buttons up by
 * canvas and object name, while the game-over button comes through the GameManager. The lookups
 * happen once, during Build, so the other screens must exist by then.
 */
using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The back key's handler, wired to every screen's back button as the scene is built, and the
/// main menu's quit dialog ("Quit Ringout?" with QUIT and STAY).
/// </summary>
public static class BackKeyCanvas
{
    /// <summary>
    /// Draws above the warning box at 60 and below the loading indicator at 100.
    /// </summary>
    public const int SortOrder = 70;

    /// <summary>
    /// A button that cannot be found leaves its handler field null without an error, so renaming a
    /// canvas or button object elsewhere must be matched in the names here.
    /// </summary>
    public static BackButtonHandler Build(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasQuitDialog", SortOrder);
        var dialog = UiKit.Fill(world, "QuitDialog", canvas, UiKit.Shade);
        var panel = UiKit.RoundedPanel(world, "Panel", dialog, UiKit.Center, Vector2.Zero, new Vector2(900f, 520f), UiKit.PanelSolid, 60f).Object;
        UiKit.Label(world, "Question", panel, UiKit.Top, new Vector2(0f, -70f), new Vector2(800f, 150f), "Quit Ringout?", 100f, UiKit.Text, title: true);
        UiKit.Label(world, "Detail", panel, UiKit.Top, new Vector2(0f, -210f), new Vector2(800f, 80f), "Your progress is saved.", 46f, UiKit.TextSoft);
        // With no App on the world, pressing QUIT does nothing.
        var quit = UiKit.Button(world, "QuitButton", panel, new Vector2(0f, 0f), new Vector2(70f, 60f), new Vector2(360f, 140f),
            "QUIT", UiKit.Bad, () => world.App?.Quit(), 72f);
        var stay = UiKit.Button(world, "StayButton", panel, new Vector2(1f, 0f), new Vector2(-70f, 60f), new Vector2(360f, 140f),
            "STAY", UiKit.Good, () => dialog.SetActive(false), 72f);
        quit.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        stay.Object.AddComponent(new ButtonSound { kind = ClickKind.Return });
        // Pressing on by habit keeps the game open.
        stay.PreferredFocus = true;
        dialog.SetActive(false);

        var handler = new BackButtonHandler
        {
            quitDialog = dialog,
            itemSelectBackButton = Find(world, "CanvasShop", "ItemViewBack"),
            colorSelectBackButton = Find(world, "CanvasShop", "ColorViewBack"),
            settingBackButton = Find(world, "CanvasSettings", "BackButton"),
            gameOverBackButton = gm.gameOverUI?.GetComponent<GameOverUI>()?.playAgainButton,
            levelSelectBackButton = Find(world, "CanvasLevelSelect", "LevelSelectBack"),
            leaderBoardBackButton = Find(world, "CanvasLeaderBoard", "LeaderBoardBack"),
            policyBackButton = Find(world, "CanvasPolicyView", "BackButton"),
            replaysBackButton = Find(world, "CanvasReplays", "ReplaysBack"),
            replayPlaybackBackButton = Find(world, "CanvasReplayPlayback", "PlaybackBack"),
            versusBackButton = Find(world, "CanvasVersusLobby", "VersusBack"),
        };
        // The handler sits on the canvas, not on the dialog, so hiding the dialog does not
        // deactivate the handler's own object.
        canvas.AddComponent(handler);
        return handler;
    }

    /// <summary>A button by its object's name inside one canvas; null when that screen is not part of the scene.</summary>
    private static UiButton? Find(World world, string canvas, string button)
    {
        var root = world.FindByPath(canvas);
        if (root == null) return null;
        var found = new List<UiButton>();
        // Inactive children count too, since a screen may be hidden while the scene is built.
        root.GetComponentsInChildren(found, includeInactive: true);
        // Names are only looked up within one canvas: "BackButton" is wanted from both
        // CanvasSettings and CanvasPolicyView. With duplicates, the first in the list wins.
        return found.FirstOrDefault(b => b.Object.Name == button);
    }
}
