/*
 * Checks when scene loads take effect and what they leave behind. A small component requests a
 * load from inside its frame hook, while the tests step the world and look at the current scene,
 * the stored values and the list of builds. A request only takes effect at the end of a step, so
 * writes and later requests in that frame still count. The second class checks that shutting down
 * tears down objects and stops further frames.
 */
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior;

public class SceneLoadTests
{
    private sealed class Leaver : Component
    {
        public int Target = 1;
        public bool Twice;
        protected override void OnFrame()
        {
            // Acting on frame 2 alone gives the tests one ordinary frame first, in which the scene
            // must stay as it was.
            if (Time.FrameCount != 2) return;
            Runtime.Scenes.Load(Target);
            if (Twice) Runtime.Scenes.Load(2);
            // Written after the request in the same frame: must still land before the load.
            Store.SetInt("Level", Store.GetInt("Level", 0) + 1);
        }
    }

    /// <summary>
    /// Stores the frame number from a later hook. A value of 2 after the load shows that this hook
    /// still ran in the frame that made the request.
    /// </summary>
    private sealed class AfterFrameWriter : Component
    {
        protected override void OnAfterFrame() => Store.SetInt("after", (int)Time.FrameCount);
    }

    [Fact]
    public void Load_happens_at_the_end_of_the_requesting_frame_after_every_hook()
    {
        var w = new TestWorld();
        // Starts at -1, a value the builder cannot read here, so a scene that was never built is
        // told apart from one built before the level was written.
        var builtWithLevel = -1;
        w.Runtime.Scenes.Register(1, rt => builtWithLevel = rt.Store.GetInt("Level", 0));
        w.Load(0, rt =>
        {
            rt.Create("A").Add<Leaver>();
            rt.Create("B").Add<AfterFrameWriter>();
        });
        w.Step();
        Assert.Equal(0, w.Runtime.Scenes.Current);
        w.Step();
        Assert.Equal(1, w.Runtime.Scenes.Current);
        Assert.Equal(1, builtWithLevel);
        Assert.Equal(2, w.Runtime.Store.GetInt("after", 0));
        Assert.Null(w.Runtime.Find("A"));
    }

    [Fact]
    public void Two_requests_in_one_frame_coalesce_into_the_last()
    {
        var w = new TestWorld();
        var builds = new List<int>();
        w.Runtime.Scenes.Register(1, _ => builds.Add(1));
        w.Runtime.Scenes.Register(2, _ => builds.Add(2));
        w.Load(0, rt => rt.Create("A").Add<Leaver>(l => l.Twice = true));
        // The request falls in the second frame; the third gives a wrongly queued extra load the
        // chance to show up in the list.
        w.Step(3);
        Assert.Equal(new[] { 2 }, builds);
    }

    [Fact]
    public void Reload_rebuilds_the_same_scene_and_resets_the_level_clock()
    {
        var w = new TestWorld();
        var builds = 0;
        w.Load(0, rt => { builds++; rt.Create("A"); });
        w.Step(60);
        // Sixty steps come to about one second of level time. After the reload and one more step
        // it must be under 0.02, little more than a single frame of 1/60.
        Assert.True(w.Runtime.Time.LevelTime > 0.9);
        w.Runtime.Scenes.Reload();
        w.Step();
        Assert.Equal(2, builds);
        Assert.Single(w.Runtime.Objects);
        Assert.True(w.Runtime.Time.LevelTime < 0.02);
    }

    [Fact]
    public void Unknown_scene_is_refused_with_a_log_line()
    {
        var w = new TestWorld();
        w.Load(0, rt => rt.Create("A"));
        // Scene 7 was never registered, so the request must leave scene 0 current and name the
        // index in the log.
        w.Runtime.Scenes.Load(7);
        w.Step();
        Assert.Equal(0, w.Runtime.Scenes.Current);
        Assert.Contains(w.Log, l => l.Contains("build index 7"));
    }
}

/// <summary>
/// Shutdown differs from a load in that objects kept across loads are destroyed as well.
/// </summary>
public class ShutdownTests
{
    [Fact]
    public void Shutdown_runs_teardown_hooks_for_every_object_including_kept_ones_and_stops_frames()
    {
        var w = new Fixtures.TestWorld();
        var journal = new List<string>();
        w.Load(0, rt =>
        {
            var kept = rt.Create("Kept");
            kept.Add<Fixtures.Journal>(j => { j.Lines = journal; j.Label = "kept"; });
            rt.KeepAcrossLoads(kept);
            rt.Create("Level").Add<Fixtures.Journal>(j => { j.Lines = journal; j.Label = "level"; });
        });
        w.Step();
        w.Runtime.Shutdown();
        Assert.Contains("kept.Destroyed", journal);
        Assert.Contains("level.Destroyed", journal);
        Assert.Empty(w.Runtime.Objects);
        // With the journal emptied, three more steps and a second shutdown must add no lines, so
        // hooks neither run on nor run twice.
        journal.Clear();
        w.Step(3);
        w.Runtime.Shutdown();
        Assert.Empty(journal);
    }
}
