/*
 * Covers Runtime.Shutdown when components react to their own teardown. LeavesRemains makes new
 * objects from its hooks, for a set number of generations or practically without end, and a
 * journal shared down the chain records which hooks those objects received. QuitsToMenu asks for a
 * scene load at different moments around shutdown, and a build counter shows whether that scene
 * was ever built. Each test ends by checking that no objects are left in the runtime.
 */
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Scenes;

public class ShutdownTeardownTests
{
    /// <summary>Leaves remains when it goes, each of which may leave remains of its own.</summary>
    private sealed class LeavesRemains : Component
    {
        public List<string> Journal = new();
        /// <summary>
        /// Counts down along the chain: 3 makes "Remains 3", which carries 2 and makes "Remains 2",
        /// and so on. "Remains 1" carries 0 and leaves nothing.
        /// </summary>
        public int Generations = 1;
        public string When = "destroyed";
        protected override void OnDisabled() { if (When == "disabled") Leave(); }
        protected override void OnDestroyed() { if (When == "destroyed") Leave(); }

        private void Leave()
        {
            if (Generations == 0) return;
            var remains = Runtime.Create($"Remains {Generations}");
            // Labels the lines with the object's name, which gives entries such as "Remains
            // 3.Create". The list is the same one the test holds, so it can be read after the
            // objects are gone.
            remains.Add<Journal>(j => { j.Lines = Journal; j.Label = remains.Name; });
            remains.Add<LeavesRemains>(l => { l.Journal = Journal; l.Generations = Generations - 1; l.When = When; });
        }
    }

    [Theory]
    [InlineData("destroyed", 1)]
    [InlineData("disabled", 1)]
    [InlineData("destroyed", 3)]
    public void Objects_that_teardown_hooks_make_on_shutdown_are_torn_down_with_their_hooks(string when, int generations)
    {
        var w = new TestWorld();
        var journal = new List<string>();
        SceneObject deer = null!;
        w.Load(0, rt =>
        {
            deer = rt.Create("Deer");
            deer.Add<LeavesRemains>(l => { l.Journal = journal; l.Generations = generations; l.When = when; });
        });
        w.Step();
        w.Runtime.Shutdown();

        for (var g = generations; g >= 1; g--)
        {
            Assert.Contains($"Remains {g}.Create", journal);
            Assert.Contains($"Remains {g}.Disabled", journal);
            Assert.Contains($"Remains {g}.Destroyed", journal);
        }
        Assert.Empty(w.Runtime.Objects);
        // A finite chain, even three deep, has to finish without setting off the warning meant for
        // endless ones.
        Assert.DoesNotContain(w.Log, l => l.Contains("keep making objects"));
    }

    [Fact]
    public void Hooks_that_never_stop_making_objects_cannot_hold_up_shutdown()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        // Far more generations than a shutdown could work through, so the runtime itself has to
        // stop the chain.
        w.Load(0, rt => rt.Create("Hydra").Add<LeavesRemains>(l => { l.Journal = journal; l.Generations = int.MaxValue; }));
        w.Step();
        w.Runtime.Shutdown();

        Assert.Empty(w.Runtime.Objects);
        Assert.Single(w.Log, l => l.Contains("Objects keep making objects while the game shuts down"));
        // Every object that was made got its destroy hook.
        var made = journal.Count(l => l.EndsWith(".Create"));
        // Without this, a run that made nothing would pass the next check as 0 equal to 0.
        Assert.True(made > 0);
        Assert.Equal(made, journal.Count(l => l.EndsWith(".Destroyed")));
        // Once shut down, the runtime refuses new objects with an exception, so nothing can be
        // added after teardown.
        Assert.Throws<InvalidOperationException>(() => w.Runtime.Create("Late"));
    }

    private sealed class QuitsToMenu : Component
    {
        public string How = "";
        protected override void OnFrame()
        {
            if (How != "in the frame") return;
            Runtime.Scenes.Load(1);
            Runtime.Shutdown();
        }

        protected override void OnDestroyed()
        {
            // The level is still alive when the test calls Shutdown, so this request arrives in
            // the middle of the shutdown.
            if (How == "from a teardown hook") Runtime.Scenes.Load(1);
        }
    }

    [Theory]
    [InlineData("in the frame")]
    [InlineData("from a teardown hook")]
    [InlineData("before shutting down")]
    public void A_scene_load_asked_for_around_shutdown_is_never_built(string how)
    {
        var w = new TestWorld();
        var builds = 0;
        w.Runtime.Scenes.Register(1, rt => { builds++; rt.Create("Menu"); });
        w.Load(0, rt => rt.Create("Level").Add<QuitsToMenu>(q => q.How = how));
        w.Step();
        if (how == "before shutting down") w.Runtime.Scenes.Load(1);
        // In the "in the frame" case OnFrame has already shut the runtime down during the step
        // above.
        if (!w.Runtime.IsShutDown) w.Runtime.Shutdown();
        w.Step(2);
        // Frames have had their chance to pick up a pending load; this tries the immediate route
        // as well, which must do nothing after shutdown.
        w.Runtime.Scenes.LoadNow(1);

        Assert.Equal(0, builds);
        Assert.Equal(0, w.Runtime.Scenes.Current);
        Assert.Null(w.Runtime.Scenes.Pending);
        Assert.Empty(w.Runtime.Objects);
    }
}
