using System.Diagnostics;
using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;
using Quarry.Wildlife;

namespace Quarry.Bench;

/// <summary>
/// Animals in the generated 512 m environment (hills, 800 trunks, rocks) around the standing hunter, with
/// the registry and a shifting wind: herds of four walk shared routes behind a leader that grazes where
/// it stops, the rest stand watch, and those downwind of the hunter smell it and run. <c>ai.frame.N</c> is what N animals add to a frame (their
/// logic, senses and navigation agents; the same environment without them is subtracted);
/// <c>alloc.ai.frame</c> what a frame with 200 of them allocates once warm.
/// </summary>
public sealed class WildlifeBenchmark : IBenchmark
{
    public string Name => "ai";

    private const double Dt = 1.0 / 60;

    public void Run(Report report)
    {
        // The first runs pay for compiling the code; the figures come from later ones.
        Measure(200, 300);
        Measure(0, 300);

        var none = Median(() => Measure(0, 1200));
        report.Figure("ai.frame.20", Math.Max(0, Median(() => Measure(20, 1200)) - none), "ms");
        report.Figure("ai.frame.200", Math.Max(0, Median(() => Measure(200, 1200)) - none), "ms");

        var rt = Environment(200);
        Frames(rt, 1800);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(rt, 1800);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("alloc.ai.frame", (double)bytes / 1800, "bytes");
        // What the animals were doing at the end, so a scene that went still shows.
        int moving = 0, alarmed = 0, inert = 0;
        foreach (var ai in rt.FindComponent<NPCRegistry>()!.Npcs)
        {
            if (ai.agent is { HasPath: true, IsStopped: false }) moving++;
            if (ai.alarmed) alarmed++;
            if (ai.spawnTime <= 0f) inert++;
        }
        report.Figure("ai.200.moving", moving, "count");
        report.Figure("ai.200.alarmed", alarmed, "count");
        report.Figure("ai.200.inert", inert, "count");
        rt.Shutdown();
    }

    private static double Median(Func<double> run)
    {
        var runs = new[] { run(), run(), run() };
        Array.Sort(runs);
        return runs[1];
    }

    // Milliseconds a frame, after the animals have settled into their loops.
    private static double Measure(int animals, int frames)
    {
        var rt = Environment(animals);
        Frames(rt, 300);
        var sw = Stopwatch.StartNew();
        Frames(rt, frames);
        sw.Stop();
        rt.Shutdown();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static void Frames(Runtime rt, int n)
    {
        for (var i = 0; i < n; i++) rt.Frame(Dt);
    }

    private static readonly AnimatorController Controller = BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Bench Animal").AddInt(AI.AnimStateParam).AddTrigger(AI.AttackTrigger);
        var layer = c.AddLayer("Base");
        for (var i = 0; i < 4; i++)
        {
            var clip = new AnimationClip("State " + i).RotationEuler("Head", (0f, Vector3.Zero), (0.5f, new Vector3(10f * i, 0, 0)), (1f, Vector3.Zero));
            layer.AddAnyStateTransition(layer.AddState("S" + i, clip), 0.2f).When(AI.AnimStateParam, AnimatorConditionMode.Equals, i);
        }
        return c;
    }

