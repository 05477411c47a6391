using System.Numerics;

namespace Quarry.Engine.Animation;

/// <summary>What a clip does past its last second.</summary>
public enum AnimationWrapMode
{
    /// <summary>Starts again from the beginning; a state playing it never ends on its own.</summary>
    Loop,

    /// <summary>Holds its last pose; the state's normalised time still runs on past 1.</summary>
    Clamp,
}

/// <summary>
/// Keyframed motion built in code: local position and rotation tracks on bones addressed by name or
/// path, float and 3-vector tracks that write a member of a component on the animated hierarchy, and
/// events that call an operation by name. Times are seconds from the clip's start.
/// <para>
/// A clip is data shared by every animator that plays it. Build it completely before the first
/// animator binds a controller that uses it; from then on it is read-only and further edits throw.
/// Mistakes in building (no keys, a NaN, an unknown member) throw at once, since they are faults
/// of the code that builds the clip, not of the game's run.
/// </para>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurve> _positions = new();
    private readonly List<BoneCurve> _rotations = new();
    private readonly List<MemberCurve> _floats = new();
    private readonly List<MemberCurve> _vectors = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;
    private float _keysLength;
    private AnimationWrapMode _wrapMode = AnimationWrapMode.Loop;
    private AnimationEvent[]? _sortedEvents;

    /// <summary>An empty looping clip; add tracks and events with the builder methods.</summary>
    public AnimationClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>The clip's name, for log lines.</summary>
    public string Name { get; }

    /// <summary>Set once a controller using the clip has been bound; edits then throw.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>Whether the clip loops or holds its last pose (default: loops).</summary>
    public AnimationWrapMode WrapMode
    {
        get => _wrapMode;
        set { ThrowIfFrozen(); _wrapMode = value; }
    }

    /// <summary>
    /// Length in seconds: the value set, or (when none is set, or 0) the time of the last key or event.
    /// Between the last key and the length a track holds its last value; to loop smoothly, repeat the
    /// first key at the length.
    /// </summary>
    public float Length
    {
        get => _length > 0 ? _length : _keysLength;
        set
        {
            ThrowIfFrozen();
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a clip's length is a finite number of seconds, 0 or more");
            _length = value;
        }
    }

    /// <summary>True when <see cref="WrapMode"/> is <see cref="AnimationWrapMode.Loop"/>.</summary>
    public bool Loops => _wrapMode == AnimationWrapMode.Loop;

    // ---- building ------------------------------------------------------------------------
    /// <summary>Keys of a bone's local position (metres, in its parent's space).</summary>
    /// <param name="bone">A child's name (found at any depth), a path "Hips/Spine" from the animator's object, or "" for that object itself.</param>
    public AnimationClip Position(string bone, params (float time, Vector3 value)[] keys)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(bone);
        if (_positions.Exists(c => c.Bone == bone)) throw new ArgumentException($"clip '{Name}' already has a position track on '{bone}'", nameof(bone));
        var (times, values) = Sorted(keys, static v => Finite(v));
        _positions.Add(new BoneCurve(bone, times, values, null));
        Extend(times);
        return this;
    }

    /// <summary>Keys of a bone's local rotation; between keys the rotation is slerped along the shorter arc.</summary>
    public AnimationClip Rotation(string bone, params (float time, Quaternion value)[] keys)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(bone);
        if (_rotations.Exists(c => c.Bone == bone)) throw new ArgumentException($"clip '{Name}' already has a rotation track on '{bone}'", nameof(bone));
        var (times, values) = Sorted(keys, static q => float.IsFinite(q.X + q.Y + q.Z + q.W) && q.LengthSquared() > 1e-12f);
        for (var i = 0; i < values.Length; i++) values[i] = Quaternion.Normalize(values[i]);
        _rotations.Add(new BoneCurve(bone, times, null, values));
        Extend(times);
        return this;
    }

    /// <summary>Keys of a bone's local rotation as Euler angles in degrees (see <see cref="EulerAngles"/>).</summary>
    public AnimationClip RotationEuler(string bone, params (float time, Vector3 degrees)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var q = new (float, Quaternion)[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            if (!Finite(keys[i].degrees)) throw new ArgumentException($"clip '{Name}': a rotation key on '{bone}' is not a finite angle", nameof(keys));
            q[i] = (keys[i].time, EulerAngles.ToQuaternion(keys[i].degrees));
        }
        return Rotation(bone, q);
    }

    /// <summary>
    /// Keys of a float field or property <paramref name="member"/> of the component <typeparamref name="T"/>
    /// on the object at <paramref name="path"/> (as for bones; "" is the animator's object). The member is
    /// bound through a compiled accessor when the track is built; its value at bind time is the rest value
    /// used where no playing clip animates it.
    /// </summary>
    public AnimationClip Float<T>(string path, string member, params (float time, float value)[] keys) where T : Component
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(path);
        var binding = MemberBinding.For(typeof(T), member, typeof(float));
        if (_floats.Exists(c => c.Path == path && c.Binding == binding)) throw new ArgumentException($"clip '{Name}' already has a track on {typeof(T).Name}.{member} at '{path}'", nameof(member));
        var (times, values) = Sorted(keys, static v => float.IsFinite(v));
        _floats.Add(new MemberCurve(path, binding, times, values, null));
        Extend(times);
        return this;
    }

    /// <summary>Keys of a <see cref="System.Numerics.Vector3"/> field or property of a component; see <see cref="Float{T}"/>.</summary>
    public AnimationClip Vector<T>(string path, string member, params (float time, Vector3 value)[] keys) where T : Component
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(path);
        var binding = MemberBinding.For(typeof(T), member, typeof(Vector3));
        if (_vectors.Exists(c => c.Path == path && c.Binding == binding)) throw new ArgumentException($"clip '{Name}' already has a track on {typeof(T).Name}.{member} at '{path}'", nameof(member));
        var (times, values) = Sorted(keys, static v => Finite(v));
        _vectors.Add(new MemberCurve(path, binding, times, null, values));
        Extend(times);
        return this;
    }

    /// <summary>
    /// At <paramref name="time"/> seconds, calls the parameterless operation (or, when only that exists, the
    /// one taking an int, with 0) on every component of the animator's object that has it.
    /// </summary>
    public AnimationClip Event(float time, string operation) => AddEvent(new AnimationEvent(time, operation, EventArgument.None, 0, 0, null));

    /// <summary>An event calling <c>operation(int)</c> (or the parameterless form when only that exists).</summary>
    public AnimationClip Event(float time, string operation, int argument) => AddEvent(new AnimationEvent(time, operation, EventArgument.Int, argument, 0, null));

    /// <summary>An event calling <c>operation(float)</c> (or the parameterless form when only that exists).</summary>
    public AnimationClip Event(float time, string operation, float argument) => AddEvent(new AnimationEvent(time, operation, EventArgument.Float, 0, argument, null));

    /// <summary>An event calling <c>operation(string)</c> (or the parameterless form when only that exists).</summary>
    public AnimationClip Event(float time, string operation, string argument) => AddEvent(new AnimationEvent(time, operation, EventArgument.String, 0, 0, argument));

    private AnimationClip AddEvent(AnimationEvent e)
    {
        ThrowIfFrozen();
        if (!(e.Time >= 0) || !float.IsFinite(e.Time)) throw new ArgumentOutOfRangeException("time", e.Time, $"clip '{Name}': an event's time is a finite number of seconds, 0 or more");
        if (string.IsNullOrEmpty(e.Operation)) throw new ArgumentException($"clip '{Name}': an event needs an operation name", "operation");
        _events.Add(e);
        _keysLength = MathF.Max(_keysLength, e.Time);
        return this;
    }

    // ---- read by the animator ------------------------------------------------------------
    internal IReadOnlyList<BoneCurve> PositionCurves => _positions;
    internal IReadOnlyList<BoneCurve> RotationCurves => _rotations;
    internal IReadOnlyList<MemberCurve> FloatCurves => _floats;
    internal IReadOnlyList<MemberCurve> VectorCurves => _vectors;

    /// <summary>Events by time, ties in the order they were added. Only valid once frozen.</summary>
    internal AnimationEvent[] Events => _sortedEvents ?? Array.Empty<AnimationEvent>();

    /// <summary>The length used for timing: a clip with no length (a single pose) counts as one second.</summary>
    internal float TimingLength => Length > 0 ? Length : 1f;

    internal void Freeze()
    {
        // Controllers of runtimes on other threads (tests) may share a clip; the sorted events must be
        // in place before anyone sees the clip frozen.
        lock (_events)
        {
            if (IsFrozen) return;
            SortEvents();
            IsFrozen = true;
        }
    }

    private void SortEvents()
    {
        var sorted = _events.ToArray();
        // A stable sort keeps events at the same time in the order they were added.
        var order = new int[sorted.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => sorted[a].Time != sorted[b].Time ? sorted[a].Time.CompareTo(sorted[b].Time) : a.CompareTo(b));
        _sortedEvents = new AnimationEvent[sorted.Length];
        for (var i = 0; i < order.Length; i++) _sortedEvents[i] = sorted[order[i]];
    }

    private void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"clip '{Name}' is in use by an animator and can no longer be changed; build clips before binding");
    }

    private void Extend(float[] times) => _keysLength = MathF.Max(_keysLength, times[^1]);

    private (float[] times, TValue[] values) Sorted<TValue>((float time, TValue value)[] keys, Func<TValue, bool> valid)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException($"clip '{Name}': a track needs at least one key", nameof(keys));
        var copy = ((float time, TValue value)[])keys.Clone();
        foreach (var (t, v) in copy)
        {
            if (!(t >= 0) || !float.IsFinite(t)) throw new ArgumentException($"clip '{Name}': key time {t} is not a finite number of seconds, 0 or more", nameof(keys));
            if (!valid(v)) throw new ArgumentException($"clip '{Name}': a key value at {t} s is not finite", nameof(keys));
        }
        // Stable, so two keys at one time make a step (the first is the value before, the second after).
        var order = new int[copy.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => copy[a].time != copy[b].time ? copy[a].time.CompareTo(copy[b].time) : a.CompareTo(b));
        var times = new float[copy.Length];
        var values = new TValue[copy.Length];
        for (var i = 0; i < order.Length; i++)
        {
            times[i] = copy[order[i]].time;
            values[i] = copy[order[i]].value;
        }
        return (times, values);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public override string ToString() => $"clip '{Name}' ({Length:0.###} s, {WrapMode})";
}
