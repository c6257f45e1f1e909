using System.Collections;
using Ringout.Engine;

/// <summary>
/// The music player of the whole application: it survives every scene load, so the music and
/// its rotation carry on across matches; a reloaded scene's copy removes itself at once. It
/// plays its three tracks in random order, never the same one twice in a row, each followed by
/// the next after its length and a second of game time (the rotation waits while the game is
/// paused; the track itself plays on). The game controller turns it down at the end of a match
/// and back up on restart; the settings screen mutes and pauses it.
/// </summary>
public class BackgroundMusic : Component
{
    public const float NormalVolume = 0.35f;
    public const float LowVolume = 0.1f;
    /// <summary>Seconds a volume change takes.</summary>
    public const float FadeSeconds = 0.5f;

    private sealed class KeptState { public BackgroundMusic? instance; }

    /// <summary>The application's music player; null before one is created.</summary>
    public static BackgroundMusic? Instance =>
        World.RunningState<KeptState>().instance is { IsDestroyed: false } found ? found : null;

    /// <summary>The tracks; exactly three are used. Left empty, the game's made pieces are taken once they are ready.</summary>
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    /// <summary>The music source, taken from the same object when the player starts.</summary>
    public AudioSource? audioSource;

    private GameRandom? pick;
    // The rotation's next step, made once rather than at every track.
    private Action? _next;

    /// <summary>How many tracks the rotation has started (checks and the log).</summary>
    public int TracksStarted { get; private set; }

    protected override void OnCreate()
    {
        if (!ClaimProcessInstance(ref World.State<KeptState>().instance)) return;
        pick = new GameRandom(World.Random.Seed ^ 0x4D75);
        _next = PlayRandomAudio;
    }

    protected override void OnFirstFrame()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioClips.Length >= 3) PlayRandomAudio();
        else StartRoutine(WaitForTracks());
    }

    protected override void OnDestroyed()
    {
        var kept = World.State<KeptState>();
        if (kept.instance == this) kept.instance = null;
    }

    /// <summary>The made pieces are written on a first start while the game already runs: the music begins when they are ready.</summary>
    private IEnumerator WaitForTracks()
    {
        AudioClip[] tracks;
        while (!GameAudio.TryGetMusic(out tracks)) yield return null;
        if (audioClips.Length < 3) audioClips = tracks;
        PlayRandomAudio();
    }

    public void PlayRandomAudio()
    {
        if (GameManager.Instance is not { gameMusicOn: 1 } || audioSource == null || audioClips.Length < 3) return;
        pick ??= new GameRandom(0x4D75);
        int a = pick.Range(0, 3);
        if (ReferenceEquals(audioClips[a], audioSource.Clip)) a = (a + 1) % 3;
        audioSource.Clip = audioClips[a];
        audioSource.Play();
        TracksStarted++;
        CallLater(_next ??= PlayRandomAudio, audioClips[a].Length + 1f);
    }

    /// <summary>Fades the music down for the game-over screen, or back up to its normal volume.</summary>
    public void ToggleLowBackgroundMusic(bool isLow)
    {
        if (audioSource == null) return;
        audioSource.FadeVolume((isLow ? LowVolume : NormalVolume) * GameSettings.Volume(World, GameSettings.MusicVolume), FadeSeconds);
    }

    /// <summary>The music volume setting changed: the music follows at once.</summary>
    public void ApplyVolume()
    {
        if (audioSource != null) audioSource.Volume = NormalVolume * GameSettings.Volume(World, GameSettings.MusicVolume);
    }

    /// <summary>Music on: unmuted, unpaused and the current track from its start. Off: muted and paused.</summary>
    public void ToggleGameMusic(bool isMusicOn)
    {
        if (audioSource == null) return;
        if (isMusicOn)
        {
            audioSource.Mute = false;
            audioSource.UnPause();
            // Music that was off when the game started never had a track: switching it on starts the rotation.
            if (audioSource.Clip == null) PlayRandomAudio();
            else audioSource.Play();
        }
        else
        {
            audioSource.Mute = true;
            audioSource.Pause();
        }
    }
}
