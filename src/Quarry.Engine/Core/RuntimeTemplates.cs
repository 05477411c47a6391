using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Quarry.Engine;

public sealed partial class Runtime
{
    /// <summary>Copies a template (or any object) with its children and components, placed at a world pose.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = CopyHierarchy(template, parent, pose: (position, rotation));
        return copy;
    }

    /// <summary>Copies a template keeping its local pose, under <paramref name="parent"/> or at the root.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => CopyHierarchy(template, parent, pose: null);

    private SceneObject CopyHierarchy(SceneObject template, SceneObject? parent, (Vector3, Quaternion)? pose)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot copy '{template.Name}': it was destroyed");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        _building++;
        SceneObject root;
        try
        {
            root = CopyObject(template, map);
            if (parent is not null) root.SetParent(parent, keepWorldPose: false);
            if (pose is { } p)
            {
                root.Transform.Position = p.Item1;
                root.Transform.Rotation = p.Item2;
            }
            foreach (var (from, to) in map)
                if (from is Component src) RemapFields(src, (Component)to, map);
        }
        finally
        {
            _building--;
        }
        if (!Building) RefreshSubtree(root);
        return root;
    }

    private SceneObject CopyObject(SceneObject src, Dictionary<object, object> map)
    {
        var o = new SceneObject(this, src.Name, isTemplate: false) { Id = ++_nextId, Tag = src.Tag, Layer = src.Layer };
        o.SetActiveSelfSilently(src.ActiveSelf);
        o.Transform.CopyLocalFrom(src.Transform);
        _objects.Add(o);
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var k = c.CloneShallow();
            k.Owner = o;
            k.Id = ++_nextId;
            k.Created = k.Live = k.Started = k.StartQueued = k.DestroyQueued = false;
            k.IsDestroyed = false;
            o.ComponentList.Add(k);
            map[c] = k;
        }
        foreach (var child in src.ChildList)
        {
            if (child.IsDestroyed) continue;
            var kc = CopyObject(child, map);
            kc.SetParent(o, keepWorldPose: false);
        }
        return o;
    }

    private void RefreshSubtree(SceneObject o)
    {
        RefreshHierarchy(o);
    }

    // References into the copied hierarchy point at the copies; everything else is shared, except
    // lists and arrays, which are copied so that two instances never edit one another's state.
    private static void RemapFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in CopyableFields(src.GetType()))
        {
            var value = f.GetValue(src);
            if (value is null) continue;
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(dst, mapped);
        }
    }

    private static object Remap(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (IsEngineRef(arr.GetType().GetElementType()!))
                    for (var i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(Remap(e, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                var remapItems = IsEngineRef(value.GetType().GetGenericArguments()[0]);
                foreach (var e in list) copy.Add(remapItems && e is not null ? Remap(e, map) : e);
                return copy;
            }
            default:
                return value;
        }
    }

    private static bool IsEngineRef(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] CopyableFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) fields.Add(f);
        return fields.ToArray();
    });
}
