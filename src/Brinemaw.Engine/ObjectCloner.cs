/*
 * Clones a GameObject tree in two passes. Clone first walks the original top down, building the
 * copies and noting each original object, transform and component against its copy in one identity
 * map. Once the whole tree exists, it rewrites the fields of the copied components through that
 * map, since a field may point at a component that the walk reaches later. A reference to
 * something outside the tree is not in the map and stays as it was.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brinemaw.Engine;

/// <summary>
/// Copies an object hierarchy: every component is copied field by field, and fields that point
/// at an object or component inside the original hierarchy are pointed at its copy.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(World world, GameObject original)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component original, Component copy)>();
        var root = CopyTree(world, original, null, map, copies, true);
        foreach (var (_, copy) in copies) Remap(copy, map);
        return root;
    }

    private static GameObject CopyTree(World world, GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> copies, bool isRoot)
    {
        var go = new GameObject(world, isRoot ? src.name + "(Clone)" : src.name)
        {
            tag = src.tag,
        };
        go.layer = src.layer;
        map[src] = go;
        map[src.transform] = go.transform;
        // Parenting comes first, so the three assignments below have the last word on the local
        // pose.
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        if (!src.activeSelf) go.SetActive(false);
        foreach (var c in src.components)
        {
            // The new object already has a transform, mapped above, so copying this one would give
            // it a second.
            if (c is Transform || c.removed) continue;
            var copy = c.CloneForCopy();
            map[c] = copy;
            copies.Add((c, copy));
            world.AttachComponent(go, copy);
        }
        foreach (var child in src.transform.children)
            if (!child.removed) CopyTree(world, child.gameObject, go.transform, map, copies, false);
        return go;
    }

    private static void Remap(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            if (f.GetValue(copy) is EngineObject target && map.TryGetValue(target, out var replacement))
                f.SetValue(copy, replacement);
        }
    }

    /// <summary>
    /// Walks from the concrete type up to Component, level by level, because reflection does not
    /// hand out a base class's private fields through a derived type. The result is cached per
    /// type.
    /// </summary>
    private static FieldInfo[] Fields(Type type) => FieldCache.GetValue(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(EngineObject).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(object))
                    if (!f.IsInitOnly) list.Add(f);
        return list.ToArray();
    });
}
