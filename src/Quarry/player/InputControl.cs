using System.Numerics;
using Quarry.Engine;

namespace Quarry.Player;

/// <summary>
/// The one reader of the player's controls. Once a frame it samples the virtual buttons and axes and
/// leaves the results in plain fields (held, pressed this frame, released this frame, stick values past
/// the dead zone) for movement, camera and weapons to read. Runs before its readers.
/// </summary>
[HookOrder(-10)]
public sealed class InputControl : Component
{
    public FPSPlayer? FPSPlayerComponent;

    /// <summary>Radial dead zone of both sticks (0..1).</summary>
    public float deadzone = 0.2f;

    public bool fireHold, firePress;
    public bool reloadPress, fireModePress;
    public bool jumpHold, jumpPress;
    public bool crouchHold, proneHold, sprintHold;
    public bool zoomHold, zoomPress;
    public bool leanLeftHold, leanRightHold;
    public bool useHold, usePress, usePressUp;
    public bool toggleCameraHold, toggleCameraDown;
    public bool grenadeHold;
    public bool deadzonePress, meleePress, flashlightPress, holsterPress, dropPress, bulletTimePress;
    public bool selectNextPress, selectPrevPress, selectGrenPress;
    public bool selectWeap1Press, selectWeap2Press, selectWeap3Press, selectWeap4Press, selectWeap5Press;
    public bool selectWeap6Press, selectWeap7Press, selectWeap8Press, selectWeap9Press, selectWeap0Press;

    // Kept from the kit for its readers; nothing in this game raises them.
    public bool moveHold, movePress, throwHold, helpPress, menuPress, pausePress;

    public float mouseWheel;
    public bool leftHold, rightHold, forwardHold, backHold;
    public float moveXButton, moveYButton;
    public Vector2 moveInput;
    public Vector2 lookInput;
    public float moveX, moveY;
    public float lookX, lookY;

    public bool xboxDpadLeftHold, xboxDpadRightHold, xboxDpadUpHold, xboxDpadDownHold;
    public bool xboxDpadLeftPress, xboxDpadRightPress, xboxDpadUpPress, xboxDpadDownPress;
    public bool xbdpLstate, xbdpRstate, xbdpUstate, xbdpDstate;

    protected override void OnFirstFrame() => FPSPlayerComponent ??= Get<FPSPlayer>();

    protected override void OnFrame()
    {
        if (!FPSPlayerComponent.Alive() || FPSPlayerComponent!.restarting)
        {
            fireHold = false;
            return;
        }
        var c = Input;

        leftHold = c.Button(ControlNames.Left);
        rightHold = c.Button(ControlNames.Right);
        forwardHold = c.Button(ControlNames.Forward);
        backHold = c.Button(ControlNames.Back);
        moveXButton = leftHold == rightHold ? 0f : leftHold ? -1f : 1f;
        moveYButton = forwardHold == backHold ? 0f : forwardHold ? 1f : -1f;

        moveInput = RadialDeadZone(new Vector2(c.Axis(ControlNames.JoystickMoveX), c.Axis(ControlNames.JoystickMoveY)), deadzone);
        lookInput = LookStick(new Vector2(c.Axis(ControlNames.JoystickLookX), c.Axis(ControlNames.JoystickLookY)), deadzone, Time.SmoothDeltaTime);

        moveX = Math.Clamp(moveXButton + moveInput.X, -1f, 1f);
        moveY = Math.Clamp(moveYButton + moveInput.Y, -1f, 1f);
        // The mouse gives a distance moved since the last frame: it is already a per-frame turn and is
        // never scaled by the frame time (that would make the view turn slower at higher frame rates).
        lookX = Finite(c.Axis(ControlNames.MouseX)) + lookInput.X;
        lookY = Finite(c.Axis(ControlNames.MouseY)) + lookInput.Y;

        fireHold = c.Axis(ControlNames.RightTrigger) > 0.1f || c.Button(ControlNames.Fire);
        zoomHold = c.Axis(ControlNames.LeftTrigger) > 0.1f || c.Button(ControlNames.Zoom);

        PadDirection(c.Axis(ControlNames.DpadX), ref xboxDpadLeftHold, ref xboxDpadRightHold,
            ref xboxDpadLeftPress, ref xboxDpadRightPress, ref xbdpLstate, ref xbdpRstate);
        PadDirection(c.Axis(ControlNames.DpadY), ref xboxDpadDownHold, ref xboxDpadUpHold,
            ref xboxDpadDownPress, ref xboxDpadUpPress, ref xbdpDstate, ref xbdpUstate);

        mouseWheel = Finite(c.Axis(ControlNames.MouseScrollWheel));

        firePress = c.ButtonPressed(ControlNames.Fire);
        zoomPress = c.ButtonPressed(ControlNames.Zoom);
        reloadPress = c.ButtonPressed(ControlNames.Reload);
        fireModePress = c.ButtonPressed(ControlNames.FireMode);
        jumpHold = c.Button(ControlNames.Jump);
        jumpPress = c.ButtonPressed(ControlNames.Jump);
        crouchHold = c.Button(ControlNames.Crouch);
        proneHold = c.Button(ControlNames.Prone);
        sprintHold = c.Button(ControlNames.Sprint);
        leanLeftHold = c.Button(ControlNames.LeanLeft);
        leanRightHold = c.Button(ControlNames.LeanRight);
        useHold = c.Button(ControlNames.Use);
        usePress = c.ButtonPressed(ControlNames.Use);
        usePressUp = c.ButtonReleased(ControlNames.Use);
        toggleCameraHold = c.Button(ControlNames.ToggleCamera);
        toggleCameraDown = c.ButtonPressed(ControlNames.ToggleCamera);
        grenadeHold = c.Button(ControlNames.ThrowGrenade);
        meleePress = c.ButtonPressed(ControlNames.MeleeAttack);
        flashlightPress = c.ButtonPressed(ControlNames.ToggleFlashlight);
        holsterPress = c.ButtonPressed(ControlNames.HolsterWeapon);
        dropPress = c.ButtonPressed(ControlNames.DropWeapon);
        bulletTimePress = c.ButtonPressed(ControlNames.BulletTime);
        deadzonePress = c.ButtonPressed(ControlNames.ToggleDeadzoneAiming);
        selectNextPress = c.ButtonPressed(ControlNames.SelectNextWeapon);
        selectPrevPress = c.ButtonPressed(ControlNames.SelectPreviousWeapon);
        selectGrenPress = c.ButtonPressed(ControlNames.SelectNextGrenade);
        var w = ControlNames.SelectWeapon;
        selectWeap1Press = c.ButtonPressed(w[1]);
        selectWeap2Press = c.ButtonPressed(w[2]);
        selectWeap3Press = c.ButtonPressed(w[3]);
        selectWeap4Press = c.ButtonPressed(w[4]);
        selectWeap5Press = c.ButtonPressed(w[5]);
        selectWeap6Press = c.ButtonPressed(w[6]);
        selectWeap7Press = c.ButtonPressed(w[7]);
        selectWeap8Press = c.ButtonPressed(w[8]);
        selectWeap9Press = c.ButtonPressed(w[9]);
        selectWeap0Press = c.ButtonPressed(w[0]);
    }

