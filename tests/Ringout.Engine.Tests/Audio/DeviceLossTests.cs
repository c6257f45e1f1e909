/*
 * Checks that losing an output device while the game runs costs only that output: the engine lets
 * go of it, logs one warning and carries on. Two fake devices stand in for the hardware, one for
 * sound and one for rumble, and each has a switch that makes its calls throw. A test first shows
 * that the working device is reached, then turns the switch and looks at the engine's state and
 * the warnings collected through Log.Listen.
 */
using Ringout.Engine;

namespace Ringout.Engine.Tests.Audio;

public class DeviceLossTests
{
    /// <summary>A sound device that works until it is unplugged, then fails every call.</summary>
    private sealed class UnpluggableOutput : IAudioOutput
    {
        public bool Unplugged;
        public int Calls;
        /// <summary>
        /// Counts before throwing, so a failed call is counted too.
        /// </summary>
        private void Use() { Calls++; if (Unplugged) throw new InvalidOperationException("device lost"); }
        public void Play(AudioSource source) => Use();
        public void Stop(AudioSource source) => Use();
        public void Pause(AudioSource source) => Use();
        public void Resume(AudioSource source) => Use();
        public void Seek(AudioSource source, float seconds) => Use();
        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => Use();
        public void Update(AudioSource source, float masterVolume) => Use();
        public void Release(AudioSource source) => Use();
    }

    [Fact]
    public void A_sound_device_that_disappears_mid_game_leaves_the_game_running_silent_after_one_log_line()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var device = new UnpluggableOutput();
        AudioSystem.For(host.World).Output = device;
        var music = host.World.CreateObject("Music").AddComponent<AudioSource>();
        music.Clip = AudioClip.FromSamples("tone", new float[4000], 1000);
        music.Play();
        host.Step(3);
        // Shows that the device was really in use; otherwise the loss below would prove nothing.
        Assert.True(device.Calls > 1);

        var warnings = new List<string>();
        using var listen = Log.Listen((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); });
        device.Unplugged = true;
        // The loss has to show up during these steps or the calls after them. None of them may let
        // the exception out, and together they may log only one warning.
        host.Step(2);
        music.PlayOneShot(AudioClip.FromSamples("hit", new float[100], 1000));
        music.Pause();
        music.UnPause();
        host.Step(5);
        Assert.Null(AudioSystem.For(host.World).Output);
        Assert.Single(warnings);
        Assert.Contains("silent", warnings[0]);
        // The engine's own account goes on: the track is still playing, a second into its four.
        Assert.True(music.IsPlaying);
        // Steps before and after the loss count alike: 3 + 2 + 5 at 0.1 s make 1.0 s. Pause and
        // UnPause have no step between them, so they take nothing off.
        Assert.Equal(1.0f, music.Time, 2);
    }

    private sealed class RecordingPad : IRumbleOutput
    {
        public bool IsConnected { get; set; } = true;
        public bool Fails;
        public List<(float, float)> Pulses { get; } = new();
        public float Updated;
        public void Rumble(float strength, float seconds)
        {
            // Throws before recording, so Pulses holds only the pulses that were accepted.
            if (Fails) throw new IOException("gamepad gone");
            Pulses.Add((strength, seconds));
        }
        /// <summary>
        /// Adds up the time passed in, so the test can tell that three steps of 0.1 s reached the
        /// pad as 0.3 s.
        /// </summary>
        public void Update(float realSeconds) => Updated += realSeconds;
    }

    [Fact]
    public void Rumble_reaches_a_connected_gamepad_only_and_a_failing_one_is_let_go()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var rumble = Rumble.For(host.World);
        Assert.False(rumble.Pulse(0.5f, 0.1f)); // no gamepad output at all (headless)

        var pad = new RecordingPad();
        rumble.Output = pad;
        Assert.True(rumble.Pulse(2f, 0.1f));
        Assert.Equal((1f, 0.1f), pad.Pulses.Single()); // strength clamped to the motors' range
        host.Step(3);
        Assert.Equal(0.3f, pad.Updated, 3);

        pad.IsConnected = false;
        Assert.False(rumble.Pulse(0.5f, 0.1f));
        // Reconnected first, so that the next pulse is refused for its zero length and not for the
        // missing connection.
        pad.IsConnected = true;
        Assert.False(rumble.Pulse(0.5f, 0f)); // nothing to feel
        Assert.Single(pad.Pulses);

        var warnings = new List<string>();
        using var listen = Log.Listen((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); });
        pad.Fails = true;
        // The pad still reports itself connected, so the pulse reaches it and throws. The caller
        // sees only false, and the output is dropped.
        Assert.False(rumble.Pulse(0.5f, 0.1f));
        Assert.Null(rumble.Output);
        Assert.Single(warnings);
        // Only the first pulse counts as sent; the refused ones and the one that threw do not.
        Assert.Equal(1, rumble.PulsesSent);
    }
}
