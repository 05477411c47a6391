using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Guns;

/// <summary>
/// One gun exhibit for the model viewer: how to make a copy (facing −Z, the gun at the origin), how big it
/// is, the animator states it can step through, and a whole staged scene of it for screenshots.
/// </summary>
public sealed record GunExhibit
{
    public required string Name { get; init; }

    /// <summary>Makes a copy in the scene, the gun's middle at the origin and its muzzle toward −Z.</summary>
    public required Func<Runtime, SceneObject> Spawn { get; init; }

    /// <summary>Metres: the gun's longest side, to frame it.</summary>
    public float Size { get; init; } = 1.2f;

    /// <summary>Metres: the height the camera looks at.</summary>
    public float LookHeight { get; init; }

    /// <summary>States of the model's and the weapon object's animators, by name.</summary>
    public IReadOnlyList<string> States { get; init; } = [];

    /// <summary>Plays one of <see cref="States"/> on a copy.</summary>
    public Action<SceneObject, string>? Show { get; init; }

    /// <summary>Holds a copy still at a point (0..1) of one of <see cref="States"/>.</summary>
    public Action<SceneObject, string, float>? Freeze { get; init; }

    /// <summary>The model animator's current state on a copy.</summary>
    public Func<SceneObject, string?>? Playing { get; init; }

    /// <summary>Builds a whole scene around it as the player or the shop shows it (cameras and lights included).</summary>
    public required Action<Runtime> Build { get; init; }
}

/// <summary>
/// Every gun as the viewer shows it: in the hands as the player sees it, over a plain backdrop, and as the
/// shop shows it, turning under a key, a fill and a rim light.
/// </summary>
public static class GunExhibits
{
    public static IReadOnlyList<GunExhibit> All()
    {
        var list = new List<GunExhibit>();
        foreach (var kind in GunCatalogue.All)
        {
            var name = kind.Profile.Name;
            var states = StatesOf(kind);
            list.Add(new GunExhibit
            {
                Name = $"{name} (first person)",
                Spawn = rt => Centred(rt, kind.View(rt, null, kind.Sounds())),
                Size = kind.Profile.GunIndex == 4 ? 0.9f : kind.Profile.GunIndex < 0 ? 0.3f : 1.2f,
                States = states,
                Show = (copy, state) => AnimatorWith(copy, state)?.CrossFade(state, 0.1f),
                Freeze = (copy, state, at) =>
                {
                    if (AnimatorWith(copy, state) is not { } a) return;
                    a.Play(state, 0, at);
                    a.Speed = 0f;
                },
                Playing = copy => copy.FindDescendant(GunPoints.WeaponMesh)?.Get<Animator>()?.GetCurrentStateInfo().Name,
                Build = rt => FirstPerson(rt, r => kind.View(r, null, kind.Sounds())),
            });
            list.Add(new GunExhibit
            {
                Name = $"{name} (shop)",
                Spawn = rt => kind.Display(rt, null, 0).Root,
                Size = kind.Profile.GunIndex < 0 ? 0.3f : 1.2f,
                Build = rt => Shop(rt, r => kind.Display(r, null, 0)),
            });
        }
        return list;
    }

    /// <summary>The state names of both of a kind's animators (the model's first), read from a copy built on a scratch runtime.</summary>
    private static IReadOnlyList<string> StatesOf(GunKind kind)
    {
        var rt = Runtime.CreateForTests();
        var m = kind.View(rt, null, null);
        var names = new List<string>();
        foreach (var a in new[] { m.WeaponAnimator, m.ObjectAnimator })
            foreach (var s in a!.Controller!.Layers[0].States)
                if (!names.Contains(s.Name)) names.Add(s.Name);
        rt.Shutdown();
        return names;
    }

    private static Animator? AnimatorWith(SceneObject copy, string state)
    {
        var list = new List<Animator>();
        copy.GetAllInChildren(list, includeInactive: true);
        // The model's animator first: both have an "Idle".
        list.Sort((a, b) => (b.Owner.Name == GunPoints.WeaponMesh).CompareTo(a.Owner.Name == GunPoints.WeaponMesh));
        return list.FirstOrDefault(a => a.HasState(state));
    }

    // A first-person model seen from outside: its rig moved to the origin, so the viewer frames the gun, not the eye.
    private static SceneObject Centred(Runtime rt, GunModel m)
    {
        var holder = rt.Create(m.Profile.Name + " (first person)");
        m.Root.SetParent(holder, keepWorldPose: false);
        m.Root.Transform.LocalPosition = -m.Part(GunPoints.Rig).Transform.LocalPosition;
        return holder;
    }

