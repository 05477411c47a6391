using Quarry.Engine;
using Quarry.Engine.Physics;

namespace Quarry.Player;

/// <summary>
/// A trigger volume along a ladder: while the player's body is inside, the movement component climbs
/// (looking up and pushing forward goes up, jump and crouch go straight up and down). Stepping out
/// ends the climb and holds off jumping for a moment, so leaving at the top does not launch the player.
/// </summary>
public sealed class Ladder : Component
{
    public bool playClimbingAudio = true;
    public SceneObject? playerObj;
    public InputControl? InputComponent;

    protected override void OnFirstFrame()
    {
        playerObj = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>()?.playerObj;
        InputComponent = playerObj?.Get<InputControl>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is not { } walker) return;
        walker.climbing = true;
        if (!playClimbingAudio) walker.noClimbingSfx = true;
        // Holding crouch without climbing lets the stance toggle again, which is how crouch steps off.
        if (MathF.Abs(walker.inputY) < 0.1f && (InputComponent ?? walker.InputComponent) is { crouchHold: true })
            walker.crouchState = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is not { } walker) return;
        walker.climbing = false;
        walker.jumpBtn = false;
        walker.landStartTime = (float)Time.Now + 0.25f;
        walker.noClimbingSfx = false;
    }
}
