using Ringout.Engine;

/// <summary>
/// The ring under the player's fighter: it turns slowly while the match is on and is hidden once
/// the match is decided, so that the end-of-match pose, which shows the fighter from close by and
/// enlarged, is not crossed by it.
/// </summary>
public sealed class PlayerMarker : Component
{
    public MeshRenderer? ring;
    /// <summary>Degrees per second.</summary>
    public float speed = 40f;

    private float _angle;

    protected override void OnLateFrame()
    {
        var gm = GameManager.Instance;
        bool decided = gm != null && (gm.lose || gm._winScreenActive);
        if (ring != null && ring.Enabled == decided) ring.Enabled = !decided;
        _angle = Rotations.Wrap360(_angle + speed * World.Clock.DeltaTime);
        Transform.LocalRotation = Rotations.Yaw(_angle);
    }
}
