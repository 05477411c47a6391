using System.Numerics;

namespace Quarry.Engine.Rendering;

public enum EmitShape
{
    /// <summary>From the object's position, inside a cone of <see cref="ParticleEmitter.ConeAngle"/> degrees (full opening) around its forward (-Z).</summary>
    Cone,
    /// <summary>From within <see cref="ParticleEmitter.ShapeRadius"/> of the position, outward in every direction.</summary>
    Sphere,
}

public enum ParticleLook
{
    /// <summary>Square facing the camera.</summary>
    Billboard,
    /// <summary>Stretched back along its velocity: sparks and tracers.</summary>
    Stretched,
    /// <summary>Lying flat, facing up, whatever the view: rings spreading on water.</summary>
    Flat,
}

/// <summary>
/// Particles in world space: emitted from this object in bursts (<see cref="Emit"/>) or continuously
/// while playing (<see cref="EmissionRate"/> a second), moved each frame on scaled time, and drawn as
/// camera-facing quads. The live particles can be read and rewritten as a buffer of <see cref="Particle"/>
/// records; they stay in emission order, the newest at the end.
/// </summary>
public sealed class ParticleEmitter : Component, IRenderable
{
    public int MaxParticles = 256;

    /// <summary>Particles a second while playing; also the usual size of a burst.</summary>
    public float EmissionRate = 10f;
    public bool PlayOnEnable;

    public float StartSpeed = 5f;

    /// <summary>Each particle's speed, size and life are scaled by up to ± this share at random.</summary>
    public float Variation = 0.25f;
    public float StartSize = 0.1f;
    public float StartLifetime = 1f;
    public Vector4 StartColor = Vector4.One;

    /// <summary>Colour multiplier at the end of a particle's life (white at its start); the default fades alpha out.</summary>
    public Vector4 EndColor = new(1f, 1f, 1f, 0f);

    /// <summary>Size multiplier at the end of a particle's life.</summary>
    public float EndSize = 1f;

    /// <summary>Share of normal gravity (9.81 m/s² down) acting on particles.</summary>
    public float Gravity;

    /// <summary>Share of velocity lost per second.</summary>
    public float Drag;

    public EmitShape Shape = EmitShape.Cone;
    public float ConeAngle = 25f;
    public float ShapeRadius;
    public ParticleLook Look = ParticleLook.Billboard;

    /// <summary>Stretched look: seconds of travel the streak spans.</summary>
    public float StretchSeconds = 0.04f;

    /// <summary>Null: a soft white dot, blended.</summary>
    public Material? Material;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitCarry;
    private QuadBatch? _quads;
    private Material? _defaultMaterial;

    public int ParticleCount => _count;
    public bool IsPlaying { get; private set; }

    /// <summary>The rounded burst size <see cref="EmissionRate"/> stands for (halves to even).</summary>
    public int BurstCount => (int)MathF.Round(MathF.Max(EmissionRate, 0f), MidpointRounding.ToEven);

