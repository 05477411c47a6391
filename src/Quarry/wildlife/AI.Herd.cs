using System.Numerics;
using Quarry.Engine;

namespace Quarry.Wildlife;

public sealed partial class AI
{
    // ---- herds and grazing (beside the patrol rules; they only hold a patroller or hurry it on) ----

    /// <summary>The herd's leader, for an animal that walks its leader's route with it; none for a leader or a loner.</summary>
    public AI? herdLeader;
    /// <summary>Shortest and longest stop to graze when a patrolling leader (or loner) reaches a waypoint, seconds; 0 and 0 never stop.</summary>
    public float grazeTimeMin, grazeTimeMax;
    /// <summary>Longest a follower lingers after reaching a waypoint, seconds, so a herd does not move off as one.</summary>
    public float herdStagger = 1.5f;
    /// <summary>Speed at which a follower that has fallen a waypoint behind catches up; 0 = twice its walk.</summary>
    public float catchUpSpeed;
    /// <summary>Game time until which the animal stands grazing at the waypoint it reached.</summary>
    public float grazeUntil;
    /// <summary>Waypoints reached on the patrol so far; a herd keeps its members within one of each other.</summary>
    public int legsWalked;

    /// <summary>The leader while it is out walking its route, alive and calm; else none (the follower goes on alone).</summary>
    internal AI? WalkingLeader
    {
        get
        {
            var leader = herdLeader;
            if (leader is null || ReferenceEquals(leader, this) || !leader.Alive() || !leader.IsActiveAndEnabled) return null;
            if (leader.waypointGroup != waypointGroup || leader.curWayPoint is null || leader.huntPlayer) return null;
            if (leader.target is not null || leader.followPlayer || leader.orderedMove || leader.AlarmHoldsMovement) return null;
            return leader;
        }
    }

    // A patroller reached a waypoint: a leader or loner may stop to graze; a follower lingers a moment.
    private void ReachedWaypoint()
    {
        legsWalked++;
        var now = Now;
        if (herdLeader is not null && WalkingLeader is not null)
            grazeUntil = herdStagger > 0f ? now + Runtime.Random.Range(0f, herdStagger) : now;
        else if (grazeTimeMax > 0f)
            grazeUntil = now + Runtime.Random.Range(Math.Min(grazeTimeMin, grazeTimeMax), grazeTimeMax);
    }

    /// <summary>
    /// Whether the patroller stands this pass instead of walking on: it is grazing, it is ahead of its
    /// leader, or its leader is grazing at the waypoint they both reached.
    /// </summary>
    internal bool HerdHolds()
    {
        var now = Now;
        if (now < grazeUntil) return true;
        if (WalkingLeader is not { } leader) return false;
        if (legsWalked > leader.legsWalked) return true;
        return legsWalked == leader.legsWalked && now < leader.grazeUntil;
    }

    /// <summary>The speed a patroller walks at this pass: a follower a waypoint behind its leader hurries.</summary>
    internal float PatrolSpeed()
    {
        var speed = walkOnPatrol ? walkSpeed : runSpeed;
        if (WalkingLeader is { } leader && legsWalked < leader.legsWalked)
            speed = Math.Max(speed, catchUpSpeed > 0f ? catchUpSpeed : 2f * walkSpeed);
        return speed;
    }

    /// <summary>
    /// A follower more than one waypoint behind (held up, or back from a fright) rejoins its leader's leg
    /// of the route instead of walking the points it missed.
    /// </summary>
    internal bool RejoinHerd()
    {
        if (WalkingLeader is not { } leader || legsWalked >= leader.legsWalked - 1) return false;
        curWayPoint = leader.curWayPoint;
        countBackwards = leader.countBackwards;
        legsWalked = leader.legsWalked;
        grazeUntil = 0f;
        return true;
    }

    /// <summary>Where a patroller walks for a route point: its own place beside it, moved onto walkable ground.</summary>
    internal Vector3 PatrolPoint(Transform point)
    {
        var w = point.Position + groupOffset;
        if (groupOffset == Vector3.Zero) return w;
        // A place beside the point may fall in a rock or the water; the nearest walkable ground stands in,
        // so the animal can arrive and turn to the next point.
        return Runtime.Navigation.SamplePosition(w, groupOffset.Length() + 1f, out var on) ? on : point.Position;
    }

    /// <summary>A herd takes fright with its leader: a calm follower whose leader is fleeing runs too.</summary>
    private bool LeaderTookFright(float now)
    {
        var leader = herdLeader;
        if (leader is null || ReferenceEquals(leader, this) || !leader.Alive() || !leader.IsActiveAndEnabled) return false;
        return leader.alarmed && now < leader.alarmEndTime && leader.alarmReaction == AlarmReaction.Flee;
    }
}
