/*
 * Checks that a hash of the world's state is repeatable, yet changes with the state it covers.
 * Some tests record or replay whole runs and compare the hashes taken along the way. Others build
 * one small world, take a hash, change a single thing and take it again. The nested components at
 * the end supply marked, unmarked, inherited and unreadable fields for the tests of which fields
 * are read.
 */
using System.Numerics;
using Quarry.Engine.Input;
using Quarry.Engine.Physics;
using Quarry.Engine.Replay;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Replay;

public sealed class WorldHashTests
{
    [Fact]
    public void One_extra_key_press_changes_the_hashes_from_its_frame_on()
    {
        var plain = RecordedRun.Record(120, RecordedRun.Busy);
        // The second run performs the same scripted input and adds one tap at frame 45, so any
        // difference in the hashes comes from that tap alone.
        var extra = RecordedRun.Record(120, (i, input, rt) =>
        {
            if (i == 45) input.Tap(Key.Space);
            return RecordedRun.Busy(i, input, rt);
        });
        // Hashes at frames 10..40 are before the press; from 50 on every one differs.
        Assert.Equal(plain.Hashes.Take(4), extra.Hashes.Take(4));
        // The change has to persist: a hash that matched again later would mean the extra press
        // had left no trace in the state.
        Assert.All(plain.Hashes.Skip(4).Zip(extra.Hashes.Skip(4)), p => Assert.NotEqual(p.First, p.Second));
        // And the replay of each gives its own.
        Assert.Equal(extra.Hashes, RecordedRun.Replay(extra.File).Hashes);
    }

    /// <summary>
    /// Each runtime has its own input and is stepped in lockstep for 30 frames, so equal hashes
    /// show that nothing specific to one instance, such as an object's address, gets in.
    /// </summary>
    [Fact]
    public void Two_runtimes_built_alike_hash_alike()
    {
        var a = ReplayRig.Build(new ScriptedInput());
        var b = ReplayRig.Build(new ScriptedInput());
        for (var i = 0; i < 30; i++) { a.Frame(1.0 / 60.0); b.Frame(1.0 / 60.0); }
        Assert.Equal(WorldHash.Of(a), WorldHash.Of(b));
    }

    /// <summary>
    /// These names must match the switch labels in the test below. The switch has no default, so a
    /// misspelt name would change nothing and fail the final check.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "sync int", "sync float", "sync vector", "position", "rotation", "scale", "active", "enabled", "velocity",
        "random draw", "store", "layer", "time scale",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_part_of_the_state_feeds_the_hash(string change)
    {
        var rt = ReplayRig.Build(new ScriptedInput());
        rt.Frame(1.0 / 60.0);
        var before = WorldHash.Of(rt);
        // Hashing twice without a change must agree. If taking a hash altered the state, for
        // instance by drawing a random number, the later comparison would prove nothing.
        Assert.Equal(before, WorldHash.Of(rt));
        var ball = rt.Objects.Single(o => o.Name == "Ball");
        var pusher = ball.Get<Pusher>()!;
        switch (change)
        {
            case "sync int": pusher.Jumps++; break;
            // Adding 1 to the bit pattern gives a neighbouring float, the smallest possible
            // change, so the hash must use exact bits and not a rounded value.
            case "sync float": pusher.Luck = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(pusher.Luck) + 1); break;
            case "sync vector": pusher.LastLook = new Vector3(0, 0, 1e-30f); break;
            case "position": ball.Transform.LocalPosition += new Vector3(0, 1e-3f, 0); break;
            case "rotation": ball.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.01f, 0, 0); break;
            case "scale": ball.Transform.LocalScale = new Vector3(1, 1, 1.5f); break;
            case "active": ball.SetActive(false); break;
            case "enabled": pusher.Enabled = false; break;
            case "velocity": ball.Get<PhysicsBody>()!.Velocity = new Vector3(0.5f, 0, 0); break;
            // The drawn value is thrown away; only the generator's own state has moved on, and
            // that must be enough to change the hash.
            case "random draw": rt.Random.Value(); break;
            case "store": rt.Store.SetInt("coins", 1); break;
            case "layer": ball.Layer = 3; break;
            case "time scale": rt.Time.Scale = 0.5f; break;
        }
        Assert.NotEqual(before, WorldHash.Of(rt));
    }

    [Fact]
    public void A_field_without_the_mark_stays_out_of_the_hash()
    {
        var rt = ReplayRig.Build(new ScriptedInput());
        var ball = rt.Objects.Single(o => o.Name == "Ball");
        var note = ball.Add<Unmarked>();
        // Taken after the component is added, so that only the field writes can account for a
        // difference.
        var before = WorldHash.Of(rt);
        note.Scratch = 42;
        Assert.Equal(before, WorldHash.Of(rt));
        note.Kept = 7;
        Assert.NotEqual(before, WorldHash.Of(rt));
    }

    [Fact]
    public void A_marked_field_the_hash_cannot_read_is_named()
    {
        // A marked field of an unsupported type throws and names its type and field, so it cannot
        // be left out of the hash unnoticed.
        var e = Assert.Throws<NotSupportedException>(() => WorldHash.ReaderFor(typeof(Unreadable)));
        Assert.Contains("Unreadable.Lookup", e.Message);
    }

    /// <summary>
    /// Base fields come first, giving Kept before Other. Pointing Other at the ball changes the
    /// hash, but renaming the ball does not, so neither the target's name nor any text made from it
    /// is hashed.
    /// </summary>
    [Fact]
    public void Marked_fields_are_read_from_the_base_class_down_and_references_count_by_identity()
    {
        Assert.Equal(["Kept", "Other"], WorldHash.SyncFields(typeof(Derived)).Select(f => f.Name));
        var rt = ReplayRig.Build(new ScriptedInput());
        var ball = rt.Objects.Single(o => o.Name == "Ball");
        var d = ball.Add<Derived>();
        var before = WorldHash.Of(rt);
        d.Other = ball;
        var pointing = WorldHash.Of(rt);
        Assert.NotEqual(before, pointing);
        ball.Name = "Renamed";
        Assert.Equal(pointing, WorldHash.Of(rt));
    }

    public class Unmarked : Component
    {
        public int Scratch;
        [Sync] public int Kept;
    }

    public sealed class Derived : Unmarked
    {
        [Sync] public SceneObject? Other;
    }

    public sealed class Unreadable : Component
    {
        [Sync] public Dictionary<string, int> Lookup = new();
    }
}
