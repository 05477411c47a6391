using System.Numerics;

namespace Quarry.Engine.Navigation;

public sealed partial class NavAgent
{
    // Below this horizontal speed the agent keeps the heading it has.
    private const float TurnSpeedThreshold = 0.05f;

    // Walking this much slower than wanted for this long means something blocks the path.
    private const float StuckSeconds = 0.75f;

    private void Step(NavigationWorld nav, float dt)
    {
        var surface = nav.Surface;
        if (surface is null) return;
        var desired = Vector3.Zero;
        var finalApproach = false;
        var target = _position;
        if (_hasPath && _request.Status is NavPathStatus.Unreachable or NavPathStatus.StartOffSurface or NavPathStatus.NoSurface or NavPathStatus.None)
            _hasPath = false;
        if (_hasPath && _request.Status == NavPathStatus.Complete)
        {
            var path = _request.Path;
            var reach = MathF.Max(0.05f, _velocity.Length() * dt);
            while (_corner < path.Count - 1 && Flat(path[_corner] - _position).Length() <= reach) _corner++;
            if (_corner >= path.Count) _corner = path.Count - 1;
            target = path[_corner];
            var remaining = RemainingDistance;
            if (remaining <= MathF.Max(StoppingDistance, 0.01f))
            {
                _hasPath = false;
            }
            else if (!IsStopped)
            {
                var speed = MathF.Max(0, Speed);
                var left = remaining - StoppingDistance;
                if (AutoBraking && Acceleration > 0) speed = MathF.Min(speed, MathF.Sqrt(2 * Acceleration * left));
                var to = Flat(target - _position);
                var len = to.Length();
                if (len > 1e-5f) desired = to / len * speed;
                finalApproach = _corner == path.Count - 1;
            }
        }

        desired += Separation(nav, desired);
        // Making room may hurry an agent a little, never much past its top speed.
        var cap = MathF.Max(Speed, 0.5f) * 1.5f;
        if (desired.LengthSquared() > cap * cap) desired = Vector3.Normalize(desired) * cap;
        var change = desired - _velocity;
        var maxChange = MathF.Max(0, Acceleration) * dt;
        var changeLen = change.Length();
        _velocity = changeLen <= maxChange || changeLen < 1e-6f ? desired : _velocity + change / changeLen * maxChange;
        var step = KeepOut(nav, _velocity * dt);

        // Do not overshoot the last corner: land on it (or at the stopping distance) and arrive.
        if (finalApproach)
        {
            var to = Flat(target - _position);
            var dist = to.Length();
            var stepLen = Flat(step).Length();
            var stopAt = MathF.Max(StoppingDistance, 0);
            if (stepLen >= dist - stopAt && dist > 1e-6f)
            {
                step = to / dist * MathF.Max(0, dist - stopAt);
                _hasPath = false;
            }
        }

        var before = _position;
        var moved = MoveOnSurface(surface, step);
        var actual = moved - before;
        _velocity = dt > 0 ? new Vector3(actual.X, 0, actual.Z) / dt : Vector3.Zero;
        // Drop the velocity once arrived, so the next frame does not drift on.
        if (!_hasPath && desired == Vector3.Zero && _velocity.LengthSquared() < 1e-4f) _velocity = Vector3.Zero;
        _position = moved;
        Transform.Position = moved;
        _lastWritten = Transform.Position;
        if (_hasPath && !IsStopped) Face(dt);
        WatchForBlockage(nav, desired, dt);
    }

    // Slides along blocked cells rather than entering them; stays put when both axes are blocked.
    private Vector3 MoveOnSurface(NavSurface surface, Vector3 step)
    {
        var from = _position;
        step.Y = 0;
        if (step.LengthSquared() < 1e-12f) return OnGround(surface, from);
        if (CanStep(surface, from, from + step)) return OnGround(surface, from + step);
        var alongX = new Vector3(step.X, 0, 0);
        var alongZ = new Vector3(0, 0, step.Z);
        var first = MathF.Abs(step.X) >= MathF.Abs(step.Z) ? alongX : alongZ;
        var second = first == alongX ? alongZ : alongX;
        if (CanStep(surface, from, from + first)) return OnGround(surface, from + first);
        if (CanStep(surface, from, from + second)) return OnGround(surface, from + second);
        return OnGround(surface, from);
    }

