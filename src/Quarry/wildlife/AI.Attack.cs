using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Timing;

namespace Quarry.Wildlife;

public sealed partial class AI
{
    /// <summary>Seconds after the target was last seen or heard that the creature keeps searching.</summary>
    public const float AlertWindow = 6f;

    /// <summary>
    /// The combat loop: chases the target, calls out, turns to face it and, close enough and roughly in
    /// front, runs one attack action at a time; ends when the target is gone, too far, or lost too long.
    /// </summary>
    public IEnumerator AttackTarget()
    {
        while (true)
        {
            if (Time.LevelTime < 1.0) yield return Wait.Seconds(1f);

            if (target is null || !target.Owner.Alive()
                || (TargetAIComponent is not null && (!TargetAIComponent.Alive() || !TargetAIComponent.IsActiveAndEnabled) && !huntPlayer))
            {
                heardPlayer = heardTarget = damaged = false;
                TargetAIComponent = null;
                target = null;
                timeout = 0f;
                yield break;
            }

            var now = Now;
            if (now - lastTauntTime > tauntDelay && Runtime.Random.Value() < tauntChance
                && (alertTaunt || alertSnds.Length == 0) && tauntSnds.Length > 0)
            {
                Call(tauntSnds, tauntVol);
                lastTauntTime = now;
            }
            if (!alertTaunt && alertSnds.Length > 0)
            {
                Call(alertSnds, alertVol);
                lastTauntTime = now;
                alertTaunt = true;
            }

            var d = Vector3.Distance(Transform.Position, target.Position);
            if (huntPlayer && playerTransform is not null)
            {
                InitializeAnim();
                target = playerTransform;
                speedAmt = runSpeed;
                TravelToPoint(playerTransform.Position);
            }
            else
            {
                if (heardPlayer && (TargetIsPlayer || TargetIsLean))
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(target.Position);
                }
                if (heardTarget)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(target!.Position);
                }
                if (target is null || d > attackRangeAmt)
                {
                    target = null;
                    speedAmt = walkSpeed;
                    yield break;
                }
            }

            lastVisibleTargetPosition = pursueTarget && FPSWalker?.leanObj is { } lean
                ? lean.Transform.Position
                : target.Position + target.Up * targetEyeHeight;

            CanSeeTarget();
            if (target is null) continue;

            if (targetVisible)
            {
                timeout = Now + AlertWindow;
                if (d > shootRange)
                {
                    if (!huntPlayer) SearchTarget(target.Position);
                }
                else
                {
                    // Already facing it, a new turn would only restart the same one.
                    if (!turning && !InAttackAngle(lastVisibleTargetPosition)) StartTurn(lastVisibleTargetPosition, 20f, 2f, true);
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent is not null && agent.Alive()) agent.Speed = 0f;
                }
                InitializeAnim();
                speedAmt = runSpeed;

                if (d < shootRange && InAttackAngle(lastVisibleTargetPosition))
                {
                    if (attackFinished)
                    {
                        // The attack action runs inside this loop rather than as a sequence of its own, so a
                        // strike costs no new sequence; stopping combat stops it too.
                        // One action object serves every strike; a second combat loop (or one whose
                        // strike was cut short) takes a fresh one rather than share a strike in progress.
                        if (_attackAction is null || _attackAction.Busy) _attackAction = new AttackAction(this);
                        var shot = _attackAction.Begin();
                        while (shot.MoveNext()) yield return shot.Current;
                        yield return animInit ? null : Wait.Seconds(0.3f);
                        continue;
                    }
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent is not null && agent.Alive()) agent.IsStopped = true;
                }
            }
            else if (!huntPlayer && attackFinished)
            {
                if (timeout <= Now)
                {
                    heardTarget = heardPlayer = alertTaunt = false;
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent is not null && agent.Alive()) agent.IsStopped = true;
                    target = null;
                    yield break;
                }
                InitializeAnim();
                speedAmt = runSpeed;
                SetSpeed(runSpeed);
                SearchTarget(target.Position);
            }
            yield return animInit ? null : Wait.Seconds(0.3f);
        }
    }

    /// <summary>Whether a point lies within <see cref="shootAngle"/> degrees of the creature's facing, on the level.</summary>
    public bool InAttackAngle(Vector3 point)
    {
        var to = point - (Transform.Position + upVec * eyeHeight);
        to.Y = 0f;
        if (to.LengthSquared() < 1e-8f) return true;
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f) return false;
        var cos = Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(forward));
        var angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
        return angle < shootAngle;
    }

    /// <summary>One attack action: wind-up, the blow or shot, and the recovery.</summary>
    public IEnumerator Shoot()
    {
        var action = new AttackAction(this).Begin();
        while (action.MoveNext()) yield return action.Current;
    }

    private AttackAction? _attackAction;

    /// <summary>The attack action as a routine that can be begun again once it has run to its end.</summary>
    private sealed class AttackAction(AI ai) : IEnumerator
    {
        private int _state = 3;
        private float _recovered;

        /// <summary>Begun and not yet through its recovery (or cut short on the way).</summary>
        public bool Busy => _state is 1 or 2;

        public AttackAction Begin()
        {
            _state = 0;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    ai.speedAmt = 0f;
                    ai.attackFinished = false;
                    ai.SetSpeed(0f);
                    if (ai.agent is not null && ai.agent.Alive()) ai.agent.IsStopped = true;
                    ai.SetAnimState(3);
                    ai.AnimatorComponent?.SetTrigger(AttackTrigger);
                    _state = 1;
                    Current = Wait.Seconds(ai.delayShootTime);
                    return true;
                case 1:
                    if (ai.NPCAttackComponent is not null && ai.NPCAttackComponent.Alive()) ai.NPCAttackComponent.Fire();
                    if (ai.cancelAttackTaunt && ai.vocalFx is not null && ai.vocalFx.Alive()) ai.vocalFx.Stop();
                    ai.attackTime = ai.Now + 2f;
                    // The recovery is drawn afresh each time: waited out frame by frame, so no wait of a new length is made.
                    _recovered = ai.Now + ai.delayShootTime + ai.Runtime.Random.Range(ai.shotDuration, ai.shotDuration + ai.randShotDelay);
                    _state = 2;
                    goto case 2;
                case 2:
                    if (ai.Now < _recovered)
                    {
                        Current = null;
                        return true;
                    }
                    ai.attackFinished = true;
                    ai.SetAnimState(0);
                    _state = 3;
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _state = 0;
    }

    private void Call(Engine.Audio.AudioClip[] clips, float volume)
    {
        if (vocalFx is null || !vocalFx.Alive()) return;
        vocalFx.Volume = volume;
        PlayVoice(clips[Runtime.Random.Range(0, clips.Length)], Runtime.Random.Range(0.94f, 1f), 1f);
    }
}
