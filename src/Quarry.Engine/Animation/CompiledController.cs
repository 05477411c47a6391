/*
 * Builds everything in one constructor pass, whose order matters. Parameters are numbered first,
 * because blend trees and conditions are resolved against them; then each layer gets its states,
 * and after those its transitions, which refer to states by index. Clips pass through a memo that
 * yields one ClipMap per clip, and its channel numbers point into the bone, float and vector
 * tables. Those tables grow while layers are compiled, so they become arrays only at the end.
 * Unusable parameter references are recorded in Problems and disabled by -1 or Broken, while a
 * transition target or default state whose name is not in the layer throws KeyNotFoundException.
 */
namespace Quarry.Engine.Animation;

/// <summary>
/// A controller turned into index tables, once, on the first bind: every bone and member any clip
/// animates gets a channel number, every name a parameter, state or layer index, so that a frame works
/// on arrays only. Shared by all animators of the controller; it holds nothing of any one of them.
/// </summary>
internal sealed class CompiledController
{
    public readonly AnimatorController Source;
    /// <summary>
    /// The three parameter arrays run in parallel: one index gives the name, type and default of
    /// the same parameter, in the order of the source.
    /// </summary>
    public readonly string[] ParamNames;
    public readonly AnimatorParameterType[] ParamTypes;
    public readonly float[] ParamDefaults;
    public readonly Dictionary<string, int> ParamIndex = new(StringComparer.Ordinal);

    /// <summary>Bone names or paths by channel, in the order first met (layers, states, clips).</summary>
    public readonly string[] Bones;
    /// <summary>Which parts of each bone some clip animates; only those are written.</summary>
    public readonly bool[] BoneHasPosition;
    public readonly bool[] BoneHasRotation;
    /// <summary>
    /// Float and vector channels are numbered separately, so channel 0 exists in both tables and a
    /// number means nothing without knowing its kind.
    /// </summary>
    public readonly (string path, MemberBinding binding)[] FloatChannels;
    public readonly (string path, MemberBinding binding)[] VectorChannels;
    public readonly CompiledLayer[] Layers;
    public readonly Dictionary<string, int> LayerIndex = new(StringComparer.Ordinal);

    /// <summary>Faults in the definition that bind-time checks found; logged once per runtime.</summary>
    public readonly List<string> Problems = new();

    public CompiledController(AnimatorController source)
    {
        Source = source;
        var ps = source.Parameters;
        ParamNames = new string[ps.Count];
        ParamTypes = new AnimatorParameterType[ps.Count];
        ParamDefaults = new float[ps.Count];
        for (var i = 0; i < ps.Count; i++)
        {
            ParamNames[i] = ps[i].name;
            ParamTypes[i] = ps[i].type;
            ParamDefaults[i] = ps[i].value;
            // With a repeated name the last parameter wins the lookup: "a" at 0 and again at 3
            // resolves to 3, though slot 0 keeps its own type and default.
            ParamIndex[ps[i].name] = i;
        }

        var bones = new List<string>();
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var floats = new List<(string, MemberBinding)>();
        var vectors = new List<(string, MemberBinding)>();
        // Compared by reference, so a clip used by several states or layers is mapped once and
        // they share the same ClipMap.
        var maps = new Dictionary<AnimationClip, ClipMap>(ReferenceEqualityComparer.Instance);

        ClipMap Map(AnimationClip clip)
        {
            if (maps.TryGetValue(clip, out var m)) return m;
            // Must come before the curves are read below, since both the channel numbers and the
            // arrays copied by ClipMap are taken from the clip at this point.
            clip.Freeze();
            // Arguments are evaluated from left to right, so the position tracks number their
            // bones before the rotation tracks. Both calls pass the same list and index, which
            // gives a bone one channel for both kinds of track.
            m = new ClipMap(clip,
                Channels(clip.PositionCurves, c => c.Bone, bones, boneIndex),
                Channels(clip.RotationCurves, c => c.Bone, bones, boneIndex),
                MemberChannels(clip.FloatCurves, floats),
                MemberChannels(clip.VectorCurves, vectors));
            maps[clip] = m;
            return m;
        }

        if (source.Layers.Count == 0) Problems.Add($"{source} has no layers; its animators hold their rest pose");
        Layers = new CompiledLayer[source.Layers.Count];
        for (var l = 0; l < Layers.Length; l++)
        {
            var def = source.Layers[l];
            def.Mask?.Freeze();
            // The first layer of a given name keeps the lookup, unlike parameters and states,
            // where the last one does.
            LayerIndex.TryAdd(def.Name, l);
            var states = new CompiledState[def.States.Count];
            var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            // All names are indexed before any transition is compiled, so a transition may lead to
            // a state further down the list, back to an earlier one or to its own.
            for (var s = 0; s < states.Length; s++) stateIndex[def.States[s].Name] = s;
            for (var s = 0; s < states.Length; s++)
            {
                var st = def.States[s];
                ClipMap[] motions;
                float[] thresholds;
                var blendParam = -1;
                if (st.BlendTree is { } tree)
                {
                    tree.Freeze();
                    motions = new ClipMap[tree.Children.Count];
                    thresholds = new float[tree.Children.Count];
                    // Thresholds and motions stay parallel and follow the child order of the tree
                    // as it stands after Freeze.
                    for (var k = 0; k < motions.Length; k++)
                    {
                        thresholds[k] = tree.Children[k].threshold;
                        motions[k] = Map(tree.Children[k].clip);
                    }
                    if (!ParamIndex.TryGetValue(tree.Parameter, out blendParam))
                    {
                        Problems.Add($"{source}, {st}: blend parameter '{tree.Parameter}' does not exist; the first clip plays alone");
                        // A failed TryGetValue leaves 0 in blendParam, which would be read as the
                        // first parameter, so -1 has to be put back.
                        blendParam = -1;
                    }
                    else if (ParamTypes[blendParam] is not (AnimatorParameterType.Float or AnimatorParameterType.Int))
                    {
                        Problems.Add($"{source}, {st}: blend parameter '{tree.Parameter}' is a {ParamTypes[blendParam]}, not a Float; the first clip plays alone");
                        blendParam = -1;
                    }
                }
                else
                {
                    // A state without a blend tree must have a clip, because a null key makes the
                    // lookup in Map throw. It becomes a one-entry blend, so both sorts of state
                    // have the same shape.
                    motions = new[] { Map(st.Clip!) };
                    thresholds = new[] { 0f };
                }
                states[s] = new CompiledState(st, motions, thresholds, blendParam);
            }
            for (var s = 0; s < states.Length; s++)
                states[s].Transitions = Compile(def.States[s].Transitions, stateIndex);
            // A layer without a default state gets -1, which must be checked before it is used as
            // an index into States.
            var defaultState = def.DefaultState is { } d ? stateIndex[d.Name] : -1;
            if (states.Length == 0) Problems.Add($"{source}, {def}: no states; the layer adds nothing");
            Layers[l] = new CompiledLayer(def, states, stateIndex, defaultState, Compile(def.AnyStateTransitions, stateIndex));
        }

        // Channel numbers are final only now that every layer has added its clips, so the flag
        // arrays can be sized here and not earlier.
        Bones = bones.ToArray();
        BoneHasPosition = new bool[Bones.Length];
        BoneHasRotation = new bool[Bones.Length];
        foreach (var m in maps.Values)
        {
            foreach (var ch in m.Positions) BoneHasPosition[ch] = true;
            foreach (var ch in m.Rotations) BoneHasRotation[ch] = true;
        }
        FloatChannels = floats.ToArray();
        VectorChannels = vectors.ToArray();
    }

