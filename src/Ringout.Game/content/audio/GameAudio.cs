using Ringout.Engine;

/// <summary>The effect clips the sound-effects player plays.</summary>
public sealed record EffectClips(AudioClip[] Hits, AudioClip[] HardHits, AudioClip ClickNormal, AudioClip ClickReturn,
    AudioClip ClickSelect, AudioClip Fall, AudioClip WaterSplash);

/// <summary>
/// The game's made sounds for the whole process: the effects and the three pieces of music,
/// made by the synthesizer and the composer and kept as WAV files in the data folder's "sounds"
/// folder. <see cref="Prepare"/> starts a background worker at start-up that reads the files
/// (checking each) or makes what is missing or damaged, so the window never waits on it: the
/// effects are ready within moments, the music when its files are (a first start makes them in a
/// few seconds; the music begins then). Without a folder every sound is made and kept in memory.
/// </summary>
public static class GameAudio
{
    /// <summary>
    /// Changes whenever the synthesizer, the composer or a recipe changes what it makes, so that files
    /// from an older game are made again rather than played.
    /// </summary>
    public const string RecipeVersion = "1";

    private static readonly object gate = new();
    private static ClipCache cache = new(null);
    private static EffectClips? effects;
    private static volatile AudioClip[]? music;
    private static Thread? worker;

    /// <summary>The folder the sound files live in, or null when they are kept in memory.</summary>
    public static string? Folder => cache.Folder;

    /// <summary>
    /// Keeps the sounds under <paramref name="folder"/> (null: in memory) and starts making or reading
    /// them in the background. Call once at start-up, before the first scene; later calls with
    /// another folder only change where sounds not yet made go.
    /// </summary>
    public static void Prepare(string? folder)
    {
        lock (gate)
        {
            cache = new ClipCache(folder);
            if (worker != null) return;
            worker = new Thread(() =>
            {
                try
                {
                    _ = Effects;
                    _ = MakeMusic();
                    // The sounds are ready. On a first start the music has just been made, and its
                    // written-down notes and mixing buffers are now megabytes of garbage.
                    if (Folder != null) MemoryTidy.Now();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioFormatException)
                {
                    Log.Warn($"the game's sounds could not be prepared: {e.Message}");
                }
            })
            { IsBackground = true, Name = "sound maker", Priority = ThreadPriority.BelowNormal };
            worker.Start();
        }
    }

    /// <summary>The effects, made now on the calling thread if the background worker has not got to them yet (a few milliseconds).</summary>
    public static EffectClips Effects
    {
        get
        {
            lock (gate)
            {
                return effects ??= new EffectClips(
                    EffectSounds.HitVariants.Select(Get).ToArray(),
                    EffectSounds.HardHitVariants.Select(Get).ToArray(),
                    Get(EffectSounds.ClickNormal), Get(EffectSounds.ClickReturn), Get(EffectSounds.ClickSelect),
                    Get(EffectSounds.Fall), Get(EffectSounds.Splash));
            }
        }
    }

    /// <summary>
    /// False in a process that plays matches nobody listens to (the simulator): the music is then
    /// never made, which would otherwise take a core for seconds in every such process, and the
    /// music player waits for it for good. Set it before the first scene.
    /// </summary>
    public static bool MusicWanted { get; set; } = true;

    /// <summary>The three pieces of music once they are ready; false while they are still being made (or not yet asked for, or not wanted).</summary>
    public static bool TryGetMusic(out AudioClip[] tracks)
    {
        var ready = music;
        if (ready == null)
        {
            if (!MusicWanted)
            {
                tracks = Array.Empty<AudioClip>();
                return false;
            }
            // Nobody prepared the sounds (a tool, a test): start the worker now, in memory.
            if (worker == null) Prepare(cache.Folder);
            tracks = Array.Empty<AudioClip>();
            return false;
        }
        tracks = ready;
        return true;
    }

    /// <summary>
    /// The three pieces, once the background worker has finished them (or made here when no worker
    /// runs): for tools and checks that must not depend on how fast this machine makes music.
    /// </summary>
    public static AudioClip[] MusicWhenReady()
    {
        Thread? running;
        lock (gate) running = worker;
        if (running != null && running != Thread.CurrentThread) running.Join();
        return MakeMusic();
    }

    /// <summary>Makes (or reads) the three pieces on the calling thread; used by the worker and by tools.</summary>
    public static AudioClip[] MakeMusic()
    {
        var ready = music;
        if (ready != null) return ready;
        // Written straight to their files a stretch at a time: a piece whole in memory is tens of megabytes.
        var made = MusicTracks.All.Select(p => CacheNow().Get(p.Name, KeyOf(p), () => MusicComposer.Render(p), (path, key) => MusicComposer.Write(p, path, key))).ToArray();
        lock (gate) return music ??= made;
    }

    /// <summary>The check key of an effect: its name, seed and every layer's settings.</summary>
    public static string KeyOf(EffectSounds.Recipe r) =>
        $"effect|{RecipeVersion}|{r.Name}|{r.Seed}|{r.Peak}|{string.Join(";", r.Layers(r.Seed))}";

    /// <summary>The check key of a piece: its name and its whole plan.</summary>
    public static string KeyOf(MusicPlan p) =>
        $"music|{RecipeVersion}|{p} |{string.Join(";", p.Form)}";

    private static AudioClip Get(EffectSounds.Recipe r) => CacheNow().Get(r.Name, KeyOf(r), r.Make);

    private static ClipCache CacheNow()
    {
        lock (gate) return cache;
    }
}
