using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Ringout.Engine;
using Ringout.Engine.Raylib;
using Ringout.Sim;

namespace Ringout.Gallery;

/// <summary>One screen of the gallery: its fixed name, the step that drives the game there, and the check that it is showing.</summary>
/// <param name="Name">The picture's name (DIR/&lt;name&gt;.png); the names are fixed, checks and reviewers rely on them.</param>
/// <param name="Reach">Drives the game from where the previous screen left it; each element is one frame.</param>
/// <param name="IsShown">True once the screen is on the window; the picture is taken on the first frame after the step that it holds.</param>
public sealed record GalleryScreen(string Name, Func<GalleryDriver, IEnumerable<object?>> Reach, Func<GalleryDriver, bool> IsShown);

/// <summary>A screen that could not be reached; the message says what was missing.</summary>
public sealed class GalleryException(string message) : Exception(message);

/// <summary>One picture written: the index.json row.</summary>
public sealed record GalleryPicture(string Screen, string File, int Width, int Height);

/// <summary>
/// Runs the screens one after another inside the window's frame loop. After each frame's drawing
/// it advances the current screen's step by one frame; once the step is through and the screen's
/// check holds, that very frame is written as the picture. Input goes in as a player's does, as
/// pointer events into the world's input, taken at the next frame; the window's own devices are
/// not read, so a mouse resting on the display changes nothing. The world steps a fixed 1/60 s
/// per frame, so the seeded matches play the same however fast the machine draws.
/// </summary>
public sealed class GalleryDriver
{
    /// <summary>Seeds the world and the server's opponents: every run meets the same fields.</summary>
    public const int Seed = 7;

    public const float FrameTime = 1f / 60f;

    /// <summary>Longest play (game seconds) a screen's step and check may take before the screen counts as unreachable.</summary>
    public const float ScreenTimeLimit = 120f;

    private readonly string outDir;
    private readonly IReadOnlyList<GalleryScreen> screens;
    private RaylibHost? host;
    private int index;
    private IEnumerator<object?>? step;
    private bool stepDone;
    private long framesOnScreen;
    private GameManager? watchedGame;
    private int watchedBumps;

    public GalleryDriver(string outDir, IReadOnlyList<GalleryScreen> screens)
    {
        this.outDir = outDir;
        this.screens = screens;
    }

    public List<GalleryPicture> Written { get; } = new();

    /// <summary>The folder the pictures (and the replay's video) go to.</summary>
    public string OutDir => outDir;
    /// <summary>Why the gallery stopped early (naming the screen); null while all goes well.</summary>
    public string? Failure { get; private set; }
    public bool Finished { get; private set; }
    public string CurrentScreen => index < screens.Count ? screens[index].Name : "";

    public RaylibHost Host => host ?? throw new InvalidOperationException("the gallery is not attached to a window");
    public World World => Host.World;
    public InputState Input => World.Input;
    /// <summary>The main scene's controller, once the main scene is loaded.</summary>
    public GameManager? Game => GameManager.Instance;
    /// <summary>Steers the player's fighter through finger drags, as in the simulator; made for the window's size on first use.</summary>
    public Autopilot Pilot => pilot ??= new Autopilot(Input.ScreenWidth, Input.ScreenHeight);
    private Autopilot? pilot;

    /// <summary>Game time of the latest bump the player's fighter took or gave; negative before the first.</summary>
    public double LastHitTime { get; private set; } = -1;

    /// <summary>Hooks the driver into the window's frame loop and fixes its pacing.</summary>
    public void Attach(RaylibHost window)
    {
        host = window;
        window.DeviceInput = false;
        window.FixedFrameTime = FrameTime;
        // As fast as the machine draws: a gallery run waits for no display.
        window.VSync = false;
        window.AfterDraw = AfterDraw;
        NetSystem.Of(window.World).WaitForTransfersAtFrameBoundary = true;
    }

