/*
 * Builds a test scene with a small HUD in code and runs a demo component in it. BuildScene creates
 * the grounds, slider and status text first, then hands them to the component, and last makes the
 * button that calls it by method name. From then on the component drives itself: its first frame
 * schedules Burst, and each frame moves the slider and reads the Pause control.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.UI;

namespace Quarry.Content;

/// <summary>
/// Keeps the proving ground alive: fires the shot effects on a rhythm, drives the test slider, and
/// pauses and resumes through the button and the Pause control.
/// </summary>
public sealed class ProvingGroundDemo : Component
{
    public TestGrounds? Grounds;
    public UiSlider? Meter;
    public UiText? Status;
    public float BurstInterval = 1.5f;
    public AudioSource? Gun;
    public AudioClip? ShotSound;

    /// <summary>The proving ground as a whole scene, with its small HUD: for tests, benchmarks and trying the engine.</summary>
    public static void BuildScene(Runtime rt)
    {
        var grounds = TestGrounds.Build(rt);
        var canvas = UiKit.Canvas(rt, "HUD");

        var health = rt.Create("Health Bar", canvas);
        health.Add<UiRect>().Place(new Vector2(0, 0), new Vector2(320, 26), new Vector2(24, 56));
        var meter = health.Add<UiSlider>();
        UiKit.Label(rt, "Health Text", canvas, "Health", new Vector2(0, 0), new Vector2(320, 32), fontSize: 24,
            align: UiHorizontalAlign.Left, offset: new Vector2(24, 20));

        var panel = UiKit.Panel(rt, "Status Panel", canvas, new Vector2(1, 0), new Vector2(300, 150), modal: false);
        panel.Get<UiRect>()!.Place(new Vector2(1, 0), new Vector2(300, 150), new Vector2(-24, 20));
        var status = UiKit.Label(rt, "Status", panel, "Proving ground", new Vector2(0.5f, 0), new Vector2(280, 40), fontSize: 26, bold: true, offset: new Vector2(0, 14));

        var demo = rt.Create("Proving Ground").Add<ProvingGroundDemo>(d =>
        {
            d.Grounds = grounds;
            d.Meter = meter;
            d.Status = status;
            d.ShotSound = GeneratedSounds.RifleShot();
            // Needs a child named "Gun" on the camera's object; the lookup is asserted, not
            // checked.
            d.Gun = grounds.MainCamera.Owner.FindChild("Gun")!.Add<AudioSource>(a => a.SpatialBlend = 0.2f);
        });
        grounds.MainCamera.Owner.Add<AudioListener>();
        UiKit.Button(rt, "Pause Button", panel, "Pause", new Vector2(0.5f, 1), new Vector2(0, -20), demo,
            nameof(TogglePause), size: new Vector2(220, 52));
    }

    /// <summary>
    /// Burst is called by name, first after 0.25 and then every BurstInterval; the interval is read
    /// once here, so changing the field later leaves the running schedule as it is.
    /// </summary>
    protected override void OnFirstFrame() => CallRepeating(nameof(Burst), 0.25f, BurstInterval);

    protected override void OnFrame()
    {
        if (Input.ButtonReleased("Pause")) TogglePause();
        // Swings between 0.05 and 0.95, so the bar never looks quite empty or full.
        if (Meter.Alive()) Meter!.Value = 0.5f + 0.45f * MathF.Sin((float)Time.Now * 0.8f);
    }

    public void Burst()
    {
        Grounds?.Burst();
        if (Gun.Alive() && ShotSound is not null)
        {
            Gun!.Pitch = Runtime.Random.Range(0.96f, 1f);
            Gun.PlayOneShot(ShotSound, 0.9f);
        }
    }

    public void TogglePause()
    {
        // Resuming sets the scale to 1, whatever positive value it had before the pause.
        Time.Scale = Time.Scale > 0 ? 0 : 1;
        if (Status.Alive()) Status!.Text = Time.Scale > 0 ? "Proving ground" : "Paused";
    }
}
