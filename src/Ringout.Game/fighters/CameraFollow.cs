using System.Collections;
using System.Numerics;
using Ringout.Engine;

/// <summary>
/// Keeps the player's fighter in view: it glides every physics step towards a fixed offset from
/// the fighter (the play look) or towards a close-up from the front (the shop look), and stops
/// where it is once the player's fighter has fallen into the water.
/// </summary>
public class CameraFollow : Component
{
    /// <summary>What the camera follows; the object tagged "Player" when not set.</summary>
    public SceneObject? target;
    /// <summary>The light turned with the look; the scene's first light when not set.</summary>
    public SceneObject? lightObj;
    /// <summary>Gliding speed, the fraction of the way covered per second.</summary>
    public float smoothSpeed = 0.125f;
    /// <summary>Camera position relative to the target in the play look (world axes).</summary>
    public Vector3 offset;
    public LookMode thisLookMode = LookMode.play;
    /// <summary>After each step, also turn the camera to look at the target.</summary>
    public bool lookAt;

    private Vector3 _shopOffset = new(0f, 0.35f, 1.57f);
    private Quaternion _defaultRotation = Quaternion.Identity;
    private Quaternion _shopRotation = new(0f, -0.9814101f, 0.1919224f, 0f);
    private Quaternion _defaultLightRotation = Quaternion.Identity;
    private Quaternion _shopLightRotation = Quaternion.Normalize(new Quaternion(-0.9f, 0f, 0.1f, -0.4f));
    private bool _isPlayerDeath;

    /// <summary>
    /// With several players the camera frames all of them that still stand instead of one target:
    /// it aims at their middle and backs off along its offset as they spread, up to
    /// <see cref="GroupMaxZoom"/> times the offset, so the fighters stay large enough to follow.
    /// </summary>
    public SceneObject?[]? group;

    /// <summary>The farthest the group look backs off, as a multiple of the play offset.</summary>
    public const float GroupMaxZoom = 1.45f;

    /// <summary>How far (units) the standing players may spread from their middle before the look backs off.</summary>
    public const float GroupSpreadAtRest = 1.5f;

    /// <summary>The zoom the group look uses for players spread <paramref name="spread"/> units from their middle.</summary>
    public static float GroupZoom(float spread) => Math.Clamp(1f + (spread - GroupSpreadAtRest) / 10f, 1f, GroupMaxZoom);

    /// <summary>The middle of the group's standing players and how far the farthest is from it; false when none stands.</summary>
    public bool GroupFocus(out Vector3 middle, out float spread)
    {
        middle = default;
        spread = 0f;
        var g = group;
        if (g == null) return false;
        int n = 0;
        var sum = Vector3.Zero;
        for (int i = 0; i < g.Length; i++)
        {
            var o = g[i];
            if (o == null || !o.ActiveInHierarchy || !o.CompareTag("Player") || o.Transform.Position.Y < 0f) continue;
            sum += o.Transform.Position;
            n++;
        }
        if (n == 0) return false;
        middle = sum / n;
        for (int i = 0; i < g.Length; i++)
        {
            var o = g[i];
            if (o == null || !o.ActiveInHierarchy || !o.CompareTag("Player") || o.Transform.Position.Y < 0f) continue;
            var d = o.Transform.Position - middle;
            d.Y = 0f;
            spread = MathF.Max(spread, d.Length());
        }
        return true;
    }

    private readonly WaitSeconds _rampStep = new(0.2f);
    private readonly WaitSeconds _rampHold = new(1f);

    /// <summary>True once <see cref="StopFollow"/> has frozen the camera.</summary>
    public bool IsStopped => _isPlayerDeath;

    protected override void OnCreate()
    {
        target ??= World.FindWithTag("Player");
        lightObj ??= World.FindComponent<Light>()?.Object;
        _defaultRotation = Transform.Rotation;
        if (lightObj != null) _defaultLightRotation = lightObj.Transform.Rotation;
    }

    protected override void OnPhysicsStep()
    {
        if (group != null)
        {
            FollowGroup(World.Clock.DeltaTime);
            return;
        }
        if (_isPlayerDeath || target == null) return;
        float dt = World.Clock.DeltaTime;
        bool shop = thisLookMode == LookMode.shop;
        var lookOffset = shop ? _shopOffset : offset;
        var lookRotation = shop ? _shopRotation : _defaultRotation;
        var lightRotation = shop ? _shopLightRotation : _defaultLightRotation;

        var desired = target.Transform.Position + lookOffset;
        var current = Transform.Position;
        var position = current + (desired - current) * MathF.Min(1f, smoothSpeed * dt);
        var rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, lookRotation, MathF.Min(1f, smoothSpeed / 1.2f * dt)));
        Transform.Rotation = rotation;
        Transform.Position = position;
        if (lightObj != null) lightObj.Transform.Rotation = lightRotation;
        if (lookAt) Transform.LookAt(target.Transform.Position);
    }

    private void FollowGroup(float dt)
    {
        // Nobody left standing: the camera stays where it is, as after the player's own fall.
        if (!GroupFocus(out var middle, out float spread)) return;
        var lift = target != null && target.Transform.Parent != null ? target.Transform.Position - target.Transform.Parent.Position : Vector3.Zero;
        var desired = middle + lift + offset * GroupZoom(spread);
        var current = Transform.Position;
        Transform.Position = current + (desired - current) * MathF.Min(1f, smoothSpeed * dt);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, _defaultRotation, MathF.Min(1f, smoothSpeed / 1.2f * dt)));
        if (lightObj != null) lightObj.Transform.Rotation = _defaultLightRotation;
    }

    public void ShopMode()
    {
        thisLookMode = LookMode.shop;
        smoothSpeed = 6f;
    }

    public void PlayMode()
    {
        thisLookMode = LookMode.play;
        smoothSpeed = 2.5f;
        StartRoutine(ResetCameraSpeed());
    }

    /// <summary>After a return to play the gliding speeds up in steps and settles at 4.</summary>
    public IEnumerator ResetCameraSpeed()
    {
        yield return _rampStep;
        smoothSpeed = 3f;
        yield return _rampStep;
        smoothSpeed = 4f;
        yield return _rampStep;
        smoothSpeed = 5f;
        yield return _rampStep;
        smoothSpeed = 6f;
        yield return _rampHold;
        smoothSpeed = 4f;
    }

    public void StopFollow() => _isPlayerDeath = true;

    public void StartFollow() => _isPlayerDeath = false;
}
