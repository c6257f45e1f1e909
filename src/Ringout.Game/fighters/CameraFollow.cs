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
