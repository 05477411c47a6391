/*
 * Lowers the player's hunger and restores some health when the food is eaten. PickUpItem works on
 * the FPSPlayer cached by OnFirstFrame and throws if there is none. Without hunger, or with hunger
 * switched off, it only plays fullSound and the food stays, whatever the player's health.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>Food: takes hunger away and heals a little, never below no hunger nor over full health.</summary>
public sealed class FoodPickup : Component
{
    public Transform? myTransform;
    public bool removeOnUse = true;
    public AudioClip? pickupSound, fullSound;
    public int hungerToRemove = 15;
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
        var p = FPSPlayerComponent ?? throw new NullReferenceException("a food pickup found no player");
        var at = Transform.Position;
        if (p.hungerPoints > 0f && p.usePlayerHunger)
        {
            // Passes a negative change that stops at zero hunger: 6 points give -6, while 50 give
            // the full -15.
            p.UpdateHunger(p.hungerPoints - hungerToRemove <= 0f ? -p.hungerPoints : -hungerToRemove);
            // Heals the smaller of healthToRestore and the missing health, so a player at full
            // health gets 0 but still eats.
            p.HealPlayer(MathF.Min(healthToRestore, p.maximumHitPoints - p.hitPoints), false);
            PickupKit.Play(pickupSound, at);
            if (removeOnUse) PickupKit.Remove(Owner, 0);
        }
        else PickupKit.Play(fullSound, at);
    }
}
