using Ringout.Engine;

/// <summary>
/// The bot's target-finding volume: a fighter that walks into it becomes the bot's target, at
/// most once every three seconds.
///
/// Only a fighter's body counts. The body capsule sits on the fighter's own object, which carries
/// the tag "Player" or "Enemie" and the fighter's <see cref="PlayerMovement"/>; everything else
/// that can come into the volume (hit zones on untagged children, other bots' finding volumes,
/// the platform, the water) carries another tag and changes nothing. A fallen bot is untagged,
/// so it is no longer found either.
/// </summary>
public class FindTarget : Component
{
    public AIController? aiController;
    public bool _canFindTarget = true;
    public float _waitTime = 3f;
    public float _deltaTime;

    protected override void OnCreate()
    {
        // The volume is a child of the bot; its controller sits on the bot itself.
        aiController ??= Object.GetComponentInParent<AIController>();
    }

    protected override void OnFrame()
    {
        _deltaTime += World.Clock.DeltaTime;
        if (!_canFindTarget && _deltaTime >= _waitTime)
        {
            _canFindTarget = true;
            _deltaTime = 0f;
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (!_canFindTarget || aiController == null) return;
        var obj = other.Object;
        if (!obj.CompareTag("Player") && !obj.CompareTag("Enemie")) return;
        var pm = obj.GetComponent<PlayerMovement>();
        if (pm == null) return;
        aiController.target = pm;
        _canFindTarget = false;
        _deltaTime = 0f;
    }
}

/// <summary>What a bot is doing: wandering, or chasing its target. Attacking is never entered: running into a fighter is the attack.</summary>
public enum AiState
{
    Idle = 0,
    Chasing = 1,
    Attacking = 2,
}