    private CompiledTransition[] Compile(IReadOnlyList<AnimatorTransition> list, Dictionary<string, int> stateIndex)
    {
        var result = new CompiledTransition[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            var broken = false;
            // An entry whose parameter is missing stays at its default, which points at parameter
            // 0. The conditions therefore mean nothing unless Broken is false.
            var conds = new Condition[t.Conditions.Count];
            var usesTrigger = false;
            for (var k = 0; k < conds.Length; k++)
            {
                var (name, mode, threshold) = t.Conditions[k];
                if (!ParamIndex.TryGetValue(name, out var p))
                {
                    Problems.Add($"{Source}, {t}: no parameter '{name}'; the transition is never taken");
                    broken = true;
                    continue;
                }
                var type = ParamTypes[p];
                // Comparisons need a number, True and False accept a Bool or a Trigger, and
                // whatever mode remains needs a Trigger.
                var fits = mode switch
                {
                    AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEquals
                        => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                    AnimatorConditionMode.True or AnimatorConditionMode.False => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                    _ => type == AnimatorParameterType.Trigger,
                };
                if (!fits)
                {
                    Problems.Add($"{Source}, {t}: condition {mode} does not apply to the {type} parameter '{name}'; the transition is never taken");
                    broken = true;
                }
                // Testing a trigger for False does not count as using it; only the Trigger and
                // True modes do.
                if (type == AnimatorParameterType.Trigger && mode is AnimatorConditionMode.Trigger or AnimatorConditionMode.True) usesTrigger = true;
                conds[k] = new Condition(p, mode, threshold, type == AnimatorParameterType.Float);
            }
            if (!broken && conds.Length == 0 && t.ExitTime is null)
                Problems.Add($"{Source}, {t}: has neither conditions nor an exit time; it is never taken");
            // The target is looked up even for a broken transition, so an unknown state throws
            // here rather than landing in Problems. NaN stands for a missing exit time because any
            // ordered comparison with it is false.
            result[i] = new CompiledTransition(stateIndex[t.To.Name], t.Duration, t.ExitTime ?? float.NaN, t.Offset, t.CanTransitionToSelf,
                conds, broken || (conds.Length == 0 && t.ExitTime is null), usesTrigger);
        }
        return result;
    }

