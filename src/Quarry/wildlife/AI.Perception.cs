using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;

namespace Quarry.Wildlife;

public sealed partial class AI
{
    /// <summary>
    /// The creature's senses: whether it may react to the player at all, hears gunfire, follows a leaning
    /// player's peek, and has a clear line of sight to its target. Writes the perception fields only.
    /// </summary>
    public void CanSeeTarget()
    {
        var now = Now;
        // 1. Senses are off for a second after the creature reaches the surface.
        if (now - spawnTime < 1f) return;

        // 2. A target that died or was put away is dropped.
        if ((TargetAIComponent is not null && (!TargetAIComponent.Alive() || !TargetAIComponent.IsActiveAndEnabled))
            || (target is not null && (!target.Owner.Alive() || !target.Owner.ActiveInHierarchy)))
        {
            TargetAIComponent = null;
            target = null;
            targetVisible = false;
            heardTarget = false;
            return;
        }

        var eye = Transform.Position + upVec * eyeHeight;
        var capsule = FPSWalker?.Capsule;

        // 3. The player: only for creatures that are against the player, or that it has provoked.
        if ((factionNum != 1 || playerAttacked) && capsule is not null && playerTransform is not null)
        {
            var chestHeight = 0.25f * capsule.Height;
            var chest = playerTransform.Position + upVec * chestHeight;
            var d = Vector3.Distance(eye, chest);
            if (heardPlayer || huntPlayer)
            {
                if (huntPlayer)
                {
                    target = playerTransform;
                    targetEyeHeight = chestHeight;
                }
            }
            else
            {
                if (HearsGunfire(d, now))
                {
                    if (TargetIsLean)
                    {
                        targetEyeHeight = 0f;
                        pursueTarget = true;
                    }
                    else
                    {
                        target = playerTransform;
                        targetEyeHeight = chestHeight;
                    }
                    heardPlayer = true;
                    timeout = now + 6f;
                    return;
                }

                if (d < attackRangeAmt && FPSWalker is { } walker)
                {
                    var lean = MathF.Abs(walker.leanAmt);
                    if (d > 2f && lean > 0.1f && TargetIsPlayer && walker.leanObj is not null
                        && (attackedTime + 6f > now || heardPlayer))
                    {
                        target = walker.leanObj.Transform;
                        targetEyeHeight = 0f;
                    }
                    if ((d < 2f || lean < 0.1f) && TargetIsLean)
                    {
                        target = playerTransform;
                        targetEyeHeight = chestHeight;
                    }
                }
            }
        }

        // 4. Sight.
        var isPlayer = TargetIsPlayer;
        var isLean = TargetIsLean;
        if (!(isPlayer || isLean || TargetIsLiveCreature))
        {
            targetVisible = false;
            return;
        }
        targetPos = target!.Position + target.Up * targetEyeHeight;
        var toTarget = targetPos - eye;
        targetDistance = toTarget.Length();
        targetDirection = targetDistance > 1e-6f ? toTarget / targetDistance : Transform.Forward;
        if (targetDistance > attackRangeAmt)
        {
            targetVisible = false;
            sightBlocked = true;
            return;
        }

        Runtime.Physics.CastRayAll(eye, targetDirection, targetDistance, hits, searchMask, TriggerMode.Ignore);
        sightBlocked = false;

        if (!huntPlayer && timeout <= now && attackedTime + 6f <= now && isPlayer && !heardPlayer
            && FPSWalker is not { sprintActive: true })
        {
            if (Vector3.Dot(Transform.Forward, targetDirection) < -0.45f)
            {
                playerIsBehind = true;
                sightBlocked = true;
                targetVisible = false;
                return;
            }
        }
        playerIsBehind = false;

        var blocked = false;
        var companionUnprovoked = factionNum == 1 && !playerAttacked;
        var own = Owner;
        var targetObj = target.Owner;
        for (var i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            var obj = h.Object;
            // Companions do not see through the player.
            if (companionUnprovoked && IsPlayerCollider(h.Collider))
            {
                blocked = true;
                break;
            }
            if (obj.IsChildOf(targetObj))
            {
                attackHit = h;
                break;
            }
            if (obj.IsChildOf(own)) continue;
            blocked = true;
            break;
        }

        if (!blocked)
        {
            targetVisible = true;
            pursueTarget = isLean;
            return;
        }

        sightBlocked = true;
        if (TargetAIComponent is not null && !huntPlayer && TargetAIComponent.attackTime > now
            && Vector3.Distance(Transform.Position, TargetAIComponent.Transform.Position) < listenRange)
        {
            heardTarget = true;
            timeout = now + 6f;
        }
        targetVisible = false;
    }

