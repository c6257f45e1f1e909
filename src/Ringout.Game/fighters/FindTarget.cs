using Ringout.Engine;

/// <summary>
/// The bot's target-finding volume: a fighter that walks into it becomes the bot's target, at
/// most once every three seconds.
/// </summary>
public class FindTarget : Component
{
    public AIController? aiController;
    public bool _canFindTarget = true;
    public float _waitTime = 3f;
    public float _deltaTime;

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
