/*
 * ShotFeedback and EmitTracers start the effects of a shot, at once when the weapon is ready to
 * show them, otherwise through a sequence that polls WaitForModel each frame and then makes the
 * same call. OnAfterFrame carries on from there: it picks the flash renderer for the current view,
 * fades what MuzzFlash lit, then tints, lights and rolls the model. The two halves meet in shared
 * fields, chiefly muzzleRendererComponent, muzzleFlashColor and the muzzle light's intensity.
 * PrepareFeedback has to come before both, because it puts the flash out and records the mesh's
 * resting pose that Roll works from.
 */
using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Timing;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

// What the held weapon shows around a shot and while it is held: the muzzle flash and its light, muzzle
// smoke and barrel smoke, each pellet's tracer, the ejected shell, the model's shading in the sun's
// shadow, its roll, and the torch. In first person nothing here ever waits, so the shot's effects run at
// once without a sequence; only the third-person wait for the raised weapon makes one.
public sealed partial class WeaponBehavior
{
    // ---- flash and light
    public MeshRenderer? FPmuzzleRenderer, TPmuzzleRenderer, muzzleRendererComponent;
    /// <summary>
    /// W is the brightness left in the flash: MuzzFlash sets it, FadeFlash counts it down, and the
    /// renderer goes off once it is zero.
    /// </summary>
    public Vector4 muzzleFlashColor = new(1f, 1f, 1f, 0f);
    public SceneObject? muzzleLightObj;
    public Light? muzzleLightComponent;
    /// <summary>
    /// Seconds after shootStartTime during which the light keeps its full intensity.
    /// </summary>
    public float muzzleLightDelay = 0.1f;
    /// <summary>
    /// Intensity lost per second once the delay is over: from 8 at 100 per second the light is dark
    /// about 0.08 s later, some 0.18 s after the shot.
    /// </summary>
    public float muzzleLightReduction = 100f;
    /// <summary>Intensity the muzzle light comes on at.</summary>
    public const float MuzzleLightIntensity = 8f;

    // ---- smoke
    public bool useMuzzleSmoke = true;
    public ParticleEmitter? muzzleSmokeParticles;
    public Vector3 muzzleSmokeOffset;
    public Vector4 muzzleSmokeColor = Vector4.One;
    public float muzzleSmokeAlpha = 0.25f;
    public float smokeForward = 0.15f;
    public Transform? thirdPersonSmokePos;
    public ParticleEmitter? barrelSmokeParticles;
    public int barrelSmokeShots = 10;
    public Vector3 barrelSmokeOffset;
    public float barrelSmokeDuration = 0.35f;
    /// <summary>
    /// True while a BarrelSmoke sequence runs, so that a long burst starts one sequence and not one
    /// per shot.
    /// </summary>
    public bool barrelSmokeActive;

    // ---- tracers
    public Vector3 tracerOffset;
    public float tracerDist = 4f, tracerSwimDist = 1f, tracerDistTp = 4f;
    public Vector3 tracerOrigin;

    // ---- shells
    public int shellRBPoolIndex;
    public SceneObject? shell;
    /// <summary>
    /// shellEjectPos is not a setting: SpawnShell overwrites it for each shell with whichever of
    /// the other three applies.
    /// </summary>
    public Transform? shellEjectPosition, shellEjectPositionZoom, shellEjectPositionTP, shellEjectPos;
    public Vector3 shellEjectDirection;
    public Vector3 shellScale = Vector3.One;
    public float shellEjectDelay;
    public float shellForce = 0.2f;
    public float shellUp = 0.75f, shellSide = 1f, shellForward = 0.1f;
    public float shellRotateUp = 0.25f, shellRotateSide = 0.25f;
    /// <summary>
    /// Seconds from InitializeShell, which copies this value, until the shell goes back to the
    /// pool.
    /// </summary>
    public int shellDuration = 5;