    private void AfterDraw(RaylibHost window)
    {
        if (Finished || Failure != null) return;
        WatchHits();
        var screen = screens[index];
        try
        {
            if (step == null)
            {
                step = screen.Reach(this).GetEnumerator();
                stepDone = false;
                framesOnScreen = 0;
                Console.WriteLine($"ringout-gallery: {screen.Name}…");
            }
            framesOnScreen++;
            if (!stepDone) stepDone = !step.MoveNext();
            if (stepDone && screen.IsShown(this))
            {
                Take(screen);
                return;
            }
            if (framesOnScreen * FrameTime > ScreenTimeLimit)
                throw new GalleryException(stepDone
                    ? $"its step ended but the screen was not showing after {ScreenTimeLimit:0} s of play"
                    : $"its step was still running after {ScreenTimeLimit:0} s of play");
        }
        catch (GalleryException e)
        {
            Fail(screen, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(screen, $"{e.GetType().Name}: {e.Message}");
        }
    }

    private void Take(GalleryScreen screen)
    {
        string file = screen.Name + ".png";
        string path = Path.Combine(outDir, file);
        if (!Host.Screenshots.Capture(path)) throw new GalleryException($"its picture could not be written to {path}");
        if (PictureCheck.Blank(path) is { } blank) throw new GalleryException($"its picture came out blank ({blank})");
        var (w, h) = PngSize(path);
        Written.Add(new GalleryPicture(screen.Name, file, w, h));
        step?.Dispose();
        step = null;
        index++;
        if (index == screens.Count)
        {
            Finished = true;
            Host.RequestClose();
        }
    }

    private void Fail(GalleryScreen screen, string why)
    {
        Failure = $"screen \"{screen.Name}\" could not be reached: {why}";
        Host.RequestClose();
    }

    /// <summary>Counts the player's bumps (each one a hit between the player's fighter and a bot) to know when the latest was.</summary>
    private void WatchHits()
    {
        var gm = Game;
        int bumps = gm?.player?.GetComponent<SumoManager>()?.collisionCount ?? 0;
        if (!ReferenceEquals(gm, watchedGame)) { watchedGame = gm; watchedBumps = bumps; return; }
        if (bumps > watchedBumps) LastHitTime = World.Clock.Time;
        watchedBumps = bumps;
    }

    /// <summary>Writes DIR/index.json: one row per picture written, in screen order.</summary>
    public void WriteIndex()
    {
        var rows = Written.Select(p => new { screen = p.Screen, file = p.File, width = p.Width, height = p.Height });
        File.WriteAllText(Path.Combine(outDir, "index.json"), JsonSerializer.Serialize(rows, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>The pixel size a PNG file declares in its header.</summary>
    private static (int, int) PngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(path))
            if (f.Read(head) != head.Length) throw new GalleryException($"{path} is not a PNG picture");
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature)) throw new GalleryException($"{path} is not a PNG picture");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    // ================================================================== steps the screens are made of

    /// <summary>Frames until <paramref name="condition"/> holds; <paramref name="what"/> names it when it never does.</summary>
    public IEnumerable<object?> WaitUntil(Func<bool> condition, string what, float seconds = 30f)
    {
        for (int f = 0; !condition(); f++)
        {
            if (f * FrameTime > seconds) throw new GalleryException($"{what} did not happen within {seconds:0} s");
            yield return null;
        }
    }

    /// <summary>Stops the screen with <paramref name="what"/> unless <paramref name="condition"/> holds now.</summary>
    public static IEnumerable<object?> Require(Func<bool> condition, string what)
    {
        if (!condition()) throw new GalleryException(what);
        yield break;
    }

    /// <summary>Lets <paramref name="seconds"/> of real time pass with nobody playing (a screen settling: its tints and pose).</summary>
    public IEnumerable<object?> WaitSeconds(float seconds)
    {
        Pilot.Release(Input);
        for (int f = 0; f * FrameTime < seconds; f++) yield return null;
    }

    /// <summary>Lets <paramref name="seconds"/> of game time pass, the autopilot playing when a match is on.</summary>
    public IEnumerable<object?> Play(float seconds)
    {
        for (int f = 0; f * FrameTime < seconds; f++)
        {
            Steer();
            yield return null;
        }
    }

    /// <summary>The autopilot plays until <paramref name="condition"/> holds.</summary>
    public IEnumerable<object?> PlayUntil(Func<bool> condition, string what, float seconds = 90f)
    {
        for (int f = 0; !condition(); f++)
        {
            if (f * FrameTime > seconds) throw new GalleryException($"{what} did not happen within {seconds:0} s of play");
            Steer();
            yield return null;
        }
        Pilot.Release(Input);
    }

    private void Steer()
    {
        var gm = Game;
        if (gm != null) Pilot.Drive(World, gm, Input);
    }

    /// <summary>
    /// Clicks a button as a player does: waits until it is shown, clickable and laid out, then the
    /// pointer goes down on its middle and comes up there a frame later, through the world's input
    /// and the UI's hit test, so a button covered by another control is not clicked.
    /// </summary>
    public IEnumerable<object?> Click(string what, Func<UiButton?> find)
    {
        UiButton? button = null;
        foreach (var frame in WaitUntil(() => (button = find()) is { IsActiveAndEnabled: true, Interactable: true } && button.ScreenBox.Width > 0,
                                        $"the {what} button showing"))
            yield return frame;
        var at = button!.ScreenBox.Center;
        Pilot.Release(Input);
        Input.PointerDown(at);
        yield return null;
        Input.PointerUp(at);
        yield return null;
    }

    /// <summary>Presses a key as a player does: down for a frame, then up.</summary>
    public IEnumerable<object?> PressKey(Key key)
    {
        Input.KeyDown(key);
        yield return null;
        Input.KeyUp(key);
        yield return null;
    }

    /// <summary>Presses a gamepad button as a player does: down for a frame, then up.</summary>
    public IEnumerable<object?> PressPad(GamepadButton button)
    {
        Input.GamepadButtonDown(button);
        yield return null;
        Input.GamepadButtonUp(button);
        yield return null;
    }

    /// <summary>
    /// Steers the player's fighter straight out over the rim into the water, with the same finger
    /// drag the autopilot uses, only always away from the platform's middle.
    /// </summary>
    public IEnumerable<object?> RunIntoTheWater(float seconds = 30f)
    {
        var anchor = new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.35f);
        bool down = false;
        var finger = anchor;
        for (int f = 0; Game is { lose: false }; f++)
        {
            if (f * FrameTime > seconds) throw new GalleryException($"the player's fighter was not in the water within {seconds:0} s");
            var gm = Game;
            if (gm?.currentGameState == GameState.Play && gm.player != null)
            {
                if (!down) { Input.PointerDown(anchor); down = true; }
                else
                {
                    // Screen right is the arena's +x, screen up its +z (the camera looks along +z).
                    var p = gm.player.Transform.Position;
                    var platform = gm.activePlattform >= 0 && gm.activePlattform < gm.plattforms.Length ? gm.plattforms[gm.activePlattform] : null;
                    var centre = platform?.Transform.Position ?? Vector3.Zero;
                    var outwards = new Vector2(p.X - centre.X, p.Z - centre.Z);
                    outwards = outwards.LengthSquared() > 1e-4f ? Vector2.Normalize(outwards) : new Vector2(1f, 0f);
                    finger = anchor + outwards * (150f + (f & 3) * 2f);
                    Input.PointerMove(finger);
                }
            }
            yield return null;
        }
        if (down) Input.PointerUp(finger);
    }

