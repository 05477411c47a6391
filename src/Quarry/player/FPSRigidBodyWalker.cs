/*
 * Drives the player's capsule body from input in two rhythms that share fields. OnFrame settles
 * stance, friction and jumps. OnPhysicsStep turns the body and reads movement input, handles
 * steps, landings, sprint, speed, capsule height and lean while grounded, then casts for ground
 * and slope and pushes the body toward the wanted velocity. Ground contact found late in one step
 * is what the following frames and the next step act on, so the order of calls matters. Contact
 * callbacks attach the body to moving platforms and mark steep ground. OnEnabled must find the
 * body and capsule before OnFirstFrame derives sizes from them.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Weapons;
using Quarry.WorldSupport;

namespace Quarry.Player;

/// <summary>How the sprint control acts: held down, pressed on and off, or a tap toggles and a long press holds.</summary>
public enum sprintType
{
    hold = 0,
    toggle = 1,
    both = 2,
}

/// <summary>
/// Moves the player's body: a capsule on a rigid body with frozen rotation that walks, sprints on limited
/// stamina, crouches, lies prone, jumps, leans, swims and climbs. Stance changes and jumps are read per
/// frame; everything that touches the body's motion runs per physics step, on the pose the simulation
/// holds, so the drawn body (interpolated between steps) and the camera that follows it stay smooth.
/// Ground contact, steps, slopes, falls, platforms, leaning, swimming and drowning live here too; the
/// water, ladder and ledge volumes only raise the flags this component reads.
/// </summary>
public sealed class FPSRigidBodyWalker : Component
{
    // ---- speeds and stances ------------------------------------------------------------------
    public float walkSpeed = 4f;
    public float sprintSpeed = 9f;
    public float swimSpeed = 4f;
    public float jumpSpeed = 4f;
    public float climbSpeed = 4f;
    public float moveSpeedMult = 1f;
    public float InputLerpSpeed = 12f;
    public float diagonalStrafeAmt = 0.7071f;
    public float backwardSpeedPercentage = 0.6f;
    public float crouchSpeedPercentage = 0.55f;
    public float proneSpeedPercentage = 0.45f;
    public float strafeSpeedPercentage = 0.8f;
    public float zoomSpeedPercentage = 0.6f;

    public bool allowSprinting = true;
    /// <summary>
    /// Picks the value that OnFirstFrame writes into sprintDelay. The Sprint method then works from
    /// that delay alone, so changing this field during play has no effect there.
    /// </summary>
    public sprintType sprintMode = sprintType.both;
    /// <summary>
    /// Replaced before the first frame for each of the three sprint modes, so a value set here
    /// survives only for a mode outside the enum.
    /// </summary>
    public float sprintDelay = 0.4f;
    public bool limitedSprint = true;
    public bool sprintRegenWait = true;
    public float sprintRegenTime = 3f;
    public float staminaForSprint = 5f;
    public bool catchBreathSound = true;
    /// <summary>
    /// When set, ReadMoveInput drives forward at full input during a sprint, and Sprint ends the
    /// run as soon as the forward control is released or pulled back.
    /// </summary>
    public bool forwardSprintOnly = true;
    public bool sprintReload;
    public bool jumpCancelsSprint;

    public bool allowProne = true;
    public bool allowJumping = true;
    public bool allowCrouch = true;
    public bool allowLeaning = true;
    public bool lowerGunForClimb = true;
    public bool lowerGunForSwim = true;
    public bool lowerGunForHold = true;
    public bool jumpingAnims = true;
    public bool lowerMoveFriction = true;

    /// <summary>
    /// Caps upward speed only, at the end of each physics step; falling speed is left alone. A jump
    /// strong enough to pass it is cut short, so raise both together.
    /// </summary>
    public float verticalSpeedLimit = 9f;
    /// <summary>
    /// Seconds that must pass after landStartTime before another jump is accepted and before a
    /// released jump control re-arms jumpBtn.
    /// </summary>
    public float antiBunnyHopFactor = 0.35f;
    public float crouchDelay = 0.57f;
    public float proneDelay = 0.8f;
    public float standingCamHeight = 0.89f;
    public float crouchingCamHeight = 0.45f;
    public float proneCamHeight = -0.2f;
    public float standingCapsuleheight = 2f;
    public float crouchingCapsuleHeight = 1.25f;
    /// <summary>The eye point below the capsule's top; the water reads it to tell when the player holds breath.</summary>
    public float eyeHeight = -0.4f;
    /// <summary>
    /// Largest change of velocity per physics step along X and along Z. From rest toward 9 along
    /// one axis, the body gets 5 in the first step and the remaining 4 in the next.
    /// </summary>
    public int maxVelocityChange = 5;

    /// <summary>The landing sound; the ground under the player picks it (see the grounding cast).</summary>
    public AudioClip? landfx;

    /// <summary>Layers that block standing up, the movement casts and the ground casts.</summary>
    public int clipMask = Layers.All;

    public SceneObject? leanObj;
    public SceneObject? CameraObj;
    public SceneObject? mainObj;
    public SceneObject? weaponObj;

    // ---- ground, falls, leaning, water ---------------------------------------------------------
    public int slopeLimit = 40;
    public float maxStepHeight = 0.8f;
    public float stepHeight = 0.17f;
    public float stepDelay = 0.1f;
    public float fallDamageThreshold = 5.5f;
    /// <summary>
    /// Damage per unit of height fallen; zero or less turns fall damage off.
    /// </summary>
    public float fallDamageMultiplier = 2f;
    public float leanDistance = 0.75f;
    public float standLeanAmt = 1f;
    public float crouchLeanAmt = 1f;
    public float holdBreathDuration = 15f;
    public float drownDamage = 7f;
    public float verticalSpeedAmt = 4f;
    public bool canWaterJump = true;
    /// <summary>
    /// Overwritten in OnFirstFrame with 0.45 of the standing height, and not recomputed for
    /// crouching or lying prone.
    /// </summary>
    public float capsuleCastHeight = 0.75f;
    public float rayCastHeight = 2.6f;

    // ---- derived before the first frame --------------------------------------------------------
    public float capsuleCheckRadius;
    /// <summary>
    /// Standing height minus 2.24; negative for a shorter body. With the default height of 2 it is
    /// -0.24, and it scales the jump, the forward sweep and the stance speeds.
    /// </summary>
    public float playerHeightMod;
    public Vector3 upVec = Vector3.UnitY;
    public Vector3 myUpVec = Vector3.UnitY;

    // ---- state ----------------------------------------------------------------------------------
    public bool grounded;
    public bool moving;
    public bool jumping;
    /// <summary>
    /// Jump is armed. Landing from a jump clears it, and it returns only once the control is up and
    /// the landing delay has run out, so holding jump does not hop again and again.
    /// </summary>
    public bool jumpBtn = true;
    public bool jumpfxstate = true;
    public float jumpTimer;
    /// <summary>
    /// The landing sound has been played for this landing. JumpAndLand and Land both test and set
    /// it, so a jump that ends in a long fall sounds once; time in the air clears it.
    /// </summary>
    public bool landState;
    public bool sprintActive;
    public bool canRun = true;
    public bool cancelSprint;
    public float sprintStart = -2f;
    public float sprintEnd;
    public bool sprintStartState;
    public bool sprintEndState;
    public float sprintStopTime;
    /// <summary>
    /// Armed while sprinting, so that the first step without sprint stamps sprintStopTime once and
    /// later steps leave that time alone.
    /// </summary>
    public bool sprintStopState = true;
    public float staminaForSprintAmt;
    public bool staminaDepleted;
    public bool breathFxState;
    public bool crouched;
    public bool crouchRisen;
    /// <summary>
    /// Latch for one press of the crouch control: set once a press has been acted on, cleared when
    /// the control is released. proneState does the same for the prone control.
    /// </summary>
    public bool crouchState;
    public float lastCrouchTime;
    public bool prone;
    public bool proneRisen;
    public bool proneState;
    public bool proneMove;
    public float lastProneTime;
    /// <summary>The camera's height above the body that the camera eases toward.</summary>
    public float midPos = 0.9f;
    /// <summary>How quickly the camera eases to <see cref="midPos"/> (a smoothing time).</summary>
    public float camDampSpeed;
    public float inputX;
    public float inputY;
    public float inputXSmoothed;
    public float inputYSmoothed;
    public float InputXLerpSpeed;
    public float InputYLerpSpeed;
    public float speed;
    public float limitStrafeSpeed = 1f;
    public float speedAmtX = 1f;
    public float speedAmtY = 1f;
    public float crouchSpeedAmt = 1f;
    public float proneSpeedAmt = 1f;
    public float zoomSpeedAmt = 1f;
    /// <summary>Set while aiming down the sights (the aiming component writes it).</summary>
    public bool zoomSpeed;
    public bool hideWeapon;
    public bool hideState;
    /// <summary>Set while the player carries an object.</summary>
    public bool holdingObject;
    public bool frictionState;
    /// <summary>
    /// Wanted direction from the raw controls, before smoothing or wall blocking. StepLift probes
    /// along it, so a step is still found when the wall check has already cut inputY to zero.
    /// </summary>
    public Vector3 checkDirection;
    public Vector3 moveDirection;
    public Vector3 velocity;
    public Vector3 velocityChange;
    /// <summary>The eye point (capsule top plus <see cref="eyeHeight"/>), refreshed every physics step.</summary>
    public Vector3 eyePos;

    public bool rayTooSteep;
    public bool capsuleTooSteep;
    public float airTime;
    /// <summary>
    /// Armed while grounded, so the first step in the air stamps airTime exactly once per fall.
    /// </summary>
    public bool airTimeState;
    public bool falling;
    /// <summary>
    /// Height at which the ground was lost. It is not raised while a jump climbs, so a jump back to
    /// the same level counts as no fall at all.
    /// </summary>
    public float fallStartLevel;
    public float fallingDistance;
    public float landStartTime;
    public float stepDist;
    /// <summary>
    /// Time of the latest step lift. For 0.3 seconds after it the body still counts as grounded and
    /// the camera uses its step smoothing.
    /// </summary>
    public float lastStepTime = -64f;
    public CastHit stepHit;
    public CastHit stepHit2;
    public CastHit rayHit;
    public CastHit capHit;
    public CastHit hit2;
    /// <summary>
    /// Lowest contact point touched since the last contact ended, starting from the body's own
    /// height. OnContactStay compares the capsule's bottom with it to tell climbing a slope from
    /// resting on it.
    /// </summary>
    public float lowpos;
    public bool playerParented;
    public bool parentState;
    public float leanAmt;
    public float leanPos;
    public float leanVel;
    public Vector3 leanCheckPos;
    public Vector3 leanCheckPos2;
    public float leanFactorAmt = 1f;
    public bool inWater;
    public bool belowWater;
    public bool swimming;
    public bool holdingBreath;
    public bool climbing;
    /// <summary>Set by a ladder or ledge that should stay silent under the climbing footsteps.</summary>
    public bool noClimbingSfx;
    public float swimStartTime;
    public float diveStartTime;
    public bool drowning;
    /// <summary>
    /// The earliest time the next drowning damage may fall, not the moment drowning began.
    /// </summary>
    public float drownStartTime;
    public float swimmingVerticalSpeed;
    public float cameraSmoothSpeedAmt;

    // The physics step's volumes.
    public Vector3 p1, p2;
    public float capsuleCastDist;
    public Vector3 sweepBase, sweepHeight;

    // ---- components found before the first frame ------------------------------------------------
    public FPSPlayer? FPSPlayerComponent;
    public InputControl? InputComponent;
    public SmoothMouseLook? MouseLookComponent;
    public Footsteps? FootstepsComponent;
    public CameraControl? CameraControlComponent;
    public WeaponBehavior? WeaponBehaviorComponent;
    public SceneObject? mainCameraObj;
    /// <summary>The main camera's animator (jump and landing moves of the view), if it has one.</summary>
    public Animator? CameraAnimator;

    private PhysicsBody? _body;
    private CapsuleCollider? _capsule;
    private CapsuleCollider? _leanCapsule;
    private SphereCollider? _sphere;
    private PhysicsMaterial? _material;
    private bool _poolMissingLogged;
    private SceneObject? _carrier;
    private Vector3 _carrierLastPos;

    /// <summary>How fast the platform the body rides is going (zero when not riding), from its last step.</summary>
    public Vector3 carrierVelocity;

    /// <summary>The rigid body, once enabled.</summary>
    public PhysicsBody? Body => _body;

    /// <summary>The body's capsule: the one collider of the player that water, ladders and ledges answer to.</summary>
    public CapsuleCollider? Capsule => _capsule;

    /// <summary>The walker whose body capsule <paramref name="other"/> is, or null for any other collider (the lean capsule, a creature, a crate).</summary>
    public static FPSRigidBodyWalker? OfCapsule(Collider? other)
    {
        // Comparing with the walker's cached capsule matters because one object may carry more
        // than one capsule. Before OnEnabled has run the cached capsule is null, so the answer is
        // null as well.
        if (other is not CapsuleCollider c || !c.Alive()) return null;
        var walker = c.Owner.Get<FPSRigidBodyWalker>();
        return walker is not null && ReferenceEquals(walker._capsule, c) ? walker : null;
    }

    private float Now => (float)Time.Now;

    protected override void OnEnabled()
    {
        _body = Get<PhysicsBody>();
        if (_body is not null)
        {
            // Contacts may not turn the body; its yaw comes from TurnToView, which writes the
            // rotation directly.
            _body.FrozenRotation = RotationAxes.All;
            _body.AffectedByGravity = true;
        }
        _capsule = Get<CapsuleCollider>();
        _leanCapsule = leanObj?.Get<CapsuleCollider>();
        _sphere = Get<SphereCollider>();
    }

    protected override void OnFirstFrame()
    {
        mainCameraObj = Runtime.Rendering.MainCamera?.Owner;
        MouseLookComponent = CameraObj?.Get<SmoothMouseLook>();
        FootstepsComponent = CameraObj?.Get<Footsteps>();
        FPSPlayerComponent = Get<FPSPlayer>();
        InputComponent = Get<InputControl>();
        CameraControlComponent = mainCameraObj?.Get<CameraControl>();
        CameraAnimator = mainCameraObj?.Get<Animator>();

        upVec = Vector3.UnitY;
        myUpVec = Transform.Up;

        backwardSpeedPercentage = Math.Clamp(backwardSpeedPercentage, 0f, 1f);
        crouchSpeedPercentage = Math.Clamp(crouchSpeedPercentage, 0f, 1f);
        proneSpeedPercentage = Math.Clamp(proneSpeedPercentage, 0f, 1f);
        strafeSpeedPercentage = Math.Clamp(strafeSpeedPercentage, 0f, 1f);
        zoomSpeedPercentage = Math.Clamp(zoomSpeedPercentage, 0f, 1f);

        var capsule = _capsule!;
        moveSpeedMult = 1f;
        staminaForSprintAmt = staminaForSprint;
        capsule.Height = standingCapsuleheight;
        // Several sizes below are read from the capsule, so its height must be set to standing
        // first. With height 2 they come to a playerHeightMod of -0.24, a capsuleCastHeight of 0.9
        // and a rayCastHeight of 2.6.
        capsuleCheckRadius = capsule.Radius * 0.9f;
        playerHeightMod = standingCapsuleheight - 2.24f;
        capsuleCastHeight = capsule.Height * 0.45f;
        rayCastHeight = capsule.Height * 1.3f;
        lowpos = Transform.Position.Y;
        if (_leanCapsule is not null) _leanCapsule.Radius = capsuleCheckRadius;

        // A taller or shorter body than the 2.24 the jump was tuned for jumps to the same apex.
        jumpSpeed /= 1f - playerHeightMod / capsule.Height;

        // Sprint compares the length of a press with this on release. At 0 letting go ends the
        // sprint, at 999 a press is in practice always a toggle, and at 0.4 a short tap toggles
        // while a longer press holds.
        sprintDelay = sprintMode switch
        {
            sprintType.hold => 0f,
            sprintType.toggle => 999f,
            sprintType.both => 0.4f,
            _ => sprintDelay,
        };

        // Friction is switched between walking and standing on the capsule's own material.
        _material = capsule.Material;
        if (_material is null)
        {
            _material = new PhysicsMaterial(1f) { FrictionCombine = CombineRule.Maximum };
            capsule.Material = _material;
        }
        if (CameraControlComponent is not null) cameraSmoothSpeedAmt = CameraControlComponent.camSmoothSpeed;
    }

    // ---- geometry --------------------------------------------------------------------------------

    /// <summary>Height of the capsule's lowest point.</summary>
    private float Bottom
    {
        get
        {
            var c = _capsule!;
            return Transform.Position.Y + c.Center.Y - c.Height * 0.5f;
        }
    }

    private float CapsuleHeight => _capsule!.Height;

    /// <summary>
    /// Centre of the lowest test sphere in the room checks. Being one check radius plus 0.1 above
    /// the capsule's bottom, it keeps a sphere of up to that radius clear of the floor, which would
    /// otherwise read as an obstacle.
    /// </summary>
    private Vector3 FootPoint
    {
        get
        {
            var p = Transform.Position;
            return p with { Y = Bottom + capsuleCheckRadius + 0.1f };
        }
    }

    /// <summary>
    /// Tests from 0.75 above the body's position up to the standing head. The top of the tested
    /// volume is the capsule's bottom plus the standing height, less a tenth of the check radius,
    /// so a ceiling just over the head does not block. Used when leaving a crouch.
    /// </summary>
    private bool RoomToStand()
    {
        var r = capsuleCheckRadius;
        var s = FootPoint + upVec * (standingCapsuleheight - 0.1f - 2f * r);
        var h = Transform.Position + myUpVec * 0.75f;
        return !Runtime.Physics.AnyInCapsule(h, s, 0.9f * r, clipMask, TriggerMode.Ignore);
    }

    /// <summary>
    /// Like RoomToStand but starting at the feet, because a prone body may have something beside or
    /// above it low down that a check from the chest up would miss. Standing up by the jump control
    /// uses it too.
    /// </summary>
    private bool RoomToRiseFromProne()
    {
        var r = capsuleCheckRadius;
        var f = FootPoint;
        var s = f + upVec * (standingCapsuleheight - 0.1f - 2f * r);
        return !Runtime.Physics.AnyInCapsule(f, s, 0.9f * r, clipMask, TriggerMode.Ignore);
    }

    /// <summary>
    /// Uses the full check radius, which puts the top of the tested volume exactly at the capsule's
    /// bottom plus the crouching height: r + 0.1 + (height - 0.1 - 2r) + r.
    /// </summary>
    private bool RoomToCrouchFromProne()
    {
        var r = capsuleCheckRadius;
        var f = FootPoint;
        var c = f + upVec * (crouchingCapsuleHeight - 0.1f - 2f * r);
        return !Runtime.Physics.AnyInCapsule(f, c, r, clipMask, TriggerMode.Ignore);
    }

    /// <summary>
    /// Zero without a camera object, and then the stance code never sees the camera as risen.
    /// </summary>
    private float CameraAboveBody => CameraObj is null ? 0f : CameraObj.Transform.Position.Y - Transform.Position.Y;

    /// <summary>
    /// Positive when looking up, negative when looking down; swimming, climbing and the prone check
    /// rely on that sign.
    /// </summary>
    private float LookPitch => MouseLookComponent?.inputY ?? 0f;

    private Vector3 _turnPosition;
    private bool _turnSeen;

    /// <summary>A direction in the body's frame given as (right, up, forward).</summary>
    private Vector3 BodyDirection(float right, float forward) => Transform.TransformDirection(Conventions.Offset(right, 0f, forward));

    // Turning the body writes its transform, which must happen on the simulated pose (in a physics step or
    // before play): written in a frame, after the blended pose was shown, it would put the body back
    // where the blend drew it.
    private void TurnToView()
    {
        if (CameraObj is null) return;
        // A body put somewhere (a start pose, a teleport) since the last step faces the way it was put:
        // the view takes its yaw instead of the body being turned back to the old view.
        var at = Transform.Position;
        // The first call has no earlier position to compare with, so it never counts as a
        // placement. Later, a move longer than PlacementDistance since the previous call does.
        var placed = _turnSeen && Vector3.DistanceSquared(at, _turnPosition) > SmoothMouseLook.PlacementDistance * SmoothMouseLook.PlacementDistance;
        _turnPosition = at;
        _turnSeen = true;
        if (placed && MouseLookComponent is { } look)
        {
            look.TakeBodyYaw();
            return;
        }
        var yaw = EulerAngles.FromQuaternion(CameraObj.Transform.Rotation).Y;
        var turn = EulerAngles.ToQuaternion(new Vector3(0f, yaw, 0f));
        // A rotation and its negated quaternion are the same turn, hence the absolute value.
        // Skipping an equal turn avoids writing the transform in every step.
        if (MathF.Abs(Quaternion.Dot(Transform.Rotation, turn)) < 0.9999999f) Transform.Rotation = turn;
    }

    // ---- each frame: stances and jumping --------------------------------------------------------

    protected override void OnFrame()
    {
        var input = InputComponent!;
        var player = FPSPlayerComponent!;
        var now = Now;
        capsuleCheckRadius = _capsule!.Radius * 0.9f;

        // Crouching runs before Proning and stamps lastProneTime when it lowers the player, so
        // pressing both controls in one frame crouches instead of doing both. Both run before
        // JumpAndLand, which relies on the landStartTime that Proning may set.
        if (allowCrouch) Crouching(input, now);
        if (allowProne) Proning(input, now);

        // Once the camera passes half the crouching eye height (0.225 by default), a new crouch is
        // allowed and the camera goes back to its quicker easing. Going prone clears crouchRisen,
        // but with the camera still high it is set again in this same frame.
        if (CameraAboveBody > crouchingCamHeight * 0.5f && !crouchRisen)
        {
            crouchRisen = true;
            camDampSpeed = 0.1f;
        }

        var wasMoving = moving;
        // Reads the unsmoothed inputs that the physics step wrote, so it turns false as soon as
        // the controls are released and not when the smoothed speed has run out.
        moving = MathF.Abs(inputX) > 0.15f || MathF.Abs(inputY) > 0.15f;
        if (lowerMoveFriction && _material is not null && (moving != wasMoving || moving != frictionState))
        {
            // Almost no grip while walking, so the body glides at the speed it is driven at; full grip
            // when standing, so it does not slide away on a slope.
            _material.FrictionCombine = moving ? CombineRule.Minimum : CombineRule.Maximum;
            _material.Friction = moving ? 0.01f : 1f;
            _capsule.Material = _material;
            frictionState = moving;
        }

        JumpAndLand(input, player, now);
    }

    /// <summary>
    /// One press does one of three things: a standing player crouches, a prone one rises to a
    /// crouch if there is room, and otherwise the player stands up if there is room. Without room
    /// the stance stays as it is.
    /// </summary>
    private void Crouching(InputControl input, float now)
    {
        if (input.crouchHold && !swimming && !climbing)
        {
            // Returning before the latch is set lets an early press wait. After a crouch at 10.0,
            // a press held from 10.3 does nothing until 10.57 has passed and then acts.
            if (crouchState || !(now - lastCrouchTime > crouchDelay)) return;
            if (!crouched && crouchRisen)
            {
                if (!prone)
                {
                    crouched = true;
                    camDampSpeed = 0.1f;
                    lastCrouchTime = now;
                    lastProneTime = now;
                    sprintActive = false;
                }
                else if (RoomToCrouchFromProne())
                {
                    crouched = true;
                    crouchRisen = false;
                    camDampSpeed = 0.15f;
                    prone = false;
                    lastCrouchTime = now;
                    lastProneTime = now;
                    sprintActive = false;
                }
            }
            else if (RoomToStand())
            {
                crouched = false;
                camDampSpeed = 0.2f;
                lastCrouchTime = now;
            }
            // Set even when there was no room, so a held control tries once and must be released
            // before it tries again.
            crouchState = true;
        }
        else
        {
            crouchState = false;
            // Sprinting, climbing and swimming stand the player up without a press. If something
            // is overhead the check is repeated each frame until the space is free.
            if (crouched && (sprintActive || climbing || swimming) && RoomToStand())
            {
                crouched = false;
                camDampSpeed = 0.2f;
            }
        }
    }

    /// <summary>
    /// Needs ground under the body, unlike crouching. After a change it stamps both stance timers,
    /// so neither control can act again until its own delay is over.
    /// </summary>
    private void Proning(InputControl input, float now)
    {
        if (input.proneHold && !swimming && !climbing && grounded)
        {
            if (!proneState && now - lastProneTime > proneDelay)
            {
                if (!prone)
                {
                    prone = true;
                    camDampSpeed = 0.1f;
                    crouched = false;
                    sprintActive = false;
                }
                else if (RoomToRiseFromProne())
                {
                    prone = false;
                    camDampSpeed = 0.2f;
                }
                lastProneTime = now;
                lastCrouchTime = now;
                crouchRisen = false;
                proneRisen = false;
                proneState = true;
            }
        }
        else
        {
            proneState = false;
            if (prone && (sprintActive || climbing || swimming) && RoomToRiseFromProne())
            {
                prone = false;
                camDampSpeed = 0.2f;
            }
        }

        // Jump stands the player up from either low stance, when there is room.
        if (input.jumpHold && (crouched || prone) && RoomToRiseFromProne())
        {
            crouched = false;
            prone = false;
            camDampSpeed = 0.2f;
            lastProneTime = now;
            lastCrouchTime = now;
            landStartTime = now;
        }
        if (CameraAboveBody > standingCamHeight * 0.95f)
        {
            camDampSpeed = 0.1f;
            if (!proneRisen && !prone) proneRisen = true;
        }
        proneMove = moving && prone;
    }

    private void JumpAndLand(InputControl input, FPSPlayer player, float now)
    {
        // After 0.2 seconds in the air the landing sound is armed again; small bumps that lose the
        // ground for less are meant to stay silent.
        if (!grounded)
        {
            if (now - airTime > 0.2f) landState = false;
            return;
        }
        if (jumping)
        {
            // For the first 0.1 seconds after take-off the ground cast still reaches the floor.
            // Without this wait the jump would count as landed before it had left.
            if (!(now - jumpTimer > 0.1f)) return;
            if (!inWater && landfx is not null && !landState)
            {
                PlayAtCamera(landfx, 1f);
                player.WeaponPivotComponent?.PlayLandAnim();
                landState = true;
            }
            CameraMove("CamLand");
            jumping = false;
            jumpBtn = false;
            jumpfxstate = true;
            return;
        }
        if (allowJumping && input.jumpPress)
        {
            var weapon = WeaponBehaviorComponent;
            var zoomBlocks = player.zoomed && weapon is not null && !weapon.canJumpZoom;
            // jumpBtn and the time since landStartTime together stop a held control from bouncing.
            // A crouched or prone player has to stand up first, and canWaterJump blocks a leap by
            // a swimmer who is still holding jump from the rise to the surface.
            if (!zoomBlocks && jumpBtn && !crouched && !prone && !belowWater && canWaterJump && !climbing
                && now - landStartTime > antiBunnyHopFactor && (!rayTooSteep || inWater))
            {
                jumpTimer = now;
                if (jumpfxstate && player.jumpfx is not null)
                {
                    PlayAtCamera(player.jumpfx, 1f);
                    jumpfxstate = false;
                }
                player.WeaponPivotComponent?.PlayJumpAnim();
                CameraMove("CamJump");
                var g = Runtime.Physics.Gravity.Y;
                // Speed that would reach a height of jumpSpeed under single gravity. With
                // jumpSpeed 3.57 and gravity -9.81 that is about 8.4. Since airborne bodies get
                // gravity twice, the real apex is about half that height. The maximum keeps the
                // root valid if gravity points up or is zero.
                _body?.ChangeVelocity(new Vector3(0f, MathF.Sqrt(MathF.Max(0f, -2f * jumpSpeed * g)), 0f));
                jumping = true;
            }
        }
        if (!input.jumpHold && now - landStartTime > antiBunnyHopFactor) jumpBtn = true;
    }

    // ---- each physics step ----------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        if (!(Time.Scale > 0f)) return;
        var body = _body!;
        var capsule = _capsule!;
        var player = FPSPlayerComponent!;
        var input = InputComponent!;
        var now = Now;
        var dt = Time.DeltaTime;

        // The order from here on matters: the turn comes first because movement directions are
        // taken from the body's frame, the volumes must be fresh before any cast, and velocity and
        // carrierVelocity must be known before MovementForce uses them.
        TurnToView();
        WeaponBehaviorComponent = player.WeaponBehaviorComponent;
        UpdateVolumes(capsule);
        velocity = body.Velocity;
        TrackCarrier(dt);

        // At 1 hit point or less the inputs keep their last values, but MovementForce applies
        // nothing at that level either.
        if (player.hitPoints > 1f) ReadMoveInput(input, player, now, dt);
        HideWeapon();

        // Still the answer of an earlier step's GroundingCast, since this step's cast comes
        // further down. Speed, stamina, capsule height and lean are therefore frozen while the
        // body is in the air.
        if (grounded)
        {
            StepLift(now);
            // For 0.3 seconds after a step lift the camera gets a fixed smoothing value to hide
            // the sudden rise; otherwise it gets the value remembered at start.
            if (CameraControlComponent is not null)
                CameraControlComponent.camSmoothSpeed = now - lastStepTime > 0.3f ? cameraSmoothSpeedAmt : 0.12f;
            airTimeState = true;
            Land(now);
            Sprint(input, player, now);
            Speed(player, now, dt);
            SpeedFactors(dt);
            CapsuleAndCamera(player, dt);
            Lean(input, player, dt);
        }
        else
        {
            if (airTimeState)
            {
                airTime = now;
                airTimeState = false;
            }
            var height = Transform.Position.Y;
            fallingDistance = fallStartLevel - height;
            if (!falling)
            {
                falling = true;
                fallStartLevel = height;
            }
        }

        // Sets verticalSpeedAmt, which MovementForce reads through ClimbVertical, so it has to
        // come first. It also resets the vertical velocity, which keeps the speeds added later in
        // the step from piling up over many steps.
        SwimAndClimbVertical(input);
        Drowning(player, now);
        GroundingCast();
        SlopeRay();
        MovementForce(player, now);
        GravityAndSwimming(input, now, dt);

        var v = body.Velocity;
        if (v.Y > verticalSpeedLimit) body.Velocity = v with { Y = Math.Clamp(v.Y, -500f, verticalSpeedLimit) };
    }

    /// <summary>
    /// Places the test volumes around the body's position. p1 and p2 serve the downward casts.
    /// sweepBase and sweepHeight serve the forward wall check, which stays near the body's middle
    /// so that low steps are not taken for walls.
    /// </summary>
    private void UpdateVolumes(CapsuleCollider capsule)
    {
        var r = capsuleCheckRadius;
        var p = Transform.Position;
        p1 = p;
        if (!prone)
        {
            p2 = p + myUpVec * (capsule.Height * 0.45f);
            // With the default height this is 0.452. A taller body looks a little further ahead.
            capsuleCastDist = playerHeightMod * 0.2f + 0.5f;
            sweepBase = p - upVec * (0.3f * r);
            sweepHeight = p + upVec * ((crouched ? 0.5f : 0.75f) * r);
        }
        else
        {
            p2 = p + upVec * (capsule.Height * 0.4f);
            capsuleCastDist = 0.25f * r;
            sweepBase = p;
            sweepHeight = p + upVec * (0.25f * r);
        }
        eyePos = p + upVec * (capsule.Center.Y + capsule.Height * 0.5f + eyeHeight);
    }

    private void ReadMoveInput(InputControl input, FPSPlayer player, float now, float dt)
    {
        var moveX = input.moveX;
        var moveY = input.moveY;
        var deadzone = input.deadzone;
        var lookingUpProne = prone && LookPitch > 25f;

        checkDirection = BodyDirection(moveX * limitStrafeSpeed, moveY * limitStrafeSpeed);
        var sweepDir = Vectors.NormalizeOrZero(checkDirection);
        var blocked = false;
        var cut = false;
        // No sweep while climbing, since the ladder or ledge ahead would count as a wall, and none
        // without a direction to sweep in.
        if (!climbing && sweepDir != Vector3.Zero
            && Runtime.Physics.CastCapsule(sweepBase, sweepHeight, 0.45f * capsuleCheckRadius, sweepDir, out var hit,
                capsuleCastDist, clipMask, TriggerMode.Ignore))
        {
            blocked = true;
            // Walking into a wall (or hanging against one in the air) stops the push into it, so the body
            // neither sticks to the wall nor climbs it; loose bodies may still be pushed.
            var hanging = !grounded && now - airTime > 0.5f;
            // Grounded, only something without a rigid body cuts the push. After half a second in
            // the air anything solid does, because by then the body may be held up by friction
            // against it.
            cut = !hit.Collider.IsTrigger && ((hit.Body is null && grounded) || hanging);
        }

        if (cut)
        {
            // Backing away stays possible, so the player can leave the wall. Sideways input is not
            // cut here.
            inputY = moveY < -deadzone ? (lookingUpProne ? 0f : moveY) : 0f;
            // Large enough that at a step of 0.02 seconds the blend factor is 2.56, clamped to 1,
            // so the smoothed input drops at once. The usual 12 gives 0.24 per step.
            InputYLerpSpeed = 128f;
        }
        else if (blocked || !sprintActive)
        {
            inputY = MathF.Abs(moveY) > deadzone ? moveY : 0f;
            if (lookingUpProne)
            {
                inputY = 0f;
                inputYSmoothed = 0f;
            }
            if (!blocked) InputYLerpSpeed = swimming ? 3f : InputLerpSpeed;
        }
        else
        {
            if (!forwardSprintOnly)
            {
                // The sign of the input turns a half-pressed stick into full speed. The value is
                // eased here and then once more into inputYSmoothed below, so changing direction
                // during a sprint is softer than while walking.
                var target = MathF.Abs(moveY) > deadzone ? MathF.Sign(moveY) : 0f;
                inputY = Lerp(inputY, target, dt * InputYLerpSpeed);
            }
            else
            {
                inputY = 1f;
            }
            InputYLerpSpeed = swimming ? 3f : InputLerpSpeed;
        }

        InputXLerpSpeed = swimming ? 3f : InputLerpSpeed;
        if (!sprintActive)
        {
            inputX = moveX;
            if (lookingUpProne)
            {
                inputX = 0f;
                inputXSmoothed = 0f;
            }
        }
        else
        {
            inputX = MathF.Abs(moveX) > 0.4f ? MathF.Sign(moveX) : 0f;
        }

        if (player.restarting)
        {
            inputX = 0f;
            inputY = 0f;
        }
        inputXSmoothed = Lerp(inputXSmoothed, inputX, dt * InputXLerpSpeed);
        inputYSmoothed = Lerp(inputYSmoothed, inputY, dt * InputYLerpSpeed);
    }

    /// <summary>
    /// The clamp keeps a large rate times a long step from overshooting the target.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// The latch hideState makes the grenade reset and the cancelled weapon pull happen once, when
    /// the weapon is lowered, rather than in each step it stays down.
    /// </summary>
    private void HideWeapon()
    {
        if ((holdingBreath && lowerGunForSwim) || (climbing && lowerGunForClimb) || (holdingObject && lowerGunForHold))
        {
            hideWeapon = true;
            if (!hideState)
            {
                if (FPSPlayerComponent!.PlayerWeaponsComponent is { } inventory)
                {
                    inventory.pullGrenadeState = false;
                    inventory.grenadeThrownState = false;
                    inventory.offhandThrowActive = false;
                }
                WeaponBehaviorComponent?.CancelWeaponPull(true);
                hideState = true;
            }
        }
        else
        {
            hideWeapon = false;
            hideState = false;
        }
    }

    // ---- steps, landings and falls -----------------------------------------------------------------

    private void StepLift(float now)
    {
        if (crouched)
        {
            // Backdated past the 0.3 second window, so a crouched player gets neither the step
            // camera smoothing nor the extra time as grounded.
            lastStepTime = now - 0.4f;
            return;
        }
        var radius = _capsule!.Radius;
        // Measured from the body's centre, so the probe reaches 0.6 of the radius beyond the
        // capsule's side.
        stepDist = radius * 1.6f;
        var d = Vectors.NormalizeOrZero(checkDirection);
        if (d == Vector3.Zero) return;
        var p = Transform.Position;
        var b = Bottom;
        var low = p with { Y = b + 0.7f * radius };
        var high = p with { Y = b + maxStepHeight };
        var physics = Runtime.Physics;
        if (!physics.CastRay(low, d, out stepHit, stepDist, clipMask, TriggerMode.Ignore)) return;
        // A hit on something with a rigid body is not a step: loose objects are pushed, not
        // climbed.
        if (!(now - lastStepTime > stepDelay) || stepHit.Body is not null) return;
        // Something low ahead: a step only if nothing is in the way at step height and it is a riser, not a ramp.
        if (physics.CastRay(high, d, out _, stepDist, clipMask, TriggerMode.Ignore)) return;
        // A riser is nearly vertical, its normal more than 85 degrees from up. Gentler faces are
        // left to the ordinary slope handling.
        if (!(Vectors.Angle(stepHit.Normal, Transform.Up) > 85f)) return;
        // Finding no top over the riser (a lip thinner than the ray's reach) is no step to stand on.
        if (!physics.CastRay(high + d * stepDist, -upVec, out stepHit2, maxStepHeight, clipMask, TriggerMode.Ignore)) return;
        // The ray starts at maxStepHeight above the capsule's bottom, so a hit 0.3 down means a
        // top 0.5 up. With a radius of 0.5 that passes the 0.45 threshold and the body is lifted
        // by half of it, 0.25. Lower tops are left to the capsule's rounded end.
        var rise = maxStepHeight - stepHit2.Distance;
        if (rise > radius * 0.9f)
        {
            Transform.Position = p + upVec * (rise * 0.5f);
            lastStepTime = now;
        }
    }

    /// <summary>
    /// Runs on the first grounded step after a fall, and falling makes sure it runs only once. With
    /// the defaults a drop of 3 plays the sound and camera move, and a drop of 6 also does 2 x 6 =
    /// 12 damage. Water suppresses both the sound and the damage.
    /// </summary>
    private void Land(float now)
    {
        if (!falling) return;
        fallingDistance = 0f;
        landStartTime = now;
        var height = Transform.Position.Y;
        if (fallStartLevel - height > 2f)
        {
            if (!inWater && landfx is not null && !landState)
            {
                PlayAtCamera(landfx, 1f);
                FPSPlayerComponent!.WeaponPivotComponent?.PlayLandAnim();
                landState = true;
            }
            CameraMove("CamLand");
        }
        if (height < fallStartLevel - fallDamageThreshold && !inWater)
            CalculateFallingDamage(fallStartLevel - height);
        falling = false;
    }

    /// <summary>Hurts the player for a fall of <paramref name="fallDistance"/>: the whole height counts, not only the part past the threshold.</summary>
    public void CalculateFallingDamage(float fallDistance)
    {
        if (fallDamageMultiplier > 0f)
            FPSPlayerComponent!.ApplyDamage(fallDamageMultiplier * fallDistance, null, false);
    }

    // ---- sprint, speed and stance ------------------------------------------------------------------

    private void Sprint(InputControl input, FPSPlayer player, float now)
    {
        if (allowSprinting)
        {
            var movingInput = forwardSprintOnly ? inputY != 0f : inputX != 0f || inputY != 0f;
            if (movingInput)
            {
                if (input.sprintHold)
                {
                    if (!sprintStartState)
                    {
                        sprintStart = now;
                        sprintStartState = true;
                        sprintEndState = false;
                        // The press toggles and the release decides whether that stands. In the
                        // mode with both, a 0.1 second tap leaves the sprint on and the next tap
                        // turns it off, while a press of 1 second ends it on release.
                        sprintActive = !sprintActive;
                    }
                }
                else if (!sprintEndState)
                {
                    sprintEnd = now;
                    sprintEndState = true;
                    sprintStartState = false;
                    // A hold longer than the sprint delay was a hold, and letting go ends it; a tap toggled.
                    if (sprintEnd - sprintStart > sprintDelay * Time.Scale) sprintActive = false;
                }
            }
            else if (!input.sprintHold)
            {
                sprintActive = false;
            }
        }

        var weapon = WeaponBehaviorComponent;
        // The raw moveY is tested as well as inputY because ReadMoveInput holds inputY at 1 during
        // a forward sprint, so letting go of the control would not show there.
        var cancel = (input.fireHold && sprintActive)
            || (input.zoomHold && weapon is not null && weapon.canZoom && sprintActive)
            || (player.zoomed && input.fireHold)
            || (forwardSprintOnly && ((inputX != 0f && inputY == 0f) || input.moveY <= 0f || inputY < 0f))
            || (jumping && jumpCancelsSprint)
            || swimming || climbing
            || (weapon is not null && weapon.meleeActive)
            || (limitedSprint && staminaForSprintAmt <= 0f);
        if (!cancel && sprintActive && input.reloadPress && !sprintReload && weapon is not null && weapon.CheckForReload())
        {
            cancel = true;
            weapon.CheckForReload();
        }
        if (cancel)
        {
            cancelSprint = true;
            sprintActive = false;
        }
        // With sprintActive just cleared above, the flag drops again at once unless zoom is held.
        // In that case it outlives the call, and Speed refuses sprint speed for as long as it
        // stays set.
        if (cancelSprint && !sprintActive && !input.zoomHold) cancelSprint = false;

        if (limitedSprint && staminaForSprintAmt <= 0f)
        {
            staminaDepleted = true;
            if (!breathFxState && player.catchBreath is not null && catchBreathSound)
            {
                PlayAtCamera(player.catchBreath, 1f);
                breathFxState = true;
            }
        }
    }

    /// <summary>
    /// Drains or restores stamina and eases speed toward its target. Stamina is counted in seconds:
    /// 5 lasts for five seconds of sprinting on the ground. In the air it neither drains nor
    /// refills, since this is called only while grounded.
    /// </summary>
    private void Speed(FPSPlayer player, float now, float dt)
    {
        var permitted = forwardSprintOnly ? inputY > 0f : moving;
        if (sprintActive && !crouched && permitted && !prone && !cancelSprint && grounded)
        {
            canRun = true;
            player.zoomed = false;
            sprintStopState = true;
            if (limitedSprint && staminaForSprintAmt > 0f) staminaForSprintAmt = MathF.Max(0f, staminaForSprintAmt - dt);
            if (MathF.Abs(speed - sprintSpeed) > 0.1f) speed = Smoothing.MoveToward(speed, sprintSpeed, 12f * dt);
            return;
        }

        if (sprintStopState)
        {
            sprintStopTime = now;
            sprintStopState = false;
        }
        canRun = false;
        // Stamina never refills past its full measure, whichever way it comes back.
        if (!sprintRegenWait)
        {
            staminaForSprintAmt = MathF.Min(staminaForSprintAmt + dt, staminaForSprint);
            breathFxState = false;
        }
        else if (!staminaDepleted)
        {
            staminaForSprintAmt = MathF.Min(staminaForSprintAmt + dt, staminaForSprint);
        }
        else if (now - sprintStopTime > sprintRegenTime)
        {
            staminaForSprintAmt = staminaForSprint;
            staminaDepleted = false;
            breathFxState = false;
        }
        var target = swimming ? swimSpeed : walkSpeed * moveSpeedMult;
        if (MathF.Abs(speed - target) > 0.1f) speed = Smoothing.MoveToward(speed, target, 16f * dt);
    }

    /// <summary>
    /// The factors are multiplied in MovementForce. Lying prone lowers midPos as well, so the
    /// crouch and prone factors both apply: 4 x 0.55 x 0.45 is about 1. midPos comes from the
    /// previous step, as CapsuleAndCamera runs after this.
    /// </summary>
    private void SpeedFactors(float dt)
    {
        zoomSpeedAmt = Factor(zoomSpeedAmt, zoomSpeed ? zoomSpeedPercentage : 1f, dt);
        crouchSpeedAmt = Factor(crouchSpeedAmt, crouched || midPos < standingCamHeight ? crouchSpeedPercentage : 1f, dt);
        proneSpeedAmt = Factor(proneSpeedAmt, prone && midPos < standingCamHeight ? proneSpeedPercentage : 1f, dt);
        speedAmtY = Factor(speedAmtY, inputY < 0f ? backwardSpeedPercentage : 1f, dt);
        speedAmtX = Factor(speedAmtX, inputX != 0f && inputY == 0f ? strafeSpeedPercentage : 1f, dt);
    }

    /// <summary>
    /// Moves the amount toward its target by one unit per second without passing it; going from 1
    /// to 0.55 takes 0.45 seconds. Equal values fall through unchanged.
    /// </summary>
    private static float Factor(float amount, float target, float dt)
    {
        if (amount > target) return MathF.Max(target, amount - dt);
        if (amount < 1f && amount < target) return MathF.Min(target, amount + dt);
        return amount;
    }

    private void CapsuleAndCamera(FPSPlayer player, float dt)
    {
        // The stance is not applied to the capsule in the first half second of a level.
        if (!(Time.LevelTime > 0.5)) return;
        var capsule = _capsule!;
        // Scales the speed of the height change with the body's size, 0.893 for a height of 2.
        // Crouching then shrinks the capsule by about 3.6 per second, so going from 2 to 1.25
        // takes about 0.21 seconds. Lying down or dying sets the height at once.
        var k = playerHeightMod / 2.24f + 1f;
        if (prone || player.hitPoints < 1f)
        {
            midPos = proneCamHeight;
            capsule.Height = crouchingCapsuleHeight / 1.15f;
        }
        else if (crouched)
        {
            midPos = crouchingCamHeight;
            capsule.Height = MathF.Max(capsule.Height - k * 4f * dt, crouchingCapsuleHeight);
        }
        else
        {
            midPos = standingCamHeight;
            // With the third-person view active the capsule grows back more than twice as fast.
            var grow = CameraControlComponent is { thirdPersonActive: true } ? 2f * k : 0.9f * k;
            capsule.Height = MathF.Min(capsule.Height + grow * 4f * dt, standingCapsuleheight);
        }
    }

    /// <summary>
    /// Finds how far the player may lean and moves the sphere and lean capsule there. Left is
    /// negative and right is positive; holding both controls cancels out. An obstacle anywhere
    /// within reach refuses the whole lean and does not shorten it.
    /// </summary>
    private void Lean(InputControl input, FPSPlayer player, float dt)
    {
        if (!allowLeaning)
        {
            if (_leanCapsule is not null) _leanCapsule.Enabled = false;
            leanAmt = 0f;
            return;
        }
        if (!(leanDistance > 0f)) return;

        var target = 0f;
        var r = capsuleCheckRadius;
        if (Time.LevelTime > 0.5 && player.hitPoints > 0f && !sprintActive && !prone && grounded)
        {
            var left = input.leanLeftHold && !input.leanRightHold;
            var right = input.leanRightHold && !input.leanLeftHold;
            if (left || right)
            {
                var p = Transform.Position;
                leanCheckPos = crouched ? p : p + upVec * r;
                leanFactorAmt = crouched ? crouchLeanAmt : standLeanAmt;
                leanCheckPos2 = p + upVec * (CapsuleHeight * 0.5f - r);
                var side = left ? -Transform.Right : Transform.Right;
                var reach = leanDistance * leanFactorAmt;
                if (!Runtime.Physics.CastCapsule(leanCheckPos, leanCheckPos2, 0.8f * r, side, out _, reach, clipMask))
                    target = left ? -reach : reach;
            }
        }
        leanAmt = target;
        if (_sphere is { Enabled: true } sphere) sphere.Center = sphere.Center with { X = leanAmt };
        // leanAmt jumps to its target while leanPos follows it smoothly. The sphere takes the
        // target directly, and the lean capsule's position takes the smoothed value.
        leanPos = Smoothing.Damp(leanPos, leanAmt, ref leanVel, 0.1f, dt);
        if (_leanCapsule is not null)
        {
            _leanCapsule.Enabled = MathF.Abs(leanAmt) > 0.1f;
            _leanCapsule.Height = crouched ? 0.75f : 1.5f;
            // The capsule stands where the leaning head and shoulders are, so what looks round a corner can be seen and hit.
            var local = leanObj!.Transform.LocalPosition;
            if (local.X != leanPos) leanObj.Transform.LocalPosition = local with { X = leanPos };
        }
    }

    // ---- water and climbing --------------------------------------------------------------------------

    private void SwimAndClimbVertical(InputControl input)
    {
        if (!(climbing || swimming) || jumping) return;
        var body = _body!;
        var v = body.Velocity;
        // Without forward input the vertical speed is zeroed. Gravity is off while swimming or
        // climbing, so the body holds its height until something later in the step adds speed.
        if (input.moveY <= 0.1f)
        {
            body.Velocity = v with { Y = 0f };
            return;
        }
        var look = LookPitch;
        if (climbing)
        {
            // Looking up 48 degrees gives 1.2, looking level 0.2 and looking down 48 degrees -0.8.
            // ClimbVertical then adds the same amount again on top of the velocity set here.
            verticalSpeedAmt = Math.Clamp(climbSpeed * 0.25f * (look / 48f) + 0.2f, -climbSpeed, climbSpeed);
        }
        else if (!belowWater)
        {
            // At the surface only a steep look down starts a dive: at -60 degrees the result is 1
            // - 4 x 1.25 = -4. Any shallower look keeps the swimmer level.
            verticalSpeedAmt = look < -55f ? 1f - swimSpeed * MathF.Abs(look / 48f) : 0f;
        }
        else
        {
            var onBottom = look <= -15f && Runtime.Physics.CastCapsule(p1, p2, 0.9f * capsuleCheckRadius, -upVec, out _,
                capsuleCastHeight, clipMask);
            // Under water a level look rises at 1, a look 12 degrees down holds depth and 48
            // degrees down sinks at 3. Close above the bottom the speed is zero, so the swimmer is
            // not pressed into the floor.
            verticalSpeedAmt = onBottom ? 0f : swimSpeed * (look / 48f) + 1f;
        }
        body.Velocity = v with { Y = verticalSpeedAmt };
    }

    /// <summary>
    /// With the default 15 seconds of breath, drowning is marked after 10, so surfacing from then
    /// on plays the gasp. Damage begins after 15 and repeats every 1.75 seconds. Invulnerable
    /// players skip all of it.
    /// </summary>
    private void Drowning(FPSPlayer player, float now)
    {
        if (player.invulnerable) return;
        if (holdingBreath)
        {
            if (now - diveStartTime > holdBreathDuration / 1.5f) drowning = true;
            if (now - diveStartTime > holdBreathDuration && now > drownStartTime)
            {
                player.ApplyDamage(drownDamage, null, false);
                drownStartTime = now + 1.75f;
            }
        }
        else if (drowning)
        {
            if (player.gasp is not null) PlayAtCamera(player.gasp, 0.75f);
            drowning = false;
        }
    }

    // ---- ground contact ------------------------------------------------------------------------------

    private void GroundingCast()
    {
        var radius = _capsule!.Radius;
        var physics = Runtime.Physics;
        // Sweeps a narrowed capsule down from the body's position. With the standing height of 2
        // the sweep is 1.08 long, so it finds the floor slightly before the feet touch it and
        // keeps contact over small dips.
        if (!physics.CastCapsule(p1, p1 + myUpVec * (0.8f * radius), 0.9f * capsuleCheckRadius, -upVec, out capHit,
                capsuleCastHeight * 1.2f, clipMask))
        {
            if (climbing)
            {
                // Climbers and swimmers count as grounded without a floor, because the speed,
                // stance and lean code runs only in the grounded branch of the physics step.
                grounded = true;
                SetLanding(FootstepsComponent?.dirtLand);
            }
            else if (swimming)
            {
                grounded = true;
            }
            else if (Now - lastStepTime > 0.3f)
            {
                grounded = false;
            }
            return;
        }
        grounded = true;
        if (climbing)
        {
            SetLanding(FootstepsComponent?.dirtLand);
        }
        else if (!inWater && !swimming && FootstepsComponent is { } steps)
        {
            SetLanding(capHit.SurfaceTag switch
            {
                "Water" => steps.waterLand,
                "Dirt" => steps.dirtLand,
                "Wood" => steps.woodLand,
                "Metal" => steps.metalLand,
                "Stone" => steps.stoneLand,
                _ => steps.dirtLand,
            });
        }
    }

    private void SetLanding(AudioClip? clip)
    {
        // A missing clip keeps the previous landing sound instead of silencing the next landing.
        if (clip is not null) landfx = clip;
    }

    private void SlopeRay()
    {
        var physics = Runtime.Physics;
        var p = Transform.Position;
        // With no ground in reach, rayTooSteep and the footstep surface keep their last values.
        if (!physics.CastRay(p, -upVec, out rayHit, rayCastHeight, clipMask)) return;

        var steep = Vectors.Angle(rayHit.Normal, upVec) > slopeLimit && !inWater;
        if (steep)
        {
            // Too steep only when the slope rises the way the player is going; a second ray just ahead
            // compares. With nothing to move along (no input) it starts where the first did. Finding no
            // ground ahead, the slope does not rise there.
            var ahead = p + capsuleCheckRadius * Vectors.NormalizeOrZero(moveDirection);
            steep = physics.CastRay(ahead, -upVec, out hit2, rayCastHeight, clipMask) && hit2.Point.Y >= rayHit.Point.Y;
        }
        rayTooSteep = steep;

        if (FootstepsComponent is { } steps)
        {
            if (rayHit.Collider is TerrainCollider terrain && steps.IsActiveTerrain(terrain))
            {
                steps.onTerrain = true;
            }
            else
            {
                steps.materialType = rayHit.SurfaceTag;
                steps.onTerrain = false;
            }
        }
    }

    private void MovementForce(FPSPlayer player, float now)
    {
        var body = _body!;
        // Full input on both axes would give a direction 1.414 long; times 0.7071 it is 1 again,
        // so moving diagonally is no faster.
        limitStrafeSpeed = MathF.Abs(inputX) > 0.5f && MathF.Abs(inputY) > 0.5f ? diagonalStrafeAmt : 1f;
        // Steering goes on for 0.45 seconds after the ground is lost. After that the body keeps
        // the velocity it has, which carries long jumps and falls.
        var canMove = grounded || climbing || swimming || now - airTime <= 0.45f;
        if (canMove && player.hitPoints > 1f && !player.restarting)
        {
            moveDirection = BodyDirection(inputXSmoothed * limitStrafeSpeed, inputYSmoothed * limitStrafeSpeed)
                * (speed * speedAmtX * speedAmtY * crouchSpeedAmt * proneSpeedAmt * zoomSpeedAmt);
            // On ground that both the contact test and the slope ray call too steep no push is
            // applied, so gravity can bring the body down. Needing both keeps a single odd contact
            // normal from stopping the player.
            if (!(capsuleTooSteep && rayTooSteep && !climbing && !swimming))
            {
                // On a platform the body moves with it: stand still and it is the platform's speed that is kept.
                var change = moveDirection + carrierVelocity - velocity;
                change.X = Math.Clamp(change.X, -maxVelocityChange, maxVelocityChange);
                change.Z = Math.Clamp(change.Z, -maxVelocityChange, maxVelocityChange);
                change.Y = ClimbVertical();
                velocityChange = change;
                body.ChangeVelocity(change);
            }
        }
        if ((player.hitPoints < 1f || player.restarting) && MouseLookComponent is not null) MouseLookComponent.Enabled = false;
    }

    // The vertical part of the movement force: nothing, except on a ladder or ledge.
    private float ClimbVertical()
    {
        if (!climbing) return 0f;
        var input = InputComponent!;
        if (input.moveY > 0.1f) return verticalSpeedAmt;
        if (input.jumpHold)
        {
            // Makes OnFrame see the player as moving while the jump or crouch control does the
            // climbing. ReadMoveInput overwrites it in the next step.
            inputY = 1f;
            return climbSpeed * 0.75f;
        }
        if (input.crouchHold)
        {
            inputY = -1f;
            return climbSpeed * -0.75f;
        }
        return 0f;
    }

    private void GravityAndSwimming(InputControl input, float now, float dt)
    {
        var body = _body!;
        if (climbing)
        {
            body.AffectedByGravity = false;
            return;
        }
        if (swimming)
        {
            body.AffectedByGravity = false;
            SwimForce(input, now, dt);
            return;
        }
        body.AffectedByGravity = true;
        // Standing and falling bodies feel gravity twice over: snappier jumps and falls, and no floating
        // down slopes; a crouched or prone body on the ground feels it once.
        if ((!prone && !crouched) || !grounded) body.ApplyForce(Runtime.Physics.Gravity * body.Mass);
    }

    /// <summary>
    /// The speed is added to the vertical velocity that SwimAndClimbVertical has just set, so it
    /// acts as an offset to where the look is steering.
    /// </summary>
    private void SwimForce(InputControl input, float now, float dt)
    {
        var body = _body!;
        if (now - swimStartTime < 0.2f)
        {
            // Just in: a jump or fall into deep water carries on down a little before floating.
            if (now - landStartTime < 0.3f && !Runtime.Physics.CastCapsule(p1, p2, 0.9f * capsuleCheckRadius, -upVec, out _,
                    capsuleCastHeight, clipMask))
                body.ChangeVelocity(new Vector3(0f, swimmingVerticalSpeed, 0f));
            return;
        }
        if (input.jumpHold && belowWater)
        {
            swimmingVerticalSpeed = Smoothing.MoveToward(swimmingVerticalSpeed, 3f, 4f * dt);
            // Rising from a dive blocks jumping until the swimmer is at the surface with the
            // control released. Otherwise holding jump on the way up would launch the player out
            // of the water.
            if (holdingBreath) canWaterJump = false;
        }
        else if (input.crouchHold)
        {
            swimmingVerticalSpeed = Smoothing.MoveToward(swimmingVerticalSpeed, -3f, 4f * dt);
        }
        else
        {
            swimmingVerticalSpeed = belowWater ? Smoothing.MoveToward(swimmingVerticalSpeed, -0.2f, 4f * dt) : 0f;
        }
        if (!belowWater)
        {
            if (input.jumpHold) swimmingVerticalSpeed = 0f;
            else canWaterJump = true;
        }
        body.ChangeVelocity(new Vector3(0f, swimmingVerticalSpeed, 0f));
    }

    // ---- contacts: steep ground and riding platforms ---------------------------------------------------

    protected override void OnContactEnter(Contact contact)
    {
        // While attached to a platform, further contacts are ignored, so touching a second one
        // does not change the parent.
        if (parentState || _capsule is null) return;
        if (!IsPlatform(contact.OtherObject, contact.OtherBody)) return;
        var limit = Bottom + capsuleCheckRadius;
        foreach (var point in contact.Points)
        {
            // Only a point near the foot with a normal less than 70 degrees from up counts as
            // standing on the platform; brushing its side does not attach the player.
            if (point.Point.Y >= limit || !(Vectors.Angle(point.Normal, upVec) < 70f)) continue;
            var carrier = contact.OtherBody?.Owner ?? contact.OtherObject;
            Owner.SetParent(carrier);
            if (CameraObj is not null)
            {
                CameraObj.SetParent(carrier);
                CameraObj.Transform.LocalScale = Vector3.One;
            }
            parentState = true;
            playerParented = true;
            return;
        }
    }

    protected override void OnContactStay(Contact contact)
    {
        if (_capsule is null) return;
        var b = Bottom;
        var limit = b + capsuleCheckRadius;
        foreach (var point in contact.Points)
        {
            if (point.Point.Y >= limit) continue;
            lowpos = MathF.Min(lowpos, point.Point.Y);
            // Steep only once the body has worked its way more than 0.2 up from the lowest point it touched.
            capsuleTooSteep = Vectors.Angle(point.Normal, upVec) > slopeLimit && !inWater && lowpos < b - 0.2f;
        }
    }

    protected override void OnContactExit(Contact contact)
    {
        // Any lost contact clears the flags below, even if it was a wall or a crate, and
        // OnContactStay raises capsuleTooSteep again where steep ground is still touched. The
        // parent changes only when the lost contact was a platform.
        if (playerParented && IsPlatform(contact.OtherObject, contact.OtherBody))
        {
            var removeRoot = FPSPlayerComponent?.removePrefabRoot ?? false;
            // Goes back under mainObj, unless the prefab root is being removed or mainObj is gone;
            // then the body becomes a root object.
            Owner.SetParent(removeRoot || !mainObj.Alive() ? null : mainObj);
            if (CameraObj is not null)
            {
                CameraObj.SetParent(null);
                CameraObj.Transform.LocalScale = Vector3.One;
            }
            playerParented = false;
        }
        capsuleTooSteep = false;
        parentState = false;
        inWater = false;
        lowpos = Transform.Position.Y;
    }

    // The body rides a platform by its contact; the movement force, which steers the body's velocity
    // toward where the player walks, must steer it relative to the platform or it would brake the ride.
    private void TrackCarrier(float dt)
    {
        var carrier = playerParented ? Owner.Parent : null;
        if (carrier is null || !carrier.Alive() || !(dt > 0f))
        {
            _carrier = null;
            carrierVelocity = Vector3.Zero;
            return;
        }
        var at = carrier.Transform.Position;
        // Speed is the distance moved since the last step over the step's time: 0.1 in 0.02
        // seconds is 5. The first step on a new carrier has no earlier position and counts as
        // standing still, or the jump from the old carrier would read as a huge speed.
        carrierVelocity = ReferenceEquals(carrier, _carrier) ? (at - _carrierLastPos) / dt : Vector3.Zero;
        if (!float.IsFinite(carrierVelocity.X + carrierVelocity.Y + carrierVelocity.Z)) carrierVelocity = Vector3.Zero;
        // Height is left to the contact with the platform; only the sideways ride is passed on to
        // the movement force.
        carrierVelocity.Y = 0f;
        _carrier = carrier;
        _carrierLastPos = at;
    }

    /// <summary>
    /// The mover may sit on the touched object or on the object that owns the rigid body, as when
    /// the collider is a child of the moving part.
    /// </summary>
    private static bool IsPlatform(SceneObject other, PhysicsBody? body) =>
        HasMover(other) || (body is not null && body.Owner != other && HasMover(body.Owner));

    private static bool HasMover(SceneObject o) => o.Get<MovingPlatform>() is not null || o.Get<MovingElevator>() is not null;

    private void CameraMove(string trigger)
    {
        // Without a living animator the view simply skips its jump and landing moves.
        if (CameraAnimator is not { } animator || !animator.Alive()) return;
        animator.Speed = 1f;
        animator.SetTrigger(trigger);
    }

    // ---- sounds ------------------------------------------------------------------------------------------

    // Jump, landing, catch-breath and gasp: flat (not positional) at the main camera through the pooled emitters.
    private void PlayAtCamera(AudioClip clip, float volume)
    {
        var pool = EmberObjectPool.instance;
        // The pool is reached through a static field, so it may belong to another running scene;
        // one that does not share this component's Runtime is treated as missing. The warning is
        // logged once per component.
        if (!pool.Alive() || !ReferenceEquals(pool!.Runtime, Runtime))
        {
            if (!_poolMissingLogged) Log.Warning($"{Owner.Name}: no object pool in the scene, the player's jump, landing and breath sounds are skipped");
            _poolMissingLogged = true;
            return;
        }
        var at = mainCameraObj.Alive() ? mainCameraObj!.Transform.Position : Transform.Position;
        PlayAudioAtPos.PlayClipAt(clip, at, volume, 0f, 1f, 1f, 500f);
    }
}
