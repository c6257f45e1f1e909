using Ringout.Engine;

/// <summary>A short-lived effect: its object is removed 1.2 s after it starts.</summary>
public class JustDestroy : Component
{
    public const float Lifetime = 1.2f;

    protected override void OnFirstFrame() => World.Destroy(Object, Lifetime);
}
