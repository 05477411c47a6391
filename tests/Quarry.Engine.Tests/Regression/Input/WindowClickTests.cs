/*
 * Tests the counter that catches mouse clicks too short for one frame, first by its native symbols
 * and then in a real window. The window test attaches the input device, lets xdotool send one
 * click, and runs slow frames while counting what the controls report. Opening the window must
 * come before attaching, and the window is closed whatever the outcome.
 */
using System.Diagnostics;
using Quarry.Engine.Hosts;
using Quarry.Engine.Tests.Fixtures;
using Raylib_cs;

namespace Quarry.Engine.Tests.Regression.Input;

/// <summary>A test that sends real window-system input: needs a display and xdotool (Debian: apt-get install xdotool).</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    /// <summary>
    /// The first obstacle found becomes the skip reason; if there is none, Skip stays unset and the
    /// test runs.
    /// </summary>
    public XdotoolFactAttribute()
    {
        if (WindowHost.DisplayProblem() is { } problem) Skip = problem;
        else if (!OperatingSystem.IsLinux()) Skip = "the window click counter works on Linux only";
        else if (!OnPath("xdotool")) Skip = "xdotool is not installed";
    }

    /// <summary>
    /// Splits on the colon used by Linux paths, which fits because the constructor calls it only
    /// after the Linux check.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}

/// <summary>
/// xUnit runs tests of one collection one after another, so window tests sharing this name do not
/// overlap.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowClickTests
{
    [Fact]
    public void The_shipped_window_library_carries_the_symbols_the_click_counter_needs()
    {
        if (!OperatingSystem.IsLinux()) return;
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), lib);

        var symbols = GlfwButtonEvents.ReadSymbols(File.ReadAllBytes(lib), "InitWindow", "CloseWindow", "glfwSetMouseButtonCallback");

        Assert.Equal(3, symbols.Count);
        // Bytes that are not an ELF file must give an empty result, not an exception.
        Assert.Empty(GlfwButtonEvents.ReadSymbols("not an ELF file at all, just text"u8.ToArray(), "InitWindow"));
    }

    [XdotoolFact]
    public void A_click_whose_press_and_release_arrive_between_two_frames_is_seen_in_the_window()
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, InputDevice = WindowHost.CreateInputDevice() });
        runtime.Scenes.Register(0, rt => rt.Create("Root"));
        runtime.Scenes.LoadNow(0);
        // The process id keeps xdotool's search by name from matching the window of another test
        // run.
        var title = $"Quarry click test {Environment.ProcessId}";
        TestWindow.Open(title);
        try
        {
            ((RaylibInput)runtime.Input.Device).AttachToWindow(runtime.Log);
            Assert.True(GlfwButtonEvents.Installed, string.Join("\n", runtime.Log.Lines));
            Frame(runtime);

            // xdotool holds the button for about 12 ms; frames here are slower than that, so press
            // and release reach the window's event queue together, as a quick click does.
            using var click = Process.Start(new ProcessStartInfo("xdotool")
            {
                ArgumentList = { "search", "--sync", "--name", title, "mousemove", "--window", "%1", "40", "40", "click", "1" },
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            int pressed = 0, downFrames = 0, afterExit = 0;
            // Runs 20 more frames after xdotool exits so late events still count, and gives up
            // after 2000 frames, at least 80 seconds.
            for (var f = 0; f < 2000 && afterExit < 20; f++)
            {
                Thread.Sleep(40);
                Frame(runtime);
                if (runtime.Input.PointerPressed()) pressed++;
                if (runtime.Input.PointerDown()) downFrames++;
                if (click.HasExited) afterExit++;
            }

            // Reading ExitCode throws if xdotool is still running, so a timed-out loop fails here.
            Assert.Equal(0, click.ExitCode);
            Assert.Equal(1, pressed);
            Assert.Equal(1, downFrames);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// EndDrawing also polls window events, so input gathered at the end of one call is seen by
    /// runtime.Frame in the next.
    /// </summary>
    private static void Frame(Runtime runtime)
    {
        runtime.Frame(1 / 60.0);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }
}
