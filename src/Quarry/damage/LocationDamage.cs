using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.WorldSupport;

namespace Quarry.Wildlife;

/// <summary>
/// A body-part hit zone of a creature (head, chest, legs ...): scales the player's hits on it, plays a
/// head-shot sound for a close killing hit, and hands everything on to the creature's health.
/// </summary>
public sealed class LocationDamage : Component
{
    public const string MissingAgentWarning =
        "<color=red>LocationDamage:</color> NPC body part hit without reference to its main AI script component, please set reference in inspector.";

    public AI? AIComponent;
    public float damageMultiplier = 1f;
    public float damageForce = 2.75f;
    public AudioClip? headShot;
    public bool headShotState;
    public float sloMoKillChance;
    public float sloMoTime = 0.9f;
    public Transform? myTransform;
    public PhysicsBody? thisRigidBody;

    protected override void OnEnabled()
    {
        myTransform = Transform;
        headShotState = false;
        thisRigidBody = Get<PhysicsBody>();
    }

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion)
    {
        var creature = AIComponent.Alive() ? AIComponent!.CharacterDamageComponent : null;
        if (creature is null || !creature.Alive())
        {
            Log.Info(MissingAgentWarning);
            return;
        }
        if (!isPlayer)
        {
            // The zone's multiplier is the hunter's aim: a bite or a blast hurts the same anywhere.
            creature.ApplyDamage(damage, attackDir, attackerPos, attacker, false, isExplosion, thisRigidBody, damageForce);
            return;
        }
        creature.ApplyDamage(damage * damageMultiplier, attackDir, attackerPos, attacker, true, isExplosion, thisRigidBody, damageForce);
        if (headShot is null || headShotState || creature.hitPoints > 0f || isExplosion
            || Vector3.Distance(Transform.Position, attackerPos) >= 15f) return;
        PlayAudioAtPos.PlayClipAt(headShot, Transform.Position, 0.6f, 0f, 1f, 1f, 500f);
        if (Runtime.Random.Value() <= sloMoKillChance && AIComponent!.playerObj?.Get<FPSPlayer>() is { } player && player.IsActiveAndEnabled)
            player.StartSequence(player.ActivateBulletTime(sloMoTime));
        headShotState = true;
    }

    /// <summary>Live creatures walk through carcasses: a dead creature's part stops colliding with this one.</summary>
    protected override void OnContactEnter(Contact contact)
    {
        if (AIComponent is null || !AIComponent.Alive() || !AIComponent.Enabled) return;
        var other = contact.Other.Owner.Get<LocationDamage>();
        if (other?.AIComponent is { } otherAi && (!otherAi.Alive() || !otherAi.Enabled))
        {
            var mine = Get<Collider>();
            if (mine is not null) Runtime.Physics.SetPairIgnored(contact.Other, mine);
        }
    }
}
