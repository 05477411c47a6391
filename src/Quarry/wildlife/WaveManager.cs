/*
 * Runs numbered waves of creatures through a list of spawners and shows their progress on the
 * player's HUD texts. OnFirstFrame finds the texts and starts StartWave, which loads the spawners
 * while paused, counts down, releases them and hands the texts to FadeWarmupText. From then on the
 * spawners drive progress: each reported death raises killedNpcs, and the one that reaches
 * NpcsToSpawn starts StartWave again. OnPhysicsStep only copies the remaining count to the HUD.
 * Each text comes with a shadow twin that must be written alongside it.
 */
using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Player;

namespace Quarry.Wildlife;

/// <summary>One wave: per spawner (by its place in the manager's list) how many, how many at once, how often, and what.</summary>
public sealed class MultiDimensionalInt
{
    /// <summary>
    /// Index i in each array belongs to spawner i of the manager. Arrays may be shorter than the
    /// spawner list: a missing count or load reads as 0, a missing type as null, and a missing
    /// delay leaves the spawner's own value. Counts of 5 and 3 with three spawners give 5, 3 and 0.
    /// </summary>
    public int[] NpcCounts = [];
    public int[] NpcLoads = [];
    public float[] NpcDelay = [];
    public SceneObject?[] NpcTypes = [];
}

/// <summary>
/// Drives its spawners through numbered waves: loads each with the wave's templates and counts, counts
/// down a warm-up, releases them, and starts the next wave once every creature of this one is dead.
/// After the last wave the numbering starts again at 1.
/// </summary>
public sealed class WaveManager : Component
{
    public FPSPlayer? FPSPlayerComponent;
    public List<NPCSpawner> NpcSpawners = new();
    public MultiDimensionalInt[] waves = [];
    public float warmupTime = 30f;
    /// <summary>
    /// Starts far in the past so that the first wave skips the three-second hold before its
    /// countdown; later waves stamp it with the current time.
    /// </summary>
    public float startTime = -512f;
    public float countDown;
    /// <summary>
    /// Sum of the counts of all live spawners for this wave, and the number of kills that ends it.
    /// </summary>
    public int NpcsToSpawn;
    /// <summary>
    /// Raised by NPCSpawner when one of its creatures leaves its list, not by this class, which
    /// only resets it.
    /// </summary>
    public int killedNpcs;
    /// <summary>
    /// Counts from 1, with 0 before the first wave, so the row in use is waves[waveNumber - 1].
    /// </summary>
    public int waveNumber;
    public AudioClip? waveStartFx, waveEndFx;
    public AudioSource? asource;
    /// <summary>
    /// fxPlayed limits the release to once per countdown; fxPlayed2 limits the wave-end sound to
    /// once until the next release.
    /// </summary>
    public bool fxPlayed, fxPlayed2;
    /// <summary>
    /// Marks the step from the last wave back to wave 1, so that this wave 1 also announces a
    /// completed wave, unlike the very first.
    /// </summary>
    public bool lastWave;
    public WaveText? WaveText, WaveTextShadow;
    public WarmupText? WarmupText, WarmupTextShadow;
    /// <summary>
    /// Working copies of the text colours; the fade lowers their W, and StartWave sets it back to
    /// 1.
    /// </summary>
    public Vector4 tempColor, tempColor2;
    public UiText? WarmupUIText1, WarmupUIText2;
    public Vector2 warmupTextPos1Orig, warmupTextPos2Orig;
    public Vector2 warmupTextPos1, warmupTextPos2;

    /// <summary>True from the release of the current wave until the next wave is loaded.</summary>
    public bool released;

    private float Now => (float)Time.Now;

