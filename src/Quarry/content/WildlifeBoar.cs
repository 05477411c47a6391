using Quarry.Content.Animals;
using Quarry.Engine;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>The wild boar: low, quick to anger; hurt, it charges the hunter and rips with its tusks.</summary>
public static class WildlifeBoar
{
    public const string Name = "Boar";

    public static SceneObject Build(Runtime rt)
    {
        var body = BoarPrefab.Build(rt);
        WildlifeSpecies.Wire(body, ai =>
        {
            ai.factionNum = 1;                          // ignores the hunter until provoked
            ai.walkSpeed = 1.1f;                        // m/s rooting trudge
            ai.runSpeed = 7f;                           // m/s charge
            ai.eyeHeight = 0.6f;                        // m, low eyes
            ai.listenRange = 35f;                       // m at which it hears a shot
            ai.attackRange = 40f;                       // m it keeps after the hunter once angry
            ai.shootRange = 1.8f;                       // m reach of the tusks
            ai.shootAngle = 30f;                        // degrees either side it can hook at
            ai.delayShootTime = 0.3f;                   // s wind-up of the hook
            ai.shotDuration = 0.2f;                     // s recovery after a hook
            ai.alarmReaction = AlarmReaction.Flee;      // unhurt, scent or a shot sends it off
            ai.scentRange = 35f;                        // m downwind at which it smells the hunter
            ai.fleeDistance = 30f;                      // m it runs from an alarm
            ai.grazeTimeMin = 6f;                       // s it roots at least where its round stops
            ai.grazeTimeMax = 16f;                      // s at most
            ai.catchUpSpeed = 2.8f;                     // m/s a quick trot, to rejoin its sounder
        }, health =>
        {
            health.hitPoints = 140f;                    // thick hide and gristle
            health.removeBody = true;                   // the carcass is cleared away
            health.bodyStayTime = 60f;                  // s the carcass lies before it goes
        }, attack =>
        {
            attack.isMeleeAttack = true;                // tusks
            attack.damage = 12f;                        // 12..24 a rip
            attack.inaccuracy = 0.2f;                   // m scatter of the hook
            attack.force = 30f;                         // it knocks loose things about
        }, wound =>
        {
            wound.reaction = WoundReaction.Charge;      // hurt, it charges at once
            wound.bleedTime = 45f;                      // s it bleeds after a hit
            wound.packName = Name;                      // sounder name
        });
        body.Add<AnimalGait>();                         // trots when it hurries, gallops when it runs
        return body;
    }
}
