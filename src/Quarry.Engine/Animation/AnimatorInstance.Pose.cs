using System.Numerics;

namespace Quarry.Engine.Animation;

// Poses: binding bones and members, mixing clips into a layer, layering, and writing the result.
//
// A layer is mixed as weighted sums per channel: each playing clip adds weight × value to the channels
// it animates, and its weight to their coverage. Where coverage is short of 1 the rest comes from what
// lies below: the rest pose under the base layer, the layers below under an override layer. So a
// cross-fade between a clip that moves the tail and one that does not blends the tail towards the
// pose beneath, and an override layer changes only what its clips animate. Rotations are summed as
// quaternions kept in one hemisphere and normalised (nlerp); keys within a clip are slerped.
internal sealed partial class AnimatorInstance
{
    private bool _bound;

    // Bound targets, by channel; null where missing or gone.
    private Transform?[] _bones = null!;
    private Component?[] _floatTargets = null!;
    private Component?[] _vectorTargets = null!;

    // Rest values, read when binding.
    private Vector3[] _restPos = null!;
    private Quaternion[] _restRot = null!;
    private float[] _restFloat = null!;
    private Vector3[] _restVec = null!;

    /// <summary>Per layer, per bone: 1 inside the layer's mask, 0 outside; null for a layer without mask.</summary>
    private float[]?[] _masks = null!;

    // One layer's mix.
    private Vector3[] _posSum = null!;
    private float[] _posW = null!;
    private Quaternion[] _rotSum = null!;
    private float[] _rotW = null!;
    private float[] _floatSum = null!, _floatW = null!;
    private Vector3[] _vecSum = null!;
    private float[] _vecW = null!;

    // The pose being built up through the layers.
    private Vector3[] _pos = null!;
    private Quaternion[] _rot = null!;
    private float[] _float = null!;
    private Vector3[] _vec = null!;

    private void AllocatePose()
    {
        var b = C.Bones.Length;
        var f = C.FloatChannels.Length;
        var v = C.VectorChannels.Length;
        _bones = new Transform?[b];
        _floatTargets = new Component?[f];
        _vectorTargets = new Component?[v];
        _restPos = new Vector3[b];
        _restRot = new Quaternion[b];
        Array.Fill(_restRot, Quaternion.Identity);
        _restFloat = new float[f];
        _restVec = new Vector3[v];
        _masks = new float[]?[C.Layers.Length];
        _posSum = new Vector3[b];
        _posW = new float[b];
        _rotSum = new Quaternion[b];
        _rotW = new float[b];
        _floatSum = new float[f];
        _floatW = new float[f];
        _vecSum = new Vector3[v];
        _vecW = new float[v];
        _pos = new Vector3[b];
        _rot = new Quaternion[b];
        _float = new float[f];
        _vec = new Vector3[v];
    }

    /// <summary>Forgets the bound bones and members; they are found again before the next pose.</summary>
    public void Unbind() => _bound = false;

    /// <summary>
    /// Finds the bones and members by name under the animator's object, once. The rest pose is each
    /// bone's local pose at the first bind; a rebind keeps it for bones it already knew, so rebinding a
    /// moving skeleton does not take an animated pose for its rest.
    /// </summary>
    private void Bind()
    {
        _bound = true;
        _dirty = true;
        var root = Owner.Owner;
        for (var b = 0; b < _bones.Length; b++)
        {
            var path = C.Bones[b];
            var t = Resolve(root, path)?.Transform;
            if (t is null && Animations.FirstReport(C, Fault.NoBone, path))
                Owner.Log.Warning($"<color=red>Animator</color> on '{root.Name}' ({C.Source}): no bone '{path}'; its tracks are skipped");
            if (t is not null && t != _bones[b])
            {
                _restPos[b] = t.LocalPosition;
                _restRot[b] = t.LocalRotation;
            }
            _bones[b] = t;
        }
        for (var l = 0; l < _masks.Length; l++) _masks[l] = MaskOf(root, C.Layers[l].Mask);
        for (var ch = 0; ch < _floatTargets.Length; ch++)
        {
            var (path, binding) = C.FloatChannels[ch];
            var target = FindMember(root, path, binding, ch);
            if (target is not null && target != _floatTargets[ch]) _restFloat[ch] = binding.GetFloat(target);
            _floatTargets[ch] = target;
        }
        for (var ch = 0; ch < _vectorTargets.Length; ch++)
        {
            var (path, binding) = C.VectorChannels[ch];
            var target = FindMember(root, path, binding, ch);
            if (target is not null && target != _vectorTargets[ch]) _restVec[ch] = binding.GetVector(target);
            _vectorTargets[ch] = target;
        }
    }

