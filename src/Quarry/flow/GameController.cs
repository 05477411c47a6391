using System.Globalization;
using Quarry.Ads;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Quarry.Weapons;
using Quarry.Wildlife;

namespace Quarry.Flow;

/// <summary>Where a level is in its course; the level controller accepts each button only where it makes sense.</summary>
public enum LevelState
{
    /// <summary>The loading panel, until the start panel comes up.</summary>
    Loading,
    /// <summary>The start panel: the world runs for a moment, then waits frozen for the start button.</summary>
    Starting,
    Playing,
    Paused,
    /// <summary>The revive offer, and the moments after watching or skipping.</summary>
    Reviving,
    /// <summary>Failed or completed: coins, kills, ammunition and progress are stored; only leaving remains.</summary>
    Booked,
}

/// <summary>
/// Runs one level: picks the environment and the player's start, arms the chosen gun with its saved
/// ammunition, shows the start screen, starts the hunt, counts kills against the objective, pauses and
/// resumes, offers a revive when the player dies, and books the level into the saved progress on
/// failure or completion. One per gameplay scene, reached through <see cref="_instance"/>.
/// </summary>
[HookOrder(-20)]
public sealed class GameController : Component
{
    public static GameController? _instance;

    public const int StartPanel = 0;
    public const int HudPanel = 1;
    public const int PausePanel = 2;
    public const int FailedPanel = 3;
    public const int CompletePanel = 4;
    public const int RevivePanel = 5;
    public const int LoadingPanel = 6;
    public const int OverlayPanel = 7;

    public const string PauseControl = "Pause";
    public const int CoinsPerKill = 50;
    public const int FailAmmoBonus = 2;
    public const int CompleteAmmoBonus = 5;

    // ---- scene references -------------------------------------------------------------
    public List<SceneObject> Panels = new();
    public List<SceneObject> Weapons = new();
    public List<SceneObject> Ammo = new();
    public List<SceneObject> friendliespos = new();
    public List<SceneObject> playerpos = new();
    public List<SceneObject> Environments = new();
    public List<SceneObject> EnvironmentEffect = new();
    public List<Sky> EnvironmentSkybox = new();

    /// <summary>
    /// The environment to show instead of a drawn one (the --environment flag); null draws. It is still
    /// stored as the previous environment, as a drawn one is.
    /// </summary>
    public int? ForcedEnvironment;

    /// <summary>The shown environment's start pose (0-based) to stand at instead of a drawn one (the --start flag); null draws.</summary>
    public int? ForcedStart;
    public SceneObject? Enemyspawner;
    public SceneObject? ammospawner;
    public SceneObject? Pickupbutton;
    public SceneObject? Map;
    public SceneObject? Mapmovepos;
    public SceneObject? Mapmovepos1;
    public SceneObject? videoerror;
    public SceneObject? Startbtn;
    public UiSlider? PlayerHealth;
    public UiText? Enemytextfield;
    public List<UiText> GameOverText = new();

    // ---- run-time state ---------------------------------------------------------------
    [Sync] public int Enemieskilled;
    [Sync] public int Weaponselected;
    [Sync] public int levelselected;
    public int randomno;
    public bool compbool;
    [Sync] public bool failbool;
    public bool videobool;

    /// <summary>Where the level is in its course.</summary>
    public LevelState State { get; private set; } = LevelState.Loading;

    /// <summary>Index in <see cref="Environments"/> of the environment drawn at start; -1 when there is none.</summary>
    public int CurrentEnvironment { get; private set; } = -1;

    /// <summary>The player's death has been taken (the revive offer is on its way or shown).</summary>
    public bool DeathHandled { get; private set; }

    /// <summary>The revive offer was skipped; the failure is on its way or booked.</summary>
    public bool VideoSkipped { get; private set; }

