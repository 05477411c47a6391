/*
 * Resolves an attack that has already been decided: no method here checks whether a round is left.
 * StartShot runs GunShot at once for a gun, or starts FireOneShot as a sequence for a swing or
 * offhand strike; both end in Pellets. For each pellet, SprayDirection and AimPoint fill the
 * shared fields direction and lookDirection, which Hitscan, MeleeCast or Launch then read, so that
 * order must hold. The casts finish in HitObject, which scales by _drawScale and counts flesh hits
 * in hitCount, both set per shot before Pellets runs. Launch hands over to a pooled projectile and
 * never calls HitObject.
 */
using System.Collections;
using System.Numerics;
using Quarry.Damage;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.Timing;
using Quarry.Wildlife;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

// What happens once a shot is decided: ammunition spent and the kick (or the swing), then per pellet a
// spread direction, the aim point, and a hitscan ray, a melee cast or a launched projectile; and the hit.
public sealed partial class WeaponBehavior
{
    private const string FleshTag = "Flesh";
    private const int CreatureLayer = 13;
    /// <summary>Share of the full damage and push a bow's ray carries at full draw is 1; it scales with the draw.</summary>
    private float _drawScale = 1f;

    /// <summary>Impact effects drawn for flesh per shot, however many pellets strike it.</summary>
    public const int MaxFleshEffects = 3;

    /// <summary>One gun shot's whole resolution, as the cadence makes it (the benchmark times it).</summary>
    internal void ResolveGunShot() => GunShot();

    /// <summary>The per-frame routine on its own (the benchmark times it with the component disabled).</summary>
    internal void RunFrame() => OnFrame();

    private void StartShot()
    {
        // A swing still waiting for its hit test is dropped here, so a new attack cannot land the
        // old one's hit as well.
        StopSequence(nameof(FireOneShot));
        // A gun's shot never waits, so it runs here and now (as a started sequence would, to its end)
        // without making a sequence for every round. A swing waits for its hit test, so it is a sequence.
        if (IsGun && !meleeActive)
        {
            ShotFeedback();
            GunShot();
        }
        else StartSequence(FireOneShot());
    }

    /// <summary>A melee swing or offhand strike: the swing, its delay, then the cast.</summary>
    private IEnumerator FireOneShot()
    {
        // Copied before the first wait because meleeActive may change while the sequence is
        // suspended; the animation, delay and cast then agree on one kind of strike. HitObject
        // reads the field itself when the hit lands.
        var offhand = meleeActive;
        if (offhand && FPSWalkerComponent is not null && FPSWalkerComponent.sprintActive) yield return Wait.Seconds(0.15f);
        hitCount = 0;
        var backstab = FPSPlayerComponent is not null && FPSPlayerComponent.canBackstab;
        // swingSide alternates the swings: false plays left and sets it, true plays right and
        // clears it. A possible backstab forces the right swing, and an offhand strike leaves
        // swingSide untouched.
        if ((swingSide || backstab) && !offhand)
        {
            CameraTrigger("CamMeleeSwingRight", 1.7f);
            Trigger(WeaponAnimatorComponent, "MeleeSwingRight");
            Trigger(PlayerModelAnim, "SwingRight");
            swingSide = false;
        }
        else
        {
            CameraTrigger("CamMeleeSwingLeft", 1.6f);
            if (!offhand)
            {
                Trigger(WeaponAnimatorComponent, "MeleeSwingLeft");
                Trigger(PlayerModelAnim, "SwingLeft");
                swingSide = true;
            }
            else
            {
                Trigger(WeaponAnimatorComponent, "Melee");
                Trigger(PlayerModelAnim, "OffhandMelee");
            }
        }
        var delay = offhand ? offhandMeleeDelay : ThirdPerson ? tpMeleeSwingDelay : meleeSwingDelay;
        yield return Wait.Seconds(delay > 0f ? delay : 0f);
        Pellets(offhand);
    }

