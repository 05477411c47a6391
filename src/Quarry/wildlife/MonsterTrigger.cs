using Quarry.Engine;
using Quarry.Engine.Physics;

namespace Quarry.Wildlife;

/// <summary>Hides a group of placed creatures until the player walks into its trigger volume; then it goes.</summary>
public sealed class MonsterTrigger : Component
{
    public SceneObject[] npcsToTrigger = [];

    protected override void OnFirstFrame()
    {
        foreach (var npc in npcsToTrigger)
            if (npc.Alive()) npc.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        foreach (var npc in npcsToTrigger)
            if (npc.Alive()) npc.SetActive(true);
        Owner.Destroy();
    }
}