    // The player's gunfire, as the creature hears it: near enough, lately, from a weapon that makes a sound.
    private bool HearsGunfire(float distance, float now)
    {
        if (distance >= listenRange) return false;
        if (!(target is null || TargetIsPlayer || TargetIsLean)) return false;
        var weapon = PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent;
        if (weapon is null || !weapon.Alive()) return false;
        WeaponBehaviorComponent = weapon;
        return now - weapon.shootStartTime < 2f && !weapon.silentShots;
    }

    private bool IsPlayerCollider(Collider c)
    {
        if (FPSWalker is null) return false;
        if (ReferenceEquals(c, FPSWalker.Capsule)) return true;
        return FPSWalker.leanObj is { } lean && c.Owner == lean;
    }

    /// <summary>Sends the creature running toward a target it cannot see.</summary>
    public void SearchTarget(Vector3 position)
    {
        if (!attackFinished) return;
        if (!TargetIsPlayer && !TargetIsLean && !TargetIsLiveCreature)
        {
            damaged = false;
            timeout = 0f;
            return;
        }
        if (huntPlayer) return;
        speedAmt = runSpeed;
        TravelToPoint(target!.Position);
    }

    // ---- wind, scent and alarm --------------------------------------------------------------------

    /// <summary>
    /// The animal's nose (and its ear before it is provoked): an animal downwind of the hunter within its
    /// scent range, or near an unsilenced shot, is alarmed and reacts by its kind. It never counts as
    /// provoked: no target, no hearing flag, no attack.
    /// </summary>
    internal void CheckAlarm()
    {
        if (alarmReaction == AlarmReaction.None || huntPlayer || playerAttacked || followPlayer || orderedMove) return;
        var now = Now;
        if (now - spawnTime < 1f || playerTransform is null || !playerObj.Alive() || !playerObj!.ActiveInHierarchy) return;
        if (alarmed && now < alarmEndTime) return;
        alarmed = false;
        var player = playerTransform.Position;
        if (!SmellsHunter(player) && !StartledByShot(player, now) && !LeaderTookFright(now)) return;
        Alarm(player, now);
    }

    /// <summary>The level's wind, found when the animal first sniffs.</summary>
    public Wind? WindComponent;
    private float _nextWindLookup;

    private bool SmellsHunter(Vector3 player)
    {
        if (scentRange <= 0f) return false;
        // The wind is looked up again only now and then, so a level without one costs no searches.
        if (!WindComponent.Alive() && Now >= _nextWindLookup)
        {
            WindComponent = Wind.Current(Runtime);
            _nextWindLookup = Now + 5f;
        }
        var wind = WindComponent;
        if (!wind.Alive() || !wind!.IsActiveAndEnabled) return false;
        return wind.CarriesScent(player, Transform.Position, scentRange, scentConeAngle);
    }

    private bool StartledByShot(Vector3 player, float now)
    {
        if (!alarmOnGunfire) return false;
        var weapon = PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent;
        if (weapon is null || !weapon.Alive() || weapon.silentShots || now - weapon.shootStartTime >= 2f) return false;
        return Vector3.Distance(Transform.Position + upVec * eyeHeight, player) < listenRange;
    }

    private void Alarm(Vector3 player, float now)
    {
        alarmed = true;
        alarmEndTime = now + alarmDuration;
        if (alarmReaction == AlarmReaction.Look)
        {
            Halt();
            // Already watching the hunter (a renewed alarm): it keeps looking without a new turn.
            var look = player - Transform.Position;
            look.Y = 0f;
            if (look.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(look), Transform.Forward) > 0.98f) return;
            StartTurn(player, 10f, 2f, false);
            return;
        }
        var away = Transform.Position - player;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Transform.Forward;
        fleePosition = Transform.Position + away * fleeDistance;
        speedAmt = runSpeed;
        InitializeAnim();
        TravelToPoint(fleePosition);
        // A guard keeps its distance afterwards: the place it fled to becomes its post.
        if (waypointGroup is null || curWayPoint is null) startPosition = fleePosition;
    }

    /// <summary>True while an alarm holds the animal to its own reaction instead of its idle movement.</summary>
    internal bool AlarmHoldsMovement => alarmed && Now < alarmEndTime;
}
