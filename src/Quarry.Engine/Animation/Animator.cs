namespace Quarry.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the object's hierarchy: bones are child objects found by
/// name, posed as rigid parts (local position and rotation), and member tracks write fields of
/// components there. The runtime advances every enabled animator on an active object once per frame,
/// after the timers and before the after-frame hooks, on the scaled clock unless
/// <see cref="UnscaledTime"/> is set (see docs/animation.md).
/// <para>
/// Bad calls (a state, layer or parameter that does not exist, a parameter of another kind, a NaN)
/// write one log line per runtime and change nothing; getters then return 0, false or an empty state.
/// A copy made by <c>Instantiate</c> shares the controller and gets its own playback, starting from the
/// template's parameter values and layer weights.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private float _speed = 1;

    // Not copied with the component: a copy finds this belongs to another animator and builds its own.
    private AnimatorInstance? _instance;

    internal byte ListState;

    /// <summary>The controller played; changing it restarts playback from its defaults at the next use.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set => _controller = value;
    }

    /// <summary>Playback rate multiplier for every layer and cross-fade (0 holds, negative plays backwards). A NaN or infinity is logged and ignored.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value))
            {
                BadValue("Speed", value);
                return;
            }
            _speed = value;
        }
    }

    /// <summary>Advance on real time rather than game time, so the animator keeps moving while the game is frozen (menus).</summary>
    public bool UnscaledTime;

    protected override void OnCreate()
    {
        // A copy of a listed animator arrives with its original's list mark.
        ListState = AnimationSystem.Absent;
    }

    protected override void OnEnabled() => Runtime.Animation.Add(this);
    protected override void OnDisabled() => Runtime.Animation.Remove(this);

    // ---- layers --------------------------------------------------------------------------
    /// <summary>Number of layers of the controller (0 without one).</summary>
    public int LayerCount => State(quiet: true)?.Layers.Length ?? 0;

    /// <summary>The index of the layer of that name, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        var s = State(quiet: true);
        return s is not null && layerName is not null && s.C.LayerIndex.TryGetValue(layerName, out var i) ? i : -1;
    }

    /// <summary>Weight of a layer, 0..1; the base layer (0) is always 1.</summary>
    public float GetLayerWeight(int layer)
    {
        var s = State();
        if (s is null || !CheckLayer(s, layer)) return 0;
        return layer == 0 ? 1f : s.Layers[layer].Weight;
    }

    /// <summary>Sets an override layer's weight, clamped to 0..1. The base layer's weight cannot be changed.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        var s = State();
        if (s is null || !CheckLayer(s, layer)) return;
        if (!float.IsFinite(weight))
        {
            BadValue("layer weight", weight);
            return;
        }
        if (layer == 0)
        {
            if (Animations.FirstReport(s.C, Fault.BaseWeight, null))
                Log.Warning($"<color=red>Animator</color> on '{Name}' ({s.C.Source}): the base layer's weight is always 1; SetLayerWeight(0) is ignored");
            return;
        }
        var w = Math.Clamp(weight, 0f, 1f);
        if (s.Layers[layer].Weight == w) return;
        s.Layers[layer].Weight = w;
        s.MarkDirty();
    }

    // ---- parameters ----------------------------------------------------------------------
    /// <summary>Sets a float parameter; a NaN or infinity is logged and ignored.</summary>
    public void SetFloat(string name, float value)
    {
        var s = State();
        if (s is null) return;
        var i = Param(s, name, AnimatorParameterType.Float, "SetFloat");
        if (i < 0) return;
        if (!float.IsFinite(value))
        {
            BadValue(name, value);
            return;
        }
        if (s.F[i] == value) return;
        s.F[i] = value;
        s.MarkDirty();
    }

    /// <summary>A float parameter's value (0 for an unknown one).</summary>
    public float GetFloat(string name)
    {
        var s = State();
        if (s is null) return 0;
        var i = Param(s, name, AnimatorParameterType.Float, "GetFloat");
        return i < 0 ? 0 : s.F[i];
    }

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value)
    {
        var s = State();
        if (s is null) return;
        var i = Param(s, name, AnimatorParameterType.Int, "SetInteger");
        if (i < 0 || s.I[i] == value) return;
        s.I[i] = value;
        s.MarkDirty();
    }

    /// <summary>An int parameter's value (0 for an unknown one).</summary>
    public int GetInteger(string name)
    {
        var s = State();
        if (s is null) return 0;
        var i = Param(s, name, AnimatorParameterType.Int, "GetInteger");
        return i < 0 ? 0 : s.I[i];
    }

    /// <summary>Sets a bool parameter (not a trigger: use <see cref="SetTrigger"/>).</summary>
    public void SetBool(string name, bool value)
    {
        var s = State();
        if (s is null) return;
        var i = Param(s, name, AnimatorParameterType.Bool, "SetBool");
        if (i >= 0) s.I[i] = value ? 1 : 0;
    }

    /// <summary>A bool parameter's value; for a trigger, whether it is set and not yet consumed.</summary>
    public bool GetBool(string name)
    {
        var s = State();
        if (s is null) return false;
        var i = Param(s, name, AnimatorParameterType.Bool, "GetBool", allowTrigger: true);
        return i >= 0 && s.I[i] != 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        var s = State();
        if (s is null) return;
        var i = Param(s, name, AnimatorParameterType.Trigger, "SetTrigger");
        if (i >= 0) s.I[i] = 1;
    }

    /// <summary>Clears a trigger that no transition has consumed yet.</summary>
    public void ResetTrigger(string name)
    {
        var s = State();
        if (s is null) return;
        var i = Param(s, name, AnimatorParameterType.Trigger, "ResetTrigger");
        if (i >= 0) s.I[i] = 0;
    }

    // ---- states --------------------------------------------------------------------------
    /// <summary>Whether the layer has a state of that name (no log line when not).</summary>
    public bool HasState(string stateName, int layer = 0)
    {
        var s = State(quiet: true);
        return s is not null && (uint)layer < (uint)s.Layers.Length && stateName is not null && s.C.Layers[layer].StateIndex.ContainsKey(stateName);
    }

    /// <summary>Switches the layer to the state at once, at <paramref name="normalizedTime"/> (0 = its start).</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0) => Switch(stateName, 0, layer, normalizedTime, "Play");

    /// <summary>
    /// Cross-fades the layer into the state over <paramref name="seconds"/> of animator time, starting it at
    /// <paramref name="normalizedTime"/>. Fading into the state already playing restarts it under the fade.
    /// </summary>
    public void CrossFade(string stateName, float seconds, int layer = 0, float normalizedTime = 0)
    {
        if (!float.IsFinite(seconds))
        {
            BadValue("cross-fade seconds", seconds);
            seconds = 0;
        }
        Switch(stateName, seconds, layer, normalizedTime, "CrossFade");
    }

    private void Switch(string stateName, float seconds, int layer, float normalizedTime, string call)
    {
        var s = State();
        if (s is null || !CheckLayer(s, layer)) return;
        if (stateName is null || !s.C.Layers[layer].StateIndex.TryGetValue(stateName, out var state))
        {
            if (Animations.FirstReport(s.C, Fault.NoState, stateName))
                Log.Warning($"<color=red>Animator</color> on '{Name}' ({s.C.Source}): no state '{stateName}' on layer '{s.C.Layers[layer].Name}'; {call} is ignored");
            return;
        }
        if (!float.IsFinite(normalizedTime))
        {
            BadValue("normalized time", normalizedTime);
            normalizedTime = 0;
        }
        s.StartFade(layer, state, seconds, normalizedTime);
    }

    /// <summary>The layer's current state: the one it is in, or fading into.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var s = State();
        if (s is null || !CheckLayer(s, layer)) return default;
        var run = s.Layers[layer];
        if (run.State < 0) return default;
        var st = s.C.Layers[layer].States[run.State];
        return new AnimatorStateInfo(st.Name, st.NameHash, (float)run.Time, s.StateLength(st), st.Speed * _speed, st.Loops);
    }

    /// <summary>True while the layer cross-fades between two states.</summary>
    public bool IsInTransition(int layer = 0)
    {
        var s = State();
        return s is not null && CheckLayer(s, layer) && s.Layers[layer].Fading;
    }

    /// <summary>The layer's running cross-fade; inactive (<see cref="AnimatorTransitionInfo.Active"/> false) when none.</summary>
    public AnimatorTransitionInfo GetTransitionInfo(int layer = 0)
    {
        var s = State();
        if (s is null || !CheckLayer(s, layer)) return default;
        var run = s.Layers[layer];
        if (!run.Fading) return default;
        var states = s.C.Layers[layer].States;
        return new AnimatorTransitionInfo(run.FromShown >= 0 ? states[run.FromShown].Name : "", states[run.State].Name, run.FadeWeight, run.Duration);
    }

    /// <summary>Finds the bones and members again before the next pose (after the hierarchy changed).</summary>
    public void Rebind() => State(quiet: true)?.Unbind();

    /// <summary>A stable 32-bit hash of a state name (the same in every run and process).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name)
            {
                h = (h ^ (byte)ch) * 16777619u;
                h = (h ^ (byte)(ch >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }

    // ---- frame ---------------------------------------------------------------------------
    internal void Tick(float dt)
    {
        var s = State();
        s?.Tick(dt * _speed);
    }

    // ---- helpers -------------------------------------------------------------------------
    private AnimationSystem Animations => Runtime.Animation;

    private AnimatorInstance? State(bool quiet = false)
    {
        var controller = _controller;
        if (controller is null)
        {
            if (!quiet && Animations.FirstReport(typeof(Animator), Fault.NoController, Name))
                Log.Warning($"<color=red>Animator</color> on '{Name}' has no controller; it does nothing");
            return null;
        }
        var s = _instance;
        if (s is not null && ReferenceEquals(s.Owner, this) && ReferenceEquals(s.C.Source, controller)) return s;
        var compiled = controller.Compile();
        if (compiled.Problems.Count > 0 && Animations.FirstReport(compiled, Fault.Problems, null))
            foreach (var p in compiled.Problems) Log.Warning("<color=red>Animator controller</color> " + p);
        _instance = s = new AnimatorInstance(this, compiled, _instance);
        return s;
    }

    private bool CheckLayer(AnimatorInstance s, int layer)
    {
        if ((uint)layer < (uint)s.Layers.Length) return true;
        if (Animations.FirstReport(s.C, Fault.NoLayer, null))
            Log.Warning($"<color=red>Animator</color> on '{Name}' ({s.C.Source}): no layer {layer} (it has {s.Layers.Length}); the call is ignored");
        return false;
    }

    private int Param(AnimatorInstance s, string name, AnimatorParameterType kind, string call, bool allowTrigger = false)
    {
        if (name is not null && s.C.ParamIndex.TryGetValue(name, out var i))
        {
            var type = s.C.ParamTypes[i];
            if (type == kind || (allowTrigger && type == AnimatorParameterType.Trigger)) return i;
            if (Animations.FirstReport(s.C, Fault.WrongKind, name))
                Log.Warning($"<color=red>Animator</color> on '{Name}' ({s.C.Source}): parameter '{name}' is a {type}, not a {kind}; {call} is ignored");
            return -1;
        }
        if (Animations.FirstReport(s.C, Fault.NoParameter, name))
            Log.Warning($"<color=red>Animator</color> on '{Name}' ({s.C.Source}): no parameter '{name}'; {call} is ignored");
        return -1;
    }

    private void BadValue(string what, float value)
    {
        object scope = (object?)_controller ?? typeof(Animator);
        if (Animations.FirstReport(scope, Fault.BadValue, what))
            Log.Warning($"<color=red>Animator</color> on '{Name}': {value} is not a usable {what}; it is ignored");
    }
}
