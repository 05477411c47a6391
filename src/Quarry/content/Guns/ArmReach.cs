using System.Numerics;
using Quarry.Engine;

namespace Quarry.Content.Guns;

/// <summary>
/// Keeps a first-person model's forearms reaching for the shoulders. Each forearm is a bone under its
/// hand; the shoulder it reaches for is fixed in the weapon object's frame (the eye's), on the line the
/// arm was built along, a little behind the eye. After the animators have posed the hands each frame, every forearm
/// is swung (no twist) from its built direction on the hand to point at its shoulder. Without this the
/// sleeve is rigid with the hand, so a raise, a sprint turn or a reload that turns the hand by 30° swings
/// half a metre of sleeve round the wrist and across the picture.
/// </summary>
[HookOrder(1000)] // after everything that poses the model in the frame (the weapon's roll included)
public sealed class ArmReach : Component
{
    /// <summary>A forearm bone is named after its hand with this added ("Hand R Forearm").</summary>
    public const string ForearmSuffix = " Forearm";

    /// <summary>
    /// Metres behind the eye the shoulder is taken: where the built arm's line crosses that plane. Behind
    /// the eye, whatever of the sleeve runs past it is behind the view, so its end can never show.
    /// </summary>
    public const float ShoulderBehind = 0.1f;

    /// <summary>Metres from the wrist to the sleeve's end: past the shoulder from any place the hands go.</summary>
    public const float SleeveLength = 1.6f;

    /// <summary>The forearm bones kept reaching.</summary>
    public SceneObject[] Forearms = Array.Empty<SceneObject>();

    /// <summary>Each forearm's shoulder, in this object's frame.</summary>
    public Vector3[] Shoulders = Array.Empty<Vector3>();

    // Each forearm's built rotation on its hand: the swing starts from it, so a hand at rest is left as built.
    private Quaternion[] _rest = Array.Empty<Quaternion>();

    /// <summary>Finds every forearm under this object and fixes its shoulder where the built arm points now.</summary>
    public void Bind()
    {
        var list = new List<SceneObject>();
        Collect(Owner, list);
        Forearms = list.ToArray();
        Shoulders = new Vector3[Forearms.Length];
        _rest = new Quaternion[Forearms.Length];
        for (var i = 0; i < Forearms.Length; i++)
        {
            var t = Forearms[i].Transform;
            _rest[i] = t.LocalRotation;
            var wrist = Transform.InverseTransformPoint(t.Position);
            var along = Vector3.Normalize(Transform.InverseTransformPoint(t.TransformPoint(Vector3.UnitZ)) - wrist);
            // An arm built pointing forward has no crossing behind the eye: it keeps half a metre of reach.
            var reach = along.Z > 0.2f ? (ShoulderBehind - wrist.Z) / along.Z : 0.5f;
            Shoulders[i] = wrist + along * MathF.Max(reach, 0.3f);
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        foreach (var c in o.Children)
        {
            if (c.Name.EndsWith(ForearmSuffix, StringComparison.Ordinal)) into.Add(c);
            Collect(c, into);
        }
    }

    protected override void OnAfterFrame() => Reach();

    /// <summary>Points every forearm at its shoulder for the pose the hands have now.</summary>
    public void Reach()
    {
        if (_rest.Length != Forearms.Length) return;
        for (var i = 0; i < Forearms.Length; i++)
        {
            var arm = Forearms[i];
            if (!arm.Alive() || arm.Parent is not { } hand) continue;
            var built = hand.Transform.Rotation * _rest[i];
            var along = Vector3.Transform(Vector3.UnitZ, built);
            var toShoulder = Transform.TransformPoint(Shoulders[i]) - arm.Transform.Position;
            if (toShoulder.LengthSquared() < 1e-8f) continue;
            var swing = FromTo(along, Vector3.Normalize(toShoulder));
            arm.Transform.LocalRotation = Quaternion.Inverse(hand.Transform.Rotation) * swing * built;
        }
    }

    /// <summary>Degrees forearm <paramref name="index"/> is turned from where it was built on its hand (how far the wrist bends).</summary>
    public float WristBend(int index)
    {
        var arm = Forearms[index].Transform;
        var hand = arm.Parent!;
        var built = Vector3.Transform(Vector3.UnitZ, hand.Rotation * _rest[index]);
        var now = Vector3.Transform(Vector3.UnitZ, arm.Rotation);
        return MathF.Acos(Math.Clamp(Vector3.Dot(built, now), -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>The shortest turn taking unit direction <paramref name="from"/> onto unit direction <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var side = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, side)), MathF.PI);
        }
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }
}
