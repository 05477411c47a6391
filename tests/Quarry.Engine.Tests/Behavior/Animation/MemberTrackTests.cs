/*
 * Checks that animation clips can drive component fields and properties as well as bones. The
 * tests build a controller, hand it to an AnimScene, step whole frames at 60 per second and read
 * the member back. Members that no playing clip drives must return to the value they had at bind,
 * which for the scene's own probe is offset -1 and angles (7, 7, 7).
 */
using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Animation;

public class MemberTrackTests
{
    /// <summary>
    /// The keys make progress easy to read: offset rises by 2 per second, so 30 frames (0.5 s) give
    /// 1. The path picks the object whose probe is written.
    /// </summary>
    private static AnimatorController Bobbing(string path = "")
    {
        var c = new AnimatorController("Bob");
        var layer = c.AddLayer("Base");
        layer.AddState("Walk", new AnimationClip("WalkBob")
            .Float<AnimProbe>(path, nameof(AnimProbe.offset), (0f, 0f), (1f, 2f))
            .Vector<AnimProbe>(path, nameof(AnimProbe.angles), (0f, Vector3.Zero), (1f, new Vector3(10, 20, 30))));
        layer.AddState("Still", AnimationRig.Hold("Still", "Body", new Vector3(0, 1, 0)));
        return c;
    }

    [Fact]
    public void Float_and_vector_tracks_write_a_component_field_by_linear_interpolation()
    {
        var s = new AnimScene(Bobbing());
        s.Step(30);
        Assert.Equal(1f, s.Probe.offset, 4);
        Assert.Equal(new Vector3(5, 10, 15), s.Probe.angles);
        s.Step(15);
        Assert.Equal(1.5f, s.Probe.offset, 4);
    }

    [Fact]
    public void Where_no_playing_clip_animates_a_member_it_returns_to_its_value_at_bind()
    {
        var s = new AnimScene(Bobbing());
        s.Step(30);
        s.Animator.CrossFade("Still", 0.5f);
        s.Step(15);
        // Half-way: Walk (now at 0.75 s, offset 1.5) weighs 0.5, the rest value (-1) the other half.
        Assert.Equal(0.25f, s.Probe.offset, 3);
        // These 30 frames outlast the rest of the 0.5 s fade, so Walk has no weight left and the
        // bind values come back exactly.
        s.Step(30);
        Assert.Equal(-1f, s.Probe.offset);
        Assert.Equal(new Vector3(7, 7, 7), s.Probe.angles);
    }

    [Fact]
    public void A_track_can_write_a_component_on_a_bone()
    {
        var s = new AnimScene(Bobbing("Head"), build: o => o.FindDescendant("Head")!.Add<AnimProbe>());
        s.Step(30);
        Assert.Equal(1f, s.Creature.FindDescendant("Head")!.Get<AnimProbe>()!.offset, 4);
        // The scene's own probe keeps its rest value, proving that the path chose the bone's
        // component.
        Assert.Equal(-1f, s.Probe.offset);
    }

    private sealed class Rig : Component
    {
        public Vector3 Sway { get; set; }
    }

    [Fact]
    public void Tracks_write_properties_too()
    {
        var c = new AnimatorController("Sway");
        c.AddLayer("Base").AddState("Sway", new AnimationClip("Sway").Vector<Rig>("", nameof(Rig.Sway), (0f, Vector3.Zero), (1f, Vector3.One)));
        var s = new AnimScene(c, build: o => o.Add<Rig>());
        s.Step(15);
        Assert.Equal(0.25f, s.Creature.Get<Rig>()!.Sway.X, 4);
    }
}
