using System.Numerics;
using Ringout.Engine;
using Xunit.Abstractions;

namespace Ringout.Game.Tests.Fighters;

/// <summary>
/// The match as a player sees it at 1280×720: fighters big enough to read, the player in the
/// middle, the in-match display over nobody, the start's ready text and "GO!", the names.
/// </summary>
public sealed class FramingTests(GameFixture fixture, ITestOutputHelper output) : IClassFixture<GameFixture>
{
    private const int W = 1280, H = 720;

    /// <summary>A fighter's capsule as a box (feet to head, its width each way), projected: its screen rectangle, y up.</summary>
    private static RectF Projected(Camera cam, SceneObject fighter)
    {
        var scale = fighter.Transform.LossyScale.X;
        var feet = fighter.Transform.Position - new Vector3(0f, FighterFactory.FootDepth * scale, 0f);
        float r = FighterFactory.CapsuleRadius * scale, h = FighterFactory.CapsuleHeight * scale;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = feet + new Vector3((i & 1) == 0 ? -r : r, (i & 2) == 0 ? 0f : h, (i & 4) == 0 ? -r : r);
            Assert.True(cam.WorldToScreen(corner, W, H, out var at, out _), "a fighter behind the camera");
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
        return RectF.FromMinMax(min, max);
    }

    private static RectF[] DisplayPills(GameManager gm)
    {
        UiSystem.For(gm.World).Layout(W, H);
        var boxes = new List<RectF>();
        foreach (var name in new[] { "Kills", "MatchClock", "Score", "PauseButton" })
        {
            var rect = gm.World.FindByPath("CanvasGameField/" + name)?.GetComponent<UiRect>();
            Assert.NotNull(rect);
            boxes.Add(rect!.ScreenBox);
        }
        return boxes.ToArray();
    }

    [Fact]
    public void At_the_start_every_fighter_is_at_least_80_pixels_tall_the_player_in_the_middle_third_and_the_display_over_nobody()
    {
        using var game = fixture.StartGame(seed: 3).ToMainMenu();
        game.World.Input.SetScreenSize(W, H);
        game.ToPlay();
        var gm = game.Gm;
        var cam = Camera.Main(game.World)!;
        var pills = DisplayPills(gm);
        float shortest = float.MaxValue;
        var fighters = new List<SceneObject> { gm.player! };
        foreach (var bot in gm.sumos) if (bot is { ActiveInHierarchy: true }) fighters.Add(bot);
        foreach (var f in fighters)
        {
            var box = Projected(cam, f);
            shortest = MathF.Min(shortest, box.Height);
            foreach (var pill in pills) Assert.False(box.Overlaps(pill), $"the in-match display covers {f.Name} at {box}");
        }
        var player = Projected(cam, gm.player!).Center;
        output.WriteLine($"fighters at the start of the match: the shortest {shortest:F0} px tall at {W}x{H}; the player's middle at ({player.X:F0}, {H - player.Y:F0}) from the top left");
        Assert.True(shortest >= 80f, $"the shortest fighter is {shortest:F0} px tall");
        Assert.InRange(player.X, W / 3f, W * 2f / 3f);
        Assert.InRange(player.Y, H / 3f, H * 2f / 3f);
    }

    /// <summary>
    /// The worst cases of the full platform: the player on one rim, a fighter on the rim across
    /// (or to the side); the camera in its play look over the player. Whatever is in the picture is
    /// below the in-match display, and a fighter two and a half units from the player is in the picture.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f)]   // the player on the near rim, the other on the far rim
    [InlineData(-1f, 0f)]   // the player on the left rim, the other on the right
    [InlineData(-0.7f, -0.7f)]
    public void No_fighter_on_the_platform_is_under_the_in_match_display(float px, float pz)
    {
        using var game = fixture.StartGame(seed: 3).ToMainMenu();
        game.World.Input.SetScreenSize(W, H);
        game.ToPlay();
        var gm = game.Gm;
        var follow = gm.camScript!;
        var cam = follow.GetComponent<Camera>()!;
        var pills = DisplayPills(gm);
        var platform = gm.plattforms[gm.activePlattform]!.Transform.Position;
        float rim = ArenaFactory.PlatformRadius - FighterFactory.CapsuleRadius;
        float top = ArenaFactory.PlatformTop + FighterFactory.FootDepth;
        var playerAt = new Vector3(platform.X + px * rim, top, platform.Z + pz * rim);
        var player = gm.player!;
        player.Transform.Position = playerAt;
        var centre = follow.target!.Transform.Position;
        cam.Transform.Position = centre + follow.offset;

        var other = gm.sumos.First(b => b is { ActiveInHierarchy: true })!;
        var away = Vector3.Normalize(new Vector3(-px, 0f, -pz));
        for (float d = 0.8f; d <= 2f * rim + 1e-3f; d += 0.2f)
        {
            var at = playerAt + away * d;
            if (new Vector2(at.X - platform.X, at.Z - platform.Z).Length() > rim + 1e-3f) break;
            other.Transform.Position = at;
            if (!cam.WorldToScreen(at, W, H, out var feet, out _) || feet.Y > H || feet.X < 0 || feet.X > W) { Assert.True(d > 2.5f, $"a fighter {d:F1} from the player is out of the picture"); continue; }
            var box = Projected(cam, other);
            foreach (var pill in pills) Assert.False(box.Overlaps(pill), $"the display covers a fighter {d:F1} units from the player at {box}");
        }
    }

    [Fact]
    public void The_ready_text_shows_over_the_pause_before_play_and_GO_when_play_begins()
    {
        using var game = fixture.StartGame(seed: 5).ToMainMenu();
        var gm = game.Gm;
        var intro = gm.canvasGameField!.GetComponent<MatchIntro>()!;
        Assert.True(gm.playButton!.Press());
        game.RunUntil(() => intro.ReadyShown, "the ready text", 10f);
        Assert.Equal(GameState.Main, gm.currentGameState);
        Assert.True(intro.readyText!.ActiveInHierarchy);
        Assert.True(intro.howToAni!.ActiveInHierarchy);
        Assert.False(intro.goText!.ActiveInHierarchy);
        game.RunUntil(() => gm.currentGameState == GameState.Play, "play begins", 5f);
        game.Step();
        Assert.True(intro.goText.ActiveInHierarchy);
        Assert.False(intro.readyText.ActiveInHierarchy);
        game.StepSeconds(1.2f);
        Assert.False(intro.goText.ActiveInHierarchy);
    }

    [Fact]
    public void The_players_marker_and_name_wear_a_colour_no_palette_has()
    {
        var mine = FighterFactory.PlayerMarkerColor;
        var worn = new List<Color> { FighterFactory.BotPrimary, FighterFactory.BotSecondary, FighterFactory.BossPrimary, FighterFactory.BossSecondary };
        foreach (var palette in new[] { StylePalettes.Primary, StylePalettes.Secondary, StylePalettes.Skin })
            foreach (var html in palette) worn.Add(Color.ParseHtml(html));
        foreach (var c in worn)
        {
            float d = MathF.Sqrt((c.R - mine.R) * (c.R - mine.R) + (c.G - mine.G) * (c.G - mine.G) + (c.B - mine.B) * (c.B - mine.B));
            Assert.True(d > 0.3f, $"the player's colour is close to {c} that a fighter can wear");
        }
    }
}
