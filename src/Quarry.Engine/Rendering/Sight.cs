using System.Numerics;
using Quarry.Engine.Physics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// What a camera's eye can see: a point inside its view cone, and a clear line to it. For anything that
/// has to act only on what is on screen (a bot, a tutorial pointing at a thing in view).
/// </summary>
public static class Sight
{
    /// <summary>
    /// Whether <paramref name="point"/> shows in the camera's image: in front of it within
    /// <paramref name="maxDistance"/> (the far clip when smaller), and inside the picture by
    /// <paramref name="margin"/> (a fraction of the image, 0 = the very edge).
    /// </summary>
    public static bool InView(Camera camera, Vector3 point, float maxDistance = float.PositiveInfinity, float margin = 0f)
    {
        var eye = camera.Transform.Position;
        var far = MathF.Min(camera.FarClip, maxDistance);
        if (!(Vector3.DistanceSquared(eye, point) <= far * far)) return false;
        var v = camera.WorldToViewport(point);
        if (!(v.Z > camera.NearClip)) return false;
        return v.X >= margin && v.X <= 1f - margin && v.Y >= margin && v.Y <= 1f - margin;
    }

    /// <summary>
    /// Whether the line from <paramref name="eye"/> to <paramref name="point"/> is clear of everything on
    /// <paramref name="layerMask"/> except <paramref name="target"/> and its descendants (the thing looked at).
    /// Colliders of <paramref name="ignore"/> and its descendants (the looker's own body) never block.
    /// </summary>
    public static bool LineClear(PhysicsWorld physics, Vector3 eye, Vector3 point, SceneObject? target, SceneObject? ignore,
        int layerMask, List<CastHit> scratch)
    {
        var span = point - eye;
        var length = span.Length();
        if (!(length > 1e-4f)) return true;
        physics.CastRayAll(eye, span / length, length, scratch, layerMask, TriggerMode.Ignore);
        for (int i = 0; i < scratch.Count; i++)
        {
            var o = scratch[i].Object;
            if (ignore is not null && IsWithin(o, ignore)) continue;
            return target is not null && IsWithin(o, target);
        }
        return true;
    }

    /// <summary>In view and in the clear: what a person looking through the camera would see.</summary>
    public static bool CanSee(Camera camera, PhysicsWorld physics, Vector3 point, SceneObject? target, SceneObject? ignore,
        int layerMask, List<CastHit> scratch, float maxDistance = float.PositiveInfinity, float margin = 0f) =>
        InView(camera, point, maxDistance, margin) &&
        LineClear(physics, camera.Transform.Position, point, target, ignore, layerMask, scratch);

    private static bool IsWithin(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }
}
