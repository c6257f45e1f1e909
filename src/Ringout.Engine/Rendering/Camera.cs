using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// A view into the world. It looks along its object's forward (+Z) with its object's up (+Y);
/// the window draws through the main camera (<see cref="Main"/>). The matrices here are in the
/// engine's own axes (forward +Z, right +X, up +Y) and are what the window and the world-canvas
/// projection use, so a point lands on the same pixel headless and on screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 600f;
    /// <summary>Fills the picture where nothing is drawn (behind the sky, or when there is no sky).</summary>
    public Color ClearColor = new(0.55f, 0.75f, 0.92f);
    /// <summary>Marks the camera the window draws through; the first enabled main camera wins.</summary>
    public bool IsMain = true;

    /// <summary>The camera the window draws through: the first enabled one marked main, else the first enabled one.</summary>
    public static Camera? Main(World world) => world.Drawn.MainCamera;

    /// <summary>World to camera space (camera at the origin looking along +Z, up +Y).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var rot = Matrix4x4.CreateFromQuaternion(t.Rotation);
            var pos = t.Position;
            Matrix4x4.Invert(rot * Matrix4x4.CreateTranslation(pos), out var view);
            return view;
        }
    }

    /// <summary>
    /// Camera space to clip space for a picture of this width over height: x right, y up,
    /// depth −1 at the near plane to +1 at the far plane, w = camera-space z.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (!(aspect > 0f)) aspect = 1f;
        float near = MathF.Max(1e-4f, NearClip);
        float far = MathF.Max(near * 1.001f, FarClip);
        float f = 1f / DrawMath.Tan(Math.Clamp(FieldOfView, 1f, 179f) * Rotations.Deg2Rad * 0.5f);
        // Row-vector form: clip = (x, y, z, 1) * P.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>
    /// Where a world point appears in a picture of the given size: pixels from the bottom-left
    /// corner, y up, and how many pixels one world unit spans at that depth. False when the point
    /// is behind the camera or before its near plane.
    /// </summary>
    public bool WorldToScreen(Vector3 world, int width, int height, out Vector2 screen, out float pixelsPerUnit)
    {
        screen = default;
        pixelsPerUnit = 0f;
        if (width <= 0 || height <= 0) return false;
        var cam = Vector3.Transform(world, ViewMatrix);
        if (cam.Z < MathF.Max(1e-4f, NearClip)) return false;
        float f = 1f / DrawMath.Tan(Math.Clamp(FieldOfView, 1f, 179f) * Rotations.Deg2Rad * 0.5f);
        float aspect = (float)width / height;
        float ndcX = cam.X * f / aspect / cam.Z;
        float ndcY = cam.Y * f / cam.Z;
        screen = new Vector2((ndcX * 0.5f + 0.5f) * width, (ndcY * 0.5f + 0.5f) * height);
        pixelsPerUnit = f / cam.Z * height * 0.5f;
        return true;
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left, y up).</summary>
    public void ScreenPointToRay(Vector2 screen, int width, int height, out Vector3 origin, out Vector3 direction)
    {
        float f = 1f / DrawMath.Tan(Math.Clamp(FieldOfView, 1f, 179f) * Rotations.Deg2Rad * 0.5f);
        float aspect = height > 0 ? (float)width / height : 1f;
        float ndcX = width > 0 ? screen.X / width * 2f - 1f : 0f;
        float ndcY = height > 0 ? screen.Y / height * 2f - 1f : 0f;
        var local = Vector3.Normalize(new Vector3(ndcX * aspect / f, ndcY / f, 1f));
        origin = Transform.Position;
        direction = Vector3.Transform(local, Transform.Rotation);
    }
}

/// <summary>
/// Places world canvases and labels through a world's main camera for a screen of a given size.
/// The window host sets the size every frame; tests set it once.
/// </summary>
public sealed class CameraProjector(World world) : IWorldToScreen
{
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public bool WorldToScreen(Vector3 point, out Vector2 screen, out float pixelsPerWorldUnit)
    {
        var cam = Camera.Main(world);
        if (cam == null) { screen = default; pixelsPerWorldUnit = 0f; return false; }
        return cam.WorldToScreen(point, ScreenWidth, ScreenHeight, out screen, out pixelsPerWorldUnit);
    }
}
