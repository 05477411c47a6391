using System.Diagnostics;
using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Flow;

namespace Quarry.Bench;

/// <summary>
/// The main menu: how long the game takes from the process starting to its first drawn menu frame
/// (the game started as a player starts it, in a window), and what a menu frame costs and allocates
/// with the shop open, the carousel turning and the music playing.
/// </summary>
public sealed class MenuBenchmark : IBenchmark
{
    public string Name => "menu";

    public void Run(Report report)
    {
        MeasureStart(report);
        MeasureFrames(report);
    }

    private static void MeasureStart(Report report)
    {
        if (WindowHost.DisplayProblem() is { } why)
        {
            Console.WriteLine($"menu.start: skipped: {why}");
            return;
        }
        var game = Path.Combine(AppContext.BaseDirectory, "Quarry.dll");
        var starts = new List<double>();
        for (var i = 0; i < 6; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "quarry-bench-menu-" + Guid.NewGuid().ToString("N"));
            try
            {
                var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { game, "--frames", "2", "--data-dir", dir }) start.ArgumentList.Add(a);
                using var p = Process.Start(start)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                var line = File.ReadLines(Path.Combine(dir, "quarry.log")).FirstOrDefault(l => l.Contains("First frame drawn", StringComparison.Ordinal));
                if (line is null)
                {
                    Console.Error.WriteLine($"menu.start: the game drew no frame (exit code {p.ExitCode})");
                    return;
                }
                var words = line[(line.IndexOf("drawn ", StringComparison.Ordinal) + 6)..].Split(' ');
                // The first start pays for a cold disk cache; a player's later starts do not.
                if (i > 0) starts.Add(double.Parse(words[0], CultureInfo.InvariantCulture));
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
        starts.Sort();
        report.Figure("menu.start", starts[starts.Count / 2], "s");
    }

    private static void MeasureFrames(Report report)
    {
        const double dt = 1.0 / 60;
        var rt = Runtime.CreateForTests(seed: 3);
        rt.Store.SetInt(ProgressKeys.Privacypolicy, 1);
        Game.Configure(rt);
        rt.Scenes.LoadNow(Game.MenuScene);
        rt.Frame(dt);
        var menu = rt.FindComponent<MenuManager>()!;
        menu.Play();
        menu.Get<MusicLoader>()?.Pending?.Wait(TimeSpan.FromMinutes(1)); // the music made in the background
        for (var i = 0; i < 600; i++) rt.Frame(dt); // fades done, carousel and music under way
        if (menu.Musicobj?.Get<Engine.Audio.AudioSource>() is not { IsPlaying: true }) Console.Error.WriteLine("menu: the music is not playing");

        const int frames = 3000;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) rt.Frame(dt);
        watch.Stop();
        report.Figure("menu.frame", watch.Elapsed.TotalMilliseconds / frames, "ms");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) rt.Frame(dt);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("alloc.menu.frame", (double)bytes / frames, "bytes");
        if (!menu.Showing(MenuManager.ShopPanel)) Console.Error.WriteLine("menu: the shop closed during the measurement");
        rt.Shutdown();
    }
}
