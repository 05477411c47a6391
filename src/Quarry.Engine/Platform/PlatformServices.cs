using Quarry.Engine.Diagnostics;
using Quarry.Engine.UI;

namespace Quarry.Engine.Platform;

/// <summary>
/// What the game asks of the machine it runs on (<c>runtime.Platform</c>): open an address in the
/// browser and tell how the screen is held. The back action is the standard button
/// <see cref="Input.Controls.BackButton"/>.
/// </summary>
public sealed class PlatformServices
{
    private const int MaxShownLength = 120;

    private readonly Runtime _runtime;
    private readonly DebugLog _log;

    internal PlatformServices(Runtime runtime, IUrlOpener opener)
    {
        _runtime = runtime;
        _log = runtime.Log;
        UrlOpener = opener;
    }

    /// <summary>Where checked addresses go: the desktop's opener in the window, a logging stand-in headless.</summary>
    public IUrlOpener UrlOpener { get; }

    /// <summary>
    /// Hands an https address to the opener and returns at once; true when it was handed on.
    /// Anything else (http, file:, javascript:, a relative address, spaces or control characters,
    /// a user name) is refused with one log line. A failing opener is logged; it never throws.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        var uri = UrlPolicy.Check(url, out var refusal);
        if (uri is null)
        {
            _log.Warning($"<color=red>Address not opened</color>: {Shown(url)} was refused because {refusal}.");
            return false;
        }
        try
        {
            if (UrlOpener.Open(uri)) return true;
            _log.Warning($"<color=red>Address not opened</color>: {uri.AbsoluteUri} could not be handed to the desktop.");
        }
        catch (Exception e)
        {
            _log.Warning($"<color=red>Address not opened</color>: {uri.AbsoluteUri} could not be handed to the desktop ({e.GetType().Name}: {e.Message}).");
        }
        return false;
    }

    /// <summary>Fullscreen, window size, vsync, frame cap and focus; applied by the window host.</summary>
    public WindowControl Window { get; } = new();

    /// <summary>From the window's aspect as of the last drawn frame (headless: the UI's screen size).</summary>
    public ScreenOrientation Orientation => ScreenOrientations.FromSize(_runtime.Ui.ScreenSize);

    private static string Shown(string? url)
    {
        if (url is null) return "(none)";
        url = WithoutCredentials(url);
        var shown = url.Length <= MaxShownLength ? url : string.Concat(url.AsSpan(0, MaxShownLength), "…");
        return "\"" + shown + "\"";
    }

    // A user name and password before the host ("scheme://user:password@host") stay out of the log.
    private static string WithoutCredentials(string url)
    {
        var start = url.IndexOf("://", StringComparison.Ordinal);
        if (start < 0) return url;
        start += 3;
        var end = url.IndexOfAny(['/', '?', '#'], start);
        if (end < 0) end = url.Length;
        var at = url.LastIndexOf('@', end - 1, end - start);
        return at < 0 ? url : string.Concat(url.AsSpan(0, start), "***", url.AsSpan(at));
    }
}