    /// <summary>
    /// Returns one channel per curve, in curve order, appending names not met before. With names
    /// holding hips and spine, curves for spine and arm give 1 and 2, and arm is added.
    /// </summary>
    private static int[] Channels(IReadOnlyList<BoneCurve> curves, Func<BoneCurve, string> key, List<string> names, Dictionary<string, int> index)
    {
        var result = new int[curves.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var name = key(curves[i]);
            if (!index.TryGetValue(name, out var ch))
            {
                ch = names.Count;
                names.Add(name);
                index[name] = ch;
            }
            result[i] = ch;
        }
        return result;
    }

    private static int[] MemberChannels(IReadOnlyList<MemberCurve> curves, List<(string, MemberBinding)> channels)
    {
        var result = new int[curves.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var key = (curves[i].Path, curves[i].Binding);
            // Paths compare by text and bindings by reference. That suffices because
            // MemberBinding.For caches one binding per class and member, so two clips animating
            // the same member at the same path get one channel. The search is linear, but runs
            // only while compiling.
            var ch = channels.IndexOf(key);
            if (ch < 0)
            {
                ch = channels.Count;
                channels.Add(key);
            }
            result[i] = ch;
        }
        return result;
    }
}

internal sealed class CompiledLayer(AnimatorLayer def, CompiledState[] states, Dictionary<string, int> stateIndex, int defaultState, CompiledTransition[] anyState)
{
    public readonly string Name = def.Name;
    /// <summary>
    /// The layer with index 0 has full weight whatever its definition says: a default of 0.5
    /// becomes 1 there and stays 0.5 on any other layer.
    /// </summary>
    public readonly float DefaultWeight = def.Index == 0 ? 1f : def.DefaultWeight;
    public readonly BoneMask? Mask = def.Mask;
    public readonly CompiledState[] States = states;
    public readonly Dictionary<string, int> StateIndex = stateIndex;
    public readonly int DefaultState = defaultState;
    public readonly CompiledTransition[] AnyState = anyState;
}

internal sealed class CompiledState(AnimatorState def, ClipMap[] motions, float[] thresholds, int blendParam)
{
    public readonly string Name = def.Name;
    public readonly int NameHash = def.NameHash;
    public readonly float Speed = def.Speed;
    /// <summary>
    /// Needs at least one entry, since Loops reads the first during construction.
    /// </summary>
    public readonly ClipMap[] Motions = motions;
    public readonly float[] Thresholds = thresholds;

    /// <summary>Index of the blend tree's parameter; -1 for a single clip or a tree whose parameter is unusable.</summary>
    public readonly int BlendParam = blendParam;

    /// <summary>Whether the state wraps; a blend tree follows its first clip.</summary>
    public readonly bool Loops = motions[0].Clip.Loops;

    /// <summary>
    /// Not readonly, because the controller fills it in after all states of the layer have been
    /// constructed.
    /// </summary>
    public CompiledTransition[] Transitions = Array.Empty<CompiledTransition>();
}

internal sealed class CompiledTransition(int to, float duration, float exitTime, float offset, bool toSelf, Condition[] conditions, bool broken, bool usesTrigger)
{
    public readonly int To = to;
    public readonly float Duration = duration;

    /// <summary>NaN when the transition has no exit time.</summary>
    public readonly float ExitTime = exitTime;
    public readonly float Offset = offset;
    public readonly bool CanTransitionToSelf = toSelf;
    public readonly Condition[] Conditions = conditions;
    /// <summary>
    /// Set when a condition names a missing parameter, when its mode does not suit the parameter's
    /// type, or when there are neither conditions nor an exit time.
    /// </summary>
    public readonly bool Broken = broken;
    public readonly bool UsesTrigger = usesTrigger;
}

/// <summary>
/// Parameter indexes the controller's parameter arrays. OnFloat is true only for a Float parameter,
/// so an Int compared with the same modes has it false.
/// </summary>
internal readonly record struct Condition(int Parameter, AnimatorConditionMode Mode, float Threshold, bool OnFloat);

/// <summary>A clip as one controller sees it: the channel of each of its tracks.</summary>
internal sealed class ClipMap(AnimationClip clip, int[] positions, int[] rotations, int[] floats, int[] vectors)
{
    public readonly AnimationClip Clip = clip;
    /// <summary>
    /// Entry i of each channel array belongs to entry i of the matching curve array below:
    /// Positions[i] is the channel that PositionCurves[i] drives.
    /// </summary>
    public readonly int[] Positions = positions;
    public readonly int[] Rotations = rotations;
    public readonly int[] Floats = floats;
    public readonly int[] Vectors = vectors;
    public readonly BoneCurve[] PositionCurves = clip.PositionCurves.ToArray();
    public readonly BoneCurve[] RotationCurves = clip.RotationCurves.ToArray();
    public readonly MemberCurve[] FloatCurves = clip.FloatCurves.ToArray();
    public readonly MemberCurve[] VectorCurves = clip.VectorCurves.ToArray();
    public readonly AnimationEvent[] Events = clip.Events;
    /// <summary>
    /// Lengths and looping are read once at construction, so later changes to the clip's values do
    /// not reach this map.
    /// </summary>
    public readonly float Length = clip.Length;
    public readonly float TimingLength = clip.TimingLength;
    public readonly bool Loops = clip.Loops;
}