    protected override void OnFirstFrame()
    {
        FPSPlayerComponent = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>()?.playerObj?.Get<FPSPlayer>();
        asource = Owner.Add<AudioSource>(a => a.SpatialBlend = 0f);
        var p = FPSPlayerComponent;
        WaveText = p?.waveUiObj?.Get<WaveText>();
        WaveTextShadow = p?.waveUiObjShadow?.Get<WaveText>();
        WriteWave(waveNumber, NpcsToSpawn - killedNpcs);
        WarmupText = p?.warmupUiObj?.Get<WarmupText>();
        WarmupTextShadow = p?.warmupUiObjShadow?.Get<WarmupText>();
        if (WarmupText is not null) tempColor = WarmupText.textColor;
        if (WarmupTextShadow is not null) tempColor2 = WarmupTextShadow.textColor;
        WriteCountdown(countDown);
        WarmupUIText1 = WarmupText?.Get<UiText>();
        WarmupUIText2 = WarmupTextShadow?.Get<UiText>();
        // The layout positions are remembered because the fade moves the texts, and each countdown
        // must begin from the same place.
        warmupTextPos1Orig = WarmupUIText1?.Get<UiRect>()?.OffsetMin ?? Vector2.Zero;
        warmupTextPos2Orig = WarmupUIText2?.Get<UiRect>()?.OffsetMin ?? Vector2.Zero;
        StartSequence(StartWave());
    }

    protected override void OnPhysicsStep()
    {
        var remaining = NpcsToSpawn - killedNpcs;
        // Kills arrive from the spawners at any time, so the count is polled and written only when
        // it differs from what the text holds.
        if (WaveText is not null && WaveText.waveGui2 != remaining) WriteWave(waveNumber, remaining);
    }

