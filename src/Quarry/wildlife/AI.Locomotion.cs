using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Timing;

namespace Quarry.Wildlife;

public sealed partial class AI
{
    /// <summary>Hands a destination and the wanted speed to the navigation agent; refused during an attack.</summary>
    public void TravelToPoint(Vector3 position)
    {
        if (!attackFinished || agent is null || !agent.Alive()) return;
        agent.Destination = position;
        agent.IsStopped = false;
        agent.Speed = speedAmt;
        SetSpeed(speedAmt);
    }

    /// <summary>Keeps the walk/run animation and the footstep rhythm in step with the wanted speed.</summary>
    public void SetSpeed(float speed)
    {
        var hasPath = agent is not null && agent.Alive() && agent.HasPath;
        if (speed > walkSpeed && hasPath)
        {
            SetAnimState(2);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && hasPath)
        {
            SetAnimState(1);
            stepInterval = walkStepTime;
        }
        else
        {
            if (attackFinished && attackTime < Now) SetAnimState(0);
            stepInterval = -1f;
        }
    }

    /// <summary>Stops the creature where it stands.</summary>
    internal void Halt()
    {
        speedAmt = 0f;
        if (agent is not null && agent.Alive()) agent.IsStopped = true;
        SetSpeed(0f);
        if (attackFinished && attackTime < Now) SetAnimState(0);
    }

    /// <summary>Stops any running turn and starts a new one; every caller turns through here.</summary>
    public void StartTurn(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        StopSequence(nameof(RotateTowards));
        // Only turns started here run this routine, and the line above has just ended any of them, so the
        // one routine object (and the engine's recycled sequence) serves every turn of the creature's life.
        _turn ??= new TurnRoutine(this);
        StartRecycledSequence(_turn.Begin(position, rotationSpeed, turnTimer, attacking), nameof(RotateTowards));
    }