    /// <summary>Clicks a text field to give it the keyboard, then types <paramref name="text"/> as keys would.</summary>
    public IEnumerable<object?> Type(string what, Func<UiTextField?> find, string text)
    {
        UiTextField? field = null;
        foreach (var frame in WaitUntil(() => (field = find()) is { IsActiveAndEnabled: true, Interactable: true } && field.ScreenBox.Width > 0,
                                        $"{what} showing"))
            yield return frame;
        var at = field!.ScreenBox.Center;
        Input.PointerDown(at);
        yield return null;
        Input.PointerUp(at);
        yield return null;
        Input.TypeText(text);
        yield return null;
    }

    private ServerSettings? realServer;

    /// <summary>
    /// The game server stops answering: the client's connectivity probe is pointed at a port where
    /// nothing listens, so the game sees exactly what it sees when its server has gone away.
    /// </summary>
    public IEnumerable<object?> ServerAway()
    {
        var s = WebClientService.Settings ?? throw new GalleryException("the game has no server settings");
        realServer = s;
        WebClientService.Configure(new ServerSettings(s.BaseUrl, s.SecretKey, s.LocationServiceUrl, "http://127.0.0.1:1/probe"));
        yield return null;
    }

    /// <summary>The game server answers again.</summary>
    public IEnumerable<object?> ServerBack()
    {
        if (realServer != null) WebClientService.Configure(realServer);
        yield return null;
    }

    /// <summary>The version check's answer arrives as the server would give it ("minor", "major", "none").</summary>
    public IEnumerable<object?> VersionAnswer(string answer)
    {
        var check = World.FindComponent<UpdateVersionUI>() ?? throw new GalleryException("the menu has no version check");
        check.OnCheckVersionComplete("\"" + answer + "\"", isError: false);
        yield return null;
    }

    /// <summary>A text field of the current scene found by its object's name.</summary>
    public UiTextField? Field(string objectName) => World.FindByName(objectName)?.GetComponent<UiTextField>();

    /// <summary>A button of the current scene found by its object's name.</summary>
    public UiButton? Button(string objectName) => World.FindByName(objectName)?.GetComponent<UiButton>();
}
