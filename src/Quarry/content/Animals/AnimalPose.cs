using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;

namespace Quarry.Content.Animals;

/// <summary>
/// One moment of an animation: each bone's turn away from its rest pose (pitch, yaw, roll in degrees,
/// about the bone's own axes) and how far the hips are shifted (metres, in the animal's space).
/// </summary>
public sealed class AnimalPose
{
    public readonly Vector3[] Turn;
    public Vector3 Shift;

    /// <summary>
    /// Which feet bear weight (bit 0 front left ... bit 3 hind right), for gaits: only these are put on the
    /// ground. All four by default; none is a moment in the air.
    /// </summary>
    public int Support = 0b1111;
    private readonly Dictionary<string, int> _index;

    internal AnimalPose(Dictionary<string, int> index)
    {
        _index = index;
        Turn = new Vector3[index.Count];
    }

    public void Clear()
    {
        Array.Clear(Turn);
        Shift = Vector3.Zero;
        Support = 0b1111;
    }

    /// <summary>Adds to a bone's turn, degrees.</summary>
    public AnimalPose Add(string bone, float pitch, float yaw = 0f, float roll = 0f)
    {
        Turn[_index[bone]] += new Vector3(pitch, yaw, roll);
        return this;
    }

    public Vector3 this[string bone] => Turn[_index[bone]];
}

/// <summary>
/// Turns pose functions into keyframed clips for one skeleton. It works out where the bones go
/// (forward kinematics over the rest layout), so clips can keep the feet on the ground: after each
/// pose the hips are raised or lowered until the lowest hoof or paw touches y = 0, which gives every
/// gait its body bob for free.
/// </summary>
public sealed class PoseSampler
{
    private readonly IReadOnlyList<BoneLayout> _layout;
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly int[] _parent;
    private readonly Quaternion[] _restRotation;
    private readonly Vector3[] _worldPosition;
    private readonly Quaternion[] _worldRotation;
    private readonly int[] _toes = new int[4];

