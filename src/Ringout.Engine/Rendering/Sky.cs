namespace Ringout.Engine;

/// <summary>
/// The sky: a vertical gradient behind everything (bottom, horizon, top), multiplied by
/// <see cref="Tint"/> so a scene's theme can darken or colour it. The sky also fills the shadows:
/// <see cref="AmbientColor"/> lights every surface from all sides, and distant surfaces fade
/// into the tinted horizon colour (fog) so the water meets the sky softly.
/// </summary>
public sealed class Sky : Component
{
    public Color TopColor = Color.ParseHtml("#4A90D9");
    public Color HorizonColor = Color.ParseHtml("#CDE8F6");
    public Color BottomColor = Color.ParseHtml("#9CCBE8");
    /// <summary>Multiplies the whole gradient (and the fog); white leaves it as it is.</summary>
    public Color Tint = Color.White;

    /// <summary>Light that reaches every surface whatever its facing.</summary>
    public Color AmbientColor = new(0.55f, 0.62f, 0.72f);
    public float AmbientIntensity = 1f;

    /// <summary>Distances from the camera where the fog starts and where it fully hides a surface.</summary>
    public float FogStart = 40f;
    public float FogEnd = 160f;

    /// <summary>The gradient colour at a height on the screen (0 bottom, 0.5 horizon, 1 top), tinted.</summary>
    public Color Sample(float height01)
    {
        height01 = Math.Clamp(height01, 0f, 1f);
        var c = height01 < 0.5f
            ? Color.Lerp(BottomColor, HorizonColor, height01 * 2f)
            : Color.Lerp(HorizonColor, TopColor, (height01 - 0.5f) * 2f);
        return c * Tint;
    }

    /// <summary>The sky of the scene: the first enabled one.</summary>
    public static Sky? Current(World world) => world.Drawn.Sky;
}
