/*
 * Checks how clip tracks are tied to bones, and that bones or channels without a track keep what
 * game code gives them. A scene steps once so that its tracks bind, then the test changes the
 * hierarchy or a transform and steps again. A bone added after binding stays unanimated until
 * Rebind is called.
 */
using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Animation;

public class BindingTests
{
    private static AnimatorController HoldTurned(string bone)
    {
        var c = new AnimatorController("Hold");
        c.AddLayer("Base").AddState("Hold", new AnimationClip("Hold")
            .Position(bone, (0f, new Vector3(0, 2, 0)))
            .RotationEuler(bone, (0f, new Vector3(10, 33, 0)), (1f, new Vector3(10, 33, 0))));
        return c;
    }

    [Fact]
    public void Bones_are_found_by_path_or_name_and_rebinding_finds_ones_added_later()
    {
        var s = new AnimScene(HoldTurned("Body/Neck/Horn"));
        s.Step();
        // The missing bone is logged exactly once and does not stop the frame.
        Assert.Single(s.Log, l => l.Contains("no bone 'Body/Neck/Horn'"));
        var horn = s.Runtime.Create("Horn", s.Creature.FindDescendant("Neck"));
        horn.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        s.Step();
        // Horn now exists at the right path but keeps its own height, because stepping alone does
        // not look bones up again.
        Assert.Equal(0.5f, horn.Transform.LocalPosition.Y);
        s.Animator.Rebind();
        s.Step();
        Assert.Equal(2f, horn.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Parts_a_controller_never_animates_are_left_to_game_code()
    {
        // Head is only ever rotated here: its position stays the game's to set.
        var c = new AnimatorController("Nod");
        c.AddLayer("Base").AddState("Nod", new AnimationClip("Nod").RotationEuler("Head", (0f, Vector3.Zero), (1f, new Vector3(30, 0, 0))));
        var s = new AnimScene(c);
        s.Step();
        s.Bone("Head").LocalPosition = new Vector3(0, 9, 0);
        s.Bone("Tail").LocalPosition = new Vector3(0, 9, 0);
        s.Step(30);
        Assert.Equal(9f, s.Bone("Head").LocalPosition.Y);
        Assert.Equal(9f, s.Bone("Tail").LocalPosition.Y);
        // The rotation track ran throughout: 30° × 31/60 = 15.5°, so Head's position was kept
        // while its rotation was being written.
        Assert.Equal(15.5f, EulerAngles.FromQuaternion(s.Bone("Head").LocalRotation).X, 2); // 31 frames in
    }
}
