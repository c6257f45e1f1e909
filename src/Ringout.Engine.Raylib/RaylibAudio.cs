/*
 * Plays audio sources through raylib, using two caches: one maps a clip to its loaded sound and a
 * ring of one-shot aliases, the other maps a source to its own alias or music stream. Open comes
 * first, since Play and PlayOneShot do nothing until the device is ready. Play creates or reuses
 * the source's voice; Stop, Pause, Resume and Seek then act on that voice and ignore a source
 * without one. Update has to run regularly for each playing source, because it feeds streams and
 * restarts loops. Release drops one source's voice, while loaded clips stay cached until Close.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Sends the sources' sound to the sound device. Short clips are loaded whole once and played
/// through aliases (one for each source's own clip, a few per clip for overlapping one-shots);
/// long clips (music) stream from their file, one stream per source. Without a sound device
/// the game stays silent after one log line, and the sources keep their state all the same.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput
{
    private const int OneShotVoices = 6;

    private sealed class ClipSound
    {
        public Sound Base;
        public bool Loaded;
        public readonly Sound[] Voices = new Sound[OneShotVoices];
        public int NextVoice;
    }

    private sealed class SourceVoice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        /// <summary>
        /// A struct held in a field, so Looping has to be set on this field itself; setting it on a
        /// local copy would not reach the later raylib calls.
        /// </summary>
        public Music Music;
        public bool HasMusic;
        public bool Paused;
    }

    /// <summary>
    /// A null value records a clip that failed to load, so it is neither tried nor warned about
    /// again.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSound?> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SourceVoice> voices = new(ReferenceEqualityComparer.Instance);

    public bool IsReady { get; private set; }

    /// <summary>Opens the sound device; false (with one warning) when there is none.</summary>
    public bool Open()
    {
        try
        {
            AlsaMessages.Silence();
            RL.InitAudioDevice();
            IsReady = RL.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Log.Warn($"sound device could not be opened ({e.Message})");
            IsReady = false;
        }
        if (!IsReady) Log.Warn("no sound device: the game runs silent");
        return IsReady;
    }

    public void Close()
    {
        // Voices go before clips because their aliases share the sample data that FreeClip
        // unloads, and the device closes last.
        foreach (var v in voices.Values) FreeVoice(v);
        voices.Clear();
        foreach (var c in clips.Values) if (c != null) FreeClip(c);
        clips.Clear();
        if (IsReady) RL.CloseAudioDevice();
        IsReady = false;
    }

    public void Play(AudioSource source)
    {
        if (!IsReady || source.Clip is not { } clip || clip.IsMissing) return;
        var v = VoiceFor(source, clip);
        v.Paused = false;
        if (v.HasMusic)
        {
            v.Music.Looping = source.Loop;
            RL.SetMusicVolume(v.Music, source.EffectiveVolume);
            RL.PlayMusicStream(v.Music);
        }
        else if (v.HasAlias)
        {
            RL.SetSoundVolume(v.Alias, source.EffectiveVolume);
            RL.PlaySound(v.Alias);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        if (v.HasMusic) RL.StopMusicStream(v.Music);
        if (v.HasAlias) RL.StopSound(v.Alias);
    }

    public void Pause(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        // Update needs this flag: raylib reports a paused sound as not playing, so a paused
        // looping clip would otherwise be started again.
        v.Paused = true;
        if (v.HasMusic) RL.PauseMusicStream(v.Music);
        if (v.HasAlias) RL.PauseSound(v.Alias);
    }

    public void Resume(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        v.Paused = false;
        if (v.HasMusic) RL.ResumeMusicStream(v.Music);
        if (v.HasAlias) RL.ResumeSound(v.Alias);
    }

    public void Seek(AudioSource source, float seconds)
    {
        // Whole-loaded clips cannot jump; music streams can.
        if (voices.TryGetValue(source, out var v) && v.HasMusic) RL.SeekMusicStream(v.Music, seconds);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!IsReady || clip.IsMissing || source.Mute) return;
        var c = SoundFor(clip);
        if (c == null) return;
        // Take the next voice round the ring; the oldest one-shot gives way when all sound.
        var voice = c.Voices[c.NextVoice];
        // Wraps from 5 back to 0, so a seventh overlapping one-shot restarts the first voice.
        c.NextVoice = (c.NextVoice + 1) % OneShotVoices;
        // The volume is fixed when the one-shot starts, using the master volume from the latest
        // Update; Update does not touch these voices afterwards.
        RL.SetSoundVolume(voice, source.EffectiveVolume * volumeScale * master);
        RL.PlaySound(voice);
    }

    private float master = 1f;

    public void Update(AudioSource source, float masterVolume)
    {
        // Stored before the early return, so that one-shots get the current master volume even
        // from a source that has no voice.
        master = masterVolume;
        if (!IsReady || !voices.TryGetValue(source, out var v)) return;
        float volume = source.EffectiveVolume * masterVolume;
        if (v.HasMusic)
        {
            v.Music.Looping = source.Loop;
            RL.SetMusicVolume(v.Music, volume);
            // Refills the stream's buffers from the file; without regular calls the music runs
            // dry.
            RL.UpdateMusicStream(v.Music);
        }
        else if (v.HasAlias)
        {
            RL.SetSoundVolume(v.Alias, volume);
            // A looping short clip starts again when it has played out.
            if (source.IsPlaying && source.Loop && !v.Paused && !RL.IsSoundPlaying(v.Alias)) RL.PlaySound(v.Alias);
        }
    }

    public void Release(AudioSource source)
    {
        if (!voices.Remove(source, out var v)) return;
        FreeVoice(v);
    }

    private SourceVoice VoiceFor(AudioSource source, AudioClip clip)
    {
        if (!voices.TryGetValue(source, out var v)) { v = new SourceVoice(); voices[source] = v; }
        if (ReferenceEquals(v.Clip, clip)) return v;
        FreeVoice(v);
        // Set before loading, so a clip that fails keeps a voice with neither flag set: it stays
        // silent and later plays do not retry it.
        v.Clip = clip;
        if (clip.IsLong && clip.Path != null)
        {
            var m = RL.LoadMusicStream(clip.Path);
            if (RL.IsMusicValid(m)) { v.Music = m; v.HasMusic = true; }
            else Log.Warn($"sound \"{clip.Path}\" could not be streamed; it plays as silence");
        }
        else if (SoundFor(clip) is { } c)
        {
            v.Alias = RL.LoadSoundAlias(c.Base);
            v.HasAlias = true;
        }
        return v;
    }

    private ClipSound? SoundFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var known)) return known;
        Sound sound = default;
        if (clip.Samples is { } samples)
        {
            var pcm = new short[samples.Length];
            // Clamping keeps loud samples from wrapping round in the cast: 1.5 becomes 32767, and
            // 0.5 becomes 16383.
            for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            fixed (short* data = pcm)
            {
                // SampleCount counts frames, not single values: 88200 stereo samples make 44100.
                // The pinned data is only needed during the load, which copies it.
                var wave = new Wave { SampleCount = (uint)(samples.Length / clip.Channels), SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = data };
                sound = RL.LoadSoundFromWave(wave);
            }
        }
        else if (clip.Path != null) sound = RL.LoadSound(clip.Path);
        ClipSound? result = null;
        // A clip with neither samples nor a path arrives here with the default sound, which is
        // invalid, and is cached as null.
        if (RL.IsSoundValid(sound))
        {
            result = new ClipSound { Base = sound, Loaded = true };
            for (int i = 0; i < OneShotVoices; i++) result.Voices[i] = RL.LoadSoundAlias(sound);
        }
        else Log.Warn($"sound \"{clip.Path ?? clip.Name}\" could not be loaded; it plays as silence");
        clips[clip] = result;
        return result;
    }

    private static void FreeVoice(SourceVoice v)
    {
        if (v.HasMusic) { RL.StopMusicStream(v.Music); RL.UnloadMusicStream(v.Music); }
        if (v.HasAlias) { RL.StopSound(v.Alias); RL.UnloadSoundAlias(v.Alias); }
        // The structs keep their old handles, so these flags alone say what is live; clearing them
        // makes a second call harmless.
        v.HasMusic = v.HasAlias = false;
        v.Clip = null;
    }

    private static void FreeClip(ClipSound c)
    {
        foreach (var voice in c.Voices) RL.UnloadSoundAlias(voice);
        if (c.Loaded) RL.UnloadSound(c.Base);
    }
}
