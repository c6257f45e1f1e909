namespace Ringout.Engine;

/// <summary>
/// How a surface looks: a colour tint over an optional picture (an image file under the content
/// folder, or pixels made in code), lit by the scene's light unless <see cref="Unlit"/>.
/// A renderer's materials belong to it: copying a template gives the copy its own materials, so
/// tinting one copy never tints another. Share one material between renderers on purpose
/// (a colour several objects share) by assigning the same instance.
/// </summary>
public sealed class Material : ICopiedWithTemplate
{
    public Material() { }
    public Material(string name) => Name = name;
    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name = "Material";
    /// <summary>The tint: multiplies the picture and the mesh's vertex colours.</summary>
    public Color Color = Color.White;
    /// <summary>An image file (PNG, JPEG, QOI) relative to the content folder; null for none.</summary>
    public string? TexturePath;
    /// <summary>A picture made in code; wins over <see cref="TexturePath"/>.</summary>
    public SpritePixels? TexturePixels;
    /// <summary>Drawn with its colour's alpha, after the solid surfaces.</summary>
    public bool Transparent;
    /// <summary>Shown in its own colour, without light or shadow (labels, glows).</summary>
    public bool Unlit;
    /// <summary>Strength of the sun's highlight, 0 (matte) to 1 (shiny).</summary>
    public float Glossiness = 0.15f;
    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color Emission = Color.Black;

    /// <summary>A separate material with the same settings.</summary>
    public Material Clone() => (Material)MemberwiseClone();

    object ICopiedWithTemplate.CopyForTemplate() => Clone();

    public override string ToString() => $"Material {Name} {Color.ToHtml()}";
}
