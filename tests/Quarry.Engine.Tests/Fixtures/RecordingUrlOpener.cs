using Quarry.Engine.Platform;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>An opener that opens nothing and remembers what it was handed; it can also refuse or fail.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Accept { get; set; } = true;
    public Exception? Failure { get; set; }

    public bool Open(Uri url)
    {
        if (Failure is { } e) throw e;
        Opened.Add(url.AbsoluteUri);
        return Accept;
    }
}
