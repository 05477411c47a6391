using System.Diagnostics;
using Quarry.Bot;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Flow;

namespace Quarry.Bench;

/// <summary>
/// The bot and the whole game: how many game seconds the bot needs for the first level from a fresh
/// store (menus, ads and panels included; the median of ten seeds), and what one whole headless frame
/// of level 3 in play costs (the median frame; the goal is a millisecond or less).
/// </summary>
public sealed class BotBenchmark : IBenchmark
{
    public string Name => "bot";

    public void Run(Report report)
    {
        var seconds = new List<double>();
        for (var seed = 1; seed <= 10; seed++)
        {
            var (rt, autoplay) = Autoplay.Headless(seed, levels: 1);
            new HeadlessHost(rt).Run(10 * 60 * 60);
            if (autoplay.LevelsWon == 1) seconds.Add(autoplay.LevelSeconds[0]);
            else Console.Error.WriteLine($"bot: seed {seed} did not win the first level in ten minutes ({autoplay.Bot.Activity})");
            rt.Shutdown();
        }
        if (seconds.Count > 0) report.Figure("bot.level0.seconds", Median(seconds), "s");

        report.Figure("game.frame.headless", LevelFrame(level: 3), "ms");
    }

    /// <summary>The median of single frames of a level in play, once its spawners have put the animals out.</summary>
    public static double LevelFrame(int level, int frames = 3000)
    {
        const double dt = 1.0 / 60;
        var rt = Runtime.CreateForTests(seed: 3);
        rt.Store.SetInt(ProgressKeys.Level, level);
        rt.Store.SetInt(ProgressKeys.Privacypolicy, 1);
        Game.Configure(rt);
        rt.Scenes.LoadNow(Game.GameplayScene);
        var controller = rt.FindComponent<GameController>()!;
        for (var i = 0; i < 600 && !(controller.State == LevelState.Starting && rt.Time.Scale == 0f); i++) rt.Frame(dt);
        controller.StartGame();
        for (var i = 0; i < 60 * 20; i++) rt.Frame(dt); // spawners out, animals on their routes
        var times = new List<double>(frames);
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            rt.Frame(dt);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        if (controller.State != LevelState.Playing) Console.Error.WriteLine($"bot: level {level} left play during the frame measurement ({controller.State})");
        rt.Shutdown();
        return Median(times);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        var n = values.Count;
        return n % 2 == 1 ? values[n / 2] : 0.5 * (values[n / 2 - 1] + values[n / 2]);
    }
}
