using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Player;

namespace Quarry.Wildlife;

/// <summary>
/// The live creatures of the level, on the object named "NPC Manager": finds a searching creature its
/// nearest hostile (or the player) and carries out the player's group move order.
/// </summary>
public sealed class NPCRegistry : Component
{
    public FPSRigidBodyWalker? FPSWalker;
    public List<AI> Npcs = new();
    public SceneObject? playerObj;
    public Transform? playerTransform;
    public float nearestNpcDist;
    public float NpcDist;
    public float playerDist;
    public float playerDistMod;
    public CastHit hit;

    protected override void OnFirstFrame()
    {
        playerObj = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>()?.playerObj;
        FPSWalker = playerObj?.Get<FPSRigidBodyWalker>();
        playerTransform = playerObj?.Transform;
    }

    /// <summary>Whether a creature of faction <paramref name="theirs"/> is an enemy of one of faction <paramref name="mine"/>.</summary>
    public static bool IsHostile(int mine, int theirs) => mine switch
    {
        1 => theirs is 2 or 3,
        2 => theirs is 1 or 3,
        3 => theirs != 3,
        _ => false,
    };

    public void UnregisterNPC(AI NpcAI)
    {
        for (var i = 0; i < Npcs.Count; i++)
        {
            if (!ReferenceEquals(Npcs[i], NpcAI)) continue;
            Npcs.RemoveAt(i);
            return;
        }
    }

    /// <summary>Writes the nearest hostile within <paramref name="distance"/> (or the player) into the searching creature.</summary>
    public void FindClosestTarget(AI NpcAIcomponent, Vector3 myPos, float distance, int myFaction)
    {
        nearestNpcDist = distance;
        var hasPlayer = playerTransform is not null && playerTransform.Owner.Alive();
        playerDist = hasPlayer ? Vector3.Distance(myPos, playerTransform!.Position) : float.PositiveInfinity;

        if (NpcAIcomponent.heardPlayer) playerDistMod = distance;
        else if (FPSWalker is { crouched: true }) playerDistMod = distance * NpcAIcomponent.sneakRangeMod;
        else if (FPSWalker is { prone: true }) playerDistMod = distance * NpcAIcomponent.sneakRangeMod * 0.75f;
        else playerDistMod = distance;

        AI? best = null;
        for (var i = 0; i < Npcs.Count; i++)
        {
            var other = Npcs[i];
            // A creature destroyed without going through its death is passed over, never read.
            if (!other.Alive() || ReferenceEquals(other, NpcAIcomponent)) continue;
            NpcDist = Vector3.Distance(myPos, other.Transform.Position);
            if (NpcDist < distance && NpcDist < nearestNpcDist && IsHostile(myFaction, other.factionNum))
            {
                best = other;
                nearestNpcDist = NpcDist;
            }
        }

        if (hasPlayer && ((myFaction != 1 && playerDist < playerDistMod && playerDist < nearestNpcDist) || NpcAIcomponent.huntPlayer))
        {
            NpcAIcomponent.target = playerTransform;
            NpcAIcomponent.TargetAIComponent = null;
            NpcAIcomponent.targetEyeHeight = FPSWalker?.Capsule is { } capsule ? 0.25f * capsule.Height : 0f;
            return;
        }
        if (best is null) return;
        NpcAIcomponent.TargetAIComponent = best;
        NpcAIcomponent.targetEyeHeight = best.eyeHeight;
        NpcAIcomponent.target = best.Transform;
        NpcAIcomponent.lastVisibleTargetPosition = best.Transform.Position + best.Transform.Up * best.eyeHeight;
    }

    /// <summary>The player's move order: every following companion goes to <paramref name="position"/>; one answers.</summary>
    public void MoveFolowingNpcs(Vector3 position)
    {
        var spoken = false;
        for (var i = 0; i < Npcs.Count; i++)
        {
            var npc = Npcs[i];
            if (!npc.Alive() || npc.leadPlayer || npc.factionNum != 1 || !(npc.followPlayer || npc.orderedMove)) continue;
            npc.GoToPosition(position, true);
            npc.followPlayer = false;
            if (spoken || (npc.moveToFx1 is null && npc.moveToFx2 is null)) continue;
            spoken = true;
            var clip = Runtime.Random.Value() > 0.5f ? npc.moveToFx1 : npc.moveToFx2;
            npc.PlayVoice(clip, Runtime.Random.Range(0.94f, 1f), 0f);
        }
    }
}
