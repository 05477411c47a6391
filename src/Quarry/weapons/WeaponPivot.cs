/*
 * Turns the held weapon about a pivot point each frame, yaw on this object and pitch on its first
 * child or the one assigned. OnFrame first settles whether free aim is on, then derives this
 * frame's turn x and y from look input or from a pull back to neutral. It clamps the running
 * totals sumX and sumY to the current weapon's box, passing look input to the view at an edge, and
 * applies the turn last. The dips run on their own timer, started by PlayJumpAnim and
 * PlayLandAnim, and only write animOffsetTarg.X.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.UI;
using Quarry.Player;

namespace Quarry.Weapons;

/// <summary>
/// On a child of the weapon root: plays the weapon's jump and landing dips, and carries free aim, in
/// which look input first swings the gun inside a box on screen and turns the view only once the gun is
/// at the box's edge. Out of free aim the gun eases back to its neutral pose every frame.
/// </summary>
public sealed class WeaponPivot : Component
{
    public bool noDeadzoneAiming;
    /// <summary>
    /// deadzoneLooking is whether free aim is on now, and deadzoneZooming limits it to zoomed
    /// aiming. wasDeadzoneZooming remembers that limit, so that switching ordinary free aim off by
    /// key brings it back.
    /// </summary>
    public bool deadzoneLooking, deadzoneZooming, wasDeadzoneZooming;
    public bool swayLeadingMode, swayLeadingFollowCrosshair = true;
    public float verticalSpeed = 1f, horizontalSpeed = 1f, swayAmount = 1f;
    public float neutralSpeed = 0.2f, animSpeed = 1f, maxFreeAimFOV = 15f;
    /// <summary>The point the gun turns about; the pivot object itself when unset.</summary>
    public Transform? pivot;
    public Transform? childTransform, myTransform;
    /// <summary>
    /// x and y are this frame's turn in degrees, not absolute angles; sumX and sumY add up the
    /// turns applied so far and are what the box limits.
    /// </summary>
    public float x, y, sumX, sumY;
    public Vector3 rotateAmtNeutral;
    public float cameraParentYaw, swayAmt = 1f, leadRoll, leadPitch;
    public float velocity2, velocity3;
    public Vector2 inputSmoothDampVel;
    /// <summary>
    /// True while the free aim entry step is still to run. It flips on entry and on exit, so each
    /// of those steps runs once per change and not every frame.
    /// </summary>
    public bool init = true;
    /// <summary>
    /// Each of the first four flags records what suspended free aim, so that it comes back only if
    /// it was on before. dzZoomState instead records that zoom-only free aim has been active.
    /// </summary>
    public bool dzSprintState, dzProneState, dzClimbState, dzAimState, dzZoomState;
    /// <summary>Offsets the pivot's clips animate; the aiming pitches the gun by <c>animOffsetTarg.X</c>.</summary>
    public Vector3 mouseOffsetTarg, animOffsetTarg;

    /// <summary>Seconds and depth (degrees of pitch, in the aiming's units) of the built-in jump and landing dips.</summary>
    public float jumpAnimLength = 0.45f, jumpAnimDepth = -1.2f, landAnimLength = 0.4f, landAnimDepth = 1.6f;

    // ---- references ---------------------------------------------------------------------------
    public GunSway? GunSwayComponent;
    public SmoothMouseLook? MouseLookComponent;
    public FPSPlayer? FPSPlayerComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public InputControl? InputComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public Ironsights? IronsightsComponent;
    public Animator? animator;
    public WeaponBehavior? WeaponBehaviorComponent;

    private const float Deg = MathF.PI / 180f;
    /// <summary>
    /// Before the first dip the length is 0, so the elapsed fraction is positive infinity, fails
    /// the range test in UpdateAnim and leaves the offset at 0.
    /// </summary>
    private float _animStart = -16f, _animLength, _animDepth;

    protected override void OnFirstFrame()
    {
        // References already assigned are mostly kept, as ??= fills only nulls. The player must be
        // found before the inventory and sights, which are read from it.
        GunSwayComponent ??= Owner.Parent?.Get<GunSway>();
        if (GunSwayComponent.Alive() && GunSwayComponent!.cameraObj.Alive()) MouseLookComponent ??= GunSwayComponent.cameraObj!.Get<SmoothMouseLook>();
        var cam = Runtime.Rendering.MainCamera;
        var player = cam is not null && cam.Alive() ? cam.Owner.Get<CameraControl>()?.playerObj : null;
        if (player is not null && player.Alive())
        {
            FPSPlayerComponent ??= player.Get<FPSPlayer>();
            FPSWalkerComponent ??= player.Get<FPSRigidBodyWalker>();
            InputComponent ??= player.Get<InputControl>();
        }
        if (MouseLookComponent is null && cam is not null && cam.Alive()) MouseLookComponent = cam.Owner.Parent?.Get<SmoothMouseLook>();
        if (FPSPlayerComponent.Alive())
        {
            PlayerWeaponsComponent ??= FPSPlayerComponent!.PlayerWeaponsComponent;
            IronsightsComponent ??= FPSPlayerComponent!.IronsightsComponent;
        }
        animator ??= Get<Animator>();
        myTransform = Transform;
        if (childTransform is null && Owner.Children.Count > 0) childTransform = Owner.Children[0].Transform;
        if (GunSwayComponent.Alive())
        {
            // Keeps the sway's starting strength, because sway leading sets the live value to 0
            // and it has to be restored from here afterwards.
            swayAmt = GunSwayComponent!.swayAmount;
            if (deadzoneLooking && MouseLookComponent.Alive()) MouseLookComponent!.dzAiming = true;
        }
    }

    // ---- the jump and landing dips --------------------------------------------------------------
    public void PlayJumpAnim() => PlayAnim("WeaponJump", jumpAnimLength, jumpAnimDepth);

    public void PlayLandAnim() => PlayAnim("WeaponLand", landAnimLength, landAnimDepth);

    private void PlayAnim(string trigger, float length, float depth)
    {
        // Without a walker, or with its jumpingAnims off, neither the animator trigger nor the
        // built-in dip starts.
        var walker = FPSWalkerComponent.Alive() ? FPSWalkerComponent : FPSPlayerComponent?.FPSWalkerComponent;
        if (walker is null || !walker.jumpingAnims) return;
        if (animator.Alive()) animator!.SetTrigger(trigger);
        _animStart = (float)Time.Now;
        // The floors keep a zero animSpeed or length from causing a division by zero, here or in
        // UpdateAnim. A new dip replaces one that is still running.
        _animLength = MathF.Max(length / MathF.Max(animSpeed, 0.01f), 0.01f);
        _animDepth = depth;
    }

    /// <summary>The built-in clip: a dip that rises and falls back once (a half sine), nothing after it.</summary>
    private void UpdateAnim()
    {
        var t = ((float)Time.Now - _animStart) / _animLength;
        // With the landing values at animSpeed 1 (0.4 s, depth 1.6), the offset is about 1.13 at
        // 0.1 s, peaks at 1.6 at 0.2 s and is 0 from 0.4 s on.
        animOffsetTarg.X = t is >= 0f and < 1f ? _animDepth * MathF.Sin(MathF.PI * t) : 0f;
    }

    public void ToggleDeadzoneZooming()
    {
        deadzoneZooming = !deadzoneZooming;
        wasDeadzoneZooming = deadzoneZooming;
        // Ordinary free aim is switched off here; while the zoom mode lasts, OnFrame recomputes
        // deadzoneLooking each frame from the zoom state.
        if (deadzoneZooming)
        {
            HideCrosshair();
            deadzoneLooking = false;
        }
    }

    public void ToggleSwayLeadingMode() => swayLeadingMode = !swayLeadingMode;

    public static float ClampAngle(float angle, float min, float max) => Angles.ClampAngle(angle, min, max);

    private void HideCrosshair()
    {
        var p = FPSPlayerComponent;
        if (p is null || !p.Alive() || !p.crosshairObj.Alive()) return;
        // Only the alpha goes to 0; the colour itself stays that of reticleColor.
        if (p.crosshairObj!.Get<UiImage>() is { } image) image.Color = p.reticleColor with { W = 0f };
    }

    public void HorizontalLook()
    {
        var look = MouseLookComponent;
        if (look is null || !look.Alive()) return;
        // The old angle is kept to publish the view's signed change in horizontalDelta. The whole
        // look input is applied, not just the part the box refused, and a missing input component
        // counts as no movement.
        var old = look.rotationX;
        look.rotationX += (InputComponent?.lookX ?? 0f) * look.sensitivityAmt * Time.Scale;
        look.horizontalDelta = Angles.Difference(old, look.rotationX);
    }

    public void VerticalLook()
    {
        var look = MouseLookComponent;
        if (look is null || !look.Alive()) return;
        look.rotationY += (InputComponent?.lookY ?? 0f) * look.sensitivityAmt * Time.Scale;
    }

    protected override void OnFrame()
    {
        var inventory = PlayerWeaponsComponent.Alive() ? PlayerWeaponsComponent : null;
        var w = inventory?.CurrentWeaponBehaviorComponent;
        WeaponBehaviorComponent = w.Alive() ? w : null;
        w = WeaponBehaviorComponent;
        // Runs ahead of the early return below, so the dip's offset is written even on frames
        // where aiming is skipped.
        UpdateAnim();
        var smoothDt = Time.SmoothDeltaTime;
        // With time stopped the gun keeps its pose, and the smoothing below never gets a zero time
        // step.
        if (Time.Scale <= 0f || smoothDt <= 0f || Time.DeltaTime <= 0f) return;

        var player = FPSPlayerComponent.Alive() ? FPSPlayerComponent : null;
        var walker = FPSWalkerComponent.Alive() ? FPSWalkerComponent : null;
        var look = MouseLookComponent.Alive() ? MouseLookComponent : null;
        var input = InputComponent.Alive() ? InputComponent : null;
        var sights = IronsightsComponent.Alive() ? IronsightsComponent : null;
        var sway = GunSwayComponent.Alive() ? GunSwayComponent : null;
        var third = look?.thirdPerson ?? false;
        var zoomed = player?.zoomed ?? false;
        var now = (float)Time.Now;
        // True once 0.1 s has passed beyond the weapon's recovery time, or with no weapon. Free
        // aim waits for it after a sprint, and after crawling stops, so that it does not resume
        // mid-recovery.
        var recovered = w is null || now > w.recoveryTime + w.recoveryTimeAmt + 0.1f;

        // 1. Whether free aim is on, and what suspends it.
        if (noDeadzoneAiming || third) deadzoneLooking = false;
        else
        {
            // The key is ignored while zoomed. If the zoom mode was used before, presses alternate
            // between ordinary free aim and that mode.
            if (!zoomed && input is not null && input.deadzonePress)
            {
                if (!deadzoneLooking) { deadzoneLooking = true; deadzoneZooming = false; }
                else
                {
                    deadzoneLooking = false;
                    if (wasDeadzoneZooming) { deadzoneZooming = true; HideCrosshair(); }
                }
            }
            if (walker is not null)
            {
                if (deadzoneLooking && walker.sprintActive) { deadzoneLooking = false; dzSprintState = true; }
                else if (!walker.sprintActive && dzSprintState && recovered) { dzSprintState = false; deadzoneLooking = true; }

                // Only moving while prone suspends free aim. Leaving prone resumes it at once,
                // while stopping but staying prone also waits for recovery.
                if (deadzoneLooking && walker.moving && walker.prone) { deadzoneLooking = false; dzProneState = true; }
                else if (dzProneState && (!walker.prone || (!walker.moving && recovered))) { dzProneState = false; deadzoneLooking = true; }

                if (deadzoneLooking && walker.climbing) { deadzoneLooking = false; dzClimbState = true; }
                else if (!walker.climbing && dzClimbState) { dzClimbState = false; deadzoneLooking = true; }
            }
            if (!deadzoneZooming)
            {
                if (sights is not null) sights.dzAiming = false;
                if (player is not null) player.dzAiming = false;
                if (deadzoneLooking && zoomed) { deadzoneLooking = false; dzAimState = true; }
                else if (!zoomed && dzAimState)
                {
                    // Ending a zoom brings free aim back only if the zoom mode has not been active
                    // since these flags were last cleared; otherwise both are cleared and free aim
                    // stays off.
                    if (!dzZoomState) { dzAimState = false; deadzoneLooking = true; }
                    else dzAimState = dzZoomState = false;
                }
            }
            else
            {
                // Free aim here needs a zoomed weapon whose zoom is not a block and whose zoomFOV
                // is above maxFreeAimFOV: with the default 15, a zoom of 20 allows it and one of
                // 15 does not.
                deadzoneLooking = zoomed && w is not null && !w.zoomIsBlock && w.zoomFOV > maxFreeAimFOV;
                if (sights is not null) sights.dzAiming = deadzoneLooking;
                if (player is not null) player.dzAiming = deadzoneLooking;
                wasDeadzoneZooming = true;
                dzZoomState = true;
            }
        }

        // 2. How far the pivot and its child are turned from neutral.
        var yaw = Angles.Wrap180(Conventions.ToDesignerEuler(Transform.LocalRotation).Y);
        var pitch = childTransform is not null ? Angles.Wrap180(Conventions.ToDesignerEuler(childTransform.LocalRotation).X) : 0f;
        // The turn still needed to reach neutral, hence the minus signs. The axes cross over
        // below: Y feeds x (yaw) and X feeds y (pitch). Wrapping makes a yaw of 350 count as -10,
        // so the gun returns the short way.
        rotateAmtNeutral = new Vector3(-pitch, -yaw, 0f);
        cameraParentYaw = pitch;

        var lookX = input?.lookX ?? 0f;
        var lookY = input?.lookY ?? 0f;
        if (deadzoneLooking && (w is null || !w.unarmed) && !third)
        {
            // 3. Free aim: look input swings the gun.
            if (init)
            {
                if (look is not null) look.dzAiming = true;
                if (sway is not null) { sway.swayAmount = swayAmt; sway.dzAiming = true; }
                init = false;
            }
            Input.Cursor.Locked = true;
            Input.Cursor.Visible = false;
            x = lookX * horizontalSpeed;
            // Negated because positive y is the downward side, which verticalDZLower limits below.
            y = -lookY * verticalSpeed;
        }
        else
        {
            // 4. Back toward neutral.
            if (!init)
            {
                // Leaving free aim while zoomed moves the gun's remaining yaw and pitch into the
                // view angles; this has to happen before the gun eases back.
                if (zoomed && look is not null)
                {
                    look.rotationY -= cameraParentYaw;
                    look.rotationX += yaw;
                }
                if (look is not null) look.dzAiming = false;
                if (sway is not null) sway.dzAiming = false;
                init = true;
            }
            // Turning about a separate pivot point also shifts positions, so the offsets are drawn
            // back to zero, at 0.005 units per second.
            Transform.LocalPosition = Smoothing.MoveToward(Transform.LocalPosition, Vector3.Zero, smoothDt * 0.005f);
            if (childTransform is not null)
                childTransform.LocalPosition = Smoothing.MoveToward(childTransform.LocalPosition, Vector3.Zero, smoothDt * 0.005f);
            float targetX, targetY;
            if (!swayLeadingMode)
            {
                if (player is not null) player.raycastCrosshair = false;
                if (sway is not null) sway.swayAmount = swayAmt;
                // A fraction of the remaining angle, so the return slows as it nears neutral: a
                // yaw of 10 at neutralSpeed 0.2 gives a target of -2 degrees this frame.
                targetX = rotateAmtNeutral.Y * neutralSpeed;
                if (!zoomed && sights is not null && sights.CamAndWeapAnimsComponent.Alive())
                    targetX -= sights.CamAndWeapAnimsComponent!.weapAngleAnim.X * sights.weapAngleBobAmt.X;
                targetY = rotateAmtNeutral.X * neutralSpeed;
            }
            else
            {
                if (player is not null) player.raycastCrosshair = swayLeadingFollowCrosshair && !third;
                var sprinting = walker?.sprintActive ?? false;
                if (!zoomed && !sprinting)
                {
                    // The sway is silenced while look input itself leads the gun; sprinting or
                    // zooming restores it and falls back to the plain return to neutral.
                    if (sway is not null) sway.swayAmount = 0f;
                    leadRoll = Smoothing.Damp(leadRoll, lookX, ref inputSmoothDampVel.X, smoothDt, smoothDt);
                    leadPitch = Smoothing.Damp(leadPitch, -lookY, ref inputSmoothDampVel.Y, smoothDt, smoothDt);
                    // The wanted turn is look input plus the pull to neutral, measured as an angle
                    // from the x of the last frame, so x must not be reset before this point.
                    targetX = Angles.Difference(x, lookX * swayAmount + rotateAmtNeutral.Y * neutralSpeed);
                    targetY = Angles.Difference(y, rotateAmtNeutral.X * neutralSpeed - lookY * swayAmount);
                }
                else
                {
                    if (sway is not null) sway.swayAmount = swayAmt;
                    targetX = rotateAmtNeutral.Y * neutralSpeed;
                    targetY = rotateAmtNeutral.X * neutralSpeed;
                }
            }
            x = Angles.Damp(x, targetX, ref velocity2, smoothDt, smoothDt);
            y = Angles.Damp(y, targetY, ref velocity3, smoothDt, smoothDt);
        }
        // One NaN or infinity would otherwise enter the running totals and the rotations, and a
        // NaN total would stay NaN in later frames.
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;

        // 5. The box: the gun stops at its edge and the view turns instead.
        var hdz = w?.horizontalDZ ?? 0f;
        var up = w?.verticalDZUpper ?? 0f;
        var down = w?.verticalDZLower ?? 0f;
        // The turn is cut to what still fits. With horizontalDZ 5, sumX 4 and x 3, the sum 7 is
        // over the edge, so x becomes 1, sumX becomes 5 and HorizontalLook turns the view. With no
        // weapon the box has zero size.
        if (sumX + x > hdz) { x = hdz - sumX; sumX = hdz; HorizontalLook(); }
        else if (sumX + x < -hdz) { x = -hdz - sumX; sumX = -hdz; HorizontalLook(); }
        else sumX += x;
        if (sumY + y > down) { y = down - sumY; sumY = down; VerticalLook(); }
        else if (sumY + y < -up) { y = -up - sumY; sumY = -up; VerticalLook(); }
        else sumY += y;

        // 6. Turn about the pivot point: the pivot object by x about its up, the child by y about the pivot's right.
        var at = pivot is not null && pivot.Owner.Alive() ? pivot.Position : Transform.Position;
        // Yaw goes first, since the child's pitch uses this object's right axis as it stands after
        // that turn.
        if (x != 0f) TurnAbout(Transform, at, Quaternion.CreateFromAxisAngle(Transform.Up, -x * Deg));
        if (y != 0f && childTransform is not null) TurnAbout(childTransform, at, Quaternion.CreateFromAxisAngle(Transform.Right, -y * Deg));
    }

    private static void TurnAbout(Transform t, Vector3 at, Quaternion turn)
    {
        // Moves the object around the point and then spins it by the same world-space turn, so it
        // behaves as if fixed to that point. Normalizing stops rounding errors from building up
        // over many frames.
        t.Position = at + Vector3.Transform(t.Position - at, turn);
        t.Rotation = Quaternion.Normalize(turn * t.Rotation);
    }
}
