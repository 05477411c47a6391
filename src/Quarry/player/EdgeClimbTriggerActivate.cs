using Quarry.Engine;
using Quarry.Engine.Physics;

namespace Quarry.Player;

/// <summary>A trigger that arms a ledge again (switches its climb trigger's box back on) when anything enters it.</summary>
public sealed class EdgeClimbTriggerActivate : Component
{
    public BoxCollider? triggerToActivate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate.Alive()) triggerToActivate!.Enabled = true;
    }
}