    /// <summary>The next wave: load the spawners, count down, release them.</summary>
    public IEnumerator StartWave()
    {
        // From here to the loop nothing waits, so counters, wave number and spawners all change
        // together and no frame sees a half-loaded wave.
        countDown = warmupTime;
        WriteCountdown(countDown);
        NpcsToSpawn = 0;
        killedNpcs = 0;
        released = false;

        // With three waves the number runs 1, 2, 3 and then 1 again with lastWave set. A number
        // beyond the array, possible if the array shrank, also returns to 1.
        if (waveNumber < waves.Length) waveNumber++;
        else if (waveNumber == waves.Length)
        {
            waveNumber = 1;
            lastWave = true;
        }
        else waveNumber = 1;
        WriteWave(waveNumber, NpcsToSpawn - killedNpcs);

        tempColor.W = 1f;
        tempColor2.W = 1f;
        SetBegins(false);

        // Holds for every wave except the first after start-up, which has no finished wave to
        // announce.
        if (waveNumber > 1 || lastWave)
        {
            startTime = Now;
            SetComplete(true);
            if (waveEndFx is not null && !fxPlayed2)
            {
                asource?.PlayOneShot(waveEndFx, 1f);
                // The bullet-time sequence goes with the end sound, so without a clip neither
                // happens. It runs on the player, which must therefore be alive and active.
                if (FPSPlayerComponent is { } player && player.Alive() && player.IsActiveAndEnabled)
                    player.StartSequence(player.ActivateBulletTime(1f));
                fxPlayed2 = true;
            }
            lastWave = false;
        }

        // Must come before the row lookup, since with no waves the number is 1 here and the index
        // 0 would be out of range.
        if (waves.Length == 0)
        {
            Log.Warning("<color=red>WaveManager:</color> no waves to run");
            yield break;
        }
        var row = waves[waveNumber - 1];
        for (var i = 0; i < NpcSpawners.Count; i++)
        {
            var s = NpcSpawners[i];
            if (s is null || !s.Alive()) continue;
            s.NPCPrefab = i < row.NpcTypes.Length ? row.NpcTypes[i] : null;
            s.NpcsToSpawn = i < row.NpcCounts.Length ? row.NpcCounts[i] : 0;
            s.maxActiveNpcs = i < row.NpcLoads.Length ? row.NpcLoads[i] : 0;
            s.spawnDelay = i < row.NpcDelay.Length ? row.NpcDelay[i] : s.spawnDelay;
            NpcsToSpawn += s.NpcsToSpawn;
            // Holds the spawner back until the countdown releases it.
            s.pauseSpawning = true;
            // The cap compares this tally with NpcsToSpawn, so it must restart for each wave; it
            // takes effect only because unlimitedSpawning is turned off below.
            s.spawnedNpcAmt = 0;
            s.huntPlayer = true;
            s.unlimitedSpawning = false;
        }

        while (true)
        {
            // Undoes the sinking left by the previous fade.
            SetTextPositions(warmupTextPos1Orig, warmupTextPos2Orig);
            // Keeps the completion message up for three seconds before the clock moves. With a
            // warm-up of 30, later waves are released about 33 seconds after the previous one
            // ended.
            if (Now - startTime > 3f)
            {
                SetComplete(false);
                countDown -= Time.DeltaTime;
                WriteCountdown(countDown);
            }
            ShowCountdownTexts(true);
            // The countdown goes on below zero after the release, so fxPlayed is needed to keep
            // this block from running again every frame.
            if (countDown <= 0f && !fxPlayed)
            {
                // The release does not wait on the start sound: a wave without one still begins.
                foreach (var s in NpcSpawners)
                    if (s is not null && s.Alive()) s.pauseSpawning = false;
                released = true;
                SetBegins(true);
                fxPlayed = true;
                fxPlayed2 = false;
                if (waveStartFx is not null) asource?.PlayOneShot(waveStartFx, 1f);
            }
            // Leaves the begin message up for 2.75 seconds after zero, then clears fxPlayed for
            // the next wave's release.
            if (countDown <= -2.75f)
            {
                StartSequence(FadeWarmupText());
                fxPlayed = false;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Fades the countdown texts out and lets them sink, then hides them.</summary>
    public IEnumerator FadeWarmupText()
    {
        warmupTextPos1 = warmupTextPos1Orig;
        warmupTextPos2 = warmupTextPos2Orig;
        while (true)
        {
            var dt = Time.DeltaTime;
            // Opacity falls by 1 per second from 1, so the fade takes about a second, in which the
            // texts move 9 units.
            tempColor.W -= dt;
            tempColor2.W -= dt;
            if (WarmupText is not null) WarmupText.textColor = tempColor;
            if (WarmupTextShadow is not null) WarmupTextShadow.textColor = tempColor2;
            warmupTextPos1.Y -= 9f * dt;
            warmupTextPos2.Y -= 9f * dt;
            SetTextPositions(warmupTextPos1, warmupTextPos2);
            // Waits for both colours, so neither text is hidden while still partly visible.
            if (tempColor.W <= 0f && tempColor2.W <= 0f)
            {
                ShowCountdownTexts(false);
                yield break;
            }
            yield return null;
        }
    }

    private void WriteWave(int wave, int remaining)
    {
        // Main text and shadow get the same numbers; either may be missing when the player or its
        // UI object was not found.
        foreach (var t in (ReadOnlySpan<WaveText?>)[WaveText, WaveTextShadow])
        {
            if (t is null) continue;
            t.waveGui = wave;
            t.waveGui2 = remaining;
        }
    }

    private void WriteCountdown(float value)
    {
        if (WarmupText is not null) WarmupText.warmupGui = value;
        if (WarmupTextShadow is not null) WarmupTextShadow.warmupGui = value;
    }

    private void SetBegins(bool on)
    {
        if (WarmupText is not null) WarmupText.waveBegins = on;
        if (WarmupTextShadow is not null) WarmupTextShadow.waveBegins = on;
    }

    private void SetComplete(bool on)
    {
        if (WarmupText is not null) WarmupText.waveComplete = on;
        if (WarmupTextShadow is not null) WarmupTextShadow.waveComplete = on;
    }

    private void ShowCountdownTexts(bool on)
    {
        if (WarmupUIText1 is not null)
        {
            WarmupUIText1.Enabled = on;
            // Colour is written only when showing, which restores the full opacity the last fade
            // removed.
            if (on && WarmupText is not null) WarmupText.textColor = tempColor;
        }
        if (WarmupUIText2 is not null)
        {
            WarmupUIText2.Enabled = on;
            if (on && WarmupTextShadow is not null) WarmupTextShadow.textColor = tempColor2;
        }
    }

    private void SetTextPositions(Vector2 a, Vector2 b)
    {
        Move(WarmupUIText1, a);
        Move(WarmupUIText2, b);
    }

    private static void Move(UiText? text, Vector2 offset)
    {
        if (text?.Get<UiRect>() is not { } rect) return;
        // Both corners move by the same amount, so the text keeps its size: corners (10, 20) and
        // (110, 60) moved to (10, 11) give a far corner of (110, 51).
        var size = rect.OffsetMax - rect.OffsetMin;
        rect.OffsetMin = offset;
        rect.OffsetMax = offset + size;
    }
}
