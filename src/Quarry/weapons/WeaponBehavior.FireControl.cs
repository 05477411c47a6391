/*
 * Runs a weapon's frame: OnFrame refreshes aim, visibility and readiness, then decides whether a
 * shot or strike goes off. The readiness checks run first because the fire decisions read the
 * flags they leave, canShoot above all. Bow-like weapons pass through PullAndRelease, which raises
 * doReleaseFire for FireControl, while OffhandStrike sets meleeActive and calls Fire itself. Both
 * routes meet in Fire, which refuses or hands on to Cadence, where the shot is timed, sounded and
 * started. Much of the state is one-shot latches, cleared when the trigger or key comes up, so
 * that a held button does not repeat an action.
 */
using System.Numerics;
using Quarry.Engine;

namespace Quarry.Weapons;

// The per-frame side of the weapon: whether it is up or lowered, the dry click, the fire-mode switch, the
// pull and release of a bow, the offhand strike, the fire control, the fire gate and the shot cadence.
public sealed partial class WeaponBehavior
{
    /// <summary>
    /// Bookkeeping needs both a running time scale and a non-zero frame time, while the fire
    /// decisions need just the time scale. The order matters: walker input is copied before
    /// CanShoot uses it, and the pitch is set before Cadence draws a new one, so a new pitch
    /// reaches the sources on the next frame.
    /// </summary>
    protected override void OnFrame()
    {
        var scale = Time.Scale;
        var dt = Time.DeltaTime;
        var now = Now;
        var walker = FPSWalkerComponent;
        var player = FPSPlayerComponent;
        // A weapon without a player component counts as alive. Health is a fraction, so 0.5 hit
        // points is already dead.
        var alive = player is null || player.hitPoints >= 1f;

        // 1. Bookkeeping while the game runs.
        if (scale > 0f && dt > 0f)
        {
            if (walker is not null)
            {
                horizontal = walker.inputX;
                vertical = walker.inputY;
            }
            UpdateWeaponRay();
            ThirdPersonModel();
            // Set ahead of CanShoot, which reads hideWeapon in this same frame and puts away a
            // weapon that has no reload and nothing left to fire.
            if (!doReload && !nonReloadWeapon && ammo < 1 && !unarmed && walker is not null) walker.hideWeapon = true;
            UpdateOrigin();
            UpdateReadouts();
            if (!unarmed && alive)
            {
                ReloadTriggers(now);
                CanShoot(now);
                TriggerUp(now);
                FireModeSwitch();
                // The count of consecutive shots survives until the trigger has rested a little
                // longer than one interval: with a fireRate of 0.1 it clears after 0.3 seconds
                // without a shot.
                if (now - shootStartTime > fireRate + 0.2f) bulletsJustFired = 0;
                SprintAnimation(now);
            }
        }

        // 2. Pitch follows the time scale, so slow motion slows the sounds too.
        if (otherfx is not null) otherfx.Pitch = scale;
        if (firefx is not null)
        {
            firefx.Pitch = firePitch * scale;
            if (autoFireAsource2 is not null) autoFireAsource2.Pitch = firefx.Pitch;
        }

        // 3. A frozen game decides nothing.
        if (!(scale > 0f)) return;

        // 4. Fire decisions.
        if (!unarmed)
        {
            if (!alive)
            {
                // Dying with a release shot pending ends the offhand throw, since the code that
                // would finish it no longer runs for a dead player.
                if (doReleaseFire && PlayerWeaponsComponent.Alive()) PlayerWeaponsComponent!.offhandThrowActive = false;
            }
            else
            {
                ReloadControl(now);
                // This must come before FireControl, which reads doReleaseFire: the release then
                // fires in the frame it completes instead of one frame later.
                if (fireOnRelease && ammo >= 1 && !meleeActive) PullAndRelease(now, dt);
                // Also ahead of FireControl, so that a strike begun now has meleeActive set when
                // the held trigger is looked at.
                if (offhandMeleeAttack) OffhandStrike(now);
                FireControl(now);
                if (now - shootStartTime > 0.2f) shooting = false;
            }
        }

        // 5. The weapon's angles ease toward their target.
        var smoothDt = Time.SmoothDeltaTime;
        if (smoothDt > 0f && !unarmed && dt > 0f)
        {
            var yawOffset = 0f; // the pivot's animated yaw joins here once the pivot has one
            gunAngles.X = Angles.Damp(gunAngles.X, gunAnglesTarget.X, ref gunAngleVel.X, 0.14f, dt);
            gunAngles.Y = Angles.Damp(gunAngles.Y, gunAnglesTarget.Y + yawOffset, ref gunAngleVel.Y, 0.14f, dt);
            gunAngles.Z = Angles.Damp(gunAngles.Z, gunAnglesTarget.Z, ref gunAngleVel.Z, 0.14f, dt);
            ApplyGunAngles();
        }
    }

