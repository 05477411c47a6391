using Quarry.Engine.Diagnostics;
using Quarry.Engine.Input;
using Quarry.Engine.Platform;
using Quarry.Engine.Storage;

namespace Quarry.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Seed of every random draw; a fixed seed replays a run.</summary>
    public int? Seed { get; init; }
    public DebugLog? Log { get; init; }
    public KeyValueStore? Store { get; init; }
    public InputDevice? InputDevice { get; init; }
    /// <summary>Where <see cref="PlatformServices.OpenUrl"/> hands addresses; null: logged only, as headless.</summary>
    public IUrlOpener? UrlOpener { get; init; }
    /// <summary>
    /// Every outcome follows from the seed, the input and the frames' real steps alone, as recording and
    /// replaying need: the audio clock follows the frames rather than the sound device, and work made on
    /// worker threads is waited for when first asked about instead of arriving when it happens to finish.
    /// </summary>
    public bool Reproducible { get; init; }

    /// <summary>No window, no sound device: the audio clock runs silent on real frame time.</summary>
    public bool Headless { get; init; } = true;
}
