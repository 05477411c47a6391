using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quarry.Engine.Hosts;

/// <summary>
/// Opens the native window so that a window the system turns away is reported, never a crash.
/// The window library sets up its drawing state even when the window system refused it a window,
/// calling through GL entry points it has just unloaded (or never loaded), which kills the process.
/// So before it is asked, on X11:
/// <list type="bullet">
/// <item>The display must take a connection, and the process keeps that connection for good. An X
/// server whose last client leaves resets itself and drops connections while it does; with ours
/// held, closing one window and opening the next cannot fall into that gap. A server that is
/// resetting because another program just left is given a moment.</item>
/// <item>The display must offer OpenGL (GLX).</item>
/// <item>The GL library is loaded once and kept. Loading it afresh with every window wears out after
/// a couple of hundred windows in one process; a kept one also leaves the window library's GL entry
/// points harmless if a window still fails after one has opened.</item>
/// </list>
/// </summary>
public static unsafe class NativeWindow
{
    // How long a display that drops our connection is retried: an X server resets in milliseconds.
    private const int ConnectAttempts = 40;
    private const int ConnectRetryMs = 50;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, nint> HeldDisplays = new(StringComparer.Ordinal);
    private static nint _gl;
    private static delegate* unmanaged<nint, int*, int*, int> _glxQueryExtension;

    /// <summary>
    /// Opens the one window of the process; false, with why in <paramref name="problem"/>, when the
    /// window system cannot give one (the window library is then not asked at all, or failed cleanly).
    /// </summary>
    public static bool TryOpen(int width, int height, string title, bool resizable, bool vsync, out string problem)
    {
        lock (Gate)
        {
            if (Prepare() is { } why)
            {
                problem = why;
                return false;
            }
            Raylib.SetConfigFlags((resizable ? ConfigFlags.ResizableWindow : 0) | (vsync ? ConfigFlags.VSyncHint : 0));
            Raylib.InitWindow(width, height, title);
            if (!Raylib.IsWindowReady())
            {
                // The library left its half-made state behind; closing clears it for the next attempt.
                Raylib.CloseWindow();
                problem = "no window with an OpenGL 3.3 context could be opened";
                return false;
            }
            problem = "";
            return true;
        }
    }

    /// <summary>What stands in the way of a window on this system now, or null when nothing does.</summary>
    private static string? Prepare()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (WindowHost.DisplayProblem() is { } none) return none;
        if (PinGl() is { } gl) return gl;
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        if (HeldDisplays.ContainsKey(display)) return null;
        if (ConnectX11(display, out var connection) is { } refused) return refused;
        if (_glxQueryExtension != null)
        {
            int errorBase, eventBase;
            if (_glxQueryExtension(connection, &errorBase, &eventBase) == 0)
                return $"the X display {display} offers no OpenGL (the GLX extension is missing)";
        }
        // Held for the life of the process on purpose; see the class notes.
        HeldDisplays[display] = connection;
        return null;
    }

    private static string? PinGl()
    {
        if (_gl != 0) return null;
        // The names the window library looks for, in its order; whichever it takes stays loaded.
        string[] names = ["libGLX.so.0", "libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var handle)) continue;
            if (_gl == 0) _gl = handle;
            if (_glxQueryExtension == null && NativeLibrary.TryGetExport(handle, "glXQueryExtension", out var query))
                _glxQueryExtension = (delegate* unmanaged<nint, int*, int*, int>)query;
        }
        return _gl != 0 ? null : "no OpenGL library (libGL.so.1) is installed";
    }

    private static string? ConnectX11(string display, out nint connection)
    {
        connection = 0;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open))
            return "the X11 client library (libX11.so.6) is not installed";
        var openDisplay = (delegate* unmanaged<byte*, nint>)open;
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            for (var attempt = 0; attempt < ConnectAttempts; attempt++)
            {
                if (attempt > 0) Thread.Sleep(ConnectRetryMs);
                connection = openDisplay((byte*)name);
                if (connection != 0) return null;
            }
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
        return $"the X display {display} does not accept connections";
    }
}
