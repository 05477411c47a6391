using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.UI;

namespace Quarry.Player;

/// <summary>
/// Turns the camera rig (the main camera's parent) from the look input: yaw and pitch in degrees with
/// sensitivity, pitch limits, the weapons' recoil offsets and optional smoothing. The mouse moves the view
/// by a fixed angle per pixel whatever the frame rate; the look stick arrives already scaled to the frame.
/// Runs after the input mapping and before the movement, which turns the body to this frame's view.
/// </summary>
[HookOrder(-8)]
public sealed class SmoothMouseLook : Component
{
    /// <summary>Degrees of turn per unit of look input (a mouse pixel is a small fraction of a unit).</summary>
    public float sensitivity = 4f;
    public float sensitivityAmt = 4f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -85f, maximumY = 85f;
    /// <summary>Share of the way to the target turned per 1/60 s; 1 follows the input at once.</summary>
    public float smoothSpeed = 0.35f;
    public float rotationX, rotationY;
    public float recoilX, recoilY;
    /// <summary>Effective pitch in degrees, positive up (read by movement).</summary>
    public float inputY;
    public float horizontalDelta;
    public Quaternion xQuaternion = Quaternion.Identity, yQuaternion = Quaternion.Identity, originalRotation = Quaternion.Identity;
    public float playerMovedTime = -16f;
    public bool dzAiming;
    public bool invertVerticalLook;
    public bool thirdPerson;
    public bool tpIdleCamRotate;
    public InputControl? InputComponent;
    public FPSPlayer? FPSPlayerComponent;
    public SceneObject? playerObj;
    public Transform? myTransform;

    /// <summary>A player moved further than this between two frames was placed there, not walked.</summary>
    public const float PlacementDistance = 2f;

    private Vector3 _lastPlayerPosition;
    private bool _seenPlayer;

    // The player's look settings scale the designer's values; these are the designer's, kept to scale from.
    private float _designSensitivity = float.NaN;
    private bool _designInvert;
    private int _settingsVersion = -1;

    protected override void OnFirstFrame()
    {
        myTransform = Transform;
        var cc = GetInChildren<CameraControl>(includeInactive: true) ?? Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>();
        playerObj ??= cc?.playerObj;
        if (playerObj.Alive())
        {
            InputComponent ??= playerObj!.Get<InputControl>();
            FPSPlayerComponent ??= playerObj!.Get<FPSPlayer>();
        }
        if (Get<PhysicsBody>() is { } body) body.FrozenRotation = RotationAxes.All;
        sensitivityAmt = sensitivity;
        ApplySettings();
        // The rig's starting direction goes into the angles themselves, so rotationX is always the view's
        // yaw from forward (the third-person orbit and the start poses read it that way). The yaw is the
        // body's: a level that put the body at its start pose before this frame turned the body, not the rig.
        var forward = Transform.Forward;
        originalRotation = Quaternion.Identity;
        rotationX = Conventions.YawOf(playerObj.Alive() ? playerObj!.Transform.Forward : forward);
        rotationY = -Conventions.PitchOf(forward);
        if (playerObj.Alive()) _lastPlayerPosition = playerObj!.Transform.Position;
        _seenPlayer = playerObj.Alive();
        if (UiOwnsPointer) return;
        Input.Cursor.Locked = true;
        Input.Cursor.Visible = false;
    }

    // With a canvas in the scene the UI frees the pointer for every screen over the HUD and locks it in
    // play; without one (a bare test scene) the look does it itself.
    private bool UiOwnsPointer => Runtime.Ui.Canvases.Count > 0;

    protected override void OnFrame()
    {
        var scale = Time.Scale;
        var smoothDelta = Time.SmoothDeltaTime;
        var cursor = Input.Cursor;
        if (!(scale > 0f) || !(smoothDelta > 0f))
        {
            cursor.Locked = false;
            cursor.Visible = true;
            return;
        }
        if (!UiOwnsPointer)
        {
            cursor.Locked = true;
            cursor.Visible = false;
        }
        NoticePlacement();
        ApplySettings();

        var oldYaw = rotationX + recoilX;
        var input = InputComponent.Alive() ? InputComponent : null;
        // While a screen has the pointer, moving it is pointing, not looking.
        var lookX = input is not null && cursor.Locked ? input.lookX : 0f;
        var lookY = input is not null && cursor.Locked ? input.lookY : 0f;
        var turnX = lookX * sensitivityAmt * scale;
        var turnY = lookY * sensitivityAmt * scale;
        if (!dzAiming)
        {
            rotationX += turnX;
            rotationY += invertVerticalLook ? -turnY : turnY;
        }

        // Recoil larger than the room left is folded into the aim at once instead of riding on top of it.
        if (maximumY - turnY < recoilY)
        {
            rotationY += recoilY;
            recoilY = 0f;
        }
        if (maximumX - turnX < recoilX)
        {
            rotationX += recoilX;
            recoilX = 0f;
        }

        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY - recoilY, maximumY - recoilY);
        inputY = rotationY + recoilY;

