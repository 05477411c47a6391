using System.Numerics;
using Quarry.Content;
using Quarry.Damage;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.Damage;

/// <summary>
/// Thorn bushes: they scratch the player now and then with a pain flash and a scratch, wear an animal
/// down a little every physics step, let shots and blasts through, and stand in every environment beside
/// the animals' routes and at the camp, where the camp's own fire burns too.
/// </summary>
public sealed class ThornTests
{
    /// <summary>A creature of the kit on layer 13 with a hit zone, standing at <paramref name="at"/>.</summary>
    private static (CharacterDamage Health, Wound Wound) Creature(Runtime rt, Vector3 at)
    {
        var o = rt.Create("Boar");
        o.Layer = 13;
        o.Transform.Position = at;
        o.Add<PhysicsBody>(b => b.Kinematic = true);
        o.Add<BoxCollider>(b => b.Size = new Vector3(0.5f));
        var health = o.Add<CharacterDamage>(c => c.hitPoints = 140f);
        var ai = o.Add<AI>(a => a.CharacterDamageComponent = health);
        var wound = o.Add<Wound>();
        o.Add<LocationDamage>(l => l.AIComponent = ai);
        return (health, wound);
    }

    [Fact]
    public void A_bush_scratches_the_player_once_per_delay_with_a_sound_and_wears_an_animal_down_every_step()
    {
        DamageZone zone = null!;
        CharacterDamage health = null!;
        Wound wound = null!;
        var s = new PickupScene(build: rt =>
        {
            // The player stands at the origin: the bush is round him, the boar inside it too.
            zone = Hazards.ThornBush(rt, new Vector3(0f, 0f, 0f)).Get<DamageZone>()!;
            (health, wound) = Creature(rt, new Vector3(0.4f, 0.5f, 0.3f));
        });
        var start = s.Armed.Vitals.hitPoints;
        s.StepSeconds(4);

        // Scratched at once, then after 1.75 s and 3.5 s.
        Assert.Equal(start - 3 * zone.damage, s.Armed.Vitals.hitPoints, 0.01f);
        var sounds = s.Pool.objRegistry[0].pooledObjs.Select(o => o.Get<AudioSource>()!.Clip).ToList();
        Assert.Contains(Hazards.ScratchSound(), sounds);
        // About 2.5 a second, 50 steps a second: worn, bleeding, and alive.
        Assert.InRange(140f - health.hitPoints, 8f, 12f);
        Assert.Equal(zone.NpcDamage, health.lastDamage, 4);
        Assert.True(wound.Bleeding);
    }

    [Fact]
    public void Shots_and_blasts_pass_through_a_bush_to_what_is_behind_it()
    {
        var s = new ArmedPlayerScene(owned: [0], arm: k =>
        {
            var rt = k.Inventory.Runtime;
            Hazards.ThornBush(rt, new Vector3(0f, 1f, -4f));
            var target = rt.Create("Target");
            target.Transform.Position = new Vector3(0f, 1.5f, -8f);
            target.Add<BoxCollider>(b => b.Size = new Vector3(2f, 2f, 0.2f));
        });
        s.Step();
        var gun = s.Gun(0);
        Assert.True(s.Runtime.Physics.CastRay(new Vector3(0f, 1.5f, 0f), -Vector3.UnitZ, out var hit, 20f, gun.bulletMask));
        Assert.Equal("Target", hit.Object.Name);
        var inRange = new List<Collider>();
        s.Runtime.Physics.CollectInSphere(new Vector3(0f, 1f, -4f), 2f, inRange, new ExplosiveObject().blastMask);
        Assert.DoesNotContain(inRange, c => c.Owner.Name == "Thorn Bush");
    }

    /// <summary>Distance on the ground from <paramref name="p"/> to the path through the waypoints.</summary>
    private static float FromPath(IReadOnlyList<SceneObject> points, Vector3 p)
    {
        var best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = new Vector2(points[i].Transform.Position.X, points[i].Transform.Position.Z);
            var b = new Vector2(points[i + 1].Transform.Position.X, points[i + 1].Transform.Position.Z);
            var t = Math.Clamp(Vector2.Dot(q - a, b - a) / MathF.Max(Vector2.DistanceSquared(a, b), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + (b - a) * t));
        }
        return best;
    }

    [Fact]
    public void Every_environment_has_thorns_beside_its_routes_on_dry_ground_and_a_burning_camp_fire()
    {
        var level = new LevelScene();
        level.Step();
        foreach (var root in level.Level.Environments)
        {
            var zones = new List<DamageZone>();
            root.GetAllInChildren(zones, includeInactive: true);
            var bushes = zones.Where(z => z.Owner.Name == "Thorn Bush").ToList();
            Assert.True(bushes.Count >= 3, $"{root.Name}: {bushes.Count} thorn bushes");
            Assert.All(bushes, b =>
            {
                Assert.True(b.NpcDamage > 0f && b.damage > 0f, $"{root.Name}: a bush that hurts nobody");
                Assert.NotNull(b.Owner.Get<MeshRenderer>()?.Mesh);
                Assert.True(b.Owner.Get<MeshRenderer>()!.Mesh!.VertexCount > 500, "a bush of stems and thorns, not a ball");
            });
            var routes = new List<WaypointGroup>();
            root.GetAllInChildren(routes, includeInactive: true);
            var nearRoute = bushes.Count(b => routes.Any(r => FromPath(r.Owner.Children, b.Transform.Position) < 2f));
            Assert.True(nearRoute >= 2, $"{root.Name}: {nearRoute} bushes beside a route");
            Assert.Contains(zones, z => z.Owner.Name == "Fire Burn" && z.NpcDamage > 0f);
        }
    }
}
