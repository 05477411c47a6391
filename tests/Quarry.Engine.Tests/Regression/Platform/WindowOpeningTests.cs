using System.Runtime.InteropServices;
using Quarry.Engine.Hosts;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Tests.Fixtures.UI;
using Raylib_cs;

namespace Quarry.Engine.Tests.Regression.Platform;

/// <summary>
/// A window the system turns away used to kill the process inside the window library; and opening a
/// window right after closing one was now and then turned away (the X server resetting once its last
/// client had left), as was every window after a couple of hundred in one process.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowOpeningTests
{
    [DisplayFact]
    public void A_window_opens_again_at_once_after_one_closed()
    {
        for (var i = 0; i < 20; i++)
        {
            Assert.True(NativeWindow.TryOpen(TestWindow.Width, TestWindow.Height, "Quarry reopen test", resizable: false, vsync: false, out var why), $"window {i}: {why}");
            Raylib.CloseWindow();
        }
    }

    [DisplayFact]
    public void A_display_that_takes_no_connection_is_one_log_line_and_the_next_window_opens()
    {
        var real = Environment.GetEnvironmentVariable("DISPLAY");
        var absent = Enumerable.Range(900, 99).Select(n => ":" + n).First(d => !File.Exists("/tmp/.X11-unix/X" + d[1..]));
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, InputDevice = WindowHost.CreateInputDevice() });
        runtime.Scenes.Register(0, rt => rt.Create("Root"));
        runtime.Scenes.LoadNow(0);
        int code;
        SetDisplay(absent);
        try
        {
            code = new WindowHost(runtime, new WindowOptions { Frames = 2 }).Run();
        }
        finally
        {
            SetDisplay(real);
        }

        Assert.Equal(1, code);
        var line = Assert.Single(runtime.Log.Lines, l => l.Contains("window could not be opened"));
        Assert.Contains(absent, line);

        var (picture, _) = TestWindow.Draw(new Runtime(new RuntimeOptions { Seed = 1 }));
        Assert.Equal(TestWindow.Width, picture.Width);
    }

    // The window library reads the process's native environment, which the managed one does not write through to.
    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", display, 1);
    }

    [DllImport("libc")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc")]
    private static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