        xQuaternion = Conventions.AngleAxis(rotationX + recoilX, Vector3.UnitY);
        yQuaternion = Conventions.AngleAxis(rotationY + recoilY, -Vector3.UnitX);
        horizontalDelta = Angles.Difference(oldYaw, rotationX + recoilX);

        if (thirdPerson) return;
        var target = originalRotation * xQuaternion * yQuaternion;
        Quaternion turned;
        if (Time.Now - playerMovedTime < 0.1)
        {
            turned = target;
        }
        else
        {
            turned = Quaternion.Slerp(Transform.Rotation, target, SmoothingFactor(smoothSpeed, smoothDelta, scale));
        }
        // Rebuilt from pitch and yaw only: the view never rolls here (rolls are the camera's own).
        var forward = Vector3.Transform(-Vector3.UnitZ, turned);
        Transform.Rotation = Conventions.Look(Conventions.YawOf(forward), Conventions.PitchOf(forward));
    }

    /// <summary>
    /// Puts the player's look sensitivity and invert-Y setting into effect whenever they change: the
    /// sensitivity multiplies the designer's (and a zoomed weapon's reduced share of it), the invert flips
    /// the designer's choice.
    /// </summary>
    private void ApplySettings()
    {
        var settings = Flow.GameSettings.Existing(Runtime);
        if (settings is null || settings.Version == _settingsVersion) return;
        _settingsVersion = settings.Version;
        if (float.IsNaN(_designSensitivity))
        {
            _designSensitivity = sensitivity;
            _designInvert = invertVerticalLook;
        }
        var scaled = _designSensitivity * settings.MouseSensitivity;
        sensitivityAmt = sensitivity != 0f ? sensitivityAmt / sensitivity * scaled : scaled;
        sensitivity = scaled;
        invertVerticalLook = _designInvert != settings.InvertY;
    }

    /// <summary>
    /// Share of the way to the target for one frame: <paramref name="smoothSpeed"/> per 1/60 s of real
    /// time, compounded, so the view trails the input by the same time at 30, 60 or 240 frames a second
    /// and never swings past the target on a slow frame.
    /// </summary>
    public static float SmoothingFactor(float smoothSpeed, float smoothDeltaTime, float timeScale)
    {
        var s = float.IsFinite(smoothSpeed) ? Math.Clamp(smoothSpeed, 0f, 1f) : 1f;
        if (s >= 1f) return 1f;
        var frames = smoothDeltaTime * 60f / MathF.Max(timeScale, 1e-3f);
        if (!(frames > 0f) || !float.IsFinite(frames)) return s;
        return 1f - MathF.Pow(1f - s, frames);
    }

    /// <summary>The angle reduced modulo 360 keeping its sign, then clamped (−370 → −10, 370 → 10).</summary>
    public static float ClampAngle(float angle, float min, float max) => Angles.ClampAngle(angle, min, max);

    /// <summary>
    /// The level (or a tool) placing the player at a start pose: the view snaps to the body and faces the
    /// way the body was turned, instead of swinging there or turning the body back.
    /// </summary>
    private void NoticePlacement()
    {
        if (!playerObj.Alive()) return;
        var p = playerObj!.Transform.Position;
        if (_seenPlayer && Vector3.DistanceSquared(p, _lastPlayerPosition) > PlacementDistance * PlacementDistance) TakeBodyYaw();
        _lastPlayerPosition = p;
        _seenPlayer = true;
    }

    /// <summary>
    /// The player's body was placed: the view turns at once to the way the body faces, keeping its
    /// pitch, and the camera follows without smoothing for a moment. The movement calls this when it
    /// finds the body moved before the view noticed, so the body is not turned back to the old view.
    /// </summary>
    public void TakeBodyYaw()
    {
        if (!playerObj.Alive()) return;
        var body = playerObj!.Transform;
        var baseYaw = Conventions.YawOf(Vector3.Transform(-Vector3.UnitZ, originalRotation));
        rotationX = Angles.Wrap180(Conventions.YawOf(body.Forward) - baseYaw);
        recoilX = 0f;
        playerMovedTime = (float)Time.Now;
        var cc = GetInChildren<CameraControl>(includeInactive: true);
        if (cc is not null) cc.movingTime = (float)Time.Now;
        _lastPlayerPosition = body.Position;
        _seenPlayer = true;
        if (thirdPerson) return;
        var turned = originalRotation * Conventions.AngleAxis(rotationX + recoilX, Vector3.UnitY) * Conventions.AngleAxis(rotationY + recoilY, -Vector3.UnitX);
        var forward = Vector3.Transform(-Vector3.UnitZ, turned);
        Transform.Rotation = Conventions.Look(Conventions.YawOf(forward), Conventions.PitchOf(forward));
    }
}
