/*
 * Checks how a ParticleEmitter emits, ages, moves and draws its particles, without opening a
 * window. Emitter builds a world holding one emitter at (1, 2, 3), and the tests advance it with
 * Step, where one step is a sixtieth of a second. State is read back by copying particles into a
 * caller's buffer with GetParticles, or by collecting a camera's render queue and inspecting the
 * quad mesh in it.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Rendering;

public class ParticleTests
{
    /// <summary>
    /// The defaults of a one-second lifetime and no variation make ages exact. The test's own init
    /// runs last, so it can override both.
    /// </summary>
    private static (TestWorld, ParticleEmitter) Emitter(Action<ParticleEmitter>? init = null)
    {
        var w = new TestWorld();
        var o = w.Runtime.Create("Impact");
        o.Transform.Position = new Vector3(1, 2, 3);
        var p = o.Add<ParticleEmitter>(e => { e.StartLifetime = 1f; e.Variation = 0f; init?.Invoke(e); });
        return (w, p);
    }

    /// <summary>
    /// The cap cuts a burst short instead of failing: asking for 300 with room for 256 leaves 256
    /// alive.
    /// </summary>
    [Theory]
    [InlineData(10, 256, 10)]
    [InlineData(300, 256, 256)]
    [InlineData(5, 3, 3)]
    public void A_burst_adds_particles_up_to_the_cap(int emit, int max, int live)
    {
        var (_, p) = Emitter(e => e.MaxParticles = max);
        p.Emit(emit);
        Assert.Equal(live, p.ParticleCount);
    }

    /// <summary>
    /// A tie goes to the even neighbour, so 2.5 gives 2 while 3.5 gives 4. A negative rate gives 0,
    /// not a negative count.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(10.4f, 10)]
    [InlineData(-1f, 0)]
    public void The_burst_size_is_the_emission_rate_rounded_half_to_even(float rate, int burst)
    {
        var (_, p) = Emitter(e => e.EmissionRate = rate);
        Assert.Equal(burst, p.BurstCount);
    }

    /// <summary>
    /// Three particles age one step before two more are emitted, so slots 0 to 2 hold the old ones
    /// and 3 and 4 the new. An impact effect relies on this order to find what it has just emitted.
    /// </summary>
    [Fact]
    public void Rewritten_particles_keep_the_new_values_and_the_newest_stay_last()
    {
        var (w, p) = Emitter(e => e.StartSpeed = 2f);
        p.Emit(3);
        w.Step();
        p.Emit(2);
        Span<Particle> buffer = stackalloc Particle[256];
        var n = p.GetParticles(buffer);
        Assert.Equal(5, n);
        Assert.True(buffer[4].Lifetime > buffer[0].Lifetime, "the newest particles are at the end");
        // Re-aim the newest along a surface normal, as an impact does, and write them back.
        for (var i = n - 1; i > n - 3; i--) buffer[i].Velocity = Vector3.UnitY * 7f;
        p.SetParticles(buffer[..n]);
        w.Step();
        n = p.GetParticles(buffer);
        Assert.Equal(5, n);
        Assert.Equal(7f, buffer[4].Velocity.Y, 3);
        // One step at 7 units a second lifts the particle about 0.117 above the emitter's height
        // of 2; the 0.99 leaves room for rounding.
        Assert.True(buffer[4].Position.Y > 2f + 7f / 60f * 0.99f);
    }

    [Fact]
    public void Writing_fewer_particles_removes_the_rest()
    {
        var (_, p) = Emitter();
        p.Emit(10);
        var buffer = new Particle[10];
        p.GetParticles(buffer);
        p.SetParticles(buffer.AsSpan(0, 4));
        Assert.Equal(4, p.ParticleCount);
        // Four are alive but the buffer holds two, so the return value is the number copied, not
        // the number alive.
        Assert.Equal(2, p.GetParticles(new Particle[2]));
    }

    [Fact]
    public void Particles_live_their_lifetime_in_scaled_time_and_move_with_gravity()
    {
        var (w, p) = Emitter(e => { e.StartSpeed = 0f; e.Gravity = 1f; });
        p.Emit(4);
        // With time scaled to zero, 120 steps would be two lifetimes, yet nothing ages.
        w.Runtime.Time.Scale = 0f;
        w.Step(120);
        Assert.Equal(4, p.ParticleCount);
        w.Runtime.Time.Scale = 1f;
        w.Step(30);
        var one = new Particle[1];
        p.GetParticles(one);
        // Thirty steps are half a second, so gravity has brought the speed to about -4.9 and the
        // age to half.
        Assert.InRange(one[0].Velocity.Y, -9.81f * 0.51f, -9.81f * 0.49f);
        Assert.InRange(one[0].Age01, 0.49f, 0.51f);
        // Together with the earlier 30 this makes 61 steps, just past the one-second lifetime.
        w.Step(31);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Playing_emits_at_the_rate_until_stopped()
    {
        var (w, p) = Emitter(e => { e.EmissionRate = 30f; e.StartLifetime = 10f; });
        p.Play();
        w.Step(60);
        // Thirty a second for 60 steps gives 30, with one either way for the fraction carried
        // between steps. The ten-second lifetime keeps deaths out of the count.
        Assert.InRange(p.ParticleCount, 29, 31);
        p.Stop();
        w.Step(60);
        Assert.InRange(p.ParticleCount, 29, 31);
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Cone_emission_leaves_along_the_forward_axis_within_the_cone()
    {
        var (_, p) = Emitter(e => { e.ConeAngle = 30f; e.StartSpeed = 1f; });
        p.Transform.Rotation = Transform.LookRotation(Vector3.UnitX, Vector3.UnitY);
        p.Emit(200);
        var all = new Particle[200];
        p.GetParticles(all);
        foreach (var q in all)
        {
            Assert.Equal(new Vector3(1, 2, 3), q.Position);
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(q.Velocity), Vector3.UnitX), -1f, 1f)) * 180f / MathF.PI;
            // ConeAngle is the full opening, so 30 degrees allows at most 15 to either side of the
            // axis.
            Assert.InRange(angle, 0f, 15.01f);
        }
    }

    [Fact]
    public void Live_particles_become_camera_facing_quads_that_fade()
    {
        var (w, p) = Emitter(e => { e.StartSpeed = 0f; e.StartSize = 0.5f; e.StartColor = new Vector4(1, 0.5f, 0.25f, 1f); });
        var cam = RenderProbe.AddCamera(w.Runtime, new Vector3(1, 2, 13), -Vector3.UnitZ);
        p.Emit(3);
        w.Step(30);
        var q = RenderProbe.Collect(cam);
        var item = Assert.Single(q.Transparent);
        Assert.Equal(3 * 2, item.Mesh.TriangleCount);
        var m = item.Mesh;
        // Neighbouring corners are one particle size apart.
        Assert.Equal(0.5f, Vector3.Distance(m.Positions[0], m.Positions[1]), 3);
        Assert.Equal(0f, m.Positions[0].Z - m.Positions[2].Z, 3); // in the camera's plane
        Assert.InRange(m.Colors[0].A, 120, 135); // half way through its life
    }

    [Theory]
    [InlineData(0f, 0.2f, 6f)]    // seen almost edge-on from the side
    [InlineData(0.5f, 8f, 2f)]    // seen from above
    public void A_flat_particle_lies_level_and_square_whatever_the_view(float x, float y, float z)
    {
        var (w, p) = Emitter(e => { e.Look = ParticleLook.Flat; e.StartSpeed = 0f; e.StartSize = 2f; });
        // The offsets are relative to the emitter, so the camera looks straight at the particle
        // from each place.
        var eye = new Vector3(1f + x, 2f + y, 3f + z);
        RenderProbe.AddCamera(w.Runtime, eye, new Vector3(1, 2, 3) - eye);
        p.Emit(1);
        var queue = RenderProbe.Collect(w.Runtime.Rendering.MainCamera!);
        var drawn = Assert.Single(queue.Transparent, i => i.Mesh.Name.StartsWith("particles of Impact", StringComparison.Ordinal));
        var corners = drawn.Mesh.Positions.Take(4).ToArray();
        // Level means that the four corners share the emitter's height of 2, while the X and Z
        // extents both equal the size.
        Assert.All(corners, c => Assert.Equal(2f, c.Y, 4));
        Assert.Equal(2f, corners.Max(c => c.X) - corners.Min(c => c.X), 3);
        Assert.Equal(2f, corners.Max(c => c.Z) - corners.Min(c => c.Z), 3);
    }
}
