/*
 * Rustles with a random clip from the Footsteps component found through the main camera, played on
 * an AudioSource that the first frame adds to this object.
 */
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;

namespace Quarry.Player;

/// <summary>A bush or stand of grass that rustles when the player or a creature brushes through it.</summary>
public sealed class FoliageRustle : Component
{
    public AudioSource? rustleFx;
    public Footsteps? FootstepsComponent;

    protected override void OnFirstFrame()
    {
        // Null without a main camera or a Footsteps on its parent; entries then make no sound.
        FootstepsComponent = Runtime.Rendering.MainCamera?.Owner.Parent?.Get<Footsteps>();
        rustleFx = Owner.Add<AudioSource>(a =>
        {
            a.SpatialBlend = 1f;
            // Read once here, so later changes to foliageRustleVol do not reach this source.
            a.Volume = FootstepsComponent?.foliageRustleVol ?? 1f;
            a.Pitch = 1f;
            a.DopplerLevel = 0f;
            a.MaxDistance = 10f;
            a.RollOff = AudioRollOff.Linear;
        });
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // An empty clip array must stop here, since indexing it below would throw.
        if (other.Layer is not (11 or 13) || FootstepsComponent is not { foliageRustles.Length: > 0 } steps || rustleFx is null) return;
        var clip = steps.foliageRustles[Runtime.Random.Range(0, steps.foliageRustles.Length)];
        rustleFx.Clip = clip;
        rustleFx.PlayOneShot(clip);
    }
}
