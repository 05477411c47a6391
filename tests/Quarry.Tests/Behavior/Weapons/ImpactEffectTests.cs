/*
 * Fires shots in a small range and checks the burst, sound, volume and mark each one leaves. Most
 * tests build a wall of a given tag through Range, fire with FireFor, then read the scene's
 * Effects and the wall's children. The creature test uses the scene's own target instead. Marks
 * travel between a pool and the object hit, so the later tests step one scene through time and
 * depend on the order and length of their waits.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;

namespace Quarry.Tests.Behavior.Firing;

/// <summary>What a shot leaves where it lands, with the level's own emitters, sounds and mark templates.</summary>
public sealed class ImpactEffectTests
{
    /// <summary>
    /// With no spread the shot goes straight at the wall, whose near face is at z = -6 + 0.25 =
    /// -5.75. The gun callback runs last, so a test can override the semi-automatic and fire rate
    /// defaults set here.
    /// </summary>
    private static GunScene Range(string tag, int layer = 0, Action<WeaponBehavior>? gun = null) =>
        new(w => { w.shotSpread = 0f; w.semiAuto = true; w.fireRate = 0.3f; gun?.Invoke(w); }, target: false, effects: true,
            build: g => g.Box(g.Runtime, "Wall", new Vector3(0f, GunScene.EyeHeight, -6f), new Vector3(4f, 4f, 0.5f), tag, layer));

    /// <summary>
    /// Adds up live particles over the direct children, each of which must carry an emitter or the
    /// sum throws.
    /// </summary>
    private static int Particles(SceneObject? impact) =>
        impact!.Children.Sum(c => c.Get<ParticleEmitter>()!.ParticleCount);

    /// <summary>
    /// Inactive holders are left out, so a mark that has been recycled does not count.
    /// </summary>
    private static IEnumerable<SceneObject> MarksOn(SceneObject o) =>
        o.Children.Where(c => c.Name.StartsWith("Mark Holder", StringComparison.Ordinal) && c.ActiveInHierarchy);

    [Theory]
    // tag, impact effect, sound, mark holder ("" = none)
    [InlineData("Dirt", "Dirt Impact", "impact dirt", "Dirt")]
    [InlineData("Wood", "Wood Impact", "impact wood", "Wood")]
    [InlineData("Metal", "Metal Impact", "impact metal", "Metal")]
    [InlineData("Stone", "Stone Impact", "impact stone", "Stone")]
    [InlineData("Glass", "Glass Impact", "impact glass", "Glass")]
    [InlineData("Grass", "Metal Impact", "impact dirt", "Dirt")]      // unlisted: the last row
    [InlineData("Sand", "Metal Impact", "impact dirt", "Dirt")]
    [InlineData("Gravel", "Metal Impact", "impact dirt", "Dirt")]
    [InlineData("Untagged", "Metal Impact", "impact dirt", "Dirt")]
    [InlineData("NoHitMark", "Metal Impact", "impact dirt", "")]
    [InlineData("PickUp", "Metal Impact", "impact dirt", "")]
    [InlineData("Usable", "Metal Impact", "impact dirt", "")]
    public void A_shot_shows_plays_and_leaves_what_the_surface_is_made_of(string tag, string impact, string sound, string mark)
    {
        var s = Range(tag);
        s.FireFor(0.05);

        var fx = s.Effects;
        Assert.Equal(impact, fx.impactObj!.Name);
        Assert.True(Particles(fx.impactObj) > 0);
        Assert.Equal(sound, fx.hitSound!.Name);
        Assert.Equal(1f, fx.hitVolumeAmt); // semi-automatic
        var wall = s.Runtime.Find("Wall")!;
        var marks = MarksOn(wall).ToList();
        if (mark.Length == 0) Assert.Empty(marks);
        else
        {
            var holder = Assert.Single(marks);
            Assert.Equal("Mark Holder (" + mark + ")", holder.Name);
            // On the wall's face, a little off it, lying in its plane.
            var m = holder.Children[0].Transform;
            // The face is at -5.75, so the mark must lie between -5.74 and -5.71: far enough out
            // to be clear of the surface, too close to seem to float.
            Assert.InRange(m.Position.Z, -6f + 0.25f + 0.01f, -6f + 0.25f + 0.04f);
            // The wall faces +Z; a dot product above 0.99 allows about 8 degrees of tilt.
            Assert.True(Vector3.Dot(m.Up, Vector3.UnitZ) > 0.99f);
        }
    }

    [Theory]
    [InlineData(true, 8, 0.2f)]   // every pellet of a shotgun quietly
    [InlineData(false, 1, 0.8f)]  // an automatic weapon
    public void Impact_volume_follows_the_weapon(bool semi, int pellets, float volume)
    {
        var s = Range("Dirt", gun: w => { w.semiAuto = semi; w.projectileCount = pellets; });
        s.FireFor(0.05);
        Assert.Equal(volume, s.Effects.hitVolumeAmt);
    }

    [Fact]
    public void A_creature_takes_no_mark_and_an_eight_pellet_shot_draws_three_flesh_bursts()
    {
        var s = new GunScene(w => { w.projectileCount = 8; w.shotSpread = 0.04f; w.fireRate = 0.9f; }, effects: true);
        s.FireFor(0.05);
        var flesh = s.Effects.fleshImpact!;
        var perBurst = flesh.Children.Sum(c => c.Get<ParticleEmitter>()!.BurstCount);
        // Eight pellets land but only three bursts are drawn, so the live particles must equal
        // three times what one burst emits.
        Assert.Equal(3, s.Effects.impactCount);
        Assert.Equal(3 * perBurst, Particles(flesh));
        Assert.Empty(MarksOn(s.Target!));
    }

    [Fact]
    public void Re_aimed_particles_fly_off_along_the_surface_normal()
    {
        var s = Range("Dirt");
        s.FireFor(0.05);
        var chips = s.Effects.dirtImpact!.Children[1].Get<ParticleEmitter>()!;
        var buffer = new Particle[256];
        var n = chips.GetParticles(buffer);
        // Without this check an empty burst would let the loop below pass having tested nothing.
        Assert.True(n > 0);
        // Emitted along the emitter's forward (into the wall), every one of the burst was turned back out along the normal.
        for (var i = 0; i < n; i++) Assert.True(buffer[i].Velocity.Z > 0f, $"particle {i} goes {buffer[i].Velocity}");
    }

    [Fact]
    public void A_mark_stays_ten_seconds_fades_in_one_and_is_back_in_the_pool_after_twenty()
    {
        var s = Range("Wood");
        s.FireFor(0.02);
        var wall = s.Runtime.Find("Wall")!;
        var holder = Assert.Single(MarksOn(wall));
        var fade = holder.Children[0].Get<FadeOutDecals>()!;
        var material = holder.Children[0].Get<MeshRenderer>()!.Material!;

        // Time since the shot runs to about 9.8 s (still opaque), then 11.2 s (past the ten
        // seconds plus one of fading), then 20.2 s (past recycling).
        s.StepSeconds(9.8);
        Assert.Equal(1f, fade.Alpha);
        s.StepSeconds(1.4);
        Assert.Equal(0f, material.Color.W);
        // Fully faded is not yet recycled: the holder stays active on the wall until its twenty
        // seconds are up.
        Assert.True(holder.ActiveInHierarchy);
        s.StepSeconds(9.0);
        Assert.False(holder.ActiveSelf);
        // Going back to the pool also means leaving the wall, so the holder no longer depends on
        // the object it marked.
        Assert.Same(s.Pool!.Owner, holder.Parent);
    }

    [Fact]
    public void Marks_are_handed_out_in_rotation_and_a_reused_one_starts_opaque_again()
    {
        var s = Range("Stone", gun: w => { w.bulletsLeft = 40; w.bulletsPerClip = 40; });
        var first = (SceneObject?)null;
        // The bound is inclusive, giving one shot more than there are marks, so the last shot has
        // to take the first holder again.
        for (var i = 0; i <= Content.EffectsPrefabs.MarksPerKind; i++)
        {
            s.FireFor(0.02);
            // Longer than the 0.3 s fire rate, so the next pass is able to fire.
            s.StepSeconds(0.35);
            // Only on the first pass is there exactly one mark, so this is the moment to identify
            // the oldest holder.
            if (i == 0) first = MarksOn(s.Runtime.Find("Wall")!).Single();
            if (i == 0) s.StepSeconds(5); // the first one has faded out, not yet gone back, when it comes round
        }
        var fade = first!.Children[0].Get<FadeOutDecals>()!;
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(1f, fade.Alpha);
        // The extra shot moved a mark and did not add one, so the count stops at the pool's size.
        Assert.Equal(Content.EffectsPrefabs.MarksPerKind, MarksOn(s.Runtime.Find("Wall")!).Count());
    }

    [Fact]
    public void A_mark_keeps_its_size_on_a_scaled_object()
    {
        var s = Range("Metal");
        var wall = s.Runtime.Find("Wall")!;
        wall.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        s.Step();
        s.FireFor(0.02);
        var holder = Assert.Single(MarksOn(wall));
        // The holder's 0.5 cancels the wall's scale of 2, which leaves the mark at a world scale
        // of 1.
        Assert.Equal(new Vector3(0.5f), holder.Transform.LocalScale);
        Assert.InRange(holder.Children[0].Transform.LossyScale.Y, 0.99f, 1.01f);
    }
}
