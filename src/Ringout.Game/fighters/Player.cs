using System.Numerics;
using Ringout.Engine;

/// <summary>
/// Drag steering of the player's fighter: a finger anywhere on the screen sets a control point;
/// dragging away from it points the target heading from the control point to the finger, and the
/// control point trails the finger at 100 pixels. Screen x is world x, screen up is world +z.
/// </summary>
public class Player : Character, IFingerListener
{
    /// <summary>The drag's control point, in screen pixels.</summary>
    public Vector2 ctlPos;

    /// <summary>How far the control point trails behind the finger.</summary>
    public const float TrailDistance = 100f;

    /// <summary>Whether a drag steers this fighter: always in a match for one; only the mouse player's when several play.</summary>
    public bool dragSteers = true;

    public void OnFingerDown(in FingerEvent e) => ctlPos = e.Position;

    public void OnDrag(in FingerEvent gesture)
    {
        if (!dragSteers || gesture.Delta.Length() <= 1f) return;
        var o = gesture.Position - ctlPos;
        float length = o.Length();
        // A finger exactly on the control point gives the zero heading, read by the steering as angle 0.
        targetDirection = length > 0f ? o / length : Vector2.Zero;
        if (length > TrailDistance) ctlPos = gesture.Position - targetDirection * TrailDistance;
    }

    public void OnFingerUp(in FingerEvent e)
    {
        // The fighter keeps its last heading and runs on.
    }
}
