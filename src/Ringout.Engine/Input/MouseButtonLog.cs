using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// Every mouse button change the window system reported, in order, with where the pointer was,
/// kept until the host feeds them into the input. A window library that only keeps each button's
/// latest state between two reads loses a click that went down and up between them; a host that
/// can hear each change as it happens records it here instead, and nothing is lost.
/// Fixed room, nothing allocated: if a host stops feeding, the oldest changes make way.
/// </summary>
public sealed class MouseButtonLog
{
    private readonly (PointerButton button, bool down, Vector2 position)[] ring;
    private int start, count;

    public MouseButtonLog(int capacity = 256) => ring = new (PointerButton, bool, Vector2)[Math.Max(4, capacity)];

    /// <summary>Changes waiting to be fed.</summary>
    public int Count => count;

    /// <summary>A button went down or up at this position (screen pixels, y up).</summary>
    public void Record(PointerButton button, bool down, Vector2 position)
    {
        if (count == ring.Length) { start = (start + 1) % ring.Length; count--; }
        ring[(start + count) % ring.Length] = (button, down, position);
        count++;
    }

    /// <summary>
    /// Feeds the changes in order into the input (the left button is the primary pointer, moved to
    /// where it went down or up), then the pointer to where it is now.
    /// </summary>
    public void FeedInto(InputState input, Vector2 pointerNow)
    {
        for (; count > 0; count--, start = (start + 1) % ring.Length)
        {
            var (button, down, at) = ring[start];
            if (button == PointerButton.Left)
            {
                if (down) input.PointerDown(at); else input.PointerUp(at);
            }
            else if (down) input.MouseButtonDown(button);
            else input.MouseButtonUp(button);
        }
        start = 0;
        input.PointerMove(pointerNow);
    }

    public void Clear() => start = count = 0;
}
