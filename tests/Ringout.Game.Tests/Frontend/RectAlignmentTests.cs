using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Frontend;

public class RectAlignmentTests
{
    [Theory]
    [InlineData(-10f, -90f)]   // 10 below the top: moved so its middle is 40 + 50 below the anchor
    [InlineData(-200f, -200f)] // already lower: left where it is
    [InlineData(30f, -90f)]    // above the anchor: moved down too
    public void An_element_too_near_the_top_moves_down_to_the_offset_and_keeps_its_x(float y, float expected)
    {
        var host = new HeadlessHost();
        using var running = host.World.Enter();
        var canvas = host.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var element = host.World.CreateObject("Element", canvas);
        // Anchored and pivoted at its middle, as a list under a title strip is.
        var rect = element.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Position = new Vector2(25f, y);
        rect.Size = new Vector2(300f, 100f);
        var alignment = element.AddComponent(new RectAlignment { additionalOffset = 40f });
        host.Step();
        Assert.Equal(-40f, alignment.TopOffset);
        Assert.Equal(new Vector2(25f, expected), rect.Position);
    }
}
