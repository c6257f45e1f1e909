namespace Ringout.Engine;

/// <summary>
/// Plays sounds from an object: one clip at a time with <see cref="Play"/> (music, a loop), and
/// any number of overlapping one-shots with <see cref="PlayOneShot"/> (hits, clicks). Sound runs
/// on real time: pausing the game does not stop it; <see cref="Pause"/> does.
/// The engine keeps the state (playing, paused, position) itself, so game code behaves the same
/// with no sound device or headless; the window's audio output only follows it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    /// <summary>0 to 1.</summary>
    public float Volume = 1f;
    public bool Mute;
    public bool Loop;
    /// <summary>Starts <see cref="Clip"/> when the source comes alive.</summary>
    public bool PlayOnEnable;

    internal bool playing;
    internal bool paused;
    internal double position;
    internal int playSerial;
    internal OneShot[] oneShots = new OneShot[8];
    internal int oneShotCount;
    private AudioClip? pendingClip;
    private float pendingScale;

    internal struct OneShot
    {
        public AudioClip Clip;
        public float Volume;
        public double Remaining;
    }

    /// <summary>The clip is playing (not paused, not stopped, not at its end).</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => playing && paused;

    /// <summary>Seconds into the clip; setting it jumps there.</summary>
    public float Time
    {
        get => (float)position;
        set
        {
            position = Math.Clamp(value, 0f, Length);
            if (playing) Send(Calls.Seek);
        }
    }

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public float Length => Clip?.Length ?? 0f;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying => oneShotCount;

    /// <summary>The clip of a one-shot still sounding, oldest first (index below <see cref="OneShotsPlaying"/>).</summary>
    public AudioClip OneShotClip(int index) =>
        (uint)index < (uint)oneShotCount ? oneShots[index].Clip : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The volume that reaches the speakers: 0 when muted.</summary>
    public float EffectiveVolume => Mute ? 0f : Math.Clamp(Volume, 0f, 1f);

    /// <summary>Hands a call to the sound device, if there is one; a device that fails goes silent instead of failing the game.</summary>
    /// <summary>
    /// The calls on the sound device, made with the type: a lambda is made at its first use, and
    /// a sound first played in the middle of play would make one then.
    /// </summary>
    internal static class Calls
    {
        public static readonly Action<IAudioOutput, AudioSource> Play = static (o, s) => o.Play(s);
        public static readonly Action<IAudioOutput, AudioSource> Stop = static (o, s) => o.Stop(s);
        public static readonly Action<IAudioOutput, AudioSource> Pause = static (o, s) => o.Pause(s);
        public static readonly Action<IAudioOutput, AudioSource> Resume = static (o, s) => o.Resume(s);
        public static readonly Action<IAudioOutput, AudioSource> Seek = static (o, s) => o.Seek(s, (float)s.position);
        public static readonly Action<IAudioOutput, AudioSource> PlayOneShot = static (o, s) => o.PlayOneShot(s, s.pendingClip!, s.pendingScale);
        public static readonly Action<IAudioOutput, AudioSource> Release = static (o, s) => o.Release(s);
    }

    private void Send(Action<IAudioOutput, AudioSource> call)
    {
        if (owner != null) AudioSystem.For(World).Send(this, call);
    }

    /// <summary>Plays <see cref="Clip"/> from its start.</summary>
    public void Play()
    {
        if (Clip == null) return;
        AudioSystem.For(World).Track(this);
        playing = true;
        paused = false;
        position = 0;
        playSerial++;
        Send(Calls.Play);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        paused = false;
        position = 0;
        Send(Calls.Stop);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        Send(Calls.Pause);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        Send(Calls.Resume);
    }

    /// <summary>Plays a clip once over whatever this source plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        AudioSystem.For(World).Track(this);
        if (oneShotCount == oneShots.Length) Array.Resize(ref oneShots, oneShots.Length * 2);
        oneShots[oneShotCount++] = new OneShot { Clip = clip, Volume = Math.Clamp(volumeScale, 0f, 1f), Remaining = clip.Length };
        pendingClip = clip;
        pendingScale = Math.Clamp(volumeScale, 0f, 1f);
        Send(Calls.PlayOneShot);
        pendingClip = null;
    }

    protected internal override void OnEnabled()
    {
        AudioSystem.For(World).Track(this);
        if (PlayOnEnable && !playing) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        oneShotCount = 0;
        var sys = AudioSystem.For(World);
        sys.Send(this, Calls.Release);
        sys.Untrack(this);
    }

    /// <summary>Moves the clip and the one-shots on by <paramref name="dt"/> real seconds.</summary>
    internal void Advance(double dt)
    {
        if (playing && !paused && Clip != null)
        {
            position += dt;
            double length = Clip.Length;
            if (position >= length)
            {
                if (Loop && length > 0) position %= length;
                else { playing = false; position = 0; }
            }
        }
        int live = 0;
        for (int i = 0; i < oneShotCount; i++)
        {
            oneShots[i].Remaining -= dt;
            if (oneShots[i].Remaining > 0) oneShots[live++] = oneShots[i];
        }
        for (int i = live; i < oneShotCount; i++) oneShots[i] = default;
        oneShotCount = live;
    }
}