    /// <summary>
    /// The ray starts at the camera but points along the weapon's parent, so it follows the
    /// parent's movement and not just the view. Without a camera the last ray stays in place.
    /// </summary>
    private void UpdateWeaponRay()
    {
        if (mainCamTransform is null) return;
        var camPos = mainCamTransform.Position;
        var parent = Transform.Parent ?? mainCamTransform;
        weaponRayOrigin = camPos;
        weaponRayDirection = parent.Forward;
        var look = Vectors.NormalizeOrZero(camPos + weaponRayDirection * 20f - camPos);
        // A zero vector means no direction could be formed, and the last good one is kept.
        if (look != Vector3.Zero) weaponLookDirection = look;
    }

    /// <summary>
    /// Takes the first source that exists: the shot origin, then a point shotOriginDist behind the
    /// muzzle flash, then the camera. With none of them, origin keeps its last value.
    /// </summary>
    private void UpdateOrigin()
    {
        if (shotOrigin is not null && shotOrigin.Owner.Alive()) origin = shotOrigin.Position;
        else if (muzzleFlash.Alive())
        {
            var m = muzzleFlash!.Transform;
            origin = m.Position - m.Forward * shotOriginDist;
        }
        else if (mainCamTransform is not null) origin = mainCamTransform.Position;
    }

    /// <summary>
    /// The mesh is shrunk almost to nothing instead of being disabled. thirdpersonState remembers
    /// which view was applied, so the scale is written just when the view changes.
    /// </summary>
    private void ThirdPersonModel()
    {
        var third = ThirdPerson;
        if (third)
        {
            if (!thirdpersonState)
            {
                if (weaponMesh.Alive()) weaponMesh!.Transform.LocalScale = new Vector3(0.001f);
                thirdpersonState = true;
            }
            // In third person the weapon is ready after a fifth of its ready time: 1 second
            // becomes 0.2. Fire, the release and the strike all measure from startTime with this
            // value.
            readyTimeAmt = readyTime * 0.2f;
        }
        else if (thirdpersonState)
        {
            if (weaponMesh.Alive()) weaponMesh!.Transform.LocalScale = initialWeaponMeshScale;
            thirdpersonState = false;
        }
    }

