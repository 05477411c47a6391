using System.Collections;
using Quarry.Engine.Timing;

namespace Quarry.Wildlife;

// Minimal combat so the idle loops have something to hand over to; the creature attack replaces this file.
public sealed partial class AI
{
    /// <summary>The combat loop: keeps after a seen or heard target until it is gone or the alert runs out.</summary>
    public IEnumerator AttackTarget()
    {
        while (true)
        {
            if (target is null || (TargetAIComponent is not null && !TargetAIComponent.IsActiveAndEnabled && !huntPlayer))
            {
                heardPlayer = heardTarget = damaged = false;
                TargetAIComponent = null;
                timeout = 0f;
                yield break;
            }
            if (huntPlayer && playerTransform is not null)
            {
                target = playerTransform;
                speedAmt = runSpeed;
                TravelToPoint(playerTransform.Position);
            }
            CanSeeTarget();
            if (targetVisible) timeout = Now + 6f;
            else if (!huntPlayer && timeout <= Now)
            {
                heardTarget = heardPlayer = alertTaunt = false;
                Halt();
                target = null;
                yield break;
            }
            else if (!huntPlayer && target is not null) SearchTarget(target.Position);
            yield return Wait.Seconds(0.3f);
        }
    }
}
