using System.Diagnostics;
using Quarry.Engine.Diagnostics;

namespace Quarry.Engine.Platform;

/// <summary>
/// The desktop's own opener: xdg-open on Linux and the BSDs, open on macOS, the shell's default
/// handler on Windows. No command shell is involved on Linux or macOS: the address is the opener's
/// one argument, so nothing in it can become a command or an option. The frame never waits for it.
/// </summary>
public sealed class DesktopUrlOpener(DebugLog? log = null) : IUrlOpener
{
    public bool Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            // Only an https address gets this far, so the shell's handler for it is the browser.
            start = new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url.AbsoluteUri);
        }
        var process = Process.Start(start);
        if (process is null) return false;
        // Kept until it exits, so the finished opener is collected instead of lingering; nothing waits for it.
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => process.Dispose();
        log?.Info($"Opening {url.AbsoluteUri} in the browser");
        return true;
    }
}
