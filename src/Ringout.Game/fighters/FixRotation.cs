using System.Numerics;
using Ringout.Engine;

/// <summary>
/// Keeps the player's plus-one display hovering over the fighter. Only its position follows;
/// its rotation stays as it is, whatever the fighter's heading.
/// </summary>
public class FixRotation : Component
{
    /// <summary>The object followed; the one tagged "Player" when not set.</summary>
    public SceneObject? player;
    /// <summary>The last position placed.</summary>
    public Vector3 pos;
    /// <summary>Raised by each growth step of the player so the display clears the bigger body.</summary>
    public float posOffsetGrow;

    protected override void OnCreate()
    {
        player ??= World.FindWithTag("Player");
        Follow();
    }

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        if (player == null) return;
        pos = player.Transform.Position + new Vector3(0f, 0.5f + posOffsetGrow, 0.5f);
        Transform.Position = pos;
    }
}
