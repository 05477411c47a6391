/*
 * Renders small scenes into a real window and judges them by sampled pixels, draw statistics and
 * the log. Each test fills a new TestWorld, adds a camera through RenderProbe and calls
 * TestWindow.Draw, which returns a picture and its statistics. WorldToScreen turns a world point
 * into the pixel to sample, so the expected values follow the scene's geometry. Colours are
 * compared as 0 to 1 vectors with a tolerance, because lighting, blending and 8-bit storage round
 * them. The class belongs to the window collection, so xUnit does not run it in parallel with
 * other tests of that collection.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Tests.Fixtures.UI;
using Color = Raylib_cs.Color;
using Raylib = Raylib_cs.Raylib;

namespace Quarry.Engine.Tests.Behavior.Rendering;

/// <summary>Frames drawn for real into a small window, checked on a few pixels.</summary>
[Collection(WindowCollection.Name)]
public class PixelTests
{
    private const int W = TestWindow.Width;
    private const int H = TestWindow.Height;

    /// <summary>
    /// With lighting and fog off, the pixel should equal the colour given here, which lets callers
    /// use a tolerance as tight as 0.02.
    /// </summary>
    private static Material Unlit(Vector3 rgb) => new("unlit") { Color = new Vector4(rgb, 1f), Lit = false, Fogged = false };

    /// <summary>
    /// The tolerance is a straight-line distance in RGB, so 0.06 allows about 15 of 255 levels if a
    /// single channel is off, and less in each if all three are.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.06f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected about {expected}, got {actual}");

    [DisplayFact]
    public void The_sky_runs_from_zenith_to_horizon_to_ground_and_can_be_swapped()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        var day = new Sky { ZenithColor = new Vector3(0.1f, 0.3f, 0.9f), HorizonColor = new Vector3(0.9f, 0.9f, 0.8f), GroundColor = new Vector3(0.3f, 0.2f, 0.1f), SunSize = 0f };
        rt.Rendering.Settings.Sky = day;
        // The very wide view brings sky near the zenith and ground into one picture, so a single
        // draw covers all three colours.
        var cam = RenderProbe.AddCamera(rt, Vector3.Zero, -Vector3.UnitZ, fov: 150f);
        // Just above the horizon (half a degree up) the colour is the horizon's; it darkens fast below.
        var horizon = cam.WorldToScreen(new Vector3(0, 1, -115), W, H);

        var (pic, _) = TestWindow.Draw(rt);
        Near(day.HorizonColor, pic.At(horizon), 0.06f);
        var top = pic.At(W / 2, 1);
        // The top row is still short of the zenith, so the test asks for mostly blue and little
        // red, not the exact zenith colour.
        Assert.True(top.Z > 0.8f && top.X < 0.3f, $"blue toward the zenith: {top}");
        Assert.True(Picture.Brightness(pic.At(W / 2, H - 2)) < 0.35f, "dark toward the ground");

        // Swapping the Sky object is enough for the next draw to use it. The camera has not moved,
        // so the same horizon pixel is sampled again.
        rt.Rendering.Settings.Sky = new Sky { ZenithColor = new Vector3(0.05f), HorizonColor = new Vector3(0.6f, 0.2f, 0.1f), GroundColor = new Vector3(0.05f), SunSize = 0f };
        Near(new Vector3(0.6f, 0.2f, 0.1f), TestWindow.Draw(rt).Picture.At(horizon), 0.06f);
    }

    [DisplayFact]
    public void The_sun_disc_sits_where_the_sun_shines_from()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        rt.Rendering.Settings.Sky = new Sky { SunColor = new Vector3(1f, 1f, 0f), SunSize = 4f };
        var sun = rt.Create("Sun");
        // A directional light shines along its forward axis, here down and toward -Z. The disc
        // must therefore appear in the opposite direction, (0, 0.3, 1), which is where the camera
        // looks.
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(0, -0.3f, -1f), Vector3.UnitY);
        sun.Add<Light>(l => l.Kind = LightKind.Directional);
        // Looking back toward where the light comes from.
        var cam = RenderProbe.AddCamera(rt, Vector3.Zero, new Vector3(0, 0.3f, 1f));

        var (pic, _) = TestWindow.Draw(rt);
        // The disc has a direction but no position, so any point far along that direction projects
        // onto its centre.
        var at = cam.WorldToScreen(new Vector3(0, 0.3f, 1f) * 100f);
        Near(new Vector3(1f, 1f, 0f), pic.At(at), 0.1f);
        // The disc's colour has no blue in it, so blue above 0.3 sixty pixels to the side shows
        // that the disc ends before there.
        Assert.True(pic.At(at + new Vector3(60, 0, 0)).Z > 0.3f, "away from the disc the sky keeps its blue");
    }

    [DisplayFact]
    public void Faces_toward_the_sun_are_lit_and_a_point_light_brightens_what_is_near_it()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        // Equal sky and ground ambient make the unlit level the same for every face, whichever way
        // it points.
        rt.Rendering.Settings.AmbientColor = new Vector3(0.2f);
        rt.Rendering.Settings.AmbientGroundColor = new Vector3(0.2f);
        var sun = rt.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-1f, 0f, 0f), Vector3.UnitY); // shines toward -X
        sun.Add<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.8f; });
        var cam = RenderProbe.AddCamera(rt, new Vector3(0, 0, 6), -Vector3.UnitZ, fov: 50f);
        // Two boxes turned 45 degrees so the camera sees a +X face and a -X face of each.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        var box = RenderProbe.AddBox(rt, "box", Vector3.Zero, 2f);
        box.Transform.Rotation = turn;

        var (pic, _) = TestWindow.Draw(rt);
        // The box's own +Z face now looks toward +X, into the sun; its -X face looks away.
        var litFace = cam.WorldToScreen(Vector3.Transform(new Vector3(0, 0, 1.01f), turn));
        // The sample points sit 0.01 outside the faces of a box whose half size is 1. After the 45
        // degree turn both faces look partly toward the camera, one to +X and the other to -X.
        var darkFace = cam.WorldToScreen(Vector3.Transform(new Vector3(-1.01f, 0, 0), turn));
        var lit = Picture.Brightness(pic.At(litFace));
        var dark = Picture.Brightness(pic.At(darkFace));
        Assert.True(lit > dark + 0.3f, $"sunny face {lit}, shaded face {dark}");
        // The shaded face gets nothing from the sun, so only the ambient 0.2 is left, give or take
        // 0.05.
        Assert.InRange(dark, 0.15f, 0.25f);

        var flash = rt.Create("Flash");
        // The flash goes 0.6 in front of the shaded face, along that face's own normal and well
        // within its range of 3. Red is compared because it is the flash's strongest channel.
        flash.Transform.Position = Vector3.Transform(new Vector3(-1.6f, 0, 0), turn);
        flash.Add<Light>(l => { l.Kind = LightKind.Point; l.Intensity = 2f; l.Range = 3f; l.Color = new Vector3(1f, 0.5f, 0f); });
        var withFlash = TestWindow.Draw(rt).Picture.At(darkFace);
        Assert.True(withFlash.X > pic.At(darkFace).X + 0.2f, "the flash lights the shaded face");
    }

    [DisplayFact]
    public void Fog_swallows_far_objects_into_its_colour()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        // The settings' own Fog object is changed in place; nothing has to be assigned back.
        var fog = rt.Rendering.Settings.Fog;
        fog.Mode = FogMode.Linear;
        fog.Start = 5f;
        fog.End = 60f;
        fog.Color = new Vector3(0.5f, 0.6f, 0.7f);
        // Unlit but still open to fog, unlike the Unlit helper's material, so any change from
        // white comes from the fog alone.
        var white = new Material("white") { Color = Vector4.One, Lit = false };
        var cam = RenderProbe.AddCamera(rt, Vector3.Zero, -Vector3.UnitZ, fov: 40f);
        RenderProbe.AddBox(rt, "near", new Vector3(-1.2f, 0, -5f), 1f, white);
        RenderProbe.AddBox(rt, "far", new Vector3(12f, 0, -52f), 4f, white);

        var (pic, _) = TestWindow.Draw(rt);
        // The near box's front face is at depth 4.5, before the fog starts at 5, so it stays pure
        // white.
        Near(Vector3.One, pic.At(cam.WorldToScreen(new Vector3(-1.2f, 0, -4.5f))), 0.05f);
        var far = pic.At(cam.WorldToScreen(new Vector3(12f, 0, -50f)));
        // The far box's front face is at depth 50, so by depth the fog's share is (50 - 5) / (60 -
        // 5), about 0.82. The remaining 0.18 of white puts the colour about 0.13 from the fog's,
        // inside the 0.15 limit.
        Assert.True(Vector3.Distance(far, fog.Color) < 0.15f, $"far box {far} should be nearly fog {fog.Color}");
        Assert.True(far.X > fog.Color.X, "a little of its own white is left");
    }

    [DisplayFact]
    public void The_weapon_view_draws_over_the_world_even_when_it_is_behind_a_wall()
    {
        const int weaponLayer = 8;
        var w = new TestWorld();
        var rt = w.Runtime;
        var main = RenderProbe.AddCamera(rt, Vector3.Zero, -Vector3.UnitZ);
        // The main camera must leave the weapon's layer out, or the gun would also be part of the
        // world pass.
        main.CullingMask = ~(1u << weaponLayer);
        // The second camera is a child of the main one and shares its pose. Depth 1 makes it draw
        // later, and clearing depth makes it forget the wall, which is nearer than the gun. It
        // draws no sky, since that would cover the world already in the picture.
        rt.Create("Weapon Camera", main.Owner).Add<Camera>(c => { c.Depth = 1; c.ClearDepth = true; c.DrawSky = false; c.CullingMask = 1u << weaponLayer; c.FieldOfView = 40f; });
        RenderProbe.AddBox(rt, "wall", new Vector3(0, 0, -2f), 2f, Unlit(new Vector3(0f, 0f, 1f)));
        RenderProbe.AddBox(rt, "gun", new Vector3(0, 0, -4f), 0.5f, Unlit(new Vector3(1f, 0f, 0f)), layer: weaponLayer);

        var (pic, stats) = TestWindow.Draw(rt);
        Near(new Vector3(1f, 0f, 0f), pic.At(W / 2, H / 2), 0.02f);
        // Seventy pixels to the side is past the gun's edge but still on the wall, so the second
        // pass has kept the first one's colours.
        Near(new Vector3(0f, 0f, 1f), pic.At(W / 2 + 70, H / 2), 0.02f);
        Assert.Equal(2, stats.CameraPasses);

        // Now a single camera sees both layers, so ordinary depth testing applies and the wall
        // hides the gun.
        main.CullingMask = uint.MaxValue;
        rt.Destroy(rt.Find("Weapon Camera")!);
        w.Step();
        Near(new Vector3(0f, 0f, 1f), TestWindow.Draw(rt).Picture.At(W / 2, H / 2), 0.02f);
    }

    [DisplayFact]
    public void Instanced_copies_and_cut_out_billboards_land_where_they_should()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        // On a black background, a pixel that nothing covers reads as zero.
        rt.Rendering.Settings.BackgroundColor = new Vector3(0f);
        var cam = RenderProbe.AddCamera(rt, new Vector3(0, 1, 10), -Vector3.UnitZ, fov: 50f);
        var crates = rt.Create("Crates").Add<InstancedMeshRenderer>(r => { r.Mesh = MeshShapes.Box(Vector3.One); r.Material = Unlit(new Vector3(0f, 1f, 0f)); });
        crates.AddInstance(new Vector3(-3, 1, 0));
        // This copy is turned and enlarged to one and a half times. The point sampled for it at z
        // = 0.5 lies inside the crate and still projects onto it.
        crates.AddInstance(new Vector3(3, 1, 0), 45f, 1.5f);
        var trees = rt.Create("Far trees").Add<InstancedMeshRenderer>(r =>
        {
            r.Mesh = NatureShapes.CrossedBillboard(2f, 4f);
            r.Material = new Material("billboard") { Texture = TexturePatterns.TreeSilhouette(), AlphaCutoff = 0.5f, DoubleSided = true, Lit = false, Fogged = false };
        });
        trees.AddInstance(new Vector3(0, -1, 0));

        var (pic, stats) = TestWindow.Draw(rt);
        Near(new Vector3(0f, 1f, 0f), pic.At(cam.WorldToScreen(new Vector3(-3, 1, 0.5f))));
        Near(new Vector3(0f, 1f, 0f), pic.At(cam.WorldToScreen(new Vector3(3, 1, 0.5f))));
        Near(Vector3.Zero, pic.At(cam.WorldToScreen(new Vector3(-1.6f, 1, 0))), 0.02f); // between them, nothing
        var crown = pic.At(cam.WorldToScreen(new Vector3(0f, 1.2f, 0f)));
        Assert.True(crown.Y > crown.X && crown.Y > 0.2f, $"the silhouette's leaves show: {crown}");
        // This point is inside the billboard's two-unit width, so black here shows that the alpha
        // cutoff discards texels rather than the quad ending.
        Near(Vector3.Zero, pic.At(cam.WorldToScreen(new Vector3(0.9f, 2.8f, 0f))), 0.02f); // cut away beside the tip
        Assert.Equal(3, stats.Instances);
        // Two crates of 12 triangles and one billboard of two crossed quads, 4 triangles, make 28.
        Assert.Equal(2 * 12 + 4, stats.Triangles);
    }

    [DisplayFact]
    public void Particles_glow_marks_darken_and_water_lets_the_ground_through()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        // Full ambient light from above and below shows lit materials in their own colour, so the
        // grey wall reads as 0.5.
        rt.Rendering.Settings.AmbientColor = new Vector3(1f);
        rt.Rendering.Settings.AmbientGroundColor = new Vector3(1f);
        var cam = RenderProbe.AddCamera(rt, new Vector3(0, 0, 5), -Vector3.UnitZ, fov: 60f);
        // The unit box is stretched to 12 by 8 and centred at z = -0.5, which puts its front face
        // at z = 0, where the mark is placed.
        RenderProbe.AddBox(rt, "wall", new Vector3(0, 0, -0.5f), 1f, new Material("grey") { Color = new Vector4(0.5f, 0.5f, 0.5f, 1f) })
            .Transform.LocalScale = new Vector3(12f, 8f, 1f);
        var sparks = rt.Create("Sparks");
        sparks.Transform.Position = new Vector3(-2f, 0f, 1f);
        var emitter = sparks.Add<ParticleEmitter>(p =>
        {
            // Zero speed holds the spark at its sampled position, and five seconds of life carry
            // it through the step before the draw.
            p.StartSpeed = 0f; p.StartSize = 0.8f; p.Variation = 0f; p.StartLifetime = 5f; p.StartColor = new Vector4(1f, 0.9f, 0.2f, 1f);
            p.Material = new Material("glow") { Blend = BlendMode.Additive, Lit = false, Texture = rt.Rendering.SoftDot };
        });
        emitter.Emit(1);
        var marks = rt.Create("Marks").Add<DecalPool>();
        marks.Place(new Vector3(2f, 0f, 0f), Vector3.UnitZ, 0.6f);
        var pond = rt.Create("Pond");
        pond.Transform.Position = new Vector3(0f, -1.5f, 0.5f);
        // A quarter turn about X stands the level surface upright, facing the camera.
        pond.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        pond.Add<WaterSurface>(s => { s.Size = new Vector2(1f, 1f); s.Color = new Vector4(0f, 0f, 1f, 0.5f); s.ColorVariation = 0f; });
        w.Step();

        var (pic, _) = TestWindow.Draw(rt);
        var grey = pic.At(cam.WorldToScreen(new Vector3(0f, 1.5f, 0f)));
        Near(new Vector3(0.5f), grey, 0.05f);
        var spark = pic.At(cam.WorldToScreen(new Vector3(-2f, 0f, 1f)));
        // Additive blending adds the spark to the grey: red 0.5 + 1 and green 0.5 + 0.9 clip at 1,
        // while blue reaches only about 0.7. Hence yellow, with blue at least 0.2 below red.
        Assert.True(spark.X > 0.9f && spark.Y > 0.85f && spark.Z < spark.X - 0.2f, $"an additive spark brightens toward yellow: {spark}");
        Assert.True(Picture.Brightness(pic.At(cam.WorldToScreen(new Vector3(2f, 0f, 0f)))) < 0.15f, "the mark's centre is dark");
        var water = pic.At(cam.WorldToScreen(new Vector3(0f, -1.5f, 0.5f)));
        // Blue at half opacity over 0.5 grey gives about (0.25, 0.25, 0.75).
        Assert.True(water.Z > 0.6f && water.X > 0.15f && water.X < 0.4f, $"half blue, half the grey behind: {water}");
    }

    [DisplayFact]
    public void Overlays_draw_over_the_world_and_a_failing_one_is_reported_once()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        RenderProbe.AddCamera(rt, Vector3.Zero, -Vector3.UnitZ);
        RenderProbe.AddBox(rt, "wall", new Vector3(0, 0, -3f), 4f, Unlit(new Vector3(0f, 0f, 1f)));
        // The failing overlay is added before the working one, so the panel appears only if the
        // exception does not end the overlay pass.
        rt.Rendering.AddOverlay(new Broken());
        rt.Rendering.AddOverlay(new Panel());

        // Three frames make the overlay throw repeatedly, which is what gives the single log entry
        // its meaning.
        var (pic, _) = TestWindow.Draw(rt, frames: 3);
        Near(new Vector3(1f, 1f, 0f), pic.At(15, 15), 0.02f);
        Near(new Vector3(0f, 0f, 1f), pic.At(W / 2, H / 2), 0.02f);
        Assert.Single(w.Log, l => l.Contains("overlay Broken failed"));
    }

    [DisplayFact]
    public void Repeats_drawn_as_one_instanced_draw_look_as_they_do_drawn_one_by_one()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        var fog = rt.Rendering.Settings.Fog;
        fog.Mode = FogMode.Linear;
        fog.Start = 5f;
        fog.End = 30f;
        var sun = rt.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(0.4f, -1f, -0.3f), Vector3.UnitY);
        sun.Add<Light>(l => l.Kind = LightKind.Directional);
        var torch = rt.Create("Torch");
        // The nearest crate's side is about 2 units from the torch, inside its range of 2.5. The
        // next crate's centre is 3.5 away in X alone, so its box stays out of reach.
        torch.Transform.Position = new Vector3(-6f, 1f, -4f);
        torch.Add<Light>(l => { l.Kind = LightKind.Point; l.Range = 2.5f; l.Intensity = 2f; l.Color = new Vector3(1f, 0.4f, 0.1f); });
        var mesh = MeshShapes.Box(new Vector3(1f, 1.6f, 0.8f));
        var paint = new Material("paint") { Color = new Vector4(0.7f, 0.6f, 0.4f, 1f) };
        for (var i = 0; i < 8; i++)
        {
            var o = rt.Create($"crate {i}");
            // Every crate has its own position, depth and turn, so a wrong instance matrix, normal
            // or fog distance would show in the pixels.
            o.Transform.SetPositionAndRotation(new Vector3(-3.5f + i, 0f, -4f - 2.5f * i), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f * i));
            o.Add<MeshRenderer>(r => { r.Mesh = mesh; r.Material = paint; });
        }
        RenderProbe.AddCamera(rt, new Vector3(0, 1.5f, 2f), new Vector3(0, -0.15f, -1f));

        var (grouped, few) = TestWindow.Draw(rt);
        // The same world is drawn again without a step in between, so grouping is the only
        // difference between the two pictures.
        var (single, many) = TestWindow.Draw(rt, configure: r => r.GroupRepeats = false);

        Assert.Equal(8, many.DrawCalls);
        // The torch reaches the nearest crate alone, so it keeps its own draw; the other seven go in one.
        Assert.Equal(2, few.DrawCalls);
        Assert.Equal(many.Triangles, few.Triangles);
        var differing = 0;
        for (var i = 0; i < grouped.Pixels.Length; i++)
        {
            var a = grouped.Pixels[i];
            var b = single.Pixels[i];
            // A pixel counts once if any channel is off by more than 3 of 255 levels; fewer than
            // one in 200 may be.
            if (Math.Abs(a.R - b.R) > 3 || Math.Abs(a.G - b.G) > 3 || Math.Abs(a.B - b.B) > 3) differing++;
        }
        // Edges may round a pixel either way; the shading must not differ.
        Assert.True(differing < grouped.Pixels.Length / 200, $"{differing} pixels differ");
        // Two empty pictures would also match, so this counts the pixels that clearly differ from
        // the corner one.
        var background = grouped.Pixels[0];
        var drawn = 0;
        foreach (var p in grouped.Pixels)
            if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 60) drawn++;
        Assert.True(drawn > 1000, $"the crates are drawn at all: {drawn} pixels");
    }

    [DisplayFact]
    public void A_skinned_figure_in_one_draw_looks_as_its_parts_drawn_one_by_one_and_follows_its_bones()
    {
        // Each call builds its own world, so the pictures differ only by the arguments. Swing
        // turns the second bone about Z, in radians.
        Picture Draw(bool skinned, float swing, out RenderStats stats)
        {
            var w = new TestWorld();
            var rt = w.Runtime;
            var sun = rt.Create("Sun");
            sun.Transform.Rotation = Transform.LookRotation(new Vector3(0.5f, -1f, -0.4f), Vector3.UnitY);
            sun.Add<Light>(l => l.Kind = LightKind.Directional);
            var figure = new Jointed(rt, new Vector3(0, 0, -4f), skinned);
            figure.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
            figure.Bones[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, swing);
            RenderProbe.AddCamera(rt, new Vector3(0, 0.3f, 0), -Vector3.UnitZ, fov: 50f);
            var (pic, s) = TestWindow.Draw(rt);
            stats = s;
            return pic;
        }
        // Counts pixels where at least one channel differs by more than the given number of
        // levels: 3 lets rounding pass, 30 finds only real movement.
        static int Differing(Picture a, Picture b, int by)
        {
            var n = 0;
            for (var i = 0; i < a.Pixels.Length; i++)
            {
                var p = a.Pixels[i];
                var q = b.Pixels[i];
                if (Math.Abs(p.R - q.R) > by || Math.Abs(p.G - q.G) > by || Math.Abs(p.B - q.B) > by) n++;
            }
            return n;
        }

        var skinned = Draw(skinned: true, 0.5f, out var one);
        var parts = Draw(skinned: false, 0.5f, out var three);
        var raised = Draw(skinned: true, 2.2f, out _);

        Assert.Equal(1, one.DrawCalls);
        Assert.Equal(3, three.DrawCalls);
        // Skinning merges three draws into one but must not drop or repeat geometry.
        Assert.Equal(three.Triangles, one.Triangles);
        Assert.True(Differing(skinned, parts, 3) < skinned.Pixels.Length / 200, $"{Differing(skinned, parts, 3)} pixels differ from the parts drawn one by one");
        // Raising the arm moves the arm and the hand with it.
        Assert.True(Differing(skinned, raised, 30) > 300, "the parts follow their bones");
    }

    private sealed class Panel : IOverlayDrawer
    {
        /// <summary>
        /// Covers x from 10 to 50 and y from 10 to 30, so pixel (15, 15) falls inside it and the
        /// window's centre does not.
        /// </summary>
        public void Draw(Runtime runtime, int width, int height) => Raylib.DrawRectangle(10, 10, 40, 20, new Color(255, 255, 0, 255));
    }

    private sealed class Broken : IOverlayDrawer
    {
        public void Draw(Runtime runtime, int width, int height) => throw new InvalidOperationException("no font");
    }
}
