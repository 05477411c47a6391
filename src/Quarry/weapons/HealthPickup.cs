/*
 * Heals whoever uses the kit, then takes it out of the level. The first frame makes the kit's
 * colliders ignore the player's body; after that nothing happens until a caller hands PickUpItem
 * the user, whose own FPSPlayer is healed.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>A health kit: heals <see cref="healthToAdd"/> unless the player is at full health.</summary>
public sealed class HealthPickup : Component
{
    public Transform? myTransform;
    public bool removeOnUse = true;
    public AudioClip? pickupSound, fullSound;
    public float healthToAdd = 25f;
    public FPSPlayer? FPSPlayerComponent;
    public Quarry.Engine.UI.UiSprite? healthPickupReticle;
    private readonly List<Collider> _scratch = new();

    protected override void OnFirstFrame()
    {
        myTransform = Transform;
        var (player, _) = PickupKit.FindPlayer(Runtime);
        FPSPlayerComponent = player?.Get<FPSPlayer>();
        PickupKit.IgnorePlayer(Owner, player, _scratch);
    }

    public void PickUpItem(SceneObject user)
    {
        var vitals = user.Get<FPSPlayer>() ?? throw new NullReferenceException($"'{user.Name}' used a health pickup and has no FPSPlayer");
        FPSPlayerComponent = vitals;
        var at = Transform.Position;
        // A refused kit stays in the level, so it can be used later once health has dropped.
        if (vitals.hitPoints >= vitals.maximumHitPoints)
        {
            PickupKit.Play(fullSound, at);
            return;
        }
        vitals.HealPlayer(healthToAdd, false);
        PickupKit.Play(pickupSound, at);
        // Index 0 stands for no pool entry, so Remove destroys the object. With removeOnUse off,
        // the same kit can heal repeatedly.
        if (removeOnUse) PickupKit.Remove(Owner, 0);
    }
}