    // ---- B. up or lowered -------------------------------------------------------------------
    private void CanShoot(float now)
    {
        var walker = FPSWalkerComponent;
        var input = InputComponent;
        var weapons = PlayerWeaponsComponent.Alive() ? PlayerWeaponsComponent : null;
        bool up;
        if (walker is not null && walker.hideWeapon)
        {
            // Hiding the weapon abandons a half-drawn pull and the inventory's throw flags, which
            // would otherwise carry on when the weapon returns.
            CancelWeaponPull(false);
            hideAnimState = true;
            if (weapons is not null)
            {
                weapons.pullGrenadeState = false;
                weapons.offhandThrowActive = false;
                weapons.grenadeThrownState = false;
            }
            if (walker.lowerGunForClimb)
            {
                // Put away: the sights drop the holder out of view (a blade, held higher, drops further).
                if (IronsightsComponent is not null) IronsightsComponent.climbMove = IsGun ? -0.4f : -1.4f;
                canShoot = false;
                // Cleared so that coming back up counts as a fresh raise and starts the recovery
                // delay again.
                sprintState = false;
                return;
            }
            // Hidden for a reason other than climbing, the weapon still counts as up.
            // PullAndRelease and OffhandStrike therefore test hideWeapon for themselves.
            up = true;
        }
        else
        {
            hideAnimState = false;
            if (IronsightsComponent is not null) IronsightsComponent.climbMove = 0f;
            if (walker is null || (!walker.sprintActive && !walker.prone))
            {
                up = true;
                sprintReloadState = false;
            }
            else if ((Reloading && !walker.sprintReload) || walker.crouched || (Zoomed && IsGun) || walker.cancelSprint
                     || (!walker.grounded && walker.jumping) || walker.fallingDistance > 0.75f
                     || (input is not null && input.fireHold && !walker.prone))
            {
                // These states overrule the sprint. Holding fire is one of them, so pressing the
                // trigger while sprinting raises the weapon, unless the walker is prone.
                up = true;
                sprintReloadState = false;
            }
            else
            {
                // Reached when sprinting or prone with nothing overruling it. With
                // forwardSprintOnly set, standing and moving purely sideways (vertical 0,
                // horizontal 1) leaves the weapon up; the same sideways movement while prone
                // lowers it.
                up = !((vertical != 0f && walker.forwardSprintOnly) || (!walker.forwardSprintOnly && walker.moving)
                       || (horizontal != 0f && walker.prone));
            }
        }

        if (up)
        {
            // sprintState is true while the weapon is up, so recoveryTime is stamped once, on the
            // frame it rises. Stamping it on each frame would keep Fire waiting for ever.
            if (!sprintState)
            {
                recoveryTime = now;
                sprintState = true;
            }
            canShoot = true;
        }
        else
        {
            sprintState = false;
            canShoot = Zoomed && IsGun && !(Reloading && !(walker?.sprintReload ?? false));
        }
    }

    /// <summary>
    /// Runs after CanShoot because it reads that frame's canShoot. sprintAnimState holds what the
    /// animator was last told, so each change sends one trigger and a steady state sends none.
    /// </summary>
    private void SprintAnimation(float now)
    {
        var walker = FPSWalkerComponent;
        var lower = !canShoot && walker is not null && !walker.hideWeapon && !walker.crouched
                    && !(walker.proneRisen && mainCamTransform is not null && walker.midPos < walker.standingCamHeight)
                    && !Reloading && !walker.cancelSprint && walker.moving;
        if (lower)
        {
            if (!sprintAnimState)
            {
                Trigger(AnimatorComponent, "Sprinting");
                sprintAnimState = true;
            }
        }
        else if (sprintAnimState)
        {
            Trigger(AnimatorComponent, "SprintingReverse");
            sprintAnimState = false;
        }
    }

    // ---- C. trigger up and the dry click ------------------------------------------------------
    private void TriggerUp(float now)
    {
        var input = InputComponent;
        if (input is null) return;
        if (!input.fireHold)
        {
            // Letting go re-arms both clicks: the dry one below and the underwater one in Fire. It
            // also lifts the block that an underwater refusal puts on release shots.
            waterFireState = false;
            cantFireState = true;
            // With the trigger up, the audio clock is sampled at intervals of more than two
            // seconds. Cadence compares the live clock with this sample: an equal value means
            // audio time has not moved, and it falls back to the game clock.
            if (now - oldTimeChecked > 2f)
            {
                oldTime = Time.AudioNow;
                oldTimeChecked = now;
            }
        }
        else if (cantFireState && canShoot && bulletsLeft < 1 && doReload && ammo < 1 && !meleeIfNoAmmo && AnimatorProgress() > 0.65f)
        {
            // Clearing cantFireState below limits this to one click per pull. Weapons with
            // meleeIfNoAmmo are left out because an empty gun of that kind can answer the press
            // with a strike.
            PlayOther(noammoSnd);
            cantFireState = false;
            shooting = false;
        }
    }

