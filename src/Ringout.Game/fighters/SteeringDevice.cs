/// <summary>
/// What steers a fighter. The player of a match for one steers with everything at once (the keys,
/// WASD, the first pad and a drag); in a match of several players on one machine each fighter
/// listens to one device only: a half of the keyboard, the mouse, or a pad of its own.
/// </summary>
public enum SteeringDevice
{
    /// <summary>Arrow keys, WASD, the first pad's stick and a drag: the player of a match for one.</summary>
    Any = 0,
    /// <summary>The left half of the keyboard: WASD.</summary>
    KeysLeft = 1,
    /// <summary>The right half of the keyboard: the arrow keys.</summary>
    KeysRight = 2,
    /// <summary>A drag with the mouse.</summary>
    Mouse = 3,
    Pad1 = 4,
    Pad2 = 5,
    Pad3 = 6,
    Pad4 = 7,
    /// <summary>A heading set from code (the simulator's autopilots).</summary>
    Script = 8,
}

public static class SteeringDevices
{
    /// <summary>The pad slot (0 to 3) of a pad device, else −1.</summary>
    public static int PadIndex(this SteeringDevice device) =>
        device is >= SteeringDevice.Pad1 and <= SteeringDevice.Pad4 ? device - SteeringDevice.Pad1 : -1;

    /// <summary>The pad device of slot <paramref name="padIndex"/>.</summary>
    public static SteeringDevice Pad(int padIndex) => SteeringDevice.Pad1 + padIndex;

    /// <summary>How the lobby and the result screen name the device.</summary>
    public static string Caption(this SteeringDevice device) => device switch
    {
        SteeringDevice.KeysLeft => "KEYS: WASD",
        SteeringDevice.KeysRight => "KEYS: ARROWS",
        SteeringDevice.Mouse => "MOUSE",
        SteeringDevice.Pad1 => "GAMEPAD 1",
        SteeringDevice.Pad2 => "GAMEPAD 2",
        SteeringDevice.Pad3 => "GAMEPAD 3",
        SteeringDevice.Pad4 => "GAMEPAD 4",
        SteeringDevice.Script => "AUTOPILOT",
        _ => "ANY",
    };
}
