/*
 * Copying takes two passes that share one map from each source object, transform and component to
 * its copy. CopyTree builds the new hierarchy and fills the map, then Remap rewrites the
 * reference-holding fields of each copied component through MapValue. The map has to be complete
 * before the second pass, because a component may refer to an object that is copied after it.
 * Activation is refreshed last, once the fields point into the copy.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Ringout.Engine;

/// <summary>
/// Copies a template subtree. Components are copied field by field as they are at this moment;
/// references to objects, transforms or components inside the template are re-pointed into the
/// copy; lists and arrays are duplicated so that a later change to the template's collections
/// leaves earlier copies alone; <see cref="ICopiedWithTemplate"/> values are duplicated too.
/// </summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Copy(World world, SceneObject template, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        // Keys are matched by identity, so a component type that overrides Equals cannot make two
        // distinct sources share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(world, template, parent, map);
        // These are world values, converted through the parent that CopyTree has already set. When
        // null, the template's local value stays and is taken relative to the new parent.
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        // Second pass: re-point references, then bring the copies to life in creation order.
        var copies = new List<Component>();
        foreach (var pair in map)
            if (pair.Value is Component c) copies.Add(c);
        copies.Sort(static (a, b) => a.order.CompareTo(b.order));
        foreach (var c in copies) Remap(c, map);
        world.RefreshActivation(root);
        return root;
    }

    private static SceneObject CopyTree(World world, SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = world.CreateBare(src.Name, parent, src.ActiveSelf);
        dst.Tag = src.Tag;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            // A destroyed component gets no map entry either, so a field that refers to it keeps
            // the old reference.
            if (c.destroyed) continue;
            var copy = c.CopyShallow();
            world.AttachCopied(dst, copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.children.ToArray())
            CopyTree(world, child.Object, dst, map);
        return dst;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = MapValue(v, f.FieldType, map);
            // MapValue hands back the same instance when nothing needs replacing, which saves the
            // reflective write.
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    private static object? MapValue(object v, Type declared, Dictionary<object, object> map)
    {
        switch (v)
        {
            case SceneObject or Transform or Component:
                // A target outside the template has no entry and stays shared: a field holding an
                // object elsewhere in the scene still points to that object.
                return map.TryGetValue(v, out var m) ? m : v;
            case string:
                return v;
            case ICopiedWithTemplate copyable:
                return copyable.CopyForTemplate();
            case Array array:
            {
                // Clone copies only the top level, so elements of reference type are mapped one by
                // one below; this also duplicates nested arrays and lists.
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null) copy.SetValue(MapValue(e, e.GetType(), map), i);
                    }
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e == null ? null : MapValue(e, e.GetType(), map));
                return copy;
            }
            default:
                var t = v.GetType();
                if (t.IsGenericType)
                {
                    var def = t.GetGenericTypeDefinition();
                    // Per-copy state such as an animator's parameters must not be shared.
                    if (def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(Stack<>))
                        return Activator.CreateInstance(t, v);
                }
                // Anything else, such as a delegate or a plain class instance, stays shared with
                // the template.
                return v;
        }
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Reflection on a derived type leaves out the private fields of its bases, so each
            // level is asked for its own. The walk stops before Component, whose fields are never
            // remapped here.
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType || f.FieldType.IsGenericType) list.Add(f);
            return fieldCache[t] = list.ToArray();
        }
    }
}
