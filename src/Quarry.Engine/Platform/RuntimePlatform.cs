using Quarry.Engine.Platform;

namespace Quarry.Engine;

public sealed partial class Runtime
{
    private PlatformServices? _platform;

    /// <summary>Opening addresses and the screen orientation; headless, addresses are only logged.</summary>
    public PlatformServices Platform => _platform ??= new PlatformServices(this, Options.UrlOpener ?? new LoggingUrlOpener(Log));
}
