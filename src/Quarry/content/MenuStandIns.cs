using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Rendering;

namespace Quarry.Content;

/// <summary>
/// STAND-IN until the guns' display models, their profiles and the menu music arrive: the shop's five
/// guns (name, price, statistic bars and a simple model each) and a short looping pad. Everything the
/// menu takes from here goes through <see cref="ShopGuns"/>, <see cref="BuildModel"/> and
/// <see cref="MenuMusic"/>; this file is deleted when the real ones land.
/// </summary>
public static class MenuStandIns
{
    /// <summary>What the shop shows of one gun: statistics are 0..1 bars.</summary>
    public sealed record ShopGun(string Name, int Price, float Damage, float Range, float FireRate, float Accuracy);

    /// <summary>The shop's guns in the shared gun index order.</summary>
    public static readonly IReadOnlyList<ShopGun> ShopGuns = new ShopGun[]
    {
        new("Scout Rifle", 0, 0.35f, 0.5f, 0.45f, 0.55f),
        new("Pump Shotgun", 500, 0.7f, 0.25f, 0.3f, 0.3f),
        new("Lever Carbine", 1000, 0.55f, 0.6f, 0.55f, 0.6f),
        new("Marksman Rifle", 2000, 0.8f, 0.9f, 0.35f, 0.9f),
        new("Heavy Hunter", 3500, 0.95f, 0.8f, 0.6f, 0.75f),
    };

    private static readonly Vector4 Walnut = new(0.42f, 0.24f, 0.12f, 1f);
    private static readonly Vector4 Birch = new(0.66f, 0.48f, 0.28f, 1f);
    private static readonly Vector4 Blued = new(0.16f, 0.17f, 0.2f, 1f);
    private static readonly Vector4 Steel = new(0.5f, 0.52f, 0.55f, 1f);
    private static readonly Vector4 Olive = new(0.3f, 0.33f, 0.22f, 1f);

    /// <summary>A gun about a metre long along X (muzzle at +X), centred on its object, built from boxes and cylinders.</summary>
    public static SceneObject BuildModel(Runtime rt, SceneObject parent, int index, int layer)
    {
        var gun = rt.Create("Gun " + index, parent);
        gun.Layer = layer;
        var wood = index switch { 1 => Birch, 4 => Olive, _ => Walnut };
        var metal = index == 3 ? Steel : Blued;
        var barrelLength = index switch { 1 => 0.62f, 2 => 0.5f, 3 => 0.78f, 4 => 0.7f, _ => 0.6f };
        var barrelRadius = index == 1 ? 0.028f : index == 4 ? 0.024f : 0.016f;

        Part(rt, gun, "Stock", MeshShapes.Box(new Vector3(0.38f, 0.12f, 0.05f)), wood, new Vector3(-0.42f, -0.03f, 0), -6f);
        Part(rt, gun, "Grip", MeshShapes.Box(new Vector3(0.07f, 0.14f, 0.045f)), wood, new Vector3(-0.2f, -0.09f, 0), 18f);
        Part(rt, gun, "Receiver", MeshShapes.Box(new Vector3(0.3f, 0.09f, 0.06f)), metal, new Vector3(-0.05f, 0.01f, 0), 0f);
        Part(rt, gun, "Fore-end", MeshShapes.Box(new Vector3(0.3f, 0.06f, 0.055f)), wood, new Vector3(0.22f, -0.015f, 0), 0f);
        var barrel = Part(rt, gun, "Barrel", MeshShapes.Cylinder(barrelRadius, barrelLength, 12), metal,
            new Vector3(0.1f + barrelLength * 0.5f, 0.025f, 0), 0f);
        barrel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Part(rt, gun, "Trigger Guard", MeshShapes.Box(new Vector3(0.08f, 0.02f, 0.02f)), metal, new Vector3(-0.1f, -0.055f, 0), 0f);
        if (index is 0 or 3 or 4)
        {
            // A scope on the bolt guns: a tube with two rings.
            var scope = Part(rt, gun, "Scope", MeshShapes.Cylinder(0.022f, 0.3f, 12), Blued, new Vector3(-0.02f, 0.1f, 0), 0f);
            scope.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            Part(rt, gun, "Scope Lens", MeshShapes.Cylinder(0.03f, 0.05f, 12), Steel, new Vector3(0.14f, 0.1f, 0), 0f)
                .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            Part(rt, gun, "Scope Mount", MeshShapes.Box(new Vector3(0.16f, 0.03f, 0.03f)), metal, new Vector3(-0.02f, 0.07f, 0), 0f);
        }
        if (index is 3 or 4)
            Part(rt, gun, "Magazine", MeshShapes.Box(new Vector3(0.06f, 0.1f, 0.04f)), metal, new Vector3(0.02f, -0.08f, 0), 6f);
        if (index == 1)
            Part(rt, gun, "Pump", MeshShapes.Box(new Vector3(0.16f, 0.06f, 0.07f)), Blued, new Vector3(0.3f, -0.03f, 0), 0f);
        if (index == 2)
            Part(rt, gun, "Lever", MeshShapes.Box(new Vector3(0.14f, 0.025f, 0.02f)), Steel, new Vector3(-0.12f, -0.07f, 0), -10f);
        return gun;
    }

    private static SceneObject Part(Runtime rt, SceneObject gun, string name, Mesh mesh, Vector4 colour, Vector3 at, float rollDegrees)
    {
        var part = rt.Create(name, gun);
        part.Layer = gun.Layer;
        part.Transform.LocalPosition = at;
        if (rollDegrees != 0) part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathF.PI / 180f);
        part.Add<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(name) { Color = colour, Specular = colour == Walnut || colour == Birch || colour == Olive ? 0.15f : 0.6f, Shininess = 24f, Fogged = false };
        });
        return part;
    }

    /// <summary>An eight-second loop of soft chords (A minor, F, C, G) over a low drone.</summary>
    public static AudioClip MenuMusic()
    {
        const float bar = 2f;
        float[][] chords =
        {
            new[] { 220.00f, 261.63f, 329.63f },
            new[] { 174.61f, 220.00f, 261.63f },
            new[] { 196.00f, 261.63f, 329.63f },
            new[] { 196.00f, 246.94f, 293.66f },
        };
        var mix = ClipSynth.Silence(bar * chords.Length);
        for (var c = 0; c < chords.Length; c++)
        {
            foreach (var hz in chords[c])
            {
                // Each chord swells in and fades out within its bar, so the loop joins without a seam.
                var voice = ClipSynth.Tone(Waveform.Triangle, hz, bar).Add(ClipSynth.Sine(hz * 2f, bar), 0.25f)
                    .Envelope(new Adsr(0.6f, 0.4f, 0.75f, 0.7f));
                mix.Add(voice, 0.22f, c * bar);
            }
        }
        var drone = ClipSynth.Sine(110f, bar * chords.Length).Add(ClipSynth.Sine(55f, bar * chords.Length), 0.6f);
        return mix.Add(drone, 0.12f).LowPass(2400f).Normalize(0.5f).ToClip("menu music (stand-in)");
    }
}
