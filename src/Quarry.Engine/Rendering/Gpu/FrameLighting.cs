/*
 * Takes a per-frame snapshot of a world's lights, fog and sky in plain fields and fixed arrays.
 * Gather overwrites it all from the world's settings and light list, keeping one directional light
 * as the sun and passing the others to Insert, which holds them sorted by closeness to the eye.
 * LightsReaching then tests a box against those slots, so it needs a Gather first, and its masks
 * go stale at the next one.
 */
using System.Numerics;

namespace Quarry.Engine.Rendering.Gpu;

/// <summary>The lights, fog and sky of one frame, gathered once and sent to each shader per camera pass.</summary>
internal sealed class FrameLighting
{
    public Vector3 SunDirection = -Vector3.UnitY;
    public Vector3 SunColor;
    public bool HasSun;
    public Vector3 AmbientSky;
    public Vector3 AmbientGround;
    public int LocalCount;
    /// <summary>
    /// Range is in w. Slots from LocalCount on may hold leftovers of earlier frames.
    /// </summary>
    public readonly Vector4[] LocalPosition = new Vector4[Light.MaxLocalLights];
    public readonly Vector4[] LocalColor = new Vector4[Light.MaxLocalLights];
    public readonly Vector3[] LocalDirection = new Vector3[Light.MaxLocalLights];
    public FogMode FogMode;
    public Vector3 FogColor;
    public Vector3 FogParams;
    public Sky? Sky;
    public float Time;

    private readonly float[] _score = new float[Light.MaxLocalLights];

    /// <summary>Bit i set: local light i reaches some part of the box.</summary>
    public int LightsReaching(in Aabb box)
    {
        var mask = 0;
        for (var i = 0; i < LocalCount; i++)
        {
            var p = LocalPosition[i];
            // Only range counts, not a spot's cone. The int mask has room for 32 slots; a higher i
            // would wrap onto low bits.
            if (box.DistanceTo(new Vector3(p.X, p.Y, p.Z)) < p.W) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Picks the brightest sun and the local lights nearest <paramref name="eye"/>.</summary>
    public void Gather(RenderWorld world, Vector3 eye, float time)
    {
        var s = world.Settings;
        AmbientSky = s.AmbientColor;
        AmbientGround = s.AmbientGroundColor;
        FogMode = s.Fog.Mode;
        FogColor = s.Fog.Color;
        FogParams = new Vector3(s.Fog.Density, s.Fog.Start, s.Fog.End);
        Sky = s.Sky;
        Time = time;

        HasSun = false;
        SunColor = Vector3.Zero;
        SunDirection = -Vector3.UnitY;
        var best = 0f;
        LocalCount = 0;
        var lights = world.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            if (l.Kind == LightKind.Directional)
            {
                var power = l.Intensity * (l.Color.X + l.Color.Y + l.Color.Z);
                // The first directional light gets in even at zero power; on a tie the earlier one
                // stays.
                if (!HasSun || power > best)
                {
                    best = power;
                    HasSun = true;
                    SunColor = l.Color * l.Intensity;
                    SunDirection = Vector3.Normalize(l.Transform.Forward);
                }
                continue;
            }
            if (l.Range <= 0f) continue;
            var pos = l.Transform.Position;
            // Distance to the edge of the light's reach, negative inside it: range 25 at 30 m
            // scores 5 and beats range 4 at 12 m, which scores 8.
            var score = Vector3.Distance(eye, pos) - l.Range;
            Insert(l, pos, score);
        }
        if (!HasSun && Sky is not null) SunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.8f, -0.5f));
    }

    // Keeps the nearest lights, sorted by score, in the fixed arrays.
    private void Insert(Light l, Vector3 pos, float score)
    {
        var max = Light.MaxLocalLights;
        if (LocalCount == max && score >= _score[max - 1]) return;
        // When full, the last slot, which has the worst score, is given up.
        var at = LocalCount < max ? LocalCount++ : max - 1;
        while (at > 0 && _score[at - 1] > score)
        {
            _score[at] = _score[at - 1];
            LocalPosition[at] = LocalPosition[at - 1];
            LocalColor[at] = LocalColor[at - 1];
            LocalDirection[at] = LocalDirection[at - 1];
            at--;
        }
        _score[at] = score;
        LocalPosition[at] = new Vector4(pos, l.Range);
        // Cosine of half the cone angle, 0.866 for 60°; -2 lies below any cosine, so it marks a
        // light without a cone.
        var cut = l.Kind == LightKind.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f) : -2f;
        LocalColor[at] = new Vector4(l.Color * l.Intensity, cut);
        LocalDirection[at] = l.Kind == LightKind.Spot ? Vector3.Normalize(l.Transform.Forward) : -Vector3.UnitY;
    }
}
