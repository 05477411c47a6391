using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Content.Viewer;

/// <summary>
/// The model viewer (<c>--viewer</c>): one exhibit at a time turning on a stand under a clear sky, its
/// animations cycling with the state's name shown. Keys: Left/Right step the exhibit, Up/Down step
/// the animation (and hold it), Space stops or starts the turning, K drops an animal as a ragdoll,
/// R brings it back.
/// </summary>
public sealed class ModelViewer : Component
{
    public List<Exhibit> Exhibits = new();
    public int Index;
    /// <summary>Index into the exhibit's states; -1 shows it at rest.</summary>
    public int StateIndex = -1;
    /// <summary>Seconds each animation plays before the next while cycling.</summary>
    public float CycleSeconds = 4f;
    /// <summary>Degrees a second the stand turns.</summary>
    public float TurnSpeed = 20f;
    public bool Turning = true;
    /// <summary>Degrees the stand is turned when an exhibit comes on (0: facing away from the camera).</summary>
    public float StartYaw = 125f;
    /// <summary>True once a state was chosen by hand (or on the command line): it holds instead of cycling.</summary>
    public bool Holding;
    /// <summary>When set, the state shown is held still at this fraction of it.</summary>
    public float? FreezeAt;

    public SceneObject? Turntable;
    public SceneObject? Stand;
    public Camera? Eye;
    public UiText? Title;
    public UiText? StateLabel;

    private SceneObject? _shown;
    private float _stateTime;
    private string _stateText = "";

    public SceneObject? Shown => _shown;
    public Exhibit? Current => Index >= 0 && Index < Exhibits.Count ? Exhibits[Index] : null;

    protected override void OnFirstFrame() => ShowExhibit(Index);

