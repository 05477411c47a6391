using System.Numerics;
using Quarry.Engine;
using Quarry.Flow;
using Quarry.Weapons;

namespace Quarry.Content;

/// <summary>
/// Stand-in for the player until the real one arrives: a body at the start pose with a view at eye height
/// that looks around with the mouse and walks over the ground while the hunt is on screen. It reports what
/// the player's vitals and weapon will report (full health, the carried gun's reserve) so the HUD shows
/// real values, and opens the level with the fade from black.
/// </summary>
public sealed class PlayerStandIn : Component
{
    public Transform? View;
    public LevelLoadFade? Fade;
    public HealthText? Health, HealthShadow;
    public AmmoText? AmmoReadout, AmmoShadow;

    public float EyeHeight = 1.7f;
    public float WalkSpeed = 4.5f;
    public float LookSpeed = 0.12f;
    public float PitchLimit = 80f;

    private float _yaw, _pitch;

    protected override void OnFirstFrame()
    {
        Fade?.FadeAndLoadLevel(new Vector4(0, 0, 0, 1), 1.5f, true);
        var level = GameController._instance;
        if (level.Alive() && ReferenceEquals(level!.Runtime, Runtime)) level.UpdateHealth(1f);
        SetHealth(100f);
    }

    protected override void OnFrame()
    {
        ReportAmmo();
        // Mouse look and walking only while the hunt owns the pointer: on panels the keys and pointer are the UI's.
        if (!Input.Cursor.Locked || Time.Scale <= 0f) return;
        var e = EulerAngles.FromQuaternion(Transform.Rotation);
        _yaw = e.Y;
        _yaw -= Input.Axis("Mouse X") * LookSpeed * 10f;
        _pitch = Math.Clamp(_pitch + Input.Axis("Mouse Y") * LookSpeed * 10f, -PitchLimit, PitchLimit);
        Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0, _yaw, 0));
        if (View is not null) View.LocalRotation = EulerAngles.ToQuaternion(new Vector3(_pitch, 0, 0));

        var move = new Vector2(Input.Axis("Horizontal"), Input.Axis("Vertical"));
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        var flatForward = Transform.Forward with { Y = 0 };
        var flatRight = Transform.Right with { Y = 0 };
        var p = Transform.Position + (flatRight * move.X + flatForward * move.Y) * WalkSpeed * Time.DeltaTime;
        if (Runtime.Physics.TryGetGroundHeight(p.X, p.Z, out var ground)) p.Y = ground;
        Transform.Position = p;
    }

    /// <summary>The pick-up button's call; the player's interaction takes it over.</summary>
    public void UseItem() => Log.Info("Nothing to pick up here");

    private void SetHealth(float value)
    {
        if (Health.Alive()) Health!.healthGui = value;
        if (HealthShadow.Alive()) HealthShadow!.healthGui = value;
    }

    private void ReportAmmo()
    {
        var level = GameController._instance;
        if (!level.Alive() || !ReferenceEquals(level!.Runtime, Runtime)) return;
        var weapons = level.Weapons;
        for (var i = 0; i < weapons.Count; i++)
        {
            if (!weapons[i].Alive() || weapons[i].Get<WeaponBehavior>() is not { haveWeapon: true } w) continue;
            if (AmmoReadout.Alive()) AmmoReadout!.ammoGui2 = w.ammo;
            if (AmmoShadow.Alive()) AmmoShadow!.ammoGui2 = w.ammo;
            return;
        }
    }
}
