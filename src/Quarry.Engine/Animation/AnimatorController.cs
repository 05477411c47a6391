namespace Quarry.Engine.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition using it clears when taken (or <see cref="Animator.ResetTrigger"/>).</summary>
    Trigger,
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Float or int parameter greater than the threshold.</summary>
    Greater,

    /// <summary>Float or int parameter less than the threshold.</summary>
    Less,

    /// <summary>Int (or float, exactly) parameter equal to the threshold.</summary>
    Equals,

    /// <summary>Int (or float, exactly) parameter not equal to the threshold.</summary>
    NotEquals,

    /// <summary>Bool parameter set (a trigger is accepted too, and consumed).</summary>
    True,

    /// <summary>Bool parameter clear.</summary>
    False,

    /// <summary>Trigger set; taking the transition consumes it.</summary>
    Trigger,
}

/// <summary>
/// The shared definition of how a kind of object animates: parameters, and layers of states with the
/// transitions between them. Built in code (typically by a prefab function) and shared by every
/// animator, copies included; each animator keeps its own parameter values and playback. Once an
/// animator has bound it the controller (with its clips, trees and masks) is read-only.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> _layers = new();
    internal readonly List<(string name, AnimatorParameterType type, float value)> Parameters = new();
    private CompiledController? _compiled;

    /// <summary>An empty controller; <paramref name="name"/> appears in log lines.</summary>
    public AnimatorController(string name = "Controller")
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>The controller's name, for log lines.</summary>
    public string Name { get; }

    /// <summary>Set once an animator has bound the controller; edits then throw.</summary>
    public bool IsFrozen => _compiled is not null;

    /// <summary>Layers in order; index 0 is the base layer.</summary>
    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>Adds a float parameter (for conditions and blend trees).</summary>
    public AnimatorController AddFloat(string name, float initial = 0)
    {
        if (!float.IsFinite(initial)) throw new ArgumentOutOfRangeException(nameof(initial), initial, "a parameter's initial value must be finite");
        return AddParameter(name, AnimatorParameterType.Float, initial);
    }

    /// <summary>Adds an int parameter (for conditions; a blend tree may use it too).</summary>
    public AnimatorController AddInt(string name, int initial = 0) => AddParameter(name, AnimatorParameterType.Int, initial);
    /// <summary>Adds a bool parameter.</summary>
    public AnimatorController AddBool(string name, bool initial = false) => AddParameter(name, AnimatorParameterType.Bool, initial ? 1 : 0);
    /// <summary>Adds a trigger: set by <see cref="Animator.SetTrigger"/>, cleared by the transition it lets through.</summary>
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Parameters.Exists(p => p.name == name)) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        Parameters.Add((name, type, value));
        return this;
    }

    /// <summary>
    /// Adds a layer. The first layer is the base layer: it always has weight 1 and fills every bone
    /// its clips do not animate from the rest pose. Later layers override the result below them by their
    /// weight (0..1), only on the bones in their <paramref name="mask"/> (all bones when null), and only on
    /// the channels their playing clips animate.
    /// </summary>
    public AnimatorLayer AddLayer(string name, float weight = 1, BoneMask? mask = null)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(name);
        if (_layers.Exists(l => l.Name == name)) throw new ArgumentException($"controller '{Name}' already has a layer '{name}'", nameof(name));
        var layer = new AnimatorLayer(this, name, _layers.Count) { DefaultWeight = weight, Mask = mask };
        _layers.Add(layer);
        return layer;
    }

    internal void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"controller '{Name}' is in use by an animator and can no longer be changed; build it before binding");
    }

    /// <summary>The tables animators of this controller run from; built once, on the first bind.</summary>
    internal CompiledController Compile()
    {
        if (_compiled is { } done) return done;
        lock (_layers) return _compiled ??= new CompiledController(this);
    }

    public override string ToString() => $"controller '{Name}'";
}

