using System.Numerics;
using Ringout.Engine;

/// <summary>
/// Desktop steering beside the drag: the arrow keys, WASD and a gamepad's left stick set the
/// same target heading as a finger drag does (screen up is world +z), so every input steers
/// through one path. Letting go keeps the last heading, as lifting the finger does.
/// </summary>
public sealed class KeyboardSteering : Component
{
    /// <summary>The steering that receives the heading; the one on the same object when not set.</summary>
    public Character? character;
    /// <summary>Stick deflection below which the stick counts as centred.</summary>
    public float stickDeadZone = 0.25f;
    /// <summary>What this fighter listens to; everything at once in a match for one.</summary>
    public SteeringDevice device = SteeringDevice.Any;
    /// <summary>The heading a script asks for (with <see cref="SteeringDevice.Script"/>); zero asks for none.</summary>
    public Vector2 scriptedHeading;

    protected override void OnCreate() => character ??= GetComponent<Character>();

    protected override void OnFrame()
    {
        if (character == null) return;
        var heading = device switch
        {
            SteeringDevice.Any => ReadHeading(World.Input, stickDeadZone),
            SteeringDevice.Script => scriptedHeading,
            _ => ReadHeading(World.Input, stickDeadZone, device),
        };
        if (heading != Vector2.Zero) character.targetDirection = heading;
    }

    /// <summary>The heading one device asks for this frame, or zero: a half of the keyboard or one pad's stick and d-pad.</summary>
    public static Vector2 ReadHeading(InputState input, float deadZone, SteeringDevice device)
    {
        float x = 0f, y = 0f;
        switch (device)
        {
            case SteeringDevice.KeysLeft:
                if (input.IsKeyDown(Key.D)) x += 1f;
                if (input.IsKeyDown(Key.A)) x -= 1f;
                if (input.IsKeyDown(Key.W)) y += 1f;
                if (input.IsKeyDown(Key.S)) y -= 1f;
                break;
            case SteeringDevice.KeysRight:
                if (input.IsKeyDown(Key.Right)) x += 1f;
                if (input.IsKeyDown(Key.Left)) x -= 1f;
                if (input.IsKeyDown(Key.Up)) y += 1f;
                if (input.IsKeyDown(Key.Down)) y -= 1f;
                break;
            default:
                int pad = device.PadIndex();
                if (pad < 0) return Vector2.Zero;
                if (input.IsGamepadButtonDown(pad, GamepadButton.DpadRight)) x += 1f;
                if (input.IsGamepadButtonDown(pad, GamepadButton.DpadLeft)) x -= 1f;
                if (input.IsGamepadButtonDown(pad, GamepadButton.DpadUp)) y += 1f;
                if (input.IsGamepadButtonDown(pad, GamepadButton.DpadDown)) y -= 1f;
                if (x == 0f && y == 0f)
                {
                    var stick = input.LeftStickOf(pad);
                    return stick.Length() > deadZone ? Vector2.Normalize(stick) : Vector2.Zero;
                }
                break;
        }
        var keys = new Vector2(x, y);
        return keys != Vector2.Zero ? Vector2.Normalize(keys) : Vector2.Zero;
    }

    /// <summary>The heading the keys and the stick ask for this frame, or zero when they ask for none.</summary>
    public static Vector2 ReadHeading(InputState input, float deadZone)
    {
        float x = 0f, y = 0f;
        if (input.IsKeyDown(Key.Right) || input.IsKeyDown(Key.D)) x += 1f;
        if (input.IsKeyDown(Key.Left) || input.IsKeyDown(Key.A)) x -= 1f;
        if (input.IsKeyDown(Key.Up) || input.IsKeyDown(Key.W)) y += 1f;
        if (input.IsKeyDown(Key.Down) || input.IsKeyDown(Key.S)) y -= 1f;
        var keys = new Vector2(x, y);
        if (keys != Vector2.Zero) return Vector2.Normalize(keys);
        var stick = input.LeftStick;
        if (stick.Length() > deadZone) return Vector2.Normalize(stick);
        return Vector2.Zero;
    }
}
