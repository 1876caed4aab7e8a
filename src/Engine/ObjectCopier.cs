/*
 * Clones a GameObject tree in three passes that share one map from each original to its copy,
 * keyed by reference. CopyHierarchy creates the objects and a new instance of each component not
 * yet destroyed, filling the map and a list of component pairs. CopyFields then fills and attaches
 * one pair at a time, with Remap swapping references. The map must be complete before the first
 * field is copied, since a field may refer to anything in the tree. OnCopied runs last, when the
 * whole tree is filled.
 */
using System.Collections;
using System.Reflection;

namespace Headcount.Engine;

/// <summary>
/// Copies a live scene object: its hierarchy, its components and their field values. References that
/// point inside the copied hierarchy are pointed at the copies; lists and arrays are copied, not shared.
/// </summary>
internal static class ObjectCopier
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static GameObject Copy(GameObject original, Transform parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copy = CopyHierarchy(original, parent, map, pairs);
        copy.Name = original.Name + "(Clone)";
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (from, to) in pairs)
        {
            // A throw is reported against its copy and the loop goes on, so later components still
            // get their call.
            try { to.OnCopied(from); }
            catch (Exception e) { original.Runtime.ReportScriptFailure(to, "OnCopied", e); }
        }
        return copy;
    }

    private static GameObject CopyHierarchy(GameObject src, Transform parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.Name);
        dst.Tag = src.Tag;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null) dst.Transform.SetParent(parent, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) dst.SetActive(false);
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var instance = (Component)Activator.CreateInstance(c.GetType(), true);
            // fields first so that OnAttached sees the copied set-up
            map[c] = instance;
            pairs.Add((c, instance));
        }
        foreach (var child in src.Transform.Children.ToArray()) CopyHierarchy(child.GameObject, dst.Transform, map, pairs);
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        // DeclaredOnly yields one level's fields, so the walk climbs the base types to reach
        // inherited private ones. It stops before Component, whose own fields are not copied.
        for (var t = from.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            if (t == typeof(Script)) continue;
            foreach (var f in t.GetFields(Fields))
            {
                if (f.IsDefined(typeof(NonCopiedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                f.SetValue(to, Remap(f.GetValue(from), map));
            }
        }
        // attach after the fields are in place, so engine components register with their copied set-up
        var go = (GameObject)map[from.GameObject];
        // Pairs later in the list still have unfilled fields while this one attaches; only
        // OnCopied can count on all of them.
        go.AddExisting(to);
    }

    /// <summary>
    /// A list holding a child inside the tree and an object outside it becomes a new list holding
    /// the child's copy and that same outside object.
    /// </summary>
    private static object Remap(object value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case string: return value;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType());
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            // Other reference types, dictionaries included, stay shared with the original.
            default: return value;
        }
    }
}