    // ---- shading
    public bool shadeWeapon, manualShadingMode, shaded;
    public Transform? sunLightObj;
    public Vector4 shadeColor = new(0.55f, 0.55f, 0.6f, 1f);
    public Vector3 litPos;
    public MeshRenderer? ignoreMeshShading;
    public List<Material> materialList = new();
    public float updateInterval = 0.25f;
    public float lastUpdate;
    /// <summary>
    /// The tint now on the materials. Shade moves it between white and shadeColor, and white means
    /// unshaded.
    /// </summary>
    public Vector4 smoothedColor = Vector4.One;

    // ---- roll
    public float initialRollAngle;
    public float weapRollAmt = 1f, weapRollAmtSmoothed, rollAngleVel;
    public float blockRoll = 30f, backstabRoll = 30f, rollSwayAmt = 30f, strafeRoll = 0.5f, strafeSmoothed;
    public float rollRot, rollNeutralAngle;
    public Vector3 weaponMeshInitalPos;

    // ---- torch
    public bool lightOn;
    public MeshRenderer? lightConeMesh;
    public Light? spot, point;
    public Transform? lightBaseObj;
    public bool flipLightFacing, useZoomSwitch;

    private bool _feedbackReady;
    private readonly List<MeshRenderer> _renderers = new();

    /// <summary>Finds the effect parts and puts the flash and its light out; runs once, before the first shot or frame that needs it.</summary>
    public void PrepareFeedback()
    {
        // A second run would take an already rolled mesh as the resting pose and put out a flash
        // in progress. It also means that later changes to projectileCount or semiAuto do not
        // alter the fade rate set below.
        if (_feedbackReady) return;
        _feedbackReady = true;
        var inv = PlayerWeaponsComponent;
        if (inv is not null)
        {
            // The inventory's shade colour replaces the weapon's own, whereas its sun is taken
            // only when the weapon has none.
            shadeColor = inv.shadeColor;
            sunLightObj ??= inv.sunLightObj;
        }
        materialList.Clear();
        if (weaponMesh.Alive())
        {
            _renderers.Clear();
            weaponMesh!.GetAllInChildren(_renderers, includeInactive: true);
            foreach (var r in _renderers)
                if (!ReferenceEquals(r, ignoreMeshShading) && !ReferenceEquals(r, FPmuzzleRenderer) && r.Material is not null)
                    materialList.Add(r.OwnMaterial());
            _renderers.Clear();
            // Angle and position are read before Roll first turns the mesh; everything Roll adds
            // is relative to them.
            initialRollAngle = weaponMesh.Transform.LocalEulerAngles.Z;
            weaponMeshInitalPos = weaponMesh.Transform.LocalPosition;
        }
        if (muzzleFlash.Alive()) FPmuzzleRenderer ??= muzzleFlash!.Get<MeshRenderer>();
        if (muzzleLightObj.Alive()) muzzleLightComponent ??= muzzleLightObj!.Get<Light>();
        if (IsGun && muzzleFlash.Alive())
        {
            if (FPmuzzleRenderer is not null)
            {
                FPmuzzleRenderer.Enabled = false;
                muzzleFlashColor = FPmuzzleRenderer.OwnMaterial().GetColor(Material.TintName);
            }
            if (TPmuzzleRenderer is not null) TPmuzzleRenderer.Enabled = false;
            if (muzzleLightComponent is not null) muzzleLightComponent.Enabled = false;
        }
        muzzleRendererComponent = FPmuzzleRenderer;
        // Alpha lost per second. From a starting alpha of 0.4 to 0.5, a multi-pellet gun's flash
        // lasts 0.2 to 0.25 s, a semi-automatic's about 0.11 to 0.14 s and any other's about 0.06
        // to 0.08 s.
        muzzleFlashReduction = projectileCount > 1 ? 2f : semiAuto ? 3.5f : 6.5f;
    }

    /// <summary>The third-person weapon is not up yet: the effects wait for it.</summary>
    private bool WaitForModel(bool reloadMatters) =>
        !muzzActive && ThirdPerson && !(reloadMatters && Reloading);

