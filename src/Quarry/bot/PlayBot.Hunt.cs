using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Wildlife;

namespace Quarry.Bot;

// The hunt: look around, go where animals are seen or heard, stalk with the wind in the face, shoot.
public sealed partial class PlayBot
{
    /// <summary>View degrees per pixel of mouse movement at the default look sensitivity.</summary>
    public const float DegreesPerPixel = 0.1f;

    /// <summary>Largest mouse movement in one frame, pixels.</summary>
    public const float MaxMousePixels = 40f;

    /// <summary>Within this the bot stops closing in and shoots.</summary>
    public const float ShootRange = 110f;

    /// <summary>Within this the bot crouches to stalk.</summary>
    public const float CrouchRange = 55f;

    /// <summary>Half-angle, degrees, of the downwind plume the bot keeps its quarry out of.</summary>
    public const float ScentCone = 50f;

    /// <summary>Frames the bot follows an animal's voice without seeing it before it gives up on voices for twice as long.</summary>
    public const int CallPatienceFrames = 60 * 25;

    private enum Plan { LookAround, Explore, Investigate, Stalk, Shoot }

    private Plan _plan = Plan.LookAround;
    private long _planSince;
    private float _lookStartYaw, _heading;
    private AI? _quarry;
    private Vector3 _lastSeenAt;
    private long _lastSeenFrame = -100000;
    private long _aimedSince = -1, _nextShot, _reloadUntil, _unstickUntil, _deafUntil;
    private Vector3 _progressMark;
    private long _progressFrame;
    private bool _wantCrouch, _zoom, _steppingOff;
    private float _unstickTurn;
    private int _dryFrames, _zoomHeldFor, _blockedFrames, _unaimedFrames;
    private float? _lastHealth;
    private long _hurtFrame = -100000;

    private void ResetHunt()
    {
        ReleaseHunt();
        _plan = Plan.LookAround;
        _planSince = _frame;
        _quarry = null;
        _lastSeenFrame = -100000;
        _aimedSince = -1;
        _lookStartYaw = float.NaN;
        _lastHealth = null;
        _hurtFrame = -100000;
        _blockedFrames = 0;
        _unaimedFrames = 0;
        _steppingOff = false;
        _deafUntil = 0;
        _dryFrames = 0;
    }

    // Lets go of everything the hunt holds, when a panel comes up.
    private void ReleaseHunt()
    {
        _hands.Release(Key.W);
        _hands.Release(Key.A);
        _hands.Release(Key.D);
        _hands.Release(Key.LeftShift);
        _hands.Release(MouseButton.Right);
        _zoom = false;
    }

    private void SetPlan(Plan plan)
    {
        if (plan == _plan) return;
        _plan = plan;
        _planSince = _frame;
        _lookStartYaw = float.NaN;
        _aimedSince = -1;
        Activity = plan.ToString();
    }

    private long Since => _frame - _planSince;

