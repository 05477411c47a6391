/*
 * Starts whole scenes headless, drives them with frames and key taps, and judges them by the
 * current scene, the time scale and the log. Nothing is drawn or heard, so a broken component
 * shows up here as a log line or as a state that was not reached.
 */
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Input;
using Quarry.Engine.UI;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior;

public class SceneSmokeTests
{
    private static (Runtime rt, HeadlessHost host) Start(int scene) => GameScenes.Start(scene);

    [Theory]
    [InlineData(Game.MenuScene)]
    [InlineData(Game.GameplayScene)]
    [InlineData(GameScenes.ProvingGround)]
    public void Each_scene_runs_ten_seconds_headless_without_a_failure(int scene)
    {
        var (rt, host) = Start(scene);
        host.Step(600);
        Assert.Equal(scene, rt.Scenes.Current);
        // Looks for failures in the log, because a run that reaches this line may still have
        // reported some there.
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("failed in", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menu_leads_to_the_gameplay_scene_from_the_keyboard()
    {
        var (rt, host) = Start(Game.MenuScene);
        host.Step();
        host.Input.Tap(Key.Enter); // agree to the privacy policy
        host.Step(2);
        host.Input.Tap(Key.Enter); // play: the shop
        host.Step(2);
        // Tabs until the Continue button has the focus, so the test does not depend on the tab
        // order. The limit of 20 stops a missing button from looping forever.
        for (var i = 0; i < 20 && rt.Ui.Focused?.Owner.Name != "Continue Button"; i++)
        {
            host.Input.Tap(Key.Tab);
            host.Step(2);
        }
        host.Input.Tap(Key.Enter); // to the level select, the current level focused
        host.Step(2);
        host.Input.Tap(Key.Enter);
        host.StepSeconds(1.2);
        Assert.Equal(Game.GameplayScene, rt.Scenes.Current);
    }

    [Fact]
    public void The_gameplay_scene_opens_a_level_that_stores_its_environment_and_logs_no_error()
    {
        var (rt, host) = Start(Game.GameplayScene);
        host.Step(900);
        Assert.True(rt.Store.HasKey("PreviousEnvironment"));
        Assert.Equal(0, rt.Log.Count(Engine.Diagnostics.LogLevel.Error));
        // The count above sees only lines logged as errors; this search also finds an exception
        // reported at another level.
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("exception", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_pause_control_freezes_and_resumes_the_hunt()
    {
        var (rt, host) = Start(Game.GameplayScene);
        host.Step(150); // through the start panel until the world is frozen behind it
        host.Input.Tap(Key.Enter);
        host.Step(3);
        Assert.Equal(1f, rt.Time.Scale);
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.Equal(0f, rt.Time.Scale);
        var frozenAt = rt.Time.Now;
        host.Step(30);
        // Exact equality is meant: not one of the 30 frames may add game time.
        Assert.Equal(frozenAt, rt.Time.Now);
        // Enter resumes here, while the proving ground test below resumes with a second Escape.
        host.Input.Tap(Key.Enter);
        host.Step(2);
        Assert.Equal(1f, rt.Time.Scale);
    }

    [Fact]
    public void The_pause_control_freezes_and_resumes_the_proving_ground()
    {
        var (rt, host) = Start(GameScenes.ProvingGround);
        host.Step(10);
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.Equal(0f, rt.Time.Scale);
        var frozenAt = rt.Time.Now;
        host.Step(30);
        Assert.Equal(frozenAt, rt.Time.Now);
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.Equal(1f, rt.Time.Scale);
    }
}
