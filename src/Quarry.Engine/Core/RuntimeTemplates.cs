using System.Numerics;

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
        // Refused before anything is made, so a failed copy leaves nothing behind.
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot copy '{template.Name}': it was destroyed");
        if (parent is { IsDestroyed: true }) throw new InvalidOperationException($"cannot copy '{template.Name}' under '{parent.Name}': it was destroyed");
        if (parent is { IsTemplate: true }) throw new InvalidOperationException($"cannot copy '{template.Name}' under '{parent.Name}': it is a template, and copies are scene objects");
        ThrowIfClosed(template.Name);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var made = new List<SceneObject>();
        _building++;
        SceneObject root;
        try
        {
            root = CopyObject(template, map, copies, made);
            if (parent is not null) root.SetParent(parent, keepWorldPose: false);
            if (pose is { } p)
            {
                root.Transform.Position = p.Item1;
                root.Transform.Rotation = p.Item2;
            }
            foreach (var c in copies) TemplateCopier.MakeOwn(c, map);
        }
        catch
        {
            Discard(made);
            throw;
        }
        finally
        {
            _building--;
        }
        // Also while a scene is being built: its hooks wait for the build's end either way, but the copy
        // must already count as active then, as an object made with Create does, or it never starts.
        RefreshHierarchy(root);
        return root;
    }

    // A copy that failed part way: none of its hooks has run (it was built with hooks held), so it
    // goes without any, and out of the scene and its parent.
    private void Discard(List<SceneObject> made)
    {
        foreach (var o in made)
        {
            foreach (var c in o.ComponentList) c.IsDestroyed = c.TearingDown = true;
            o.ComponentList.Clear();
            o.TearingDown = true;
            o.IsDestroyed = true;
            o.SetActiveInHierarchy(false);
        }
        foreach (var o in made) o.Parent?.ChildList.Remove(o);
        // The copies are the tail of the object list: nothing else is made while a copy is built.
        // Only they are taken out, since a pass over the list (a scene build) may be under way.
        if (made.Count == 0) return;
        var first = _objects.LastIndexOf(made[0]);
        if (first >= 0 && _objects.Count - first == made.Count) _objects.RemoveRange(first, made.Count);
        else foreach (var o in made) _objects.Remove(o);
    }

    private SceneObject CopyObject(SceneObject src, Dictionary<object, object> map, List<Component> copies, List<SceneObject> made)
    {
        var o = new SceneObject(this, src.Name, isTemplate: false) { Id = ++_nextId, Tag = src.Tag, Layer = src.Layer };
        made.Add(o);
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
            k.Created = k.Live = k.Started = k.Registered = k.StartQueued = k.DestroyQueued = false;
            k.IsDestroyed = k.TearingDown = false;
            k.Unlisted = Hooks.None;
            o.ComponentList.Add(k);
            map[c] = k;
            copies.Add(k);
        }
        foreach (var child in src.ChildList)
        {
            if (child.IsDestroyed) continue;
            var kc = CopyObject(child, map, copies, made);
            kc.SetParent(o, keepWorldPose: false);
        }
        return o;
    }
}