    // ---- D. fire-mode switch ----------------------------------------------------------------
    private void FireModeSwitch()
    {
        var input = InputComponent;
        if (input is null) return;
        if (!input.fireModePress && !input.xboxDpadUpPress)
        {
            // One press gives one switch: the latch is spent after a change and returns when both
            // inputs are up.
            fireModeState = true;
            return;
        }
        if (!fireModeState || !canShoot || Reloading || AnimatorProgress() <= 0.65f) return;
        burstShotsFired = 0;
        burstState = false;
        doReleaseFire = false;
        if (!fireModeSelectable) return;
        var pellets = projectileCount > 1;
        if (!semiAuto)
        {
            // With burstAndAuto the modes cycle from auto to semi to burst and back to auto.
            // Otherwise semiAuto simply toggles and burstFire stays as it was.
            if (burstAndAuto && burstFire) burstFire = false;
            else semiAuto = true;
            muzzleFlashReduction = pellets ? 2f : 3.5f;
        }
        else
        {
            semiAuto = false;
            muzzleFlashReduction = pellets ? 2f : 6.5f;
            if (burstAndAuto && !burstFire) burstFire = true;
        }
        fireModeState = false;
        PlayOther(noammoSnd);
    }

    // ---- E. pull and release -------------------------------------------------------------------
    private void PullAndRelease(float now, float dt)
    {
        var camera = CameraControlComponent.Alive() ? CameraControlComponent : null;
        var walker = FPSWalkerComponent;
        var weapons = PlayerWeaponsComponent.Alive() ? PlayerWeaponsComponent : null;
        var input = InputComponent;
        if (camera is not null && camera.rotating) return;
        if (walker is not null && (walker.holdingObject || walker.hideWeapon)) return;
        if (hideAnimState) return;

        // A grenade out for an offhand throw is pulled by the throw key, which the inventory has turned
        // into its pull state; the fire control pulls everything else.
        var grenade = weapons is not null && weapons.grenadeWeapon == weaponNumber && weapons.weaponOrder.Count > weaponNumber
                      && weaponNumber >= 0 && ReferenceEquals(weapons.weaponOrder[weaponNumber], Owner);
        // A normal pull ignores the trigger during an offhand throw, so the two cannot drive the
        // same weapon at once.
        var pulling = (input is not null && input.fireHold && !(weapons?.offhandThrowActive ?? false))
                      || (grenade && weapons!.pullGrenadeState);
        // A new pull waits for both the fire interval and the end of the last release, even if the
        // trigger stays down.
        if (pulling && !(now - shootStartTime > fireRate && now > releaseTimer + releaseTime)) pulling = false;
        if (pulling)
        {
            if (fireHoldTimer < maxHoldTime)
            {
                // The charge grows with frame time and stops at the maximum: with a maxHoldTime of
                // 2, holding for 0.5 seconds gives a fireHoldMult of 0.25.
                fireHoldTimer = Math.Min(fireHoldTimer + dt, maxHoldTime);
                fireHoldMult = maxHoldTime > 0f ? Math.Clamp(fireHoldTimer / maxHoldTime, 0f, 1f) : 1f;
            }
            // Starts a pull once. releaseAnimState stays set until the release has finished, which
            // keeps a new pull from starting over the old one.
            if (!pullAnimState && !releaseAnimState)
            {
                Trigger(WeaponAnimatorComponent, "Pull");
                if (tpWeaponAnimType == 6)
                {
                    Trigger(PlayerModelAnim, "BowPull");
                    if (walker is null || !walker.prone) Trigger(tpBowAnim, "BowPull");
                }
                if (doCamPullAnim1) CameraTrigger("CamMeleeSwingRight", CamPullAnim1speed);
                if (doCamPullAnim2) CameraTrigger("CamSwitch", CamPullAnim2speed);
                PlayOther(pullSnd);
                pullAnimState = true;
                releaseAnimState = true;
                pullTimer = now;
                fireOnReleaseState = true;
                doReleaseFire = false;
            }
            if (grenade && weapons!.pullGrenadeState && input is not null && !input.grenadeHold) weapons.pullGrenadeState = false;
        }
        else if (fireOnReleaseState && now > pullTimer + pullTime && now > startTime + readyTimeAmt)
        {
            // A quick tap still plays the whole pull. With a pullTime of 0.5 and a releaseTime of
            // 0.2, a tap at 10.0 lets go just after 10.5 and asks for the shot just after 10.7.
            pullAnimState = false;
            releaseTimer = now;
            if (!(doReload && Reloading))
            {
                Trigger(WeaponAnimatorComponent, "Fire");
                if (tpWeaponAnimType == 7) Trigger(PlayerModelAnim, "Throw");
                Trigger(tpBowAnim, "Release");
                if (doCamReleaseAnim1) CameraTrigger("CamMeleeSwingRight", CamReleaseAnim1speed);
                if (doCamReleaseAnim2) CameraTrigger("CamSwitch", CamReleaseAnim2speed);
            }
            fireOnReleaseState = false;
        }

        if (!fireOnReleaseState && now > releaseTimer + releaseTime && releaseAnimState)
        {
            // A release that ends during a reload is dropped: the latch below clears, but no shot
            // is asked for.
            if (!(doReload && Reloading))
            {
                doReleaseFire = true;
                if (otherfx is not null) otherfx.Stop();
            }
            releaseAnimState = false;
            if (weapons is not null && weapons.offhandThrowActive) weapons.grenadeThrownState = true;
        }
    }