    /// <summary>The fire gate's effects of one gun shot: the flash, and the shell when the gun ejects one.</summary>
    private void ShotFeedback()
    {
        // Preparing switches the flash renderer and light off, so it must happen before MuzzFlash
        // switches them on; left to OnAfterFrame, it would put out the first shot's flash.
        PrepareFeedback();
        if (WaitForModel(true)) StartSequence(MuzzFlashWhenUp());
        else MuzzFlash();
        if (!spawnShell) return;
        // A positive shellEjectDelay takes the sequence in first person too, since a delay can
        // only be waited out there.
        if (WaitForModel(true) || shellEjectDelay > 0f) StartSequence(SpawnShellWhenUp());
        else SpawnShell();
    }

    /// <summary>
    /// The wait ends when muzzActive is set, when the view leaves third person or when a reload
    /// starts, so the flash is shown late rather than dropped.
    /// </summary>
    private IEnumerator MuzzFlashWhenUp()
    {
        while (WaitForModel(true)) yield return null;
        MuzzFlash();
    }

    private IEnumerator SpawnShellWhenUp()
    {
        while (WaitForModel(true)) yield return null;
        // The delay is counted from the end of the wait above, not from the shot, so in third
        // person the two add up.
        if (shellEjectDelay > 0f) yield return Wait.Seconds(shellEjectDelay);
        SpawnShell();
    }

    /// <summary>The flash, its light and the smoke of one shot.</summary>
    public void MuzzFlash()
    {
        // A weapon without a live muzzleFlash object gets no light and no smoke either.
        if (!muzzleFlash.Alive()) return;
        var cam = mainCamTransform;
        var third = ThirdPerson;
        // With holdingBreath set, light and smoke are skipped and the flash takes the inventory's
        // water tint further down.
        var under = FPSWalkerComponent is not null && FPSWalkerComponent.holdingBreath;
        if (!under)
        {
            if (!third && muzzleLightComponent is not null)
            {
                // Each shot starts again from full intensity, even if the light of the previous
                // one is still fading.
                muzzleLightComponent.Intensity = MuzzleLightIntensity;
                muzzleLightComponent.Enabled = true;
            }
            if (useMuzzleSmoke && muzzleSmokeParticles is not null && cam is not null)
            {
                // The alpha always comes from muzzleSmokeAlpha; a W set in muzzleSmokeColor is
                // overwritten here.
                muzzleSmokeColor.W = muzzleSmokeAlpha;
                if (muzzleSmokeParticles.Material is { } sm) sm.SetColor(Material.TintName, muzzleSmokeColor);
                muzzleSmokeParticles.Transform.Position = SmokePoint(cam, muzzleSmokeOffset, third, Zoomed);
                muzzleSmokeParticles.Emit(muzzleSmokeParticles.BurstCount);
            }
        }
        if (barrelSmokeParticles is not null && bulletsJustFired >= barrelSmokeShots && !barrelSmokeActive)
        {
            barrelSmokeActive = true;
            StartSequence(BarrelSmoke());
        }
        var tint = under && PlayerWeaponsComponent is { } inv ? inv.waterMuzzleFlashColor : Vector4.One;
        muzzleFlashColor = new Vector4(tint.X, tint.Y, tint.Z, Runtime.Random.Range(0.4f, 0.5f));
        // OnAfterFrame chose this renderer for the view in use at the last frame; before the first
        // one it is the first-person renderer from PrepareFeedback.
        var r = muzzleRendererComponent;
        if (r is not null)
        {
            r.OwnMaterial().SetColor(Material.TintName, muzzleFlashColor);
            r.Enabled = true;
        }
        // A random turn about Z keeps successive flashes from looking alike. First person sets the
        // flash object's rotation outright, while third person adds the turn to the renderer's
        // present one.
        var turn = Runtime.Random.Value() * 360f;
        if (!third) muzzleFlash!.Transform.LocalRotation = Conventions.AngleAxis(turn, new Vector3(0f, 0f, 1f));
        else if (r is not null) r.Transform.LocalRotation *= Conventions.AngleAxis(turn, new Vector3(0f, 0f, 1f));
    }

