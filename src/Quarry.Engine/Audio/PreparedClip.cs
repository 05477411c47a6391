using Quarry.Engine.Diagnostics;

namespace Quarry.Engine.Audio;

/// <summary>
/// A clip made in code away from the frame loop: a long piece of generated music can take most of a
/// second to synthesise, which would otherwise hold the first frame back. The maker must be pure
/// computation (ClipSynth and the like), touching no scene object, component or runtime state; its
/// result is handed over on the main thread through <see cref="TryGet"/>. A maker that throws gives one
/// log line there and no clip.
/// </summary>
public sealed class PreparedClip
{
    private readonly Task<AudioClip> _task;
    private readonly DebugLog? _log;
    private readonly bool _waitWhenAsked;
    private bool _reported;

    private PreparedClip(string name, Task<AudioClip> task, DebugLog? log, bool waitWhenAsked = false)
    {
        Name = name;
        _task = task;
        _log = log;
        _waitWhenAsked = waitWhenAsked;
    }

    public string Name { get; }

    /// <summary>Starts making the clip on a worker thread.</summary>
    public static PreparedClip Start(string name, Func<AudioClip> make, DebugLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(make);
        return new PreparedClip(name, Task.Run(make), log);
    }

    /// <summary>
    /// Starts making the clip on a worker thread for that runtime. A reproducible runtime waits for it the
    /// first time it is asked about: when a worker finishes must not decide on which frame the clip arrives.
    /// </summary>
    public static PreparedClip Start(Runtime runtime, string name, Func<AudioClip> make)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(make);
        return new PreparedClip(name, Task.Run(make), runtime.Log, runtime.Options.Reproducible);
    }

    /// <summary>A clip already made, for callers that want one code path (tests, tools).</summary>
    public static PreparedClip Ready(AudioClip clip) => new(clip.Name, Task.FromResult(clip), null);

    /// <summary>True once the maker has finished, well or not.</summary>
    public bool IsDone
    {
        get
        {
            if (_waitWhenAsked && !_task.IsCompleted) Wait(Timeout.InfiniteTimeSpan);
            return _task.IsCompleted;
        }
    }

    /// <summary>The clip once it is made; false while it is being made or when the maker failed.</summary>
    public bool TryGet(out AudioClip? clip)
    {
        clip = null;
        if (!IsDone) return false;
        if (_task.IsCompletedSuccessfully)
        {
            clip = _task.Result;
            return clip is not null;
        }
        if (!_reported)
        {
            _reported = true;
            var e = _task.Exception?.InnerException;
            _log?.Error($"<color=red>Sound not made</color>: '{Name}' failed ({e?.GetType().Name}: {e?.Message}); it stays silent");
        }
        return false;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the maker (tests and tools; never from a frame).</summary>
    public bool Wait(TimeSpan timeout)
    {
        try { return _task.Wait(timeout); }
        catch (AggregateException) { return true; }
    }
}
