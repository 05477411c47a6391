namespace Quarry.Engine;

/// <summary>
/// A named node of the scene: a transform, an ordered list of children and a list of components.
/// Created through <see cref="Runtime.Create"/> or <see cref="Runtime.Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private int _layer;
    private bool _activeSelf = true;

    internal long Id;
    internal bool KeepAcrossLoads;
    internal bool DestroyQueued;
    internal bool TearingDown;

    internal SceneObject(Runtime runtime, string name, bool isTemplate)
    {
        Runtime = runtime;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    /// <summary>Templates never run hooks; they exist to be copied.</summary>
    public bool IsTemplate { get; }

    /// <summary>Whether the object's root survives scene loads (<see cref="Runtime.KeepAcrossLoads"/>).</summary>
    public bool KeptAcrossLoads => Root.KeepAcrossLoads;
    public bool IsDestroyed { get; internal set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active; templates and destroyed objects never are.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Runtime.RefreshHierarchy(this);
    }

    internal bool ComputeActiveInHierarchy() =>
        _activeSelf && !IsTemplate && !IsDestroyed && !TearingDown && (Parent is null || Parent.ActiveInHierarchy);

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    // ---- hierarchy ---------------------------------------------------------------------
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' was destroyed and cannot be parented");
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"'{Name}' cannot become a child of '{parent.Name}': it was destroyed");
            if (parent.IsTemplate != IsTemplate)
                throw new InvalidOperationException("templates and scene objects cannot be parented to each other");
            for (var p = parent; p is not null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        }
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        Transform.MarkStale();
        Runtime.RefreshHierarchy(this);
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o;
        }
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        var o = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in o._children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>A descendant at any depth with that name, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            var d = c.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    // ---- components --------------------------------------------------------------------
    public T Add<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        Runtime.Attach(this, c, init is null ? null : x => init((T)x));
        return c;
    }

    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        Runtime.Attach(this, c, null);
        return c;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Components of this object and its descendants, depth first; the same objects <see cref="GetInChildren{T}"/> searches.</summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return;
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        GetAll(into);
        foreach (var child in _children)
            if (includeInactive || child._activeSelf) child.CollectInChildren(into, includeInactive);
    }

    public T? GetInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- messages -------------------------------------------------------------------------
    // A message calls an operation by name on every component that has one, disabled ones included;
    // destroyed components are skipped, and a throwing receiver is logged without stopping the rest.
    // Each returns whether any component took it.

    /// <summary>Calls the parameterless operation on every component of this object that has one (not its parents or children).</summary>
    public bool Send(string operation) => Deliver(this, operation, Carried.Nothing, 0, null);

    /// <summary>Calls the operation with <paramref name="argument"/> on every component of this object that has one.</summary>
    public bool Send(string operation, int argument) => Deliver(this, operation, Carried.Number, argument, null);

    /// <summary>
    /// Calls the operation on every component of this object whose overload can take
    /// <paramref name="argument"/> (or that has a parameterless one).
    /// </summary>
    public bool Send(string operation, object? argument) => Deliver(this, operation, Carried.Object, 0, argument);

    /// <summary>Calls the parameterless operation on every component of this object and its parents that has one.</summary>
    public bool SendUp(string operation) => SendUp(operation, Carried.Nothing, 0, null);

    /// <summary>Calls the operation with <paramref name="argument"/> on every component of this object and its parents that has one.</summary>
    public bool SendUp(string operation, int argument) => SendUp(operation, Carried.Number, argument, null);

    /// <summary>As <see cref="Send(string, object?)"/>, on this object and its parents ("PickUpItem" carrying the player).</summary>
    public bool SendUp(string operation, object? argument) => SendUp(operation, Carried.Object, 0, argument);

    private enum Carried : byte { Nothing, Number, Object }

    private bool SendUp(string operation, Carried carried, int number, object? argument)
    {
        // The receivers are the ancestors at the time of sending: an operation that moves the object
        // (a pickup parenting itself to the player's hand) must not pass the message on to its new parents.
        var depth = 0;
        for (var o = this; o is not null; o = o.Parent) depth++;
        var chain = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(depth);
        try
        {
            var n = 0;
            for (var o = this; o is not null; o = o.Parent) chain[n++] = o;
            var reached = false;
            for (var k = 0; k < n; k++) reached |= Deliver(chain[k], operation, carried, number, argument);
            return reached;
        }
        finally
        {
            System.Buffers.ArrayPool<SceneObject>.Shared.Return(chain, clearArray: true);
        }
    }

    private static bool Deliver(SceneObject o, string operation, Carried carried, int number, object? argument)
    {
        var list = o._components;
        var reached = false;
        // Components that a receiver adds do not get the message being sent.
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            var op = carried == Carried.Object
                ? Operation.FindForObject(c.GetType(), operation, argument)
                : Operation.Find(c.GetType(), operation, carried == Carried.Number);
            if (op is null) continue;
            reached = true;
            o.Runtime.RunOperation(c, operation, op, number, argument);
        }
        return reached;
    }

    public void Destroy(float delay = 0) => Runtime.Destroy(this, delay);

    public override string ToString() => Name;
}
