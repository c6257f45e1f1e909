using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// Keyboard, pointer, touch and gamepad state for one frame.
///
/// A feeder (the window host, or a test) reports what happened through the methods under
/// "feeding" at any time between frames: <see cref="KeyDown"/>, <see cref="PointerDown"/>,
/// <see cref="TypeText"/> and so on. At the start of the next frame the world commits them
/// (this class is the first of the world's systems): from then until the end of that frame the
/// queries under "reading" describe that frame, and finger gestures have been delivered
/// (<see cref="Gestures"/>).
///
/// Nothing fed between two frames is lost, however short: a key or button pressed and let go
/// before the next frame is both pressed and released in that frame, and pressed a second time
/// its second press is taken a frame later (<see cref="ButtonEdges"/>); the pointer's events come
/// in the order they happened (<see cref="PointerEvents"/>), so a quick tap still clicks.
///
/// Screen positions are window pixels with the origin at the bottom-left corner and y pointing
/// up, the same space the UI layout and the finger gestures use.
/// </summary>
public sealed class InputState : IWorldSystem
{
    /// <summary>Pointer ids 0 (mouse or first touch) up to this count minus one are tracked.</summary>
    public const int MaxPointers = 10;

    private const int KeyCount = (int)Key.RightAlt + 1;
    private const int PadButtonCount = (int)GamepadButton.Back + 1;
    private const int MouseButtonCount = 3;

    /// <summary>Gamepads 0 up to this count minus one are tracked; pad 0 is also the one the single-pad queries read.</summary>
    public const int MaxPads = 4;

    // Live state, changed by the feeder as events arrive; the buttons' edges queue up in order.
    private readonly ButtonEdges keys = new(KeyCount);
    private readonly bool[] keyPendingRepeated = new bool[KeyCount];
    private readonly ButtonEdges pad = new(PadButtonCount);
    // Every pad's buttons; entry 0 is the pad above. Connection as the feeder last reported it.
    private readonly ButtonEdges[] pads = new ButtonEdges[MaxPads];
    private readonly Vector2[] padStickLive = new Vector2[MaxPads];
    private readonly Vector2[] padStick = new Vector2[MaxPads];
    private readonly bool[] padConnectedLive = new bool[MaxPads];
    private readonly bool[] padConnected = new bool[MaxPads];
    private readonly ButtonEdges mouse = new(MouseButtonCount);
    private readonly Vector2[] pointerLive = new Vector2[MaxPointers];
    private readonly bool[] pointerLiveDown = new bool[MaxPointers];
    private PointerEvent[] pendingPointer = new PointerEvent[32];
    private int pendingPointerCount;
    private char[] pendingText = new char[32];
    private int pendingTextCount;
    private char[] pendingPaste = new char[64];
    private int pendingPasteCount;
    private float pendingWheel;
    private Vector2 stickLive;

    // This frame's state, committed at the start of the frame.
    private readonly bool[] keyRepeated = new bool[KeyCount];
    private readonly Vector2[] pointerPosition = new Vector2[MaxPointers];
    private readonly bool[] pointerDown = new bool[MaxPointers];
    private PointerEvent[] framePointer = new PointerEvent[32];
    private int framePointerCount;
    private char[] frameText = new char[32];
    private int frameTextCount;
    private char[] framePaste = new char[64];
    private int framePasteCount;
    private bool keysConsumed;

    public InputState()
    {
        Gestures = new Gestures();
        pads[0] = pad;
        for (int i = 1; i < MaxPads; i++) pads[i] = new ButtonEdges(PadButtonCount);
        ScreenWidth = 1280;
        ScreenHeight = 720;
    }

    /// <summary>The finger gesture recognizer fed from this state at the start of every frame.</summary>
    public Gestures Gestures { get; }

    // ================================================================== feeding

    /// <summary>The window's drawable size in pixels (the host reports it every frame).</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// Grows with every key, character, press, move, wheel turn, stick change and pad button
    /// handed in: a host sees from it that someone is at the controls.
    /// </summary>
    public long Activity { get; private set; }

    public void KeyDown(Key key)
    {
        Activity++;
        int k = (int)key;
        if ((uint)k >= KeyCount || key == Key.None) return;
        keys.Press(k);
    }