    private void Hunt()
    {
        if (_senses.Eye is not { } eye || _senses.Body is not { } body) return;
        var eyePos = eye.Transform.Position;
        var forward = eye.Transform.Forward;
        var yaw = Conventions.YawOf(forward);
        var pitch = Conventions.PitchOf(forward);

        // Nothing left to shoot with: pause and leave for the menu, where a video buys magazines.
        if (_senses.Ammo is { Loaded: 0, Reserve: 0 })
        {
            if (_dryFrames++ == 180)
            {
                _leaveLevel = true;
                _rt.Log.Info("bot: out of ammunition; leaves the level for more");
            }
            if (_leaveLevel && _dryFrames % 60 == 0) _hands.Tap(Key.Escape);
        }
        else _dryFrames = 0;

        if (_senses.KillTarget is { } asked) LastKillTarget = asked;

        // Hurt by something unseen: turn round fast to find it.
        var health = _senses.Health;
        if (health is { } h && _lastHealth is { } was && h < was - 0.5f) _hurtFrame = _frame;
        _lastHealth = health;

        var seen = _senses.NearestSeen(_quarry);
        if (seen is { } s)
        {
            if (!ReferenceEquals(s.Animal, _quarry)) _rt.Log.Info($"bot: sees a {s.Animal.Owner.Name} {s.Distance:0} m away");
            _quarry = s.Animal;
            _lastSeenAt = s.AimPoint;
            _lastSeenFrame = _frame;
        }
        else if (_quarry is not null && !BotSenses.IsQuarry(_quarry)) _quarry = null;

        var walking = false;
        var sprint = false;
        _wantCrouch = false;
        var wantZoom = false;
        float lookYaw = yaw, lookPitch = 0f;

        if (seen is { } target)
        {
            var toTarget = target.AimPoint - eyePos;
            lookYaw = Conventions.YawOf(toTarget);
            lookPitch = Conventions.PitchOf(toTarget);
            if (target.Distance <= ShootRange && (_blockedFrames < 90 || (target.Distance < 12f && !_steppingOff)))
            {
                SetPlan(Plan.Shoot);
                _wantCrouch = true;
                wantZoom = true;
                Shoot(target, yaw, pitch, lookYaw, lookPitch);
            }
            else
            {
                SetPlan(Plan.Stalk);
                if (_blockedFrames >= 90 && ++_blockedFrames > 90 + 150)
                {
                    _blockedFrames = 0;
                    _steppingOff = false;
                }
                _wantCrouch = target.Distance < CrouchRange;
                // Round the wind: walk across it until the animal is out of the plume, then close in.
                var moveYaw = lookYaw;
                if (UpwindOf(target.AimPoint, body.Transform.Position, out var windYaw))
                {
                    var side = Angles.Difference(windYaw, lookYaw) >= 0 ? 1f : -1f;
                    moveYaw = windYaw + side * 100f;
                }
                // Keep the eyes on it while walking the way the wind allows: strafe the difference.
                walking = Walk(yaw, moveYaw, keepLooking: true);
            }
        }
        else if (_quarry is not null && _frame - _lastSeenFrame < 60 * 12)
        {
            // Lost from view: go to where it was last seen, and look there.
            SetPlan(Plan.Investigate);
            var to = _lastSeenAt - eyePos;
            lookYaw = Conventions.YawOf(to);
            lookPitch = Math.Clamp(Conventions.PitchOf(to), -10f, 10f);
            if (new Vector2(to.X, to.Z).Length() < 4f) _quarry = null;
            walking = Walk(yaw, lookYaw, keepLooking: false);
            _wantCrouch = to.Length() < CrouchRange * 0.7f;
        }
        else if (_frame - _hurtFrame < 150)
        {
            SetPlan(Plan.LookAround);
            if (float.IsNaN(_lookStartYaw)) _lookStartYaw = yaw;
            lookYaw = Angles.Wrap180(_lookStartYaw + Since * 4f);
            lookPitch = 5f;
        }
        else if (_frame >= _deafUntil && _senses.LoudestCall() is { } call && _plan != Plan.LookAround)
        {
            SetPlan(Plan.Investigate);
            lookYaw = Conventions.YawOf(call);
            walking = Walk(yaw, lookYaw, keepLooking: false);
            // A voice followed this long without a sight of its maker is behind something the bot cannot
            // get round (a cliff, deep water) or is one it cannot see: leave it for a while and range on.
            if (Since > CallPatienceFrames)
            {
                _deafUntil = _frame + CallPatienceFrames * 2;
                SetPlan(Plan.Explore);
                _heading = PickHeading(yaw);
                MarkProgress(body.Transform.Position);
            }
        }
        else if (_plan is Plan.LookAround or Plan.Shoot or Plan.Stalk || (_plan == Plan.Investigate && Since > 60))
        {
            // A slow turn on the spot, a whole circle in about six seconds, before walking on.
            if (_plan != Plan.LookAround) SetPlan(Plan.LookAround);
            if (float.IsNaN(_lookStartYaw)) _lookStartYaw = yaw;
            lookYaw = Angles.Wrap180(_lookStartYaw + Since * 1.0f);
            lookPitch = 3f;
            if (Since > 360)
            {
                SetPlan(Plan.Explore);
                _heading = PickHeading(yaw);
                MarkProgress(body.Transform.Position);
            }
        }
        else
        {
            // Explore: walk a heading into the wind, so what is ahead does not smell the hunter first.
            if (_plan != Plan.Explore)
            {
                SetPlan(Plan.Explore);
                _heading = PickHeading(yaw);
                MarkProgress(body.Transform.Position);
            }
            lookYaw = _heading;
            lookPitch = 2f;
            walking = Walk(yaw, _heading, keepLooking: false);
            sprint = true;
            if (Since > 60 * 14) SetPlan(Plan.LookAround);
        }

        Unstick(body.Transform.Position, walking);
        if (_frame < _unstickUntil)
        {
            // Round the obstacle: walk the turned way for a moment, whatever the plan wanted.
            lookYaw = Angles.Wrap180(_heading + _unstickTurn);
            walking = Walk(yaw, lookYaw, keepLooking: false);
        }

        Look(yaw, pitch, lookYaw, lookPitch);
        Crouch(_wantCrouch && !sprint);
        Hold(Key.LeftShift, sprint && walking);
        Zoom(wantZoom);
    }

