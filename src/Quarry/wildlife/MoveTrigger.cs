using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;

namespace Quarry.Wildlife;

/// <summary>
/// Leads one companion from point to point: when the player reaches this trigger the companion goes to
/// <see cref="movePosition"/>, the next trigger of the chain wakes, and once the companion has arrived it
/// turns to the player and this trigger sleeps.
/// </summary>
public sealed class MoveTrigger : Component
{
    public AI? npcToMove;
    public Transform? movePosition;
    public bool runToGoal;
    public bool moved;
    public bool rotated;
    public MoveTrigger? nextMoveTrigger;
    public bool isStartingTrigger;
    public AudioClip[] followSnds = [];
    public float followVol = 0.7f;

    protected override void OnFirstFrame()
    {
        if (!isStartingTrigger) Owner.SetActive(false);
        if (npcToMove is null || !npcToMove.Alive()) return;
        npcToMove.leadPlayer = true;
        npcToMove.followOnUse = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        var npc = npcToMove;
        if (npc is null || !npc.Alive() || !npc.Enabled || other.Owner.Tag != "Player" || moved || npc.followed) return;
        if (movePosition is not null) npc.GoToPosition(movePosition.Position, runToGoal);
        if (followSnds.Length > 0 && npc.vocalFx is { } voice && voice.Alive())
        {
            voice.Volume = followVol;
            npc.PlayVoice(followSnds[Runtime.Random.Range(0, followSnds.Length)], Runtime.Random.Range(0.94f, 1f), 1f);
        }
        if (nextMoveTrigger is not null && nextMoveTrigger.Alive())
        {
            nextMoveTrigger.Owner.SetActive(true);
            nextMoveTrigger.moved = false;
            nextMoveTrigger.rotated = false;
        }
        npc.followed = true;
        moved = true;
    }

    protected override void OnFrame()
    {
        var npc = npcToMove;
        if (!moved || rotated || npc is null || !npc.Alive() || movePosition is null) return;
        if (System.Numerics.Vector3.Distance(npc.Transform.Position, movePosition.Position) >= npc.pickNextDestDist) return;
        npc.cancelRotate = false;
        if (npc.playerTransform is not null) npc.StartTurn(npc.playerTransform.Position, 10f, 2f, false);
        npc.followed = false;
        rotated = true;
        Owner.SetActive(false);
    }
}
