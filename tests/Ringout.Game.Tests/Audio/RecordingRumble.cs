using Ringout.Engine;

namespace Ringout.Game.Tests.Audio;

/// <summary>A gamepad that records every rumble it is asked for: (strength 0..1, seconds).</summary>
public sealed class RecordingRumble : IRumbleOutput
{
    public bool IsConnected { get; set; } = true;
    public List<(float strength, float seconds)> Pulses { get; } = new();

    public void Rumble(float strength, float seconds) => Pulses.Add((strength, seconds));
    public void Update(float realSeconds) { }

    /// <summary>The pulses as the game's amplitudes (1..255) and milliseconds.</summary>
    public List<(int amplitude, int ms)> AsPulses() =>
        Pulses.Select(p => ((int)MathF.Round(p.strength * 255f), (int)MathF.Round(p.seconds * 1000f))).ToList();

    /// <summary>Connects a recording gamepad to the world.</summary>
    public static RecordingRumble On(World world)
    {
        var pad = new RecordingRumble();
        Ringout.Engine.Rumble.For(world).Output = pad;
        return pad;
    }
}
