namespace Ringout.Engine;

/// <summary>
/// Shows a <see cref="Mesh"/> at its object's place, rotation and scale. Sub-mesh i is drawn
/// with material slot i; a slot that is empty (null, or beyond the array) leaves its part
/// undrawn, which is how a piece of clothing hides a part of the body it covers.
/// Copies made from a template get their own materials (see <see cref="Material"/>).
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material?[] Materials = { new Material() };

    /// <summary>The first slot's material: the common case of a one-part mesh.</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (Materials.Length == 0) Materials = new Material?[1];
            Materials[0] = value;
        }
    }

    /// <summary>Gives the renderer these slots (the array is taken as it is).</summary>
    public void SetMaterials(params Material?[] materials) => Materials = materials;

    /// <summary>The material of slot <paramref name="slot"/>, or null when empty.</summary>
    public Material? MaterialAt(int slot) => (uint)slot < (uint)Materials.Length ? Materials[slot] : null;
}

/// <summary>
/// A soft round shadow on whatever lies below the object (the ground), darkest under it and
/// fading with its edge; it shrinks and fades as the object rises, so an object thrown into the
/// air leaves a faint spot. At most <see cref="MaxPerScene"/> shadows are drawn.
/// </summary>
public sealed class BlobShadow : Component
{
    public const int MaxPerScene = 16;

    /// <summary>Radius on the ground when the object stands on it, in world units (times the object's scale).</summary>
    public float Radius = 0.6f;
    /// <summary>Darkness in the middle, 0 to 1.</summary>
    public float Strength = 0.5f;
    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float FadeHeight = 5f;
    /// <summary>Offset of the shadow's centre from the object's position (the feet of a body that sits above its origin).</summary>
    public System.Numerics.Vector3 Offset;
}