    // A heading mostly into the wind (from the HUD arrow), wandering by the bot's own draw; near the edge
    // of the minimap, back toward its middle, where the ground is open and the animals range.
    private float PickHeading(float yaw)
    {
        var spread = _random.Range(-70f, 70f);
        if (_senses.MapPosition is { } at && Vector2.Distance(at, new Vector2(0.5f, 0.5f)) > 0.28f)
        {
            var toMiddle = new Vector3(0.5f - at.X, 0f, 0.5f - at.Y);
            return Angles.Wrap180(Conventions.YawOf(toMiddle) + spread * 0.5f);
        }
        if (_senses.WindYaw is { } wind) return Angles.Wrap180(wind + 180f + spread);
        return Angles.Wrap180(yaw + spread * 2f);
    }

    /// <summary>Whether the animal at <paramref name="animal"/> stands in the hunter's scent plume, downwind.</summary>
    private bool UpwindOf(Vector3 animal, Vector3 hunter, out float windYaw)
    {
        windYaw = 0f;
        if (_senses.WindYaw is not { } wind) return false;
        windYaw = wind;
        var to = animal - hunter;
        to.Y = 0;
        if (to.LengthSquared() < 1e-4f) return false;
        return MathF.Abs(Angles.Difference(wind, Conventions.YawOf(to))) < ScentCone;
    }

    // Moves toward a world yaw: forward when facing it, strafing when the eyes stay on something else.
    private bool Walk(float viewYaw, float moveYaw, bool keepLooking)
    {
        var off = Angles.Difference(viewYaw, moveYaw);
        bool forward, left = false, right = false;
        if (keepLooking)
        {
            forward = MathF.Abs(off) < 70f;
            right = off > 25f && off < 155f;
            left = off < -25f && off > -155f;
        }
        else forward = MathF.Abs(off) < 40f;
        Hold(Key.W, forward);
        Hold(Key.D, right);
        Hold(Key.A, left);
        return forward || left || right;
    }

    private void MarkProgress(Vector3 at)
    {
        _progressMark = at;
        _progressFrame = _frame;
    }

