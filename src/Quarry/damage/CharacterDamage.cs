using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Audio;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Timing;
using Quarry.Flow;
using Quarry.Player;
using Quarry.Weapons;
using Quarry.WorldSupport;

namespace Quarry.Wildlife;

/// <summary>
/// A creature's health, beside its agent: takes every hit, provokes the agent once it is hurt enough,
/// and runs death, either as a ragdoll of the creature's own body (which counts the kill) or as a swap
/// for a separate corpse. The corpse's removal is handed to its <see cref="RemoveBody"/>.
/// </summary>
public sealed class CharacterDamage : Component
{
    public const string DieLogLine = "Die";
    /// <summary>Bit of the creature layer: what the corpse-push sphere cast looks for.</summary>
    public const int CreatureMask = 1 << 13;

    /// <summary>Raised once, at death; listeners bound to the creature's own components follow it into copies.</summary>
    public Action? onDie;
    public AI? AIComponent;
    public RemoveBody? RemoveBodyComponent;
    [Sync] public float hitPoints = 100f;
    public float initialHitPoints;
    public float attackForce = 2.75f;
    public SceneObject? gunItem;
    public Transform? gunObj;
    public SceneObject? gunInst;
    public Vector3 gunItemRotation = new(0f, 180f, 180f);
    public PhysicsBody[] bodies = [];
    public bool ragdollActive;
    public bool ragdollState;
    public Transform? deadReplacement;
    public Transform? dead;
    public AudioClip? dieSound;
    public bool notParent;
    public bool removeBody;
    public float bodyStayTime = 15f;
    public float gunStayTime = -1f;
    public float sloMoDeathChance;
    public bool sloMoBackstab = true;
    public float sloMoDeathTime = 0.9f;
    public float sloMoBackstabTime = 0.9f;
    public Vector3 attackerPos2;
    public Vector3 attackDir2;
    public Transform? myTransform;
    public bool explosionCheck;
    public int raymask = CreatureMask;

    /// <summary>Hits that reached the health (dead or alive), for checks.</summary>
    public int hitsTaken;
    /// <summary>The last amount taken off the health (after any back-stab multiplier).</summary>
    public float lastDamage;

    private PhysicsBody? _hitBody;
    private readonly List<PhysicsBody> _bodyScratch = new();

    private float Now => (float)Time.Now;

    protected override void OnEnabled()
    {
        myTransform = Transform;
        RemoveBodyComponent = Get<RemoveBody>();
        // A carcass timer on a live creature must not run: it would delete the creature when it fires.
        // It is switched on at death, whether or not this creature's carcass is to be removed.
        if (RemoveBodyComponent is not null && hitPoints > 0f) RemoveBodyComponent.Enabled = false;
        AIComponent ??= Get<AI>();
        initialHitPoints = hitPoints;
        _bodyScratch.Clear();
        Owner.GetAllInChildren(_bodyScratch, true);
        bodies = _bodyScratch.ToArray();
    }