    /// <summary>
    /// Runs to its end without waiting. The draw must be copied to _drawScale before Pellets, as
    /// HitObject reads it there.
    /// </summary>
    private void GunShot()
    {
        hitCount = 0;
        if (useWeaponKick)
        {
            // The kick turns the camera before the pellets go, so in first person a launched
            // projectile spawns with the kicked camera's rotation.
            WeaponKick();
            Trigger(WeaponAnimatorComponent, "Fire");
        }
        // A reloading weapon spends from its magazine, any other straight from the reserve. One
        // round goes per shot, however many pellets it has, and the count stops at 0.
        if (doReload) bulletsLeft = Math.Max(0, bulletsLeft - 1);
        else ammo = Math.Max(0, ammo - 1);
        if (burstFire) burstShotsFired++;
        Trigger(PlayerModelAnim, "Fire");
        if (tpUseShotgunAnims) Trigger(tpShotgunAnim, "Pump");
        Trigger(tpPistolAnim, "Fire");
        // A bow's shot is only as strong as its draw; it is spent with the shot.
        _drawScale = fireOnRelease ? fireHoldMult : 1f;
        Pellets(false);
        // Cleared only after Pellets, because Launch and ReadyProjectile read fireHoldMult for
        // launch force, arrow damage and fuse.
        if (fireOnRelease)
        {
            fireHoldTimer = 0f;
            fireHoldMult = 0f;
        }
    }

    private void Pellets(bool offhand)
    {
        if (mainCamTransform is null) return;
        // A projectileCount of 0 or less still gives one pellet.
        var count = offhand ? 1 : Math.Max(1, projectileCount);
        for (var i = 0; i < count; i++)
        {
            direction = SprayDirection();
            AimPoint();
            // An offhand strike takes this branch even on a weapon that launches projectiles, so
            // it is resolved as a melee cast.
            if (projectilePoolIndex == 0 || offhand)
            {
                if (IsGun && !offhand)
                {
                    Hitscan();
                    if (useTracers) EmitTracers(direction);
                }
                else
                {
                    MeleeCast(offhand);
                    if (offhand) return;
                }
            }
            else Launch();
        }
    }

    /// <summary>
    /// Finds what the camera looks at and stores the unit direction from the player's chest to it,
    /// for Hitscan's third-person ray. The ray starts as far ahead of the camera as the chest is
    /// away, so things between a trailing camera and the player are not picked.
    /// </summary>
    private void AimPoint()
    {
        var cam = mainCamTransform!;
        var camPos = cam.Position;
        var camFwd = cam.Forward;
        var body = playerObj.Alive() ? playerObj!.Transform : cam;
        var chest = body.Position + body.Up * 0.8f;
        // The sum is not normalised. In third person both parts are about one unit long, so with a
        // small spread the fallback point of a miss lies about 40 units ahead, not 20.
        var aimDir = camFwd + direction;
        var aim = Runtime.Physics.CastRay(camPos + camFwd * Vector3.Distance(camPos, chest), aimDir, out var hit, range, bulletMask)
            ? hit.Point
            : camPos + aimDir * 20f;
        lookDirection = Vectors.NormalizeOrZero(aim - chest);
    }

