using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Flow;

namespace Quarry.Content;

/// <summary>
/// The live world behind the main menu: a wooded valley with a lake at dusk, the sun low over the far
/// ridge, seen by a camera that drifts slowly. Cheap on purpose (a coarse terrain, a few hundred
/// instanced trees), so the menu opens fast and leaves the frame to the UI.
/// </summary>
public static class MenuBackdrop
{
    public static readonly Vector2 LakeCentre = new(6f, -70f);
    public const float LakeLevel = -1.2f;

    public static float Height(float x, float z)
    {
        // A valley running away from the camera, ridges on both sides and a far range behind the lake.
        var side = MathF.Abs(x) / 60f;
        var h = 10f * MathF.Min(side * side, 2.2f)
              + 2.2f * MathF.Sin(x * 0.07f + 0.5f) * MathF.Cos(z * 0.05f)
              + 0.9f * MathF.Sin(x * 0.19f) * MathF.Sin(z * 0.17f + 1.1f);
        h += 16f * MathF.Min(1f, MathF.Max(0f, -(z + 170f) / 90f));
        var lake = Vector2.Distance(new Vector2(x, z * 0.8f), new Vector2(LakeCentre.X, LakeCentre.Y * 0.8f));
        h -= 4.5f * MathF.Max(0f, 1f - lake / 34f);
        return h;
    }

    /// <summary>Sky, fog, light, terrain, lake and trees; returns the drifting camera.</summary>
    public static Camera Build(Runtime rt, int seed = 5)
    {
        var settings = rt.Rendering.Settings;
        settings.AmbientColor = new Vector3(0.36f, 0.32f, 0.42f);
        settings.AmbientGroundColor = new Vector3(0.2f, 0.15f, 0.13f);
        settings.Fog.Mode = FogMode.Linear;
        settings.Fog.Color = new Vector3(0.78f, 0.52f, 0.42f);
        settings.Fog.Start = 40f;
        settings.Fog.End = 300f;
        settings.Sky = new Sky("menu dusk")
        {
            ZenithColor = new Vector3(0.13f, 0.16f, 0.34f),
            HorizonColor = new Vector3(0.98f, 0.58f, 0.36f),
            GroundColor = new Vector3(0.16f, 0.12f, 0.12f),
            SunColor = new Vector3(1f, 0.72f, 0.42f),
            SunSize = 2.4f,
            HorizonSharpness = 3.2f,
        };

        var sun = rt.Create("Dusk Sun");
        // Low in front of the camera, so the valley is lit from behind and the trees stand dark against the glow.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI + 0.12f, -0.085f, 0f);
        sun.Add<Light>(l => { l.Kind = LightKind.Directional; l.Color = new Vector3(1f, 0.66f, 0.42f); l.Intensity = 0.85f; });

        Engine.Terrain.Ground.Create(rt, "Menu Terrain", 81, 81, 5f, new Vector3(-200f, 0f, -340f), Height,
            isWater: (x, z) => Height(x, z) < LakeLevel, look: t => t.ChunkCells = 16);

        var lake = rt.Create("Menu Lake");
        lake.Transform.Position = new Vector3(LakeCentre.X, LakeLevel, LakeCentre.Y);
        lake.Add<WaterSurface>(w => { w.Size = new Vector2(90f, 80f); w.Divisions = 8; w.Color = new Vector4(0.28f, 0.24f, 0.34f, 0.82f); });

        var rng = new Random(seed);
        var firs = rt.Create("Menu Firs").Add<InstancedMeshRenderer>();
        firs.Mesh = NatureShapes.Conifer();
        firs.Material = new Material("menu fir");
        firs.FarMesh = NatureShapes.CrossedBillboard(3.6f, 7f);
        firs.FarMaterial = new Material("menu fir far") { Texture = TexturePatterns.TreeSilhouette(), AlphaCutoff = 0.5f, DoubleSided = true };
        firs.FarDistance = 60f;
        var rocks = rt.Create("Menu Rocks").Add<InstancedMeshRenderer>();
        rocks.Mesh = NatureShapes.Rock(seed: 4);
        rocks.Material = new Material("menu rock");
        rocks.MaxDistance = 120f;
        for (var i = 0; i < 420; i++)
        {
            var x = (float)(rng.NextDouble() * 300 - 150);
            var z = (float)(rng.NextDouble() * 300 - 280);
            var h = Height(x, z);
            if (h < LakeLevel + 0.6f) continue;
            // Keep the middle of the view open down to the lake.
            if (MathF.Abs(x - 4f) < 14f + (z < -20f ? (-20f - z) * 0.25f : 0f) && z > -110f) continue;
            var p = new Vector3(x, h - 0.2f, z);
            var scale = 0.8f + (float)rng.NextDouble() * 0.7f;
            if (rng.Next(8) == 0) rocks.AddInstance(p + new Vector3(0, 0.1f, 0), (float)(rng.NextDouble() * 360), scale);
            else firs.AddInstance(p, (float)(rng.NextDouble() * 360), scale);
        }

        var eye = rt.Create("Menu Camera");
        eye.Transform.Position = new Vector3(2f, Height(2f, 18f) + 4.5f, 18f);
        eye.Transform.LocalEulerAngles = new Vector3(-2f, 0, 0);
        var camera = eye.Add<Camera>(c => { c.IsMain = true; c.FieldOfView = 55f; c.FarClip = 420f; c.CullingMask = ~(1u << MenuSceneBuilder.GunLayer); });
        eye.Add<CameraDrift>();
        return camera;
    }
}
