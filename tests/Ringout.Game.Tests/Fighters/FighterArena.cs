using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Fighters;

/// <summary>
/// A headless world with what a match needs of the fighters: the controller, the sun and the
/// main camera with its follow controller, the arena from <see cref="ArenaFactory"/>, the
/// player's fighter and the bot template from <see cref="FighterFactory"/>. The first frame has
/// run, so the controller has chosen the platform (platform 0 at the first medal) and the
/// fighters stand on it. Until it is disposed its world is the running one on the test's thread,
/// so the test reads the game's per-world state (the player's speed, the controller) between frames.
/// </summary>
internal sealed class FighterArena : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly HeadlessHost Host;
    public readonly World World;
    public readonly GameManager Game;
    public readonly Arena Arena;
    public readonly SceneObject Player;
    public readonly PlayerMovement PlayerMove;
    public readonly Player Steering;
    public readonly SceneObject BotTemplate;
    public readonly CameraFollow Camera;
    private readonly World.RunningScope running;

    public FighterArena(int seed = 7)
    {
        Host = new HeadlessHost(seed, Frame);
        World = Host.World;
        running = World.Enter();

        World.CreateObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var cameraObj = World.CreateObject("Main Camera");
        cameraObj.Tag = "MainCamera";
        cameraObj.AddComponent<Camera>();

        Game = new GameManager();
        World.CreateObject("GameManager").AddComponent(Game);

        Arena = ArenaFactory.Build(World);
        Game.plattforms = Arena.plattforms;
        Game.waters = Arena.waters;

        Player = FighterFactory.CreatePlayer(World);
        PlayerMove = Player.RequireComponent<PlayerMovement>();
        Steering = Player.RequireComponent<Player>();
        BotTemplate = FighterFactory.CreateBotTemplate(World);
        Game.player = Player;
        Game.enemie = BotTemplate;

        cameraObj.Transform.SetPositionAndRotation(Player.Transform.Position + ArenaFactory.CameraOffset, Rotations.Euler(ArenaFactory.CameraEuler));
        Camera = new CameraFollow { target = Player, offset = ArenaFactory.CameraOffset };
        cameraObj.AddComponent(Camera);
        Game.camScript = Camera;
        PlayerMove.camScript = Camera;

        Host.Step();
    }

    public Plattform Platform => Game.ActivePlattform!;

    /// <summary>Standing height of a fighter's origin on the platform.</summary>
    public static float StandY => ArenaFactory.PlatformTop + FighterFactory.FootDepth;

    /// <summary>A bot of the match in <paramref name="slot"/>, standing at (x, z) and facing <paramref name="yaw"/> degrees.</summary>
    public PlayerMovement AddBot(int slot, float x, float z, float yaw = 0f)
    {
        var bot = World.Instantiate(BotTemplate, new Vector3(x, StandY + 0.02f, z), Rotations.Yaw(yaw));
        bot.SetActive(true);
        if (Game.sumos.Length <= slot) Array.Resize(ref Game.sumos, slot + 1);
        Game.sumos[slot] = bot;
        var movement = bot.RequireComponent<PlayerMovement>();
        movement.myID = slot;
        movement.myName = "Bot" + slot;
        return movement;
    }

    /// <summary>Puts the player's fighter at (x, z) facing <paramref name="yaw"/>, heading the same way.</summary>
    public void PlacePlayer(float x, float z, float yaw = 0f)
    {
        var rot = Rotations.Yaw(yaw);
        var body = Player.RequireComponent<RigidBody>();
        body.Position = new Vector3(x, StandY + 0.02f, z);
        body.Rotation = rot;
        body.Velocity = Vector3.Zero;
        var heading = new Vector2(MathF.Sin(yaw * Rotations.Deg2Rad), MathF.Cos(yaw * Rotations.Deg2Rad));
        Steering.direction = heading;
        Steering.targetDirection = heading;
    }

    public void Play() => Game.currentGameState = GameState.Play;

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps frames until the condition holds; false if it did not within the time.</summary>
    public bool Until(Func<bool> condition, float seconds) => Host.StepUntil(condition, (int)MathF.Ceiling(seconds / Frame));

    public void Dispose() => running.Dispose();
}