    public void KeyUp(Key key)
    {
        Activity++;
        int k = (int)key;
        if ((uint)k >= KeyCount || key == Key.None) return;
        keys.Release(k);
    }

    /// <summary>The system's key repeat while a key is held (text editing keys act on it).</summary>
    public void KeyRepeat(Key key)
    {
        Activity++;
        int k = (int)key;
        if ((uint)k >= KeyCount || key == Key.None) return;
        keyPendingRepeated[k] = true;
    }

    /// <summary>Characters typed since the last frame (already shifted, in the keyboard's layout).</summary>
    public void TypeText(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++) TypeChar(text[i]);
    }

    public void TypeChar(char c)
    {
        Activity++;
        if (char.IsControl(c)) return; // Enter, Backspace and Tab arrive as keys
        Append(ref pendingText, ref pendingTextCount, c);
    }

    /// <summary>Text pasted from the clipboard into whatever has the keyboard focus.</summary>
    public void PasteText(ReadOnlySpan<char> text)
    {
        Activity++;
        for (int i = 0; i < text.Length; i++) Append(ref pendingPaste, ref pendingPasteCount, text[i]);
    }

    /// <summary>The primary pointer (left mouse button, or a touch) went down at a screen position.</summary>
    public void PointerDown(Vector2 position, int pointer = 0)
    {
        Activity++;
        if ((uint)pointer >= MaxPointers) return;
        pointerLive[pointer] = position;
        if (pointerLiveDown[pointer]) return;
        pointerLiveDown[pointer] = true;
        if (pointer == 0) mouse.Press((int)PointerButton.Left);
        Enqueue(PointerEventKind.Down, pointer, position);
    }

    /// <summary>A pointer moved (held or hovering).</summary>
    public void PointerMove(Vector2 position, int pointer = 0)
    {
        if ((uint)pointer >= MaxPointers) return;
        if (pointerLive[pointer] == position) return;
        Activity++;
        pointerLive[pointer] = position;
        Enqueue(PointerEventKind.Move, pointer, position);
    }

    public void PointerUp(Vector2 position, int pointer = 0)
    {
        Activity++;
        if ((uint)pointer >= MaxPointers) return;
        if (pointerLive[pointer] != position)
        {
            pointerLive[pointer] = position;
            Enqueue(PointerEventKind.Move, pointer, position);
        }
        if (!pointerLiveDown[pointer]) return;
        pointerLiveDown[pointer] = false;
        if (pointer == 0) mouse.Release((int)PointerButton.Left);
        Enqueue(PointerEventKind.Up, pointer, position);
    }

    /// <summary>Right or middle mouse button (the left one is the primary pointer).</summary>
    public void MouseButtonDown(PointerButton button)
    {
        Activity++;
        int b = (int)button;
        if (b <= 0 || b >= MouseButtonCount) return;
        mouse.Press(b);
    }

    public void MouseButtonUp(PointerButton button)
    {
        Activity++;
        int b = (int)button;
        if (b <= 0 || b >= MouseButtonCount) return;
        mouse.Release(b);
    }

    /// <summary>Wheel notches since the last frame; positive rolls away from the player (scroll up).</summary>
    public void Wheel(float notches)
    {
        Activity++;
        if (float.IsFinite(notches)) pendingWheel += notches;
    }

    /// <summary>The left stick, each axis -1..1, y up.</summary>
    public void SetLeftStick(Vector2 stick) => SetLeftStick(0, stick);

    public void GamepadButtonDown(GamepadButton button) => GamepadButtonDown(0, button);

    public void GamepadButtonUp(GamepadButton button) => GamepadButtonUp(0, button);

    /// <summary>The left stick of pad <paramref name="padIndex"/>, each axis -1..1, y up.</summary>
    public void SetLeftStick(int padIndex, Vector2 stick)
    {
        if ((uint)padIndex >= MaxPads) return;
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) stick = Vector2.Zero;
        stick = Vector2.Clamp(stick, new Vector2(-1f), new Vector2(1f));
        if (stick != padStickLive[padIndex]) Activity++;
        padStickLive[padIndex] = stick;
        if (padIndex == 0) stickLive = stick;
    }

    public void GamepadButtonDown(int padIndex, GamepadButton button)
    {
        Activity++;
        int b = (int)button;
        if ((uint)b >= PadButtonCount || (uint)padIndex >= MaxPads) return;
        // A pad that presses a button is there, whether or not its arrival was reported.
        padConnectedLive[padIndex] = true;
        pads[padIndex].Press(b);
    }

    public void GamepadButtonUp(int padIndex, GamepadButton button)
    {
        Activity++;
        int b = (int)button;
        if ((uint)b >= PadButtonCount || (uint)padIndex >= MaxPads) return;
        pads[padIndex].Release(b);
    }

    /// <summary>Pad <paramref name="padIndex"/> came or went; a pad that goes lets go of every button and its stick.</summary>
    public void SetGamepadConnected(int padIndex, bool connected)
    {
        if ((uint)padIndex >= MaxPads || padConnectedLive[padIndex] == connected) return;
        Activity++;
        padConnectedLive[padIndex] = connected;
        if (connected) return;
        for (int b = 0; b < PadButtonCount; b++) GamepadButtonUp(padIndex, (GamepadButton)b);
        SetLeftStick(padIndex, Vector2.Zero);
    }

    /// <summary>The window lost focus: every held key and button is let go, fingers are lifted.</summary>
    public void ReleaseAll()
    {
        for (int k = 1; k < KeyCount; k++) KeyUp((Key)k);
        for (int p = 0; p < MaxPads; p++)
        {
            for (int b = 0; b < PadButtonCount; b++) GamepadButtonUp(p, (GamepadButton)b);
            padStickLive[p] = Vector2.Zero;
        }
        MouseButtonUp(PointerButton.Right);
        MouseButtonUp(PointerButton.Middle);
        for (int p = 0; p < MaxPointers; p++)
            if (pointerLiveDown[p]) PointerUp(pointerLive[p], p);
        stickLive = Vector2.Zero;
    }

    // ================================================================== reading

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);

    /// <summary>Held during this frame.</summary>
    public bool IsKeyDown(Key key) => !keysConsumed && Valid(key) && keys.Down((int)key);

    /// <summary>Went down in this frame.</summary>
    public bool WasKeyPressed(Key key) => !keysConsumed && Valid(key) && keys.Pressed((int)key);

    /// <summary>Went up in this frame.</summary>
    public bool WasKeyReleased(Key key) => !keysConsumed && Valid(key) && keys.Released((int)key);

    /// <summary>Went down or repeated in this frame (for keys that act again while held).</summary>
    public bool WasKeyPressedOrRepeated(Key key) => !keysConsumed && Valid(key) && (keys.Pressed((int)key) || keyRepeated[(int)key]);

    /// <summary>The back key (Escape) went down in this frame.</summary>
    public bool BackPressed => WasKeyPressed(Key.Escape);

    public bool Shift => IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift);
    public bool Control => IsKeyDown(Key.LeftControl) || IsKeyDown(Key.RightControl);
    public bool Alt => IsKeyDown(Key.LeftAlt) || IsKeyDown(Key.RightAlt);

    /// <summary>
    /// True while a text field holds the keyboard: the key queries above then report nothing,
    /// so typing a name does not steer or press the back key.
    /// </summary>
    public bool KeysConsumed => keysConsumed;

    /// <summary>Characters typed in this frame.</summary>
    public ReadOnlySpan<char> TypedText => frameText.AsSpan(0, frameTextCount);

    /// <summary>Text pasted in this frame.</summary>
    public ReadOnlySpan<char> PastedText => framePaste.AsSpan(0, framePasteCount);

    /// <summary>Where the primary pointer is (the mouse, or the first touch).</summary>
    public Vector2 PointerPosition => pointerPosition[0];

    public Vector2 GetPointerPosition(int pointer) => (uint)pointer < MaxPointers ? pointerPosition[pointer] : default;

    public bool IsPointerDown(int pointer = 0) => (uint)pointer < MaxPointers && pointerDown[pointer];

    public bool IsButtonDown(PointerButton button) => (uint)button < MouseButtonCount && mouse.Down((int)button);
    public bool WasButtonPressed(PointerButton button) => (uint)button < MouseButtonCount && mouse.Pressed((int)button);
    public bool WasButtonReleased(PointerButton button) => (uint)button < MouseButtonCount && mouse.Released((int)button);

    /// <summary>Wheel notches in this frame; positive scrolls up.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>The pointer events of this frame in the order they happened.</summary>
    public ReadOnlySpan<PointerEvent> PointerEvents => framePointer.AsSpan(0, framePointerCount);

    public Vector2 LeftStick { get; private set; }
    public bool IsGamepadButtonDown(GamepadButton b) => (uint)b < PadButtonCount && pad.Down((int)b);
    public bool WasGamepadButtonPressed(GamepadButton b) => (uint)b < PadButtonCount && pad.Pressed((int)b);
    public bool WasGamepadButtonReleased(GamepadButton b) => (uint)b < PadButtonCount && pad.Released((int)b);

    /// <summary>Whether pad <paramref name="padIndex"/> is connected this frame.</summary>
    public bool IsGamepadConnected(int padIndex) => (uint)padIndex < MaxPads && padConnected[padIndex];
    public Vector2 LeftStickOf(int padIndex) => (uint)padIndex < MaxPads ? padStick[padIndex] : default;
    public bool IsGamepadButtonDown(int padIndex, GamepadButton b) =>
        (uint)padIndex < MaxPads && (uint)b < PadButtonCount && pads[padIndex].Down((int)b);
    public bool WasGamepadButtonPressed(int padIndex, GamepadButton b) =>
        (uint)padIndex < MaxPads && (uint)b < PadButtonCount && pads[padIndex].Pressed((int)b);

    // ================================================================== the frame

    /// <summary>Makes the key queries report nothing for the rest of this frame (a focused text field).</summary>
    public void ConsumeKeys() => keysConsumed = true;

    /// <summary>Raw key edges for the focused text field, which reads keys after consuming them.</summary>
    internal bool RawPressedOrRepeated(Key key) => keys.Pressed((int)key) || keyRepeated[(int)key];
    internal bool RawDown(Key key) => keys.Down((int)key);

    void IWorldSystem.BeforeFrame(World world)
    {
        Commit();
        Gestures.Process(world, this);
    }

    /// <summary>Turns what was fed since the last frame into this frame's state.</summary>
    internal void Commit()
    {
        keysConsumed = false;
        keys.Commit();
        Array.Copy(keyPendingRepeated, keyRepeated, KeyCount);
        Array.Clear(keyPendingRepeated);
        for (int p = 0; p < MaxPads; p++) pads[p].Commit();
        Array.Copy(padStickLive, padStick, MaxPads);
        Array.Copy(padConnectedLive, padConnected, MaxPads);
        mouse.Commit();
        Array.Copy(pointerLive, pointerPosition, MaxPointers);
        Array.Copy(pointerLiveDown, pointerDown, MaxPointers);
        Swap(ref pendingPointer, ref framePointer);
        framePointerCount = pendingPointerCount; pendingPointerCount = 0;
        Swap(ref pendingText, ref frameText);
        frameTextCount = pendingTextCount; pendingTextCount = 0;
        Swap(ref pendingPaste, ref framePaste);
        framePasteCount = pendingPasteCount; pendingPasteCount = 0;
        WheelDelta = pendingWheel; pendingWheel = 0;
        LeftStick = stickLive;
    }

    private static void Swap<T>(ref T a, ref T b) { var t = a; a = b; b = t; }

    private static bool Valid(Key key) => (uint)key < KeyCount;

    private void Enqueue(PointerEventKind kind, int pointer, Vector2 position)
    {
        if (pendingPointerCount == pendingPointer.Length) Array.Resize(ref pendingPointer, pendingPointer.Length * 2);
        pendingPointer[pendingPointerCount++] = new PointerEvent(kind, pointer, position);
    }

    private static void Append(ref char[] buffer, ref int count, char c)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = c;
    }
}

public enum PointerEventKind : byte { Down, Move, Up }

/// <summary>One pointer event of a frame: which pointer, what happened, where (screen pixels, y up).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, int Pointer, Vector2 Position);
