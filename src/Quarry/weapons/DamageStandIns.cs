// Stand-ins for the creature damage components the weapon's hits reach, with exactly the members the weapon
// and the player read, until the creatures' damage arrives with the wildlife; this file goes when it does.
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;

namespace Quarry.Wildlife
{
    /// <summary>Stand-in for the creature's health: takes hits, and keeps the last one for whoever looks.</summary>
    public sealed class CharacterDamage : Component
    {
        public float hitPoints = 100f;
        /// <summary>Hits taken, and what the last one carried.</summary>
        public int hitsTaken;
        public float lastDamage;
        public Vector3 attackDir2, attackerPos2;

        public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer,
            bool isExplosion, PhysicsBody? hitBody = null, float bodyForce = 0f)
        {
            if (hitPoints <= 0f) return;
            hitsTaken++;
            lastDamage = damage;
            attackDir2 = attackDir;
            attackerPos2 = attackerPos;
            hitPoints = hitPoints - damage <= 0f ? 0f : hitPoints - damage;
        }
    }

    /// <summary>Stand-in for a body-part hit zone: scales the player's damage and hands it to its creature.</summary>
    public sealed class LocationDamage : Component
    {
        public AI? AIComponent;
        public float damageMultiplier = 1f;
        public int hitsTaken;

        public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion)
        {
            hitsTaken++;
            var creature = AIComponent?.CharacterDamageComponent;
            if (creature is null || !creature.Alive())
            {
                Log.Info("<color=red>LocationDamage:</color> NPC body part hit without reference to its main AI script component, please set reference in inspector.");
                return;
            }
            creature.ApplyDamage(isPlayer ? damage * damageMultiplier : damage, attackDir, attackerPos, attacker, isPlayer, isExplosion, Get<PhysicsBody>(), 0f);
        }
    }

    /// <summary>Stand-in for the hunted animal's own damage: a fixed amount per player hit off its health.</summary>
    public sealed class Ai_Damaged : Component
    {
        public bool Im_Hit;
        public float Damage = 25f;
        public float My_Health = 100f;
        /// <summary>Hits taken, dead or alive.</summary>
        public int hitsTaken;

        public void Get_Damage()
        {
            Im_Hit = true;
            hitsTaken++;
            if (My_Health <= 0f) return;
            My_Health -= Damage;
        }
    }
}
