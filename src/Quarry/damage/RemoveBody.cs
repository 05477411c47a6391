using Quarry.Engine;

namespace Quarry.Wildlife;

/// <summary>
/// On a corpse: deletes it <see cref="bodyStayTime"/> seconds after death. It sits disabled on a live
/// creature and is switched on at death, so its clock starts then.
/// </summary>
public sealed class RemoveBody : Component
{
    public float startTime;
    public float bodyStayTime = 15f;
    /// <summary>A gun pickup that must outlive the corpse.</summary>
    public SceneObject? GunPickup;

    // Started whenever it is switched on, so a timer enabled at death counts from the death.
    protected override void OnEnabled() => startTime = (float)Time.Now;

    protected override void OnFirstFrame() => startTime = (float)Time.Now;

    protected override void OnPhysicsStep()
    {
        if (Time.Now <= startTime + bodyStayTime) return;
        // Never the creature while it lives, even when the timer was left running on it.
        if (Get<CharacterDamage>() is { hitPoints: > 0f }) return;
        if (GunPickup is not null && GunPickup.Alive()) GunPickup.SetParent(null);
        Owner.Destroy();
    }
}