    private void Hitscan()
    {
        var physics = Runtime.Physics;
        var cam = mainCamTransform!;
        var camPos = cam.Position;
        if (!ThirdPerson)
        {
            // With free aim the gun's own look direction is added to the spread direction;
            // otherwise the spread direction, which already points forward, is the whole ray.
            var dir = DzAiming ? weaponLookDirection + direction : direction;
            if (physics.CastRay(camPos, dir, out var hit, range, bulletMask))
                HitWithWater(hit, weaponLookDirection + direction, direction);
            return;
        }
        var body = playerObj.Alive() ? playerObj!.Transform : cam;
        var chest = body.Position + body.Up * 0.8f;
        // Third person first tries from the chest, so an obstacle closer than 1.5 right in front
        // of the player stops the shot even when the camera sees past it.
        if (physics.CastRay(chest, lookDirection, out var near, range, bulletMask) && near.Distance < 1.5f)
        {
            HitWithWater(near, lookDirection, lookDirection);
            return;
        }
        var camFwd = cam.Forward;
        var bodyToCam = Vector3.Distance(body.Position, camPos);
        // Starting at 0.9 of the distance from camera to body skips what lies behind the player:
        // with the camera 3 m away, the ray begins 2.7 m ahead of it.
        if (physics.CastRay(camPos + camFwd * (0.9f * bodyToCam), camFwd + direction, out var far, range, bulletMask))
            HitWithWater(far, camFwd + direction, camFwd + direction);
    }

    /// <summary>A hit, and when it is a water surface, the cast on through it to what lies beneath.</summary>
    private void HitWithWater(in CastHit hit, Vector3 directionArg, Vector3 onward)
    {
        HitObject(hit, directionArg, false);
        if (hit.Tag != WaterTag) return;
        // liquidMask leaves out the water layer, so a ray starting on the surface does not strike
        // it again. It gets the full range anew, and the true flag keeps HitObject from drawing a
        // second set of effects.
        if (Runtime.Physics.CastRay(hit.Point, onward, out var under, range, liquidMask))
            HitObject(under, directionArg, true);
    }

    private void MeleeCast(bool offhand)
    {
        var physics = Runtime.Physics;
        var cam = mainCamTransform!;
        rangeAmt = offhand ? offhandMeleeRange : range;
        // Without a capsule the radius is 0.5 * 0.3 = 0.15.
        var radius = (capsule?.Radius ?? 0.5f) * 0.3f;
        var heightMod = FPSWalkerComponent?.playerHeightMod ?? 0f;
        CastHit hit;
        bool struck;
        Vector3 dirArg;
        if (!ThirdPerson)
        {
            var dir = weaponLookDirection + direction;
            // The thin ray is tried only when the sphere misses. Height lengthens the sphere's
            // reach alone: range 2 with a height mod of 0.4 gives 2 + 2 * 0.4 * 0.5 = 2.4, while
            // the ray keeps 2.
            struck = physics.CastSphere(cam.Position, radius, dir, out hit, rangeAmt + rangeAmt * heightMod * 0.5f, bulletMask)
                     || physics.CastRay(cam.Position, dir, out hit, rangeAmt, bulletMask);
            dirArg = direction;
        }
        else
        {
            var zoom = CameraControlComponent?.zoomDistance ?? 0f;
            // The cast starts at the camera, so the camera's zoom distance is added to keep the
            // reach measured roughly from the player.
            struck = physics.CastSphere(cam.Position, radius, cam.Forward, out hit, rangeAmt + zoom + rangeAmt * heightMod * 0.5f, bulletMask)
                     || physics.CastRay(cam.Position, cam.Forward, out hit, rangeAmt + zoom, bulletMask);
            dirArg = cam.Forward;
        }
        if (struck) HitObject(hit, dirArg, false);
    }