    // ---- F. offhand strike ----------------------------------------------------------------
    private void OffhandStrike(float now)
    {
        var walker = FPSWalkerComponent;
        var input = InputComponent;
        var camera = CameraControlComponent.Alive() ? CameraControlComponent : null;
        var weapons = PlayerWeaponsComponent.Alive() ? PlayerWeaponsComponent : null;
        if (walker is not null && (walker.holdingObject || walker.hideWeapon)) return;
        if (camera is not null && camera.rotating) return;
        if (!((MouseLookComponent?.inputY ?? 0f) > -70f || allowDownwardMelee)) return;

        // A melee press asks for a strike, and so does a fire press on a gun with meleeIfNoAmmo
        // once magazine and reserve are both zero.
        var asked = input is not null && (input.meleePress || (IsGun && meleeIfNoAmmo && ammo == 0 && bulletsLeft == 0 && input.firePress));
        // A strike waits out the last shot, the last strike and the ready time, and cannot cut
        // into a charged pull, a throw, a prone crawl or a running burst.
        if (asked && !meleeActive && now - shootStartTime > fireRate && now > lastMeleeTime + meleeAttackTime
            && !(weapons?.offhandThrowActive ?? false) && fireHoldMult == 0f && now > startTime + readyTimeAmt
            && !(walker is not null && walker.prone && walker.moving) && !burstState)
        {
            meleeActive = true;
            // Zeroing the schedule keeps the previous shot's timing from holding back the strike
            // in Cadence.
            nextFireTime = 0;
            lastFireTime = 0;
            lastMeleeTime = now;
            meleeBlendState = true;
            StopSequence(nameof(Reload));
            if (IronsightsComponent is not null) IronsightsComponent.reloading = false;
            if (otherfx is not null) otherfx.Clip = null;
            // meleeActive has to be set before this call, because Fire uses it to skip the ammo,
            // reload, raise and recovery checks.
            Fire();
        }
        // On the frame a strike starts, lastMeleeTime equals now, so this stays false and
        // meleeActive lasts for meleeAttackTime.
        if (now > lastMeleeTime + meleeAttackTime)
        {
            meleeActive = false;
            if (ShellByShell) meleeBlendState = false;
        }
    }