/// <summary>One layer of a controller: its states, its any-state transitions, its weight and mask.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private float _weight = 1;
    private BoneMask? _mask;
    private AnimatorState? _default;

    internal AnimatorLayer(AnimatorController controller, string name, int index)
    {
        Controller = controller;
        Name = name;
        Index = index;
    }

    /// <summary>The controller the layer belongs to.</summary>
    public AnimatorController Controller { get; }
    /// <summary>The layer's name (see <see cref="Animator.GetLayerIndex"/>).</summary>
    public string Name { get; }
    /// <summary>Position among the controller's layers; 0 is the base layer.</summary>
    public int Index { get; }

    /// <summary>Weight (0..1) an animator starts with on this layer; the base layer is always 1.</summary>
    public float DefaultWeight
    {
        get => _weight;
        set
        {
            Controller.ThrowIfFrozen();
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer weight must be finite");
            _weight = Math.Clamp(value, 0, 1);
        }
    }

    /// <summary>Bones this layer may move; null for all.</summary>
    public BoneMask? Mask
    {
        get => _mask;
        set { Controller.ThrowIfFrozen(); _mask = value; }
    }

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _default;
        set
        {
            Controller.ThrowIfFrozen();
            if (value is not null && value.Layer != this) throw new ArgumentException($"state '{value.Name}' is not on layer '{Name}'", nameof(value));
            _default = value;
        }
    }

    /// <summary>States in the order added.</summary>
    public IReadOnlyList<AnimatorState> States => _states;
    /// <summary>Transitions taken from any state, in the order checked.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>A state playing <paramref name="clip"/> at <paramref name="speed"/> times its own rate.</summary>
    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Add(new AnimatorState(this, name, clip, null) { Speed = speed });
    }

    /// <summary>A state playing a 1D blend of clips chosen by a float parameter.</summary>
    public AnimatorState AddState(string name, BlendTree1D tree, float speed = 1)
    {
        ArgumentNullException.ThrowIfNull(tree);
        if (tree.Children.Count == 0) throw new ArgumentException($"blend tree on '{tree.Parameter}' has no clips", nameof(tree));
        return Add(new AnimatorState(this, name, null, tree) { Speed = speed });
    }

    private AnimatorState Add(AnimatorState s)
    {
        Controller.ThrowIfFrozen();
        if (_states.Exists(x => x.Name == s.Name)) throw new ArgumentException($"layer '{Name}' already has a state '{s.Name}'", "name");
        _states.Add(s);
        _default ??= s;
        return s;
    }

    /// <summary>
    /// A transition taken from whichever state the layer is in, checked before that state's own
    /// transitions. It does not restart its destination while the layer is already there unless
    /// <see cref="AnimatorTransition.CanTransitionToSelf"/> is set.
    /// </summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration = 0.25f)
    {
        Controller.ThrowIfFrozen();
        CheckTarget(to);
        var t = new AnimatorTransition(null, to) { Duration = duration };
        _anyState.Add(t);
        return t;
    }

    internal void CheckTarget(AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (to.Layer != this) throw new ArgumentException($"state '{to.Name}' is on layer '{to.Layer.Name}', not '{Name}'", nameof(to));
    }

    public override string ToString() => $"layer '{Name}'";
}

/// <summary>A state of a layer: a clip or blend tree, a speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private float _speed = 1;

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip, BlendTree1D? tree)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Layer = layer;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        BlendTree = tree;
    }

    /// <summary>The layer the state belongs to.</summary>
    public AnimatorLayer Layer { get; }
    /// <summary>The state's name, unique within its layer.</summary>
    public string Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the name.</summary>
    public int NameHash { get; }

    /// <summary>The clip played, or null for a blend tree state.</summary>
    public AnimationClip? Clip { get; }
    /// <summary>The blend tree played, or null for a clip state.</summary>
    public BlendTree1D? BlendTree { get; }

    /// <summary>Multiplier of the clip's own rate (negative plays it backwards).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            Layer.Controller.ThrowIfFrozen();
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a state's speed must be finite");
            _speed = value;
        }
    }

    /// <summary>Transitions out of this state, in the order checked (after the layer's any-state ones).</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>
    /// A transition to <paramref name="to"/> cross-fading over <paramref name="duration"/> seconds. With an
    /// <paramref name="exitTime"/> (normalised time of this state) it waits for that point as well as for
    /// its conditions; without conditions it needs an exit time to ever be taken.
    /// </summary>
    public AnimatorTransition AddTransition(AnimatorState to, float duration = 0.25f, float? exitTime = null)
    {
        Layer.Controller.ThrowIfFrozen();
        Layer.CheckTarget(to);
        var t = new AnimatorTransition(this, to) { Duration = duration, ExitTime = exitTime };
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => $"state '{Name}'";
}

/// <summary>A move from one state (or any state) to another, on conditions and/or an exit time.</summary>
public sealed class AnimatorTransition
{
    private readonly List<(string parameter, AnimatorConditionMode mode, float threshold)> _conditions = new();
    private float _duration;
    private float? _exitTime;
    private float _offset;
    private bool _toSelf;

    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>The source state, or null for an any-state transition.</summary>
    public AnimatorState? From { get; }
    /// <summary>The destination state.</summary>
    public AnimatorState To { get; }

