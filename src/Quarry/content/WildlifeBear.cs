using Quarry.Content.Animals;
using Quarry.Engine;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>The bear: slow to move and slow to die, and the most dangerous thing in the woods once hurt.</summary>
public static class WildlifeBear
{
    public const string Name = "Bear";

    public static SceneObject Build(Runtime rt)
    {
        var body = BearPrefab.Build(rt);
        WildlifeSpecies.Wire(body, ai =>
        {
            ai.factionNum = 1;                          // ignores the hunter until provoked
            ai.walkSpeed = 0.8f;                        // m/s heavy amble
            ai.runSpeed = 6f;                           // m/s charge, short-lived but real
            ai.eyeHeight = 1.1f;                        // m, eyes of a bear on all fours
            ai.listenRange = 35f;                       // m at which it hears a shot
            ai.attackRange = 45f;                       // m it keeps after the hunter once angry
            ai.shootRange = 2.4f;                       // m reach of a swipe
            ai.shootAngle = 40f;                        // degrees either side a swipe sweeps
            ai.delayShootTime = 0.45f;                  // s the paw goes back before the swipe
            ai.shotDuration = 0.4f;                     // s recovery after a swipe
            ai.alarmReaction = AlarmReaction.Look;      // scent or a shot: it turns to look
            ai.scentRange = 40f;                        // m downwind at which it smells the hunter
            ai.grazeTimeMin = 6f;                       // s it forages at least where its round stops
            ai.grazeTimeMax = 15f;                      // s at most
        }, health =>
        {
            health.hitPoints = 420f;                    // takes several good hits
            health.removeBody = true;                   // the carcass is cleared away
            health.bodyStayTime = 90f;                  // s the carcass lies before it goes
        }, attack =>
        {
            attack.isMeleeAttack = true;                // a swipe
            attack.damage = 22f;                        // 22..44 a swipe
            attack.inaccuracy = 0.3f;                   // m scatter of the paw
            attack.force = 60f;                         // sends loose things flying
        }, wound =>
        {
            wound.reaction = WoundReaction.Charge;      // hurt, it charges
            wound.bleedTime = 60f;                      // s it bleeds after a hit
            wound.packName = Name;                      // no packs; its own name
        });
        body.Add<AnimalGait>();                         // trots when it hurries, gallops when it runs
        return body;
    }
}
