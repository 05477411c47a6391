using System.Numerics;
using Quarry.Content.Animals;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>
/// The hunting dog: the hunter's companion, on the hunter's side. The use key toggles follow and stay (a
/// bark each way), the group order sends it where the hunter looks. It comes along into whichever environment is drawn: it stands as the level's companion, which the level
/// controller puts at the friendly pose beside the hunter's start.
/// </summary>
public static class WildlifeDog
{
    public const string Name = "Hunting Dog";

    /// <summary>The dog, live at <paramref name="position"/>: body, agent, and the bark lines.</summary>
    public static AI Build(Runtime rt, Vector3 position, float yaw = 0f)
    {
        var body = DogPrefab.Build(rt);
        WildlifeSpecies.Wire(body, ai =>
        {
            ai.factionNum = 1;                          // the hunter's side
            ai.followOnUse = true;                      // the use key toggles follow and stay
            ai.ignoreFriendlyFire = true;               // a stray shot never turns it on the hunter
            ai.standWatch = true;                       // starts by sitting where it was put
            ai.walkSpeed = 1.6f;                        // m/s at heel
            ai.runSpeed = 8f;                           // m/s catching up
            ai.eyeHeight = 0.5f;                        // m, a dog's eyes
            ai.pickNextDestDist = 2f;                   // m at which it is close enough to the hunter
            ai.shootRange = 1.4f;                       // m reach of its bite
            ai.shootAngle = 30f;                        // degrees either side it snaps at
            ai.alarmReaction = AlarmReaction.None;      // unafraid of the hunter's scent
            ai.stayFx1 = Bark("stay 1", 520f, 1);       // the bark for "stay"
            ai.stayFx2 = Bark("stay 2", 480f, 1);       // another for "stay"
            ai.followFx1 = Bark("follow 1", 620f, 2);   // a double bark for "follow"
            ai.followFx2 = Bark("follow 2", 660f, 2);   // another for "follow"
            ai.moveToFx1 = Bark("go 1", 700f, 3);       // a run of barks for "go there"
            ai.moveToFx2 = Bark("go 2", 560f, 3);       // another for "go there"
        }, health =>
        {
            health.hitPoints = 200f;                    // the hunt must not end with the dog
            health.removeBody = false;                  // the hunter's dog is never cleared away
        }, attack =>
        {
            attack.isMeleeAttack = true;                // a bite
            attack.damage = 10f;                        // 10..20 a bite
        });
        body.Add<CompanionHome>();
        var dog = rt.Instantiate(body, position, Conventions.Look(yaw, 0f));
        return dog.Get<AI>()!;
    }

    /// <summary>A short bark (or a few): a falling voiced tone in a breathy band.</summary>
    public static AudioClip Bark(string name, float hz, int barks)
    {
        var all = ClipSynth.Silence(0.22f * barks + 0.1f);
        for (var i = 0; i < barks; i++)
        {
            var voice = ClipSynth.Tone(Waveform.Saw, hz, 0.16f, hz * 0.6f).LowPass(1800f).Decay(0.09f);
            var breath = ClipSynth.NoiseBurst(0.12f, hz * 2f, 1.5f, seed: i + barks).Decay(0.05f).Gain(0.4f);
            all.Add(voice.Add(breath), 1f, 0.22f * i);
        }
        return all.FadeIn(0.004f).FadeOut(0.03f).Normalize(0.8f).ToClip("Dog " + name);
    }
}
