using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;

namespace Quarry.Damage;

/// <summary>
/// A fruit hanging still on its tree until something hits it (a shot, a blast, a bump); then it drops
/// with a soft thud of its own, once.
/// </summary>
public sealed class AppleFall : Component
{
    public Transform? myTransform;

    protected override void OnFirstFrame() => myTransform = Transform;

    public void ApplyDamage(float damage) => Drop();

    protected override void OnContactEnter(Contact contact) => Drop();

    /// <summary>The fruit has been knocked loose.</summary>
    public bool Fallen => (myTransform ?? Transform).Owner.Get<PhysicsBody>() is { AffectedByGravity: true };

    private void Drop()
    {
        var body = (myTransform ?? Transform).Owner.Get<PhysicsBody>();
        if (body is null || !body.Alive() || body.AffectedByGravity) return;
        if (Get<AudioSource>() is { } a && a.Alive())
        {
            a.Pitch = Runtime.Random.Range(0.75f * Time.Scale, Time.Scale);
            a.Play();
        }
        body.Kinematic = false;
        body.AffectedByGravity = true;
        body.WakeUp();
    }
}
