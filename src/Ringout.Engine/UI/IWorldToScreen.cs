using System.Numerics;

namespace Ringout.Engine;

/// <summary>Puts a world position on the screen for world canvases (the window host's camera).</summary>
public interface IWorldToScreen
{
    /// <summary>
    /// Screen position (pixels, origin bottom-left, y up) of a world point and how many pixels one
    /// world unit spans there; false when the point is behind the camera.
    /// </summary>
    bool WorldToScreen(Vector3 world, out Vector2 screen, out float pixelsPerWorldUnit);
}