    private void Launch()
    {
        var pool = EmberObjectPool.instance;
        var cam = mainCamTransform!;
        // The pool must belong to this weapon's own runtime. Otherwise nothing is launched, though
        // GunShot has already spent the round.
        if (!pool.Alive() || !ReferenceEquals(pool!.Runtime, Runtime)) return;
        var third = ThirdPerson;
        var body = playerObj.Alive() ? playerObj!.Transform : cam;
        var point = third
            ? cam.Position + cam.Forward * (0.9f * Vector3.Distance(body.Position, cam.Position))
            : cam.Position + cam.Forward * (DzAiming ? 0.5f : projSpawnForward);
        projectile = pool.SpawnPooledObj(projectilePoolIndex, point, cam.Rotation);
        // Set before the impulse, so the projectile does not collide with the player who launches
        // it.
        if (projectile.Get<Collider>() is { } col && capsule is not null) Runtime.Physics.SetPairIgnored(col, capsule);
        ReadyProjectile(projectile, third);
        projBody = projectile.Get<PhysicsBody>();
        // With the default force 20 and minimum 1.5, a pull-scaled launch at half draw gets 20 *
        // 0.5 + 1.5 = 11.5.
        projectileForceAmt = pullProjectileForce ? projectileForce * fireHoldMult + minimumProjForce : projectileForce;
        if (projBody is not null)
        {
            // A pooled body may still carry motion from its last flight, which would add to the
            // new impulse.
            projBody.Velocity = Vector3.Zero;
            projBody.AngularVelocity = Vector3.Zero;
            projBody.ApplyImpulse((third ? cam.Forward : direction) * projectileForceAmt);
            if (projRotUp > 0f || projRotSide > 0f)
            {
                projBody.MaxAngularSpeed = 10f;
                // Each axis draws between 1 and 1.5 times its setting, so an axis set to 0 gets no
                // spin.
                projBody.ApplyLocalTorque(Vector3.UnitY * Runtime.Random.Range(projRotSide, 1.5f * projRotSide));
                projBody.ApplyLocalTorque(Vector3.UnitX * Runtime.Random.Range(projRotUp, 1.5f * projRotUp));
            }
        }
        fireHoldTimer = 0f;
        fireHoldMult = 0f;
    }

    /// <summary>What a launched arrow or grenade takes from this shot's draw, set before its launch impulse.</summary>
    private void ReadyProjectile(SceneObject copy, bool third)
    {
        if (copy.Get<ArrowObject>() is { } arrow)
        {
            arrow.InitializeProjectile();
            arrow.damageAddAmt = fireHoldMult * arrow.damageAdd;
            arrow.velFactor = fireHoldMult;
            arrow.objectPoolIndex = projectilePoolIndex;
            var nearClip = Runtime.Rendering.MainCamera?.NearClip ?? 0.1f;
            // A missing camera counts as a near clip of 0.1, which is not below the limit, so in
            // first person the arrow then shows without delay.
            arrow.visibleDelay = (nearClip < 0.1f || third) && !DzAiming ? 0.2f : 0f;
        }
        // A longer hold shortens the fuse: with fuseTime 2, no draw gives 2.2 s, half draw 1.2 s
        // and full draw 0.2 s.
        if (copy.Get<GrenadeObject>() is { } grenade) grenade.fuseTimeAmt = fuseTime * (1f - fireHoldMult) + 0.2f;
    }

    // ---- G. spread ---------------------------------------------------------------------------
    /// <summary>The spread direction of one ray, world space, not normalised: a square of half-width <see cref="shotSpreadAmt"/> at one metre.</summary>
    public Vector3 SprayDirection()
    {
        var crouched = FPSWalkerComponent is not null && FPSWalkerComponent.crouched;
        var c = crouched ? 0.75f : 1f;
        var semi = fireModeSelectable && semiAuto;
        var s = Zoomed && IsGun
            ? (semi ? shotSpread / 5f : shotSpread / 3f)
            : (semi ? shotSpread * 0.5f : shotSpread);
        // Holds the spread before recoil growth. A gun with spread 0.02, aimed, in selectable
        // semi-automatic and crouched, gets 0.02 / 5 * 0.75 = 0.003.
        shotSpreadAmt = c * s;
        // Up to shotsBeforeRecoil the factor is a flat 1.2, then it grows with the burst. With the
        // defaults 4 and 2, the fifth bullet gives 2^0.6, about 1.5, and the eighth 5^0.6, about
        // 2.6. A larger aimDirRecoilIncrease makes the growth slower; 0 is read as 1 to avoid
        // dividing by zero.
        var g = !useRecoilIncrease ? 1f
            : bulletsJustFired <= shotsBeforeRecoil ? 1.2f
            : MathF.Pow(bulletsJustFired + 1 - shotsBeforeRecoil, 1.2f / (aimDirRecoilIncrease != 0f ? aimDirRecoilIncrease : 1f));
        var u1 = Runtime.Random.Value();
        var u2 = Runtime.Random.Value();
        var x = g * shotSpreadAmt * (1f - 2f * u1);
        var y = g * shotSpreadAmt * (1f - 2f * u2);
        var frame = ThirdPerson ? mainCamTransform ?? Transform : Transform;
        return frame.TransformDirection(Conventions.Offset(x, y, 1f));
    }

