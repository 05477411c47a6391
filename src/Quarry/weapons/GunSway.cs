using System.Numerics;
using Quarry.Engine;
using Quarry.Player;

namespace Quarry.Weapons;

/// <summary>
/// On the weapon root: keeps the weapon turned with the camera rig and works out how far the gun trails
/// a fast turn (handed to the aiming as <see cref="Ironsights.side"/> and <see cref="Ironsights.raise"/>),
/// rolls it with leaning and with random kicks while shooting, and ramps the bob angles between walking
/// and sprinting.
/// </summary>
public sealed class GunSway : Component
{
    public float dampSpeed = 0.001f;
    public float swingAmt = 0.035f, swingSpeed = 9f, rollSpeed;
    public float swayAmount = 1f, swayVal = 1f, rollSwayAmount = 1f;
    public float gunBobRoll = 10f, gunBobYaw = 16f;
    public float walkBobYawAmount = 1f, walkBobRollAmount = 1f;
    public float sprintBobYawAmount = 1f, sprintBobRollAmount = 1f;
    /// <summary>Free aim is on; set by the weapon pivot.</summary>
    public bool dzAiming;

    // ---- state --------------------------------------------------------------------------------
    public Vector3 targetRotation, targetRotation2;
    public float targetRotationRoll, targetRotationPitch;
    public float dampVelocity1, dampVelocity2, dampVelocity6, dampVelocity7;
    public float localSide, localRaise, localRoll, localPitch;
    public float zAxis1, zAxis2, zDamp, zDampVel;
    public Vector3 tempEulerAngles;

    // ---- references ---------------------------------------------------------------------------
    public CameraControl? CameraControlComponent;
    public SceneObject? cameraObj, playerObj;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public Ironsights? IronsightsComponent;
    public FPSPlayer? FPSPlayerComponent;
    public InputControl? InputComponent;
    public WeaponBehavior? WeaponBehaviorComponent;
    public SmoothMouseLook? MouseLookComponent;

    private Transform? _cameraTransform;
    private bool _started;

