using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Engine.Physics;

namespace Quarry.Player;

/// <summary>
/// Developer keys for trying the hunter's movement where it matters, without walking there (only with
/// --dev): one key puts the player above the shown environment's water, one at the foot of its
/// stand's ladder, one lifts the player high above where they stand to try a fall, one puts them
/// a few metres inside the boundary facing out, and one logs where the player is and looks. It also writes a log
/// line whenever the footstep clip or the water and climbing state changes, so what the player hears
/// and does can be read back from a run without a sound device. It runs before the look, which then
/// sees the placement in the same frame and faces the view the way the body was turned.
/// </summary>
[HookOrder(-9)]
public sealed class DevTeleport : Component
{
    public Key WaterKey = Key.F5;
    public Key LadderKey = Key.F6;
    public Key DropKey = Key.F7;
    public Key BoundaryKey = Key.F8;
    public Key WhereKey = Key.F9;

    /// <summary>How far from the middle the boundary fence runs, metres; the boundary key puts the player a few metres inside it.</summary>
    public float boundaryLine = 148.5f;

    /// <summary>Metres above the ground the drop key lifts the player: enough for a fall that hurts.</summary>
    public float dropHeight = 9f;

    public SceneObject? playerObj;

    private FPSRigidBodyWalker? _walker;
    private Footsteps? _steps;
    private string _lastClip = "";
    private int _lastState = -1;

    protected override void OnFirstFrame()
    {
        var cc = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>();
        playerObj ??= cc?.playerObj;
        _walker = playerObj?.Get<FPSRigidBodyWalker>();
        _steps = _walker?.FootstepsComponent;
    }

    protected override void OnFrame()
    {
        if (!playerObj.Alive() || _walker is null) return;
        if (Input.KeyPressed(WaterKey)) ToWater();
        if (Input.KeyPressed(LadderKey)) ToLadder();
        if (Input.KeyPressed(DropKey)) Place(playerObj!.Transform.Position + new Vector3(0f, dropHeight, 0f), Conventions.YawOf(playerObj.Transform.Forward), "high above the ground");
        if (Input.KeyPressed(BoundaryKey)) ToBoundary();
        if (Input.KeyPressed(WhereKey)) LogWhere();
        Trace();
    }

    private void LogWhere()
    {
        var p = playerObj!.Transform.Position;
        var view = Runtime.Rendering.MainCamera?.Transform.Forward ?? playerObj.Transform.Forward;
        Log.Info($"Developer key: the player is at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}) looking {Conventions.YawOf(view):0.0} degrees right of north, {-Conventions.PitchOf(view):0.0} up, health {_walker!.FPSPlayerComponent?.hitPoints:0}, {1.0 / Time.SmoothDeltaTime:0} frames a second");
    }

    private void ToBoundary()
    {
        var x = playerObj!.Transform.Position.X;
        var z = boundaryLine - 6f;
        var ground = Runtime.Physics.TryGetGroundHeight(x, z, out var h) ? h : playerObj.Transform.Position.Y;
        // Facing out, across the fence (the far side is +z, which is behind the forward axis).
        Place(new Vector3(x, ground + 1.2f, z), 180f, "a few metres inside the boundary, facing out");
    }

    private SceneObject? ShownEnvironment()
    {
        var level = Quarry.Flow.GameController._instance;
        if (!level.Alive()) return null;
        foreach (var root in level!.Environments)
            if (root.Alive() && root.ActiveInHierarchy) return root;
        return null;
    }

    private void ToWater()
    {
        var root = ShownEnvironment();
        if (root is null) return;
        foreach (var body in root.Children)
            if (body.FindChild("Water Volume") is { } volume && volume.Get<BoxCollider>() is { } box)
            {
                var b = box.WorldBounds;
                var centre = (b.Min + b.Max) * 0.5f;
                Place(new Vector3(centre.X, b.Max.Y + 1.5f, centre.Z), Conventions.YawOf(playerObj!.Transform.Forward), $"over the {body.Name}");
                return;
            }
        Log.Warning($"Developer key: {root.Name} has no water");
    }

    private void ToLadder()
    {
        var stand = ShownEnvironment()?.FindDescendant("Hunting Stand");
        var rearm = stand?.FindChild("Ledge Rearm");
        if (stand is null || rearm is null)
        {
            Log.Warning("Developer key: this environment has no stand with a ladder");
            return;
        }
        var at = rearm.Transform.Position;
        var toStand = stand.Transform.Position - at;
        toStand.Y = 0f;
        // Half a body height up from the trigger's centre, which sits 0.9 m above the ladder's foot.
        Place(at + new Vector3(0f, 0.2f, 0f), Conventions.YawOf(toStand), "at the foot of the stand's ladder");
    }

    private void Place(Vector3 position, float yawDegrees, string where)
    {
        var p = playerObj!;
        var from = p.Transform.Position;
        p.Transform.SetPositionAndRotation(position, Conventions.Look(yawDegrees, 0f));
        if (p.Get<PhysicsBody>() is { } body) body.Velocity = Vector3.Zero;
        Log.Info($"Developer key: the player is {where} ({position.X:0.0}, {position.Y:0.0}, {position.Z:0.0}), from ({from.X:0.0}, {from.Y:0.0}, {from.Z:0.0})");
    }

    private void Trace()
    {
        _steps ??= _walker!.FootstepsComponent;
        // What the step player last played: a surface step, or a water, ladder or crawling sound.
        var clip = _steps?.aSource?.Clip?.Name ?? "";
        if (clip != _lastClip)
        {
            Log.Info($"Footstep clip: {clip} (surface {(_steps!.onTerrain ? "terrain layer " + _steps.terrainIndex : _steps.materialType)})");
            _lastClip = clip;
        }
        var w = _walker!;
        var state = (w.inWater ? 1 : 0) | (w.swimming ? 2 : 0) | (w.belowWater ? 4 : 0) | (w.holdingBreath ? 8 : 0) | (w.climbing ? 16 : 0) | (w.drowning ? 32 : 0);
        if (state != _lastState)
        {
            if (_lastState >= 0)
                Log.Info($"Player: inWater {w.inWater}, swimming {w.swimming}, belowWater {w.belowWater}, holdingBreath {w.holdingBreath}, climbing {w.climbing}, drowning {w.drowning}, health {w.FPSPlayerComponent?.hitPoints:0}");
            _lastState = state;
        }
    }
}