    /// <summary>One hit on the creature, from the player, another creature, a blast or a hazard.</summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer,
        bool isExplosion, PhysicsBody? hitBody = null, float bodyForce = 0f)
    {
        if (hitPoints <= 0f) return;
        if (!float.IsFinite(damage))
        {
            Log.Warning($"<color=red>CharacterDamage:</color> ignored a hit of {damage} on '{Owner.Name}'");
            return;
        }
        hitsTaken++;
        var ai = AIComponent.Alive() ? AIComponent : null;

        if (ai is not null && !ai.damaged && !ai.huntPlayer && initialHitPoints > 0f && hitPoints / initialHitPoints < 0.65f
            && attacker is not null && !isExplosion)
            Provoke(ai, attacker, isPlayer);

        if (hitPoints - damage <= 0f)
        {
            lastDamage = hitPoints;
            hitPoints = 0f;
        }
        else if (isPlayer && !isExplosion && ai is not null && ai.playerIsBehind && PlayerHoldsMelee(ai))
        {
            // Only the player's own blade from behind: a bite or a blast never gets the multiplier.
            lastDamage = 32f * damage;
            hitPoints -= lastDamage;
            if (sloMoBackstab) StartBulletTime(ai, sloMoBackstabTime);
        }
        else
        {
            lastDamage = damage;
            hitPoints -= damage;
        }

        explosionCheck = isExplosion;
        attackerPos2 = attackerPos;
        attackDir2 = attackDir;
        if (ai is not null) ai.attackedTime = Now;
        if (hitPoints > 0f)
        {
            if (ai is not null && Get<Wound>() is { } wound) wound.Hurt(ai, isPlayer && !isExplosion);
            return;
        }

        var listeners = onDie;
        if (listeners is not null)
        {
            try { listeners(); }
            catch (Exception e) { Log.Error($"CharacterDamage: a death listener on '{Owner.Name}' threw: {e.Message}"); }
        }
        if (ai?.vocalFx is { } voice && voice.Alive()) voice.Stop();
        var draw = Runtime.Random.Value();
        if (isPlayer && !isExplosion && draw <= sloMoDeathChance && ai is not null) StartBulletTime(ai, sloMoDeathTime);

        if (bodies.Length <= 1) Die();
        else if (!ragdollActive) RagDollDie(hitBody, bodyForce);
    }

    private void Provoke(AI ai, Transform attacker, bool isPlayer)
    {
        if (isPlayer)
        {
            if (ai.ignoreFriendlyFire || ai.playerTransform is null) return;
            ai.target = ai.playerTransform;
            ai.targetEyeHeight = ai.FPSWalker?.Capsule is { } capsule ? 0.25f * capsule.Height : 0f;
            ai.playerAttacked = true;
            ai.TargetAIComponent = null;
            ai.damaged = true;
            return;
        }
        var other = attacker.Owner.Get<AI>();
        // An attacker without an agent (a trap, a stray object) is nobody to turn on.
        if (other is null || !other.Alive() || other == ai || other.factionNum == ai.factionNum) return;
        ai.target = attacker;
        ai.TargetAIComponent = other;
        ai.targetEyeHeight = other.eyeHeight;
        ai.damaged = true;
    }

    private static bool PlayerHoldsMelee(AI ai)
    {
        var weapon = ai.PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent;
        return weapon is not null && weapon.Alive() && (weapon.meleeSwingDelay > 0f || weapon.meleeActive);
    }

    private void StartBulletTime(AI ai, float seconds)
    {
        var player = ai.playerObj?.Get<FPSPlayer>();
        if (player is not null && player.Alive() && player.IsActiveAndEnabled) player.StartSequence(player.ActivateBulletTime(seconds));
    }

    // ---- deaths ---------------------------------------------------------------------------------
    /// <summary>The creature's own body becomes the corpse; the one death that counts as a kill.</summary>
    public void RagDollDie(PhysicsBody? hitBody, float bodyForce)
    {
        Log.Info(DieLogLine);
        GameController._instance?.RegisterKill();
        PlayDieSound();
        var ai = AIComponent.Alive() ? AIComponent : null;
        if (ai is not null) Release(ai);
        if (ai?.AnimatorComponent is { } animator && animator.Alive()) animator.Enabled = false;
        ragdollActive = true;
        if (ai is not null) Silence(ai);
        _hitBody = hitBody;
        StartSequence(ApplyForce(hitBody, bodyForce));
        if (RemoveBodyComponent.Alive())
        {
            if (removeBody)
            {
                RemoveBodyComponent!.bodyStayTime = bodyStayTime;
                RemoveBodyComponent.Enabled = true;
            }
            else RemoveBodyComponent!.Enabled = false;
        }
    }

    /// <summary>The creature without a ragdoll: swapped for its dead replacement, or left standing still.</summary>
    public void Die()
    {
        PlayDieSound();
        var ai = AIComponent.Alive() ? AIComponent : null;
        if (ai is not null)
        {
            Release(ai);
            if (ai.agent is { } agent && agent.Alive()) agent.IsStopped = true;
            ai.StopAllSequences();
            // Left standing without a replacement, the body must not go on acting or be fought over.
            Silence(ai);
        }
        if (deadReplacement is null || !deadReplacement.Owner.Alive()) return;

        var own = Owner;
        var corpse = Runtime.Instantiate(deadReplacement.Owner, Transform.Position, Transform.Rotation);
        dead = corpse.Transform;
        RemoveBodyComponent = corpse.Get<RemoveBody>();
        CopyTransformsRecurse(Transform, dead);
        IgnorePlayer(corpse, ai);
        PushCorpse(corpse);
        if (RemoveBodyComponent is not null)
        {
            if (removeBody)
            {
                RemoveBodyComponent.bodyStayTime = bodyStayTime;
                RemoveBodyComponent.Enabled = true;
            }
            else RemoveBodyComponent.Enabled = false;
        }
        var doomed = notParent && own.Parent is { } parent ? parent : own;
        doomed.Destroy();
    }

    /// <summary>
    /// Takes a dead creature out of every list that others read: the registry, its spawner's slots and the
    /// targets of the creatures fighting it. Safe to call more than once.
    /// </summary>
    public static void Release(AI ai)
    {
        var registry = ai.NPCRegistryComponent;
        if (registry is not null && registry.Alive())
        {
            registry.UnregisterNPC(ai);
            var npcs = registry.Npcs;
            for (var i = 0; i < npcs.Count; i++)
            {
                var other = npcs[i];
                if (!ReferenceEquals(other.TargetAIComponent, ai)) continue;
                other.TargetAIComponent = null;
                if (ReferenceEquals(other.target, ai.Transform)) other.target = null;
            }
        }
        if (ai.spawned && ai.NPCSpawnerComponent is { } spawner && spawner.Alive()) spawner.UnregisterSpawnedNPC(ai);
    }

    // The agent, its attack and its navigation stop; a muzzle flash goes dark.
    private static void Silence(AI ai)
    {
        if (ai.NPCAttackComponent is { } attack && attack.Alive())
        {
            if (attack.muzzleFlash is { } flash && flash.Alive()) flash.Enabled = false;
            attack.Enabled = false;
        }
        ai.StopAllSequences();
        if (ai.agent is { } agent && agent.Alive()) agent.Enabled = false;
        ai.Enabled = false;
    }

    private void PlayDieSound()
    {
        if (dieSound is not null) PlayAudioAtPos.PlayClipAt(dieSound, Transform.Position, 1f, 1f, 1f, 1f, 500f);
    }

    /// <summary>The push of the killing blow, a moment after the bodies were handed to the simulation.</summary>
    public IEnumerator ApplyForce(PhysicsBody? body, float force)
    {
        yield return Wait.Seconds(0.02f);
        if (!explosionCheck)
        {
            if (body is not null && body.Alive() && !body.Kinematic) body.ApplyImpulse(attackDir2 * attackForce);
            yield break;
        }
        var from = attackerPos2 - Vector3.UnitY * 2.5f;
        var push = Vectors.NormalizeOrZero(Transform.Position - from);
        for (var i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (b.Alive() && !b.Kinematic) b.ApplyImpulse(push * Runtime.Random.Range(2.5f, 4.5f));
        }
    }

    // ---- the ragdoll switch -------------------------------------------------------------------------
    protected override void OnFrame()
    {
        if (bodies.Length < 2) return;
        if (ragdollActive && ragdollState) GoLimp();
        else if (!ragdollActive && !ragdollState) Animate();
    }

    private void GoLimp()
    {
        var ai = AIComponent.Alive() ? AIComponent : null;
        if (ai?.AnimatorComponent is { } animator && animator.Alive()) animator.Enabled = false;
        if (ai is not null) IgnorePlayerColliders(ai.colliders, ai);
        if (Get<Ragdoll>() is { } ragdoll) ragdoll.GoLimp();
        for (var i = 0; i < bodies.Length; i++)
            if (bodies[i].Alive()) bodies[i].Kinematic = false;
        if (gunObj is not null && gunObj.Owner.Alive()) DropGun(ai);
        ragdollState = false;
    }

    private void Animate()
    {
        for (var i = 0; i < bodies.Length; i++)
            if (bodies[i].Alive()) bodies[i].Kinematic = true;
        var ai = AIComponent.Alive() ? AIComponent : null;
        if (ai?.AnimatorComponent is { } animator && animator.Alive()) animator.Enabled = true;
        if (gunObj is not null && gunObj.Owner.Alive())
        {
            gunObj.Owner.SetActive(true);
            if (gunInst.Alive()) gunInst!.Destroy();
        }
        ragdollState = true;
    }

    private void DropGun(AI? ai)
    {
        gunObj!.Owner.SetActive(false);
        if (gunItem is null || !gunItem.Alive()) return;
        gunInst = Runtime.Instantiate(gunItem, gunObj.Position, gunObj.Rotation);
        if (gunInst.Get<Collider>() is { } gunCollider && ai is not null)
            foreach (var c in ai.colliders)
                if (c.Alive()) Runtime.Physics.SetPairIgnored(gunCollider, c);
        gunInst.Transform.Rotation *= EulerAngles.ToQuaternion(gunItemRotation);
        gunInst.Transform.Position += Transform.Forward * 0.45f;
        if (gunStayTime > 0f && gunInst.Get<WeaponPickup>() is { } pickup) pickup.Owner.Destroy(gunStayTime);
    }

    private void IgnorePlayerColliders(List<Collider> colliders, AI ai)
    {
        var capsule = ai.FPSWalker?.Capsule;
        if (capsule is null || !capsule.Alive() || ai.playerObj is null || !ai.playerObj.ActiveInHierarchy) return;
        foreach (var c in colliders)
            if (c.Alive()) Runtime.Physics.SetPairIgnored(c, capsule);
    }

    private void IgnorePlayer(SceneObject corpse, AI? ai)
    {
        var capsule = ai?.FPSWalker?.Capsule;
        if (capsule is null || !capsule.Alive()) return;
        var list = new List<Collider>();
        corpse.GetAllInChildren(list, true);
        foreach (var c in list) Runtime.Physics.SetPairIgnored(c, capsule);
    }

    private void PushCorpse(SceneObject corpse)
    {
        var dir = attackDir2;
        if (dir.LengthSquared() > 0f && Runtime.Physics.CastSphere(attackerPos2, 0.2f, dir, out var hit, 750f, raymask)
            && hit.Body is { } struck && dir.X != 0f)
        {
            struck.ApplyImpulse(dir * 10f);
            return;
        }
        var corpseBodies = new List<PhysicsBody>();
        corpse.GetAllInChildren(corpseBodies, true);
        foreach (var b in corpseBodies)
        {
            if (b.Kinematic) continue;
            if (explosionCheck)
            {
                var from = attackerPos2 - Vector3.UnitY * 2.5f;
                b.ApplyImpulse(Vectors.NormalizeOrZero(Transform.Position - from) * Runtime.Random.Range(4.5f, 7.5f));
            }
            else if (b.Owner.Name == "Chest")
                b.ApplyImpulse(Vectors.NormalizeOrZero(Transform.Position - attackerPos2) * 10f);
        }
    }

    /// <summary>Gives the destination hierarchy the source's pose, matching children by name.</summary>
    public static void CopyTransformsRecurse(Transform src, Transform dst)
    {
        dst.Position = src.Position;
        dst.Rotation = src.Rotation;
        foreach (var child in dst.Owner.Children)
        {
            var match = src.Owner.FindChild(child.Name);
            if (match is not null) CopyTransformsRecurse(match.Transform, child.Transform);
        }
    }
}
