using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Rendering;

namespace Quarry.Wildlife;

/// <summary>How an animal answers a hit that did not kill it.</summary>
public enum WoundReaction
{
    /// <summary>Runs from the hunter (deer).</summary>
    Flee = 0,
    /// <summary>Turns on the hunter at once, without waiting to be badly hurt (boar, bear).</summary>
    Charge = 1,
    /// <summary>Turns on the hunter, and so does the rest of its pack nearby (wolves).</summary>
    Pack = 2,
}

/// <summary>
/// A hunted animal's wound: its answer to a hit that did not kill it (flee, charge, or set the pack on the
/// hunter), and the blood trail it leaves while it bleeds, small dark marks on the ground a hunter can
/// follow. The marks come from one ring the whole scene shares, made once, so bleeding allocates nothing.
/// </summary>
public sealed class Wound : Component
{
    public WoundReaction reaction = WoundReaction.Flee;
    /// <summary>Seconds an animal bleeds after its last hit.</summary>
    public float bleedTime = 40f;
    /// <summary>Metres walked between two drops of the trail.</summary>
    public float dropSpacing = 1.2f;
    /// <summary>Seconds a drop stays on the ground.</summary>
    public float dropLife = 90f;
    /// <summary>Metres a fleeing animal runs from the hunter.</summary>
    public float fleeDistance = 45f;
    /// <summary>Seconds a flight lasts before the animal settles again.</summary>
    public float fleeTime = 12f;
    /// <summary>Pack members within this many metres join a wounded wolf.</summary>
    public float packRadius = 40f;
    /// <summary>Animals of the same pack share this name (the species).</summary>
    public string packName = "";

    /// <summary>Game time the bleeding stops.</summary>
    public float bleedUntil = -1f;
    /// <summary>Drops laid since the animal was made, for checks.</summary>
    public int dropsLaid;

    /// <summary>Animator trigger played at a hit that leaves the animal alive; empty for none.</summary>
    public string hitTrigger = "";
    /// <summary>Animator bool set at death; empty for none.</summary>
    public string deadBool = "";

    /// <summary>Raised at every hit that leaves the animal alive (its cry, its flinch).</summary>
    public Action? onHurt;
    /// <summary>The scene's shared trail the drops are laid from.</summary>
    public BloodTrail? Trail;

    private Vector3 _lastDrop;

    private float Now => (float)Time.Now;

    public bool Bleeding => Now < bleedUntil;

    /// <summary>A hit that left the animal alive; <paramref name="byPlayer"/> when the hunter dealt it.</summary>
    public void Hurt(AI ai, bool byPlayer)
    {
        var now = Now;
        if (!Bleeding) _lastDrop = Transform.Position + new Vector3(dropSpacing * 2f, 0f, 0f);
        bleedUntil = now + bleedTime;
        try { onHurt?.Invoke(); }
        catch (Exception e) { Log.Error($"Wound: a hurt listener on '{Owner.Name}' threw: {e.Message}"); }
        if (!byPlayer || ai.playerTransform is null) return;
        switch (reaction)
        {
            case WoundReaction.Flee:
                Flee(ai, now);
                break;
            case WoundReaction.Charge:
                TurnOnHunter(ai);
                break;
            case WoundReaction.Pack:
                TurnOnHunter(ai);
                SetPackOn(ai);
                break;
        }
    }

    private void Flee(AI ai, float now)
    {
        var away = Transform.Position - ai.playerTransform!.Position;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Transform.Forward;
        ai.alarmed = true;
        ai.alarmEndTime = now + fleeTime;
        ai.fleePosition = Transform.Position + away * fleeDistance;
        ai.speedAmt = ai.runSpeed;
        ai.TravelToPoint(ai.fleePosition);
        if (ai.waypointGroup is null || ai.curWayPoint is null) ai.startPosition = ai.fleePosition;
    }

    private static void TurnOnHunter(AI ai)
    {
        if (ai.ignoreFriendlyFire) return;
        ai.alarmed = false;
        ai.target = ai.playerTransform;
        ai.targetEyeHeight = ai.FPSWalker?.Capsule is { } capsule ? 0.25f * capsule.Height : 0f;
        ai.TargetAIComponent = null;
        ai.playerAttacked = true;
        ai.damaged = true;
        ai.heardPlayer = true;
    }

    private void SetPackOn(AI ai)
    {
        var registry = ai.NPCRegistryComponent;
        if (registry is null || !registry.Alive()) return;
        var npcs = registry.Npcs;
        for (var i = 0; i < npcs.Count; i++)
        {
            var other = npcs[i];
            if (ReferenceEquals(other, ai) || !other.Alive() || !other.Enabled) continue;
            if (other.Get<Wound>() is not { } w || w.packName != packName) continue;
            if (Vector3.Distance(other.Transform.Position, Transform.Position) > packRadius) continue;
            TurnOnHunter(other);
        }
    }

    /// <summary>Plays the hit on the animator.</summary>
    public void Flinch()
    {
        if (hitTrigger.Length > 0) Get<Animator>()?.SetTrigger(hitTrigger);
    }

    /// <summary>Plays the fall on the animator; the bleeding stops.</summary>
    public void Fall()
    {
        if (deadBool.Length > 0) Get<Animator>()?.SetBool(deadBool, true);
        bleedUntil = -1f;
    }

    protected override void OnFrame()
    {
        if (!Bleeding) return;
        var at = Transform.Position;
        if (Vector3.DistanceSquared(at, _lastDrop) < dropSpacing * dropSpacing) return;
        _lastDrop = at;
        if (!Trail.Alive()) Trail = BloodTrail.Of(Runtime);
        Trail!.Lay(at, dropLife);
        dropsLaid++;
    }
}
