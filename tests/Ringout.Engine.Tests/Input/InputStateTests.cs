/*
 * Feeds raw input events to a headless world and checks what the following frames read back. Each
 * test feeds events first, then steps the host, and only then looks at the result, because a
 * frame's readings are settled by the step. Button readings are written as three characters, P for
 * pressed, D for down and R for released, with a dash where the answer is no. The first test
 * records them from a component running inside the frame, while the quick-press test reads them
 * from outside after each step.
 */
using System.Numerics;

namespace Ringout.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>Reads the back key the way a screen component does, every frame.</summary>
    private sealed class BackKeyProbe : Component
    {
        public readonly List<string> Frames = new();
        protected override void OnFrame()
        {
            var i = World.Input;
            Frames.Add($"{(i.WasKeyPressed(Key.Escape) ? "P" : "-")}{(i.IsKeyDown(Key.Escape) ? "D" : "-")}{(i.WasKeyReleased(Key.Escape) ? "R" : "-")}");
        }
    }

    [Fact]
    public void A_key_is_pressed_for_one_frame_held_while_down_and_released_for_one_frame()
    {
        var host = new HeadlessHost();
        var probe = host.World.CreateObject("BackButtonHandler").AddComponent<BackKeyProbe>();
        var input = host.World.Input;
        // A step before anything is fed gives the leading "---".
        host.Step();
        input.KeyDown(Key.Escape);
        host.Step();
        host.Step();
        input.KeyUp(Key.Escape);
        host.Step();
        host.Step();
        // Down and up between two frames: pressed and released in the same frame.
        input.KeyDown(Key.Escape);
        input.KeyUp(Key.Escape);
        host.Step();
        // Six steps make six entries. The last has P and R but no D, because the key was already
        // up again when the frame read it.
        Assert.Equal(new[] { "---", "PD-", "-D-", "--R", "---", "P-R" }, probe.Frames);
    }

    /// <summary>Each kind of button the feeder reports, with its press, release and the frame's reading as P/D/R.</summary>
    public static TheoryData<string> Devices => new() { "key", "gamepad", "right mouse", "primary pointer" };

    /// <summary>
    /// A name added to Devices needs an arm of its own here, since the last arm takes whatever the
    /// others don't match. That arm feeds the primary pointer but reads it back as the left button.
    /// </summary>
    private static (Action down, Action up, Func<InputState, string> read) Device(string device, InputState input) => device switch
    {
        "key" => (() => input.KeyDown(Key.Space), () => input.KeyUp(Key.Space),
                  i => Read(i.WasKeyPressed(Key.Space), i.IsKeyDown(Key.Space), i.WasKeyReleased(Key.Space))),
        "gamepad" => (() => input.GamepadButtonDown(GamepadButton.South), () => input.GamepadButtonUp(GamepadButton.South),
                      i => Read(i.WasGamepadButtonPressed(GamepadButton.South), i.IsGamepadButtonDown(GamepadButton.South), i.WasGamepadButtonReleased(GamepadButton.South))),
        "right mouse" => (() => input.MouseButtonDown(PointerButton.Right), () => input.MouseButtonUp(PointerButton.Right),
                          i => Read(i.WasButtonPressed(PointerButton.Right), i.IsButtonDown(PointerButton.Right), i.WasButtonReleased(PointerButton.Right))),
        _ => (() => input.PointerDown(new Vector2(10, 10)), () => input.PointerUp(new Vector2(10, 10)),
              i => Read(i.WasButtonPressed(PointerButton.Left), i.IsButtonDown(PointerButton.Left), i.WasButtonReleased(PointerButton.Left))),
    };

    private static string Read(bool pressed, bool down, bool released) => $"{(pressed ? "P" : "-")}{(down ? "D" : "-")}{(released ? "R" : "-")}";

    [Theory]
    [MemberData(nameof(Devices))]
    public void Quick_presses_between_two_frames_each_get_a_frame_and_none_is_lost(string device)
    {
        var host = new HeadlessHost();
        var input = host.World.Input;
        var (down, up, read) = Device(device, input);
        var frames = new List<string>();
        void Step() { host.Step(); frames.Add(read(input)); }

        // Two taps before one frame (a slow frame, a fast finger): a frame each.
        down(); up(); down(); up();
        // Each tap fills one frame as "P-R", and the third step shows that nothing is left
        // waiting.
        Step(); Step(); Step();
        // Tapped, then pressed again and held: the tap's frame, then the hold's press.
        down(); up(); down();
        // The second press cannot share the tap's frame, or the tap's release would be lost, so
        // the readings are "P-R" and then "PD-".
        Step(); Step();
        up();
        Step();
        // Fed while a held-back press waits, a release comes after it, in order.
        down(); up(); down(); up(); down(); up();
        // Three taps need three frames, and the fourth comes back empty.
        Step(); Step(); Step(); Step();

        Assert.Equal(new[] { "P-R", "P-R", "---", "P-R", "PD-", "--R", "P-R", "P-R", "P-R", "---" }, frames);
    }

    [Fact]
    public void Typed_text_wheel_and_pointer_belong_to_the_next_frame_only()
    {
        var host = new HeadlessHost();
        var input = host.World.Input;
        input.TypeText("ab\n");
        input.Wheel(2f);
        input.PointerMove(new Vector2(40, 60));
        // The stick is limited per axis: X drops from 3 to 1 while Y stays at -0.5. Scaling the
        // whole vector down would have changed Y too.
        input.SetLeftStick(new Vector2(3f, -0.5f));
        host.Step();
        // The newline that was fed is not part of the typed text.
        Assert.Equal("ab", input.TypedText.ToString());
        Assert.Equal(2f, input.WheelDelta);
        Assert.Equal(new Vector2(40, 60), input.PointerPosition);
        Assert.Equal(new Vector2(1f, -0.5f), input.LeftStick);
        host.Step();
        Assert.Equal(0, input.TypedText.Length);
        Assert.Equal(0f, input.WheelDelta);
        // Position is a state and not an event, so it outlives the frame that cleared the text and
        // the wheel.
        Assert.Equal(new Vector2(40, 60), input.PointerPosition);
    }

    [Fact]
    public void Losing_the_window_lets_go_of_everything_held()
    {
        var host = new HeadlessHost();
        var input = host.World.Input;
        input.KeyDown(Key.W);
        input.PointerDown(new Vector2(5, 5));
        input.GamepadButtonDown(GamepadButton.South);
        host.Step();
        input.ReleaseAll();
        // The releases are read in the frame after ReleaseAll, just as if each button had been let
        // go by hand.
        host.Step();
        Assert.True(input.WasKeyReleased(Key.W));
        Assert.False(input.IsKeyDown(Key.W));
        Assert.False(input.IsPointerDown());
        Assert.True(input.WasGamepadButtonReleased(GamepadButton.South));
    }
}
