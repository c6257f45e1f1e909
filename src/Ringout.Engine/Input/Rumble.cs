namespace Ringout.Engine;

/// <summary>
/// A gamepad's rumble motors, as the window's host reaches them. Absent headless, or when the
/// platform offers no way to drive them.
/// </summary>
public interface IRumbleOutput
{
    /// <summary>Whether a gamepad that can rumble is connected now.</summary>
    bool IsConnected { get; }

    /// <summary>Runs the motors at <paramref name="strength"/> (0 to 1) for <paramref name="seconds"/>; a new pulse replaces one still running.</summary>
    void Rumble(float strength, float seconds);

    /// <summary>Once per frame with the real time passed, for outputs that must stop the motors themselves.</summary>
    void Update(float realSeconds);
}

/// <summary>
/// The world's way to a gamepad's rumble: pulses go to the host's output when a gamepad is
/// connected, and nowhere otherwise. An output that fails is named in the log once and dropped,
/// so a gamepad pulled out mid-game costs nothing but its rumble.
/// </summary>
public sealed class Rumble : IWorldSystem
{
    private Rumble() { }

    public static Rumble For(World world)
    {
        var r = world.GetSystem<Rumble>();
        if (r != null) return r;
        r = new Rumble();
        world.AddSystem(r);
        return r;
    }

    public IRumbleOutput? Output { get; set; }

    /// <summary>Pulses sent to a connected gamepad so far.</summary>
    public int PulsesSent { get; private set; }

    /// <summary>Runs the gamepad's motors at <paramref name="strength"/> (0 to 1) for <paramref name="seconds"/>; false when no gamepad took it.</summary>
    public bool Pulse(float strength, float seconds)
    {
        var output = Output;
        if (output == null || seconds <= 0f || strength <= 0f) return false;
        try
        {
            if (!output.IsConnected) return false;
            output.Rumble(Math.Clamp(strength, 0f, 1f), seconds);
            PulsesSent++;
            return true;
        }
        catch (Exception e)
        {
            Drop(e);
            return false;
        }
    }

    void IWorldSystem.AfterFrame(World world)
    {
        var output = Output;
        if (output == null) return;
        try { output.Update(world.Clock.UnscaledDeltaTime); }
        catch (Exception e) { Drop(e); }
    }

    private void Drop(Exception e)
    {
        Log.Warn($"gamepad rumble failed ({e.Message}); no more rumble this run");
        Output = null;
    }
}
