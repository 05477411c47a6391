using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;

namespace Quarry.Player;

/// <summary>
/// A trigger box at the lip of a ledge: while the player's body is in it the player is pulled up and
/// over (climbing, pushed upward each step, moving forward). It works once: on the way out it switches
/// its own box off until an <see cref="EdgeClimbTriggerActivate"/> arms it again.
/// </summary>
public sealed class EdgeClimbTrigger : Component
{
    public float upwardPullForce = 0.3f;
    public SceneObject? playerObj;

    protected override void OnFirstFrame()
    {
        playerObj = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>()?.playerObj;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is not { } walker) return;
        walker.Body?.ChangeVelocity(new Vector3(0f, upwardPullForce, 0f));
        walker.climbing = true;
        walker.noClimbingSfx = true;
        walker.inputY = 1f;
        walker.grounded = true;
        walker.jumpBtn = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is not { } walker) return;
        walker.climbing = false;
        walker.noClimbingSfx = false;
        if (Get<BoxCollider>() is { } box) box.Enabled = false;
    }
}