    /// <summary>
    /// Aiming drops the sideways and upward offsets, which puts the smoke on the view's centre
    /// line. The Z offset follows weaponLookDirection rather than the camera's forward. In third
    /// person without a thirdPersonSmokePos, the camera-based point is used.
    /// </summary>
    private Vector3 SmokePoint(Transform cam, Vector3 offset, bool third, bool aiming)
    {
        if (third && thirdPersonSmokePos is not null) return thirdPersonSmokePos.Position;
        var p = cam.Position + cam.Forward * smokeForward + weaponLookDirection * offset.Z;
        if (!aiming) p += cam.Right * offset.X + cam.Up * offset.Y;
        return p;
    }

    /// <summary>Smoke curling from the barrel after a long string of fire, once the firing pauses.</summary>
    private IEnumerator BarrelSmoke()
    {
        while (!muzzActive && ThirdPerson) yield return null;
        var t0 = Now;
        yield return Wait.Seconds(0.45f);
        while (true)
        {
            var now = Now;
            if (now >= t0 + barrelSmokeDuration) break;
            var walker = FPSWalkerComponent;
            if (now <= lastMeleeTime + meleeAttackTime || (walker is not null && walker.sprintActive)
                || (PlayerWeaponsComponent is { } inv && inv.offhandThrowActive)) break;
            var held = InputComponent is not null && InputComponent.fireHold;
            if (!(held && !Reloading && now - shootStartTime <= 0.1f) && barrelSmokeParticles is not null && mainCamTransform is not null)
            {
                var free = WeaponPivotComponent is not null && WeaponPivotComponent.deadzoneZooming;
                barrelSmokeParticles.Transform.Position = SmokePoint(mainCamTransform, barrelSmokeOffset, ThirdPerson, Zoomed && !free);
                if (Time.Scale > 0f) barrelSmokeParticles.Emit(barrelSmokeParticles.BurstCount);
            }
            yield return null;
        }
        // Every way out of the loop arrives here, and only then can MuzzFlash start another
        // sequence.
        barrelSmokeActive = false;
    }

    /// <summary>One pellet's tracer, from just in front of the weapon along its spread.</summary>
    public void EmitTracers(Vector3 tracerDirection)
    {
        if (WaitForModel(true))
        {
            // Only the pellet's spread is kept for later; origin and look direction are read when
            // the tracer is finally emitted.
            StartSequence(EmitTracersWhenUp(tracerDirection));
            return;
        }
        var fx = WeaponEffectsComponent;
        if (fx is null || !fx.Alive() || mainCamTransform is null) return;
        if (!ThirdPerson)
        {
            var cam = mainCamTransform;
            tracerOrigin = cam.Position + cam.Up * tracerOffset.Y + cam.Forward * smokeForward + weaponLookDirection * tracerOffset.Z;
            // Aiming removes only the sideways offset here; the upward one stays, unlike in
            // SmokePoint.
            if (!Zoomed) tracerOrigin += cam.Right * tracerOffset.X;
            fx.BulletTracers(weaponLookDirection + tracerDirection, tracerOrigin, tracerDist, tracerSwimDist, true);
        }
        else
        {
            // Third person starts at the weapon's smoke point, or at origin without one, and
            // follows lookDirection instead of weaponLookDirection.
            var from = thirdPersonSmokePos?.Position ?? origin;
            fx.BulletTracers(lookDirection + tracerDirection, from, tracerDistTp, 0f, true);
        }
    }

    private IEnumerator EmitTracersWhenUp(Vector3 tracerDirection)
    {
        while (WaitForModel(true)) yield return null;
        EmitTracers(tracerDirection);
    }

