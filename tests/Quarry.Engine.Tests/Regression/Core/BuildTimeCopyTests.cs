/*
 * Checks when the hooks of a template's copy run if the copy is made inside a scene builder. The
 * builder makes a parent and child that each carry a Journal, copies them and counts the copy's
 * journal lines on the spot; the test then steps one frame and reads the journals again.
 */
using System.Numerics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Core;

/// <summary>A copy of a template made while a scene is being built (a companion placed by the scene's builder).</summary>
public class BuildTimeCopyTests
{
    [Fact]
    public void A_copy_made_during_the_build_is_active_and_starts_with_the_scene_its_hooks_held_till_the_end()
    {
        var w = new TestWorld();
        SceneObject copy = null!;
        // Starts at -1 so that the later check for 0 also proves the builder ran.
        var linesDuringBuild = -1;
        w.Load(0, rt =>
        {
            var template = rt.CreateTemplate("Dog");
            var child = rt.Create("Collar", template);
            template.Add<Journal>(j => j.Label = "dog");
            child.Add<Journal>(j => j.Label = "collar");
            copy = rt.Instantiate(template, new Vector3(2, 0, 1), Quaternion.Identity);
            // Counted inside the builder, because hooks held until the build ends may have written
            // lines by the time Load returns.
            linesDuringBuild = copy.Get<Journal>()!.Lines.Count;
        });
        Assert.Equal(0, linesDuringBuild);
        Assert.True(copy.ActiveInHierarchy);
        Assert.True(copy.Children[0].ActiveInHierarchy);
        w.Step();
        Assert.Contains("dog.FirstFrame", copy.Get<Journal>()!.Lines);
        Assert.Contains("collar.Frame", copy.Children[0].Get<Journal>()!.Lines);
    }
}
