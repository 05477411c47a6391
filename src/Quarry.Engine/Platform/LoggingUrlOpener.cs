using Quarry.Engine.Diagnostics;

namespace Quarry.Engine.Platform;

/// <summary>The headless opener: there is no desktop to open anything on, so it only writes a log line.</summary>
public sealed class LoggingUrlOpener(DebugLog log) : IUrlOpener
{
    public bool Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        log.Info($"Not opening {url.AbsoluteUri}: there is no desktop to open it on (headless)");
        return true;
    }
}
