/*
 * Loads a scene that changes fog, sky, ambient light, background and fog culling, then a scene
 * that touches none of them, and compares the settings with a fresh RenderSettings.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Rendering;

/// <summary>The look of a scene (sky, fog, ambient light) is the scene's own: the next scene starts from the defaults.</summary>
public class SceneLookTests
{
    [Fact]
    public void Loading_a_scene_that_sets_no_look_does_not_keep_the_last_scene_s_fog_sky_and_light()
    {
        var w = new TestWorld();
        var defaults = new RenderSettings();
        // Sets no look on purpose, so whatever the settings hold afterwards comes from the scene
        // change itself.
        w.Runtime.Scenes.Register(0, rt => rt.Create("Menu"));
        w.Load(1, rt =>
        {
            var s = rt.Rendering.Settings;
            s.Fog.Mode = FogMode.Linear;
            s.Fog.End = 230f;
            s.Sky = new Sky("day");
            s.AmbientColor = new Vector3(1f, 0f, 0f);
            s.BackgroundColor = Vector3.One;
            s.CullFullyFogged = false;
        });

        w.Runtime.Scenes.Load(0);
        w.Step();

        var now = w.Runtime.Rendering.Settings;
        Assert.Equal(FogMode.Off, now.Fog.Mode);
        Assert.Equal(defaults.Fog.End, now.Fog.End);
        Assert.Null(now.Sky);
        Assert.Equal(defaults.AmbientColor, now.AmbientColor);
        Assert.Equal(defaults.BackgroundColor, now.BackgroundColor);
        Assert.True(now.CullFullyFogged);
        // Derived from the fog as a whole: with fog off nothing is ever fully hidden, so a finite
        // distance here would mean the old linear fog still counts.
        Assert.Equal(float.PositiveInfinity, now.Fog.OpaqueDistance);
    }
}
