using System.Numerics;

namespace Quarry.Engine.Navigation;

/// <summary>
/// Walks its object over the navigation surface: plans a path to <see cref="Destination"/>,
/// follows it at <see cref="Speed"/> with <see cref="Acceleration"/>, stays on the ground,
/// turns to face where it goes and keeps clear of other agents. While enabled it owns the
/// object's position; a position set from outside is taken as a teleport.
/// </summary>
[HookOrder(100)]
public sealed partial class NavAgent : Component
{
    /// <summary>Top speed, metres per second.</summary>
    public float Speed = 3.5f;

    /// <summary>Largest change of velocity, metres per second squared.</summary>
    public float Acceleration = 8f;

    /// <summary>Turn rate toward the walking direction, degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>Personal space kept from other agents.</summary>
    public float Radius = 0.5f;

    /// <summary>The agent counts as arrived this far from the destination.</summary>
    public float StoppingDistance;

    /// <summary>Slow down before the destination instead of overshooting it.</summary>
    public bool AutoBraking = true;

    /// <summary>How far from the surface the agent may be when enabled (or warped) and still be put onto it.</summary>
    public float PlacementRange = 3f;

    /// <summary>While set the agent brakes and stands; its path is kept for when it is cleared.</summary>
    public bool IsStopped;

    private NavPathRequest _request = new();
    private Vector3 _position;
    private Vector3 _velocity;
    private Vector3 _destination;
    private Vector3 _lastWritten;
    private int _corner;
    private int _placedVersion = -1;
    private bool _onSurface;
    private bool _hasPath;
    private bool _registered;
    private bool _warnedOffSurface;
    private float _stuckTime;

    // The last sound value of each setting, which a setting that is not a number falls back to.
    private Settings _sound;
    private byte _reported;

    private struct Settings
    {
        public float Speed, Acceleration, AngularSpeed, Radius, StoppingDistance, PlacementRange;
    }

    // Field initialisers have run: the defaults are the first sound values.
    public NavAgent() => _sound = Current();

    private Settings Current() => new()
    {
        Speed = Speed,
        Acceleration = Acceleration,
        AngularSpeed = AngularSpeed,
        Radius = Radius,
        StoppingDistance = StoppingDistance,
        PlacementRange = PlacementRange,
    };

    // Id of the component the path state above belongs to. A copy carries the fields over (the request
    // object included, shared) but has a new Id, so it drops them before it reads or changes any.
    private long _stateFor;

    /// <summary>True while the agent stands on the baked surface.</summary>
    public bool IsOnSurface => Own()._onSurface;

    /// <summary>
    /// True from a destination being set (when a path to it exists) until arrival; false when no
    /// path exists. Stopping keeps the path.
    /// </summary>
    public bool HasPath => Own()._hasPath;

    /// <summary>The path is known to exist but is still being planned.</summary>
    public bool PathPending => Own()._hasPath && _request.IsPending;

    /// <summary>The current path (its corners), valid while <see cref="HasPath"/> and not pending.</summary>
    public NavPath Path => Own()._request.Path;

    /// <summary>Index of the path corner being walked to.</summary>
    public int NextCornerIndex => Own()._corner;

    public Vector3 Velocity => Own()._velocity;

    /// <summary>
    /// The destination asked for, or once planned, the reachable point it was snapped to.
    /// Setting it plans a path (see <see cref="SetDestination"/>).
    /// </summary>
    public Vector3 Destination
    {
        get => Own()._request.Status == NavPathStatus.Complete ? _request.Path.End : _destination;
        set => SetDestination(value);
    }