    /// <summary>Turns the creature toward a point (or its target) for up to <paramref name="turnTimer"/> seconds.</summary>
    public IEnumerator RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        var turn = new TurnRoutine(this).Begin(position, rotationSpeed, turnTimer, attacking);
        while (turn.MoveNext()) yield return null;
    }

    private TurnRoutine? _turn;

    /// <summary>
    /// The turn as a routine that can be begun again: at the start it stops the creature; then each frame,
    /// until its time runs out or it is cancelled, it swings the body toward the point to face.
    /// </summary>
    private sealed class TurnRoutine(AI ai) : IEnumerator
    {
        private Vector3 _position;
        private float _rotationSpeed, _turnTimer, _start;
        private bool _attacking;
        private int _generation;
        private int _state;

        public TurnRoutine Begin(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
        {
            _position = position;
            _rotationSpeed = rotationSpeed;
            _turnTimer = turnTimer;
            _attacking = attacking;
            _state = 0;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (_state == 2) return false;
            if (_state == 0)
            {
                // A newer turn takes over from this one however it was started, and this one then leaves
                // the shared turning flags to it.
                _generation = ++ai._turnGeneration;
                _start = ai.Now;
                ai.SetSpeed(0f);
                if (ai.agent is not null && ai.agent.Alive()) ai.agent.IsStopped = true;
                _state = 1;
            }
            if (ai.Now - _start < _turnTimer && !ai.cancelRotate)
            {
                if (_generation != ai._turnGeneration)
                {
                    _state = 2;
                    return false;
                }
                if (ai.TurnStep(ref _position, _rotationSpeed, _attacking)) return true;
            }
            _state = 2;
            if (_generation != ai._turnGeneration) return false;
            ai.cancelRotate = false;
            ai.turning = false;
            return false;
        }

        public void Reset() => _state = 0;
    }

    // One frame of a turn; false when there is nothing to face and the turn ends.
    private bool TurnStep(ref Vector3 position, float rotationSpeed, bool attacking)
    {
        turning = true;
        Vector3 face;
        if (pursueTarget)
        {
            face = lastVisibleTargetPosition;
            if (FPSWalker?.leanObj is { } lean) position = lean.Transform.Position;
        }
        else
        {
            face = attacking && (TargetIsPlayer || TargetIsLiveCreature)
                ? target!.Position + target.Up * targetEyeHeight
                : position;
            lastVisibleTargetPosition = face;
        }
        var d = face - Transform.Position;
        // Only a point straight above or below leaves nothing to face; one due north, south, east or
        // west of the creature (one flat component exactly 0) is as good a heading as any other.
        if (d.X * d.X + d.Z * d.Z < 1e-8f) return false;
        var wanted = Engine.Transform.LookRotation(new Vector3(d.X, 0f, d.Z), Vector3.UnitY);
        var turned = Quaternion.Slerp(Transform.Rotation, wanted, Math.Clamp(rotationSpeed * Time.DeltaTime, 0f, 1f));
        var forward = Vector3.Transform(-Vector3.UnitZ, turned);
        Transform.Rotation = Conventions.Look(Conventions.YawOf(forward), 0f);
        return true;
    }

    /// <summary>Every frame: the visible model's yaw offset follows moving or standing.</summary>
    public IEnumerator UpdateModelYaw()
    {
        while (true)
        {
            var wanted = stepInterval > 0f ? movingYaw : idleYaw;
            yawAmt = Angles.MoveToward(yawAmt, wanted, 180f * Time.DeltaTime);
            if (objectWithAnims is not null && objectWithAnims.Owner.Alive())
                objectWithAnims.LocalRotation = Conventions.Look(yawAmt, 0f);
            yield return null;
        }
    }

    /// <summary>Plays a step sound every step interval while the creature moves.</summary>
    public IEnumerator PlayFootSteps()
    {
        while (true)
        {
            if (footSteps.Length > 0 && stepInterval > 0f && footstepsFx is not null)
            {
                footstepsFx.Pitch = 1f;
                footstepsFx.Volume = footStepVol;
                var clip = footSteps[Runtime.Random.Range(0, footSteps.Length)];
                if (clip is not null) footstepsFx.PlayOneShot(clip);
                yield return Wait.Seconds(stepInterval);
            }
            else yield return null;
        }
    }

    /// <summary>
    /// The next point of the route, back and forth. A route of one point is a post: it returns that point
    /// and never turns the direction around (there is nowhere to turn to).
    /// </summary>
    public Transform? PickNextWaypoint(Transform? currentWaypoint, int curWaypointNumber)
    {
        var route = waypointGroup?.wayPoints;
        if (route is null || route.Count == 0) return currentWaypoint;
        if (route.Count == 1) return route[0];
        curWaypointNumber = Math.Clamp(curWaypointNumber, 0, route.Count - 1);
        if (!countBackwards)
        {
            if (curWaypointNumber < route.Count - 1) return route[curWaypointNumber + 1];
            countBackwards = true;
            return route[curWaypointNumber - 1];
        }
        if (curWaypointNumber > 0) return route[curWaypointNumber - 1];
        countBackwards = false;
        return route[1];
    }

    // Common start of an idle pass (steps 1 to 3): returns the combat sequence to wait for, or null.
    private Sequence? IdleSenses()
    {
        var now = Now;
        attackRangeAmt = attackedTime + 6f > now ? attackRange * 6f : attackRange;
        if (!collisionState && playerObj.Alive() && playerObj!.ActiveInHierarchy && FPSWalker?.Capsule is { } capsule)
        {
            for (var i = 0; i < colliders.Count; i++)
                if (colliders[i].Alive()) Runtime.Physics.SetPairIgnored(colliders[i], capsule);
            collisionState = true;
        }
        CanSeeTarget();
        if ((target is not null && targetVisible) || heardPlayer || heardTarget)
        {
            alarmed = false;
            return StartSequence(AttackTarget());
        }
        CheckAlarm();
        if (NPCRegistryComponent is not null && NPCRegistryComponent.Alive())
            NPCRegistryComponent.FindClosestTarget(this, Transform.Position, attackRangeAmt, factionNum);
        return null;
    }

    // Follows the player: runs when far behind, walks once it has been close for two seconds, stops near.
    private void FollowPlayerStep()
    {
        if (playerTransform is null) return;
        var p = Vector3.Distance(Transform.Position, playerTransform.Position);
        if (p > pickNextDestDist)
        {
            var now = Now;
            if (p > 2f * pickNextDestDist)
            {
                speedAmt = runSpeed;
                lastRunTime = now;
            }
            else if (now - lastRunTime > 2f) speedAmt = walkSpeed;
            InitializeAnim();
            TravelToPoint(playerTransform.Position);
        }
        else Halt();
    }

    private bool Recovering => attackTime >= Now;

    /// <summary>Idle loop: guards the home point or follows the player, every 0.3 s.</summary>
    public IEnumerator StandWatch()
    {
        while (true)
        {
            if (huntPlayer)
            {
                StartSequence(SpawnNPC());
                yield break;
            }
            var combat = IdleSenses();
            if (combat is not null) yield return combat;

            if (!Recovering && !AlarmHoldsMovement)
            {
                if (orderedMove || !followPlayer)
                {
                    if (Vector3.Distance(Transform.Position, startPosition) > pickNextDestDist)
                    {
                        speedAmt = orderedMove ? runSpeed : walkSpeed;
                        InitializeAnim();
                        TravelToPoint(startPosition);
                    }
                    else Halt();
                }
                else FollowPlayerStep();
            }
            yield return animInit ? null : Wait.Seconds(0.3f);
        }
    }

    /// <summary>Idle loop: walks the route back and forth (or once), every 0.3 s.</summary>
    public IEnumerator Patrol()
    {
        while (true)
        {
            if (huntPlayer)
            {
                StartSequence(SpawnNPC());
                yield break;
            }
            var route = waypointGroup is not null && waypointGroup.Alive() ? waypointGroup.wayPoints : null;
            if (curWayPoint is null || route is null || route.Count == 0)
            {
                StartSequence(StandWatch());
                yield break;
            }
            var i = route.IndexOf(curWayPoint);
            if (i < 0)
            {
                // The point left the route: carry on from the route's first point.
                curWayPoint = route[0];
                i = 0;
            }
            if (RejoinHerd()) i = Math.Max(route.IndexOf(curWayPoint), 0);
            var w = PatrolPoint(curWayPoint);
            var dw = Vector3.Distance(Transform.Position, w);

            if (patrolOnce && i == route.Count - 1)
            {
                if (dw < pickNextDestDist)
                {
                    speedAmt = 0f;
                    startPosition = w;
                    StartSequence(StandWatch());
                    yield break;
                }
            }
            else if (dw < pickNextDestDist)
            {
                if (route.Count == 1)
                {
                    // A single point is a post: the creature guards it instead of walking on the spot.
                    speedAmt = 0f;
                    startPosition = w;
                    Halt();
                    StartSequence(StandWatch());
                    yield break;
                }
                curWayPoint = PickNextWaypoint(curWayPoint, i);
                if (spawned) walkOnPatrol = true;
                ReachedWaypoint();
            }

            var combat = IdleSenses();
            if (combat is not null)
            {
                yield return combat;
                yield return Wait.Seconds(0.3f);
                continue;
            }

            if (!Recovering && !AlarmHoldsMovement)
            {
                if (!orderedMove)
                {
                    if (followPlayer) FollowPlayerStep();
                    // Grazing at the point it reached, or waiting for its herd: it stands and looks about.
                    else if (HerdHolds()) Halt();
                    else
                    {
                        speedAmt = PatrolSpeed();
                        TravelToPoint(w);
                    }
                }
                else if (followPlayer)
                {
                    speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                    TravelToPoint(w);
                }
                else if (Vector3.Distance(Transform.Position, startPosition) > pickNextDestDist)
                {
                    speedAmt = runSpeed;
                    TravelToPoint(startPosition);
                }
                else
                {
                    Halt();
                    StartSequence(StandWatch());
                    yield break;
                }
            }
            yield return Wait.Seconds(0.3f);
        }
    }
}
