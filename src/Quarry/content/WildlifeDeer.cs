using Quarry.Content.Animals;
using Quarry.Engine;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>The deer: quick, keen-nosed and shy; it never turns on the hunter, it runs and bleeds.</summary>
public static class WildlifeDeer
{
    public const string Name = "Deer";

    public static SceneObject Build(Runtime rt)
    {
        var body = DeerPrefab.Build(rt);
        WildlifeSpecies.Wire(body, ai =>
        {
            ai.factionNum = 1;                          // ignores the hunter until provoked
            ai.ignoreFriendlyFire = true;               // a deer is never provoked by the hunter: it flees instead
            ai.walkSpeed = 1.2f;                        // m/s grazing walk
            ai.runSpeed = 9f;                           // m/s bounding flight
            ai.eyeHeight = 1.1f;                        // m, eyes above the hooves
            ai.listenRange = 45f;                       // m at which it hears a shot
            ai.attackRange = 20f;                       // m within which it keeps a creature it fights in view
            ai.shootRange = 1.8f;                       // m reach of its kick
            ai.shootAngle = 35f;                        // degrees either side of its facing it kicks at
            ai.delayShootTime = 0.25f;                  // s wind-up of the kick
            ai.alarmReaction = AlarmReaction.Flee;      // scent or a shot sends it running
            ai.scentRange = 45f;                        // m downwind at which it smells the hunter
            ai.fleeDistance = 45f;                      // m it runs from an alarm
            ai.alarmDuration = 8f;                      // s an alarm lasts
            ai.pickNextDestDist = 2f;                   // m from a waypoint at which it turns to the next
            ai.grazeTimeMin = 5f;                       // s it grazes at least where its round stops
            ai.grazeTimeMax = 14f;                      // s at most
            ai.catchUpSpeed = 3.2f;                     // m/s a trot, to rejoin its herd
        }, health =>
        {
            health.hitPoints = 90f;                     // a light animal
            health.removeBody = true;                   // the carcass is cleared away
            health.bodyStayTime = 60f;                  // s the carcass lies before it goes
        }, attack =>
        {
            attack.isMeleeAttack = true;                // a kick, not a shot
            attack.damage = 6f;                         // 6..12 a kick
            attack.inaccuracy = 0.2f;                   // m scatter of the hoof
            attack.force = 8f;                          // push on a loose body
        }, wound =>
        {
            wound.reaction = WoundReaction.Flee;        // hit, it runs
            wound.fleeDistance = 60f;                   // m a wounded deer runs
            wound.fleeTime = 15f;                       // s before it settles
            wound.bleedTime = 60f;                      // s it bleeds after a hit
            wound.packName = Name;                      // herd name
        });
        body.Add<AnimalGait>();                         // trots when it hurries, gallops when it runs
        return body;
    }
}
