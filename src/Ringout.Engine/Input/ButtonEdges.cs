namespace Ringout.Engine;

/// <summary>
/// The presses and releases of one set of buttons (the keys, the gamepad's buttons, the mouse's
/// buttons) in the order they arrive between frames, taken into frames so that none is lost: a
/// button pressed and let go before the next frame is pressed and released in that frame; pressed
/// a second time before the frame after, the second press (and what follows it) waits one frame
/// more, so every press is a frame of its own.
/// </summary>
internal sealed class ButtonEdges
{
    private readonly bool[] live;
    private readonly bool[] down;
    private readonly bool[] pressed;
    private readonly bool[] released;
    private readonly bool[] heldBack;
    private (int button, bool down)[] queue = new (int, bool)[16];
    private int queued;

    public ButtonEdges(int count)
    {
        live = new bool[count];
        down = new bool[count];
        pressed = new bool[count];
        released = new bool[count];
        heldBack = new bool[count];
    }

    public int Count => live.Length;

    /// <summary>Held as of the last report (whatever the frames have taken so far).</summary>
    public bool IsLive(int button) => live[button];

    /// <summary>The feeder saw the button go down; nothing when it was already down.</summary>
    public void Press(int button)
    {
        if (live[button]) return;
        live[button] = true;
        Enqueue(button, true);
    }

    /// <summary>The feeder saw the button come up; nothing when it was not down.</summary>
    public void Release(int button)
    {
        if (!live[button]) return;
        live[button] = false;
        Enqueue(button, false);
    }

    /// <summary>Takes this frame's edges from the queue; a second press of a button in one frame, and all after it, stay for the next.</summary>
    public void Commit()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(heldBack);
        int kept = 0;
        for (int i = 0; i < queued; i++)
        {
            var (b, isDown) = queue[i];
            if (heldBack[b] || (isDown && pressed[b]))
            {
                heldBack[b] = true;
                queue[kept++] = queue[i];
                continue;
            }
            if (isDown) { pressed[b] = true; down[b] = true; }
            else { released[b] = true; down[b] = false; }
        }
        queued = kept;
    }

    public bool Down(int button) => down[button];
    public bool Pressed(int button) => pressed[button];
    public bool Released(int button) => released[button];

    private void Enqueue(int button, bool isDown)
    {
        if (queued == queue.Length) Array.Resize(ref queue, queue.Length * 2);
        queue[queued++] = (button, isDown);
    }
}
