using System.Numerics;
using Raylib_cs;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Places world canvases (a label over a moving object) with the camera the 3D view is drawn with.
/// The host sets it once (<c>UiSystem.For(world).Projector = projector</c>) and calls
/// <see cref="Update"/> each frame with the camera and the window size.
/// </summary>
public sealed class UiCameraProjector : IWorldToScreen
{
    private Camera3D camera;
    private float width = 1, height = 1;

    /// <summary>Points nearer than this in front of the camera are not shown.</summary>
    public float NearDistance { get; set; } = 0.05f;

    public void Update(Camera3D camera, int screenWidth, int screenHeight)
    {
        this.camera = camera;
        width = Math.Max(1, screenWidth);
        height = Math.Max(1, screenHeight);
    }

    public bool WorldToScreen(Vector3 world, out Vector2 screen, out float pixelsPerWorldUnit)
    {
        screen = default;
        pixelsPerWorldUnit = 0;
        var forward = camera.Target - camera.Position;
        if (forward.LengthSquared() < 1e-12f) return false;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(forward, camera.Up);
        if (right.LengthSquared() < 1e-12f) return false;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(right, forward);
        var d = world - camera.Position;
        float z = Vector3.Dot(d, forward);
        float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
        if (camera.Projection == CameraProjection.Orthographic)
        {
            float scale = height / MathF.Max(camera.FovY, 1e-6f);
            screen = new Vector2(width * 0.5f + x * scale, height * 0.5f + y * scale);
            pixelsPerWorldUnit = scale;
            return true;
        }
        if (z <= NearDistance) return false;
        float focal = height * 0.5f / MathF.Tan(camera.FovY * 0.5f * MathF.PI / 180f);
        screen = new Vector2(width * 0.5f + x * focal / z, height * 0.5f + y * focal / z);
        pixelsPerWorldUnit = focal / z;
        return true;
    }
}
