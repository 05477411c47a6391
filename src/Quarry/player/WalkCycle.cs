using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;

namespace Quarry.Player;

/// <summary>
/// Drives the camera rig's walk-cycle animator from the movement state: which gait plays (idle, walk,
/// run, crouch, crawl, climb, swim) and how fast, so the head bob and the footfall events that call
/// <see cref="Footsteps.FootstepSfx"/> keep pace with how fast the body really goes. Lives on the rig,
/// beside the animator and <see cref="Footsteps"/>.
/// </summary>
public sealed class WalkCycle : Component
{
    public const string GaitParameter = "Gait";

    public const int Idle = 0, Walk = 1, Run = 2, Crouch = 3, Prone = 4, Climb = 5, Swim = 6;

    /// <summary>The body speed (metres per second) each gait's clip is paced for, by gait.</summary>
    public float[] gaitSpeeds = [1f, 4f, 9f, 2.2f, 1f, 1.2f, 4f];

    /// <summary>Limits of the playback rate, so a crawl along a wall or a shove does not race or freeze the cycle.</summary>
    public float minRate = 0.6f, maxRate = 1.6f;

    public FPSRigidBodyWalker? FPSWalkerComponent;
    public Animator? AnimatorComponent;

    /// <summary>The gait playing now.</summary>
    public int gait;

    protected override void OnFirstFrame()
    {
        AnimatorComponent ??= Get<Animator>();
        if (FPSWalkerComponent is null)
        {
            var playerObj = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>()?.playerObj;
            FPSWalkerComponent = playerObj?.Get<FPSRigidBodyWalker>();
        }
    }

    protected override void OnFrame()
    {
        var walker = FPSWalkerComponent;
        var animator = AnimatorComponent;
        if (walker is null || animator is null) return;

        gait = GaitOf(walker);
        animator.SetInteger(GaitParameter, gait);

        var v = walker.Body?.Velocity ?? Vector3.Zero;
        var pace = gait == Climb ? MathF.Abs(v.Y) : new Vector2(v.X, v.Z).Length();
        var nominal = (uint)gait < (uint)gaitSpeeds.Length ? gaitSpeeds[gait] : 1f;
        animator.Speed = gait == Idle || !(nominal > 0f) ? 1f : Math.Clamp(pace / nominal, minRate, maxRate);
    }

    /// <summary>The gait for the walker's state: climbing and swimming first, then the stances, then speed.</summary>
    public static int GaitOf(FPSRigidBodyWalker walker)
    {
        if (walker.climbing) return walker.moving || MathF.Abs(walker.Body?.Velocity.Y ?? 0f) > 0.2f ? Climb : Idle;
        if (!walker.moving) return Idle;
        if (walker.swimming) return Swim;
        if (!walker.grounded) return Idle;
        if (walker.prone) return Prone;
        if (walker.crouched) return Crouch;
        return walker.canRun ? Run : Walk;
    }
}
