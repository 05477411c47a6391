namespace Quarry.Engine;

public sealed partial class Runtime
{
    private readonly List<(SceneObject obj, double due)> _timedDestroys = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private static readonly Predicate<SceneObject> IsGone = static o => o.IsDestroyed;

    /// <summary>Destroys an object and its children at the end of this frame, or after scaled seconds.</summary>
    public void Destroy(SceneObject o, float delay = 0)
    {
        if (o.IsDestroyed || o.DestroyQueued) return;
        if (delay > 0)
        {
            _timedDestroys.Add((o, Time.Now + delay));
            return;
        }
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyQueued) return;
        c.DestroyQueued = true;
        _componentDestroyQueue.Add(c);
    }

    private void ProcessDestroys()
    {
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, due) = _timedDestroys[i];
            if (Time.Now + Timing.DelayedCalls.Epsilon < due && !o.IsDestroyed) continue;
            _timedDestroys.RemoveAt(i);
            Destroy(o);
        }
        // Teardown hooks may destroy more; keep going until nothing is queued.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (var i = 0; i < _componentDestroyQueue.Count; i++) TearDown(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (var i = 0; i < _destroyQueue.Count; i++) TearDown(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        _objects.RemoveAll(IsGone);
        _templates.RemoveAll(IsGone);
    }

    /// <summary>Destroys at once: used by scene loads, where nothing of the old scene may run again.</summary>
    internal void DestroyNow(SceneObject o) => TearDown(o);

    private void TearDown(SceneObject o)
    {
        if (o.IsDestroyed || o.TearingDown) return;
        o.TearingDown = true;
        // Children first, so a parent's teardown hook still finds its own components intact.
        TearDownChildren(o);
        var wasActive = o.ActiveInHierarchy;
        o.SetActiveInHierarchy(false);
        if (wasActive) Sequences.StopAllOn(o);
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++) TearDown(comps[i], detach: false);
        comps.Clear();
        // Anything the teardown hooks left under this object goes with it.
        TearDownChildren(o);
        o.IsDestroyed = true;
        o.Parent?.ChildList.Remove(o);
    }

    private void TearDownChildren(SceneObject o)
    {
        // Last first, re-reading the list each time: a teardown hook may move a sibling away or add one.
        var children = o.ChildList;
        while (children.Count > 0)
        {
            var last = children[^1];
            if (last.IsDestroyed || last.TearingDown) children.RemoveAt(children.Count - 1);
            else TearDown(last);
        }
    }

    private void TearDown(Component c, bool detach = true)
    {
        if (c.IsDestroyed || c.TearingDown) return;
        c.TearingDown = true;
        if (c.Live)
        {
            c.Live = false;
            Unregister(c);
            Guard(c, "OnDisabled", static x => x.CallDisabled());
        }
        if (c.Created) Guard(c, "OnDestroyed", static x => x.CallDestroyed());
        Calls.Cancel(c, null);
        Sequences.StopAll(c);
        c.IsDestroyed = true;
        if (detach) c.Owner.ComponentList.Remove(c);
    }
}

public sealed partial class Runtime
{
    /// <summary>Forgets what belonged to the scene just torn down: templates, pending destroys.</summary>
    internal void DropSceneState()
    {
        foreach (var t in _templates)
            if (!t.Root.KeepAcrossLoads) TearDown(t);
        _templates.RemoveAll(IsGone);
        Physics.ReleaseParked();
        _objects.RemoveAll(IsGone);
        _timedDestroys.RemoveAll(static d => d.obj.IsDestroyed);
        _destroyQueue.RemoveAll(IsGone);
    }
}

public sealed partial class Runtime
{
    /// <summary>True once <see cref="Shutdown"/> has run; the runtime runs no more frames.</summary>
    public bool IsShutDown { get; private set; }

    private const int MaxShutdownRounds = 8;
    private bool _creationClosed;

    /// <summary>
    /// Tears every object down, kept ones included, so that disable and destroy hooks run on quit as
    /// they would on a scene change. Objects that those hooks make (remains, a last sound) are torn
    /// down in turn; a scene load still pending is dropped. Hosts call it once when they stop;
    /// further frames, loads and new objects are refused.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        Scenes.DropPending();
        var roots = new List<SceneObject>();
        for (var round = 0; CollectLiveRoots(roots) > 0; round++)
        {
            if (round == MaxShutdownRounds)
            {
                // Hooks that make an object whose own hooks make another would never let go.
                _creationClosed = true;
                Log.Error($"<color=red>Objects keep making objects while the game shuts down</color>; {roots.Count} more torn down, and no new ones are made");
            }
            foreach (var o in roots) TearDown(o);
        }
        _creationClosed = true;
        for (var i = 0; i < _templates.Count; i++) TearDown(_templates[i]);
        _objects.RemoveAll(IsGone);
        _templates.RemoveAll(IsGone);
        _timedDestroys.Clear();
        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        Scenes.DropPending();
    }

    private int CollectLiveRoots(List<SceneObject> into)
    {
        into.Clear();
        foreach (var o in _objects)
            if (o.Parent is null && !o.IsDestroyed) into.Add(o);
        return into.Count;
    }

    /// <summary>Refuses new objects once the game has shut down: nothing would ever tear them down.</summary>
    internal void ThrowIfClosed(string name)
    {
        if (_creationClosed) throw new InvalidOperationException($"cannot create '{name}': the game has shut down");
    }
}
