using System.Numerics;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Navigation;

/// <summary>
/// The navigation of the running scene: its baked surface, path planning within a per-frame
/// node budget, and the agents walking on it.
/// </summary>
public sealed partial class NavigationWorld
{
    private readonly PathQuery _immediate = new();
    private readonly PathQuery _background = new();
    private readonly List<NavPathRequest> _queue = new();
    private NavPathRequest? _active;
    private readonly List<NavPathRequest> _replan = new();
    private readonly NavPath _primer = new();
    private int _nodeBudget = 20_000;
    private int _budgetLeft;
    private long _frame = long.MinValue;

    public NavigationWorld()
    {
        _budgetLeft = NodeBudgetPerFrame;
    }

    public NavSurface? Surface { get; private set; }

    /// <summary>Changes whenever the surface is replaced, so holders of old paths can plan again.</summary>
    public int SurfaceVersion { get; private set; }

    /// <summary>Search nodes that queued path requests may expand per frame, all requests together.</summary>
    public int NodeBudgetPerFrame
    {
        get => _nodeBudget;
        set
        {
            _nodeBudget = Math.Max(1, value);
            _budgetLeft = Math.Min(_budgetLeft, _nodeBudget);
        }
    }

    /// <summary>How far an off-surface destination may be moved to the nearest reachable point.</summary>
    public float DestinationSnapDistance { get; set; } = 20f;

    /// <summary>Requests waiting for a later frame, the one being planned included.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>
    /// Bakes the surface and makes it current. On bad input the old surface is dropped, the
    /// result carries the reason, and agents find themselves off the surface. With a log, a failed
    /// bake and any input it had to pass over get one line each.
    /// </summary>
    public NavBakeResult Bake(Heightfield terrain, IReadOnlyList<NavObstacle>? obstacles, NavBakeSettings? settings = null, DebugLog? log = null)
    {
        NavBakeResult result;
        try
        {
            result = NavSurface.Bake(terrain, obstacles, settings);
        }
        catch (Exception e)
        {
            result = new NavBakeResult(null, $"bake failed: {e.GetType().Name}: {e.Message}", 0, 0, 0);
        }
        if (log is not null)
        {
            if (!result.Succeeded) log.Error($"<color=red>Navigation surface not baked</color>: {result.Error}; agents stay off the surface");
            if (result.SkippedObstacles > 0) log.Warning($"Navigation bake: left out {result.SkippedObstacles} obstacle(s) with a bad size or position");
            if (result.DamagedHeightSamples > 0) log.Warning($"Navigation bake: {result.DamagedHeightSamples} terrain height(s) were not numbers; the ground there is not walkable");
        }
        SetSurface(result.Surface);
        if (result.Surface is { } baked) Prime(baked);
        return result;
    }

    // One throwaway query at load time, across the largest region and through every planning
    // phase, so the first path asked during play does not pay for compiling the planner (tens of
    // milliseconds, once per process).
    private void Prime(NavSurface surface)
    {
        var labels = surface.Labels;
        var sizes = new int[surface.RegionCount + 1];
        foreach (var l in labels) sizes[l]++;
        var main = 1;
        for (var r = 2; r < sizes.Length; r++) if (sizes[r] > sizes[main]) main = r;
        var first = Array.IndexOf(labels, main);
        var last = Array.LastIndexOf(labels, main);
        if (first < 0 || first == last) return;
        Vector3 At(int cell)
        {
            var x = surface.MinX + (cell % surface.CellsX + 0.5f) * surface.CellSize;
            var z = surface.MinZ + (cell / surface.CellsX + 0.5f) * surface.CellSize;
            return new Vector3(x, surface.GroundHeight(x, z), z);
        }
        var status = _immediate.Begin(surface, At(first), At(last), DestinationSnapDistance, _primer, straightIfClear: false);
        var budget = int.MaxValue;
        while (status == NavPathStatus.Pending) status = _immediate.Advance(ref budget);
        surface.FindPath(At(last), At(first), _primer);
    }

    /// <summary>Makes <paramref name="surface"/> current (null for none); pending requests are planned again on it.</summary>
    public void SetSurface(NavSurface? surface)
    {
        Surface = surface;
        SurfaceVersion++;
        _background.Cancel();
        _active = null;
        _replan.Clear();
        _replan.AddRange(_queue);
        _queue.Clear();
        foreach (var r in _replan)
        {
            r.Queued = false;
            r.Path.Reset(NavPathStatus.None);
            Submit(r, r.From, r.To);
        }
        _replan.Clear();
    }

