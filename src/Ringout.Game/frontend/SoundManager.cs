using Ringout.Engine;

/// <summary>
/// The sound-effects player of the scene: every interface click and every fighter sound goes
/// through it, and none plays while <see cref="isSoundEnable"/> is false. Clicks play on its own
/// interface source; fighter sounds on the source handed in (the fighter's, or the splash
/// effect's), each over whatever that source already plays. A hit picks one of its variants at
/// random, from a random stream of its own, so sounds never shift the match's random draws.
/// </summary>
public class SoundManager : Component
{
    /// <summary>What lives for the application: once per world, so two games in one process share none of it.</summary>
    private sealed class KeptState
    {
        public SoundManager? instance;
        public bool isSoundEnable = true;
    }

    private static KeptState Kept => World.RunningState<KeptState>();

    /// <summary>The sound manager of the current scene.</summary>
    public static SoundManager? Instance { get => Kept.instance; private set => Kept.instance = value; }

    /// <summary>Sound effects are on. True when the application starts; set when a sound manager starts and by the settings screen.</summary>
    public static bool isSoundEnable { get => Kept.isSoundEnable; set => Kept.isSoundEnable = value; }

    public AudioClip[] hitSounds = Array.Empty<AudioClip>();
    public AudioClip[] hitHardSounds = Array.Empty<AudioClip>();
    public AudioClip? clickNormal, clickReturn, clickSelect;
    public AudioClip? fallSound;
    public AudioClip? waterSplashSound;
    /// <summary>Plays the interface clicks; the source on the same object when not set.</summary>
    public AudioSource? uiSource;

    private GameRandom? pick;

    protected override void OnCreate()
    {
        Instance = this;
        uiSource ??= GetComponent<AudioSource>();
        // Clips the scene did not set come from the game's made sounds.
        if (hitSounds.Length == 0 || hitHardSounds.Length == 0 || clickNormal == null || clickReturn == null || clickSelect == null
            || fallSound == null || waterSplashSound == null)
        {
            var made = GameAudio.Effects;
            if (hitSounds.Length == 0) hitSounds = made.Hits;
            if (hitHardSounds.Length == 0) hitHardSounds = made.HardHits;
            clickNormal ??= made.ClickNormal;
            clickReturn ??= made.ClickReturn;
            clickSelect ??= made.ClickSelect;
            fallSound ??= made.Fall;
            waterSplashSound ??= made.WaterSplash;
        }
        pick = new GameRandom(World.Random.Seed ^ 0x50D5);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        isSoundEnable = GameManager.Instance is { } gm && gm.gameSoundOn == 1;
        if (uiSource != null) uiSource.Mute = !isSoundEnable;
    }

    public void PlayNormalClickSound() => Play(uiSource, clickNormal);
    public void PlayReturnClickSound() => Play(uiSource, clickReturn);
    public void PlaySelectClickSound() => Play(uiSource, clickSelect);

    public void PlayFallSound(AudioSource? source) => Play(source, fallSound);
    public void PlayWaterSplashSound(AudioSource? source) => Play(source, waterSplashSound);
    public void PlayHitSound(AudioSource? source) => Play(source, Any(hitSounds));
    public void PlayHardHitSound(AudioSource? source) => Play(source, Any(hitHardSounds));

    /// <summary>Sound effects on or off: the global flag, and the interface source muted while off.</summary>
    public void ToggleGameSound(bool isSoundOn)
    {
        isSoundEnable = isSoundOn;
        if (uiSource != null) uiSource.Mute = !isSoundOn;
    }

    private static void Play(AudioSource? source, AudioClip? clip)
    {
        if (!isSoundEnable || source == null || clip == null || source.IsDestroyed) return;
        source.PlayOneShot(clip, GameSettings.Volume(source.World, GameSettings.EffectsVolume));
    }

    private AudioClip? Any(AudioClip[] clips)
    {
        if (clips.Length == 0) return null;
        pick ??= new GameRandom(0x50D5);
        return clips[pick.Range(0, clips.Length)];
    }
}
