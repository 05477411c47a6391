using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Flow;
using Quarry.Player;
using Quarry.Wildlife;

namespace Quarry.Bot;

/// <summary>An animal the bot has in sight: where to aim, how far, and what it is.</summary>
public readonly record struct SeenAnimal(AI Animal, Vector3 AimPoint, float Distance);

/// <summary>
/// What the bot may know, and no more: the view through the main camera (an animal counts as seen only
/// inside the picture with a clear line from the eye to it), the positional sounds that reach its ears,
/// its own HUD readouts (loaded rounds and reserve, the wind arrow) and how its own body stands.
/// Everything here reads the scene; nothing changes it.
/// </summary>
public sealed class BotSenses
{
    /// <summary>Farther than this an animal is a speck the eye does not pick out.</summary>
    public const float SightRange = 170f;

    /// <summary>Nearer than this an animal in sight is dealt with first.</summary>
    public const float CloseRange = 25f;

    /// <summary>Quietest sound, at the ear, that the bot notices.</summary>
    public const float HearingLevel = 0.015f;

    // Everything solid stops the eye except water surfaces and the hunter's own body.
    private static readonly int SightMask = Layers.All & ~Layers.Mask(11, 18, 20);

    private readonly Runtime _rt;
    private readonly List<CastHit> _hits = new();
    private readonly List<AudibleSound> _heard = new();
    private NPCRegistry? _registry;
    private AmmoText? _ammo;
    private HealthText? _health;
    private Minimap? _map;
    private Engine.UI.UiText? _counter;
    private WindIndicator? _windArrow;
    private long _lookedUpFrame = -1000;

    public BotSenses(Runtime runtime) => _rt = runtime;

    /// <summary>The view the bot looks through, when there is one.</summary>
    public Camera? Eye => _rt.Rendering.MainCamera is { } c && c.Alive() && c.IsActiveAndEnabled ? c : null;

    /// <summary>The hunter's body, as the camera's rig holds it.</summary>
    public SceneObject? Body => Eye?.Owner.Get<CameraControl>()?.playerObj is { } p && p.Alive() ? p : null;

    public FPSRigidBodyWalker? Walker => Body?.Get<FPSRigidBodyWalker>();

    /// <summary>Drops what it had found in the last scene.</summary>
    public void Forget()
    {
        _registry = null;
        _ammo = null;
        _windArrow = null;
        _health = null;
        _map = null;
        _counter = null;
        _lookedUpFrame = -1000;
    }

    private void LookUp()
    {
        // A new scene's objects are found again now and then, not every frame.
        if (_registry.Alive() && _ammo.Alive() && _windArrow.Alive() && _health.Alive() && _map.Alive() && _counter.Alive()) return;
        if (_rt.FrameIndex - _lookedUpFrame < 60) return;
        _lookedUpFrame = _rt.FrameIndex;
        if (!_registry.Alive()) _registry = _rt.Find("NPC Manager")?.Get<NPCRegistry>();
        if (!_ammo.Alive()) _ammo = _rt.Find("Ammo Text")?.Get<AmmoText>();
        if (!_counter.Alive()) _counter = _rt.Find("Kill Counter")?.Get<Engine.UI.UiText>();
        if (!_map.Alive()) _map = _rt.FindComponent<Minimap>();
        if (!_health.Alive()) _health = _rt.Find("Health Text")?.Get<HealthText>();
        if (!_windArrow.Alive()) _windArrow = _rt.FindComponent<WindIndicator>();
    }

    /// <summary>The rounds in the gun and in reserve, as the HUD reads; null while it shows none.</summary>
    public (int Loaded, int Reserve)? Ammo
    {
        get
        {
            LookUp();
            return _ammo.Alive() && _ammo!.Owner.ActiveInHierarchy ? (_ammo.ammoGui, _ammo.ammoGui2) : null;
        }
    }

    /// <summary>
    /// Where the hunter stands on the minimap, as fractions of its width and height (0,0 top-left, which
    /// is the ground's −X, −Z corner); null while the map is not on screen.
    /// </summary>
    public System.Numerics.Vector2? MapPosition
    {
        get
        {
            LookUp();
            if (!_map.Alive() || _map!.Marker is not { } marker || !marker.Owner.ActiveInHierarchy) return null;
            return marker.AnchorMin;
        }
    }

