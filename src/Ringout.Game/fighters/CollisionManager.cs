using Ringout.Engine;

/// <summary>
/// One of a fighter's four hit zones (front, two sides, back). When another fighter's zone comes
/// in, it tells its own fighter which zone was touched and by which, and then ignores further
/// contacts for half a second.
/// </summary>
public class CollisionManager : Component
{
    /// <summary>The fighter that owns the zone.</summary>
    public PlayerMovement? movementControler;
    /// <summary>0 front, 1 and 2 the sides, 3 back.</summary>
    public int collisionIndex;
    public bool isCollide;

    public const float BlindTime = 0.5f;

    // Made here, not in a field's initial value, so that a copy of a template calls its own.
    protected override void OnCreate() => _endBlind = EndBlind;

    protected override void OnTriggerBegin(Collider other) => Touch(other);

    /// <summary>A collider has come into the zone.</summary>
    internal void Touch(Collider other)
    {
        var group = other.Transform.Parent;
        if (group == null || !group.Object.CompareTag("HitCollider")) return;
        var owner = group.Parent?.Parent?.Object.GetComponent<PlayerMovement>();
        var enemyZone = other.Object.GetComponent<CollisionManager>();
        if (owner == null || enemyZone == null) return;
        // A fighter's own zones never hit the fighter itself.
        if (movementControler == null || isCollide || owner == movementControler) return;
        isCollide = true;
        movementControler.GetHit(collisionIndex, enemyZone.collisionIndex, owner.ImPowerMode, owner.growPushIndicator);
        // A delayed call rather than a resumable step: nothing is made for it in play, and a zone
        // switched off while blind is ready again when it comes back.
        CallLater(_endBlind ??= EndBlind, BlindTime);
    }

    private Action? _endBlind;

    private void EndBlind() => isCollide = false;
}