    public int Target => levelselected + 1;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---- start ------------------------------------------------------------------------
    protected override void OnFirstFrame()
    {
        _instance = this;
        randomno = Runtime.Random.Range(0, playerpos.Count);
        DrawEnvironment();
        if (ForcedStart is { } start)
        {
            // playerpos[0] is where the player already stands; the environment's start poses follow it.
            if (start >= 0 && start + 1 < playerpos.Count) randomno = start + 1;
            else Log.Warning($"<color=red>There is no start pose {start}</color> (0 to {playerpos.Count - 2}); the start is drawn");
        }
        // The player was built standing in the first environment; in the drawn one, staying put means
        // its first start. The view behind the start panel is then already where the hunt begins. The
        // companion goes along to the pose beside it.
        if (playerpos.Count > 1) MoveToPose(playerpos, 1);
        if (friendliespos.Count > 1) MoveToPose(friendliespos, 1);
        MoveToPose(playerpos, randomno);
        MoveToPose(friendliespos, randomno);

        levelselected = Store.GetInt(ProgressKeys.Level, 0);
        if (levelselected < 0)
        {
            Log.Warning($"<color=red>Stored level is negative</color> ({levelselected}); playing level 0");
            levelselected = 0;
        }
        Weaponselected = Store.GetInt(ProgressKeys.Weapon, 0);
        if (Weapons.Count > 0 && (uint)Weaponselected >= (uint)Weapons.Count)
        {
            var clamped = Math.Clamp(Weaponselected, 0, Weapons.Count - 1);
            Log.Warning($"<color=red>Stored weapon is not in the level's list</color>: gun {Weaponselected} of {Weapons.Count}; gun {clamped} is taken instead");
            Weaponselected = clamped;
        }

        var first = WeaponAt(0);
        if (first is not null && first.haveWeapon) first.haveWeapon = false;
        var selected = WeaponAt(Weaponselected);
        if (selected is not null)
        {
            selected.haveWeapon = true;
            selected.ammo = Store.GetInt(ProgressKeys.Ammo(Weaponselected), ProgressKeys.DefaultAmmo);
        }
        else
        {
            Log.Warning($"<color=red>No weapon</color> for gun {Weaponselected} in the level's weapon list");
        }

        var spawner = ammospawner.Alive() ? ammospawner!.Get<ItemsSpawner>() : null;
        if (spawner is not null && (uint)Weaponselected < (uint)Ammo.Count) spawner.NPCPrefab = Ammo[Weaponselected];

        CallLater(nameof(loadingwait), 0f);

        Enemieskilled = Store.GetInt(ProgressKeys.Enemykilled, 0);
        Store.SetInt(ProgressKeys.Enemykilled, 0);
    }

    private void DrawEnvironment()
    {
        var count = Environments.Count;
        if (count == 0)
        {
            Log.Warning("<color=red>No environments</color> in the level controller's list; the level plays without one");
            return;
        }
        var previous = Store.GetInt(ProgressKeys.PreviousEnvironment, 0);
        if ((uint)previous >= (uint)count)
        {
            var clamped = Math.Clamp(previous, 0, count - 1);
            Log.Warning($"<color=red>Stored environment is not in the list</color>: {previous} of {count}; taken as {clamped}");
            previous = clamped;
        }
        int b;
        if (ForcedEnvironment is { } forced && (uint)forced < (uint)count)
        {
            b = forced;
        }
        else
        {
            if (ForcedEnvironment is { } missing)
                Log.Warning($"<color=red>There is no environment {missing}</color> (0 to {count - 1}); one is drawn");
            b = Runtime.Random.Range(0, count);
            // With one environment there is nothing else to pick; with more, a redraw ends almost at once,
            // and a bounded number of tries keeps a degenerate random source from hanging the loading panel.
            for (var tries = 0; count > 1 && b == previous; tries++)
                b = tries < 64 ? Runtime.Random.Range(0, count) : (previous + 1) % count;
        }

        SetActive(Environments[b], true);
        if (b < EnvironmentEffect.Count) SetActive(EnvironmentEffect[b], true);
        if (b < EnvironmentSkybox.Count && EnvironmentSkybox[b] is { } sky) Runtime.Rendering.Settings.Sky = sky;
        Store.SetInt(ProgressKeys.PreviousEnvironment, b);
        CurrentEnvironment = b;

        // Each environment has its own start poses; the drawn one's replace the placeholders, index for index.
        if (Environments[b].Alive() && Environments[b].Get<EnvironmentPoses>() is { } poses)
        {
            TakePoses(playerpos, poses.StartPoses);
            TakePoses(friendliespos, poses.FriendlyPoses);
        }
    }

    private static void TakePoses(List<SceneObject> into, List<SceneObject> from)
    {
        for (var i = 1; i < into.Count && i - 1 < from.Count; i++)
            if (from[i - 1].Alive()) into[i] = from[i - 1];
    }

    public void loadingwait()
    {
        SetPanel(OverlayPanel, false);
        SetPanel(StartPanel, true);
        SetPanel(LoadingPanel, false);
        if (State == LevelState.Loading) State = LevelState.Starting;
        CallLater(nameof(timezero), 2f);
    }

    public void timezero()
    {
        // The hunt may already have begun (a start pressed from code); freezing then would stop it.
        if (State != LevelState.Starting) return;
        Time.Scale = 0f;
        SetActive(Startbtn, true);
    }