    public void Clear() => SetSurface(null);

    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 onSurface)
    {
        if (Surface is { } s) return s.SamplePosition(p, maxDistance, out onSurface);
        onSurface = p;
        return false;
    }

    public bool IsOnSurface(Vector3 p) => Surface?.IsOnSurface(p) ?? false;

    public bool IsReachable(Vector3 from, Vector3 to) => Surface?.IsReachable(from, to) ?? false;

    /// <summary>True when the straight ground line between the points stays on the surface.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to) => Surface?.HasLineOfSight(from, to) ?? false;

    /// <summary>Ground height under (x, z) from the baked terrain; false when nothing is baked there.</summary>
    public bool TryGetGroundHeight(float x, float z, out float height)
    {
        if (Surface is { } s && s.Contains(x, z))
        {
            height = s.GroundHeight(x, z);
            return true;
        }
        height = 0;
        return false;
    }

    /// <summary>Plans a path now, however long it takes. Prefer <see cref="Submit"/> in frame code.</summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, NavPath into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (Surface is not { } s)
        {
            into.Reset(NavPathStatus.NoSurface);
            return NavPathStatus.NoSurface;
        }
        var status = _immediate.Begin(s, from, to, DestinationSnapDistance, into);
        var budget = int.MaxValue;
        while (status == NavPathStatus.Pending) status = _immediate.Advance(ref budget);
        return status;
    }

    /// <summary>
    /// Asks for a path. Reachability is settled at once (the status is Pending only when a path
    /// exists); the path itself is planned now if this frame's budget allows, else over the next frames.
    /// Submitting a request again replaces its old question.
    /// </summary>
    public void Submit(NavPathRequest request, Vector3 from, Vector3 to)
    {
        ArgumentNullException.ThrowIfNull(request);
        Withdraw(request);
        request.From = from;
        request.To = to;
        request.FramesWaited = 0;
        if (Surface is not { } s)
        {
            request.Path.Reset(NavPathStatus.NoSurface);
            return;
        }
        // The background query is free only when nothing waits; otherwise queue behind the others.
        if (_active is null && _queue.Count == 0)
        {
            var status = _background.Begin(s, from, to, DestinationSnapDistance, request.Path);
            if (status != NavPathStatus.Pending) return;
            _active = request;
            request.Queued = true;
            _queue.Add(request);
            if (_budgetLeft > 0) Pump();
            return;
        }
        // Settle reachability now so the asker knows whether a path will come.
        var status2 = _immediate.Begin(s, from, to, DestinationSnapDistance, request.Path);
        _immediate.Cancel();
        if (status2 != NavPathStatus.Pending) return;
        request.Path.Reset(NavPathStatus.Pending);
        request.Queued = true;
        _queue.Add(request);
    }

    /// <summary>Stops planning a request; its status becomes None.</summary>
    public void Cancel(NavPathRequest request)
    {
        Withdraw(request);
        request.Path.Reset(NavPathStatus.None);
    }

    /// <summary>
    /// Gives queued requests this frame's node budget. Safe to call more than once a frame: only
    /// the first call for a frame index refills the budget. Agents call it before they move, and the frame loop after the after-frame hooks.
    /// </summary>
    public void Update(long frameIndex)
    {
        if (frameIndex != _frame)
        {
            _frame = frameIndex;
            _budgetLeft = NodeBudgetPerFrame;
            for (var i = 0; i < _queue.Count; i++) _queue[i].FramesWaited++;
        }
        Pump();
    }

    private void Pump()
    {
        var s = Surface;
        if (s is null) return;
        while (_budgetLeft > 0 && _queue.Count > 0)
        {
            var head = _queue[0];
            if (_active != head)
            {
                _active = head;
                var begun = _background.Begin(s, head.From, head.To, DestinationSnapDistance, head.Path);
                if (begun != NavPathStatus.Pending)
                {
                    Dequeue();
                    continue;
                }
            }
            var status = _background.Advance(ref _budgetLeft);
            if (status != NavPathStatus.Pending) Dequeue();
        }
    }

    private void Dequeue()
    {
        var head = _queue[0];
        head.Queued = false;
        _queue.RemoveAt(0);
        _active = null;
    }

    private void Withdraw(NavPathRequest request)
    {
        if (!request.Queued) return;
        request.Queued = false;
        _queue.Remove(request);
        if (_active == request)
        {
            _background.Cancel();
            _active = null;
        }
    }
}