    public PoseSampler(BodyPlan plan)
    {
        Plan = plan;
        _layout = AnimalBody.Layout(plan);
        _parent = new int[_layout.Count];
        _restRotation = new Quaternion[_layout.Count];
        _worldPosition = new Vector3[_layout.Count];
        _worldRotation = new Quaternion[_layout.Count];
        for (var i = 0; i < _layout.Count; i++)
        {
            var b = _layout[i];
            _index[b.Name] = i;
            _parent[i] = b.Parent is null ? -1 : _index[b.Parent];
            _restRotation[i] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, b.LocalPitch);
        }
        for (var leg = 0; leg < 4; leg++)
        {
            _toes[leg] = _index[AnimalBody.Foot(leg)];
        }
    }

    public BodyPlan Plan { get; }

    public AnimalPose NewPose() => new(_index);

    /// <summary>How the ground is found for a pose.</summary>
    public enum Ground
    {
        /// <summary>The hips go up or down until the lowest hoof touches the ground.</summary>
        Feet,
        /// <summary>As <see cref="Feet"/>, counting the front feet only (sitting: the rump is on the ground).</summary>
        FrontFeet,
        /// <summary>As <see cref="Feet"/>, counting the hind feet only (rearing: the front feet are off the ground).</summary>
        HindFeet,
        /// <summary>The pose's own shift is used as it is (lying down, rearing, a lunge off the ground).</summary>
        AsPosed,
    }

    /// <summary>
    /// Samples <paramref name="pose"/> at <paramref name="keys"/> even steps over <paramref name="seconds"/>
    /// into a clip (a loop repeats its first key at the end). <paramref name="pose"/> gets the fraction of
    /// the clip (0..1) and fills a cleared pose.
    /// </summary>
    public AnimationClip Clip(string name, float seconds, bool loop, int keys, Action<float, AnimalPose> pose, Ground ground = Ground.Feet,
        Func<float, float>? lift = null)
    {
        var clip = new AnimationClip(name) { WrapMode = loop ? AnimationWrapMode.Loop : AnimationWrapMode.Clamp, Length = seconds };
        var count = _layout.Count;
        var rotations = new (float, Quaternion)[count][];
        for (var i = 0; i < count; i++) rotations[i] = new (float, Quaternion)[keys + 1];
        var shifts = new Vector3[keys + 1];
        var planted = new bool[keys + 1];
        var p = NewPose();
        for (var k = 0; k <= keys; k++)
        {
            var f = (float)k / keys;
            p.Clear();
            pose(loop && k == keys ? 0f : f, p);
            var shift = p.Shift;
            if (ground != Ground.AsPosed)
            {
                var legs = ground switch { Ground.FrontFeet => 0b0011, Ground.HindFeet => 0b1100, _ => p.Support };
                if (legs != 0)
                {
                    // The feet bearing weight touch the ground, and no foot in the air goes through it.
                    shift.Y -= MathF.Min(LowestFoot(p, legs), LowestFoot(p));
                    planted[k] = true;
                }
            }
            else planted[k] = true;
            shifts[k] = shift;
            for (var i = 0; i < count; i++) rotations[i][k] = (f * seconds, LocalRotation(i, p.Turn[i]));
        }
        FillFlight(shifts, planted, loop);
        var hips = new (float, Vector3)[keys + 1];
        for (var k = 0; k <= keys; k++)
        {
            var f = (float)k / keys;
            var shift = shifts[k];
            if (lift is not null) shift.Y += lift(loop && k == keys ? 0f : f);
            hips[k] = (f * seconds, _layout[0].LocalPosition + shift);
        }
        for (var i = 0; i < count; i++) clip.Rotation(_layout[i].Name, rotations[i]);
        clip.Position(AnimalBody.Hips, hips);
        return clip;
    }

    /// <summary>
    /// Moments with no foot down carry the body at a height between the last and the next with one down
    /// (going round the end of a loop), so it flies level instead of dropping onto folded legs.
    /// </summary>
    private static void FillFlight(Vector3[] shifts, bool[] planted, bool loop)
    {
        var n = loop ? shifts.Length - 1 : shifts.Length;
        var any = false;
        for (var k = 0; k < n; k++) any |= planted[k];
        if (!any) return;
        var heights = new float[n];
        for (var k = 0; k < n; k++)
        {
            if (planted[k]) { heights[k] = shifts[k].Y; continue; }
            int back = 1, ahead = 1;
            while (!planted[Wrap(k - back)] && back < n) back++;
            while (!planted[Wrap(k + ahead)] && ahead < n) ahead++;
            var a = Wrap(k - back);
            var b = Wrap(k + ahead);
            var ya = planted[a] ? shifts[a].Y : 0f;
            var yb = planted[b] ? shifts[b].Y : ya;
            heights[k] = ya + (yb - ya) * back / (back + ahead);
        }
        for (var k = 0; k < n; k++) shifts[k].Y = heights[k];
        if (loop) shifts[n].Y = shifts[0].Y;

        int Wrap(int i) => loop ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
    }

    /// <summary>Height of the lowest hoof or paw tip above the ground in <paramref name="pose"/>, its shift included.</summary>
    /// <param name="legs">Which feet count: bit 0 front left ... bit 3 hind right.</param>
    public float LowestFoot(AnimalPose pose, int legs = 0b1111)
    {
        Solve(pose);
        var low = float.MaxValue;
        for (var leg = 0; leg < 4; leg++)
            if ((legs & (1 << leg)) != 0) low = MathF.Min(low, Toe(leg).Y);
        return low == float.MaxValue ? 0f : low;
    }

    /// <summary>Where a bone's far end (a hoof tip, the nose) is in the animal's space in <paramref name="pose"/>.</summary>
    public Vector3 EndOf(AnimalPose pose, string bone)
    {
        Solve(pose);
        return End(_index[bone]);
    }

    private Vector3 Toe(int leg) => End(_toes[leg]);

    private Vector3 End(int i)
    {
        var b = _layout[i];
        var axis = b.AlongY ? -Vector3.UnitY : -Vector3.UnitZ;
        return _worldPosition[i] + Vector3.Transform(axis * b.Length, _worldRotation[i]);
    }

    private Quaternion LocalRotation(int i, Vector3 turn) =>
        turn == Vector3.Zero ? _restRotation[i] : Quaternion.Normalize(_restRotation[i] * EulerAngles.ToQuaternion(turn));

    private void Solve(AnimalPose pose)
    {
        for (var i = 0; i < _layout.Count; i++)
        {
            var local = LocalRotation(i, pose.Turn[i]);
            var position = _layout[i].LocalPosition + (i == 0 ? pose.Shift : Vector3.Zero);
            var parent = _parent[i];
            if (parent < 0)
            {
                _worldRotation[i] = local;
                _worldPosition[i] = position;
            }
            else
            {
                _worldRotation[i] = Quaternion.Normalize(_worldRotation[parent] * local);
                _worldPosition[i] = _worldPosition[parent] + Vector3.Transform(position, _worldRotation[parent]);
            }
        }
    }
}
