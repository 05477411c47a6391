using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Input;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;
using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Player;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// The player on a flat field on the headless host, with the game's binding table and scripted input:
/// the player prefab standing at the origin facing forward (−Z), optionally a level controller that has
/// started the hunt (so deaths and the pick-up button have somewhere to go). Extra scenery goes in through
/// <c>build</c>, which runs inside the scene builder after the player is made.
/// </summary>
public sealed partial class PlayerScene
{
    public PlayerScene(bool level = false, double frameSeconds = 1.0 / 60.0, int seed = 1, Action<PlayerScene>? build = null, bool hud = false)
    {
        Runtime = Runtime.CreateForTests(seed);
        DefaultControls.Bind(Runtime.Input);
        Host = new HeadlessHost(Runtime, frameSeconds);
        Runtime.Scenes.Register(0, rt =>
        {
            Ground = FlatGround(rt, 128f);
            Parts = PlayerPrefab.Build(rt, Vector3.Zero);
            if (level)
            {
                var o = rt.Create("Level Controller");
                Level = o.Add<GameController>();
                Pickupbutton = rt.Create("Pick Up Button", o);
                Pickupbutton.SetActive(false);
                Level.Pickupbutton = Pickupbutton;
            }
            if (hud) AddHud(rt);
            build?.Invoke(this);
        });
        Runtime.Scenes.LoadNow(0);
        Step();
        if (Level is not null)
        {
            // The level controller shows its start panel a frame later; starting the hunt keeps it from freezing the world.
            Step();
            Level.StartGame();
            Step();
        }
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input => Host.Input;
    public PlayerPrefab.PlayerParts Parts { get; private set; } = null!;
    public SceneObject Ground { get; private set; } = null!;
    public GameController? Level { get; private set; }
    public SceneObject? Pickupbutton { get; private set; }

    public FPSPlayer Vitals => Parts.Vitals;
    public InputControl Controls => Parts.Input;
    public SmoothMouseLook Look => Parts.Look;
    public CameraControl Camera => Parts.Camera;
    public SceneObject Player => Parts.Player;
    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Holds a virtual axis at a value (as a stick held there would), until <see cref="Release(string)"/>.</summary>
    public void Hold(string axis, float value) => Runtime.Input.ForceAxis(axis, value);

    /// <summary>Holds a virtual button down.</summary>
    public void Hold(string button) => Runtime.Input.Force(button, true);

    public void Release(string control) => Runtime.Input.Unforce(control);

    public HealthText? Health { get; private set; }
    public HungerText? Hunger { get; private set; }
    public ThirstText? Thirst { get; private set; }
    public PainFade? Pain { get; private set; }

    // The readouts and the pain flash the vitals write, as bare objects (no canvas, so the pointer stays the look's).
    private void AddHud(Runtime rt)
    {
        T Readout<T>(string name) where T : Component, new()
        {
            var o = rt.Create(name);
            o.Add<UiText>();
            return o.Add<T>();
        }
        Health = Readout<HealthText>("Health Text");
        Hunger = Readout<HungerText>("Hunger Text");
        Thirst = Readout<ThirstText>("Thirst Text");
        var flash = rt.Create("Pain Flash");
        flash.Add<UiImage>(i => i.Color = new Vector4(0.7f, 0.05f, 0.02f, 0.5f));
        Pain = flash.Add<PainFade>();
        PlayerPrefab.ConnectHud(Parts, null, Health, null, Hunger, null, Thirst, null, Pain, null, null);
    }

    /// <summary>A static box of scenery (layer 0) with its centre at <paramref name="centre"/>.</summary>
    public SceneObject Box(string name, Vector3 centre, Vector3 size, string tag = "Untagged", int layer = 0)
    {
        var o = Runtime.Create(name);
        o.Tag = tag;
        o.Layer = layer;
        o.Transform.Position = centre;
        o.Add<BoxCollider>(b => b.Size = size);
        return o;
    }

    /// <summary>A flat field of <paramref name="size"/> metres square at height 0, centred on the origin.</summary>
    public static SceneObject FlatGround(Runtime rt, float size)
    {
        const float cell = 4f;
        var samples = (int)(size / cell) + 1;
        var o = rt.Create("Ground");
        o.Tag = "Dirt";
        o.Transform.Position = new Vector3(-size / 2, 0f, -size / 2);
        o.Add<TerrainCollider>(t => t.Heightfield = new Heightfield(samples, samples, cell));
        return o;
    }
}
