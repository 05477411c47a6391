using System.Collections;
using System.Numerics;

namespace Quarry.Engine.Animation;

/// <summary>Kinds of fault an animator reports, each once per runtime and scope.</summary>
internal static class Fault
{
    public const int Failure = 1, Problems = 2, NoController = 3, NoParameter = 4, WrongKind = 5, BadValue = 6,
        NoState = 7, NoLayer = 8, BaseWeight = 9, NoBone = 10, NoMember = 11, LostBone = 12, LostMember = 13,
        NoReceiver = 14, NoMaskBone = 15;
}

/// <summary>Playback of one layer of one animator.</summary>
internal sealed class LayerRun
{
    public const int NoFade = -1, FromSnapshot = -2;

    /// <summary>The state the layer is in (or fading to); -1 for a layer without states.</summary>
    public int State = -1;

    /// <summary>Normalised time of <see cref="State"/>, and its value before this frame's advance.</summary>
    public double Time, Prev;

    /// <summary>The state fading out (still playing), <see cref="FromSnapshot"/>, or <see cref="NoFade"/>.</summary>
    public int From = NoFade;
    public double FromTime;

    /// <summary>The state named as fading out, also when what fades out is a frozen snapshot.</summary>
    public int FromShown = -1;
    public float Elapsed, Duration;
    public float Weight;

    /// <summary>Bumped on every change of state, so an event that changes it stops the firing of the old one.</summary>
    public int Generation;

    // A snapshot of the layer's pose, taken when a cross-fade is interrupted by another.
    public readonly Vector3[] SnapPos;
    public readonly float[] SnapPosW;
    public readonly Quaternion[] SnapRot;
    public readonly float[] SnapRotW;
    public readonly float[] SnapFloat, SnapFloatW;
    public readonly Vector3[] SnapVec;
    public readonly float[] SnapVecW;

    public LayerRun(int bones, int floats, int vectors)
    {
        SnapPos = new Vector3[bones];
        SnapPosW = new float[bones];
        SnapRot = new Quaternion[bones];
        SnapRotW = new float[bones];
        SnapFloat = new float[floats];
        SnapFloatW = new float[floats];
        SnapVec = new Vector3[vectors];
        SnapVecW = new float[vectors];
    }

    public bool Fading => From != NoFade;

    /// <summary>Weight of the incoming state, 0..1.</summary>
    public float FadeWeight => From == NoFade || !(Duration > 0) ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);
}

/// <summary>
/// Everything of one animator that is its own: parameter values, each layer's playback, the bones and
/// members it drives, and the pose buffers, all allocated when it binds, so a frame allocates nothing.
/// Rebuilt whenever it finds it belongs to another animator (a copy's clone of the template's) or
/// another controller.
/// </summary>
internal sealed partial class AnimatorInstance
{
    /// <summary>Most loops of one clip whose events one frame fires; a longer leap fires the latest.</summary>
    private const int MaxLoopsPerFrame = 64;

    public readonly Animator Owner;
    public readonly CompiledController C;

    /// <summary>Float parameter values by parameter index.</summary>
    public readonly float[] F;

    /// <summary>Int, bool (0/1) and trigger (0/1) parameter values by parameter index.</summary>
    public readonly int[] I;
    public readonly LayerRun[] Layers;

    private bool _dirty = true;

    public AnimatorInstance(Animator owner, CompiledController c, AnimatorInstance? carry)
    {
        Owner = owner;
        C = c;
        var n = c.ParamNames.Length;
        F = new float[n];
        I = new int[n];
        for (var i = 0; i < n; i++)
        {
            if (c.ParamTypes[i] == AnimatorParameterType.Float) F[i] = c.ParamDefaults[i];
            else I[i] = (int)c.ParamDefaults[i];
        }
        Layers = new LayerRun[c.Layers.Length];
        for (var l = 0; l < Layers.Length; l++)
        {
            var def = c.Layers[l];
            Layers[l] = new LayerRun(c.Bones.Length, c.FloatChannels.Length, c.VectorChannels.Length)
            {
                State = def.DefaultState,
                Weight = def.DefaultWeight,
            };
        }
        // A copy starts from its template's parameter values and layer weights; playback starts afresh.
        if (carry is not null && carry.C == c)
        {
            Array.Copy(carry.F, F, n);
            Array.Copy(carry.I, I, n);
            for (var l = 0; l < Layers.Length; l++) Layers[l].Weight = carry.Layers[l].Weight;
        }
        AllocatePose();
    }

    private AnimationSystem Animations => Owner.Runtime.Animation;

    /// <summary>Asks for a fresh pose at the next frame even if no time passes (a parameter or weight changed).</summary>
    public void MarkDirty() => _dirty = true;

