using System.Numerics;
using Ringout.Engine;

/// <summary>
/// A few copies of a short effect (the hit flash, the splash), made once and shown again and
/// again, instead of a new copy made and destroyed for every hit or fall: a copy brings its own
/// particles and materials, and making them during play is most of what a match would allocate.
/// A copy is shown at a place for a time, then put away; when all are showing, the one shown
/// longest ago is taken.
/// </summary>
public sealed class EffectPool
{
    private readonly SceneObject template;
    private readonly SceneObject?[] copies;
    private readonly double[] shownUntil;

    public EffectPool(SceneObject template, int size)
    {
        this.template = template;
        copies = new SceneObject?[Math.Max(1, size)];
        shownUntil = new double[copies.Length];
        for (int i = 0; i < copies.Length; i++) copies[i] = Make();
    }

    /// <summary>Shows a copy at <paramref name="position"/> for <paramref name="seconds"/> of game time; null when the template is gone.</summary>
    public SceneObject? Show(Vector3 position, float seconds)
    {
        if (template.IsDestroyed) return null;
        var world = template.World;
        double now = world.Clock.Time;
        int pick = 0;
        for (int i = 0; i < copies.Length; i++)
        {
            if (copies[i] is not { IsDestroyed: false }) copies[i] = Make();
            if (shownUntil[i] < shownUntil[pick]) pick = i;
        }
        var copy = copies[pick]!;
        copy.SetActive(false); // shown again from its start
        copy.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        copy.RequireComponent<PooledCopy>().hideAt = now + seconds;
        copy.SetActive(true);
        shownUntil[pick] = now + seconds;
        return copy;
    }

    private SceneObject Make()
    {
        var copy = template.World.Instantiate(template, template.Transform.Position, Quaternion.Identity);
        // A copy of the pool is put away, not destroyed.
        var selfDestroy = copy.GetComponent<JustDestroy>();
        if (selfDestroy != null) template.World.Destroy(selfDestroy);
        copy.AddComponent<PooledCopy>();
        // Brought to life once and put away at once: its parts are created and its sparks get
        // their room now, not at the first hit or fall of the fight.
        copy.SetActive(true);
        copy.SetActive(false);
        return copy;
    }
}

/// <summary>Puts a pooled effect's copy away when its time is up (see <see cref="EffectPool"/>).</summary>
public sealed class PooledCopy : Component
{
    public double hideAt;

    protected override void OnFrame()
    {
        if (World.Clock.Time >= hideAt) Object.SetActive(false);
    }
}
