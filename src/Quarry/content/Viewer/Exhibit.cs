using System.Numerics;
using Quarry.Content.Animals;
using Quarry.Content.Guns;
using Quarry.Engine;
using Quarry.Engine.Animation;

namespace Quarry.Content.Viewer;

/// <summary>
/// One thing the model viewer can show: how to make it, how big it is (to frame it), and the
/// animations it can step through. Species and guns each add theirs to <see cref="Exhibits.All"/>.
/// </summary>
public sealed class Exhibit
{
    /// <summary>What the viewer and <c>--exhibit</c> call it (matched without regard to case).</summary>
    public required string Name { get; init; }

    /// <summary>Makes a live copy in the scene, facing −Z with its feet (or its base) at the origin.</summary>
    public required Func<Runtime, SceneObject> Spawn { get; init; }

    /// <summary>Metres: the longest side of the thing, to place the camera.</summary>
    public float Size { get; init; } = 1f;

    /// <summary>Metres: the height the camera looks at.</summary>
    public float LookHeight { get; init; } = 0.5f;

    /// <summary>Metres from the camera to the exhibit; 0 frames it by <see cref="Size"/>.</summary>
    public float Distance { get; init; }

    /// <summary>Whether it turns on its stand (a line-up stands still, broadside on, with no stand).</summary>
    public bool Turns { get; init; } = true;

    /// <summary>Degrees of the camera's vertical view: the hunter's naked eye is 60, a 4x scope 15.</summary>
    public float FieldOfView { get; init; } = 50f;

    /// <summary>The animations to cycle through, by state name.</summary>
    public IReadOnlyList<string> States { get; init; } = [];

    /// <summary>Plays one of <see cref="States"/> on a copy made by <see cref="Spawn"/>.</summary>
    public Action<SceneObject, string>? Show { get; init; }

    /// <summary>Holds a copy still at a point (0..1) of one of <see cref="States"/>.</summary>
    public Action<SceneObject, string, float>? Freeze { get; init; }

    /// <summary>The name of what a copy is playing now (a state may lead on to another by itself).</summary>
    public Func<SceneObject, string?>? Playing { get; init; }

    public override string ToString() => Name;
}

/// <summary>The viewer's exhibits: every species, a line-up of them all at hunting distance, and every gun.</summary>
public static class Exhibits
{
    /// <summary>Metres from the camera to the line-up: the distance at which a hunter must tell one animal from another.</summary>
    public const float LineupDistance = 40f;

    public static List<Exhibit> All()
    {
        var list = new List<Exhibit>();
        // Each species' template is made once, on first use, and shared by its exhibit and the line-up.
        var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        SceneObject TemplateOf(Runtime rt, Species s)
        {
            if (!templates.TryGetValue(s.Name, out var t) || t.IsDestroyed) templates[s.Name] = t = s.Build(rt);
            return t;
        }
        foreach (var species in AnimalCatalog.Species)
        {
            var s = species;
            list.Add(new Exhibit
            {
                Name = s.Name,
                Spawn = rt => rt.Instantiate(TemplateOf(rt, s)),
                Size = s.Size,
                LookHeight = s.Size * 0.38f,
                States = AnimalAnimations.StatesOf(s.Motion),
                Show = (copy, state) => { if (copy.Get<Animator>() is { } a) AnimalAnimations.Show(a, s.Motion, state); },
                Freeze = (copy, state, at) => { if (copy.Get<Animator>() is { } a) { a.Play(state, 0, at); a.Speed = 0f; } },
                Playing = copy => copy.Get<Animator>() is { Enabled: true } a ? a.GetCurrentStateInfo().Name : null,
            });
        }
        // The line-up as the hunter sees it, and as through a 4x scope.
        foreach (var (name, fov) in new[] { ("Lineup", 60f), ("Lineup-Scope", 15f) })
            list.Add(new Exhibit
            {
                Name = name,
                Spawn = rt => Lineup(rt, s => TemplateOf(rt, s)),
                Size = 14f,
                LookHeight = 0.7f,
                Distance = LineupDistance,
                Turns = false,
                FieldOfView = fov,
            });
        // Every gun, in the hands and as the shop shows it, held up above the stand.
        foreach (var gun in GunExhibits.All())
        {
            var g = gun;
            list.Add(new Exhibit
            {
                Name = g.Name,
                Spawn = rt => Raised(rt, g.Spawn(rt), GunHeight),
                Size = g.Size,
                LookHeight = GunHeight + g.LookHeight,
                States = g.States,
                Show = g.Show,
                Freeze = g.Freeze,
                Playing = g.Playing,
            });
        }
        return list;
    }

    /// <summary>Metres above the stand a gun is shown at.</summary>
    public const float GunHeight = 1.1f;

    private static SceneObject Raised(Runtime rt, SceneObject thing, float height)
    {
        var holder = rt.Create(thing.Name);
        holder.Transform.Position = new Vector3(0, height, 0);
        thing.SetParent(holder, keepWorldPose: false);
        return holder;
    }

    /// <summary>All species side by side, broadside on, 2.8 m apart; the last one faces the camera.</summary>
    private static SceneObject Lineup(Runtime rt, Func<Species, SceneObject> templateOf)
    {
        var group = rt.Create("Lineup");
        var species = AnimalCatalog.Species;
        for (var i = 0; i < species.Count; i++)
        {
            var x = (i - (species.Count - 1) * 0.5f) * 2.8f;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
            rt.Instantiate(templateOf(species[i]), new Vector3(x, 0, 0), turn, group);
        }
        return group;
    }
}