    /// <summary>Throws one spent shell from the ejection port.</summary>
    public void SpawnShell()
    {
        var pool = EmberObjectPool.instance;
        // The pool is reached through a static, so one that belongs to a different Runtime is
        // refused.
        if (!pool.Alive() || !ReferenceEquals(pool!.Runtime, Runtime)) return;
        // Entry 0 is the sound emitter, never a shell: a gun not given a shell entry throws nothing out.
        if (shellRBPoolIndex <= PlayAudioAtPos.EmitterPoolIndex || shellRBPoolIndex >= pool.objRegistry.Count) return;
        var third = ThirdPerson;
        // With deadzoneZooming the weapon counts as not aimed here, so the shell leaves by the
        // ordinary port even while Zoomed is true.
        var free = WeaponPivotComponent is not null && WeaponPivotComponent.deadzoneZooming;
        shellEjectPos = third ? shellEjectPositionTP
            : shellEjectPositionZoom is not null && Zoomed && !free ? shellEjectPositionZoom : shellEjectPosition;
        if (shellEjectPos is null) return;
        shell = pool.SpawnPooledObj(shellRBPoolIndex, shellEjectPos.Position, shellEjectPos.Rotation);
        // In third person X alone decides the resize: a scale of 1 becomes 1.5, and a scale of 4
        // becomes 2.6.
        shell.Transform.LocalScale = !third ? shellScale : shellScale.X <= 3f ? shellScale * 1.5f : shellScale * 0.65f;
        var ejection = shell.Get<ShellEjection>();
        var body = shell.Get<PhysicsBody>();
        if (ejection is null || body is null)
        {
            Runtime.Log.Warning($"the shell '{shell.Name}' from pool entry {shellRBPoolIndex} has no ShellEjection or body; it is put back");
            shell.SetActive(false);
            return;
        }
        ejection.StopAllSequences();
        // These references must be in place before InitializeShell below, which reads spin and
        // lifetime from the weapon and finds walker and inventory through the player.
        ejection.playerObj = playerObj;
        ejection.dzAiming = DzAiming;
        ejection.PlayerRigidbodyComponent = playerObj.Alive() ? playerObj!.Get<PhysicsBody>() : null;
        ejection.WeaponBehaviorComponent = this;
        ejection.RigidbodyComponent = body;
        ejection.FPSPlayerComponent = FPSPlayerComponent;
        ejection.gunObj = Owner;
        ejection.RBPoolIndex = shellRBPoolIndex;
        // The shell hangs under the first-person port's parent in both views, so it moves with the
        // weapon until ShellEjection releases it.
        if (shellEjectPosition?.Parent is { } port) shell.SetParent(port.Owner, keepWorldPose: true);
        else shell.SetParent(null, keepWorldPose: true);
        // A pooled body may still carry motion from its last use, and the impulse below would add
        // to it.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.MaxAngularSpeed = 1000f;
        var rng = Runtime.Random;
        var u1 = rng.Value();
        var u2 = rng.Value();
        var u3 = rng.Value();
        // With all three random values at 0.5 and the default settings this gives (0.9, 0.64,
        // 0.05), which shellForce then scales to about (0.18, 0.13, 0.01).
        shellEjectDirection = new Vector3(shellSide * (0.7f + 0.4f * u1), shellUp * (0.6f + 0.5f * u2), shellForward * (0.4f + 0.2f * u3));
        // The throw is read in the port's frame in third person but in the weapon's own frame in
        // first person.
        var impulse = third
            ? shellEjectPos.TransformDirection(shellEjectDirection) * shellForce * (shellScale.X < 3f ? 1.5f : 1f)
            : Transform.TransformDirection(shellEjectDirection) * shellForce;
        body.ApplyImpulse(impulse);
        // Comes last because it starts the lifetime and lets the shell react to contacts. It
        // resets only the spin, so the impulse just applied is kept.
        ejection.InitializeShell();
    }

    // ---- each frame: flash and light fading, shading, torch; after the frame: roll ----------------
    protected override void OnAfterFrame()
    {
        if (unarmed) return;
        var scale = Time.Scale;
        var dt = Time.DeltaTime;
        // While time stands still nothing fades or rolls, and a torch press is not acted on.
        if (!(scale > 0f)) return;
        PrepareFeedback();
        var third = ThirdPerson;
        // Chosen anew each frame, so a change of view moves the flash to the other renderer.
        if (!third) muzzleRendererComponent = FPmuzzleRenderer;
        else
        {
            muzzleRendererComponent = TPmuzzleRenderer;
            if (FPmuzzleRenderer is not null) FPmuzzleRenderer.Enabled = false;
        }
        // A missing player counts as alive. Below 1 hit point only the fading stops; shading,
        // torch and roll go on.
        var alive = FPSPlayerComponent is null || FPSPlayerComponent.hitPoints >= 1f;
        if (alive) FadeFlash(third, dt);
        if (dt > 0f) Shade(dt);
        Torch(third);
        if (dt > 0f && Time.SmoothDeltaTime > 0f) Roll();
    }

