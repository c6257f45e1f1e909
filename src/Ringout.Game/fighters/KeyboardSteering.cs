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

    protected override void OnCreate() => character ??= GetComponent<Character>();

    protected override void OnFrame()
    {
        if (character == null) return;
        var heading = ReadHeading(World.Input, stickDeadZone);
        if (heading != Vector2.Zero) character.targetDirection = heading;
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