    // ---- G. fire control -------------------------------------------------------------------
    private void FireControl(float now)
    {
        var input = InputComponent;
        // A release weapon listens to doReleaseFire and not to the trigger, which PullAndRelease
        // has already turned into a pull.
        bool pressed = fireOnRelease
            ? doReleaseFire && !waterFireState
            : input is not null && input.fireHold && !meleeActive;
        if (!pressed)
        {
            burstHold = false;
            semiState = false;
        }
        else if (semiAuto)
        {
            if (!semiState)
            {
                Fire();
                // Set after Fire, since Fire refuses a semi-automatic weapon whose semiState is
                // set. A press that Fire turned down is spent as well; the trigger must come up
                // before another try.
                semiState = true;
            }
        }
        else if (!burstFire)
        {
            Fire();
        }
        else if (!burstState && !burstHold)
        {
            // burstState keeps the burst running after the trigger is let go, while burstHold
            // stops a held trigger from starting a second one.
            burstState = true;
            if (burstShotsFired < burstShots) burstHold = true;
        }

        if (burstState && burstFire)
        {
            if (!canShoot || Reloading || Switching || now < startTime + readyTimeAmt || Empty)
            {
                // An interrupted burst, or one whose weapon ran dry, is over: left set, it would go on by itself
                // after the next reload with nobody pressing the trigger.
                var dry = Empty;
                burstShotsFired = 0;
                burstState = false;
                if (dry) return;
            }
            // Called on each frame of the burst; Cadence picks the frames that become shots, so
            // the burst keeps the weapon's fire rate.
            if (burstShotsFired < burstShots) Fire();
            else
            {
                burstShotsFired = 0;
                burstState = false;
            }
        }
    }

    /// <summary>Nothing to fire: a reloading weapon with no round loaded, any other with no reserve.</summary>
    private bool Empty => doReload ? bulletsLeft < 1 : ammo < 1;

    // ---- H. the fire gate ------------------------------------------------------------------
    private void Fire()
    {
        // Each return here is a refusal that leaves the shot schedule untouched. Because such a
        // frame never reaches Cadence, a refusal also counts there as the trigger resting.
        var now = Now;
        var walker = FPSWalkerComponent;
        var melee = meleeActive;
        if (!melee && (Empty || (semiAuto && semiState))) return;
        var camera = CameraControlComponent.Alive() ? CameraControlComponent : null;
        if (camera is not null && (camera.rotating || (disableFiring && camera.thirdPersonActive))) return;
        if (walker is not null && walker.holdingBreath && !melee && (!fireableUnderwater || walker.lowerGunForSwim))
        {
            // One click per trigger pull. waterFireState then holds back a pending release shot
            // until the trigger comes up, so it does not go off on surfacing with the trigger
            // still down.
            if (cantFireState)
            {
                PlayOther(noammoSnd);
                waterFireState = true;
                cantFireState = false;
            }
            return;
        }
        if (!melee && (doReload || ammo < 1))
        {
            // A magazine reload blocks fire outright. A shell-by-shell reload can be broken off
            // once an insertion is done and two loads are in: with bulletsToReload at 1, that
            // takes two rounds.
            if (!ShellByShell)
            {
                if (Reloading) return;
            }
            else if (!Reloading)
            {
                if (bulletsLeft < 1) return;
            }
            else if (!(bulletsLeft >= 2 * bulletsToReload && InsertionDone(now))) return;
        }
        // A release shot passes this and the recovery check below, because its pull was begun
        // earlier and should not be lost. The ready time after them binds strikes and release
        // shots too.
        if ((!canShoot || Switching) && !doReleaseFire && !melee) return;
        if (now <= recoveryTime + recoveryTimeAmt && !ThirdPerson && !doReleaseFire && !melee) return;
        if (now <= startTime + readyTimeAmt) return;
        Cadence(now);
    }

    // ---- I. the shot cadence ----------------------------------------------------------------
    private long _cadenceFrame = -16;

