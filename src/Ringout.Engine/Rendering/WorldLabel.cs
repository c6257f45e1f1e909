using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// A name over an object: text, and optionally a flag before it, always facing the camera and
/// drawn over the scene at a size that follows the distance (within readable limits).
/// It sits at the object's position plus <see cref="Offset"/> (world axes).
/// </summary>
public sealed class WorldLabel : Component
{
    public string Text = "";
    /// <summary>A flag shown left of the text; null for none.</summary>
    public Sprite? Flag;
    public Color Color = Color.White;
    /// <summary>Colour of the soft outline that keeps the text readable over water and sky.</summary>
    public Color OutlineColor = new(0f, 0f, 0f, 0.55f);
    public UiFont Font = UiFont.Title;
    /// <summary>Height of the text in world units.</summary>
    public float Height = 0.3f;
    /// <summary>The text is kept between these heights in pixels, however near or far.</summary>
    public float MinPixelHeight = 14f;
    public float MaxPixelHeight = 42f;
    public Vector3 Offset = new(0f, 2f, 0f);

    /// <summary>Where the label is anchored in the world.</summary>
    public Vector3 Anchor => Transform.Position + Offset;
}

/// <summary>
/// A picture in the world that always faces the camera (a flag, a marker), drawn over the scene
/// like a <see cref="WorldLabel"/>. Its size is in world units.
/// </summary>
public sealed class WorldImage : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public Vector2 Size = new(0.45f, 0.3f);
    public Vector3 Offset;

    public Vector3 Anchor => Transform.Position + Offset;
}
