using System.Numerics;
using Quarry.Content.Guns;
using Quarry.Engine;
using Quarry.Engine.Hosts;

namespace Quarry.Tests.Regression.SleeveReach;

/// <summary>
/// The first-person arms stay joined to the shoulders in every pose: a sleeve used to be rigid with its
/// hand, so the raise, the sprint turn and the reloads swung it round the wrist, its end wandering into
/// the picture or the whole sleeve lying across the view.
/// </summary>
public class SleeveReachTests
{
    // The weapon camera's view: 55° high (the main view's 75° less the 20° the weapon camera keeps), 16:9.
    private static readonly float TanHalf = MathF.Tan(27.5f * MathF.PI / 180f);
    private const float Aspect = 16f / 9f;

    public static TheoryData<string> Models()
    {
        var d = new TheoryData<string>();
        foreach (var k in GunCatalogue.All) d.Add(k.Profile.Name);
        d.Add(HandGrenade.Profile.Name);
        return d;
    }

    private static GunModel Build(Runtime rt, string name) =>
        name == HandGrenade.Profile.Name ? HandGrenade.View(rt) : GunCatalogue.All.First(k => k.Profile.Name == name).View(rt, null, null);

    /// <summary>Whether a point of the eye's frame (radius <paramref name="r"/> about it) shows in the weapon camera's picture.</summary>
    private static bool InView(Vector3 p, float r)
    {
        var depth = -p.Z;
        if (depth < 0.01f - r) return false;
        var h = MathF.Max(depth, 0f) * TanHalf;
        return MathF.Abs(p.Y) < h + r && MathF.Abs(p.X) < h * Aspect + r;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void In_every_pose_of_both_animators_each_sleeve_runs_out_of_view_to_its_shoulder_and_a_wrist_in_view_bends_naturally(string name)
    {
        var rt = Runtime.CreateForTests();
        var model = Build(rt, name);
        var host = new HeadlessHost(rt);
        host.Step(2);
        var root = model.Root.Transform;
        var reach = model.Root.Get<ArmReach>()!;
        var hands = new[] { GunPoints.RightHand, GunPoints.LeftHand }.Count(h => model.Root.FindDescendant(h) is not null);
        Assert.Equal(hands, reach.Forearms.Length);
        var objectAnimator = model.ObjectAnimator!;
        var weaponAnimator = model.WeaponAnimator!;
        var faults = new List<string>();
        var worstBend = 0f;
        var worstAt = "";
        // Every pose of the weapon object's states (sprint, switch) with every pose of the model's (ready, fire, reloads, strikes).
        foreach (var objectState in objectAnimator.Controller!.Layers[0].States)
        foreach (var weaponState in weaponAnimator.Controller!.Layers[0].States)
        for (var i = 0; i <= 5; i++)
        for (var j = 0; j <= 5; j++)
        {
            objectAnimator.Play(objectState.Name, 0, i / 5f);
            objectAnimator.Speed = 0f;
            weaponAnimator.Play(weaponState.Name, 0, j / 5f);
            weaponAnimator.Speed = 0f;
            host.Step();
            for (var a = 0; a < reach.Forearms.Length; a++)
            {
                var arm = reach.Forearms[a];
                var pose = $"{arm.Name} in {objectState.Name} {i / 5f:F1} / {weaponState.Name} {j / 5f:F1}";
                var wrist = root.InverseTransformPoint(arm.Transform.Position);
                var end = root.InverseTransformPoint(arm.Transform.TransformPoint(new Vector3(0, 0, ArmReach.SleeveLength)));
                if (InView(end, 0.065f)) faults.Add($"the end shows at {end:F2}: {pose}");
                // Where the sleeve leaves for good: its end, or where it passes the eye if it gets that far. That is
                // the shoulder's place, below the eye on the hand's side, whatever the hands do.
                // Checked while the hand is in or near the picture: one dropped well away takes its arm out of sight.
                var exit = end.Z > 0f && wrist.Z < 0f ? Vector3.Lerp(wrist, end, -wrist.Z / (end.Z - wrist.Z)) : end;
                var side = arm.Name.StartsWith(GunPoints.RightHand, StringComparison.Ordinal) ? 1f : -1f;
                if (InView(wrist, 0.15f) && (exit.Y > -0.15f || exit.Y < -1.3f || side * exit.X < -0.05f || side * exit.X > 0.6f))
                    faults.Add($"it leaves at {exit:F2}, away from its shoulder: {pose}");
                // The forearm against the back of the hand, where the wrist can be seen: past 80° it reads as broken.
                if (InView(wrist, 0f) && reach.WristBend(a) > worstBend)
                {
                    worstBend = reach.WristBend(a);
                    worstAt = pose;
                }
            }
        }
        Assert.True(faults.Count == 0, $"{faults.Count} poses put a sleeve wrong, e.g. {string.Join("; ", faults.Take(4))}");
        Assert.True(worstBend <= 80f, $"a wrist bends {worstBend:F0}° ({worstAt})");
    }
}
