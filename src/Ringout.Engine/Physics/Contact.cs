namespace Ringout.Engine;

/// <summary>A contact report: which collider of the other object touched us.</summary>
public readonly struct Contact
{
    public Contact(Collider other) { Other = other; }
    public Collider Other { get; }
    public SceneObject OtherObject => Other.Object;
}