    // ---- buttons ----------------------------------------------------------------------
    public void StartGame()
    {
        if (State != LevelState.Starting) return;
        State = LevelState.Playing;
        Time.Scale = 1f;
        SetPanel(StartPanel, false);
        SetPanel(HudPanel, true);
        SetPanel(OverlayPanel, true);
        SetActive(Map, true);
        if (Enemytextfield.Alive()) Enemytextfield!.Text = " 0 / " + HudNumbers.Whole(Target);
        CallLater(nameof(Spawnenemy), 5f);
        MoveToPose(playerpos, randomno);
    }

    public void Spawnenemy() => SetActive(Enemyspawner, true);

    public void Pause()
    {
        // Only the hunt pauses. On the start, revive and end screens a pause would let Resume run the
        // frozen world again behind them.
        if (State is not (LevelState.Playing or LevelState.Paused)) return;
        State = LevelState.Paused;
        Log.Info("Done");
        Time.Scale = 0f;
        MoveMap(Mapmovepos1);
        SetPanel(PausePanel, true);
        SetPanel(HudPanel, false);
        ShowInterstitial();
    }

    public void Resume()
    {
        if (State != LevelState.Paused) return;
        State = LevelState.Playing;
        SetPanel(PausePanel, false);
        SetPanel(HudPanel, true);
        Time.Scale = 1f;
        MoveMap(Mapmovepos);
    }

    public void WatchVideo()
    {
        // Once skipped, the failure is on its way; a video asked for while one is awaited is the same request.
        if (State != LevelState.Reviving || VideoSkipped || videobool) return;
        Time.Scale = 1f;
        videobool = true;
        if (AdManager._Instance.Alive()) AdManager._Instance!.showRewardedVideo();
        else Log.Warning("<color=red>No ad manager</color>: the revive video cannot be shown");
    }

    public void SkipVideo()
    {
        if (State != LevelState.Reviving || VideoSkipped) return;
        VideoSkipped = true;
        Time.Scale = 1f;
        ShowInterstitial();
        CallLater(nameof(Fail), 2f);
    }

    public void Restart()
    {
        Time.Scale = 1f;
        Runtime.Scenes.Reload();
    }

    public void Next()
    {
        Time.Scale = 1f;
        Runtime.Scenes.Reload();
    }

    public void MainMenu()
    {
        Time.Scale = 1f;
        Runtime.Scenes.Load(Runtime.Scenes.Current - 1);
    }

    // ---- each frame -------------------------------------------------------------------
    protected override void OnFrame()
    {
        if (Input.ButtonReleased(PauseControl)) Pause();

        // At least the target, not exactly it: two kills in one frame must not step over the objective.
        if (Enemieskilled >= Target && !compbool && State != LevelState.Booked)
        {
            ShowInterstitial();
            CallLater(nameof(Complete), 3f);
            compbool = true;
        }

        if (failbool)
        {
            // One death per level: the scene reloads for a revive, so a later flag (a body that keeps
            // dying while the offer is up, watched or skipped) must not bring the offer back.
            if (!DeathHandled && State != LevelState.Booked)
            {
                DeathHandled = true;
                CallLater(nameof(SaveLife), 2f);
            }
            failbool = false;
        }

        if (videobool)
        {
            var reward = Store.GetInt(ProgressKeys.Reward, 0);
            if (reward == ProgressKeys.RewardEarned)
            {
                if (State == LevelState.Booked)
                {
                    // The level has been booked already: a revive now would book its kills a second time.
                    Log.Info("Revive reward arrived after the level ended; not used");
                }
                else
                {
                    Runtime.Scenes.Reload();
                    Store.SetInt(ProgressKeys.Enemykilled, Enemieskilled);
                }
                Store.SetInt(ProgressKeys.Reward, 0);
                videobool = false;
            }
            else if (reward == ProgressKeys.RewardFailed)
            {
                SetActive(videoerror, true);
                Store.SetInt(ProgressKeys.Reward, 0);
                videobool = false;
            }
        }
    }

    // ---- delayed ----------------------------------------------------------------------
    public void SaveLife()
    {
        if (State is not (LevelState.Playing or LevelState.Paused)) return;
        State = LevelState.Reviving;
        Time.Scale = 0f;
        SetPanel(HudPanel, false);
        SetPanel(RevivePanel, true);
        SetPanel(OverlayPanel, false);
    }