    // Walking and not getting anywhere: a jump and a turn away for a moment.
    private void Unstick(Vector3 at, bool walking)
    {
        if (!walking)
        {
            MarkProgress(at);
            return;
        }
        if (_frame - _progressFrame < 120) return;
        var moved = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(_progressMark.X, _progressMark.Z));
        if (moved < 1.5f && _frame >= _unstickUntil)
        {
            _hands.Tap(Key.Space);
            _unstickTurn = _random.Range(0, 2) == 0 ? 90f : -90f;
            _heading = PickHeading(Angles.Wrap180(_heading + _unstickTurn * 1.5f));
            _unstickUntil = _frame + 90;
            if (_plan == Plan.Explore) _planSince = _frame;
        }
        MarkProgress(at);
    }

    private void Shoot(in SeenAnimal target, float yaw, float pitch, float wantYaw, float wantPitch)
    {
        Hold(Key.W, false);
        Hold(Key.A, false);
        Hold(Key.D, false);
        var ammo = _senses.Ammo;
        if (ammo is { Loaded: 0, Reserve: > 0 } && _frame >= _reloadUntil)
        {
            _hands.Tap(Key.R);
            _reloadUntil = _frame + 150;
            return;
        }
        var error = MathF.Sqrt(Square(Angles.Difference(yaw, wantYaw)) + Square(Angles.Difference(pitch, wantPitch)));
        // Tight enough that the shot lands in the body at this distance.
        var tolerance = MathF.Max(0.1f, MathF.Atan2(0.12f, target.Distance) * (180f / MathF.PI));
        if (error > tolerance)
        {
            _aimedSince = -1;
            return;
        }
        if (_aimedSince < 0) _aimedSince = _frame;
        // Steady for a moment in the sights, then squeeze.
        // Where the gun is lowered (at a ladder's foot, in deep water) it neither fires nor always shows
        // the sights: as a person would, step off toward the animal instead of waiting there for ever.
        if ((!_senses.Aimed || _senses.Walker is { hideWeapon: true }) && _frame >= _reloadUntil)
        {
            if (++_unaimedFrames > 150)
            {
                _blockedFrames = 90;
                _unaimedFrames = 0;
                _steppingOff = true;
            }
            return;
        }
        _unaimedFrames = 0;
        if (_frame - _aimedSince < 12 || _frame < _nextShot || _frame < _reloadUntil) return;
        if (ammo is { Loaded: 0 }) return;
        if (!_senses.UnderCrosshair(target.Animal, ShootRange + 20f))
        {
            // Something in the way under the sights (a crest, a branch): step closer for another angle.
            _blockedFrames++;
            return;
        }
        _blockedFrames = 0;
        _hands.Click(MouseButton.Left);
        _nextShot = _frame + 45;
        _rt.Log.Info($"bot: shoots at a {target.Animal.Owner.Name} {target.Distance:0} m away");
    }

    private static float Square(float v) => v * v;

    // Turns the view toward a yaw and pitch by moving the mouse, a part of the way each frame as a hand does.
    private void Look(float yaw, float pitch, float wantYaw, float wantPitch)
    {
        var dYaw = Angles.Difference(yaw, wantYaw);
        var dPitch = Angles.Difference(pitch, Math.Clamp(wantPitch, -60f, 60f));
        var gain = _zoom ? 0.22f : 0.3f;
        // At most about 240 degrees a second: a quick turn of the wrist, not a snap.
        var dx = Math.Clamp(dYaw * gain / DegreesPerPixel, -MaxMousePixels, MaxMousePixels);
        var dy = Math.Clamp(dPitch * gain / DegreesPerPixel, -MaxMousePixels, MaxMousePixels);
        if (MathF.Abs(dx) < 0.05f) dx = 0f;
        if (MathF.Abs(dy) < 0.05f) dy = 0f;
        if (dx != 0f || dy != 0f) _hands.MoveMouse(dx, dy);
    }

    // Holds the aim button while aiming; a hold that left the view wide (a tap read as a toggle, a reload
    // in the way) is let go and tried again, as a person would press again.
    private void Zoom(bool want)
    {
        if (!want)
        {
            if (_zoom) _hands.Release(MouseButton.Right);
            _zoom = false;
            _zoomHeldFor = 0;
            return;
        }
        if (!_zoom)
        {
            _hands.Press(MouseButton.Right);
            _zoom = true;
            _zoomHeldFor = 0;
            return;
        }
        if (_senses.Aimed) _zoomHeldFor = 0;
        else if (++_zoomHeldFor > 50)
        {
            _hands.Release(MouseButton.Right);
            _zoom = false;
        }
    }

    private void Crouch(bool want)
    {
        if (_senses.Walker is not { } walker || walker.swimming) return;
        if (walker.crouched != want && _frame % 20 == 0) _hands.Tap(Key.C);
    }

    private void Hold(Key key, bool down)
    {
        if (down) _hands.Press(key);
        else _hands.Release(key);
    }
}