    /// <summary>The kills the level asks for, read off the HUD's counter ("2 / 4"); null while it is not on screen.</summary>
    public int? KillTarget
    {
        get
        {
            LookUp();
            if (!_counter.Alive() || !_counter!.Owner.ActiveInHierarchy) return null;
            var t = _counter.Text;
            var slash = t.IndexOf('/');
            return slash >= 0 && int.TryParse(t.AsSpan(slash + 1).Trim(), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
        }
    }

    /// <summary>The hunter's health as the HUD shows it; null while it shows none.</summary>
    public float? Health
    {
        get
        {
            LookUp();
            return _health.Alive() && _health!.Owner.ActiveInHierarchy ? _health.healthGui : null;
        }
    }

    /// <summary>
    /// The way the wind blows toward, as a world yaw, read off the HUD arrow (drawn turned against the
    /// view, so the view's yaw is added back); null while the arrow is not on screen.
    /// </summary>
    public float? WindYaw
    {
        get
        {
            LookUp();
            if (!_windArrow.Alive() || _windArrow!.Arrow is not { } arrow || !arrow.Owner.ActiveInHierarchy || Eye is not { } eye) return null;
            return Angles.Wrap180(Conventions.YawOf(eye.Transform.Forward) + arrow.Rotation);
        }
    }

    /// <summary>
    /// The nearest live animal in sight (not the hunter's own dog), with the middle of its body to aim at;
    /// <paramref name="prefer"/> is kept when it is still seen, so the bot does not swap between two.
    /// </summary>
    public SeenAnimal? NearestSeen(AI? prefer)
    {
        LookUp();
        if (Eye is not { } eye || !_registry.Alive()) return null;
        var body = Body;
        SeenAnimal? best = null, kept = null;
        var npcs = _registry!.Npcs;
        for (int i = 0; i < npcs.Count; i++)
        {
            var ai = npcs[i];
            if (!IsQuarry(ai) || !AimPoint(ai, out var point)) continue;
            var distance = Vector3.Distance(eye.Transform.Position, point);
            if (!Sight.CanSee(eye, _rt.Physics, point, ai.Owner, body, SightMask, _hits, SightRange, margin: 0.02f)) continue;
            var seen = new SeenAnimal(ai, point, distance);
            if (ReferenceEquals(ai, prefer)) kept = seen;
            if (best is null || distance < best.Value.Distance) best = seen;
        }
        // One close by comes first (it may be coming for the hunter); else the one already in the sights.
        // The one in the sights stays while it is itself close and the other not plainly closer, so two
        // animals side by side do not pull the aim back and forth for good.
        if (kept is { Distance: < CloseRange } k && best is { } b && b.Distance > k.Distance - 5f) return kept;
        if (best is { Distance: < CloseRange }) return best;
        return kept ?? best;
    }

    /// <summary>Whether an animal the bot had in sight is still alive to look at (a body on the ground is plainly dead).</summary>
    public static bool IsQuarry(AI? ai) =>
        ai.Alive() && ai!.Enabled && ai.Owner.ActiveInHierarchy && !IsCompanion(ai) &&
        (ai.Owner.Get<CharacterDamage>() is not { } health || health.hitPoints > 0f) &&
        (ai.Owner.Get<Ai_Damaged>() is not { } damage || damage.My_Health > 0f);

    /// <summary>The hunter's own dog, which comes and stays when told: the one animal never to shoot.</summary>
    public static bool IsCompanion(AI ai) => ai.followOnUse || ai.Owner.Name == Content.WildlifeDog.Name;

    /// <summary>
    /// Behind the shoulder, where a hunter puts a shot: the middle of the chest, or of the animal's largest
    /// body part when it has no chest to tell.
    /// </summary>
    public static bool AimPoint(AI ai, out Vector3 point)
    {
        point = default;
        var bestVolume = -1f;
        foreach (var c in ai.colliders)
        {
            if (!c.Alive() || !c.Enabled || !c.Owner.ActiveInHierarchy) continue;
            // The part's own place, read off its transform: asking the physics for its bounds would sync
            // the whole simulation for every animal looked at.
            var volume = c switch
            {
                BoxCollider box => box.Size.X * box.Size.Y * box.Size.Z,
                SphereCollider sphere => sphere.Radius * sphere.Radius * sphere.Radius * 4.19f,
                CapsuleCollider capsule => capsule.Radius * capsule.Radius * capsule.Height * 3.14f,
                _ => 0f,
            };
            if (c.Owner.Name.StartsWith("Chest", StringComparison.Ordinal)) volume = float.MaxValue;
            if (volume <= bestVolume) continue;
            bestVolume = volume;
            point = c.Transform.TransformPoint(c.Center);
        }
        if (bestVolume >= 0f) return true;
        point = ai.Transform.Position + new Vector3(0f, 0.6f, 0f);
        return true;
    }

    /// <summary>
    /// Whether the middle of the view, where the sights point, is on <paramref name="animal"/> within
    /// <paramref name="range"/>: the last look before the trigger, so no shot goes into a bank or a tree.
    /// </summary>
    public bool UnderCrosshair(AI animal, float range)
    {
        if (Eye is not { } eye) return false;
        var from = eye.Transform.Position;
        var body = Body;
        _rt.Physics.CastRayAll(from, eye.Transform.Forward, range, _hits, SightMask, TriggerMode.Ignore);
        foreach (var h in _hits)
        {
            if (body is not null && IsWithin(h.Object, body)) continue;
            return IsWithin(h.Object, animal.Owner);
        }
        return false;
    }

    /// <summary>Whether the view is narrowed down the sights (or the scope), as the picture shows.</summary>
    public bool Aimed => Eye is { } eye && eye.FieldOfView < 50f;

    private static bool IsWithin(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>The loudest animal call reaching the ears from farther than a few steps, by where it comes from.</summary>
    public Vector3? LoudestCall()
    {
        if (Eye is not { } eye) return null;
        var ear = eye.Transform.Position;
        _rt.Audio.CollectAudible(ear, HearingLevel, _heard);
        Vector3? best = null;
        var loudest = 0f;
        foreach (var s in _heard)
        {
            if (Vector3.DistanceSquared(s.Position, ear) < 9f) continue;
            // An animal's voice, told from the hunter's dog and the camp's fire by how it sounds.
            var ai = s.Source.Owner.GetInParent<AI>();
            if (ai is null || IsCompanion(ai)) continue;
            if (s.Level <= loudest) continue;
            loudest = s.Level;
            best = Vector3.Normalize(s.Position - ear);
        }
        return best;
    }
}
