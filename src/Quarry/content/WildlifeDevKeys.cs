using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Engine.Physics;
using Quarry.Flow;
using Quarry.Player;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>
/// A developer key for looking at the animals (only with --dev): J puts the hunter a stalking distance
/// from the next live creature in the registry's order (the dog too), on walkable ground and facing it, and logs what
/// the animal is doing. It changes nothing in the saved progress.
/// </summary>
public sealed class WildlifeDevKeys : Component
{
    public Key NearKey = Key.J;
    /// <summary>Metres from the animal the hunter is put.</summary>
    public float distance = 14f;

    private int _next;
    private float _faceYaw, _facePitch;
    private int _faceFrames;

    // The look snaps to the body's old heading when it notices the move (in this frame or the next);
    // the heading toward the animal is laid over that for a few frames.
    protected override void OnAfterFrame()
    {
        if (_faceFrames <= 0) return;
        _faceFrames--;
        if (Runtime.FindComponent<SmoothMouseLook>() is { } look)
        {
            look.rotationX = _faceYaw;
            look.rotationY = _facePitch;
        }
    }

    protected override void OnFrame()
    {
        var level = GameController._instance;
        if (!level.Alive() || level!.State != LevelState.Playing || !Input.KeyPressed(NearKey)) return;
        var registry = Runtime.Find("NPC Manager")?.Get<NPCRegistry>();
        var player = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>()?.playerObj;
        if (registry is null || player is null) return;
        var npcs = registry.Npcs;
        for (var tries = 0; tries < npcs.Count; tries++)
        {
            var ai = npcs[_next++ % npcs.Count];
            if (!ai.Alive() || !ai.IsActiveAndEnabled) continue;
            var from = ai.Transform.Position;
            var away = player.Transform.Position - from;
            away.Y = 0f;
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitZ;
            var spot = from + away * distance;
            if (!Runtime.Navigation.SamplePosition(spot, 10f, out var feet)) feet = spot;
            // Placed facing the animal: the look takes its heading from the body when the body is moved far.
            var toward = from - feet;
            toward.Y = 0f;
            player.Transform.SetPositionAndRotation(feet + new Vector3(0f, PlayerPrefab.BodyAboveFeet, 0f),
                Conventions.Look(toward.LengthSquared() > 1e-4f ? Conventions.YawOf(toward) : 0f, 0f));
            if (player.Get<PhysicsBody>() is { } body) body.Velocity = Vector3.Zero;
            if (toward.LengthSquared() > 1e-4f)
            {
                _faceYaw = Conventions.YawOf(toward);
                // Looking at the animal's body from the hunter's eyes.
                var sight = from + new Vector3(0f, 0.6f, 0f) - (feet + new Vector3(0f, 1.6f, 0f));
                _facePitch = -Conventions.PitchOf(sight);
                _faceFrames = 3;
            }
            var mode = ai.followOnUse ? (ai.followPlayer ? "following" : "staying") : ai.target is not null ? "fighting" : ai.alarmed ? "alarmed" : ai.standWatch ? "standing watch" : "patrolling";
            Log.Info($"Developer key: the hunter goes {distance:0} m from the {ai.Owner.Name} ({mode}, {ai.legsWalked} points walked{(ai.herdLeader is null ? "" : ", follows its leader")})");
            return;
        }
    }
}
