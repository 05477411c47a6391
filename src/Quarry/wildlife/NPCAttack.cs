/*
 * Turns an attack order for a creature into ray casts, damage, pushes, sound and a muzzle flash.
 * Fire gates shots by time and hands each to FireOneShot, which aims, casts and passes the chosen
 * hit to Strike. That first call also clears doneShooting, after which OnFrame keeps calling Fire
 * until the burst count is reached or the target stops being valid. The shot leaves mFlashState
 * set for OnAfterFrame, which shows the flash and later hides it. The AI component on the same
 * object supplies the aim point, eye heights and search mask, so nothing is fired without it.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Player;

namespace Quarry.Wildlife;

/// <summary>
/// Delivers a creature's blow or shot: a ray from its eye toward a slightly scattered aim point, damage to
/// the first thing it hits that is not the creature itself (the player, another creature), a push on a
/// loose body and the attack sound. A burst of several shots continues on its own, one per
/// <see cref="fireRate"/>, while the target stays valid.
/// </summary>
public sealed class NPCAttack : Component
{
    public const int PlayerLayer = 11;
    public const int LeanLayer = 20;
    public const int CreatureLayer = 13;

    public AI? AIComponent;
    public FPSRigidBodyWalker? FPSWalker;
    public SceneObject? playerObj;
    public Transform? myTransform;
    /// <summary>
    /// World point of the latest shot after scatter and eye height are added; the ray ends here.
    /// </summary>
    public Vector3 targetPos;
    public float range = 100f;
    public float inaccuracy = 0.5f;
    public float fireRate = 0.097f;
    /// <summary>
    /// Total shots in a burst before the random extra, counting the one that opened it: with 3 and
    /// no extra, the opening Fire call makes one and OnFrame two more.
    /// </summary>
    public int burstShots;
    public int randomShots;
    public float force = 20f;
    public float damage = 10f;
    public bool isMeleeAttack;
    public float damageAmt;
    public bool doneShooting = true;
    public int shotsFired;
    public bool randBurstState;
    public int randShotsAmt;
    /// <summary>
    /// True while the last shot's interval is still running, so it blocks the next shot;
    /// doneShooting tracks the whole burst instead.
    /// </summary>
    public bool shooting;
    public bool reloading;
    /// <summary>
    /// Set by a shot and cleared once its flash has been switched on, so each shot lights the flash
    /// at most once.
    /// </summary>
    public bool mFlashState;
    public Vector3 rayOrigin;
    public Vector3 targetDir;
    /// <summary>
    /// Kept between shots so that a cast needs no new list.
    /// </summary>
    public List<CastHit> hits = new();
    public bool hitObject;
    public MeshRenderer? muzzleFlash;
    public Transform? muzzleFlashTransform;
    public AudioClip? firesnd;
    public float fireFxRandPitch = 0.86f;
    public AudioSource? aSource;
    public float shootStartTime;

    /// <summary>Blows that landed on something, for checks.</summary>
    public int hitsLanded;
    /// <summary>What the last blow landed on, if anything.</summary>
    public Collider? lastHitCollider;

    private float Now => (float)Time.Now;

    protected override void OnEnabled()
    {
        myTransform = Transform;
        muzzleFlashTransform = muzzleFlash is not null && muzzleFlash.Alive() ? muzzleFlash.Transform : null;
        AIComponent = Get<AI>();
        var cameraControl = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>();
        playerObj = cameraControl?.playerObj;
        FPSWalker = playerObj?.Get<FPSRigidBodyWalker>();
        aSource = Get<AudioSource>();
        // Puts the last shot two intervals into the past, so even at time zero the creature may
        // fire at once and no flash window is open.
        shootStartTime = -2f * fireRate;
    }

    /// <summary>Fires one shot now unless reloading or within <see cref="fireRate"/> of the last; starts a burst.</summary>
    public void Fire()
    {
        if (reloading)
        {
            shooting = false;
            return;
        }
        if (!shooting)
        {
            // The time is stamped after the shot and doneShooting is cleared here, which is what
            // lets OnFrame carry the burst on.
            FireOneShot();
            shootStartTime = Now;
            shooting = true;
            doneShooting = false;
        }
        else if (Now - shootStartTime > fireRate) shooting = false;
    }

    protected override void OnFrame()
    {
        if (Now - shootStartTime > fireRate) shooting = false;
        var ai = AIComponent;
        // Ends the burst when any one condition holds. The counter goes back to zero, so the next
        // Fire call from elsewhere starts a full burst.
        if (doneShooting || shotsFired >= burstShots + randShotsAmt || ai is null || !ai.Alive() || !TargetValid(ai))
        {
            shotsFired = 0;
            doneShooting = true;
            randBurstState = false;
            return;
        }
        Fire();
        // The extra shots are drawn once per burst; randBurstState holds the draw steady until the
        // burst ends.
        if (!randBurstState)
        {
            randShotsAmt = Runtime.Random.Range(0, randomShots);
            randBurstState = true;
        }
    }

    private static bool TargetValid(AI ai) => ai.TargetIsPlayer || ai.TargetIsLean || ai.TargetIsLiveCreature;

    protected override void OnAfterFrame()
    {
        if (muzzleFlash is null || !muzzleFlash.Alive()) return;
        // The flash lasts a third of the firing interval: with 0.097 s that is about 0.032 s.
        if (Now - shootStartTime < 0.33f * fireRate)
        {
            if (!mFlashState) return;
            muzzleFlash.Enabled = true;
            mFlashState = false;
        }
        else if (!mFlashState) muzzleFlash.Enabled = false;
    }

    /// <summary>The shot itself: aim, cast, push, damage, sound.</summary>
    public void FireOneShot()
    {
        var ai = AIComponent;
        if (ai is null || !ai.Alive()) return;
        var aim = ai.lastVisibleTargetPosition;
        var origin = Transform.Position;
        // Measured from the creature's base position, not its eye. Within 2.5 units the aim stays
        // exact, with neither scatter nor added eye height.
        if (Vector3.Distance(origin, aim) > 2.5f)
        {
            aim += new Vector3(Runtime.Random.Range(-inaccuracy, inaccuracy), Runtime.Random.Range(-inaccuracy, inaccuracy),
                Runtime.Random.Range(-inaccuracy, inaccuracy));
            // Raises the aim only for a standing player. A creature target has TargetAIComponent
            // set, and NPCRegistry has already added its eye height to the aim point.
            if (ai.TargetAIComponent is null && FPSWalker is { crouched: false, prone: false } && ai.playerTransform is { } player)
                aim += player.Up * ai.targetEyeHeight;
        }
        targetPos = aim;
        rayOrigin = origin + new Vector3(0f, ai.eyeHeight, 0f);
        var toAim = targetPos - rayOrigin;
        var length = toAim.Length();
        // An aim point on top of the eye gives no direction to normalize, so the creature's
        // forward is used and the division by zero avoided.
        targetDir = length > 1e-6f ? toAim / length : Transform.Forward;

        // The cast reaches only as far as the aim point, with a small floor so its length is never
        // zero.
        Runtime.Physics.CastRayAll(rayOrigin, targetDir, MathF.Max(length, 1e-3f), hits, ai.searchMask);
        hitObject = false;
        CastHit hit = default;
        // Skips the creature's own colliders and those of its children, then takes the first entry
        // left; this is the nearest one only if the list comes ordered by distance.
        for (var i = 0; i < hits.Count; i++)
        {
            if (hits[i].Object == Owner || hits[i].Object.IsChildOf(Owner)) continue;
            hit = hits[i];
            hitObject = true;
            break;
        }
        if (hitObject) Strike(hit, ai);

        // Dividing by the source volume cancels it out, so the sound plays at 0.8 overall: a
        // volume of 0.5 gives a scale of 1.6. The test for a volume above zero protects that
        // division.
        if (firesnd is not null && aSource is not null && aSource.Alive() && aSource.Volume > 0f)
        {
            aSource.Pitch = Runtime.Random.Range(fireFxRandPitch, 1f);
            aSource.PlayOneShot(firesnd, 0.8f / aSource.Volume);
        }
        mFlashState = true;
        // Misses count too, so a burst ends after its number of shots whether or not they land.
        shotsFired++;
        if (!Enabled) Enabled = true;
    }

    private void Strike(in CastHit hit, AI ai)
    {
        lastHitCollider = hit.Collider;
        hitsLanded++;
        // Dividing by the physics step keeps the push equal at any step length if the force acts
        // for one step: force 20 at 0.02 s gives 10, and 10 times 0.02 is 0.2, the same as 20 /
        // 100.
        if (hit.Body is { } body && !body.Kinematic)
            body.ApplyForceAt(targetDir * force / (Time.FixedStep * 100f), hit.Point);

        // Each hit deals between one and two times the base damage, so 10 gives 10 to 20. Layers
        // outside the switch get only the push.
        damageAmt = Runtime.Random.Range(damage, 2f * damage);
        var struck = hit.Object;
        switch (hit.Layer)
        {
            case PlayerLayer:
            case LeanLayer:
            {
                // The lean collider has no health of its own: a blow on it is a blow on the player.
                var player = struck.Get<FPSPlayer>() ?? (hit.Layer == LeanLayer ? playerObj?.Get<FPSPlayer>() : null);
                if (player is not null && player.Alive())
                    player.ApplyDamage(damageAmt, hit.Layer == LeanLayer ? null : myTransform, isMeleeAttack);
                break;
            }
            case CreatureLayer:
                // Both damage components are tried, since the struck object may carry either one.
                struck.Get<CharacterDamage>()?.ApplyDamage(damageAmt, Vector3.Zero, Transform.Position, myTransform, false, false, null, 0f);
                struck.Get<LocationDamage>()?.ApplyDamage(damageAmt, Vector3.Zero, Transform.Position, myTransform, false, false);
                break;
        }
    }
}