    private static bool CanStep(NavSurface surface, Vector3 from, Vector3 to)
    {
        if (!surface.IsWalkable(to)) return false;
        // Long steps (a slow frame) must not hop over a thin blocked strip.
        var d = to - from;
        return d.X * d.X + d.Z * d.Z <= surface.CellSize * surface.CellSize * 0.25f || surface.HasLineOfSight(from, to);
    }

    private static Vector3 OnGround(NavSurface surface, Vector3 p) => new(p.X, surface.GroundHeight(p.X, p.Z), p.Z);

    private void Face(float dt)
    {
        var flat = Flat(_velocity);
        var speed = flat.Length();
        if (speed < TurnSpeedThreshold || AngularSpeed <= 0) return;
        var wanted = MathF.Atan2(-flat.X, -flat.Z);
        var forward = Transform.Forward;
        var current = MathF.Atan2(-forward.X, -forward.Z);
        var delta = wanted - current;
        while (delta > MathF.PI) delta -= 2 * MathF.PI;
        while (delta < -MathF.PI) delta += 2 * MathF.PI;
        var maxTurn = AngularSpeed * (MathF.PI / 180f) * dt;
        var yaw = current + Math.Clamp(delta, -maxTurn, maxTurn);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    // Keeps clear of other agents: pushes away from any closer than both radii plus a little room
    // (harder the deeper), and veers right around one standing in the way ahead. Veering right on
    // both sides lets two agents meeting head-on pass each other.
    private Vector3 Separation(NavigationWorld nav, Vector3 desired)
    {
        var push = Vector3.Zero;
        var agents = nav.AgentList;
        var want = desired.Length();
        var heading = want > 1e-4f ? desired / want : Vector3.Zero;
        var right = new Vector3(-heading.Z, 0, heading.X);
        var lookAhead = MathF.Max(2f, want * 1.2f);
        var strength = MathF.Max(Speed, 1f);
        for (var i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (ReferenceEquals(other, this) || !other._onSurface) continue;
            var room = Radius + other.Radius;
            // The other's radius may have gone bad since its own frame checked it; it is checked on its turn.
            if (!float.IsFinite(room)) continue;
            var d = Flat(_position - other._position);
            var dist2 = d.LengthSquared();
            var reach = room * 1.25f;
            if (dist2 < reach * reach)
            {
                var dist = MathF.Sqrt(dist2);
                // Exactly on top of each other: split along a fixed axis, by creation order.
                var away = dist > 1e-4f ? d / dist : other.Id < Id ? Vector3.UnitX : -Vector3.UnitX;
                push += away * ((reach - dist) / reach) * strength * 2f;
            }
            if (want <= 1e-4f) continue;
            var ahead = -Vector3.Dot(d, heading);
            if (ahead <= 0 || ahead > lookAhead + room) continue;
            var side = -Vector3.Dot(d, right);
            if (MathF.Abs(side) >= room) continue;
            // The other stands in the corridor ahead: veer to the side with more room, right when even.
            var dir = side > 0.05f ? -1f : 1f;
            push += right * dir * (1f - ahead / (lookAhead + room)) * want;
        }
        return push;
    }

    // No step may carry the agent deeper into another agent's space.
    private Vector3 KeepOut(NavigationWorld nav, Vector3 step)
    {
        var agents = nav.AgentList;
        for (var i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (ReferenceEquals(other, this) || !other._onSurface) continue;
            var room = Radius + other.Radius;
            if (!float.IsFinite(room)) continue;
            var d = Flat(other._position - _position);
            var dist2 = d.LengthSquared();
            if (dist2 >= room * room || dist2 < 1e-8f) continue;
            var n = d / MathF.Sqrt(dist2);
            var into = Vector3.Dot(step, n);
            if (into > 0) step -= n * into;
        }
        return step;
    }

    private void WatchForBlockage(NavigationWorld nav, Vector3 desired, float dt)
    {
        var want = Flat(desired).Length();
        if (!_hasPath || IsStopped || want < 0.1f || _request.Status != NavPathStatus.Complete)
        {
            _stuckTime = 0;
            return;
        }
        if (Flat(_velocity).Length() < want * 0.25f) _stuckTime += dt;
        else _stuckTime = 0;
        if (_stuckTime < StuckSeconds) return;
        _stuckTime = 0;
        SetDestination(_destination);
    }
}