    // ---- frame -------------------------------------------------------------------------
    /// <summary>Advances every layer by <paramref name="dt"/> seconds of animator time, then poses the bones.</summary>
    public void Tick(float dt)
    {
        if (!_bound) Bind();
        for (var l = 0; l < Layers.Length; l++)
        {
            Advance(l, dt);
            // An event may have switched the animator off (a death turning the body into a ragdoll) or
            // destroyed it: its pose is no longer ours to write.
            if (!Owner.IsActiveAndEnabled) return;
        }
        if (dt != 0 || _dirty)
        {
            Evaluate();
            Write();
            _dirty = false;
        }
    }

    private void Advance(int l, float dt)
    {
        var run = Layers[l];
        if (run.State < 0) return;
        var states = C.Layers[l].States;
        if (dt != 0)
        {
            var st = states[run.State];
            var prev = run.Time;
            run.Prev = prev;
            run.Time = prev + (double)dt * st.Speed / StateLength(st);
            CompiledState? from = null;
            var fromPrev = 0.0;
            if (run.From >= 0)
            {
                from = states[run.From];
                fromPrev = run.FromTime;
                run.FromTime = fromPrev + (double)dt * from.Speed / StateLength(from);
            }
            if (run.Fading) run.Elapsed += MathF.Abs(dt);
            _dirty = true;
            if (l == 0 || run.Weight > 0)
            {
                var generation = run.Generation;
                // During a cross-fade only the state that shows most fires its events.
                if (run.FadeWeight >= 0.5f) FireEvents(run, st, prev, run.Time);
                else if (from is not null) FireEvents(run, from, fromPrev, run.FromTime);
                if (run.Generation != generation || !Owner.IsActiveAndEnabled) return;
            }
            if (run.Fading && run.Elapsed >= run.Duration) EndFade(run);
        }
        else
        {
            run.Prev = run.Time;
        }
        CheckTransitions(l);
    }

    private static void EndFade(LayerRun run)
    {
        run.From = LayerRun.NoFade;
        run.FromShown = -1;
    }

    /// <summary>Seconds one loop of the state lasts at speed 1 (for a blend tree, at the current blend).</summary>
    internal float StateLength(CompiledState st)
    {
        if (st.Motions.Length == 1) return st.Motions[0].TimingLength;
        Blend(st, out var i, out var j, out var f);
        return st.Motions[i].TimingLength + (st.Motions[j].TimingLength - st.Motions[i].TimingLength) * f;
    }

    /// <summary>The two clips of a blend tree that play and how far (0..1) the mix is towards the second.</summary>
    private void Blend(CompiledState st, out int i, out int j, out float f)
    {
        var th = st.Thresholds;
        var n = th.Length;
        var p = st.BlendParam < 0 ? th[0]
            : C.ParamTypes[st.BlendParam] == AnimatorParameterType.Float ? F[st.BlendParam] : I[st.BlendParam];
        if (n == 1 || p <= th[0]) { i = j = 0; f = 0; return; }
        if (p >= th[n - 1]) { i = j = n - 1; f = 0; return; }
        var k = 0;
        while (k < n - 2 && p >= th[k + 1]) k++;
        i = k;
        j = k + 1;
        var span = th[j] - th[i];
        f = span > 0 ? (p - th[i]) / span : 1f;
    }

