/*
 * Drives the weapon's position and the cameras' fields of view from a set of targets that is
 * refreshed every frame. OnFirstFrame fills in missing references and seeds the view; OnFrame then
 * eases the current values toward the targets, applies them, and only afterwards chooses new
 * targets, which therefore take effect one frame later. MovementState runs before the pose step
 * because it writes the offsets and the unaimed nextFov; AimedPose reads those offsets and
 * replaces nextFov, while HipPose leaves it alone. UpdateScope comes last, as it needs both the
 * pose decision and the view just applied. While time stands still only the settings check runs.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Rendering;
using Quarry.Player;

namespace Quarry.Weapons;

/// <summary>How the aim control works: held, toggled, or a tap toggles and a hold aims while held.</summary>
public enum zoomType { hold = 0, toggle = 1, both = 2 }

/// <summary>
/// On the player: puts the weapon in hand in front of the eye every frame — at the hip, down the sights,
/// lowered for a sprint, a crouch or a switch — eases it back after each shot, sways it at rest and bobs
/// it with the walk; sets the view's field of view (rest, sprint, aimed) and the weapon camera's, the look
/// sensitivity and walk speed while aiming, and plays the sights-up and sights-down sounds. A scoped gun
/// shows its scope picture instead of the model once the view has narrowed.
/// </summary>
/// <remarks>
/// The head bob itself is the rig's walk cycle (it writes the camera's share of <see cref="CamAndWeapAnims"/>
/// and paces itself by the body's speed); the weapon's share follows the same cycle, so both stay in step.
/// </remarks>
public sealed class Ironsights : Component
{
    // ---- references ---------------------------------------------------------------------------
    public SceneObject? playerObj, weaponObj, CameraObj;
    /// <summary>The camera that draws the weapon over the world; optional.</summary>
    public Camera? WeapCameraObj;
    /// <summary>
    /// Takes the smoothed position as its local position, while its parent object takes the pitch
    /// about the pivot, so the two motions do not overwrite each other.
    /// </summary>
    public Transform? gun;
    /// <summary>
    /// Searched for a ScopedSight every frame; without one the scope picture never shows.
    /// </summary>
    public SceneObject? gunObj;
    public WeaponBehavior? WeaponBehaviorComponent;
    public Transform? pivot;
    public SmoothMouseLook? SmoothMouseLook;
    public CamAndWeapAnims? CamAndWeapAnimsComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public FPSRigidBodyWalker? FPSWalker;
    public FPSPlayer? FPSPlayerComponent;
    public InputControl? InputComponent;
    public WeaponPivot? WeaponPivotComponent;
    public CameraControl? CameraControlComponent;
    public Camera? MainCamera;

    // ---- sounds -------------------------------------------------------------------------------
    public AudioSource? aSource;
    public AudioClip? sightsUpSnd, sightsDownSnd;
    /// <summary>The last aiming sound was "down"; each sound plays once per change of pose.</summary>
    public bool zoomSfxState = true;

    // ---- shared state -------------------------------------------------------------------------
    /// <summary>A reload is in progress; set and cleared by the weapon and the inventory.</summary>
    public bool reloading;
    public zoomType zoomMode = zoomType.both;
    public bool dzAiming;

    // ---- field of view ------------------------------------------------------------------------
    public float defaultFov = 75f, sprintFov = 85f;
    /// <summary>
    /// Degrees taken off the main view for the weapon camera, with a floor of 1 so the angle stays
    /// positive: a view of 75 gives 55.
    /// </summary>
    public float weaponCamFovDiff = 20f;
    /// <summary>
    /// nextFov is the target, newFov the eased value and dampFOV the velocity that the smoothing
    /// carries from frame to frame.
    /// </summary>
    public float nextFov = 75f, newFov = 75f, dampFOV;
    public float FovSmoothSpeed = 0.15f;

    // ---- position -----------------------------------------------------------------------------
    public Vector3 nextPos, newPos, dampVel;
    public Vector3 tempGunPos;
    /// <summary>
    /// Smoothing times, so a smaller value moves the weapon faster. The poses write yDampSpeed and
    /// zDampSpeed; yDampSpeedAmt is the eased copy used for both X and Y.
    /// </summary>
    public float yDampSpeed = 0.18f, yDampSpeedAmt = 0.18f, zDampSpeed = 0.1f;
    /// <summary>
    /// The recoil offset along Z: target, eased value and velocity. It is smoothed apart from
    /// newPos so a kick can have its own timing.
    /// </summary>
    public float zPosRecNext, zPosRec, recZDamp;
    public float bobMove, sideMove;
    /// <summary>
    /// The weapon's sideways place at the hip: its own unzoomed X plus the current sprint shift,
    /// rebuilt by MovementState.
    /// </summary>
    public float horizontalGunPosAmt = -0.02f;
    public float sprintXPositionAmt;
    public float gunup = 0.015f;
    public float gunRunUp = 1f;
    public float switchMove, climbMove;
    public float jumpmove;
    public float jumpAmt, side, raise;
    public float idleX, idleY;
    /// <summary>
    /// Scales how far strafing shifts the weapon: at 0.5 with full sideways input the shift is 1 *
    /// 0.1 * 0.5 = 0.05.
    /// </summary>
    public float strafeSideAmt;

    // ---- bob ----------------------------------------------------------------------------------
    public Vector2 walkPositionBob = Vector2.One, sprintPositionBob = Vector2.One, crouchPositionBob = Vector2.One,
        pronePositionBob = Vector2.One, zoomPositionBob = Vector2.One;
    public Vector3 walkAngleBob = Vector3.One, sprintAngleBob = Vector3.One, crouchAngleBob = Vector3.One,
        proneAngleBob = Vector3.One, zoomAngleBob = Vector3.One;
    public float walkBobSpeed = 1f, sprintBobSpeed = 1f, crouchBobSpeed = 1f, proneBobSpeed = 1f, zoomBobSpeed = 1f, zoomBobSpeedCrouch = 1f;
    public float swimBobSpeedFactor = 0.6f;
    /// <summary>
    /// 1 on land. While swimming it is floored at 0.01, because HipPose divides the walk roll by
    /// it.
    /// </summary>
    public float swimBobSpeedAmt = 1f;
    public float moveInputAmt, moveInputSpeed;
    public Vector2 camPositionBobAmt;
    public Vector3 camAngleBobAmt, weapPositionBobAmt, weapAngleBobAmt;
    /// <summary>How much of the head bob the weapon takes up (position, metres per metre; angles, degrees per degree).</summary>
    public Vector3 weaponBobFromHead = new(0.35f, 0.25f, 0.1f);
    /// <summary>Speed of the bob for the current pose; the walk cycle paces itself, this scales its weapon share.</summary>
    public float bobSpeedAmt = 1f;
    public float sprintStrafeRoll = 2f, walkStrafeRoll = 1f, lookRoll = 1f, btLookRoll = 1f, swimLookRoll = 1f;
    public float rollReturnSpeed = 4f, rollReturnSpeedSwim = 2f;
    public float idleBobAmt = 1f, swimBobAmt = 1f;
    public float bobDampSpeed = 0.1f;
    public float pivotAmt, dampVel2, rotateAmtNeutral;

    // ---- the scope ----------------------------------------------------------------------------
    /// <summary>The scope picture drawn over the view while a scoped gun is aimed; optional.</summary>
    public SceneObject? scopeOverlay;
    /// <summary>Share of the way from the rest view to the aimed one after which the scope is up (0..1).</summary>
    public float scopeShowsAt = 0.8f;
    /// <summary>The scope picture is up and the model hidden.</summary>
    public bool scoped;

    /// <summary>
    /// Decided near the end of OnFrame, so code that reads Aimed earlier in the same frame still
    /// gets the previous frame's answer.
    /// </summary>
    private bool _aimed;

    private float Now => (float)Time.Now;

    /// <summary>The weapon is in the aimed pose this frame.</summary>
    public bool Aimed => _aimed;

    // ---- A. start -----------------------------------------------------------------------------
    protected override void OnFirstFrame()
    {
        // References already assigned are kept, apart from MainCamera, which is replaced whenever
        // the renderer has a live one. The order matters: the camera leads to its CameraControl,
        // that to weaponObj, and that to PlayerWeapons.
        playerObj ??= Owner;
        var cam = Runtime.Rendering.MainCamera;
        if (cam is not null && cam.Alive())
        {
            MainCamera = cam;
            CameraControlComponent ??= cam.Owner.Get<CameraControl>();
            CameraObj ??= cam.Owner.Parent;
        }
        if (CameraControlComponent is not null) weaponObj ??= CameraControlComponent.weaponObj;
        if (CameraObj.Alive())
        {
            SmoothMouseLook ??= CameraObj!.Get<SmoothMouseLook>();
            CamAndWeapAnimsComponent ??= CameraObj!.Get<CamAndWeapAnims>();
        }
        if (weaponObj.Alive()) PlayerWeaponsComponent ??= weaponObj!.Get<PlayerWeapons>();
        FPSWalker ??= playerObj!.Get<FPSRigidBodyWalker>();
        FPSPlayerComponent ??= playerObj.Get<FPSPlayer>();
        InputComponent ??= playerObj.Get<InputControl>();
        WeaponPivotComponent ??= FPSPlayerComponent?.WeaponPivotComponent;
        tempGunPos = Vector3.Zero;
        // A spatial blend of 0 makes the sights sounds play flat, without distance or direction.
        aSource ??= playerObj.Add<AudioSource>(a => { a.SpatialBlend = 0f; a.PlayOnEnable = false; });
        // Smoothing starts from the camera's present angle, so the view does not sweep in from the
        // field's initial 75.
        if (MainCamera is not null) newFov = nextFov = MainCamera.FieldOfView;
        // ApplySettings comes first in the condition because it changes defaultFov, and it must
        // run even without a camera. A setting taken here is put on the camera at once instead of
        // being eased in.
        if (ApplySettings() && MainCamera is not null) MainCamera.FieldOfView = newFov = nextFov = defaultFov;
        // Brings the overlay and the weapon camera in line with the flag, since UpdateScope
        // touches them only when the wanted state changes.
        ShowScope(false);
    }

    /// <summary>
    /// A gun's aimed view under the player's field-of-view setting: narrowed by the same factor as at the
    /// designed view, so a wider setting never makes aiming widen the view, nor a gun that does not aim
    /// (the knife's 75°) narrow it.
    /// </summary>
    private float AimFov(float gunFov) => float.IsNaN(_designFov) || !(_designFov > 0f) ? gunFov : gunFov * (defaultFov / _designFov);

    /// <summary>
    /// Starts at -1 so that the first settings version, unless it is -1 itself, counts as a change.
    /// </summary>
    private int _settingsVersion = -1;
    /// <summary>
    /// NaN means that no setting has been taken yet, and AimFov then returns the gun's figure
    /// untouched. With a designed view of 75 and a setting of 90, a gun's 50 becomes 50 * 90 / 75 =
    /// 60.
    /// </summary>
    private float _designFov = float.NaN, _designSprintFov;

    /// <summary>
    /// Puts the player's field-of-view setting into effect whenever it changes: it is the view at rest,
    /// sprinting widens it by the designer's margin, and aiming narrows it by each gun's own factor. True
    /// when a setting was taken.
    /// </summary>
    private bool ApplySettings()
    {
        var settings = Flow.GameSettings.Existing(Runtime);
        if (settings is null || settings.Version == _settingsVersion) return false;
        _settingsVersion = settings.Version;
        // Captured once, before defaultFov is overwritten. Capturing again would take the player's
        // setting for the designed view and lose the factor that AimFov depends on.
        if (float.IsNaN(_designFov))
        {
            _designFov = defaultFov;
            _designSprintFov = sprintFov;
        }
        // The old rest view is needed after defaultFov changes, to tell whether the view was
        // heading for rest or for a sprint or aimed angle.
        var was = defaultFov;
        defaultFov = settings.FieldOfView;
        // The margin comes from the designed pair, so it does not drift over repeated changes:
        // designed 75 and 85 with a setting of 90 give a sprint view of 100.
        sprintFov = defaultFov + (_designSprintFov - _designFov);
        // At rest the view widens or narrows to the new setting at once; aimed or sprinting it goes there
        // when that ends.
        if (nextFov == was) nextFov = defaultFov;
        return true;
    }

    // ---- B. per frame -------------------------------------------------------------------------
    protected override void OnFrame()
    {
        // Placed ahead of the time check so a setting changed while time is stopped is already the
        // target when frames run again.
        ApplySettings();
        var dt = Time.DeltaTime;
        var smoothDt = Time.SmoothDeltaTime;
        // The negated comparisons reject NaN as well as zero and negative values. Past this point
        // the smoothing can count on a positive time step.
        if (!(Time.Scale > 0f) || !(dt > 0f) || !(smoothDt > 0f)) return;
        var now = Now;
        // Destroyed components are turned into null once here, so the steps and the methods they
        // call need only null checks on these locals.
        var w = WeaponBehaviorComponent.Alive() ? WeaponBehaviorComponent : null;
        var walker = FPSWalker.Alive() ? FPSWalker : null;
        var player = FPSPlayerComponent.Alive() ? FPSPlayerComponent : null;
        var input = InputComponent.Alive() ? InputComponent : null;
        var look = SmoothMouseLook.Alive() ? SmoothMouseLook : null;
        var weapons = PlayerWeaponsComponent.Alive() ? PlayerWeaponsComponent : null;

        // 1. Position smoothing.
        yDampSpeedAmt = Smoothing.MoveToward(yDampSpeedAmt, yDampSpeed, dt);
        var moving = walker is not null && walker.moving;
        // Damping is skipped only when the body is still and the look component's playerMovedTime
        // lies within the last 0.1 s; the weapon then sits exactly on its target.
        if (moving || look is null || now - look.playerMovedTime > 0.1f)
        {
            float vx = dampVel.X, vy = dampVel.Y, vz = dampVel.Z;
            newPos = new Vector3(
                Smoothing.Damp(newPos.X, nextPos.X, ref vx, yDampSpeedAmt, smoothDt),
                Smoothing.Damp(newPos.Y, nextPos.Y, ref vy, yDampSpeedAmt, smoothDt),
                Smoothing.Damp(newPos.Z, nextPos.Z, ref vz, zDampSpeed, smoothDt));
            dampVel = new Vector3(vx, vy, vz);
            zPosRec = Smoothing.Damp(zPosRec, zPosRecNext, ref recZDamp, 0.25f, smoothDt);
        }
        else
        {
            newPos = nextPos;
            zPosRec = zPosRecNext;
        }

        // 2. Field of view: the weapon camera keeps its fixed difference from the view.
        var main = MainCamera is not null && MainCamera.Alive() ? MainCamera : null;
        if (main is not null)
        {
            // Eases from the camera's actual angle, not from newFov, so a change made to the
            // camera elsewhere is carried on from and not undone with a jump.
            newFov = Smoothing.Damp(main.FieldOfView, nextFov, ref dampFOV, FovSmoothSpeed, smoothDt);
            if (WeapCameraObj is not null && WeapCameraObj.Alive()) WeapCameraObj.FieldOfView = MathF.Max(1f, main.FieldOfView - weaponCamFovDiff);
            main.FieldOfView = newFov;
        }

        // 3. Recoil pull-back.
        var zoomed = player is not null && player.zoomed;
        // For 0.1 s after a shot the target is the kick, chosen by aim; after that it is the held
        // pull-back if the weapon has one, otherwise 0. Step 1 eases toward it at the next frame.
        if (w is not null && now - w.shootStartTime < 0.1f) zPosRecNext = zoomed ? w.kickBackAmtZoom : w.kickBackAmtUnzoom;
        else zPosRecNext = w is not null && w.pullBackAmt != 0f ? w.pullBackAmt * w.fireHoldMult : 0f;

        // 4. Movement state.
        MovementState(w, walker, zoomed, dt, now);

        // 5. Applying.
        var anims = CamAndWeapAnimsComponent.Alive() ? CamAndWeapAnimsComponent : null;
        if (anims is not null)
        {
            // The weapon's share of the walk cycle.
            anims.weapPosAnim = new Vector3(anims.camPosAnim.X * weaponBobFromHead.X, anims.camPosAnim.Y * weaponBobFromHead.Y, anims.camPosAnim.Y * weaponBobFromHead.Z) * bobSpeedAmt;
            // Step 6 takes only Y, for the pitch. A head bob of 0.02 at a bobSpeedAmt of 1 gives
            // 0.02 * 40 = 0.8, and with a weapAngleBobAmt.Y of 1 that adds 0.8 * 6.5 = 5.2
            // degrees.
            anims.weapAngleAnim = new Vector3(anims.camAngleAnim.Z, anims.camPosAnim.Y * 40f, anims.camAngleAnim.Z) * bobSpeedAmt;
        }
        var wp = anims?.weapPosAnim ?? Vector3.Zero;
        // Bob and recoil are added after the smoothing, so the walk cycle is not dulled or delayed
        // by the position damping.
        tempGunPos = new Vector3(newPos.X + wp.X * weapPositionBobAmt.X, newPos.Y + wp.Y * weapPositionBobAmt.Y, newPos.Z + zPosRec - wp.Z * weapPositionBobAmt.Z);
        // The gun is left where it is for the first 0.3 s of a level and while unarmed, though the
        // position goes on being computed.
        if (gun is not null && gun.Owner.Alive() && w is not null && !w.unarmed && Time.LevelTime > 0.3) gun.LocalPosition = tempGunPos;
        var parent = gun?.Owner.Parent?.Transform;
        // Turning about the pivot in step 6 also moves the parent, so it is drawn back toward its
        // origin by at most 0.005 units per second.
        if (parent is not null) parent.LocalPosition = Smoothing.MoveToward(parent.LocalPosition, Vector3.Zero, 0.005f * smoothDt);

        // 6. Pivot: the weapon's parent pitches about the pivot point with the pivot's animation and the bob.
        var wa = anims?.weapAngleAnim ?? Vector3.Zero;
        var pivotTarget = (WeaponPivotComponent.Alive() ? WeaponPivotComponent!.animOffsetTarg.X : 0f) * 6f + wa.Y * weapAngleBobAmt.Y * 6.5f;
        pivotAmt = Angles.Damp(pivotAmt, pivotTarget, ref dampVel2, 0.04f, smoothDt);
        // A NaN or infinite pitch must not reach the transform, where it would spoil the parent's
        // position and rotation.
        if (parent is not null && pivot is not null && pivot.Owner.Alive() && float.IsFinite(pivotAmt))
        {
            var e = Conventions.ToDesignerEuler(parent.LocalRotation);
            // Only the difference from the present pitch is turned, so the rotation does not pile
            // up: at 2 degrees with 5 wanted, the turn is 3.
            var delta = pivotAmt - e.X;
            if (MathF.Abs(delta) > 1e-4f)
            {
                var turn = Quaternion.CreateFromAxisAngle(parent.Right, -delta * MathF.PI / 180f);
                // Read before the parent moves. Position and rotation then get the same turn about
                // this point, which swings the weapon round the pivot and not round the parent's
                // own origin.
                var at = pivot.Position;
                parent.Position = at + Vector3.Transform(parent.Position - at, turn);
                parent.Rotation = Quaternion.Normalize(turn * parent.Rotation);
            }
        }

        // 7. Jump offset.
        if (walker is not null && (walker.jumping || walker.fallingDistance > 1.25f))
            jumpmove = zoomed ? -0.01f : walker.airTime < 0.175f ? 0.015f : -0.025f;
        else jumpmove = 0f;

        // 8.
        swimBobSpeedAmt = walker is not null && walker.swimming ? MathF.Max(0.01f, swimBobSpeedFactor) : 1f;
        var deadzone = input?.deadzone ?? 0f;
        // Sprinting counts as full input. Otherwise the larger axis wins, with the dead zone added
        // to the forward one: inputX 0.3, inputY 0.5 and a dead zone of 0.25 give 0.75.
        moveInputSpeed = walker is not null && walker.sprintActive ? 1f
            : Math.Clamp(MathF.Max(MathF.Abs(walker?.inputX ?? 0f), MathF.Abs(walker?.inputY ?? 0f) + deadzone), 0f, 1f);
        if (!moving) moveInputSpeed = 0f;
        moveInputAmt = Smoothing.MoveToward(moveInputAmt, moveInputSpeed, 3.5f * dt);

        // 9. Pose.
        _aimed = AimedConditions(w, player, weapons, now);
        // AimedConditions returns false without a weapon or a player, which is what AimedPose
        // relies on for both.
        if (_aimed) AimedPose(w!, walker, input, look, dt);
        else HipPose(w, walker, input, look, weapons, dt);

        UpdateScope(w, main);
    }

    // ---- C. movement state --------------------------------------------------------------------
    private void MovementState(WeaponBehavior? w, FPSRigidBodyWalker? walker, bool zoomed, float dt, float now)
    {
        var unzoomX = w?.unzoomXPosition ?? -0.02f;
        if (walker is not null && walker.moving)
        {
            // The idle sway stops as soon as the body moves, leaving the motion to the walk bob.
            idleX = idleY = 0f;
            var standingHeight = walker.standingCamHeight;
            var fullHeight = walker.midPos >= standingHeight - 0.01f;
            // The upright route into the sprint pose: it does not look at reloading, so a sprint
            // can carry on through a reload.
            var candidateA = walker.sprintActive && !walker.crouched && !walker.cancelSprint && fullHeight && walker.proneRisen;
            // Leaves cancelSprint untested, so a cancelled sprint can still enter the sprint block
            // and reach its reset branch.
            var candidateB = !reloading && (walker.proneRisen || walker.prone || (walker.sprintActive && !walker.crouched));
            // Falling 0.75 or more, aiming or jumping each send the weapon to the walking pose
            // even while sprint is active.
            var sprintPose = (candidateA || candidateB) && walker.sprintActive
                             && !(walker.fallingDistance >= 0.75f || zoomed || walker.jumping);
            if (sprintPose)
            {
                // Sprint is active but must not show, because it was cancelled or the walker does
                // not allow reloading on the run. The rest view comes back and the weapon sits
                // slightly low.
                if (walker.cancelSprint || (reloading && !walker.sprintReload))
                {
                    gunRunUp = 1f;
                    bobMove = -0.01f;
                    nextFov = defaultFov;
                    if (!walker.prone) switchMove = 0f;
                }
                else
                {
                    bobSpeedAmt = walker.grounded ? 1f : 0f;
                    // With forwardSprintOnly set, sprinting sideways or backwards keeps the rest
                    // view; only forward input widens it.
                    var counts = walker.forwardSprintOnly ? walker.inputY > 0f : walker.moving;
                    nextFov = counts && !walker.prone ? sprintFov : defaultFov;
                    if (!reloading)
                    {
                        // 16 units per second covers a shift of 0.075 in about 0.005 s, under one
                        // frame at 60 frames per second. The visible glide comes from the position
                        // damping in step 1.
                        sprintXPositionAmt = Smoothing.MoveToward(sprintXPositionAmt, w?.sprintXPosition ?? 0.075f, 16f * dt);
                        horizontalGunPosAmt = unzoomX + sprintXPositionAmt;
                        if (gunRunUp < 1.4f) gunRunUp += 0.25f * dt;
                        bobMove = gunup + (w?.sprintYPosition ?? 0.0075f);
                        sideMove = 0f;
                    }
                    else
                    {
                        // A reload on the run drops the sprint offsets, bringing the weapon back
                        // to its normal carry.
                        gunRunUp = 1f;
                        bobMove = sideMove = 0f;
                        sprintXPositionAmt = Smoothing.MoveToward(sprintXPositionAmt, 0f, 16f * dt);
                        horizontalGunPosAmt = unzoomX + sprintXPositionAmt;
                    }
                }
                // Without this return the walking values below would overwrite the sprint targets.
                return;
            }
            // Walking pose.
            bobSpeedAmt = walker.grounded ? 1f : 0.2f;
            gunRunUp = 1f;
            sprintXPositionAmt = Smoothing.MoveToward(sprintXPositionAmt, 0f, 16f * dt);
            nextFov = defaultFov;
            horizontalGunPosAmt = unzoomX + sprintXPositionAmt;
            // A reload clears both offsets. An aimed gun clears only bobMove, because AimedPose
            // adds it to the sight height and a leftover would push the sights off centre.
            if (reloading) { bobMove = 0f; sideMove = 0f; }
            else if (zoomed && w is not null && w.IsGun) bobMove = 0f;
            else if (walker.crouched || walker.midPos < 0.85f * standingHeight)
            {
                bobMove = w?.crouchWalkYPosition ?? -0.01f;
                sideMove = w?.crouchXPosition ?? -0.005f;
            }
            else
            {
                bobMove = w?.walkYPosition ?? -0.008f;
                sideMove = 0f;
            }
            return;
        }

        // Standing still.
        bobSpeedAmt = 0.3f;
        nextFov = defaultFov;
        horizontalGunPosAmt = unzoomX;
        // Runs down at 0.25 per second, so 0.075 takes 0.3 s. It does not show while still, as
        // horizontalGunPosAmt was just set without it; it sets where the shift starts if movement
        // resumes.
        if (sprintXPositionAmt > 0f) sprintXPositionAmt = MathF.Max(0f, sprintXPositionAmt - 0.25f * dt);
        // The height test catches a body that is still going down or coming up, when the crouched
        // flag alone would miss it: anything below 85% of standing height counts as low.
        var low = walker is not null && (walker.crouched || walker.midPos < 0.85f * walker.standingCamHeight);
        if (!reloading && low && !zoomed)
        {
            bobMove = w?.crouchYPosition ?? -0.005f;
            sideMove = w?.crouchXPosition ?? -0.005f;
        }
        else
        {
            bobMove = sideMove = 0f;
        }
        // a is the sway's size for the state and s the weapon's own multiplier; aiming has the
        // smallest a and swimming the largest.
        float a, s;
        if (zoomed) (a, s) = (0.0005f, w?.zoomIdleSwayAmt ?? 1f);
        else if (walker is not null && walker.swimming) (a, s) = (0.003f, w?.swimIdleSwayAmt ?? 1f);
        else (a, s) = (0.0012f, w?.idleSwayAmt ?? 1f);
        // The two axes run at different rates, about 5.0 s and 4.2 s a cycle, so the sway wanders
        // and repeats only after some 25 s.
        idleX = MathF.Sin(1.25f * now) * a * s;
        idleY = MathF.Sin(1.5f * now) * a * s;
    }

    // ---- D. aimed pose ------------------------------------------------------------------------
    private bool AimedConditions(WeaponBehavior? w, FPSPlayer? player, PlayerWeapons? weapons, float now)
    {
        if (w is null || player is null) return false;
        // A possible backstab counts as aimed without the aim control, until the weapon starts to
        // shoot.
        var backstab = player.canBackstab && !w.shooting;
        if (!(player.zoomed || backstab)) return false;
        if (!(player.hitPoints > 1f)) return false;
        // With no inventory, -16 places the last switch far enough back to satisfy the next test
        // for a readyTimeAmt of up to 16 s.
        var switchTime = weapons?.switchTime ?? -16f;
        if (!(now > switchTime + w.readyTimeAmt)) return false;
        if (reloading) return false;
        if (weapons is not null && weapons.currentWeapon == 0) return false;
        if (w.unarmed) return false;
        // The reload's full duration must also have run out, so clearing the reloading flag early
        // does not bring the sights up sooner.
        if (!(now > w.reloadLastStartTime + w.reloadLastTime)) return false;
        // A weapon whose zoom is a block leaves the pose for fireRate seconds after each attack,
        // unless it can shoot from the block. A backstab is exempt.
        if (w.zoomIsBlock && !backstab && !(w.shootFromBlock || now - w.shootStartTime > w.fireRate)) return false;
        return true;
    }

    /// <summary>
    /// Sets targets and eases the bob shares; the gun and the cameras move only when the next
    /// OnFrame applies them. Call it only after AimedConditions has passed, since the player is
    /// used without a check.
    /// </summary>
    private void AimedPose(WeaponBehavior w, FPSRigidBodyWalker? walker, InputControl? input, SmoothMouseLook? look, float dt)
    {
        var player = FPSPlayerComponent!;
        // Zooming wins over a backstab here, so a player who does both gets the sights position.
        var backstab = player.canBackstab && !w.shooting && !player.zoomed;
        var inputX = walker?.inputX ?? 0f;
        strafeSideAmt = Smoothing.MoveToward(strafeSideAmt, reloading ? 0f : w.strafeSideZoom, 16f * dt);
        // In dead-zone aiming the weapon stays at its hip position and only the view narrows, to
        // the gun's zoomFOVDz; no sights sound plays.
        var deadzoneAim = look is not null && look.dzAiming;
        if (!deadzoneAim)
        {
            var zx = backstab ? w.backstabXPosition : w.zoomXPosition;
            var zy = backstab ? w.backstabYPosition : w.zoomYPosition;
            var zz = backstab ? w.backstabZPosition : w.zoomZPosition;
            // side and raise count for two thirds of their hip strength, so a side of 0.03 moves
            // the sights by 0.02.
            nextPos = new Vector3(
                idleX + zx + side / 1.5f + inputX * 0.1f * strafeSideAmt,
                idleY + zy + raise / 1.5f + bobMove + switchMove + climbMove + jumpAmt + jumpmove,
                zz);
            var third = CameraControlComponent.Alive() && CameraControlComponent!.thirdPersonActive;
            // The third-person angle is used only when the weapon sets one above 0; otherwise the
            // ordinary aimed angle serves both views.
            nextFov = AimFov(third && w.zoomFOVTp > 0f ? w.zoomFOVTp : w.zoomFOV);
            if (zoomSfxState && w.IsGun && !w.unarmed)
            {
                PlaySight(sightsUpSnd);
                zoomSfxState = false;
            }
        }
        else
        {
            nextPos = HipPosition(w, walker);
            nextFov = AimFov(w.zoomFOVDz);
        }
        // Compared with the hip pose, X, Y and the view settle in half the time, 0.09 against
        // 0.18, while Z takes longer, 0.15 against 0.1.
        yDampSpeed = 0.09f;
        FovSmoothSpeed = 0.09f;
        zDampSpeed = 0.15f;
        // A backstab changes only position, view and timing; walk speed, look sensitivity and bob
        // keep their present values.
        if (backstab) return;
        if (walker is not null) walker.zoomSpeed = true;
        // Computed from the base sensitivity each frame, so the factor does not compound. HipPose
        // puts the base value back.
        if (!w.zoomIsBlock && look is not null) look.sensitivityAmt = look.sensitivity * w.zoomSensitivity;

        camPositionBobAmt = Toward(camPositionBobAmt, zoomPositionBob, 16f * dt);
        camAngleBobAmt = Smoothing.MoveToward(camAngleBobAmt, zoomAngleBob, 16f * dt);
        weapPositionBobAmt = Smoothing.MoveToward(weapPositionBobAmt, w.zoomBobPosition, 24f * dt);
        weapAngleBobAmt = Smoothing.MoveToward(weapAngleBobAmt, w.zoomBobAngles, 24f * dt);
        var crouched = walker is not null && walker.crouched;
        bobSpeedAmt = Smoothing.MoveToward(bobSpeedAmt, (crouched ? zoomBobSpeedCrouch : zoomBobSpeed) * swimBobSpeedAmt * moveInputAmt, 16f * dt);
    }

    // ---- E. hip pose --------------------------------------------------------------------------
    private Vector3 HipPosition(WeaponBehavior? w, FPSRigidBodyWalker? walker) => new(
        side + idleX + sideMove + horizontalGunPosAmt + (walker?.leanAmt ?? 0f) / 60f + (walker?.inputX ?? 0f) * 0.1f * strafeSideAmt,
        raise + idleY + bobMove + climbMove + switchMove + jumpAmt + jumpmove + (w?.unzoomYPosition ?? 0.0127f),
        w?.unzoomZPosition ?? 0f);

    /// <summary>
    /// Handles each frame that is not aimed. It does not set nextFov, so the rest or sprint view
    /// picked by MovementState stands. Weapon, input and inventory may be missing, hence the
    /// fallback figures.
    /// </summary>
    private void HipPose(WeaponBehavior? w, FPSRigidBodyWalker? walker, InputControl? input, SmoothMouseLook? look, PlayerWeapons? weapons, float dt)
    {
        FovSmoothSpeed = 0.18f;
        yDampSpeed = weapons is not null && weapons.switching ? 0.2f : 0.18f;
        zDampSpeed = 0.1f;
        // Must come before the sprint branch, which replaces only Z.
        nextPos = HipPosition(w, walker);
        if (walker is not null) walker.zoomSpeed = false;
        // The flag starts true, so no lowering sound plays until the sights have been raised once.
        if (!zoomSfxState && w is not null && w.IsGun && !w.unarmed)
        {
            PlaySight(sightsDownSnd);
            zoomSfxState = true;
        }
        if (look is not null) look.sensitivityAmt = look.sensitivity;

        var unzoomed = w?.strafeSideUnzoom ?? 0.5f;
        if (walker is null)
        {
            strafeSideAmt = Smoothing.MoveToward(strafeSideAmt, reloading ? 0f : unzoomed, 16f * dt);
            return;
        }
        var fullHeight = walker.midPos >= walker.standingCamHeight - 0.01f;
        // Forward-only sprinting accepts some sideways input if forward is at least 0.75: inputX
        // 0.5 with inputY 0.7 fails, while inputX 0 with inputY 0.7 passes.
        var sprintCounts = walker.forwardSprintOnly
            ? walker.inputY > 0f && !(MathF.Abs(walker.inputX) > 0f && walker.inputY < 0.75f)
            : walker.moving;
        // Holding fire takes the weapon out of the sprint pose; without an input component the
        // trigger counts as released.
        var fireUp = input is null || !input.fireHold;
        var zoomed = FPSPlayerComponent is not null && FPSPlayerComponent.zoomed;
        if (walker.sprintActive && sprintCounts && !walker.cancelSprint && !walker.crouched && !walker.prone && fullHeight && !zoomed && fireUp)
        {
            strafeSideAmt = Smoothing.MoveToward(strafeSideAmt, reloading ? 0f : w?.strafeSideSprint ?? 0.2f, 16f * dt);
            camPositionBobAmt = Toward(camPositionBobAmt, sprintPositionBob, 16f * dt);
            camAngleBobAmt = Smoothing.MoveToward(camAngleBobAmt, sprintAngleBob, 16f * dt);
            weapPositionBobAmt = Smoothing.MoveToward(weapPositionBobAmt, w?.sprintBobPosition ?? Vector3.One, 24f * dt);
            weapAngleBobAmt = Smoothing.MoveToward(weapAngleBobAmt, w?.sprintBobAngles ?? Vector3.One, 24f * dt);
            bobSpeedAmt = Smoothing.MoveToward(bobSpeedAmt * moveInputAmt, sprintBobSpeed, 16f * dt);
            // A reload keeps the hip depth already set above.
            if (!reloading) nextPos.Z = w?.sprintZPosition ?? 0f;
            return;
        }
        strafeSideAmt = Smoothing.MoveToward(strafeSideAmt, reloading ? 0f : unzoomed, 16f * dt);
        // A body between stances, below full height but flagged neither crouched nor prone,
        // matches no branch and keeps its current bob shares.
        if (fullHeight && !walker.crouched && !walker.prone)
        {
            // A slower swimming bob gets more roll: a factor of 0.6 turns a Z of 1 into about
            // 1.67. On land the divisor is 1.
            var angle = walkAngleBob with { Z = walkAngleBob.Z / swimBobSpeedAmt };
            var wAngles = w?.walkBobAngles ?? Vector3.One;
            camPositionBobAmt = Toward(camPositionBobAmt, walkPositionBob, 16f * dt);
            camAngleBobAmt = Smoothing.MoveToward(camAngleBobAmt, angle, 16f * dt);
            weapPositionBobAmt = Smoothing.MoveToward(weapPositionBobAmt, w?.walkBobPosition ?? Vector3.One, 24f * dt);
            weapAngleBobAmt = Smoothing.MoveToward(weapAngleBobAmt, wAngles with { Z = wAngles.Z / swimBobSpeedAmt }, 24f * dt);
            if (walker.moving) bobSpeedAmt = Smoothing.MoveToward(bobSpeedAmt, walkBobSpeed * swimBobSpeedAmt * MathF.Max(moveInputAmt, 0.01f), 16f * dt);
        }
        else if (walker.crouched)
        {
            camPositionBobAmt = Toward(camPositionBobAmt, crouchPositionBob, 16f * dt);
            camAngleBobAmt = Smoothing.MoveToward(camAngleBobAmt, crouchAngleBob, 16f * dt);
            weapPositionBobAmt = Smoothing.MoveToward(weapPositionBobAmt, w?.crouchBobPosition ?? Vector3.One, 24f * dt);
            weapAngleBobAmt = Smoothing.MoveToward(weapAngleBobAmt, w?.crouchBobAngles ?? Vector3.One, 24f * dt);
            bobSpeedAmt = Smoothing.MoveToward(bobSpeedAmt * moveInputAmt, crouchBobSpeed, 16f * dt);
        }
        else if (walker.prone)
        {
            camPositionBobAmt = Toward(camPositionBobAmt, pronePositionBob, 16f * dt);
            camAngleBobAmt = Smoothing.MoveToward(camAngleBobAmt, proneAngleBob, 16f * dt);
            weapPositionBobAmt = Smoothing.MoveToward(weapPositionBobAmt, w?.proneBobPosition ?? Vector3.One, 24f * dt);
            weapAngleBobAmt = Smoothing.MoveToward(weapAngleBobAmt, w?.proneBobAngles ?? Vector3.One, 24f * dt);
            bobSpeedAmt = Smoothing.MoveToward(bobSpeedAmt * moveInputAmt, proneBobSpeed, 16f * dt);
        }
    }

    /// <summary>
    /// Borrows the three-axis version; Z is 0 on both sides, so it adds nothing to the distance.
    /// </summary>
    private static Vector2 Toward(Vector2 current, Vector2 target, float step)
    {
        var v = Smoothing.MoveToward(new Vector3(current, 0f), new Vector3(target, 0f), step);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Pitch follows the time scale, so slow motion at 0.5 plays the sound at half pitch. A missing
    /// clip or source just means silence.
    /// </summary>
    private void PlaySight(AudioClip? clip)
    {
        if (clip is null || !aSource.Alive()) return;
        aSource!.Volume = 1f;
        aSource.Pitch = Time.Scale;
        aSource.PlayOneShot(clip, 1f);
    }

    // ---- the scope ----------------------------------------------------------------------------
    private void UpdateScope(WeaponBehavior? w, Camera? main)
    {
        // Looked up every frame so that a change of gunObj is noticed.
        var sight = gunObj.Alive() ? gunObj!.Get<ScopedSight>() : null;
        var want = false;
        if (_aimed && sight is not null && w is not null && main is not null)
        {
            // With a rest view of 75, an aimed one of 25 and scopeShowsAt at 0.8, the scope
            // appears once the view has narrowed by 40, to 35. A gun whose aim does not narrow the
            // view has no positive span and never shows it.
            var span = defaultFov - AimFov(w.zoomFOV);
            want = span > 0f && defaultFov - main.FieldOfView >= span * Math.Clamp(scopeShowsAt, 0f, 1f);
        }
        if (want != scoped) ShowScope(want);
    }

    /// <summary>
    /// The flag changes even when the overlay or the weapon camera is missing, so UpdateScope does
    /// not call again every frame.
    /// </summary>
    private void ShowScope(bool on)
    {
        scoped = on;
        if (scopeOverlay.Alive()) scopeOverlay!.SetActive(on);
        // Through the scope the eye sees the world, not the rifle round it.
        if (WeapCameraObj is not null && WeapCameraObj.Alive()) WeapCameraObj.Enabled = !on;
    }
}
