using System.Numerics;
using Raylib_cs;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Feeds the window's keyboard, mouse, touch and gamepads into the engine's input.
/// <see cref="ReadEvents"/> reads the window's pending events and reports what changed since the
/// last read; the engine's input queues it for the next frame. The window library keeps only the
/// latest state of each mouse button and touch between two reads, so a click that went down and up
/// between them would be lost: mouse buttons come from a callback of our own that hears each change
/// (<see cref="MouseButtonHook"/>; where it cannot be installed, from the states), key presses from
/// the window's own queue of presses, which keeps a press even when the key was let go before the
/// read, and the host reads several times a frame (after stepping, after drawing, and while it
/// waits for the next frame).
/// The mouse (and the first touch) is pointer 0; further touches are pointers 1 and up. Positions
/// are flipped to the engine's y-up screen space.
/// </summary>
public static class RaylibInput
{
    private static readonly (Key key, KeyboardKey raylib)[] keyMap = BuildKeyMap();
    private static readonly bool[] keyWasDown = new bool[keyMap.Length];
    /// <summary>The index into <see cref="keyMap"/> of each window key code; -1 for keys the game does not read.</summary>
    private static readonly int[] keyIndexOf = BuildKeyIndex();
    private static WindowKeys windowKeys;
    private static bool pastePressedV, pastePressedInsert;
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
    private static readonly bool[] padWasDown = new bool[padMap.Length * InputState.MaxPads];
    private static readonly bool[] touchWasDown = new bool[InputState.MaxPointers];
    private static bool leftWasDown, rightWasDown, middleWasDown;
    private static bool hadFocus = true;
    private static bool exitKeyCleared;

    /// <summary>Stick values below this are read as rest.</summary>
    public static float StickDeadZone { get; set; } = 0.15f;

    /// <summary>
    /// Reads the window's pending events and feeds what changed into <paramref name="input"/>.
    /// Call it at least once between frames, and as often as a frame allows: nothing read is lost.
    /// </summary>
    public static void ReadEvents(InputState input)
    {
        Raylib_cs.Raylib.PollInputEvents();
        Feed(input);
    }

    /// <summary>The window's own keys pressed since the last call (full screen, screenshot), each press once.</summary>
    public static WindowKeys TakeWindowKeys()
    {
        var keys = windowKeys;
        windowKeys = WindowKeys.None;
        return keys;
    }

    /// <summary>Feeds what the window's last event read saw.</summary>
    private static void Feed(InputState input)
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
            MouseButtonHook.Log.Clear();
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
        bool alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // Every press since the last read, in order, even of a key already let go again.
        pastePressedV = pastePressedInsert = false;
        int code;
        while ((code = Raylib_cs.Raylib.GetKeyPressed()) != 0)
        {
            if (code == (int)KeyboardKey.F11 || (alt && (code == (int)KeyboardKey.Enter || code == (int)KeyboardKey.KpEnter)))
                windowKeys |= WindowKeys.FullScreen;
            if (code == (int)KeyboardKey.F12) windowKeys |= WindowKeys.Screenshot;
            if (code == (int)KeyboardKey.V) pastePressedV = true;
            if (code == (int)KeyboardKey.Insert) pastePressedInsert = true;
            int i = (uint)code < (uint)keyIndexOf.Length ? keyIndexOf[code] : -1;
            if (i < 0) continue;
            var key = keyMap[i].key;
            // Held as far as we know, yet pressed again: it was let go and pressed between two reads.
            if (keyWasDown[i]) input.KeyUp(key);
            input.KeyDown(key);
            keyWasDown[i] = true;
        }
        // Then the keys as they are now: a released key goes up, and a press the queue had no room for goes down.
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
        if ((ctrl && pastePressedV) || (shift && pastePressedInsert))
        {
            string? clip = Raylib_cs.Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) input.PasteText(clip);
        }
    }

    private static void PollPointer(InputState input, int h)
    {
        var m = Raylib_cs.Raylib.GetMousePosition();
        var pos = new Vector2(m.X, h - m.Y);
        MouseButtonHook.TryInstall();
        if (MouseButtonHook.Installed)
        {
            // Every change the window heard, in order, however quick.
            MouseButtonHook.Log.FeedInto(input, pos);
            leftWasDown = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
            float notches = Raylib_cs.Raylib.GetMouseWheelMove();
            if (notches != 0f) input.Wheel(notches);
            return;
        }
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
        // Every pad the window library knows, each into its own slot: a couch of players has a pad each.
        for (int p = 0; p < InputState.MaxPads; p++) PollGamepad(input, p);
    }

    private static void PollGamepad(InputState input, int p)
    {
        int first = p * padMap.Length;
        if (!Raylib_cs.Raylib.IsGamepadAvailable(p))
        {
            input.SetLeftStick(p, Vector2.Zero);
            for (int i = 0; i < padMap.Length; i++)
                if (padWasDown[first + i]) { input.GamepadButtonUp(p, padMap[i].button); padWasDown[first + i] = false; }
            input.SetGamepadConnected(p, false);
            return;
        }
        input.SetGamepadConnected(p, true);
        var stick = new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX),
                                -Raylib_cs.Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY));
        if (stick.Length() < StickDeadZone) stick = Vector2.Zero;
        input.SetLeftStick(p, stick);
        for (int i = 0; i < padMap.Length; i++)
        {
            bool down = Raylib_cs.Raylib.IsGamepadButtonDown(p, padMap[i].raylib);
            if (down == padWasDown[first + i]) continue;
            if (down) input.GamepadButtonDown(p, padMap[i].button); else input.GamepadButtonUp(p, padMap[i].button);
            padWasDown[first + i] = down;
        }
    }

    private static void ForgetHeld()
    {
        // Changes heard while the window was in the background are not the game's.
        MouseButtonHook.Log.Clear();
        Array.Clear(keyWasDown);
        Array.Clear(padWasDown);
        Array.Clear(touchWasDown);
        leftWasDown = rightWasDown = middleWasDown = false;
    }

    private static int[] BuildKeyIndex()
    {
        var index = new int[512];
        Array.Fill(index, -1);
        for (int i = 0; i < keyMap.Length; i++) index[(int)keyMap[i].raylib] = i;
        index[(int)KeyboardKey.KpEnter] = index[(int)KeyboardKey.Enter];
        return index;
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

/// <summary>The window's own keys: they act on the window, not on the game.</summary>
[Flags]
public enum WindowKeys
{
    None = 0,
    /// <summary>F11 or Alt+Enter.</summary>
    FullScreen = 1,
    /// <summary>F12: a picture into the data folder's screenshots.</summary>
    Screenshot = 2,
}