    // ---- transitions -------------------------------------------------------------------
    private void CheckTransitions(int l)
    {
        var run = Layers[l];
        if (run.State < 0) return;
        var layer = C.Layers[l];
        var st = layer.States[run.State];
        var any = layer.AnyState;
        for (var i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.To == run.State && !t.CanTransitionToSelf) continue;
            if (Passes(t, run, st)) { Take(l, t); return; }
        }
        var own = st.Transitions;
        for (var i = 0; i < own.Length; i++)
        {
            if (Passes(own[i], run, st)) { Take(l, own[i]); return; }
        }
    }

    private bool Passes(CompiledTransition t, LayerRun run, CompiledState st)
    {
        if (t.Broken) return false;
        if (!float.IsNaN(t.ExitTime) && !ExitReached(run.Prev, run.Time, t.ExitTime, st.Loops)) return false;
        var conds = t.Conditions;
        for (var k = 0; k < conds.Length; k++)
        {
            var c = conds[k];
            var v = c.OnFloat ? F[c.Parameter] : I[c.Parameter];
            var holds = c.Mode switch
            {
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEquals => v != c.Threshold,
                AnimatorConditionMode.False => v == 0,
                _ => v != 0,
            };
            if (!holds) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a state has reached an exit time: below 1 on a looping state, in the frame that passes
    /// it in any loop (the same half-open rule as events); otherwise from that point on.
    /// </summary>
    private static bool ExitReached(double prev, double now, float exit, bool loops)
    {
        if (!loops || exit >= 1) return now >= exit;
        return Math.Ceiling(now - exit) > Math.Ceiling(prev - exit);
    }

    private void Take(int l, CompiledTransition t)
    {
        if (t.UsesTrigger)
        {
            foreach (var c in t.Conditions)
                if (C.ParamTypes[c.Parameter] == AnimatorParameterType.Trigger) I[c.Parameter] = 0;
        }
        StartFade(l, t.To, t.Duration, t.Offset);
    }

    /// <summary>
    /// Moves layer <paramref name="l"/> into <paramref name="to"/> at <paramref name="offset"/>, cross-fading
    /// over <paramref name="seconds"/> (at once for 0). Interrupting a cross-fade freezes what the layer
    /// shows at that moment and fades from that, so nothing snaps.
    /// </summary>
    public void StartFade(int l, int to, float seconds, float offset)
    {
        var run = Layers[l];
        run.Generation++;
        _dirty = true;
        if (!(seconds > 0) || run.State < 0)
        {
            EndFade(run);
            run.Duration = 0;
        }
        else
        {
            if (run.Fading)
            {
                Snapshot(l);
                run.From = LayerRun.FromSnapshot;
            }
            else
            {
                run.From = run.State;
                run.FromTime = run.Time;
            }
            run.FromShown = run.State;
            run.Duration = seconds;
        }
        run.State = to;
        run.Time = run.Prev = offset;
        run.Elapsed = 0;
    }

    // ---- events ------------------------------------------------------------------------
    /// <summary>
    /// Fires the events of the state's clip (for a blend tree, the clip weighing most) whose times lie in
    /// [prev, now) of normalised time, or (now, prev] when playing backwards: each crossing once, in
    /// order, through every loop the step spans.
    /// </summary>
    private void FireEvents(LayerRun run, CompiledState st, double prev, double now)
    {
        ClipMap m;
        if (st.Motions.Length == 1) m = st.Motions[0];
        else
        {
            Blend(st, out var i, out var j, out var f);
            m = st.Motions[f > 0.5f ? j : i];
        }
        var events = m.Events;
        if (events.Length == 0 || now == prev) return;
        var length = m.TimingLength;
        var generation = run.Generation;
        if (now > prev)
        {
            var k0 = m.Loops ? Math.Floor(prev) : 0;
            var k1 = m.Loops ? Math.Floor(now) : 0;
            if (k1 - k0 > MaxLoopsPerFrame) k0 = k1 - MaxLoopsPerFrame;
            for (var k = k0; k <= k1; k++)
            {
                for (var e = 0; e < events.Length; e++)
                {
                    var x = k + Math.Min(events[e].Time, length) / length;
                    if (x < prev || x >= now) continue;
                    Fire(events[e]);
                    if (run.Generation != generation || !Owner.IsActiveAndEnabled) return;
                }
            }
        }
        else
        {
            var k0 = m.Loops ? Math.Floor(prev) : 0;
            var k1 = m.Loops ? Math.Floor(now) : 0;
            if (k0 - k1 > MaxLoopsPerFrame) k1 = k0 - MaxLoopsPerFrame;
            for (var k = k0; k >= k1; k--)
            {
                for (var e = events.Length - 1; e >= 0; e--)
                {
                    var x = k + Math.Min(events[e].Time, length) / length;
                    if (x <= now || x > prev) continue;
                    Fire(events[e]);
                    if (run.Generation != generation || !Owner.IsActiveAndEnabled) return;
                }
            }
        }
    }

    /// <summary>Calls the event's operation on every component of the animator's object that has it.</summary>
    private void Fire(AnimationEvent e)
    {
        var obj = Owner.Owner;
        var runtime = obj.Runtime;
        var comps = obj.ComponentList;
        var found = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var op = e.Kind switch
            {
                EventArgument.None => Operation.Find(c.GetType(), e.Operation, false),
                EventArgument.Int => Operation.Find(c.GetType(), e.Operation, true),
                _ => Operation.Find(c.GetType(), e.Operation, e.ArgumentType!),
            };
            if (op is null) continue;
            found = true;
            try
            {
                var result = EventInvoker.For(op.Method, e.Kind)(c, e.IntValue, e.FloatValue, e.StringValue);
                if (op.ReturnsSequence && result is IEnumerator routine) runtime.Sequences.Start(c, routine, e.Operation);
            }
            catch (Exception ex)
            {
                runtime.ReportFailure(c, e.Operation, ex);
            }
        }
        if (!found && Animations.FirstReport(C, Fault.NoReceiver, e.Operation))
            runtime.Log.Warning($"<color=red>Animation event</color> '{e.Operation}' at {e.Time:0.###} s has no receiver on '{obj.Name}' ({C.Source}); it does nothing");
    }
}
