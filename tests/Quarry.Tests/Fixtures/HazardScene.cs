using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Physics;
using Quarry.Wildlife;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// A flat field on the headless host for hazards: props and targets go in through <c>build</c>; frames
/// step on the manual clock. Targets are small boxes so a blast's distance is measured where they stand.
/// </summary>
public sealed class HazardScene
{
    public HazardScene(Action<HazardScene>? build = null)
    {
        Runtime = Runtime.CreateForTests(1);
        Host = new HeadlessHost(Runtime, 1.0 / 60.0);
        Runtime.Scenes.Register(0, rt =>
        {
            PlayerScene.FlatGround(rt, 128f);
            build?.Invoke(this);
        });
        Runtime.Scenes.LoadNow(0);
        Host.Step();
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>A creature: a small box on layer 13 with creature health and the hunted animal's own damage.</summary>
    public SceneObject Creature(string name, Vector3 centre, float animalHitDamage = 25f, float animalHealth = 100f)
    {
        var o = Runtime.Create(name);
        o.Layer = 13;
        o.Tag = "Flesh";
        o.Transform.Position = centre;
        o.Add<BoxCollider>(b => b.Size = new Vector3(0.3f));
        var health = o.Add<CharacterDamage>(c => c.hitPoints = 1000f);
        o.Add<AI>(a => a.CharacterDamageComponent = health);
        o.Add<Ai_Damaged>(d => { d.Damage = animalHitDamage; d.My_Health = animalHealth; });
        return o;
    }

    /// <summary>A static box of scenery (layer 0) with its centre at <paramref name="centre"/>.</summary>
    public SceneObject Wall(Vector3 centre, Vector3 size)
    {
        var o = Runtime.Create("Wall");
        o.Transform.Position = centre;
        o.Add<BoxCollider>(b => b.Size = size);
        return o;
    }

    /// <summary>Height of a barrel's centre above its foot, where its blast starts.</summary>
    public const float BarrelCentre = 0.55f;

    public SceneObject Barrel(Vector3 foot) => Hazards.ExplosiveBarrel(Runtime, foot);
}
