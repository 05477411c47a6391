using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Physics;

namespace Quarry.Player;

/// <summary>
/// The player's visible body for the third-person view: shown only while the camera is behind the player,
/// feet on the bottom of the capsule, and posed by its animator from how the player moves (walk, run,
/// crouch, prone). In first person it is hidden: the view is inside its head.
/// </summary>
[HookOrder(5)]
public sealed class PlayerCharacter : Component
{
    /// <summary>Game time at which the view last came back to first person.</summary>
    public float tpswitchTime = -16f;
    /// <summary>The body model, a child of the player (its root carries the animator).</summary>
    public SceneObject? bodyObj;
    public Animator? AnimatorComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public FPSPlayer? FPSPlayerComponent;
    public CameraControl? CameraControlComponent;
    public PhysicsBody? body;
    public CapsuleCollider? capsule;

    /// <summary>Animator parameters the body's controller reads.</summary>
    public const string SpeedParameter = "Speed", StanceParameter = "Stance";
    public const int Standing = 0, Crouching = 1, Prone = 2;

    protected override void OnFirstFrame()
    {
        AnimatorComponent ??= bodyObj?.Get<Animator>();
        var player = Owner;
        FPSWalkerComponent ??= player.Get<FPSRigidBodyWalker>();
        FPSPlayerComponent ??= player.Get<FPSPlayer>();
        body ??= player.Get<PhysicsBody>();
        capsule ??= player.Get<CapsuleCollider>();
        CameraControlComponent ??= Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>();
    }

    // On the player, not on the body it switches on and off.
    protected override void OnFrame() => Pose();

    /// <summary>Shows or hides the body and sets what its animator plays.</summary>
    public void Pose()
    {
        if (!bodyObj.Alive()) return;
        var shown = CameraControlComponent.Alive() && CameraControlComponent!.thirdPersonActive;
        if (bodyObj!.ActiveSelf != shown) bodyObj.SetActive(shown);
        if (!shown) return;

        var height = capsule.Alive() ? capsule!.Height : 2f;
        var centre = capsule.Alive() ? capsule!.Center : Vector3.Zero;
        bodyObj.Transform.LocalPosition = centre + new Vector3(0f, -height * 0.5f, 0f);

        if (!AnimatorComponent.Alive()) return;
        var walker = FPSWalkerComponent.Alive() ? FPSWalkerComponent : null;
        var dead = FPSPlayerComponent.Alive() && !FPSPlayerComponent!.IsAlive;
        var stance = walker is null ? Standing : walker.prone || dead ? Prone : walker.crouched ? Crouching : Standing;
        var velocity = body.Alive() ? body!.Velocity : Vector3.Zero;
        var speed = new Vector2(velocity.X, velocity.Z).Length();
        if (!float.IsFinite(speed) || dead) speed = 0f;
        AnimatorComponent!.SetInteger(StanceParameter, stance);
        AnimatorComponent.SetFloat(SpeedParameter, speed);
    }
}
