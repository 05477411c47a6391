/*
 * Places the main camera and its parent rig once per frame, in a first-person or an orbiting
 * third-person view. OnFirstFrame collects the components it reads; OnAfterFrame then settles
 * which view is wanted, smooths the followed position into camPos and hands over to ThirdPerson or
 * FirstPerson. Both detect a change of view by comparing thirdPersonActive with tpState, so code
 * that switches the view sets the first and leaves the second to them. Landing runs last, so the
 * dip it computes lowers the eye on the following frame.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Physics;
using Quarry.Weapons;

namespace Quarry.Player;

/// <summary>
/// On the main camera: makes the camera rig follow the player body with positional smoothing, lowers and
/// raises the view with the stance, adds the animated camera offsets and head bob, rolls the view for
/// leaning, strafing and slow motion, dips it on landing, and offers a third-person view whose camera
/// orbits the body and pulls in when scenery blocks its line of sight. Runs after every frame's updates,
/// once movement and animation have placed the body for this frame.
/// </summary>
public sealed class CameraControl : Component
{
    public SceneObject? playerObj;
    public SceneObject? weaponObj;
    public bool allowThirdPerson = true, allowFirstPerson = true;
    /// <summary>Smoothing time of the rig's position, seconds.</summary>
    public float camSmoothSpeed = 0.075f;
    public float landTime = 0.35f;
    public float landAmt = 1f;
    public float returnSpeedAmt = 4f;
    /// <summary>Third-person side (x) and height (y) offset.</summary>
    public Vector2 offset = new(0.45f, 0.55f);
    public float minZoom = 1.45f, maxZoom = 10f;
    public float verticalMin = -25f, verticalMax = 85f;
    public float sphereSizeTpCol = 0.3f;
    public float rayTestPadding = -0.5f;
    public float fpZoomHeadHeight = 1.27f;
    public float tpModeSwitchZoomDist = 0.65f;
    public float horizontalRotateSpeed = 5f, verticalRotateSpeed = 5f;
    /// <summary>
    /// False from a toggle press made in third person until the key is up. The press that enters
    /// third person leaves it true, so releasing that same press does not start the way back.
    /// </summary>
    public bool tpPressState = true;
    public Vector3 targetPos = Vector3.One, tempLerpPos = Vector3.One;
    public Vector3 CameraAnglesAnim, bobAngles;
    /// <summary>Layers that block the third-person view.</summary>
    public int clipMask = Layers.Mask(0, 1, 9, 10);
    public bool constantLooking;

    // ---- state --------------------------------------------------------------------------
    public bool thirdPersonActive, tpState, tpSwitching, tpScopeState;
    public float tpPressTime = -16f;
    public bool rotating, idleRotating, rotated, angleState, zoomState;
    /// <summary>
    /// zoomDistance is the wanted orbit distance and smoothedDistance its eased copy.
    /// targetDistance and currentDistance are corrections of zero or less for blocked sight, added
    /// to smoothedDistance when the camera is placed.
    /// </summary>
    public float zoomDistance, previousZoomDist, smoothedDistance, targetDistance, currentDistance, distanceVelocity;
    public Vector3 dampVel;
    public float dampOrg = 0.9f, dampVelocity;
    public float stancePos, stancePosAmt;
    public Vector3 camPos, targetPos2, direction;
    public Quaternion camRotation = Quaternion.Identity;
    public float horizontal, vertical;
    public Vector2 offsetAmt;
    public float lerpSpeedAmt;
    /// <summary>Game time of the last teleport of the player; the rig follows without smoothing for 0.75 s after it.</summary>
    public float movingTime = -16f;
    public float rollAmt, lookRollAmt, deltaAmt;
    public Vector3 tempCamAngles;
    public bool landState;
    public float landStartTime, landValue, gunDown;
    public bool viewUnderwater;

    // ---- references (found before the first frame) ----------------------------------------
    public Transform? myTransform, playerTransform, mainCamTransform, rigTransform;
    public FPSPlayer? FPSPlayerComponent;
    public SmoothMouseLook? MouseLookComponent;
    public CamAndWeapAnims? CamAndWeapAnimsComponent;
    public GunSway? GunSwayComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public Ironsights? IronsightsComponent;
    public InputControl? InputComponent;
    public PlayerCharacter? PlayerCharacterComponent;
    public Animator? AnimatorComponent;
    public CapsuleCollider? capsule;

    /// <summary>
    /// True while the camera moves apart from its rig; it marks the first frame of an orbit and the
    /// first frame after one.
    /// </summary>
    private bool _orbitFrame;

    protected override void OnFirstFrame()
    {
        // The rig is the parent object; without a parent, or without a player object, OnAfterFrame
        // returns early and the camera stays where it is.
        myTransform = mainCamTransform = Transform;
        rigTransform = Owner.Parent?.Transform;
        if (playerObj.Alive())
        {
            playerTransform = playerObj!.Transform;
            // References that are already set are kept; the search fills in the missing ones.
            FPSPlayerComponent ??= playerObj.Get<FPSPlayer>();
            FPSWalkerComponent ??= playerObj.Get<FPSRigidBodyWalker>();
            IronsightsComponent ??= playerObj.Get<Ironsights>();
            InputComponent ??= playerObj.Get<InputControl>();
            PlayerCharacterComponent ??= playerObj.GetInChildren<PlayerCharacter>(includeInactive: true);
            capsule ??= playerObj.Get<CapsuleCollider>();
        }
        if (Owner.Parent is { } rig)
        {
            MouseLookComponent ??= rig.Get<SmoothMouseLook>();
            CamAndWeapAnimsComponent ??= rig.Get<CamAndWeapAnims>();
        }
        if (weaponObj.Alive())
        {
            GunSwayComponent ??= weaponObj!.Get<GunSway>();
            PlayerWeaponsComponent ??= weaponObj!.Get<PlayerWeapons>();
        }
        AnimatorComponent ??= Get<Animator>();
        zoomDistance = currentDistance = 0f;
        offsetAmt = offset;
        // Starts the follow point on the body; from the field default of (1, 1, 1) the smoothing
        // would sweep the view across the level on the first frames.
        if (playerTransform is not null) tempLerpPos = targetPos = playerTransform.Position;
        if (FPSWalkerComponent.Alive()) dampOrg = FPSWalkerComponent!.midPos;
    }

    protected override void OnAfterFrame()
    {
        var scale = Time.Scale;
        var dt = Time.DeltaTime;
        var smoothDt = Time.SmoothDeltaTime;
        // Holds the view still while time is stopped, and keeps the later division by scale valid.
        // Written as !(x > 0) so that NaN is rejected along with zero and negative values.
        if (!(scale > 0f) || !(dt > 0f) || !(smoothDt > 0f) || !(Time.Now > 0) || playerTransform is null || rigTransform is null) return;
        var now = (float)Time.Now;
        // A component that is no longer alive becomes null here, so the code below needs just a
        // null test and a fallback value.
        var walker = FPSWalkerComponent.Alive() ? FPSWalkerComponent : null;
        var look = MouseLookComponent.Alive() ? MouseLookComponent : null;
        var input = InputComponent.Alive() ? InputComponent : null;
        var sights = IronsightsComponent.Alive() ? IronsightsComponent : null;
        var anims = CamAndWeapAnimsComponent.Alive() ? CamAndWeapAnimsComponent : null;
        var player = FPSPlayerComponent.Alive() ? FPSPlayerComponent : null;
        var zoomed = player is not null && player.zoomed;

        // 1. The held weapon.
        var w = PlayerWeaponsComponent.Alive() ? PlayerWeaponsComponent!.CurrentWeaponBehaviorComponent : null;
        if (!w.Alive()) w = null;

        // 2. The view toggle: a tap enters third person; a tap in third person starts the way back; a hold orbits.
        if (allowThirdPerson && input is not null)
        {
            if (input.toggleCameraDown)
            {
                tpPressTime = now;
                tpPressState = false;
                if (!thirdPersonActive)
                {
                    tpPressState = true;
                    thirdPersonActive = true;
                }
            }
            if (!input.toggleCameraHold)
            {
                // A tap counts when the key is up within 30 frame lengths of the press, half a
                // second at 60 frames per second. The switch begins here, but thirdPersonActive
                // stays true until ThirdPerson has drawn the camera in.
                if (now - tpPressTime < 30f * dt && !tpPressState && allowFirstPerson && !tpSwitching && thirdPersonActive)
                    tpSwitching = true;
                rotating = false;
                if (idleRotating) rotated = false;
                tpPressState = true;
            }
            else if (now - tpPressTime > 0.2f && !zoomed)
            {
                rotating = true;
            }
        }

        // 3. Scoped aiming may ask for the first-person sights.
        if (w is not null && w.fpZoomForTp)
        {
            var ready = PlayerWeaponsComponent.Alive() && PlayerWeaponsComponent!.switchTime + w.readyTime < now;
            if (zoomed && thirdPersonActive && ready)
            {
                // Clearing thirdPersonActive makes FirstPerson run this same frame. tpScopeState
                // remembers that aiming caused it, so that ending the aim brings the third-person
                // view back, while a player already in first person stays there.
                thirdPersonActive = false;
                tpSwitching = false;
                tpScopeState = true;
            }
            else if (tpScopeState && !zoomed)
            {
                thirdPersonActive = true;
                tpScopeState = false;
            }
        }
        else
        {
            tpScopeState = false;
        }

        // 4. A finished camera animation leaves no angle behind.
        if (AnimatorComponent.Alive() && AnimatorComponent!.Controller is not null && AnimatorComponent.GetCurrentStateInfo().NormalizedTime > 0.99f)
            CameraAnglesAnim = Vector3.Zero;

        // 5-7. Follow the body.
        var body = playerTransform;
        var lean = walker?.leanPos ?? 0f;
        targetPos = thirdPersonActive ? body.Position : body.Position + body.Right * lean;
        float smoothing;
        if (now - movingTime < 0.75f)
        {
            // Zero smoothing puts the rig straight on the body after a teleport. lerpSpeedAmt also
            // restarts at zero, so smoothing grows back gradually instead of returning as a sudden
            // lag.
            smoothing = 0f;
            lerpSpeedAmt = 0f;
        }
        else
        {
            // A parented player is followed almost rigidly, with 0.01 s of smoothing in place of
            // camSmoothSpeed.
            var goal = walker is not null && walker.playerParented ? 0.01f : camSmoothSpeed;
            lerpSpeedAmt = Smoothing.MoveToward(lerpSpeedAmt, goal, dt);
            smoothing = lerpSpeedAmt;
        }
        tempLerpPos = Smoothing.Damp(tempLerpPos, targetPos, ref dampVel, smoothing, smoothDt);
        if (walker is not null) dampOrg = Smoothing.Damp(dampOrg, walker.midPos, ref dampVelocity, walker.camDampSpeed, smoothDt);

        // 8. Stance offset of the third-person view.
        var crouchMoving = walker is not null && walker.crouched && walker.moving;
        // With the default height offset of 0.55, moving while crouched raises the follow point by
        // 0.275 and lying prone lowers it by 0.385. Crouching comes first, so it wins if both
        // flags are set.
        stancePos = crouchMoving ? offsetAmt.Y * 0.5f
            : walker is not null && walker.prone ? offsetAmt.Y * -0.7f
            : walker is not null && walker.swimming && zoomed ? offsetAmt.Y * -0.3f
            : 0f;
        // Eased in both views, so the value has kept up with the stance when third person is
        // entered.
        stancePosAmt += (stancePos - stancePosAmt) * Math.Clamp(dt * 4f, 0f, 1f);

        // 9. Where the view stands, before the third-person orbit.
        var camPosAnim = anims?.camPosAnim ?? Vector3.Zero;
        var bob = sights?.camPositionBobAmt ?? Vector2.Zero;
        // Third person uses the body position plus stance. First person adds the smoothed eye
        // height, the bob and the landing dip along world up, and the sideways bob along the
        // body's right.
        camPos = thirdPersonActive
            ? tempLerpPos + body.Up * stancePosAmt
            : tempLerpPos + body.Right * (camPosAnim.X * bob.X) + new Vector3(0f, dampOrg + camPosAnim.Y * bob.Y + landValue, 0f);

        if (thirdPersonActive) ThirdPerson(now, dt, smoothDt, scale, w, walker, look, input, sights, zoomed);
        else FirstPerson(now, dt, look, walker, sights, anims);

        Landing(now, dt, walker, sights, zoomed);
    }

    private void ThirdPerson(float now, float dt, float smoothDt, float scale, WeaponBehavior? w, FPSRigidBodyWalker? walker,
        SmoothMouseLook? look, InputControl? input, Ironsights? sights, bool zoomed)
    {
        var body = playerTransform!;
        var rig = rigTransform!;
        var cam = Transform;

        // a. Entering.
        if (!tpState)
        {
            if (look is not null)
            {
                // The look starts from the rig's present heading, so entering does not swing the
                // view.
                look.playerMovedTime = now;
                look.rotationX = Conventions.YawOf(rig.Forward);
                look.originalRotation = Quaternion.Identity;
            }
            camRotation = rig.Rotation;
            currentDistance = 0f;
            // With maxZoom at 10 the orbit heads for 6.5, while smoothedDistance starts at 0.45,
            // or 0.3 when sprinting. The camera therefore glides out of the head rather than
            // jumping.
            zoomDistance = maxZoom * 0.65f;
            smoothedDistance = tpModeSwitchZoomDist - (walker is not null && walker.sprintActive ? 0.35f : 0.2f);
            if (GunSwayComponent.Alive()) GunSwayComponent!.Enabled = false;
            tpState = true;
            _orbitFrame = false;
        }

        // b. Angles from the look.
        if (weaponObj.Alive()) weaponObj!.Transform.Rotation = cam.Rotation;
        if (look is not null)
        {
            look.thirdPerson = true;
            horizontal = Math.Clamp(look.rotationX, -360f, 360f);
            vertical = Math.Clamp(look.rotationY + look.recoilY, verticalMin, verticalMax);
        }

        // c. Distance, orbit rotation and the direction from the follow point to the camera.
        smoothedDistance += (zoomDistance - smoothedDistance) * Math.Clamp(smoothDt * 9f, 0f, 1f);
        targetPos2 = camPos + body.Up * (offsetAmt.Y * 1.25f);
        var wanted = Conventions.Look(horizontal, -vertical);
        // The share of the turn made per frame is divided by the time scale, so turning does not
        // grow sluggish in slow motion. At a 1/60 s step it is 0.35 at normal speed and 0.7 at
        // half speed.
        camRotation = Quaternion.Normalize(Quaternion.Slerp(camRotation, wanted, Math.Clamp(smoothDt * 0.35f * 60f / scale, 0f, 1f)));
        // Dividing the side offset by the distance makes the shift come out as offsetAmt.X once
        // direction is multiplied by that distance. The vector is not of unit length, and at
        // distance zero the previous direction is kept.
        if (smoothedDistance != 0f)
            direction = Vector3.Transform(new Vector3(-offsetAmt.X / smoothedDistance, 0f, 1f), camRotation);

        if (tpSwitching)
        {
            // d. Easing back into the head.
            var k = Math.Clamp(smoothDt * 6f, 0f, 1f);
            offsetAmt.X += (0f - offsetAmt.X) * k;
            offsetAmt.Y += (fpZoomHeadHeight - offsetAmt.Y) * k;
            zoomDistance = tpModeSwitchZoomDist;
            currentDistance = Smoothing.Damp(currentDistance, 0f, ref distanceVelocity, 0.075f, smoothDt);
            // The way back ends at 0.85 with the default distance of 0.65, since easing toward
            // 0.65 would take far longer to arrive exactly. thirdPersonActive is cleared here, the
            // method returns below without moving the camera, and FirstPerson takes over on the
            // next frame.
            if (smoothedDistance < tpModeSwitchZoomDist + 0.2f)
            {
                zoomDistance = smoothedDistance = currentDistance = targetDistance = 0f;
                if (PlayerCharacterComponent.Alive()) PlayerCharacterComponent!.tpswitchTime = now;
                var height = capsule.Alive() ? capsule!.Height : 2f;
                targetPos2 = camPos + body.Up * (offsetAmt.Y * height * 0.5f);
                thirdPersonActive = false;
                tpSwitching = false;
            }
        }
        else
        {
            // e. The line of sight pulls the camera in; aiming brings it close.
            targetDistance = AdjustLineOfSight(targetPos2, direction);
            // Example: zoom 6.5 and a hit at 3 give 3 - 6.5 - 0.5 = -4, so the camera settles at
            // 2.5. The cap of target + 0.5 brings it to 3 at once, level with the hit, and the
            // damping covers the rest. Moving back out is damped throughout.
            currentDistance = MathF.Min(targetDistance + 0.5f, Smoothing.Damp(currentDistance, targetDistance, ref distanceVelocity, 0.15f, smoothDt));
            // Brings the offset back after a return to first person has eased it toward the head
            // position.
            offsetAmt += (offset - offsetAmt) * Math.Clamp(smoothDt * 6f, 0f, 1f);
            if (zoomed)
            {
                // The distance is saved once, on the first aiming frame; saving it again later
                // would store minZoom and lose the player's own setting.
                if (!zoomState)
                {
                    previousZoomDist = zoomDistance;
                    zoomState = true;
                }
                var ready = w is null || !PlayerWeaponsComponent.Alive() || PlayerWeaponsComponent!.switchTime + w.readyTime < now;
                // The camera closes in only with a weapon that has finished its switch and has no
                // melee swing delay, or with no weapon at all.
                if (ready && (w is null || w.meleeSwingDelay == 0f)) zoomDistance = minZoom;
            }
            else
            {
                if (zoomState)
                {
                    zoomDistance = previousZoomDist;
                    zoomState = false;
                }
                // The wheel changes the distance only while the toggle key is held to orbit; 0.1
                // on the axis moves the camera by 0.5.
                if (rotating)
                    zoomDistance = Math.Clamp(zoomDistance - 5f * Input.Axis(ControlNames.MouseScrollWheel), minZoom, maxZoom);
            }
        }
        if (!thirdPersonActive) return;

        // f. Idle orbit: standing still, the camera circles the body without turning it.
        var weapons = PlayerWeaponsComponent.Alive() ? PlayerWeaponsComponent : null;
        // Any movement, firing, throwing, melee or aiming ends the idle orbit, as does a shot
        // begun within the last 0.1 s. Constant looking rules it out as well.
        var idle = input is not null && input.moveX == 0f && input.moveY == 0f && !input.fireHold && !input.grenadeHold && !input.meleePress
                   && (w is null || w.shootStartTime + 0.1f < now) && !(weapons is not null && weapons.offhandThrowActive)
                   && !constantLooking && !zoomed;
        var orbit = rotating || idle;
        Transform moving;
        if (orbit)
        {
            if (!_orbitFrame)
            {
                // The rig takes over the view's heading and then stays put while the camera alone
                // moves in world space. Turning the rig also turns its child, so the camera's own
                // rotation is set after this.
                rig.Rotation = cam.Rotation;
                _orbitFrame = true;
            }
            var movingInput = input is not null && (input.moveX != 0f || input.moveY != 0f);
            // Moving during a held orbit marks it as a look around. When it ends, the look yaw
            // returns to the heading the rig kept, whereas after an idle orbit the view carries on
            // from where it points.
            if (rotating && movingInput) rotated = true;
            else idleRotating = true;
            if (look is not null) look.tpIdleCamRotate = true;
            cam.Rotation = camRotation;
            moving = cam;
        }
        else
        {
            if (_orbitFrame)
            {
                if (rotated && look is not null)
                {
                    look.rotationX = Conventions.YawOf(rig.Forward);
                    rotated = false;
                }
                // The camera goes back to the rig's origin before the rig is placed; otherwise the
                // orbit's offset would be added to the rig's new position.
                cam.LocalPosition = Vector3.Zero;
                cam.LocalRotation = Quaternion.Identity;
                _orbitFrame = false;
            }
            idleRotating = false;
            if (look is not null) look.tpIdleCamRotate = false;
            rig.Rotation = camRotation;
            moving = rig;
        }

        // g. Place whichever moves.
        moving.Position = camPos + direction * (currentDistance + smoothedDistance) + body.Up * offsetAmt.Y;

        // h. Standing still, the weapon sway rests.
        if (sights is not null && !(walker is not null && walker.moving))
        {
            sights.side = 0f;
            sights.raise = 0f;
        }
    }

    private void FirstPerson(float now, float dt, SmoothMouseLook? look, FPSRigidBodyWalker? walker, Ironsights? sights, CamAndWeapAnims? anims)
    {
        var rig = rigTransform!;
        var cam = Transform;

        // a. Coming back from third person: the view looks where the orbit looked.
        if (tpState)
        {
            // The rig turn and the look angles receive the same heading and pitch, with the look
            // disabled during the hand-over. vertical already contains the recoil, so recoilY is
            // zeroed: 10 of look plus 2 of recoil become 12 and 0.
            var turn = Conventions.Look(horizontal, -vertical);
            if (look is not null)
            {
                look.playerMovedTime = now;
                look.Enabled = false;
            }
            rig.Rotation = turn;
            cam.LocalRotation = Quaternion.Identity;
            if (look is not null)
            {
                look.rotationX = horizontal;
                look.rotationY = vertical;
                look.horizontalDelta = look.recoilX = look.recoilY = 0f;
                look.xQuaternion = look.yQuaternion = look.originalRotation = Quaternion.Identity;
                look.Enabled = true;
            }
            if (GunSwayComponent.Alive())
            {
                GunSwayComponent!.Enabled = true;
                GunSwayComponent.localRaise = 0f;
                GunSwayComponent.localSide = 0f;
            }
            tpState = false;
            _orbitFrame = false;
        }

        // b. The rig and camera sit at the eye.
        rig.Position = camPos;
        cam.LocalPosition = Vector3.Zero;
        if (look is not null) look.thirdPerson = false;

        // c. How fast rolls return.
        returnSpeedAmt = Time.LevelTime < 1.0 ? 32f
            : sights is null ? 4f
            : viewUnderwater ? sights.rollReturnSpeedSwim : sights.rollReturnSpeed;

        // d. Roll amounts.
        var scale = Time.Scale;
        if (walker is not null && walker.sprintActive)
        {
            rollAmt = sights?.sprintStrafeRoll ?? 2f;
            // The factor is zero at normal speed, so turning does not roll the view while
            // sprinting. At half speed it is -500 times btLookRoll.
            lookRollAmt = (1f - scale) * -1000f * (sights?.btLookRoll ?? 1f);
        }
        else
        {
            rollAmt = sights?.walkStrafeRoll ?? 1f;
            lookRollAmt = viewUnderwater ? (sights?.swimLookRoll ?? 1f) * -100f
                : scale < 1f ? (1f - scale) * -500f * (sights?.btLookRoll ?? 1f)
                : (sights?.lookRoll ?? 1f) * -100f;
        }

        // e. Kicks and rolls return toward level; animated angles, leaning, strafing and sway roll the view.
        var back = Math.Clamp(dt * returnSpeedAmt, 0f, 1f);
        // Reads back last frame's local rotation and levels it by the share back, so whatever is
        // added below fades out over the next frames.
        var local = Quaternion.Slerp(cam.LocalRotation, Quaternion.Identity, back);
        // Turns the per-frame animation offsets into rates; at 60 frames per second the factor is
        // 1.25.
        deltaAmt = Math.Clamp(dt, 0f, 1f) * 75f;
        var e = Conventions.ToDesignerEuler(local);
        var angleAnim = anims?.camAngleAnim ?? Vector3.Zero;
        var angleBob = sights?.camAngleBobAmt ?? Vector3.Zero;
        var leanAmt = walker?.leanAmt ?? 0f;
        var strafe = walker?.inputX ?? 0f;
        var side = sights?.side ?? 0f;
        var rollStep = dt * returnSpeedAmt;
        // Roll is added by the same share that levelling removes, so a steady input settles at a
        // fixed angle whatever the return speed. Full strafe with rollAmt 1 settles near -1, and a
        // leanAmt of 1 near -3.
        tempCamAngles = new Vector3(
            e.X - angleAnim.Y * angleBob.Y * deltaAmt + deltaAmt * CameraAnglesAnim.X,
            e.Y - angleAnim.X * angleBob.X * deltaAmt + deltaAmt * CameraAnglesAnim.Y,
            e.Z - angleAnim.Z * angleBob.Z * deltaAmt + deltaAmt * CameraAnglesAnim.Z
                - 3f * leanAmt * rollStep - strafe * rollAmt * rollStep - side * lookRollAmt * rollStep);
        // A bad number would be read back next frame and stay in the rotation for good, so such a
        // frame keeps the previous one.
        if (float.IsFinite(tempCamAngles.X) && float.IsFinite(tempCamAngles.Y) && float.IsFinite(tempCamAngles.Z))
            cam.LocalRotation = Conventions.FromDesignerEuler(tempCamAngles);
    }

    // 12. The landing dip: down for half of landTime, back up for the other half.
    private void Landing(float now, float dt, FPSRigidBodyWalker? walker, Ironsights? sights, bool zoomed)
    {
        if (walker is not null)
        {
            // landState lets one landing start one dip. It is re-armed by a jump or a fall of 1.25
            // or more, and only after the current dip has run out, so quick hops do not restart
            // it.
            if (walker.fallingDistance < 1.25f && !walker.jumping)
            {
                if (!landState)
                {
                    landStartTime = now;
                    landState = true;
                }
            }
            else if (now > landStartTime + landTime)
            {
                landState = false;
            }
        }
        var since = now - landStartTime;
        if (since >= 0f && since <= landTime)
        {
            // The step is capped at 0.1 s so that one long frame cannot drop the view far. With
            // landAmt 1 and landTime 0.35 the lowest point is about -0.175.
            var stepAmt = landAmt * MathF.Min(0.1f, dt);
            landValue += since < landTime * 0.5f ? -stepAmt : stepAmt;
            // Uneven frame times can make the way up longer than the way down; the limit keeps the
            // eye from rising above its normal height.
            landValue = MathF.Min(landValue, 0f);
        }
        else
        {
            landValue = 0f;
        }
        // The weapon follows a part of the dip: about -0.05 at the lowest point, or a third of
        // that when aiming. After a teleport it is held at zero for 0.75 s.
        gunDown = landValue * (zoomed ? 0.1f : 0.3f);
        if (sights is not null) sights.jumpAmt = now - movingTime < 0.75f ? 0f : gunDown;
    }

    /// <summary>
    /// How much nearer than the wanted distance the third-person camera must come: a sphere cast from the
    /// follow point toward the camera; scenery in the way gives hit distance − <see cref="zoomDistance"/> +
    /// <see cref="rayTestPadding"/> (negative), usable objects and unmarked props do not count.
    /// </summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction)
    {
        var dir = Vectors.NormalizeOrZero(direction);
        // Without a direction or a positive distance there is nothing to cast, and zero means no
        // pull-in. This covers the moment when zoomDistance has been reset to zero.
        if (dir == Vector3.Zero || !(zoomDistance > 0f)) return 0f;
        if (Runtime.Physics.CastSphere(target, sphereSizeTpCol, dir, out var hit, zoomDistance, clipMask, TriggerMode.Ignore)
            && hit.Tag != "Usable" && hit.Tag != "NoHitMark")
            return hit.Distance - zoomDistance + rayTestPadding;
        return 0f;
    }

    /// <summary>The angle reduced modulo 360 keeping its sign, then clamped.</summary>
    public static float ClampAngle(float angle, float min, float max) => Angles.ClampAngle(angle, min, max);
}