    protected override void OnFrame()
    {
        if (Input.KeyPressed(Key.Right)) ShowExhibit(Index + 1);
        if (Input.KeyPressed(Key.Left)) ShowExhibit(Index - 1);
        if (Input.KeyPressed(Key.Up)) { Holding = true; ShowState(StateIndex + 1); }
        if (Input.KeyPressed(Key.Down)) { Holding = true; ShowState(StateIndex - 1); }
        if (Input.KeyPressed(Key.Space)) Turning = !Turning;
        if (Input.KeyPressed(Key.K)) Drop();
        if (Input.KeyPressed(Key.R)) ShowExhibit(Index);
        var exhibit = Current;
        if (exhibit is null) return;
        if (Turning && exhibit.Turns && Turntable.Alive())
            Turntable!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, TurnSpeed * Time.DeltaTime * MathF.PI / 180f) * Turntable.Transform.Rotation;
        _stateTime += Time.DeltaTime;
        if (!Holding && exhibit.States.Count > 0 && _stateTime >= CycleSeconds) ShowState(StateIndex + 1);
        // The label follows what is playing: an idle animal goes on to graze by itself, a flinch ends.
        if (FreezeAt is null && exhibit.Playing is { } playing && _shown.Alive() && playing(_shown!) is { Length: > 0 } now && now != _stateText) SetStateText(now);
    }

    /// <summary>Replaces what is on the stand by exhibit <paramref name="index"/> (wrapping round), at rest or in its first state.</summary>
    public void ShowExhibit(int index)
    {
        if (Exhibits.Count == 0) return;
        Index = ((index % Exhibits.Count) + Exhibits.Count) % Exhibits.Count;
        if (_shown.Alive()) _shown!.Destroy();
        var exhibit = Exhibits[Index];
        _shown = exhibit.Spawn(Runtime);
        if (Turntable.Alive())
        {
            // A three-quarter view to begin with, head to the left.
            Turntable!.Transform.Rotation = exhibit.Turns ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, StartYaw * MathF.PI / 180f) : Quaternion.Identity;
            _shown.SetParent(Turntable, keepWorldPose: false);
        }
        if (Stand.Alive()) Stand!.SetActive(exhibit.Turns);
        Frame(exhibit);
        if (Title.Alive()) Title!.Text = $"{exhibit.Name}  ({Index + 1}/{Exhibits.Count})";
        var keep = Holding ? Array.IndexOf(exhibit.States.ToArray(), _stateText) : -1;
        ShowState(keep >= 0 ? keep : exhibit.States.Count > 0 ? 0 : -1);
    }

    /// <summary>Plays state <paramref name="index"/> of the current exhibit (wrapping round).</summary>
    public void ShowState(int index)
    {
        var exhibit = Current;
        _stateTime = 0f;
        if (exhibit is null || exhibit.States.Count == 0)
        {
            StateIndex = -1;
            SetStateText("at rest");
            return;
        }
        StateIndex = ((index % exhibit.States.Count) + exhibit.States.Count) % exhibit.States.Count;
        var state = exhibit.States[StateIndex];
        if (_shown.Alive()) exhibit.Show?.Invoke(_shown!, state);
        if (FreezeAt is { } at && _shown.Alive() && exhibit.Freeze is { } freeze) freeze(_shown!, state, at);
        SetStateText(FreezeAt is { } t ? $"{state} at {t:0.00}" : state);
    }

    /// <summary>
    /// Picks the exhibit and (optionally) the state named in <paramref name="selector"/>: "deer",
    /// "deer:run", or "deer:run:side" for a still broadside view (to compare frames of a gait).
    /// </summary>
    public bool Select(string selector)
    {
        var parts = selector.Split(':');
        var name = parts[0];
        var state = parts.Length > 1 && parts[1].Length > 0 ? parts[1] : null;
        if (parts.Length > 2 && string.Equals(parts[2], "side", StringComparison.OrdinalIgnoreCase))
        {
            Turning = false;
            StartYaw = 90f;
        }
        // A fourth part holds the animation still at that point of it (0..1), for frame-by-frame sheets.
        if (parts.Length > 3 && float.TryParse(parts[3], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var at))
            FreezeAt = at;
        var found = Exhibits.FindIndex(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));
        if (found < 0)
        {
            Log.Warning($"viewer: there is no exhibit '{name}'; showing {Exhibits[0].Name} (exhibits: {string.Join(", ", Exhibits)})");
            return false;
        }
        Index = found;
        if (state is null) return true;
        var states = Exhibits[found].States;
        var s = -1;
        for (var i = 0; i < states.Count; i++)
            if (string.Equals(states[i], state, StringComparison.OrdinalIgnoreCase)) s = i;
        if (s < 0)
        {
            Log.Warning($"viewer: {Exhibits[found].Name} has no animation '{state}' (it has: {string.Join(", ", states)})");
            return true;
        }
        Holding = true;
        _stateText = states[s];
        return true;
    }

    private void SetStateText(string text)
    {
        _stateText = text;
        if (StateLabel.Alive()) StateLabel!.Text = text;
    }

    /// <summary>Lets the animal on the stand fall as a ragdoll.</summary>
    private void Drop()
    {
        if (!_shown.Alive()) return;
        var ragdolls = new List<Ragdoll>();
        _shown!.GetAllInChildren(ragdolls);
        foreach (var r in ragdolls) r.GoLimp();
        Turning = false;
    }

    private void Frame(Exhibit exhibit)
    {
        if (!Eye.Alive()) return;
        Eye!.FieldOfView = exhibit.FieldOfView;
        var distance = exhibit.Distance > 0 ? exhibit.Distance
            : exhibit.Size * 0.62f / MathF.Tan(Eye!.FieldOfView * 0.5f * MathF.PI / 180f) + 0.6f;
        var target = new Vector3(0, exhibit.LookHeight, 0);
        var rise = exhibit.Distance > 0 ? 1.6f : exhibit.LookHeight + distance * 0.18f;
        Eye!.Transform.Position = new Vector3(0, rise, distance);
        Eye.Transform.Rotation = Transform.LookRotation(target - Eye.Transform.Position, Vector3.UnitY);
    }

    // ---- the scene ------------------------------------------------------------------------------

    /// <summary>Builds the viewer's scene on <paramref name="rt"/>; <paramref name="selector"/> picks the first exhibit ("deer", "deer:run").</summary>
    public static ModelViewer Build(Runtime rt, string? selector = null)
    {
        using var _ = rt.BeginBuild();
        var settings = rt.Rendering.Settings;
        settings.AmbientColor = new Vector3(0.5f, 0.53f, 0.58f);
        settings.AmbientGroundColor = new Vector3(0.26f, 0.25f, 0.2f);
        settings.Fog.Mode = FogMode.Linear;
        settings.Fog.Color = new Vector3(0.72f, 0.78f, 0.82f);
        settings.Fog.Start = 60f;
        settings.Fog.End = 320f;
        settings.Sky = new Sky("viewer")
        {
            ZenithColor = new Vector3(0.3f, 0.5f, 0.8f),
            HorizonColor = new Vector3(0.78f, 0.83f, 0.87f),
            GroundColor = new Vector3(0.36f, 0.38f, 0.3f),
        };
        var sun = rt.Create("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, -0.8f, 0f);
        sun.Add<Light>(l => { l.Kind = LightKind.Directional; l.Color = new Vector3(1f, 0.95f, 0.86f); l.Intensity = 1f; });

        var ground = rt.Create("Ground");
        // Just under the stand's top, so the two never fight over the same depth; the floor is at the stand's top.
        ground.Transform.Position = new Vector3(0, -0.1f, 0);
        ground.Add<MeshRenderer>(r => { r.Mesh = MeshShapes.Plane(400f, 400f, 8, 8); r.Material = new Material("meadow") { Color = new Vector4(0.36f, 0.45f, 0.24f, 1f) }; });
        var floor = rt.Create("Floor", ground);
        floor.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        floor.Add<BoxCollider>(b => b.Size = new Vector3(400f, 1f, 400f));
        var stand = rt.Create("Stand");
        stand.Transform.Position = new Vector3(0, -0.05f, 0);
        stand.Add<MeshRenderer>(r => { r.Mesh = MeshShapes.Cylinder(1.5f, 0.1f, 24); r.Material = new Material("stand") { Color = new Vector4(0.62f, 0.6f, 0.56f, 1f) }; });
        var turntable = rt.Create("Turntable");

        var eyeObj = rt.Create("Viewer Camera");
        var eye = eyeObj.Add<Camera>(c => { c.IsMain = true; c.FieldOfView = 50f; c.FarClip = 500f; c.NearClip = 0.05f; });
        eyeObj.Add<Quarry.Engine.Audio.AudioListener>();

        var canvas = UiKit.Canvas(rt, "Viewer Canvas");
        var title = UiKit.Label(rt, "Exhibit", canvas, "", new Vector2(0, 0), new Vector2(600, 40), fontSize: 30, bold: true,
            align: UiHorizontalAlign.Left, offset: new Vector2(24, 16));
        var state = UiKit.Label(rt, "State", canvas, "", new Vector2(0, 0), new Vector2(600, 34), fontSize: 26,
            align: UiHorizontalAlign.Left, offset: new Vector2(24, 56));
        UiKit.Label(rt, "Keys", canvas, "Left/Right exhibit   Up/Down animation   Space turn   K ragdoll   R reset",
            new Vector2(0, 1), new Vector2(900, 30), fontSize: 18, align: UiHorizontalAlign.Left, offset: new Vector2(24, -40));

        var viewer = rt.Create("Model Viewer").Add<ModelViewer>(v =>
        {
            v.Exhibits = Viewer.Exhibits.All();
            v.Turntable = turntable;
            v.Stand = stand;
            v.Eye = eye;
            v.Title = title;
            v.StateLabel = state;
        });
        if (selector is not null) viewer.Select(selector);
        return viewer;
    }
}
