using System.Collections;
using Ringout.Engine;

/// <summary>
/// The connectivity watch. Once a second it asks whether the game can reach its server: first the
/// platform's reachability, then the connectivity probe. While there is no connection it shows an
/// offline notice and the start button cannot be pressed; a connection lost during play freezes
/// the match and loads the scene again after <see cref="restartSeconds"/> of real time, so the
/// player lands in the main menu. The player record and the version check wait for
/// <see cref="GetNetworkStatus"/> before they talk to the server.
///
/// One watch lives for the whole process; the copy a reloaded scene builds hands its notices and
/// start button to the surviving watch and removes itself. The watch drops every reference into a
/// scene when that scene is unloaded, so it never keeps a destroyed scene's objects alive, and it
/// reads the game controller afresh from <see cref="GameManager.Instance"/> whenever the one it
/// knew has gone with its scene.
///
/// Unlike a watch that stops probing once connected and then looks only at the platform's
/// reachability, this one keeps probing while connected (one probe at a time): the server can go
/// away while the machine's network stays up, and only a probe sees that.
/// </summary>
public sealed class NetworkConnectionController : Component
{
    /// <summary>Offline notice for the menus.</summary>
    public SceneObject? mainMenuMessage;
    /// <summary>Offline notice for a running match.</summary>
    public SceneObject? gameFieldMessage;
    /// <summary>The button that starts a match; not clickable while offline.</summary>
    public UiButton? startButton;

    /// <summary>Real seconds between two checks.</summary>
    public float waitTime = 1f;
    /// <summary>Real seconds between a connection lost in play and the reload of the scene.</summary>
    public float restartSeconds = 1.5f;
    /// <summary>A probe without an answer after this many seconds counts as failed.</summary>
    public float probeTimeLimit = 5f;

    /// <summary>The watch that lives for the application's run, once per world.</summary>
    private sealed class KeptState { public NetworkConnectionController? instance; }

    private GameManager? _gameManager;
    private bool _isRestarting;
    private bool _isConnected;
    private float _checkNetworkStateElapsed;
    /// <summary>A check has found no connection and no probe has succeeded since.</summary>
    private bool _offlineShown;
    private int _probesInFlight;
    private World? _subscribedWorld;
    // The probe's request and step, and the answer's callback, made once and used for every check.
    private readonly ConnectivityProbe _probe = new();
    private Action<string, bool>? _onProbeAnswer;

    /// <summary>The process's watch; null before one is created.</summary>
    public static NetworkConnectionController? Instance =>
        World.RunningState<KeptState>().instance is { IsDestroyed: false } found ? found : null;

    /// <summary>True after a successful probe, until a check finds the connection gone.</summary>
    public bool GetNetworkStatus() => _isConnected;

    /// <summary>True from a loss in play until the scene has been loaded again.</summary>
    public bool IsRestarting => _isRestarting;

    /// <summary>Probe requests made so far: one for the whole run while the server answers every probe.</summary>
    internal int ProbeRequestCount => _probe.RequestCount;

    /// <summary>True while the watch shows that the game is offline.</summary>
    public bool IsShowingOffline => _offlineShown;

    protected override void OnCreate()
    {
        var kept = World.State<KeptState>();
        var survivor = kept.instance is { IsDestroyed: false } found ? found : null;
        if (survivor != null && survivor != this) survivor.TakeSceneReferences(this);
        if (!ClaimProcessInstance(ref kept.instance)) return;
        _onProbeAnswer = OnCheckNetworkConnectivityComplete;
        _subscribedWorld = World;
        World.Scenes.Loaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (_subscribedWorld != null) _subscribedWorld.Scenes.Loaded -= OnSceneLoaded;
        _subscribedWorld = null;
        var kept = World.State<KeptState>();
        if (kept.instance == this) kept.instance = null;
    }

    protected override void OnEnabled() => _probesInFlight = 0; // probes of an earlier life were dropped with it

    protected override void OnFirstFrame()
    {
        _gameManager = GameManager.Instance;
        CheckNetworkConnectivity();
    }

    protected override void OnFrame()
    {
        // Real time: the watch goes on while the game is paused or frozen.
        _checkNetworkStateElapsed += World.Clock.UnscaledDeltaTime;
        if (_checkNetworkStateElapsed > waitTime) CheckNetworkConnectivity();
    }