    /// <summary>
    /// A radial dead zone rescaled so that output starts at 0 at its edge: 0.19 gives 0, 0.6 gives 0.5 and
    /// full deflection 1 with the default 0.2. No deflection is no direction: zero, never NaN, whatever
    /// the dead zone (a zone of 0 would otherwise divide 0 by 0).
    /// </summary>
    public static Vector2 RadialDeadZone(Vector2 v, float deadzone)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        // A zone of the whole range would divide by zero; past 0.95 a stick is unusable anyway.
        var dz = float.IsFinite(deadzone) ? Math.Clamp(deadzone, 0f, 0.95f) : 0f;
        var length = v.Length();
        if (length < dz) return Vector2.Zero;
        return Vectors.NormalizeOrZero(v) * ((length - dz) / (1f - dz));
    }

    /// <summary>
    /// The look stick as a turn for this frame: each axis squared (keeping its sign) for fine aim near the
    /// centre, through the radial dead zone, then scaled by the frame time so a held stick turns the view
    /// at one rate per second (× 1 at 60 frames a second). The dead zone comes before the frame-time
    /// scaling: after it, the zone would swallow the whole stick at high frame rates, where one frame's
    /// share is small.
    /// </summary>
    public static Vector2 LookStick(Vector2 stick, float deadzone, float smoothDeltaTime)
    {
        var squared = new Vector2(stick.X * MathF.Abs(stick.X), stick.Y * MathF.Abs(stick.Y));
        var frame = float.IsFinite(smoothDeltaTime) && smoothDeltaTime > 0f ? smoothDeltaTime * 60f : 0f;
        return RadialDeadZone(squared, deadzone) * frame;
    }

    // One pad axis as two directions: held while pushed, pressed once per push until it returns to centre.
    private static void PadDirection(float value, ref bool negHold, ref bool posHold, ref bool negPress, ref bool posPress,
        ref bool negLatch, ref bool posLatch)
    {
        if (value > 0f)
        {
            negLatch = false;
            negHold = false;
            posHold = true;
            posPress = !posLatch;
            posLatch = true;
            negPress = false;
        }
        else if (value < 0f)
        {
            posLatch = false;
            posHold = false;
            negHold = true;
            negPress = !negLatch;
            negLatch = true;
            posPress = false;
        }
        else
        {
            negHold = posHold = negPress = posPress = false;
            negLatch = posLatch = false;
        }
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
