using Quarry.Engine;

namespace Quarry.Player;

/// <summary>
/// On the player's lean collider: a blow that lands on the leaning head and shoulders hurts the player
/// as a hit on the body would (there is no attacker to block against).
/// </summary>
public sealed class LeanColliderDamage : Component
{
    public FPSPlayer? FPSPlayerComponent;

    protected override void OnFirstFrame()
    {
        var playerObj = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>()?.playerObj;
        FPSPlayerComponent = playerObj?.Get<FPSPlayer>() ?? GetInParent<FPSPlayer>();
    }

    public void ApplyDamage(float damage) => FPSPlayerComponent!.ApplyDamage(damage, null, false);
}