    private void Cadence(float now)
    {
        var audio = Time.AudioNow;
        // Fast weapons are timed on the audio clock so their sounds can be scheduled exactly. A
        // fireRate of 0.3 or slower, or a stalled audio clock, uses game time.
        var gameClock = audio == oldTime || fireRate >= 0.3f;
        if (gameClock != audioDisabled)
        {
            // The two clocks count from different origins: a shot time taken on one means nothing on the
            // other, so every switch, either way, starts the schedule afresh.
            lastFireTime = 0;
            nextFireTime = 0;
            audioDisabled = gameClock;
        }
        time = gameClock ? Time.Now : audio;

        // The schedule restarts from now after the trigger rested (no cadence pass last frame) a pause or more,
        // or when it has fallen a pause behind. Held fire keeps its schedule: at a low frame rate a frame often
        // lands a little over a fire rate after the last shot, and restarting there slowed fire to the frame rate.
        var frame = Time.FrameCount;
        // _cadenceFrame starts at -16, so the first pass counts as rested.
        var rested = frame - _cadenceFrame > 1;
        _cadenceFrame = frame;

        // A guard against two shots crowding together: with a fireRate of 0.1, at least 0.08 must
        // have passed since the last scheduled shot time.
        if (!(lastFireTime + 0.8 * fireRate <= time)) return;
        if ((rested && lastFireTime + firingPauseMinimumTime < time) || nextFireTime + firingPauseMinimumTime < time) nextFireTime = time;
        var scale = Time.Scale;
        // The shot is accepted up to schedulingTime early, which leaves room to queue its sound
        // ahead. In slow motion a full fireRate must also have passed since shootStartTime.
        if (!((scale >= 1f || now >= shootStartTime + fireRate) && nextFireTime - schedulingTime < time)) return;

        firePitch = Runtime.Random.Range(0.96f, 1f);
        if (!meleeActive)
        {
            // A schedule kept on the game clock has no place on the audio clock: such a shot sounds now.
            if (scale == 1f && !audioDisabled) PlayerAltAutoFireSources(nextFireTime);
            else PlayFire(fireSnd);
            silentShots = initialSilentShots;
        }
        else
        {
            PlayFire(meleeSnd);
            // A strike is silent whatever the weapon is; the next ordinary shot puts the initial
            // setting back.
            silentShots = true;
        }
        // Stepping from the scheduled time, not from the current one, stops frame delay from
        // adding up. A shot due at 10.10 but handled at 10.13 with a fireRate of 0.1 puts the next
        // at 10.20, not 10.23.
        lastFireTime = nextFireTime;
        nextFireTime += fireRate;

        if (ShellByShell)
        {
            // Firing breaks off a shell-by-shell reload, so its timers go far into the past and
            // its count to zero, and the next reload starts clean.
            reloadStartTime = reloadEndTime = reloadLastStartTime = -16f;
            bulletsReloaded = 0;
        }
        StartShot();
        StopSequence(nameof(Reload));
        if (IronsightsComponent is not null) IronsightsComponent.reloading = false;
        if (otherfx is not null) otherfx.Clip = null;
        if (IsGun && !meleeActive) bulletsJustFired++;
        if (FPSWalkerComponent is null || !FPSWalkerComponent.holdingObject)
        {
            shootStartTime = now;
            shooting = true;
            // Spends the release, so one pull gives one shot.
            doReleaseFire = false;
        }
    }

    private void PlayFire(Engine.Audio.AudioClip? clip)
    {
        if (firefx is null || clip is null) return;
        firefx.Clip = clip;
        firefx.PlayOneShot(clip, fireVol);
    }

    /// <summary>Schedules the shot's sound on the audio clock, alternating two sources so one shot rings out under the next.</summary>
    public void PlayerAltAutoFireSources(double playTime)
    {
        if (fireSnd is null) return;
        if (firefx is not null) firefx.Clip = fireSnd;
        if (autoFireAsource2 is not null) autoFireAsource2.Clip = fireSnd;
        var source = curAutofireAsource ? autoFireAsource1 : autoFireAsource2;
        // Flipped before the null check, so the alternation keeps its rhythm even when the chosen
        // source is missing.
        curAutofireAsource = !curAutofireAsource;
        if (source is null) return;
        source.Volume = fireVol;
        source.PlayScheduled(playTime);
    }
}
