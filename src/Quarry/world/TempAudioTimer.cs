using System.Collections;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Timing;

namespace Quarry.WorldSupport;

/// <summary>Hands a pooled sound emitter back to the pool (by switching it off) once its clip has played.</summary>
public sealed class TempAudioTimer : Component
{
    /// <summary>The emitter's audio source, linked in the emitter's template.</summary>
    public AudioSource? aSource;
    public SceneObject? obj;

    // The earliest end of a clip started on this emitter since it was last switched on, and the frame it
    // was set in: kept as two numbers rather than a sequence per sound, so a positional sound costs no
    // allocation. A taken-over emitter keeps the earlier end, as the timers it replaces would.
    private double _due = double.PositiveInfinity;
    private long _dueFrame;

    protected override void OnCreate() => obj = Owner;

    /// <summary>Ends the emitter once the clip now on its source has played (or an earlier one, still running, has).</summary>
    public void Arm()
    {
        var due = Time.Now + (aSource?.Clip?.Length ?? 0f);
        if (due >= _due) return;
        _due = due;
        _dueFrame = Time.FrameCount;
    }

    protected override void OnAfterFrame()
    {
        // Never in the frame the timer was set, as a waiting sequence would not be.
        if (double.IsPositiveInfinity(_due) || Time.FrameCount <= _dueFrame || Time.Now + 1e-6 < _due) return;
        _due = double.PositiveInfinity;
        if (obj.Alive()) obj!.SetActive(false);
    }

    protected override void OnDisabled() => _due = double.PositiveInfinity;

    public IEnumerator DeactivateTimer()
    {
        // A taken-over emitter keeps its earlier timer too: it is switched off at the end of the
        // earlier clip's length, as the pool's rotation rule expects.
        yield return Wait.Seconds(aSource!.Clip?.Length ?? 0f);
        if (obj.Alive()) obj!.SetActive(false);
    }
}