    public void Fail()
    {
        if (State == LevelState.Booked) return;
        State = LevelState.Booked;
        Time.Scale = 0f;
        StoreAmmo(FailAmmoBonus);
        SetPanel(RevivePanel, false);
        SetPanel(FailedPanel, true);
        SetActive(Map, false);
        var k = Enemieskilled;
        BookCoinsAndKills(k);
        if (GameOverText.Count > 1 && GameOverText[1].Alive())
            GameOverText[1].Text = string.Create(CultureInfo.InvariantCulture,
                $"Enemies Killed : {k} \nTotal Coins : {CoinsPerKill * k} \nTotal Enemies Killed : {Store.GetInt(ProgressKeys.TotalKills, 0)} \nTotal Coins : {Store.GetInt(ProgressKeys.Coins, 0)}");
    }

    public void Complete()
    {
        if (State == LevelState.Booked) return;
        State = LevelState.Booked;
        Time.Scale = 0f;
        SetPanel(HudPanel, false);
        StoreAmmo(CompleteAmmoBonus);
        SetPanel(OverlayPanel, false);
        // A death in the same moments as the last kill may have the revive offer up; the completion replaces it.
        SetPanel(RevivePanel, false);
        SetPanel(CompletePanel, true);
        SetActive(Map, false);
        Store.SetInt(ProgressKeys.Level, Store.GetInt(ProgressKeys.Level, 0) + 1);
        var k = Enemieskilled;
        BookCoinsAndKills(k);
        if (GameOverText.Count > 0 && GameOverText[0].Alive())
            GameOverText[0].Text = string.Create(CultureInfo.InvariantCulture,
                $"Enemies Killed : {k}\nTotal Coins : {CoinsPerKill * k} \nTotal Enemies Killed : {Store.GetInt(ProgressKeys.TotalKills, 0)}\nTotal Coins : {Store.GetInt(ProgressKeys.Coins, 0)}");
    }

    private void StoreAmmo(int bonus)
    {
        var weapon = WeaponAt(Weaponselected);
        if (weapon is null)
        {
            Log.Warning($"<color=red>No weapon</color> for gun {Weaponselected}: its ammunition is left as stored");
            return;
        }
        Store.SetInt(ProgressKeys.Ammo(Weaponselected), weapon.ammo + bonus);
    }

    private void BookCoinsAndKills(int kills)
    {
        Store.SetInt(ProgressKeys.Coins, Store.GetInt(ProgressKeys.Coins, 0) + CoinsPerKill * kills);
        Store.SetInt(ProgressKeys.TotalKills, Store.GetInt(ProgressKeys.TotalKills, 0) + kills);
    }

    // ---- called by other components -----------------------------------------------------
    /// <summary>The player's vitals report the health fraction after every damage and heal.</summary>
    public void UpdateHealth(float Healthvalue)
    {
        Log.Info("value " + Healthvalue.ToString(CultureInfo.InvariantCulture));
        if (PlayerHealth.Alive()) PlayerHealth!.Value = Healthvalue;
    }

    /// <summary>A creature of the hunt died: one more kill, and the counter shows kills against the target.</summary>
    public void RegisterKill()
    {
        Enemieskilled++;
        if (Enemytextfield.Alive())
            Enemytextfield!.Text = HudNumbers.Whole(Enemieskilled) + " / " + HudNumbers.Whole(Target);
    }

    // ---- helpers ----------------------------------------------------------------------
    /// <summary>The panel at <paramref name="index"/> of <see cref="Panels"/>, when it is there.</summary>
    public SceneObject? Panel(int index) => (uint)index < (uint)Panels.Count && Panels[index].Alive() ? Panels[index] : null;

    private void SetPanel(int index, bool active) => SetActive(Panel(index), active);

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.Alive()) o!.SetActive(active);
    }

    private WeaponBehavior? WeaponAt(int index) =>
        (uint)index < (uint)Weapons.Count && Weapons[index].Alive() ? Weapons[index].Get<WeaponBehavior>() : null;

    private static void MoveToPose(List<SceneObject> poses, int index)
    {
        if (poses.Count == 0 || (uint)index >= (uint)poses.Count) return;
        var moved = poses[0];
        var pose = poses[index];
        if (!moved.Alive() || !pose.Alive() || ReferenceEquals(moved, pose)) return;
        moved.Transform.Position = pose.Transform.Position;
        moved.Transform.Rotation = pose.Transform.Rotation;
    }

    private void MoveMap(SceneObject? marker)
    {
        if (!Map.Alive() || !marker.Alive()) return;
        var rect = Map!.Get<UiRect>();
        var target = marker!.Get<UiRect>();
        if (rect is not null && target is not null) rect.MovePivotTo(target);
        else Map.Transform.Position = marker.Transform.Position;
    }

    private void ShowInterstitial()
    {
        if (AdManager._Instance.Alive()) AdManager._Instance!.ShowInterstitial();
        else Log.Warning("<color=red>No ad manager</color>: the interstitial is skipped");
    }
}
