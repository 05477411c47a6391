using System.Numerics;
using Quarry.Engine;
using Quarry.Player;
using Quarry.Wildlife;

namespace Quarry.Damage;

/// <summary>How a blast's damage reaches whatever it finds, by the layer the target is on.</summary>
public static class BlastTargets
{
    public const int PropLayer = 0, PlayerLayer = 11, CreatureLayer = 13;
    /// <summary>Most animal hits one blast may land; a guard against an animal whose hit costs it nothing.</summary>
    public const int MaxAnimalHits = 64;

    /// <summary>The impact effects a blast borrows for its marks and sounds: the player's own, else any in the scene.</summary>
    public static Weapons.WeaponEffects? FindEffects(Runtime runtime)
    {
        var cam = runtime.Rendering.MainCamera;
        var player = cam is not null && cam.Alive() ? cam.Owner.Get<CameraControl>()?.playerObj : null;
        return (player.Alive() ? player!.Get<Weapons.WeaponEffects>() : null) ?? runtime.FindComponent<Weapons.WeaponEffects>();
    }

    /// <summary>
    /// The game's own animals take a fixed amount per hit, so a blast lands as many hits as its damage
    /// covers (at least one), stopping once the animal is dead. Each animal is hit once per blast however
    /// many of its colliders the blast finds.
    /// </summary>
    public static void HitAnimal(SceneObject target, float amount, List<Ai_Damaged> alreadyHit)
    {
        var animal = target.Get<Ai_Damaged>() ?? target.GetInParent<Ai_Damaged>();
        if (animal is null || !animal.Alive() || alreadyHit.Contains(animal)) return;
        alreadyHit.Add(animal);
        var hits = animal.Damage > 0f ? (int)MathF.Ceiling(amount / animal.Damage) : 1;
        hits = Math.Clamp(hits, 1, MaxAnimalHits);
        for (var i = 0; i < hits && animal.Alive(); i++)
        {
            animal.Get_Damage();
            if (animal.My_Health <= 0f) break;
        }
    }

    public static void HitCreature(SceneObject target, float amount, Vector3 centre, Transform? attacker)
    {
        target.Get<CharacterDamage>()?.ApplyDamage(amount, Vector3.Zero, centre, attacker, false, true, null, 0f);
        target.Get<LocationDamage>()?.ApplyDamage(amount, Vector3.Zero, centre, attacker, false, true);
    }

    public static void HitPlayer(SceneObject target, float amount) => target.Get<FPSPlayer>()?.ApplyDamage(amount, null, false);
}
