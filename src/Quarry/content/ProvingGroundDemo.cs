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

    protected override void OnFirstFrame() => CallRepeating(nameof(Burst), 0.25f, BurstInterval);

    protected override void OnFrame()
    {
        if (Input.ButtonReleased("Pause")) TogglePause();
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
        Time.Scale = Time.Scale > 0 ? 0 : 1;
        if (Status.Alive()) Status!.Text = Time.Scale > 0 ? "Proving ground" : "Paused";
    }
}
