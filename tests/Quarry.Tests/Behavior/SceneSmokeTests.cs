using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Input;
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
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("failed in", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menu_play_button_loads_the_gameplay_scene_from_the_keyboard()
    {
        var (rt, host) = Start(Game.MenuScene);
        host.Step();
        host.Input.Tap(Key.Tab); // focus the first button
        host.Step(2);
        host.Input.Tap(Key.Enter);
        host.Step(2);
        Assert.Equal(Game.GameplayScene, rt.Scenes.Current);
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