    protected override void OnFirstFrame()
    {
        var cam = Runtime.Rendering.MainCamera;
        if (cam is not null && cam.Alive())
        {
            _cameraTransform = cam.Transform;
            CameraControlComponent ??= cam.Owner.Get<CameraControl>();
            cameraObj ??= cam.Owner.Parent;
        }
        if (CameraControlComponent.Alive()) playerObj ??= CameraControlComponent!.playerObj;
        if (playerObj.Alive())
        {
            FPSWalkerComponent ??= playerObj!.Get<FPSRigidBodyWalker>();
            IronsightsComponent ??= playerObj!.Get<Ironsights>();
            FPSPlayerComponent ??= playerObj!.Get<FPSPlayer>();
            InputComponent ??= playerObj!.Get<InputControl>();
        }
        if (cameraObj.Alive()) MouseLookComponent ??= cameraObj!.Get<SmoothMouseLook>();
        sprintBobYawAmount = Math.Clamp(sprintBobYawAmount, 0f, 1f);
        sprintBobRollAmount = Math.Clamp(sprintBobRollAmount, 0f, 1f);
        gunBobRoll *= walkBobRollAmount;
        gunBobYaw *= walkBobYawAmount;
        if (cameraObj.Alive())
        {
            // Start level with the rig so the first frame does not read as a fast turn.
            var e = Conventions.ToDesignerEuler(cameraObj!.Transform.Rotation);
            targetRotation = targetRotation2 = new Vector3(e.X, e.Y, 0f);
            targetRotationRoll = e.Y;
            targetRotationPitch = e.X;
        }
        _started = true;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (!_started || Time.Scale <= 0f || dt <= 0f) return;
        var rig = cameraObj.Alive() ? cameraObj!.Transform : null;
        if (rig is null) return;
        var player = FPSPlayerComponent.Alive() ? FPSPlayerComponent : null;
        var sights = IronsightsComponent.Alive() ? IronsightsComponent : null;
        var walker = FPSWalkerComponent.Alive() ? FPSWalkerComponent : null;
        var w = player?.WeaponBehaviorComponent;
        if (!w.Alive()) w = null;
        WeaponBehaviorComponent = w;
        var aiming = player?.zoomed ?? false;

        // 1-2. Gains for the pose.
        swayVal = aiming ? swayAmount * 0.5f : swayAmount;
        var unzoomed = w?.swayAmountUnzoomed ?? 1f;
        var zoomedAmt = w?.swayAmountZoomed ?? 1f;
        var sprinting = walker?.sprintActive ?? false;
        if (!sprinting)
        {
            if (gunBobYaw > -16f * walkBobYawAmount) gunBobYaw -= 60f * dt;
            if (gunBobRoll > 15f * walkBobRollAmount) gunBobRoll -= 60f * dt;
            var melee = w is not null && !w.IsGun;
            if (!aiming || (sights?.reloading ?? false) || melee)
            {
                swingAmt = swayVal * 0.035f * unzoomed;
                swingSpeed = swayVal * 0.00015f * unzoomed;
                rollSpeed = rollSwayAmount * 0.025f * unzoomed;
            }
            else
            {
                swingAmt = swayVal * 0.025f * zoomedAmt;
                swingSpeed = swayVal * 0.0001f * zoomedAmt;
                rollSpeed = rollSwayAmount * 0.075f * zoomedAmt;
            }
        }
        else
        {
            swingAmt = swayVal * 0.02f * unzoomed;
            swingSpeed = swayVal * 0.000025f * unzoomed;
            rollSpeed = 0f;
            if (gunBobYaw < 12f * sprintBobYawAmount) gunBobYaw += 60f * dt;
            if (gunBobRoll < 15f * sprintBobRollAmount) gunBobRoll += 60f * dt;
        }

        // 3. Where the weapon should point.
        var rigWorld = Conventions.ToDesignerEuler(rig.Rotation);
        var rigLocal = Conventions.ToDesignerEuler(rig.LocalRotation);
        targetRotation.X = rigWorld.X;
        targetRotation.Y = player is null || player.removePrefabRoot ? rigWorld.Y : rigLocal.Y;
        var camRoll = _cameraTransform is not null ? Conventions.ToDesignerEuler(_cameraTransform.LocalRotation).Z : 0f;
        targetRotation.Z = Angles.MoveToward(camRoll, rigLocal.Z, dt * 0.0625f);

        // 4-5. The lag: how far the smoothed orientation trails the real one. Held still just after a teleport.
        var look = MouseLookComponent.Alive() ? MouseLookComponent : null;
        var moved = look is not null && Time.Now < look.playerMovedTime + 0.2f * Time.Scale;
        if (!moved)
        {
            if (!dzAiming)
            {
                localRaise = Angles.Difference(targetRotation2.X, targetRotation.X) * swingSpeed / dt;
                localSide = -Angles.Difference(targetRotation2.Y, targetRotation.Y) * swingSpeed / dt;
            }
            else
            {
                var input = InputComponent.Alive() ? InputComponent : null;
                localRaise = (input?.lookY ?? 0f) * -0.002f;
                localSide = -(input?.lookX ?? 0f) * 0.002f;
            }
        }
        if (!float.IsFinite(localRaise)) localRaise = 0f;
        if (!float.IsFinite(localSide)) localSide = 0f;
        if (sights is not null)
        {
            sights.side = Math.Clamp(localSide, -swingAmt, swingAmt);
            sights.raise = Math.Clamp(localRaise, -swingAmt, swingAmt);
        }

        // 6. Roll and pitch with the turn.
        localRoll = Angles.Lerp(localRoll, -3f * rollSpeed * Angles.Difference(targetRotationRoll, targetRotation.Y), dt * 5f);
        localPitch = Angles.Lerp(localPitch, -3f * rollSpeed * Angles.Difference(targetRotationPitch, targetRotation.X), dt * 5f);

        // 7. The lagging copies.
        targetRotation2.X = Angles.Damp(targetRotation2.X, targetRotation.X, ref dampVelocity1, dampSpeed, dt);
        targetRotation2.Y = Angles.Damp(targetRotation2.Y, targetRotation.Y, ref dampVelocity2, dampSpeed, dt);
        targetRotationRoll = Angles.Damp(targetRotationRoll, targetRotation.Y, ref dampVelocity6, 0.075f, dt);
        targetRotationPitch = Angles.Damp(targetRotationPitch, targetRotation.X, ref dampVelocity7, 0.075f, dt);

        // 8. Random roll kicks while shooting.
        zDamp = Smoothing.Damp(zDamp, w is not null && w.shooting ? w.randZkick : 0f, ref zDampVel, 0.075f, dt);

        // 9. Turn the weapon root; the lean rolls it with the body.
        var lean = walker?.leanPos ?? 0f;
        tempEulerAngles = new Vector3(targetRotation.X, targetRotation.Y, zDamp + targetRotation.Z - 10f * lean);
        var rotation = Conventions.FromDesignerEuler(tempEulerAngles);
        // The root hangs under the rig in our player, so the angles are the world pose; under a plain
        // parent (the body kept as prefab root) they are the local one.
        if (Transform.Parent == rig || player is null || player.removePrefabRoot) Transform.Rotation = rotation;
        else Transform.LocalRotation = rotation;
    }
}
