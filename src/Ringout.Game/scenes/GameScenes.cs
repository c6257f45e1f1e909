using Ringout.Protocol;
using Ringout.Engine;

/// <summary>The game's numbered scenes: 0 the start-up scene, 1 the main scene (reloaded after every match).</summary>
public static class GameScenes
{
    public const int Startup = 0;
    public const int Main = 1;

    public static void Register(World world)
    {
        // The tables the server reads too come from the protocol assembly, so both read one copy.
        world.Resources.Register(CountryTable.ResourcePath, SharedData.Text(SharedData.Countries));
        world.Resources.Register(PlayerScore.ResourcePath, SharedData.Text(SharedData.ScoreSettings));
        world.Scenes.Register(Startup, "Startup", StartupScene.Build);
        world.Scenes.Register(Main, "Main", MainScene.Build);
        // Every match of the main scene is recorded from the moment the scene is built.
        MatchTape.For(world);
    }
}
