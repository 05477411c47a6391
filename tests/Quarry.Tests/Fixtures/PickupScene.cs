using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Weapons;
using Quarry.WorldSupport;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// The armed player (<see cref="ArmedPlayerScene"/>) with the level's object pool (sound emitters at 0, the
/// bow's arrows at <see cref="ArrowEntry"/>, thrown grenades at <see cref="GrenadeEntry"/>), and whatever
/// <paramref name="build"/> places before the first frame.
/// </summary>
public sealed class PickupScene
{
    public PickupScene(int[]? owned = null, Action<Runtime>? build = null)
    {
        Armed = new ArmedPlayerScene(owned, arm: kit =>
        {
            var rt = kit.Inventory.Runtime;
            var emitter = rt.CreateTemplate("Positional Sound");
            var source = emitter.Add<AudioSource>();
            emitter.Add<TempAudioTimer>(t => t.aSource = source);
            Pool = rt.Create("Object Pool").Add<EmberObjectPool>(p =>
                p.objRegistry.Add(new MultiDimensionalPool { prefab = emitter, poolSize = 4 }));
            Pool.Transform.Position = new Vector3(0, -50, 0);
            ArrowEntry = Pickups.ArmBow(rt, Pool, kit.Guns[Pickups.BowGun].Get<WeaponBehavior>()!);
            GrenadeEntry = Pickups.ArmGrenades(rt, Pool, kit.Grenade);
            build?.Invoke(rt);
        });
        Armed.Step();
    }

    public ArmedPlayerScene Armed { get; }
    public Runtime Runtime => Armed.Runtime;
    public EmberObjectPool Pool { get; private set; } = null!;
    public int ArrowEntry { get; private set; }
    public int GrenadeEntry { get; private set; }
    public WeaponBehavior Grenades => Armed.Kit.Grenade;
    public WeaponBehavior Bow => Armed.Gun(Pickups.BowGun);

    /// <summary>What the use ray does with the item the player looks at.</summary>
    public void Use(SceneObject item) => item.SendUp("PickUpItem", Armed.Scene.Player);

    public void Step(int frames = 1) => Armed.Step(frames);
    public void StepSeconds(double seconds) => Armed.StepSeconds(seconds);

    /// <summary>A tree trunk (a tall box, layer 0, tagged "Wood") with its centre at <paramref name="centre"/>.</summary>
    public static SceneObject Trunk(Runtime rt, Vector3 centre)
    {
        var o = rt.Create("Trunk");
        o.Tag = "Wood";
        o.Transform.Position = centre;
        o.Add<BoxCollider>(c => c.Size = new Vector3(0.5f, 6f, 0.5f));
        return o;
    }

    /// <summary>The thrown grenades of the pool that are out (active).</summary>
    public IReadOnlyList<GrenadeObject> GrenadesOut() =>
        Pool.objRegistry[GrenadeEntry].pooledObjs.Where(o => o.Alive() && o.ActiveSelf).Select(o => o.Get<GrenadeObject>()!).ToList();

    /// <summary>The arrows of the pool that are out (active).</summary>
    public IReadOnlyList<ArrowObject> ArrowsOut() =>
        Pool.objRegistry[ArrowEntry].pooledObjs.Where(o => o.Alive() && o.ActiveSelf).Select(o => o.Get<ArrowObject>()!).ToList();
}