    private AnimatorController Controller => To.Layer.Controller;

    /// <summary>Cross-fade length in seconds of animator time; 0 switches at once.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            Controller.ThrowIfFrozen();
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a cross-fade lasts a finite number of seconds, 0 or more");
            _duration = value;
        }
    }

    /// <summary>
    /// Normalised time of the source state from which the transition may be taken, or null for any time.
    /// Below 1 on a looping clip it is met once per loop (in the frame the point is passed); otherwise
    /// it is met from that point on.
    /// </summary>
    public float? ExitTime
    {
        get => _exitTime;
        set
        {
            Controller.ThrowIfFrozen();
            if (value is { } v && (!(v >= 0) || !float.IsFinite(v))) throw new ArgumentOutOfRangeException(nameof(value), value, "an exit time is a finite normalised time, 0 or more");
            _exitTime = value;
        }
    }

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            Controller.ThrowIfFrozen();
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "an offset must be finite");
            _offset = value;
        }
    }

    /// <summary>For an any-state transition: may restart its destination while the layer is already in it.</summary>
    public bool CanTransitionToSelf
    {
        get => _toSelf;
        set { Controller.ThrowIfFrozen(); _toSelf = value; }
    }

    /// <summary>The conditions, all of which must hold.</summary>
    public IReadOnlyList<(string parameter, AnimatorConditionMode mode, float threshold)> Conditions => _conditions;

    /// <summary>Adds a condition; all conditions must hold. Unknown parameters or a mode that does not fit
    /// the parameter's kind are logged once when an animator binds, and such a condition never holds.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0)
    {
        Controller.ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (!float.IsFinite(threshold)) throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "a threshold must be finite");
        _conditions.Add((parameter, mode, threshold));
        return this;
    }

    /// <summary>Shorthand for <c>When(trigger, AnimatorConditionMode.Trigger)</c>.</summary>
    public AnimatorTransition WhenTrigger(string trigger) => When(trigger, AnimatorConditionMode.Trigger);

    public override string ToString() => $"transition {(From is null ? "any state" : From.Name)} -> {To.Name}";
}

/// <summary>
/// Clips blended by a float parameter: between two neighbouring thresholds the pose is a linear mix of
/// the two clips, outside the range the nearest end clip plays alone. The clips play in step (one
/// shared normalised time), so footfalls line up, and the state's length is the mix of their lengths.
/// </summary>
public sealed class BlendTree1D
{
    private readonly List<(float threshold, AnimationClip clip)> _children = new();

    /// <summary>A tree blended by the float parameter of that name.</summary>
    public BlendTree1D(string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Parameter = parameter;
    }

    /// <summary>Name of the float parameter that blends the clips.</summary>
    public string Parameter { get; }

    /// <summary>Set once a bound controller uses the tree; edits then throw.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>By ascending threshold (ties in the order added).</summary>
    public IReadOnlyList<(float threshold, AnimationClip clip)> Children => _children;

    /// <summary>Adds a clip that plays alone when the parameter equals <paramref name="threshold"/>.</summary>
    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        if (IsFrozen) throw new InvalidOperationException($"blend tree on '{Parameter}' is in use and can no longer be changed");
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(threshold)) throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "a threshold must be finite");
        var at = _children.Count;
        while (at > 0 && _children[at - 1].threshold > threshold) at--;
        _children.Insert(at, (threshold, clip));
        return this;
    }

    internal void Freeze() => IsFrozen = true;
}

/// <summary>
/// The bones a layer may move: each entry is a bone (name or path, as in clips) and, unless asked
/// otherwise, everything under it. Masks act on bone tracks; member tracks are never masked.
/// </summary>
public sealed class BoneMask
{
    private readonly List<(string bone, bool withDescendants)> _entries = new();

    /// <summary>Set once a bound controller uses the mask; edits then throw.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>The entries in the order added.</summary>
    public IReadOnlyList<(string bone, bool withDescendants)> Entries => _entries;

    /// <summary>Lets the layer move <paramref name="bone"/> (name or path) and, unless asked otherwise, everything under it.</summary>
    public BoneMask Add(string bone, bool withDescendants = true)
    {
        if (IsFrozen) throw new InvalidOperationException("this bone mask is in use and can no longer be changed");
        ArgumentNullException.ThrowIfNull(bone);
        _entries.Add((bone, withDescendants));
        return this;
    }

    internal void Freeze() => IsFrozen = true;
}
