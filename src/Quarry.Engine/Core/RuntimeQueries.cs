namespace Quarry.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// The first active object with that name, or at that path of names ("Canvas/Panel 2"; a leading
    /// '/' means the first name is a root). Inactive objects and templates are never found.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/')) return FindPath(nameOrPath);
        foreach (var o in _objects)
            if (o.ActiveInHierarchy && o.Name == nameOrPath) return o;
        return null;
    }

    private SceneObject? FindPath(string path)
    {
        var rootOnly = path.StartsWith('/');
        if (rootOnly) path = path[1..];
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? "" : path[(slash + 1)..];
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchy || o.Name != first || (rootOnly && o.Parent is not null)) continue;
            var found = rest.Length == 0 ? o : o.FindChild(rest);
            if (found is not null && found.ActiveInHierarchy) return found;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in _objects)
            if (o.ActiveInHierarchy && o.Tag == tag) into.Add(o);
    }

    /// <summary>The first component of that type on an active object, or on any object of the scene with <paramref name="includeInactive"/>.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every component of that type on active objects (or on all objects, templates excepted), in creation order.</summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && (includeInactive || o.ActiveInHierarchy)) o.GetAll(into);
    }
}
