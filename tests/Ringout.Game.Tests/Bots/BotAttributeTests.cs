/*
 * Checks that a bot's attributes grow linearly with medal and level, first on
 * EnemyAttribute.Compute alone, then on fighters of a started game. The direct tests must enter a
 * World before calling Compute, whose results are then read from static members of EnemyAttribute.
 * The start-up test works out its expected values from the table the game itself loads, so changed
 * numbers there don't break it.
 */
using System.Text.Json;
using Ringout.Engine;

namespace Ringout.Game.Tests.Bots;

/// <summary>The bot attributes by progress, and how they reach the bot and boss templates.</summary>
public sealed class BotAttributeTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    /// <summary>
    /// Every "max" is 0, below each expected result, so the theory also shows that "max" does not
    /// cap the value.
    /// </summary>
    private const string Table = """
        {
          "angular speed":   { "min": 100, "step": 10,   "max": 0 },
          "acceleration":    { "min": 4,   "step": 0.25, "max": 0 },
          "aggroRng":        { "min": 5,   "step": 0.5,  "max": 0 },
          "localFindingRng": { "min": 1,   "step": 0.05, "max": 0 }
        }
        """;

    /// <summary>
    /// For medal 2, level 3, c = 2 * 5 + 3 + 1 = 14, giving 240, 7.5, 12 and 1.7.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]   // BRONZE 1
    [InlineData(0, 5, 6)]
    [InlineData(1, 1, 7)]   // SILVR 1 follows BRONZE 5 without a gap
    [InlineData(2, 3, 14)]
    [InlineData(4, 5, 26)]  // DIAMND 5, and the top rank, which themes as DIAMND
    public void Each_attribute_is_min_plus_step_times_medal_times_5_plus_level_plus_1(int medal, int level, int c)
    {
        using var running = new World().Enter(); // the values are kept per world
        using var doc = JsonDocument.Parse(Table);
        EnemyAttribute.Compute(medal, level, doc.RootElement);
        Assert.Equal(100f + 10f * c, EnemyAttribute.AngularSpeedBot, 3);
        Assert.Equal(4f + 0.25f * c, EnemyAttribute.AccelerationBot, 3);
        Assert.Equal(5f + 0.5f * c, EnemyAttribute.AggroRngBot, 3);
        Assert.Equal(1f + 0.05f * c, EnemyAttribute.LocalFindingRngBot, 3);
    }

    [Fact]
    public void A_table_without_a_member_is_refused_with_its_name()
    {
        // Here aggroRng has no step and localFindingRng is absent altogether; the message must
        // name aggroRng.
        using var doc = JsonDocument.Parse("""{ "angular speed": { "min": 1, "step": 1 }, "acceleration": { "min": 1, "step": 1 }, "aggroRng": { "min": 1 } }""");
        using var running = new World().Enter();
        var e = Assert.Throws<ResourceException>(() => EnemyAttribute.Compute(0, 1, doc.RootElement));
        Assert.Contains("aggroRng", e.Message);
    }

    /// <summary>
    /// Goes by tag because a fighter may carry other box colliders; none or two with the tag fails
    /// the test.
    /// </summary>
    private static SceneObject FindingBox(SceneObject fighter)
    {
        var boxes = new List<BoxCollider>();
        fighter.GetComponentsInChildren(boxes, includeInactive: true);
        return Assert.Single(boxes, b => b.Object.CompareTag("FindingTargetCollider")).Object;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(5, 5)]
    public void At_start_up_both_templates_take_the_attributes_of_the_position_and_every_bot_carries_them(int medalIndex, int level)
    {
        // The position has to be stored before the game starts, as the templates take their
        // attributes during start-up.
        using var game = fixture.StartGame(prefill: p =>
        {
            p.SetInt("plGemIndex", medalIndex);
            p.SetInt("plGemLvl", level);
        }).ToMainMenu();
        var gm = game.Gm;
        using var shipped = JsonDocument.Parse(game.World.Resources.LoadText(EnemyAttribute.ResourcePath));
        // The medal stops at 4, so position (5, 5) gives 4 * 5 + 5 + 1 = 26, the same as (4, 5).
        float c = Math.Min(medalIndex, 4) * 5 + level + 1;
        float Value(string member) =>
            (float)(shipped.RootElement.GetProperty(member).GetProperty("min").GetDouble()
                    + shipped.RootElement.GetProperty(member).GetProperty("step").GetDouble() * c);

        // Fills slots 0 and 1, which the loop reads next to the two templates.
        gm.SetSumoAttribute(0, 0, "Bob", "FR");
        gm.SetBossAttribute(1, 1);
        foreach (var fighter in new[] { gm.enemie!, gm.boss!, gm.sumos[0]!, gm.sumos[1]! })
        {
            var agent = fighter.GetComponent<NavAgent>()!;
            Assert.Equal(Value("angular speed"), agent.angularSpeed, 3);
            Assert.Equal(Value("acceleration"), agent.acceleration, 3);
            Assert.Equal(Value("aggroRng"), fighter.GetComponent<AIController>()!.aggroRange, 3);
            var scale = FindingBox(fighter).Transform.LocalScale;
            Assert.Equal(Value("localFindingRng"), scale.X, 3);
            Assert.Equal(Value("localFindingRng"), scale.Z, 3);
            Assert.Equal(1f, scale.Y, 4); // its height is left as the template has it
        }
    }
}