    // ---- H. kick and view climb --------------------------------------------------------------
    /// <summary>Kicks the camera up and aside, and with view climb raises the view itself.</summary>
    public void WeaponKick()
    {
        if (ThirdPerson || mainCamTransform is null) return;
        var walker = FPSWalkerComponent;
        var prone = walker is not null && walker.prone;
        // An aimed or prone gun kicks by its plain settings. Otherwise up and side are multiplied
        // by 1.75, or 2.75 when moving crouched, and the roll is halved: kickUp 7 becomes 12.25 or
        // 19.25.
        if ((Zoomed && IsGun) || (prone && IsGun))
        {
            kickUpAmt = kickUp;
            kickSideAmt = kickSide;
            kickRollAmt = kickRoll;
        }
        else
        {
            kickRollAmt = kickRoll * 0.5f;
            var m = walker is not null && walker.crouched && (horizontal != 0f || vertical != 0f) ? 2.75f : 1.75f;
            kickUpAmt = kickUp * m;
            kickSideAmt = kickSide * m;
        }
        var side = Runtime.Random.Range(-2f * kickSideAmt, 2f * kickSideAmt);
        // The side kick may go either way, but the upward one stays between 1.5 and 2 times its
        // amount: 10.5 to 14 for 7.
        var up = Runtime.Random.Range(1.5f * kickUpAmt, 2f * kickUpAmt);
        var cam = mainCamTransform;
        var angles = Conventions.ToDesignerEuler(cam.LocalRotation);
        kickRotation = Conventions.FromDesignerEuler(angles - new Vector3(up, side, 0f));
        // Only a tenth of the way to the kicked rotation is taken per shot. A result that is not
        // finite is dropped below, as it would otherwise stay in the camera's rotation.
        var kicked = Quaternion.Normalize(Quaternion.Slerp(cam.LocalRotation, kickRotation, 0.1f));
        if (float.IsFinite(kicked.W)) cam.LocalRotation = kicked;

        var look = MouseLookComponent;
        if (!useViewClimb || look is null || DzAiming) return;
        if (!useRecoilIncrease)
        {
            if (viewClimbUp > 0f) look.recoilY += up * 0.125f * viewClimbUp;
            // viewClimbRight is a steady drift added on each shot; the random side kick is added
            // on top of it.
            if (viewClimbSide > 0f || viewClimbRight > 0f) look.recoilX += viewClimbRight + side * 0.25f * viewClimbSide;
        }
        else
        {
            // Past shotsBeforeRecoil the climb grows as the spread does, but viewKickIncrease sets
            // the exponent. Prone never grows and stays at 0.5, even in a long burst.
            var f = bulletsJustFired > shotsBeforeRecoil && !prone
                ? MathF.Pow(bulletsJustFired + 1 - shotsBeforeRecoil, 1.2f / (viewKickIncrease != 0f ? viewKickIncrease : 1f))
                : prone ? 0.5f : 1.2f;
            if (viewClimbUp > 0f) look.recoilY += f / 6f * up * 0.125f * viewClimbUp;
            if (viewClimbSide > 0f || viewClimbRight > 0f) look.recoilX += f * 0.5f * (viewClimbRight + side * 0.25f * viewClimbSide);
        }
    }

