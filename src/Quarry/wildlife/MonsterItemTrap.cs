using Quarry.Engine;
using Quarry.Engine.Physics;

namespace Quarry.Wildlife;

/// <summary>Hides a group of placed creatures until the player picks up the bait this sits on.</summary>
public sealed class MonsterItemTrap : Component
{
    public SceneObject[] npcsToTrigger = [];

    protected override void OnFirstFrame()
    {
        foreach (var npc in npcsToTrigger)
            if (npc.Alive()) npc.SetActive(false);
    }

    public void ActivateObject()
    {
        foreach (var npc in npcsToTrigger)
            if (npc.Alive()) npc.SetActive(true);
    }
}
