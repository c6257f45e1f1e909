namespace Ringout.Engine;

/// <summary>
/// Where sources' sound goes: the window's audio device. Absent headless, or when the machine
/// has no sound device; the sources keep their state all the same.
/// </summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Seek(AudioSource source, float seconds);
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    /// <summary>Once per frame for every live source: follow its volume, mute and loop settings.</summary>
    void Update(AudioSource source, float masterVolume);
    /// <summary>The source is gone: free what was held for it.</summary>
    void Release(AudioSource source);
}

/// <summary>
/// Keeps every live audio source moving on real time, once per frame after the frame's game code,
/// and hands them to the output.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    // Room for every source of a busy scene (each moving object's, the effects', the music), so a sound
    // first played in play does not grow the list.
    private readonly List<AudioSource> sources = new(128);

    private AudioSystem() { }

    public static AudioSystem For(World world)
    {
        var s = world.GetSystem<AudioSystem>();
        if (s != null) return s;
        s = new AudioSystem();
        world.AddSystem(s);
        return s;
    }

    /// <summary>The sound device; null plays nothing (headless, or no device).</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Multiplies every source's volume, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Track(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Untrack(AudioSource s) => sources.Remove(s);

    /// <summary>
    /// Runs one call on the sound device. A device that fails (unplugged, its driver gone) is named
    /// in the log once and let go: from then on the game runs silent, the sources keeping their
    /// state as they do without a device.
    /// </summary>
    internal void Send(AudioSource source, Action<IAudioOutput, AudioSource> call)
    {
        var output = Output;
        if (output == null) return;
        try { call(output, source); }
        catch (Exception e) { Drop(e); }
    }

    private void Drop(Exception e)
    {
        Log.Warn($"the sound device failed ({e.Message}); the game runs silent from here");
        Output = null;
    }

    void IWorldSystem.AfterFrame(World world)
    {
        double dt = world.Clock.UnscaledDeltaTime;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (s.IsDestroyed || !s.IsActiveAndEnabled) { Send(s, AudioSource.Calls.Release); sources.RemoveAt(i); continue; }
            s.Advance(dt);
        }
        var output = Output;
        if (output == null) return;
        try
        {
            for (int i = 0; i < sources.Count; i++) output.Update(sources[i], MasterVolume);
        }
        catch (Exception e) { Drop(e); }
    }
}
