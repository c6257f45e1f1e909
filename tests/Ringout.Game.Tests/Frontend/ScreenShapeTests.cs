/*
 * Starts a game for each window size and reads the boxes its layout produced, first on the main
 * menu, then on the level list opened from it. Apart finds the named controls through Box and
 * tests each against the window's edges and against the others. The size must be set and a few
 * frames stepped before the boxes are read, because they come from the live layout.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Frontend;

/// <summary>
/// The menus laid out on every window shape a player may have, from 4:3 to 21:9: the controls of
/// a screen stand whole inside the window and none runs over another.
/// </summary>
public sealed class ScreenShapeTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    public static TheoryData<int, int> Shapes => new()
    {
        { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1280, 800 }, { 1920, 1080 }, { 2560, 1080 },
    };

    /// <summary>
    /// A hidden screen may hold the same name, so an object counts only while active in the
    /// hierarchy. First throws when there is none, which fails the test.
    /// </summary>
    private static RectF Box(GameRun game, string name) =>
        game.World.Objects.First(o => o.Name == name && o.ActiveInHierarchy && o.GetComponent<UiRect>() != null).GetComponent<UiRect>()!.ScreenBox;

    private static void Apart(GameRun game, int width, int height, params string[] names)
    {
        var window = new RectF(0, 0, width, height);
        var boxes = names.Select(n => (n, box: Box(game, n))).ToList();
        foreach (var (n, box) in boxes)
        {
            Assert.True(box.Width > 0 && box.Height > 0, $"{n} is laid out at {width}x{height}");
            // Half a pixel of slack absorbs rounding: at 800 wide a right edge at 800.4 passes,
            // 800.6 fails.
            Assert.True(box.X >= -0.5f && box.Y >= -0.5f && box.XMax <= width + 0.5f && box.YMax <= height + 0.5f,
                $"{n} {box} stands whole in the {width}x{height} window");
        }
        // Starting at i + 1 compares each pair once and no box with itself: 11 names make 55
        // pairs.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].box.Overlaps(boxes[j].box),
                    $"at {width}x{height} {boxes[i].n} {boxes[i].box} runs over {boxes[j].n} {boxes[j].box}");
        _ = window;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_main_menu_and_the_level_list_keep_apart_on_every_shape(int width, int height)
    {
        using var game = fixture.StartGame(prefill: p => p.SetInt("policyConfirm", 1)).ToMainMenu();
        game.World.Input.SetScreenSize(width, height);
        game.Step(3);
        Apart(game, width, height, "TitleBand", "MedalBadge", "LevelsButton", "LeaderBoardButton", "PracticeButton", "ReplaysButton", "VersusButton",
            "PlayButton", "ShopButton", "SettingsButton", "PlayerName");

        Assert.True(game.World.Objects.First(o => o.Name == "LevelsButton").GetComponent<UiButton>()!.Press());
        game.Step(3);
        Apart(game, width, height, "List", "LevelSelectBack");
        var list = Box(game, "List");
        foreach (string beside in new[] { "Title", "Hint" })
        {
            // The parent check picks the texts directly under the level list's canvas, not a Title
            // or Hint elsewhere.
            var box = game.World.Objects.First(o => o.Name == beside && o.ActiveInHierarchy && o.Transform.Parent?.Object.Name == "CanvasLevelSelect")
                .GetComponent<UiRect>()!.ScreenBox;
            Assert.False(box.Overlaps(list), $"at {width}x{height} the level list's {beside} {box} runs under the list {list}");
        }
    }
}
