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
        Assert.Equal(new[] { "---", "PD-", "-D-", "--R", "---", "P-R" }, probe.Frames);
    }

    [Fact]
    public void Typed_text_wheel_and_pointer_belong_to_the_next_frame_only()
    {
        var host = new HeadlessHost();
        var input = host.World.Input;
        input.TypeText("ab\n");
        input.Wheel(2f);
        input.PointerMove(new Vector2(40, 60));
        input.SetLeftStick(new Vector2(3f, -0.5f));
        host.Step();
        Assert.Equal("ab", input.TypedText.ToString());
        Assert.Equal(2f, input.WheelDelta);
        Assert.Equal(new Vector2(40, 60), input.PointerPosition);
        Assert.Equal(new Vector2(1f, -0.5f), input.LeftStick);
        host.Step();
        Assert.Equal(0, input.TypedText.Length);
        Assert.Equal(0f, input.WheelDelta);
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
        host.Step();
        Assert.True(input.WasKeyReleased(Key.W));
        Assert.False(input.IsKeyDown(Key.W));
        Assert.False(input.IsPointerDown());
        Assert.True(input.WasGamepadButtonReleased(GamepadButton.South));
    }
}
