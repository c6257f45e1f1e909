using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// Where an object is: position, rotation and scale relative to its parent, and the world values
/// derived from the parent chain. Forward is +Z, right is +X, up is +Y; a positive turn about Y
/// swings +Z towards +X.
///
/// The world values are kept once worked out, and worked out again only after this transform or
/// one above it changed: a change marks the whole subtree stale (a subtree already all stale is
/// not walked again), and each value is rebuilt from the chain when it is next read, by the same
/// arithmetic as always, so a kept value is exactly the one a fresh walk would give.
/// </summary>
public sealed class Transform
{
    internal Transform? parent;
    internal readonly List<Transform> children = new();

    public SceneObject Object { get; }

    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// Grow with every change of the local pose or scale (<see cref="version"/>) and of the local
    /// scale alone (<see cref="scaleVersion"/>), so that what was worked out from them (the
    /// physics' shapes) is worked out again only when they moved.
    /// </summary>
    internal int version, scaleVersion;

    /// <summary>Where this object stands in the list of moving objects the picture keeps (see <see cref="Presentation"/>); −1 for none.</summary>
    internal int presentationSlot = -1;

    // The kept world values, and which of them are stale.
    private Vector3 worldPosition;
    private Quaternion worldRotation;
    private Vector3 worldScale;
    private Matrix4x4 worldMatrix;
    private const byte PositionStale = 1, RotationStale = 2, ScaleStale = 4, MatrixStale = 8, AllStale = 15;
    private byte stale = AllStale;
    /// <summary>True while this transform and every one below it have all their values stale.</summary>
    private bool subtreeStale = true;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; version++; MarkStale(); if (Object.laidOut && Object.activeInHierarchy) Object.World.uiChanges++; }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; version++; MarkStale(); if (Object.laidOut && Object.activeInHierarchy) Object.World.uiChanges++; }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; version++; scaleVersion++; MarkStale(); if (Object.laidOut && Object.activeInHierarchy) Object.World.uiChanges++; }
    }

    /// <summary>This transform and everything below it must work their world values out again.</summary>
    internal void MarkStale()
    {
        if (subtreeStale) return;
        stale = AllStale;
        subtreeStale = true;
        // A drawn object's values are read by every drawn frame, so it is fresh when it moves
        // again: the walk reaches it, and the picture is known to have changed.
        if (Object.drawnComponents > 0) Object.World.Drawn.PictureChanges++;
        for (int i = 0; i < children.Count; i++) children[i].MarkStale();
    }

    /// <summary>A value of this transform is fresh again: neither it nor the ones above are all stale below any more.</summary>
    private void Freshened(byte value)
    {
        stale &= (byte)~value;
        for (var t = this; t != null && t.subtreeStale; t = t.parent) t.subtreeStale = false;
    }

    internal Transform(SceneObject owner) => Object = owner;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 Position
    {
        get
        {
            if ((stale & PositionStale) != 0)
            {
                worldPosition = parent == null ? localPosition : parent.TransformPoint(localPosition);
                Freshened(PositionStale);
            }
            return worldPosition;
        }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if ((stale & RotationStale) != 0)
            {
                worldRotation = parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
                Freshened(RotationStale);
            }
            return worldRotation;
        }
        set => LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    /// <summary>World scale as the product of the scales up the chain (rotation ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if ((stale & ScaleStale) != 0)
            {
                worldScale = parent == null ? localScale : parent.LossyScale * localScale;
                Freshened(ScaleStale);
            }
            return worldScale;
        }
    }

    /// <summary>Rotation in degrees about X, Y and Z, applied Z first, then X, then Y.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(LocalRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = LocalPosition + Vector3.Transform(LocalScale * local, LocalRotation);
        return parent == null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - LocalPosition, Quaternion.Inverse(LocalRotation));
        return new Vector3(
            LocalScale.X == 0 ? 0 : p.X / LocalScale.X,
            LocalScale.Y == 0 ? 0 : p.Y / LocalScale.Y,
            LocalScale.Z == 0 ? 0 : p.Z / LocalScale.Z);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>The world matrix (scale, then rotation, then translation, up the chain).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if ((stale & MatrixStale) != 0)
            {
                var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                        Matrix4x4.CreateTranslation(localPosition);
                worldMatrix = parent == null ? m : m * parent.LocalToWorld;
                Freshened(MatrixStale);
            }
            return worldMatrix;
        }
    }

    /// <summary>Moves this object under another parent. With keepWorld the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"{Object.Path} cannot be its own ancestor");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        version++;
        MarkStale();
        Object.World.uiChanges++;
        Object.World.Physics.NoteHierarchyChange();
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(ps.X == 0 ? 0 : scale.X / ps.X, ps.Y == 0 ? 0 : scale.Y / ps.Y, ps.Z == 0 ? 0 : scale.Z / ps.Z);
        }
        Object.World.RefreshActivation(Object);
    }

    /// <summary>A child by name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            for (int i = 0; i < current.children.Count; i++)
            {
                if (part.SequenceEqual(current.children[i].Object.Name)) { next = current.children[i]; break; }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return current;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, Vector3.UnitY);
    }
}