    private void FadeFlash(bool third, float dt)
    {
        var r = muzzleRendererComponent;
        if (muzzleFlash.Alive() && r is not null && r.Enabled)
        {
            if (muzzleFlashColor.W <= 0f) r.Enabled = false;
            else
            {
                // At 60 frames a second and a rate of 6.5, an alpha of 0.45 loses about 0.11 a
                // frame and reaches zero on the fifth; the renderer is switched off on the sixth.
                muzzleFlashColor.W = MathF.Max(muzzleFlashColor.W - muzzleFlashReduction * dt, 0f);
                r.OwnMaterial().SetColor(Material.TintName, muzzleFlashColor);
            }
        }
        var light = muzzleLightComponent;
        if (light is null) return;
        if (third)
        {
            light.Enabled = false;
            light.Intensity = 0f;
            return;
        }
        if (!light.Enabled) return;
        if (light.Intensity <= 0f) light.Enabled = false;
        else if (Now - shootStartTime > muzzleLightDelay) light.Intensity -= muzzleLightReduction * dt;
    }

    private void Shade(float dt)
    {
        // Share of the remaining colour gap closed this frame, about 0.083 at 60 frames a second.
        var t = Time.SmoothDeltaTime * 5f;
        if (shadeWeapon && sunLightObj is not null && mainCamTransform is not null)
        {
            var now = Now;
            if (now > lastUpdate + updateInterval)
            {
                // The line to the sun starts a little below the eye and is tested once per
                // updateInterval, about four times a second by default; the answer holds in
                // between. In manualShadingMode the shaded flag is left as other code set it.
                litPos = mainCamTransform.Position - mainCamTransform.Up * 0.25f;
                if (!manualShadingMode) shaded = Runtime.Physics.CastLine(litPos, sunLightObj.Position, out _, bulletMask);
                lastUpdate = now;
            }
            if (shaded)
            {
                // Only X is compared, so shadeColor.X must be below 1 for darkening to start from
                // white, and the writes stop once X has come down to it.
                if (smoothedColor.X > shadeColor.X)
                {
                    smoothedColor = Vector4.Lerp(smoothedColor, shadeColor, t);
                    WriteShade();
                }
                return;
            }
        }
        else if (!shadeWeapon) shaded = false;
        if (smoothedColor == Vector4.One) return; // already white: nothing to write
        smoothedColor = Vector4.Lerp(smoothedColor, Vector4.One, t);
        // A lerp only creeps towards white. Snapping within 0.001 of it lets the early return
        // above end the material writes.
        if (Vector4.DistanceSquared(smoothedColor, Vector4.One) < 1e-6f) smoothedColor = Vector4.One;
        WriteShade();
    }

    private void WriteShade()
    {
        foreach (var m in materialList) m.SetColor(Material.ColorName, smoothedColor);
    }

    private void Torch(bool third)
    {
        if (!useLight) return;
        if (spot is not null && mainCamTransform is not null)
        {
            var st = spot.Transform;
            // In first person, or when aiming in either view, the beam starts at the camera and
            // points along lightBaseObj, or along the camera without one.
            if (!third || Zoomed)
            {
                var rot = lightBaseObj?.Rotation ?? mainCamTransform.Rotation;
                // Half a turn about the light's own Y axis, for a base object that faces
                // backwards.
                if (flipLightFacing) rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                st.SetPositionAndRotation(mainCamTransform.Position, rot);
            }
            else if (playerObj.Alive())
            {
                var body = playerObj!.Transform;
                // Otherwise the beam starts behind, above and to the right of the player object
                // and points the way it faces.
                st.SetPositionAndRotation(body.Position - body.Forward * 1.2f + body.Up * 0.5f + body.Right * 0.5f, body.Rotation);
            }
        }
        var input = InputComponent;
        // Both controls pressed in the same frame still switch the torch once.
        if (input is null || !(input.flashlightPress || (useZoomSwitch && input.zoomPress))) return;
        PlayOther(noammoSnd);
        lightOn = !lightOn;
        ShowTorch();
    }

