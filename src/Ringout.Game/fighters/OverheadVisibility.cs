using Ringout.Engine;

/// <summary>
/// The name over a fighter goes once the fighter has dropped below the platform: a name drifting
/// over the platform from a body sinking under it would belong to nobody on the screen.
/// </summary>
public sealed class OverheadVisibility : Component
{
    public Canvas? canvas;
    /// <summary>How far below the platform's top the fighter's display (1.2 over its origin) may drop before it goes.</summary>
    public float dropAllowed = 0.8f;

    protected override void OnLateFrame()
    {
        if (canvas == null) return;
        bool show = Transform.Position.Y > ArenaFactory.PlatformTop + 1.2f - dropAllowed;
        if (canvas.Enabled != show) canvas.Enabled = show;
    }
}
