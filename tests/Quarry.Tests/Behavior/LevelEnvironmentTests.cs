using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior;

/// <summary>
/// The four outdoor environments in the real level: shown by the level controller (or the one asked
/// for), with water to swim in, a stand to climb and footsteps that hear the shown ground.
/// </summary>
public class LevelEnvironmentTests
{
    public static TheoryData<int> Environments => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_environment_asked_for_is_shown_even_when_it_was_the_last_and_is_stored_as_the_previous_one(int k)
    {
        var s = new LevelScene(store => store.SetInt("PreviousEnvironment", k), environment: k);
        s.Step();
        var level = s.Level;
        Assert.Equal(k, level.CurrentEnvironment);
        Assert.Equal(k, s.Store("PreviousEnvironment"));
        for (var i = 0; i < level.Environments.Count; i++)
            Assert.Equal(i == k, level.Environments[i].ActiveInHierarchy);
        Assert.Same(level.EnvironmentSkybox[k], s.Runtime.Rendering.Settings.Sky);
        // Behind the start panel the player already stands at one of the shown environment's starts.
        var at = level.playerpos[0].Transform.Position;
        var poses = level.Environments[k].Get<Flow.EnvironmentPoses>()!.StartPoses;
        Assert.Contains(poses, p => Vector2.Distance(new Vector2(p.Transform.Position.X, p.Transform.Position.Z), new Vector2(at.X, at.Z)) < 0.3f);
        // The shown environment's own fog and walkable surface are live.
        var air = level.Environments[k].Get<Content.Environments.EnvironmentAtmosphere>()!;
        Assert.Equal(air.FogColor, s.Runtime.Rendering.Settings.Fog.Color);
        Assert.Same(air.Navigation, s.Runtime.Navigation.Surface);
    }

    [Fact]
    public void The_start_asked_for_is_where_the_hunt_begins_and_one_that_is_not_there_is_drawn_with_a_warning()
    {
        var s = new LevelScene(environment: 2, start: 1);
        s.StartHunt();
        var level = s.Level;
        Assert.Equal(2, level.randomno);
        Assert.Same(level.Environments[2].Get<Flow.EnvironmentPoses>()!.StartPoses[1], level.playerpos[2]);
        Assert.InRange(Vector3.Distance(level.playerpos[2].Transform.Position, level.playerpos[0].Transform.Position), 0f, 0.05f);

        var missing = new LevelScene(environment: 2, start: 40);
        missing.StartHunt();
        Assert.InRange(missing.Level.randomno, 0, missing.Level.playerpos.Count - 1);
        Assert.Contains(missing.Log, l => l.Contains("There is no start pose 40", StringComparison.Ordinal));
    }

    [Fact]
    public void An_environment_the_level_does_not_have_is_drawn_instead_with_a_warning()
    {
        var s = new LevelScene(beforeFirstFrame: level => level.ForcedEnvironment = 9);
        s.Step();
        Assert.InRange(s.Level.CurrentEnvironment, 0, s.Level.Environments.Count - 1);
        Assert.Equal(s.Level.CurrentEnvironment, s.Store("PreviousEnvironment"));
        Assert.Contains(s.Log, l => l.Contains("There is no environment 9", StringComparison.Ordinal));
    }

