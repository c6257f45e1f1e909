using System.Numerics;
using Raylib_cs;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Feeds the window's keyboard, mouse, touch and first gamepad into the engine's input. Call
/// <see cref="Poll"/> once per frame after the window has polled its events (after EndDrawing)
/// and before the world's Step. The mouse (and the first touch) is pointer 0; further touches are
/// pointers 1 and up. Positions are flipped to the engine's y-up screen space.
/// </summary>
public static class RaylibInput
{
    private static readonly (Key key, KeyboardKey raylib)[] keyMap = BuildKeyMap();
    private static readonly bool[] keyWasDown = new bool[keyMap.Length];
    private static readonly (GamepadButton button, Raylib_cs.GamepadButton raylib)[] padMap =
    {
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
    };
    private static readonly bool[] padWasDown = new bool[padMap.Length];
    private static readonly bool[] touchWasDown = new bool[InputState.MaxPointers];
    private static bool leftWasDown, rightWasDown, middleWasDown;
    private static bool hadFocus = true;
    private static bool exitKeyCleared;

    /// <summary>Stick values below this are read as rest.</summary>
    public static float StickDeadZone { get; set; } = 0.15f;

    public static void Poll(InputState input)
    {
        if (!exitKeyCleared)
        {
            // Escape is the game's back key, not the window's close key.
            Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
            exitKeyCleared = true;
        }
        int w = Raylib_cs.Raylib.GetScreenWidth();
        int h = Raylib_cs.Raylib.GetScreenHeight();
        input.SetScreenSize(w, h);

        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        if (!focused)
        {
            // Keys let go while the window is in the background never report their release.
            if (hadFocus) { input.ReleaseAll(); ForgetHeld(); }
            hadFocus = false;
            return;
        }
        hadFocus = true;

        PollKeys(input);
        PollText(input);
        PollPointer(input, h);
        PollTouches(input, h);
        PollGamepad(input);
    }

    private static void PollKeys(InputState input)
    {
        for (int i = 0; i < keyMap.Length; i++)
        {
            var (key, rk) = keyMap[i];
            bool down = Raylib_cs.Raylib.IsKeyDown(rk) || (key == Key.Enter && Raylib_cs.Raylib.IsKeyDown(KeyboardKey.KpEnter));
            if (down != keyWasDown[i])
            {
                if (down) input.KeyDown(key); else input.KeyUp(key);
                keyWasDown[i] = down;
            }
            else if (down && Raylib_cs.Raylib.IsKeyPressedRepeat(rk)) input.KeyRepeat(key);
        }
    }

    private static void PollText(InputState input)
    {
        int cp;
        Span<char> pair = stackalloc char[2];
        while ((cp = Raylib_cs.Raylib.GetCharPressed()) != 0)
        {
            if (cp <= 0xFFFF) input.TypeChar((char)cp);
            else
            {
                if (new System.Text.Rune(cp).TryEncodeToUtf16(pair, out int n)) input.TypeText(pair[..n]);
            }
        }
        bool ctrl = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((ctrl && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Insert)))
        {
            string? clip = Raylib_cs.Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) input.PasteText(clip);
        }
    }

    private static void PollPointer(InputState input, int h)
    {
        var m = Raylib_cs.Raylib.GetMousePosition();
        var pos = new Vector2(m.X, h - m.Y);
        bool left = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        if (left && !leftWasDown) input.PointerDown(pos);
        else if (!left && leftWasDown) input.PointerUp(pos);
        else input.PointerMove(pos);
        leftWasDown = left;

        bool right = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        if (right != rightWasDown) { if (right) input.MouseButtonDown(PointerButton.Right); else input.MouseButtonUp(PointerButton.Right); }
        rightWasDown = right;
        bool middle = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
        if (middle != middleWasDown) { if (middle) input.MouseButtonDown(PointerButton.Middle); else input.MouseButtonUp(PointerButton.Middle); }
        middleWasDown = middle;

        float wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.Wheel(wheel);
    }

    private static void PollTouches(InputState input, int h)
    {
        // The first touch arrives as the mouse; further fingers are pointers 1 and up.
        int count = Math.Min(Raylib_cs.Raylib.GetTouchPointCount(), InputState.MaxPointers);
        for (int i = 1; i < InputState.MaxPointers; i++)
        {
            bool down = i < count;
            if (down)
            {
                var t = Raylib_cs.Raylib.GetTouchPosition(i);
                var pos = new Vector2(t.X, h - t.Y);
                if (!touchWasDown[i]) input.PointerDown(pos, i); else input.PointerMove(pos, i);
            }
            else if (touchWasDown[i]) input.PointerUp(input.GetPointerPosition(i), i);
            touchWasDown[i] = down;
        }
    }

    private static void PollGamepad(InputState input)
    {
        if (!Raylib_cs.Raylib.IsGamepadAvailable(0))
        {
            input.SetLeftStick(Vector2.Zero);
            for (int i = 0; i < padMap.Length; i++)
                if (padWasDown[i]) { input.GamepadButtonUp(padMap[i].button); padWasDown[i] = false; }
            return;
        }
        var stick = new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
                                -Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        if (stick.Length() < StickDeadZone) stick = Vector2.Zero;
        input.SetLeftStick(stick);
        for (int i = 0; i < padMap.Length; i++)
        {
            bool down = Raylib_cs.Raylib.IsGamepadButtonDown(0, padMap[i].raylib);
            if (down == padWasDown[i]) continue;
            if (down) input.GamepadButtonDown(padMap[i].button); else input.GamepadButtonUp(padMap[i].button);
            padWasDown[i] = down;
        }
    }

    private static void ForgetHeld()
    {
        Array.Clear(keyWasDown);
        Array.Clear(padWasDown);
        Array.Clear(touchWasDown);
        leftWasDown = rightWasDown = middleWasDown = false;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.Add((Key.Up, KeyboardKey.Up));
        map.Add((Key.Down, KeyboardKey.Down));
        map.Add((Key.Left, KeyboardKey.Left));
        map.Add((Key.Right, KeyboardKey.Right));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.Delete, KeyboardKey.Delete));
        map.Add((Key.Home, KeyboardKey.Home));
        map.Add((Key.End, KeyboardKey.End));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.RightShift, KeyboardKey.RightShift));
        map.Add((Key.LeftControl, KeyboardKey.LeftControl));
        map.Add((Key.RightControl, KeyboardKey.RightControl));
        map.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        map.Add((Key.RightAlt, KeyboardKey.RightAlt));
        return map.ToArray();
    }
}
