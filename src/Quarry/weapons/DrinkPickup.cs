/*
 * Lowers the player's thirst and restores some health when the drink is used. OnFirstFrame caches
 * the FPSPlayer that PickUpItem needs, and PickUpItem does not repeat the search, so it throws if
 * that found none. Thirst alone decides: with none, or with thirst switched off, a hurt player is
 * refused too.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>Drink: takes thirst away and heals a little, never below no thirst nor over full health.</summary>
public sealed class DrinkPickup : Component
{
    public Transform? myTransform;
    public bool removeOnUse = true;
    public AudioClip? pickupSound, fullSound;
    public int thirstToRemove = 15;
    public int healthToRestore = 5;
    public SceneObject? playerObj;
    public FPSPlayer? FPSPlayerComponent;
    private readonly List<Collider> _scratch = new();

    protected override void OnFirstFrame()
    {
        myTransform = Transform;
        (playerObj, _) = PickupKit.FindPlayer(Runtime);
        FPSPlayerComponent = playerObj?.Get<FPSPlayer>();
        PickupKit.IgnorePlayer(Owner, playerObj, _scratch);
    }

    public void PickUpItem()
    {
        var p = FPSPlayerComponent ?? throw new NullReferenceException("a drink pickup found no player");
        var at = Transform.Position;
        if (p.thirstPoints > 0f && p.usePlayerThirst)
        {
            // The change passed is negative and no larger than the thirst left: 10 points give
            // -10, 40 give -15.
            p.UpdateThirst(p.thirstPoints - thirstToRemove <= 0f ? -p.thirstPoints : -thirstToRemove);
            // Capped by the missing health: at 98 of 100 it heals 2, not 5.
            p.HealPlayer(MathF.Min(healthToRestore, p.maximumHitPoints - p.hitPoints), false);
            PickupKit.Play(pickupSound, at);
            if (removeOnUse) PickupKit.Remove(Owner, 0);
        }
        else PickupKit.Play(fullSound, at);
    }
}