    /// <summary>One check: the platform's reachability, then a probe.</summary>
    public void CheckNetworkConnectivity()
    {
        _checkNetworkStateElapsed = 0f;
        // The embedded server answers on this machine with no network at all; only a server
        // elsewhere needs the platform's network.
        var settings = WebClientService.Settings;
        var reachability = settings is { ProbeIsOnThisMachine: true }
            ? NetworkReachability.LocalArea
            : World.App?.InternetReachability ?? NetworkReachability.LocalArea;
        if (reachability == NetworkReachability.None)
        {
            _isConnected = false;
            HandleWhenDoNotHaveNetwork();
            return;
        }
        // Connected: one probe at a time is enough to see the server go. Not connected: a new probe
        // at every check, so the first one to get through ends the offline state.
        if (_isConnected && _probesInFlight > 0) return;
        if (settings == null) return; // no server configured: nothing to probe
        _probesInFlight++;
        _probe.Send(this, _onProbeAnswer ??= OnCheckNetworkConnectivityComplete, probeTimeLimit);
    }

    public void OnCheckNetworkConnectivityComplete(string data, bool isError)
    {
        if (_probesInFlight > 0) _probesInFlight--;
        _isConnected = !isError;
        if (isError) HandleWhenDoNotHaveNetwork();
        else HandleWhenHaveNetwork();
    }

    private void HandleWhenHaveNetwork()
    {
        if (_offlineShown) Log.Info("The game server can be reached again.");
        _offlineShown = false;
        Live(mainMenuMessage)?.SetActive(false);
        Live(gameFieldMessage)?.SetActive(false);
        var button = LiveButton();
        if (button != null) button.Interactable = true;
    }

    private void HandleWhenDoNotHaveNetwork()
    {
        if (!_offlineShown) Log.Warn("The game server cannot be reached: the game is offline.");
        _offlineShown = true;
        var gm = Controller();
        // A practice and a match of players on one machine need no server: they go on offline.
        if (gm != null && gm.currentGameState == GameState.Play && !gm.IsPractice && !gm.IsVersus)
        {
            Live(mainMenuMessage)?.SetActive(false);
            Live(gameFieldMessage)?.SetActive(true);
            StartRoutine(RestartGame(restartSeconds));
        }
        else
        {
            Live(mainMenuMessage)?.SetActive(true);
            Live(gameFieldMessage)?.SetActive(false);
        }
        var button = LiveButton();
        if (button != null) button.Interactable = false;
    }

    /// <summary>Freezes the match, waits real seconds, and loads the scene again into the main menu.</summary>
    public IEnumerator RestartGame(float seconds)
    {
        if (_isRestarting) yield break;
        Log.Info($"The connection was lost during a match: back to the main menu in {seconds:0.##} s.");
        _isRestarting = true;
        World.Clock.TimeScale = 0f;
        yield return Wait.RealSeconds(seconds);
        World.Clock.TimeScale = 1f;
        // The reloaded scene waits in the main menu, whatever the last match's outcome was.
        GameManager._isRestart = true;
        World.Scenes.Load(World.Scenes.CurrentIndex);
    }

    // ------------------------------------------------------------------ scene references

    /// <summary>A reloaded scene's copy of the watch hands over its notices and start button.</summary>
    private void TakeSceneReferences(NetworkConnectionController copy)
    {
        mainMenuMessage = copy.mainMenuMessage;
        gameFieldMessage = copy.gameFieldMessage;
        startButton = copy.startButton;
        _gameManager = GameManager.Instance;
        // The new scene shows at once what the watch already knows.
        if (_isConnected) HandleWhenHaveNetwork();
        else if (_offlineShown)
        {
            Live(mainMenuMessage)?.SetActive(true);
            Live(gameFieldMessage)?.SetActive(false);
            var button = LiveButton();
            if (button != null) button.Interactable = false;
        }
    }

    /// <summary>After a scene load: nothing of the unloaded scene is kept, and a new loss may restart again.</summary>
    private void OnSceneLoaded(int buildIndex)
    {
        if (mainMenuMessage is { IsDestroyed: true }) mainMenuMessage = null;
        if (gameFieldMessage is { IsDestroyed: true }) gameFieldMessage = null;
        if (startButton is { IsDestroyed: true }) startButton = null;
        if (_gameManager is { IsDestroyed: true }) _gameManager = null;
        _gameManager ??= GameManager.Instance;
        _isRestarting = false;
    }

    /// <summary>Every reference the watch holds into a scene (tests check that none is of a destroyed scene).</summary>
    public IEnumerable<object> SceneReferences()
    {
        if (mainMenuMessage != null) yield return mainMenuMessage;
        if (gameFieldMessage != null) yield return gameFieldMessage;
        if (startButton != null) yield return startButton;
        if (_gameManager != null) yield return _gameManager;
    }

    private GameManager? Controller()
    {
        if (_gameManager is { IsDestroyed: true }) _gameManager = null;
        return _gameManager ??= GameManager.Instance;
    }

    private static SceneObject? Live(SceneObject? obj) => obj is { IsDestroyed: false } ? obj : null;

    private UiButton? LiveButton() => startButton is { IsDestroyed: false } ? startButton : null;
}