    /// <summary>
    /// The hunt begins looking the way the start pose looks (at its open view), not the way the player
    /// was built facing: the level turns the body to the pose before the view has its first frame.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    public void The_hunt_begins_facing_the_way_the_start_pose_looks(int k, int start)
    {
        var s = new LevelScene(environment: k, start: start);
        s.StartHunt();
        s.Step(10);
        var pose = s.Level.playerpos[start + 1].Transform.Forward;
        var built = s.Level.playerpos[1].Transform.Forward;
        Assert.True(MathF.Abs(Angles.Difference(Conventions.YawOf(built), Conventions.YawOf(pose))) > 20f, "pick a start that faces another way than the first");
        var body = s.Runtime.FindComponent<FPSRigidBodyWalker>()!.Transform.Forward;
        var view = s.Runtime.FindComponent<SmoothMouseLook>()!.Transform.Forward;
        Assert.Equal(Conventions.YawOf(pose), Conventions.YawOf(body), 1);
        Assert.Equal(Conventions.YawOf(pose), Conventions.YawOf(view), 1);
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_player_swims_in_the_deepest_water_and_climbs_the_stand(int k)
    {
        var s = new LevelScene(environment: k);
        s.StartHunt();
        var root = s.Level.Environments[k];
        var walker = s.Runtime.FindComponent<FPSRigidBodyWalker>()!;
        var body = walker.Owner;

        // Water: the volume is marked for the movement, reaches below the bottom, and is deep enough to swim.
        var volume = root.FindDescendant("Water Volume")!;
        Assert.NotNull(volume.Get<WaterZone>());
        Assert.Equal(PlayerPrefab.Movement.WaterLayer, volume.Layer);
        var box = volume.Get<BoxCollider>()!;
        var surface = volume.Transform.Parent!.Position.Y;
        var bottomOfVolume = volume.Transform.Position.Y + box.Center.Y - box.Size.Y * 0.5f;
        var deepest = Deepest(s.Runtime, volume.Transform.Position, box.Size);
        Assert.True(surface - deepest.Y > 1.2f, $"the water is only {surface - deepest.Y:0.00} m deep at its deepest");
        Assert.True(bottomOfVolume < deepest.Y, $"the volume's floor {bottomOfVolume:0.00} is above the bottom {deepest.Y:0.00}");
        body.Transform.Position = new Vector3(deepest.X, surface - 0.4f, deepest.Z);
        s.Step(90);
        Assert.True(walker.inWater, "not in the water");
        Assert.True(walker.swimming, $"not swimming at {body.Transform.Position} over {surface - deepest.Y:0.00} m of water");

        // The stand: a ladder the body climbs inside, a ledge at its top that is armed again at its foot.
        var ladder = root.FindDescendant("Ladder")!;
        Assert.NotNull(ladder.Get<Ladder>());
        Assert.Equal(PlayerPrefab.Movement.TriggerLayer, ladder.Layer);
        var ledge = root.FindDescendant("Ledge Climb")!;
        Assert.NotNull(ledge.Get<EdgeClimbTrigger>());
        Assert.Same(ledge.Get<BoxCollider>(), root.FindDescendant("Ledge Rearm")!.Get<EdgeClimbTriggerActivate>()!.triggerToActivate);
        body.Transform.Position = ladder.Transform.Position;
        s.Step(5);
        Assert.True(walker.climbing, "not climbing inside the ladder");
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void Under_the_surface_the_water_stays_and_shows_its_underside_and_swimming_up_ends_at_the_surface(int k)
    {
        var s = new LevelScene(environment: k);
        s.StartHunt();
        var root = s.Level.Environments[k];
        var walker = s.Runtime.FindComponent<FPSRigidBodyWalker>()!;
        var camera = s.Runtime.FindComponent<CameraControl>()!;
        var body = walker.Owner;
        var volume = root.FindDescendant("Water Volume")!;
        var water = volume.Transform.Parent!.Owner;
        var top = water.FindChild("Water Surface")!;
        var under = water.FindChild("Water Underside")!;
        var surface = water.Transform.Position.Y;
        var deepest = Deepest(s.Runtime, volume.Transform.Position, volume.Get<BoxCollider>()!.Size);

        // Head and shoulders under: the view goes under water, and the water itself stays.
        body.Transform.Position = new Vector3(deepest.X, MathF.Max(deepest.Y + 1.05f, surface - 1.3f), deepest.Z);
        s.Step(30);
        Assert.True(camera.viewUnderwater, "the view did not go under");
        Assert.True(volume.ActiveInHierarchy, "the water volume went away with the surface");
        Assert.True(under.ActiveInHierarchy, "no underside seen from below");
        Assert.False(top.ActiveInHierarchy, "the surface seen from above is still drawn under water");
        Assert.True(walker.holdingBreath);

        // Swimming up stops at the surface: out of breath-holding, the view above and the scene's fog back.
        s.Runtime.Input.Force(ControlNames.Jump, true);
        s.StepSeconds(4);
        s.Runtime.Input.Unforce(ControlNames.Jump);
        s.Step(10);
        Assert.True(walker.swimming, "no longer swimming after coming up");
        Assert.False(walker.holdingBreath);
        Assert.InRange(body.Transform.Position.Y, surface - 1.5f, surface + 0.5f);
        Assert.False(camera.viewUnderwater);
        Assert.True(top.ActiveInHierarchy);
        Assert.False(under.ActiveInHierarchy);
    }

    /// <summary>
    /// Walking up the stand's ladder looking up ends standing on its platform: the climber is held at the
    /// ladder (not walking through it into the space under the stand) and fits through the railing's gap.
    /// </summary>
    [Theory]
    [MemberData(nameof(Environments))]
    public void Climbing_the_stands_ladder_ends_standing_on_its_platform(int k)
    {
        var s = new LevelScene(environment: k);
        s.StartHunt();
        var walker = s.Runtime.FindComponent<FPSRigidBodyWalker>()!;
        var look = s.Runtime.FindComponent<SmoothMouseLook>()!;
        var body = walker.Owner;
        var stand = s.Level.Environments[k].FindDescendant("Hunting Stand")!;
        var platform = stand.FindChild("Stand Platform")!.Get<BoxCollider>()!.WorldBounds;
        var foot = stand.FindChild("Ledge Rearm")!.Transform.Position;
        var toStand = stand.Transform.Position - foot;
        toStand.Y = 0f;
        body.Transform.SetPositionAndRotation(foot + new Vector3(0f, 0.2f, 0f), Conventions.Look(Conventions.YawOf(toStand), 0f));
        s.Step(30);
        look.rotationY = 30f;
        s.Runtime.Input.Force(ControlNames.Forward, true);
        s.StepSeconds(4);
        s.Runtime.Input.Unforce(ControlNames.Forward);
        s.Step(30);

        var p = body.Transform.Position;
        var feet = p.Y - PlayerPrefab.BodyAboveFeet;
        Assert.False(walker.climbing);
        Assert.InRange(feet, platform.Max.Y - 0.15f, platform.Max.Y + 0.3f);
        Assert.InRange(p.X, platform.Min.X, platform.Max.X);
        Assert.InRange(p.Z, platform.Min.Z, platform.Max.Z);
    }

    /// <summary>Running at the boundary on any side stops the player inside it, short of the fence's rails.</summary>
    [Theory]
    [MemberData(nameof(Environments))]
    public void Running_at_the_boundary_stops_the_player_short_of_the_fence(int k)
    {
        var s = new LevelScene(environment: k);
        s.StartHunt();
        var body = s.Runtime.FindComponent<FPSRigidBodyWalker>()!.Owner;
        var fence = Quarry.Content.Environments.SiteBuilder.FenceLine;
        var furthest = float.MinValue;
        foreach (var (x, z, yaw) in new[] { (0f, 1f, 180f), (0f, -1f, 0f), (1f, 0f, 90f), (-1f, 0f, -90f) })
        {
            var at = new Vector2(x, z) * (fence - 8f) + new Vector2(z, x) * 20f;
            Assert.True(s.Runtime.Physics.TryGetGroundHeight(at.X, at.Y, out var ground));
            body.Transform.SetPositionAndRotation(new Vector3(at.X, ground + 1.3f, at.Y), Conventions.Look(yaw, 0f));
            s.Step(5);
            s.Runtime.Input.Force(ControlNames.Forward, true);
            s.Runtime.Input.Force(ControlNames.Sprint, true);
            s.StepSeconds(5);
            s.Runtime.Input.Unforce(ControlNames.Forward);
            s.Runtime.Input.Unforce(ControlNames.Sprint);
            s.Step(5);
            var p = body.Transform.Position;
            var out_ = MathF.Abs(x) * p.X * MathF.Sign(x) + MathF.Abs(z) * p.Z * MathF.Sign(z);
            // A steep rise may stop the run first; nothing lets it through.
            Assert.True(out_ < fence - 0.55f, $"the body reached {out_:0.00} m out, into the fence at {fence} m");
            furthest = MathF.Max(furthest, out_);
        }
        Assert.True(furthest > fence - 3f, "no run reached the boundary");
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void Footsteps_hear_the_paint_layers_of_the_shown_environment(int k)
    {
        var s = new LevelScene(environment: k);
        s.Step();
        var steps = s.Runtime.FindComponent<Footsteps>()!;
        var surfaces = s.Level.Environments[k].Get<TerrainFootsteps>()!.Surfaces;
        // Each environment names its own layers; the prefab's default order would not fit any of them.
        Assert.NotEqual<IEnumerable<string>>(PlayerPrefab.DefaultPaintSurfaces.Take(surfaces.Count), surfaces);
        // The snowy valley's snow takes shots like sand but is heard as snow underfoot.
        if (s.Level.Environments[k].Name.Contains("Snow", StringComparison.Ordinal)) Assert.Equal("Snow", surfaces[0]);
        var slots = new Dictionary<string, int[]>
        {
            ["Grass"] = [steps.grassTerrainIndex1, steps.grassTerrainIndex2, steps.grassTerrainIndex3],
            ["Dirt"] = [steps.dirtTerrainIndex1, steps.dirtTerrainIndex2, steps.dirtTerrainIndex3],
            ["Stone"] = [steps.stoneTerrainIndex1, steps.stoneTerrainIndex2, steps.stoneTerrainIndex3],
            ["Gravel"] = [steps.gravelTerrainIndex1, steps.gravelTerrainIndex2, steps.gravelTerrainIndex3],
            ["Sand"] = [steps.sandTerrainIndex1, steps.sandTerrainIndex2, steps.sandTerrainIndex3],
            ["Snow"] = [steps.snowTerrainIndex1, steps.snowTerrainIndex2, steps.snowTerrainIndex3],
        };
        for (var layer = 0; layer < surfaces.Count; layer++)
            foreach (var (surface, indices) in slots)
                Assert.Equal(surface == surfaces[layer], indices.Contains(layer));
    }

    // The lowest ground under a volume's footprint, sampled on a half-metre grid.
    private static Vector3 Deepest(Runtime rt, Vector3 centre, Vector3 size)
    {
        var best = new Vector3(centre.X, float.MaxValue, centre.Z);
        for (var x = -size.X * 0.5f; x <= size.X * 0.5f; x += 0.5f)
            for (var z = -size.Z * 0.5f; z <= size.Z * 0.5f; z += 0.5f)
                if (rt.Physics.TryGetGroundHeight(centre.X + x, centre.Z + z, out var h) && h < best.Y)
                    best = new Vector3(centre.X + x, h, centre.Z + z);
        return best;
    }
}