    private static Runtime Environment(int animals)
    {
        var rt = Runtime.CreateForTests(seed: 9);
        DefaultControls.Bind(rt.Input);
        var terrain = NavigationTestMap.Terrain();
        var trees = NavigationTestMap.TreesOn(terrain);
        rt.Scenes.Register(0, r =>
        {
            var ground = r.Create("Ground");
            ground.Add<TerrainCollider>(t => t.Heightfield = terrain);
            foreach (var tree in trees)
            {
                var trunk = r.Create("Trunk");
                trunk.Transform.Position = new Vector3(tree.Centre.X, terrain.HeightAt(tree.Centre.X, tree.Centre.Z) + 3f, tree.Centre.Z);
                trunk.Add<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 6f; });
            }
            r.Navigation.Bake(terrain, trees, log: r.Log);
            var surface = r.Navigation.Surface!;

            var feet = new Vector3(0, terrain.HeightAt(0, 0), 0);
            var hunter = PlayerPrefab.Build(r, feet);
            // The hunter outlives the animals that come for it, so the attacks go on all the run.
            hunter.Vitals.invulnerable = true;
            r.Create("NPC Manager").Add<NPCRegistry>();
            r.Create("Wind").Add<Wind>();

            var rng = new Random(3);
            Vector3 Somewhere(float from, float to)
            {
                while (true)
                {
                    var a = rng.NextDouble() * Math.Tau;
                    var d = from + rng.NextDouble() * (to - from);
                    var p = new Vector3((float)(Math.Cos(a) * d), 0, (float)(Math.Sin(a) * d));
                    if (r.Navigation.SamplePosition(p, 2f, out var on) && surface.IsReachable(on, feet)) return on;
                }
            }

            WaypointGroup? route = null;
            AI? leader = null;
            for (var i = 0; i < animals; i++)
            {
                // Every other group of four walks a route of its own; the rest stand watch where they are.
                var walker = i / 4 % 2 == 0;
                if (walker && i % 4 == 0)
                {
                    var routeObj = r.Create("Route " + i);
                    var start = Somewhere(25, 110);
                    for (var k = 0; k < 4; k++)
                    {
                        var p = r.Create("Point " + k, routeObj);
                        p.Transform.Position = k == 0 ? start : Somewhere(25, 110);
                    }
                    route = routeObj.Add<WaypointGroup>();
                }
                var at = walker ? route!.Owner.Children[0].Transform.Position + new Vector3(i % 4 * 1.5f, 0, 0) : Somewhere(20, 120);
                var o = r.Create("Animal " + i);
                o.Layer = 13;
                o.Tag = "Flesh";
                o.Transform.Position = at;
                o.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.4f; c.Center = new Vector3(0, 0.7f, 0); });
                var head = r.Create("Head", o);
                head.Layer = 13;
                head.Tag = "Flesh";
                head.Transform.LocalPosition = new Vector3(0, 1.1f, -0.6f);
                head.Add<SphereCollider>(c => c.Radius = 0.2f);
                o.Add<Animator>(a => a.Controller = Controller);
                o.Add<NavAgent>(a => a.Radius = 0.45f);
                var group = route;
                var slot = i % 4;
                o.Add<AI>(a =>
                {
                    a.walkSpeed = 1.3f;
                    a.runSpeed = 7f;
                    a.alarmReaction = i % 10 == 9 ? AlarmReaction.Look : AlarmReaction.Flee;
                    a.scentRange = 45f;
                    if (walker)
                    {
                        a.waypointGroup = group;
                        a.groupOffset = new Vector3(slot * 1.5f, 0, slot % 2 * 1.5f);
                        // The first of four leads and grazes where it stops; the others keep with it.
                        a.herdLeader = slot == 0 ? null : leader;
                        a.grazeTimeMin = 3f;
                        a.grazeTimeMax = 8f;
                    }
                    else a.standWatch = true;
                    // One animal in ten has been provoked: it chases the hunter and strikes.
                    if (i % 10 == 4) a.factionNum = 2;
                });
                // Health, the head's zone, the attack and the wound of every animal.
                var agent = o.Get<AI>()!;
                if (walker && slot == 0) leader = agent;
                agent.NPCAttackComponent = o.Add<NPCAttack>(n => n.isMeleeAttack = true);
                agent.CharacterDamageComponent = o.Add<CharacterDamage>(d => d.hitPoints = 1e9f);
                o.Add<Wound>();
                head.Add<LocationDamage>(z => z.AIComponent = agent);
            }
        });
        rt.Scenes.LoadNow(0);
        return rt;
    }
}
