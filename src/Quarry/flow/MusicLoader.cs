using Quarry.Engine;
using Quarry.Engine.Audio;

namespace Quarry.Flow;

/// <summary>
/// Gives the music source its clip once the clip has been made in the background, and starts it if
/// the music is on by then (its object active); later switches on play it through PlayOnEnable.
/// </summary>
public sealed class MusicLoader : Component
{
    public AudioSource? Source;
    public PreparedClip? Pending;

    protected override void OnFrame()
    {
        if (Pending is null || !Pending.IsDone) return;
        if (Pending.TryGet(out var clip) && Source.Alive())
        {
            Source!.Clip = clip;
            if (Source.IsActiveAndEnabled) Source.Play();
        }
        Pending = null;
        Enabled = false;
    }
}
