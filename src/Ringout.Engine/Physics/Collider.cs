namespace Ringout.Engine;

/// <summary>Base of every collider shape (placeholder until the rigid-body layer lands).</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}
