/*
 * Gives UI tests a small world to click in. The constructor sets the screen size, builds the
 * canvas and runs one frame; tests then add boxes and buttons under it. World and Input both come
 * from Host, so helpers and tests act on the same state, and the pointer helpers set the input
 * before stepping so that the frame sees it.
 */
using System.Numerics;

namespace Ringout.Engine.Tests.UI;

/// <summary>A headless world with one screen canvas, and pointer helpers that step a frame per action.</summary>
internal sealed class UiFixture
{
    public readonly HeadlessHost Host = new();
    public World World => Host.World;
    public InputState Input => World.Input;
    public readonly SceneObject CanvasObject;
    public readonly Canvas Canvas;

    public UiFixture(int width = 1920, int height = 1080, int sortOrder = 0)
    {
        Input.SetScreenSize(width, height);
        CanvasObject = World.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Canvas.SortOrder = sortOrder;
        Host.Step();
    }

    public UiSystem Ui => UiSystem.For(World);

    public Canvas AddCanvas(string name, int sortOrder)
    {
        var o = World.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static SceneObject Box(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<UiRect>().Anchor(anchor, position, size);
        return o;
    }

    public UiButton Button(string name, SceneObject parent, Vector2 center, Vector2 size, List<string>? clicks = null)
    {
        var o = Box(World, name, parent, Vector2.Zero, center, size);
        // Moves the pivot to the middle, so the position passed in means the button's centre.
        o.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f);
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        if (clicks != null) b.OnClick.Add(() => clicks.Add(name));
        return b;
    }

    public void Click(Vector2 at)
    {
        // Press and release fall in separate frames, so the UI sees both states.
        Input.PointerDown(at);
        Host.Step();
        Input.PointerUp(at);
        Host.Step();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Input.PointerDown(from);
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division: four steps give 0.25, 0.5, 0.75 and 1, so the last
            // move reaches the target before the release.
            Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        Input.PointerUp(to);
        Host.Step();
    }
}