    /// <summary>Puts the torch's parts on or off to match <see cref="lightOn"/> (also at every selection).</summary>
    public void ShowTorch()
    {
        if (!useLight) return;
        if (lightConeMesh is not null) lightConeMesh.Enabled = lightOn;
        if (spot is not null) spot.Enabled = lightOn;
        if (point is not null) point.Enabled = lightOn;
    }

    private void Roll()
    {
        if (!weaponMesh.Alive()) return;
        var now = Now;
        var player = FPSPlayerComponent;
        var backstab = player is not null && player.canBackstab;
        var target = 0f;
        // The block or backstab roll is held back until fireRate has passed since the last shot,
        // so firing brings the model towards its neutral roll.
        if (now - shootStartTime > fireRate)
            target = zoomIsBlock && Zoomed ? (backstab ? backstabRoll : blockRoll) : backstab ? backstabRoll : 0f;
        weapRollAmt = target;
        var sdt = Time.SmoothDeltaTime;
        weapRollAmtSmoothed = Angles.Damp(weapRollAmtSmoothed, weapRollAmt, ref rollAngleVel, 0.1f, sdt);
        // Closes about 0.12 of the gap per frame at 60 frames a second; the clamp keeps a frame
        // longer than 1/7 s from overshooting.
        strafeSmoothed += ((FPSWalkerComponent?.inputX ?? 0f) - strafeSmoothed) * Math.Clamp(sdt * 7f, 0f, 1f);
        var sights = IronsightsComponent;
        var pivotZ = WeaponPivotComponent is not null ? WeaponPivotComponent.animOffsetTarg.Z : 0f;
        // All terms are in degrees. With a resting angle of 0, a full block roll of 30, side at
        // 0.1, no pivot angle and inputX settled at 1, the target is 30 + 3 - 0.5 = 32.5.
        rollRot = initialRollAngle + weapRollAmtSmoothed + (sights?.side ?? 0f) * rollSwayAmt + pivotZ - strafeSmoothed * strafeRoll;
        var mesh = weaponMesh!.Transform;
        // Measured from the mesh's actual angle, so each frame turns only by what is still
        // missing.
        rollNeutralAngle = Angles.Difference(mesh.LocalEulerAngles.Z, rollRot);
        // Turning about the muzzle also shifts the mesh, so while aiming it is drawn very slowly
        // back to its resting position.
        if (Zoomed && !zoomIsBlock)
            mesh.LocalPosition = Vector3.Lerp(mesh.LocalPosition, weaponMeshInitalPos, sdt * 0.05f);
        if (MathF.Abs(rollNeutralAngle) < 1e-4f) return;
        Vector3 pivot;
        // Turning about the muzzle, or the shot origin without one, keeps that point still while
        // the rest of the model rolls round it. With neither, the model does not roll.
        if (muzzleFlash.Alive()) pivot = muzzleFlash!.Transform.Position;
        else if (shotOrigin is not null) pivot = shotOrigin.Position;
        else return;
        // The roll is measured about the model's own +Z (its local angles), so it turns about that axis:
        // about the view's forward (−Z) the correction went the wrong way and doubled every frame.
        var axis = Vector3.Transform(Vector3.UnitZ, mesh.Rotation);
        var turn = Quaternion.CreateFromAxisAngle(axis, rollNeutralAngle * (MathF.PI / 180f));
        // The axis is in world space, so the turn is multiplied on the left, and the mesh's offset
        // from the pivot is turned with it. Normalizing stops rounding errors from building up
        // over many frames.
        mesh.SetPositionAndRotation(pivot + Vector3.Transform(mesh.Position - pivot, turn), Quaternion.Normalize(turn * mesh.Rotation));
    }
}