    // ---- I. the hit ---------------------------------------------------------------------------
    /// <summary>Applies one hit: the push, the animal's hit, creature damage by layer, then the impact effects.</summary>
    public void HitObject(in CastHit hit, Vector3 directionArg, bool isSecondCast)
    {
        // _drawScale keeps the last shot's value, so an offhand strike must bypass it or it would
        // be weakened by an earlier half-drawn bow.
        var scale = meleeActive ? 1f : _drawScale;
        if (hit.Body is { } body && body.AffectedByGravity && !body.Kinematic)
        {
            var step = Time.FixedStep;
            // Dividing by the step makes the push over one physics step independent of its length:
            // force 200 at a step of 0.02 gives 100, and 100 * 0.02 = 2. directionArg is not
            // normalised, so its length scales the push too.
            body.ApplyForceAt(directionArg * (force * scale) / (step * 100f), hit.Point);
        }
        damageAmt = meleeActive ? offhandMeleeDamage : damage * scale;
        var target = hit.Object;
        target.Get<Ai_Damaged>()?.Get_Damage();

        var player = FPSPlayerComponent;
        var camPos = mainCamTransform?.Position ?? hit.Point;
        // Damage is chosen by layer. Layers 9, 10 and 18, also in the default bulletMask, match no
        // branch and get just the push, Get_Damage and the effects.
        if (hit.Layer == CreatureLayer)
        {
            var ai = target.Get<AI>();
            if (target.Get<CharacterDamage>() is { } creature && ai is not null && ai.Enabled)
            {
                creature.ApplyDamage(damageAmt, directionArg, camPos, myTransform, true, false, null, 0f);
                player?.UpdateHitTime();
            }
            // A body zone names its AI through AIComponent instead of holding it on the struck
            // object, and takes damage only while that AI is alive and enabled.
            if (target.Get<LocationDamage>() is { } zone && zone.AIComponent is { } zoneAi && zoneAi.Alive() && zoneAi.Enabled)
            {
                zone.ApplyDamage(damageAmt, directionArg, camPos, myTransform, true, false);
                player?.UpdateHitTime();
            }
        }
        else if (hit.Layer == 1)
        {
            if (target.Get<BreakableObject>() is { } breakable) { breakable.ApplyDamage(damageAmt); player?.UpdateHitTime(); }
        }
        else if (hit.Layer == 0)
        {
            if (target.Get<AppleFall>() is { } fruit) { fruit.ApplyDamage(damageAmt); player?.UpdateHitTime(); }
            // The first match wins, so an object both breakable and explosive is only broken. The
            // fruit check above stands outside this chain.
            var prop = true;
            if (target.Get<BreakableObject>() is { } breakable) breakable.ApplyDamage(damageAmt);
            else if (target.Get<ExplosiveObject>() is { } explosive) explosive.ApplyDamage(damageAmt);
            else if (target.Get<MineExplosion>() is { } mine) mine.ApplyDamage(damageAmt);
            else prop = false;
            if (prop) player?.UpdateHitTime();
        }

        // The hit under water has done its damage and push by now; effects were drawn at the
        // surface.
        if (isSecondCast) return;
        var effects = WeaponEffectsComponent;
        if (effects is null || !effects.Alive()) return;
        var melee = !IsGun || meleeActive;
        if (hit.Tag == FleshTag)
        {
            // Counts on past the limit, so with 8 pellets in flesh the first three draw an effect
            // and the other five none. Flesh returns before BulletMarks and so gets no marks.
            hitCount++;
            if (hitCount <= MaxFleshEffects)
                effects.ImpactEffects(hit.Collider, hit.Point - (mainCamTransform?.Forward ?? Vector3.Zero) * 0.2f, false, melee, hit.Normal);
            return;
        }
        effects.ImpactEffects(hit.Collider, hit.Point, false, melee, hit.Normal);
        if (!hit.Collider.IsTrigger) effects.BulletMarks(hit, melee);
    }
}