    private Component? FindMember(SceneObject root, string path, MemberBinding binding, int channel)
    {
        var o = Resolve(root, path);
        var target = o is null ? null : binding.Find(o);
        if (target is null && Animations.FirstReport(C, Fault.NoMember, path + "|" + binding))
            Owner.Log.Warning($"<color=red>Animator</color> on '{root.Name}' ({C.Source}): no {binding.ComponentType.Name} at '{(path.Length == 0 ? root.Name : path)}' for the track on {binding}; it is skipped");
        return target;
    }

    /// <summary>"" is the animator's object; a path with '/' is followed from it; a bare name is a child, else a descendant.</summary>
    internal static SceneObject? Resolve(SceneObject root, string path)
    {
        if (path.Length == 0) return root;
        if (path.Contains('/')) return root.FindChild(path);
        return root.FindChild(path) ?? root.FindDescendant(path);
    }

    private float[]? MaskOf(SceneObject root, BoneMask? mask)
    {
        if (mask is null) return null;
        var weights = new float[_bones.Length];
        foreach (var (bone, withDescendants) in mask.Entries)
        {
            var o = Resolve(root, bone);
            if (o is null)
            {
                if (Animations.FirstReport(C, Fault.NoMaskBone, bone))
                    Owner.Log.Warning($"<color=red>Animator</color> on '{root.Name}' ({C.Source}): no bone '{bone}' for a layer mask; the entry is skipped");
                continue;
            }
            for (var b = 0; b < _bones.Length; b++)
            {
                var t = _bones[b];
                if (t is null) continue;
                if (t.Owner == o || (withDescendants && t.Owner.IsChildOf(o))) weights[b] = 1;
            }
        }
        return weights;
    }

    // ---- mixing --------------------------------------------------------------------------
    private void Evaluate()
    {
        Array.Copy(_restPos, _pos, _pos.Length);
        Array.Copy(_restRot, _rot, _rot.Length);
        Array.Copy(_restFloat, _float, _float.Length);
        Array.Copy(_restVec, _vec, _vec.Length);
        for (var l = 0; l < Layers.Length; l++)
        {
            var weight = l == 0 ? 1f : Layers[l].Weight;
            if (!(weight > 0) || Layers[l].State < 0) continue;
            Accumulate(l);
            Composite(l, weight);
        }
    }

    /// <summary>Mixes what layer <paramref name="l"/> plays now into the sums.</summary>
    private void Accumulate(int l)
    {
        Array.Clear(_posSum);
        Array.Clear(_posW);
        Array.Clear(_rotSum);
        Array.Clear(_rotW);
        Array.Clear(_floatSum);
        Array.Clear(_floatW);
        Array.Clear(_vecSum);
        Array.Clear(_vecW);
        var run = Layers[l];
        if (run.State < 0) return;
        var states = C.Layers[l].States;
        if (run.Fading)
        {
            var t = run.FadeWeight;
            if (run.From == LayerRun.FromSnapshot) AddSnapshot(run, 1 - t);
            else AddState(states[run.From], run.FromTime, 1 - t);
            AddState(states[run.State], run.Time, t);
        }
        else
        {
            AddState(states[run.State], run.Time, 1);
        }
    }

    private void AddState(CompiledState st, double time, float w)
    {
        if (!(w > 0)) return;
        if (st.Motions.Length == 1)
        {
            AddClip(st.Motions[0], time, w);
            return;
        }
        Blend(st, out var i, out var j, out var f);
        AddClip(st.Motions[i], time, w * (1 - f));
        if (f > 0) AddClip(st.Motions[j], time, w * f);
    }

