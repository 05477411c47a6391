using System.Numerics;

namespace Quarry.Engine.Physics;

// Smooth motion between fixed steps: interpolated bodies show a blend of their last two step poses
// on every frame, and the simulation goes on from its own pose. A transform whose version is still
// the one our write left is "showing the blend"; any other version means game code moved it.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// After the frame's steps: every interpolated dynamic body shows the pose <paramref name="fraction"/>
    /// of the way from the step before last to the last step. A body moved by game code since the last
    /// step keeps that pose (it is a teleport, read at the next sync).
    /// </summary>
    internal void ShowInterpolatedPoses(float fraction)
    {
        if (!AnyBlendWork()) return;
        if (!(fraction >= 0)) fraction = 0;
        if (fraction > 1) fraction = 1;
        MarkInSync();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.InSyncBeforeWrite || b.Rigid is not { } rb)
            {
                b.ShowsBlend = false;
                continue;
            }
            if (!b.Interpolate || b.Kinematic)
            {
                // Turned off or made kinematic while blended: show the simulated pose once, then let go.
                if (b.ShowsBlend) ShowPose(b, b.ToPosition, b.ToRotation, blend: false);
                continue;
            }
            // A resting body has one pose; keeping the old pair would make it wake with a stale blend.
            if (!rb.IsActive)
            {
                b.FromPosition = b.ToPosition;
                b.FromRotation = b.ToRotation;
            }
            var pos = Vector3.Lerp(b.FromPosition, b.ToPosition, fraction);
            var rot = Quaternion.Slerp(b.FromRotation, b.ToRotation, fraction);
            // A frozen clock gives the same blend every frame: leave the transform (and its version) alone.
            if (b.ShowsBlend && b.Transform.Version == b.BlendVersion && pos == b.ShownPosition && rot == b.ShownRotation) continue;
            ShowPose(b, pos, rot, blend: true);
        }
        StampInSync();
    }

    /// <summary>
    /// Before the frame's first step: blended bodies show their simulated pose again, so step hooks,
    /// the step's transform reads and its write-back all start from the simulation, not the picture.
    /// </summary>
    internal void ShowSimulatedPoses()
    {
        if (!AnyShowingBlend()) return;
        MarkInSync();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.ShowsBlend) continue;
            if (b.InSyncBeforeWrite && b.Rigid is not null) ShowPose(b, b.ToPosition, b.ToRotation, blend: false);
            else b.ShowsBlend = false;
        }
        StampInSync();
    }

    private bool AnyBlendWork()
    {
        for (var i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Interpolate || _bodies[i].ShowsBlend) return true;
        return false;
    }

    private bool AnyShowingBlend()
    {
        for (var i = 0; i < _bodies.Count; i++)
            if (_bodies[i].ShowsBlend) return true;
        return false;
    }

    private static void ShowPose(PhysicsBody b, Vector3 position, Quaternion rotation, bool blend)
    {
        b.Transform.SetPositionAndRotation(position, rotation);
        b.ShowsBlend = blend;
        b.ShownPosition = position;
        b.ShownRotation = rotation;
    }

    /// <summary>
    /// Which bodies and child colliders agree with the simulation before our writes. Taken for all of
    /// them first, since writing a parent moves its children and would hide a move game code made.
    /// </summary>
    private void MarkInSync()
    {
        if (_bodiesUnsorted) SortBodies();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.InSyncBeforeWrite = b.Transform.Version == b.SyncedVersion;
            var list = b.Colliders;
            for (var k = 0; k < list.Count; k++)
                list[k].InSyncBeforeWrite = list[k].Transform.Version == list[k].SyncedVersion;
        }
    }

    /// <summary>What agreed before our writes still agrees: its new versions are ours, not moves.</summary>
    private void StampInSync()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Transform;
            if (b.InSyncBeforeWrite)
            {
                b.SyncedVersion = t.Version;
                b.LocalSeen = t.LocalPosition;
                b.LocalRotationSeen = t.LocalRotation;
            }
            if (b.ShowsBlend) b.BlendVersion = t.Version;
            var list = b.Colliders;
            for (var k = 0; k < list.Count; k++)
                if (list[k].InSyncBeforeWrite) list[k].SyncedVersion = list[k].Transform.Version;
        }
    }
}
