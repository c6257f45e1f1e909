using Ringout.Engine;

/// <summary>
/// The clothing's resources, made in code and registered in the world's resource store under the
/// paths the item catalogue names: every item shape under "Items/Meshes/&lt;name&gt;", the
/// materials under "Items/Materials/&lt;name&gt;" and one tile picture per shape under
/// "Items/Avatars/&lt;name&gt;". Materials of slots 0 to 2 are white (the fighter's colours tint
/// them); the rest keep their own colour. The pictures start see-through and are drawn by
/// <see cref="ItemPictures"/> where a screen exists.
/// </summary>
public static class ItemContent
{
    public const string MeshFolder = "Items/Meshes/";
    public const string MaterialFolder = "Items/Materials/";
    public const string AvatarFolder = "Items/Avatars/";

    /// <summary>Side of a tile picture, in pixels.</summary>
    public const int PictureSize = 160;

    private static readonly (string name, Func<Material> make)[] materials =
    {
        ("Cloth", () => new Material("Cloth") { Glossiness = 0.25f }),
        ("Satin", () => new Material("Satin") { Glossiness = 0.7f }),
        ("Skin", () => new Material("Skin") { Glossiness = 0.1f }),
        ("Ink", () => new Material("Ink", Color.ParseHtml("#2B2B2B")) { Glossiness = 0.05f }),
        ("Gold", () => new Material("Gold", Color.ParseHtml("#F2C14E")) { Glossiness = 0.85f, Emission = Color.ParseHtml("#2A1E00") }),
        ("Steel", () => new Material("Steel", Color.ParseHtml("#D5DCE3")) { Glossiness = 0.9f }),
        ("Ivory", () => new Material("Ivory", Color.ParseHtml("#F4ECD6")) { Glossiness = 0.3f }),
    };

    /// <summary>Registers every item resource once per world (later calls find them there).</summary>
    public static void EnsureRegistered(Resources resources)
    {
        if (resources.TryLoad<Mesh>(MeshFolder + "chest_sash") != null) return;
        foreach (var (name, make) in materials) resources.Register(MaterialFolder + name, make());
        foreach (var name in ItemMeshes.Builders.Keys)
        {
            resources.Register(MeshFolder + name, ItemMeshes.Get(name));
            var pixels = new SpritePixels(PictureSize, PictureSize);
            pixels.Fill(Color.Clear);
            resources.Register(AvatarFolder + name, Sprite.FromPixels(name, pixels));
        }
    }
}
