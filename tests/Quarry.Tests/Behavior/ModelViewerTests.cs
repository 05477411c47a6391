/*
 * Runs the model viewer without a window and steers it as a user would, by the selector given at
 * start and by keys. Start builds a runtime, the viewer and a headless host, and the tests then
 * alternate taps with steps, since a key takes effect only when frames run. Results are read from
 * the shown exhibit, its Animator and Ragdoll, the state label and the log.
 */
using Quarry.Content.Animals;
using Quarry.Content.Viewer;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Hosts;
using Quarry.Engine.Input;
using Quarry.Engine.Physics;

namespace Quarry.Tests.Behavior;

public class ModelViewerTests
{
    /// <summary>
    /// The selector is an exhibit name, alone or with an animation after a colon, such as
    /// "wolf:trot"; null opens the first species. The seed is fixed so that runs repeat.
    /// </summary>
    private static (Runtime rt, HeadlessHost host, ModelViewer viewer) Start(string? selector = null)
    {
        var rt = Runtime.CreateForTests(seed: 4);
        Game.Configure(rt);
        var viewer = ModelViewer.Build(rt, selector);
        return (rt, new HeadlessHost(rt), viewer);
    }

    [Fact]
    public void The_viewer_steps_through_every_species_and_its_animations_by_keys_and_cycles_them_by_itself()
    {
        var (rt, host, viewer) = Start();
        host.Step(2);
        Assert.Equal("Deer", viewer.Shown!.Name);
        Assert.Equal("Idle", viewer.StateLabel!.Text);
        // Left alone, it moves on to the next animation.
        host.StepSeconds(viewer.CycleSeconds + 1);
        Assert.Equal("Graze", Playing(viewer));

        var names = new List<string>();
        // The name is noted before each Right tap, so the list begins with the exhibit on show and
        // the last tap steps past the species.
        foreach (var _ in AnimalCatalog.Species)
        {
            names.Add(viewer.Shown!.Name);
            host.Input.Tap(Key.Right);
            host.Step(2);
        }
        Assert.Equal(AnimalCatalog.Species.Select(s => s.Name), names);
        // Past the last species comes the line-up; every exhibit before it went when the next came.
        Assert.Equal("Lineup", viewer.Current!.Name);
        // Counts ragdolls in the whole runtime. The line-up brings one for each species, so an
        // earlier exhibit left behind would push the count over.
        Assert.Equal(AnimalCatalog.Species.Count, rt.Objects.Count(o => o.Get<Ragdoll>() is not null));

        host.Input.Tap(Key.Left);
        host.Step(2);
        host.Input.Tap(Key.Up);
        host.Step(20);
        // Choosing an animation by key sets Holding, which stops the automatic cycle: two full
        // cycle times later the state is still Walk.
        Assert.True(viewer.Holding);
        Assert.Equal("Walk", viewer.StateLabel!.Text);
        Assert.Equal("Walk", viewer.Shown!.Get<Animator>()!.GetCurrentStateInfo().Name);
        host.StepSeconds(viewer.CycleSeconds * 2);
        Assert.Equal("Walk", viewer.StateLabel!.Text);
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("failed in", StringComparison.Ordinal));
    }

    /// <summary>
    /// Asks the Animator rather than the label, so it tells what is really playing. The exhibit
    /// must have an Animator.
    /// </summary>
    private static string Playing(ModelViewer viewer) => viewer.Shown!.Get<Animator>()!.GetCurrentStateInfo().Name;

    [Fact]
    public void An_exhibit_and_state_picked_on_the_command_line_hold_and_a_dropped_animal_falls_limp()
    {
        var (_, host, viewer) = Start("wolf:trot");
        host.StepSeconds(viewer.CycleSeconds + 1);
        Assert.Equal("Wolf", viewer.Shown!.Name);
        Assert.Equal("Trot", Playing(viewer));

        host.Input.Tap(Key.K);
        host.Step(2);
        Assert.True(viewer.Shown.Get<Ragdoll>()!.IsLimp);
        // K makes the ragdoll limp and switches the Animator off with it, so that no animation
        // poses the fallen body; R ends the limp state.
        Assert.False(viewer.Shown.Get<Animator>()!.Enabled);
        host.Input.Tap(Key.R);
        host.Step(2);
        Assert.False(viewer.Shown.Get<Ragdoll>()!.IsLimp);
    }

    [Fact]
    public void The_lineup_stands_every_species_side_by_side_at_hunting_distance()
    {
        var (_, host, viewer) = Start("lineup");
        host.Step(2);
        var animals = viewer.Shown!.Children;
        Assert.Equal(AnimalCatalog.Species.Select(s => s.Name), animals.Select(a => a.Name));
        Assert.Equal(Exhibits.LineupDistance, viewer.Eye!.Transform.Position.Z, 1);
    }

    /// <summary>
    /// An unknown exhibit falls back to the first species, while an unknown animation keeps the
    /// exhibit that was named. The message must appear exactly once, not again on each frame.
    /// </summary>
    [Theory]
    [InlineData("unicorn", "no exhibit 'unicorn'", "Deer")]
    [InlineData("bear:fly", "no animation 'fly'", "Bear")]
    public void An_unknown_exhibit_or_animation_is_said_once_and_the_viewer_shows_what_it_has(string selector, string said, string shown)
    {
        var (rt, host, viewer) = Start(selector);
        host.Step(2);
        Assert.Single(rt.Log.Lines, l => l.Contains(said, StringComparison.Ordinal));
        Assert.Equal(shown, viewer.Shown!.Name);
    }
}