    private void AddClip(ClipMap m, double normalizedTime, float w)
    {
        if (!(w > 0)) return;
        var t = ClipTime(m, normalizedTime);
        var pc = m.PositionCurves;
        for (var k = 0; k < pc.Length; k++)
        {
            var ch = m.Positions[k];
            _posSum[ch] += pc[k].SamplePosition(t) * w;
            _posW[ch] += w;
        }
        var rc = m.RotationCurves;
        for (var k = 0; k < rc.Length; k++)
        {
            var ch = m.Rotations[k];
            var q = rc[k].SampleRotation(t);
            if (Quaternion.Dot(_rotSum[ch], q) < 0) q = -q;
            _rotSum[ch] += q * w;
            _rotW[ch] += w;
        }
        var fc = m.FloatCurves;
        for (var k = 0; k < fc.Length; k++)
        {
            var ch = m.Floats[k];
            _floatSum[ch] += fc[k].SampleFloat(t) * w;
            _floatW[ch] += w;
        }
        var vc = m.VectorCurves;
        for (var k = 0; k < vc.Length; k++)
        {
            var ch = m.Vectors[k];
            _vecSum[ch] += vc[k].SampleVector(t) * w;
            _vecW[ch] += w;
        }
    }

    /// <summary>Seconds into the clip for a normalised time: wrapped for loops, held at the ends otherwise.</summary>
    private static float ClipTime(ClipMap m, double normalizedTime)
    {
        if (!(m.Length > 0)) return 0;
        var x = m.Loops ? normalizedTime - Math.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0, 1);
        return (float)(x * m.Length);
    }

    private void AddSnapshot(LayerRun run, float w)
    {
        if (!(w > 0)) return;
        for (var b = 0; b < _posSum.Length; b++)
        {
            var pw = run.SnapPosW[b] * w;
            if (pw > 0)
            {
                _posSum[b] += run.SnapPos[b] * pw;
                _posW[b] += pw;
            }
            var rw = run.SnapRotW[b] * w;
            if (rw > 0)
            {
                var q = run.SnapRot[b];
                if (Quaternion.Dot(_rotSum[b], q) < 0) q = -q;
                _rotSum[b] += q * rw;
                _rotW[b] += rw;
            }
        }
        for (var ch = 0; ch < _floatSum.Length; ch++)
        {
            var fw = run.SnapFloatW[ch] * w;
            if (!(fw > 0)) continue;
            _floatSum[ch] += run.SnapFloat[ch] * fw;
            _floatW[ch] += fw;
        }
        for (var ch = 0; ch < _vecSum.Length; ch++)
        {
            var vw = run.SnapVecW[ch] * w;
            if (!(vw > 0)) continue;
            _vecSum[ch] += run.SnapVec[ch] * vw;
            _vecW[ch] += vw;
        }
    }

    /// <summary>Keeps what layer <paramref name="l"/> shows now (as mean values and coverage) to fade out from.</summary>
    private void Snapshot(int l)
    {
        var run = Layers[l];
        Accumulate(l);
        for (var b = 0; b < _posSum.Length; b++)
        {
            var pw = _posW[b];
            run.SnapPosW[b] = pw;
            run.SnapPos[b] = pw > 0 ? _posSum[b] / pw : Vector3.Zero;
            var rw = _rotW[b];
            run.SnapRotW[b] = rw;
            run.SnapRot[b] = rw > 0 && _rotSum[b].LengthSquared() > 1e-12f ? Quaternion.Normalize(_rotSum[b]) : Quaternion.Identity;
            if (!(_rotSum[b].LengthSquared() > 1e-12f)) run.SnapRotW[b] = 0;
        }
        for (var ch = 0; ch < _floatSum.Length; ch++)
        {
            var fw = _floatW[ch];
            run.SnapFloatW[ch] = fw;
            run.SnapFloat[ch] = fw > 0 ? _floatSum[ch] / fw : 0;
        }
        for (var ch = 0; ch < _vecSum.Length; ch++)
        {
            var vw = _vecW[ch];
            run.SnapVecW[ch] = vw;
            run.SnapVec[ch] = vw > 0 ? _vecSum[ch] / vw : Vector3.Zero;
        }
    }

    /// <summary>Lays the layer's mix over the pose so far by its weight and mask.</summary>
    private void Composite(int l, float weight)
    {
        var mask = _masks[l];
        for (var b = 0; b < _pos.Length; b++)
        {
            var w = mask is null ? weight : weight * mask[b];
            if (!(w > 0)) continue;
            var pw = _posW[b];
            if (pw > 0)
            {
                var below = _pos[b];
                var target = _posSum[b] + below * (1 - pw);
                _pos[b] = w >= 1 ? target : Vector3.Lerp(below, target, w);
            }
            var rw = _rotW[b];
            if (rw > 0)
            {
                var below = _rot[b];
                var sum = _rotSum[b];
                var under = Quaternion.Dot(sum, below) < 0 ? -below : below;
                var target = sum + under * (1 - rw);
                if (target.LengthSquared() > 1e-12f)
                {
                    target = Quaternion.Normalize(target);
                    _rot[b] = w >= 1 ? target : Nlerp(below, target, w);
                }
            }
        }
        for (var ch = 0; ch < _float.Length; ch++)
        {
            var fw = _floatW[ch];
            if (!(fw > 0)) continue;
            var below = _float[ch];
            var target = _floatSum[ch] + below * (1 - fw);
            _float[ch] = below + (target - below) * weight;
        }
        for (var ch = 0; ch < _vec.Length; ch++)
        {
            var vw = _vecW[ch];
            if (!(vw > 0)) continue;
            var below = _vec[ch];
            var target = _vecSum[ch] + below * (1 - vw);
            _vec[ch] = Vector3.Lerp(below, target, weight);
        }
    }

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = -b;
        var q = a * (1 - t) + b * t;
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : a;
    }

    // ---- writing -------------------------------------------------------------------------
    /// <summary>
    /// Writes the animated parts of the pose. A bone or component destroyed since binding is reported
    /// once and dropped; the rest of the pose is still written.
    /// </summary>
    private void Write()
    {
        var hasPos = C.BoneHasPosition;
        var hasRot = C.BoneHasRotation;
        for (var b = 0; b < _bones.Length; b++)
        {
            var t = _bones[b];
            if (t is null) continue;
            if (t.Owner.IsDestroyed)
            {
                _bones[b] = null;
                if (Animations.FirstReport(C, Fault.LostBone, C.Bones[b]))
                    Owner.Log.Warning($"<color=red>Animator</color> on '{Owner.Owner.Name}' ({C.Source}): bone '{C.Bones[b]}' was destroyed; its tracks are skipped");
                continue;
            }
            if (hasPos[b] && t.LocalPosition != _pos[b]) t.LocalPosition = _pos[b];
            if (hasRot[b] && !Same(t.LocalRotation, _rot[b])) t.LocalRotation = _rot[b];
        }
        for (var ch = 0; ch < _floatTargets.Length; ch++)
        {
            var c = _floatTargets[ch];
            if (c is null) continue;
            if (c.IsDestroyed) { LoseMember(_floatTargets, ch, C.FloatChannels[ch].binding); continue; }
            C.FloatChannels[ch].binding.SetFloat(c, _float[ch]);
        }
        for (var ch = 0; ch < _vectorTargets.Length; ch++)
        {
            var c = _vectorTargets[ch];
            if (c is null) continue;
            if (c.IsDestroyed) { LoseMember(_vectorTargets, ch, C.VectorChannels[ch].binding); continue; }
            C.VectorChannels[ch].binding.SetVector(c, _vec[ch]);
        }
    }

    /// <summary>
    /// Equal to within float rounding. The transform normalises what it is given, which can move the
    /// last bit, so an exact test would rewrite (and mark moved) a bone whose pose holds still.
    /// </summary>
    private static bool Same(Quaternion a, Quaternion b) =>
        MathF.Abs(a.X - b.X) <= 1e-6f && MathF.Abs(a.Y - b.Y) <= 1e-6f && MathF.Abs(a.Z - b.Z) <= 1e-6f && MathF.Abs(a.W - b.W) <= 1e-6f;

    private void LoseMember(Component?[] targets, int ch, MemberBinding binding)
    {
        targets[ch] = null;
        if (Animations.FirstReport(C, Fault.LostMember, binding.ToString()))
            Owner.Log.Warning($"<color=red>Animator</color> on '{Owner.Owner.Name}' ({C.Source}): the {binding.ComponentType.Name} its track on {binding} wrote was destroyed; the track is skipped");
    }
}