    /// <summary>The player's view: a main camera over a plain field and the weapon camera over it, as in play.</summary>
    public static GunModel FirstPerson(Runtime rt, Func<Runtime, GunModel> build, float mainFov = 75f)
    {
        Backdrop(rt);
        var eye = rt.Create("Main Camera");
        eye.Transform.Position = new Vector3(0, 1.6f, 0);
        eye.Add<Camera>(c => { c.IsMain = true; c.FieldOfView = mainFov; c.FarClip = 400f; c.CullingMask = ~(1u << GunCatalogue.WeaponLayer); });
        var weaponCam = rt.Create("Weapon Camera", eye);
        weaponCam.Add<Camera>(c =>
        {
            c.Depth = 1; c.ClearDepth = true; c.DrawSky = false; c.FieldOfView = mainFov - 20f; c.NearClip = 0.01f; c.FarClip = 5f;
            c.CullingMask = 1u << GunCatalogue.WeaponLayer;
        });
        var model = build(rt);
        model.Root.SetParent(eye, keepWorldPose: false);
        return model;
    }

    /// <summary>The shop's stage: the model turning slowly before a dark backdrop, lit from three sides.</summary>
    public static GunModel Shop(Runtime rt, Func<Runtime, GunModel> build, float yaw = 25f)
    {
        var s = rt.Rendering.Settings;
        s.AmbientColor = new Vector3(0.32f, 0.34f, 0.38f);
        s.AmbientGroundColor = new Vector3(0.16f, 0.15f, 0.14f);
        s.Fog.Mode = FogMode.Off;
        s.Sky = new Sky("shop") { ZenithColor = new Vector3(0.1f, 0.12f, 0.15f), HorizonColor = new Vector3(0.22f, 0.24f, 0.27f), GroundColor = new Vector3(0.08f, 0.08f, 0.09f) };
        var key = rt.Create("Key Light");
        key.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, -0.6f, 0f);
        key.Add<Light>(l => { l.Kind = LightKind.Directional; l.Color = new Vector3(1f, 0.95f, 0.86f); l.Intensity = 1.05f; });
        var fill = rt.Create("Fill Light");
        fill.Transform.Position = new Vector3(-1.2f, 0.4f, 1.1f);
        fill.Add<Light>(l => { l.Kind = LightKind.Point; l.Color = new Vector3(0.6f, 0.7f, 0.9f); l.Intensity = 0.7f; l.Range = 4f; });
        var rim = rt.Create("Rim Light");
        rim.Transform.Position = new Vector3(0.6f, 0.8f, -1.2f);
        rim.Add<Light>(l => { l.Kind = LightKind.Point; l.Color = new Vector3(1f, 0.9f, 0.75f); l.Intensity = 0.9f; l.Range = 3.5f; });
        var eye = rt.Create("Shop Camera");
        eye.Transform.Position = new Vector3(0, 0.1f, 1.45f);
        eye.Add<Camera>(c => { c.IsMain = true; c.FieldOfView = 40f; c.NearClip = 0.05f; c.FarClip = 50f; });
        var stage = rt.Create("Stage");
        stage.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var model = build(rt);
        model.Root.SetParent(stage, keepWorldPose: false);
        return model;
    }

    private static void Backdrop(Runtime rt)
    {
        var s = rt.Rendering.Settings;
        s.AmbientColor = new Vector3(0.42f, 0.46f, 0.52f);
        s.AmbientGroundColor = new Vector3(0.24f, 0.22f, 0.18f);
        s.Fog.Mode = FogMode.Linear;
        s.Fog.Color = new Vector3(0.72f, 0.77f, 0.8f);
        s.Fog.Start = 40f;
        s.Fog.End = 260f;
        s.Sky = new Sky("plain") { ZenithColor = new Vector3(0.3f, 0.5f, 0.8f), HorizonColor = new Vector3(0.76f, 0.82f, 0.86f), GroundColor = new Vector3(0.4f, 0.38f, 0.34f) };
        var sun = rt.Create("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.8f, 0f);
        sun.Add<Light>(l => { l.Kind = LightKind.Directional; l.Color = new Vector3(1f, 0.95f, 0.84f); l.Intensity = 1f; });
        var field = rt.Create("Field");
        field.Add<MeshRenderer>(r => { r.Mesh = MeshShapes.Plane(600f, 600f, 4, 4); r.Material = new Material("field") { Color = new Vector4(0.42f, 0.5f, 0.3f, 1f) }; });
    }
}
