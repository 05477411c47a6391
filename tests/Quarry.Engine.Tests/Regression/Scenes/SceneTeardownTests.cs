/*
 * Checks what happens when components act from their teardown hooks while one scene gives way to
 * another. One test has a hook create objects in the middle of the unload, the other has a hook
 * ask for a different scene. Both register the next scene under 1, start in scene 0, request the
 * change with Load and let Step carry it out.
 */
using System.Numerics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Scenes;

public class SceneTeardownTests
{
    /// <summary>Leaves a carcass when it goes, the way a creature or a crate would.</summary>
    private sealed class LeavesRemains : Component
    {
        public SceneObject? Template;
        public string When = "destroyed";
        protected override void OnDisabled() { if (When == "disabled") Leave(); }
        protected override void OnDestroyed() { if (When == "destroyed") Leave(); }

        private void Leave()
        {
            // Without a template the field is null and the plain Create branch runs; a template
            // that is already gone falls back to it too, so the hook makes an object either way.
            if (Template.Alive()) Runtime.Instantiate(Template!, Transform.Position, Quaternion.Identity);
            else Runtime.Create("Remains");
        }
    }

    [Theory]
    [InlineData("destroyed", false)]
    [InlineData("disabled", false)]
    [InlineData("destroyed", true)]
    public void What_teardown_hooks_create_while_a_scene_unloads_does_not_leak_into_the_next_scene(string when, bool fromTemplate)
    {
        var w = new TestWorld();
        w.Runtime.Scenes.Register(1, rt => rt.Create("Level"));
        w.Load(0, rt =>
        {
            var template = fromTemplate ? rt.CreateTemplate("Remains") : null;
            rt.Create("Deer").Add<LeavesRemains>(l => { l.Template = template; l.When = when; });
        });
        w.Step();
        w.Runtime.Scenes.Load(1);
        w.Step();

        Assert.Equal(new[] { "Level" }, w.Runtime.Objects.Select(o => o.Name));
        // A second frame catches remains that would turn up late, after the new scene has been
        // built.
        w.Step();
        Assert.Equal(new[] { "Level" }, w.Runtime.Objects.Select(o => o.Name));
    }

    private sealed class BackToMenuOnDestroy : Component
    {
        protected override void OnDestroyed() => Runtime.Scenes.Load(0);
    }

    [Fact]
    public void A_load_asked_for_by_the_unloading_scene_does_not_undo_the_load_in_progress()
    {
        var w = new TestWorld();
        w.Runtime.Scenes.Register(1, rt => rt.Create("Level"));
        w.Load(0, rt => rt.Create("Menu").Add<BackToMenuOnDestroy>());
        w.Runtime.Scenes.Load(1);
        w.Step(3);
        // Menu is the first load and Level the second. Had the hook's request for scene 0 been
        // honoured, Current would be 0 or the count would reach 3.
        Assert.Equal((1, 2), (w.Runtime.Scenes.Current, w.Runtime.Scenes.LoadCount));
    }
}