    public void Play() => IsPlaying = true;

    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        _emitCarry = 0f;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now; those past <see cref="MaxParticles"/> are dropped.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureCapacity();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var rng = Runtime.Random;
        var n = Math.Min(count, _particles.Length - _count);
        for (var k = 0; k < n; k++)
        {
            Vector3 dir;
            var pos = origin;
            if (Shape == EmitShape.Sphere)
            {
                var v = rng.InsideUnitSphere();
                dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitY;
                pos += v * ShapeRadius;
            }
            else
            {
                dir = Vector3.Transform(ConeDirection(rng.Value(), rng.Value()), rotation);
                if (ShapeRadius > 0f)
                {
                    var d = rng.InsideUnitCircle() * ShapeRadius;
                    pos += Vector3.Transform(new Vector3(d.X, d.Y, 0f), rotation);
                }
            }
            var life = StartLifetime * Jitter(rng);
            _particles[_count++] = new Particle
            {
                Position = pos,
                Velocity = dir * (StartSpeed * Jitter(rng)),
                Color = StartColor,
                Size = StartSize * Jitter(rng),
                Lifetime = life,
                StartLifetime = life,
            };
        }
    }

    /// <summary>Copies the live particles (the first ones, if the span is shorter) and returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var n = Math.Min(_count, into.Length);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Makes these the live particles (capped at <see cref="MaxParticles"/>); any others are removed.</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        EnsureCapacity();
        var n = Math.Min(particles.Length, _particles.Length);
        particles[..n].CopyTo(_particles);
        _count = n;
    }

    /// <summary>Advances the particles by <paramref name="seconds"/>: ageing, emission while playing, motion.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f) return;
        if (IsPlaying && EmissionRate > 0f)
        {
            _emitCarry += EmissionRate * seconds;
            var whole = (int)_emitCarry;
            _emitCarry -= whole;
            Emit(whole);
        }
        var gravity = new Vector3(0f, -9.81f * Gravity * seconds, 0f);
        var keep = MathF.Max(0f, 1f - Drag * seconds);
        var write = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Lifetime -= seconds;
            if (p.Lifetime <= 0f) continue;
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * seconds;
            if (write != i) _particles[write] = p;
            write++;
        }
        _count = write;
    }

    protected override void OnEnabled()
    {
        Runtime.Rendering.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled() => Runtime.Rendering.Remove(this);

    protected override void OnFrame() => Simulate(Time.DeltaTime);

    void IRenderable.Collect(in CameraView view, RenderQueue queue)
    {
        if (_count == 0) return;
        var quads = _quads;
        if (quads is null || !quads.IsFor(this, _particles.Length))
            quads = _quads = new QuadBatch(this, $"particles of {Owner.Name}", _particles.Length);
        quads.Begin();
        var right = view.Right;
        var up = view.Up;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var age = p.Age01;
            var color = p.Color * Vector4.Lerp(Vector4.One, EndColor, age);
            if (color.W <= 0.002f) continue;
            var half = p.Size * (1f + (EndSize - 1f) * age) * 0.5f;
            if (half <= 0f) continue;
            var c = Color32.FromVector(color);
            var toEye = view.Position - p.Position;
            var n = toEye.LengthSquared() > 1e-8f ? Vector3.Normalize(toEye) : -view.Forward;
            if (Look == ParticleLook.Stretched && p.Velocity.LengthSquared() > 1e-6f)
            {
                var axis = Vector3.Normalize(p.Velocity);
                var side = Vector3.Cross(axis, n);
                if (side.LengthSquared() < 1e-8f) side = right;
                side = Vector3.Normalize(side) * half;
                var tail = p.Position - p.Velocity * StretchSeconds - axis * half;
                var head = p.Position + axis * half;
                quads.Add(tail - side, tail + side, head + side, head - side, n, c);
            }
            else if (Look == ParticleLook.Flat)
            {
                var x = new Vector3(half, 0f, 0f);
                var z = new Vector3(0f, 0f, half);
                quads.Add(p.Position - x + z, p.Position + x + z, p.Position + x - z, p.Position - x - z, Vector3.UnitY, c);
            }
            else
            {
                var r = right * half;
                var u = up * half;
                quads.Add(p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u, n, c);
            }
        }
        quads.End();
        if (quads.QuadCount == 0) return;
        if (!view.Frustum.Intersects(quads.Bounds))
        {
            queue.Culled++;
            return;
        }
        queue.Add(quads.Mesh, Material ?? DefaultMaterial(), Matrix4x4.Identity, Vector3.Distance(view.Position, quads.Bounds.Center), quads.Bounds);
    }

    private Material DefaultMaterial() => _defaultMaterial ??= new Material("particle")
    {
        Texture = Runtime.Rendering.SoftDot,
        Blend = BlendMode.Transparent,
        Lit = false,
        DoubleSided = true,
    };

    private void EnsureCapacity()
    {
        var max = Math.Clamp(MaxParticles, 1, Mesh.MaxVertices / 4);
        if (_particles.Length == max) return;
        Array.Resize(ref _particles, max);
        _count = Math.Min(_count, max);
    }

    private float Jitter(Quarry.Engine.Timing.RandomSource rng) => 1f + Variation * (rng.Value() * 2f - 1f);

    // A direction within the cone around -Z, spread evenly over the cap's area.
    private Vector3 ConeDirection(float u, float v)
    {
        var half = Math.Clamp(ConeAngle, 0f, 180f) * 0.5f * MathF.PI / 180f;
        var cosT = 1f - u * (1f - MathF.Cos(half));
        var sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        var phi = v * 2f * MathF.PI;
        return new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), -cosT);
    }
}
