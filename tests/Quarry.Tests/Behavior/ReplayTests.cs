/*
 * Plays a scripted hunt through RecordedHunt, replays the file it leaves, and compares both runs
 * by frame index, state hashes and kill count.
 */
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.Replay;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior;

/// <summary>A recorded hunt in the gameplay scene replays into exactly the same world, frame for frame.</summary>
public sealed class ReplayTests
{
    [Fact]
    public void A_recorded_hunt_with_a_kill_into_a_ragdoll_replays_to_the_same_hashes()
    {
        var hunt = new RecordedHunt();
        hunt.StartHunt();
        hunt.WalkAndLearnTheMouse();
        hunt.HuntUntilAKill();
        var file = hunt.Finish();
        Assert.Equal(1, hunt.Level.Enemieskilled);
        // The kill must leave a limp ragdoll, or the replay would not cover that physics.
        Assert.Contains(hunt.Runtime.Objects, o => o.Get<Ragdoll>() is { IsLimp: true });

        var (hashes, replayer, replayed) = RecordedHunt.Replay(file);
        Assert.Equal(FrameReadResult.End, replayer.Outcome);
        Assert.Equal(hunt.Runtime.FrameIndex, replayed.FrameIndex);
        // Two empty lists would also be equal, so enough hashes must exist before the comparison
        // means anything.
        Assert.True(hunt.Hashes.Count >= 5, $"{hunt.Hashes.Count} hash lines");
        Assert.Equal(hunt.Hashes, hashes);
        Assert.Equal(1, replayed.FindComponent<Flow.GameController>()!.Enemieskilled);
    }
}
