using Quarry.Content.Animals;
using Quarry.Engine;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>The wolf: goes in a pack; hurt one and the pack nearby comes for the hunter, biting.</summary>
public static class WildlifeWolf
{
    public const string Name = "Wolf";

    public static SceneObject Build(Runtime rt)
    {
        var body = WolfPrefab.Build(rt);
        WildlifeSpecies.Wire(body, ai =>
        {
            ai.factionNum = 1;                          // ignores the hunter until provoked
            ai.walkSpeed = 1.4f;                        // m/s roaming trot
            ai.runSpeed = 8.5f;                         // m/s chase
            ai.eyeHeight = 0.7f;                        // m, eyes above the paws
            ai.listenRange = 50f;                       // m at which it hears a shot
            ai.attackRange = 60f;                       // m it keeps after its quarry
            ai.shootRange = 1.6f;                       // m reach of a bite
            ai.shootAngle = 25f;                        // degrees either side it snaps at
            ai.delayShootTime = 0.2f;                   // s lunge before the bite
            ai.alarmReaction = AlarmReaction.Flee;      // unhurt, a shot nearby sends the pack off
            ai.scentRange = 0f;                         // it does not run from the hunter's scent
            ai.fleeDistance = 40f;                      // m it lopes off from a shot
            ai.grazeTimeMin = 3f;                       // s it lingers at least where its round stops, nose down
            ai.grazeTimeMax = 8f;                       // s at most
            ai.catchUpSpeed = 3.5f;                     // m/s the hunting trot, to rejoin its pack
        }, health =>
        {
            health.hitPoints = 110f;                    // lean and hard
            health.removeBody = true;                   // the carcass is cleared away
            health.bodyStayTime = 60f;                  // s the carcass lies before it goes
        }, attack =>
        {
            attack.isMeleeAttack = true;                // a bite
            attack.damage = 8f;                         // 8..16 a bite
            attack.inaccuracy = 0.15f;                  // m scatter of the jaws
            attack.force = 10f;                         // push on a loose body
        }, wound =>
        {
            wound.reaction = WoundReaction.Pack;        // hurt one, the pack turns on the hunter
            wound.packRadius = 45f;                     // m within which pack members join
            wound.bleedTime = 45f;                      // s it bleeds after a hit
            wound.packName = Name;                      // pack name
        });
        body.Add<AnimalGait>();                         // trots when it hurries, gallops when it runs
        return body;
    }
}