    /// <summary>
    /// Distance left along the path; 0 without a path, +inf while it is still being planned.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (!Own()._hasPath) return 0;
            if (_request.Status != NavPathStatus.Complete) return float.PositiveInfinity;
            var path = _request.Path;
            var sum = 0f;
            var from = _position;
            for (var i = Math.Max(_corner, 1); i < path.Count; i++)
            {
                sum += Flat(path[i] - from).Length();
                from = path[i];
            }
            return sum;
        }
    }

    /// <summary>
    /// A setting that is not a number (0 / 0 in a designer value), or that is infinite where no
    /// infinity makes sense (speed, radius, stopping distance, placement range), keeps its last sound
    /// value, with one log line per setting and agent. Infinite acceleration or turn rate mean "at once".
    /// Checked whenever the agent reads its settings: each frame, and on enable, destination and warp.
    /// </summary>
    private void KeepSettingsSound()
    {
        Speed = Sound(Speed, ref _sound.Speed, 0, nameof(Speed), finite: true);
        Acceleration = Sound(Acceleration, ref _sound.Acceleration, 1, nameof(Acceleration), finite: false);
        AngularSpeed = Sound(AngularSpeed, ref _sound.AngularSpeed, 2, nameof(AngularSpeed), finite: false);
        Radius = Sound(Radius, ref _sound.Radius, 3, nameof(Radius), finite: true);
        StoppingDistance = Sound(StoppingDistance, ref _sound.StoppingDistance, 4, nameof(StoppingDistance), finite: true);
        PlacementRange = Sound(PlacementRange, ref _sound.PlacementRange, 5, nameof(PlacementRange), finite: true);
    }

    private float Sound(float value, ref float last, int bit, string name, bool finite)
    {
        if (finite ? float.IsFinite(value) : !float.IsNaN(value))
        {
            last = value;
            return value;
        }
        if ((_reported & (1 << bit)) == 0)
        {
            _reported |= (byte)(1 << bit);
            Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"<color=red>NavAgent on '{Owner.Name}'</color>: {name} {value} is not a usable number; keeping {last}"));
        }
        return last;
    }

    /// <summary>Plans a path from where the agent stands. Returns whether a path exists.</summary>
    public bool SetDestination(Vector3 target)
    {
        Own();
        KeepSettingsSound();
        _destination = target;
        _stuckTime = 0;
        var nav = Runtime.Navigation;
        if (!Live || !_onSurface)
        {
            if (!_warnedOffSurface && Created)
            {
                _warnedOffSurface = true;
                Log.Warning($"NavAgent on '{Owner.Name}': destination set while {(Live ? "off the navigation surface" : "disabled")}; it has no path");
            }
            _hasPath = false;
            return false;
        }
        nav.Submit(_request, _position, target);
        _corner = 1;
        _hasPath = _request.Status is NavPathStatus.Pending or NavPathStatus.Complete;
        return _hasPath;
    }

    /// <summary>Drops the path; the agent brakes to a stand.</summary>
    public void ResetPath()
    {
        Own();
        Runtime.Navigation.Cancel(_request);
        _hasPath = false;
    }

    /// <summary>
    /// Moves the agent to the surface point nearest <paramref name="position"/> (within
    /// <see cref="PlacementRange"/>), dropping its path. Returns false, leaving it where it was, when none is near.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        Own();
        KeepSettingsSound();
        if (!Runtime.Navigation.SamplePosition(position, PlacementRange, out var onSurface)) return false;
        ResetPath();
        Place(onSurface);
        _velocity = Vector3.Zero;
        return true;
    }

    protected override void OnCreate() => Own();

    private NavAgent Own()
    {
        if (_stateFor == Id) return this;
        _stateFor = Id;
        _request = new NavPathRequest();
        _hasPath = false;
        _onSurface = false;
        _registered = false;
        _warnedOffSurface = false;
        _velocity = Vector3.Zero;
        _placedVersion = -1;
        _corner = 0;
        _stuckTime = 0;
        _reported = 0;
        return this;
    }

    protected override void OnEnabled()
    {
        KeepSettingsSound();
        var nav = Runtime.Navigation;
        nav.Register(this);
        _registered = true;
        _velocity = Vector3.Zero;
        _hasPath = false;
        TryPlace(nav);
    }

    protected override void OnDisabled()
    {
        var nav = Runtime.Navigation;
        nav.Cancel(_request);
        if (_registered) nav.Unregister(this);
        _registered = false;
        _hasPath = false;
        _onSurface = false;
        _velocity = Vector3.Zero;
    }

    protected override void OnFrame()
    {
        KeepSettingsSound();
        var nav = Runtime.Navigation;
        nav.Update(Runtime.FrameIndex);
        if (nav.SurfaceVersion != _placedVersion) Resettle(nav);
        else if (Vector3.DistanceSquared(Transform.Position, _lastWritten) > 1e-6f) Resettle(nav);
        if (!_onSurface) return;
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        Step(nav, dt);
    }

    private bool TryPlace(NavigationWorld nav)
    {
        _placedVersion = nav.SurfaceVersion;
        if (nav.SamplePosition(Transform.Position, PlacementRange, out var p))
        {
            Place(p);
            return true;
        }
        _onSurface = false;
        _lastWritten = Transform.Position;
        return false;
    }

    // The surface was rebaked or the object was moved from outside: stand anew and plan again.
    private void Resettle(NavigationWorld nav)
    {
        var hadPath = _hasPath;
        if (TryPlace(nav) && hadPath) SetDestination(_destination);
        else if (!_onSurface) _hasPath = false;
    }

    private void Place(Vector3 p)
    {
        _position = p;
        _onSurface = true;
        Transform.Position = p;
        _lastWritten = Transform.Position;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
