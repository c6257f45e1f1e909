using System.Numerics;
using Ringout.Engine.Raylib;

namespace Ringout.Engine.Tests.Rendering;

/// <summary>A test that opens a real window: it runs only where a display is there, and says so otherwise.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (RaylibHost.DisplayProblem(Environment.GetEnvironmentVariable) is { } problem)
            Skip = $"needs a window: {problem}";
    }
}

/// <summary>
/// The window's own drawn frames, on a scene with one of every drawn thing and a canvas: they
/// search nothing in the world (the draw lists hold what they draw) and lay the UI out at most
/// once a frame, and not at all while nothing in the UI changes.
/// </summary>
public class WindowFrameTests
{
    [WindowFact]
    public void Drawn_frames_search_nothing_and_lay_out_at_most_once()
    {
        var world = new World();
        var camera = world.CreateObject("Camera", new Vector3(0f, 4f, -8f));
        camera.AddComponent<Camera>();
        camera.Transform.LookAt(Vector3.Zero);
        world.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = Rotations.Euler(50f, 30f, 0f);
        world.CreateObject("Sky").AddComponent<Sky>();
        world.CreateObject("Water", new Vector3(0f, -1f, 0f)).AddComponent<Water>();
        for (int i = 0; i < 6; i++)
        {
            var body = world.CreateObject("Body" + i, new Vector3(i - 2.5f, 0.5f, 0f));
            body.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Capsule(0.4f, 1.6f);
            body.AddComponent<BlobShadow>();
            body.AddComponent(new WorldLabel { Text = "body " + i });
        }
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var text = world.CreateObject("Text", canvas);
        text.AddComponent<UiRect>().Anchor(new Vector2(0.5f), Vector2.Zero, new Vector2(600f, 100f));
        text.AddComponent<UiText>().Text = "still";

        var host = new RaylibHost(world, new HostOptions { Title = "drawn frames", Environment = Environment.GetEnvironmentVariable })
        {
            Width = 320, Height = 180, VSync = false, DeviceInput = false, FixedFrameTime = 1f / 60f, QuitAfterFrames = 40,
        };
        var passesPerFrame = new List<long>();
        long lastPasses = 0;
        host.AfterDraw = h =>
        {
            var ui = UiSystem.For(h.World);
            passesPerFrame.Add(ui.LayoutPasses - lastPasses);
            lastPasses = ui.LayoutPasses;
            // Something moves in the 3D scene every frame; the UI only at frame 20.
            h.World.Objects[4].Transform.LocalPosition += new Vector3(0.01f, 0f, 0f);
            if (h.Frame == 20) text.GetComponent<UiRect>()!.Size = new Vector2(640f, 100f);
        };
        host.Run();

        Assert.True(host.FramesDrawn >= 30, $"{host.FramesDrawn} frames drawn");
        Assert.Equal(0, host.SearchesWhileDrawing);
        Assert.True(passesPerFrame.All(p => p <= 1), $"layout passes per frame: {string.Join(" ", passesPerFrame)}");
        // After the first frames the UI is still but for the one change: one layout for it, none for the rest.
        Assert.Equal(1, passesPerFrame.Skip(5).Sum());
    }
}
