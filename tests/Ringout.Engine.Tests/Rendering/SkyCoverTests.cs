using System.Numerics;
using Ringout.Engine.Raylib;

namespace Ringout.Engine.Tests.Rendering;

/// <summary>
/// The window leaves the sky out when a water covers the whole picture. Each case is checked
/// against rays through a grid of points across the picture: the sky is left out only where
/// every one of them meets the water's lowest trough inside its sheet and before the far plane.
/// </summary>
public class SkyCoverTests
{
    private const int Width = 1280, Height = 720;

    public static TheoryData<string, Vector3, Vector3, float, float, bool> Cases => new()
    {
        // name, camera, looking at, water size, far clip, sky left out
        { "looking down on the arena", new Vector3(0f, 12f, -14f), Vector3.Zero, 400f, 600f, true },
        { "straight down", new Vector3(3f, 10f, 2f), new Vector3(3f, 0f, 2.01f), 400f, 600f, true },
        { "looking at the horizon", new Vector3(0f, 6f, -14f), new Vector3(0f, 6f, 100f), 400f, 600f, false },
        { "a little above the horizon's line", new Vector3(0f, 12f, -14f), new Vector3(0f, 0f, 40f), 400f, 600f, false },
        { "a small water seen past its edge", new Vector3(0f, 12f, -14f), Vector3.Zero, 30f, 600f, false },
        { "the far plane before the water", new Vector3(0f, 12f, -14f), Vector3.Zero, 400f, 15f, false },
        { "under the water", new Vector3(0f, -3f, -14f), new Vector3(0f, -10f, 0f), 400f, 600f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_sky_is_left_out_only_where_the_water_fills_every_pixel(string name, Vector3 eye, Vector3 target, float size, float far, bool expected)
    {
        var world = new World();
        var water = world.CreateObject("Water", new Vector3(0f, 0f, 0f)).AddComponent<Water>();
        water.Size = size;
        var cam = world.CreateObject("Camera", eye).AddComponent<Camera>();
        cam.FarClip = far;
        cam.Transform.LookAt(target);

        bool leftOut = SceneRenderer.WaterFillsView(world.Drawn.Waters, cam.ViewMatrix * cam.ProjectionMatrix((float)Width / Height));

        Assert.True(expected == leftOut, $"{name}: the sky {(leftOut ? "left out" : "drawn")}");
        Assert.True(expected == EveryRayMeetsTheWater(cam, water), $"{name}: the rays disagree with the case");
    }

    [Fact]
    public void Without_water_the_sky_is_drawn()
    {
        var world = new World();
        var cam = world.CreateObject("Camera", new Vector3(0f, 12f, -14f)).AddComponent<Camera>();
        cam.Transform.LookAt(Vector3.Zero);
        Assert.False(SceneRenderer.WaterFillsView(world.Drawn.Waters, cam.ViewMatrix * cam.ProjectionMatrix(16f / 9f)));
    }

    /// <summary>Rays through 33 × 19 points from edge to edge of the picture, each meeting the trough inside the sheet's inner edge and before the far plane.</summary>
    private static bool EveryRayMeetsTheWater(Camera cam, Water water)
    {
        float low = water.Transform.Position.Y - MathF.Abs(water.WaveHeight);
        // The sheet's edge, as drawn, is a polygon of at least 24 sides inside this circle.
        float reach = water.Size * 0.5f * MathF.Cos(MathF.PI / 24f);
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
        for (int i = 0; i <= 32; i++)
            for (int j = 0; j <= 18; j++)
            {
                cam.ScreenPointToRay(new Vector2(Width * i / 32f, Height * j / 18f), Width, Height, out var origin, out var direction);
                if (origin.Y <= water.Transform.Position.Y + MathF.Abs(water.WaveHeight) || direction.Y >= 0f) return false;
                var hit = origin + direction * ((low - origin.Y) / direction.Y);
                if (new Vector2(hit.X, hit.Z).Length() > reach) return false;
                if (Vector3.Dot(hit - cam.Transform.Position, forward) > cam.FarClip) return false;
            }
        return true;
    }
}
