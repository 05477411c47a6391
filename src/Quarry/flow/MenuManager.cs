using System.Globalization;
using Quarry.Ads;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Input;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>
/// The main menu: the privacy prompt, the main panel with coins and lifetime kills, the gun shop
/// with its carousel, prices, ownership and magazine counts, the level select, the sound and music
/// switches, the exit confirmation, the back key, the store links and the rewarded videos that pay
/// coins or ammunition. Everything it keeps between runs is in the store; it starts the level
/// (scene 1), which is always played at the stored "Level".
/// </summary>
public sealed class MenuManager : Component
{
    public const int MainPanel = 0;
    public const int ShopPanel = 1;
    public const int LevelPanel = 2;
    public const int ExitPanel = 3;
    public const int LoadingPanel = 4;
    public const int SettingsPanel = 5;
    public const int PrivacyPanel = 6;

    public const int RewardCoins = 500;
    public const int RewardRounds = 5;

    // ---- scene references -------------------------------------------------------------
    public List<SceneObject> Panels = new();
    public List<SceneObject> Guns = new();
    public List<SceneObject> Levels = new();
    public SceneObject? Weapons;
    public List<UiSlider> Weaponsspecs = new();
    public SceneObject? Buybtn, Selectbtn;
    public SceneObject? Soundbtn;
    public SceneObject? Soundobj;
    public SceneObject? Musicbtn, Musicobj;
    public SceneObject? videoerror;
    public List<int> Gunprice = new();
    public List<UiSprite> SoundsImage = new();
    public UiText? Coinstext, Killstext, magstext, Gunpricetext;

    /// <summary>The full settings screen (look, window, volumes, keys), an overlay of its own.</summary>
    public SettingsScreen? SettingsScreenComponent;

    /// <summary>The shop's name, statistics and "equipped" readouts of the shown gun.</summary>
    public ShopDisplay? ShopDisplayComponent;

    /// <summary>A notice shown when a rewarded video has paid out; its first text child says what.</summary>
    public SceneObject? Rewardnotice;

    // ---- run-time state ---------------------------------------------------------------
    public int Gunindex;
    public bool Video;
    public int Rewrd;

    protected override void OnFirstFrame()
    {
        if (Store.GetInt(ProgressKeys.Privacypolicy, 0) == 0) Show(PrivacyPanel, true);
        if (Coinstext.Alive()) Coinstext!.Text = Number(Store.GetInt(ProgressKeys.Coins, 0));
        if (Killstext.Alive()) Killstext!.Text = Number(Store.GetInt(ProgressKeys.TotalKills, 0));

        Gunindex = Store.GetInt(ProgressKeys.Weapon, 0);
        if (Guns.Count > 0 && (uint)Gunindex >= (uint)Guns.Count)
        {
            // A gun this menu does not have would leave the carousel empty and index past every list.
            var clamped = Math.Clamp(Gunindex, 0, Guns.Count - 1);
            Log.Warning($"<color=red>Stored weapon is not in the menu's gun list</color>: gun {Gunindex} of {Guns.Count}; the carousel starts at gun {clamped}");
            Gunindex = clamped;
        }
        if (Gunindex == 0) Store.SetInt(ProgressKeys.WeaponOwned(0), 1);

        switch (Store.GetInt(ProgressKeys.Sound, 1))
        {
            case 1: SetSoundImage(0); SetActive(Soundobj, true); break;
            case 0: SetSoundImage(1); SetActive(Soundobj, false); break;
        }
        switch (Store.GetInt(ProgressKeys.Music, 1))
        {
            case 1: SetActive(Musicobj, true); break;
            case 0: SetActive(Musicobj, false); break;
        }
        SetMusicImage();

        var level = Store.GetInt(ProgressKeys.Level, 0);
        SetLevelLabel(0, level + 1);
        SetLevelLabel(1, level + 2);
    }

    protected override void OnFrame()
    {
        if (Input.ButtonPressed(Controls.BackButton)) Back();
        if (!Video) return;
        switch (Store.GetInt(ProgressKeys.Reward, ProgressKeys.RewardNone))
        {
            case ProgressKeys.RewardEarned:
                PayReward();
                Store.SetInt(ProgressKeys.Reward, ProgressKeys.RewardNone);
                Video = false;
                break;
            case ProgressKeys.RewardFailed:
                SetActive(videoerror, true);
                Store.SetInt(ProgressKeys.Reward, ProgressKeys.RewardNone);
                Video = false;
                break;
        }
    }

    private void PayReward()
    {
        if (Rewrd == 0)
        {
            var coins = Store.GetInt(ProgressKeys.Coins, 0) + RewardCoins;
            Store.SetInt(ProgressKeys.Coins, coins);
            if (Coinstext.Alive()) Coinstext!.Text = Number(coins);
            Notice($"+{RewardCoins} coins");
        }
        else if (Rewrd >= 1 && Rewrd <= 5)
        {
            var gun = Rewrd - 1;
            var key = ProgressKeys.Ammo(gun);
            Store.SetInt(key, Store.GetInt(key, ProgressKeys.DefaultAmmo) + RewardRounds);
            if (Showing(ShopPanel)) Gunstatus();
            Notice($"+{RewardRounds} magazines");
        }
    }

    // ---- shop ------------------------------------------------------------------------
    public void Play()
    {
        Click();
        Show(MainPanel, false);
        Show(ShopPanel, true);
        SetActive(Weapons, true);
        Log.Info("hello");
        ShowGun(Gunindex, true);
        Gunstatus();
    }

    public void Nextveh()
    {
        Click();
        if (Guns.Count == 0) return;
        ShowGun(Gunindex, false);
        Gunindex = Gunindex + 1 >= Guns.Count ? 0 : Gunindex + 1;
        ShowGun(Gunindex, true);
        Gunstatus();
    }

    public void Previousveh()
    {
        Click();
        if (Guns.Count == 0) return;
        ShowGun(Gunindex, false);
        Gunindex = Gunindex - 1 < 0 ? Guns.Count - 1 : Gunindex - 1;
        ShowGun(Gunindex, true);
        Gunstatus();
    }

    public void Selectweapon()
    {
        Click();
        Store.SetInt(ProgressKeys.Weapon, Gunindex);
        ShopDisplayComponent?.Refresh(this);
    }

    public void Buyweapon()
    {
        Click();
        if ((uint)Gunindex >= (uint)Gunprice.Count) return;
        var price = Gunprice[Gunindex];
        var coins = Store.GetInt(ProgressKeys.Coins, 0);
        if (coins < price) return;
        coins -= price;
        Store.SetInt(ProgressKeys.Coins, coins);
        Store.SetInt(ProgressKeys.WeaponOwned(Gunindex), 1);
        if (Coinstext.Alive()) Coinstext!.Text = Number(coins);
        Gunstatus();
    }

    /// <summary>The shown gun's bars, Buy or Select, magazine count and price.</summary>
    public void Gunstatus()
    {
        var count = Guns.Count;
        var v = count > 0 ? (Gunindex + 1) / (float)count : 0f;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"index : {Gunindex} guns {count} valu {v}"));
        foreach (var bar in Weaponsspecs)
            if (bar.Alive()) bar.Value = v;
        var owned = Store.GetInt(ProgressKeys.WeaponOwned(Gunindex), 0) == 1;
        SetActive(Buybtn, !owned);
        SetActive(Selectbtn, owned);
        if (magstext.Alive()) magstext!.Text = Number(Store.GetInt(ProgressKeys.Ammo(Gunindex), ProgressKeys.DefaultAmmo));
        if (Gunpricetext.Alive() && (uint)Gunindex < (uint)Gunprice.Count) Gunpricetext!.Text = Number(Gunprice[Gunindex]);
        ShopDisplayComponent?.Refresh(this);
    }

    public void Playweapon()
    {
        Click();
        Show(ShopPanel, false);
        Show(LevelPanel, true);
        SetActive(Weapons, false);
    }

    // ---- level select ----------------------------------------------------------------
    public void PlayLevel()
    {
        Click();
        Show(LoadingPanel, true);
        Show(LevelPanel, false);
        CallLater(nameof(Loadscene), 1f);
        Ads()?.ShowInterstitial();
    }

    /// <summary><paramref name="Levelno"/> is not used: the level played is always the stored "Level".</summary>
    public void SelectLevel(int Levelno)
    {
        Click();
        Show(LoadingPanel, true);
        Show(LevelPanel, false);
        Ads()?.ShowInterstitial();
        CallLater(nameof(Loadscene), 1f);
    }

    public void Loadscene() => Runtime.Scenes.Load(Game.GameplayScene);

    // ---- settings --------------------------------------------------------------------
    public void Setting()
    {
        if (Showing(ShopPanel)) SetActive(Weapons, false);
        Click();
        Show(SettingsPanel, true);
        if (Showing(ShopPanel)) SetActive(Weapons, false);
    }

    public void Settingback()
    {
        Click();
        Show(SettingsPanel, false);
        if (Showing(ShopPanel)) SetActive(Weapons, true);
        Refocus();
    }

    /// <summary>Opens the full settings screen over whatever is showing.</summary>
    public void Settingsscreen()
    {
        Click();
        SettingsScreenComponent?.Open();
    }

    public void Sound()
    {
        Click();
        switch (Store.GetInt(ProgressKeys.Sound, 1))
        {
            case 0:
                Store.SetInt(ProgressKeys.Sound, 1);
                SetSoundImage(0);
                SetActive(Soundobj, true);
                break;
            case 1:
                Store.SetInt(ProgressKeys.Sound, 0);
                SetSoundImage(1);
                SetActive(Soundobj, false);
                break;
        }
    }

    public void Music()
    {
        Click();
        switch (Store.GetInt(ProgressKeys.Music, 1))
        {
            case 0:
                Store.SetInt(ProgressKeys.Music, 1);
                SetActive(Musicobj, true);
                break;
            case 1:
                Store.SetInt(ProgressKeys.Music, 0);
                SetActive(Musicobj, false);
                break;
        }
        SetMusicImage();
    }

    // ---- store links -----------------------------------------------------------------
    /// <summary>Opens the game's store page: only the configured https address, never through a shell.</summary>
    public void RateUs()
    {
        Click();
        Runtime.Platform.OpenUrl(GameSettings.For(Runtime).RateUsUrl);
    }

    public void More()
    {
        Click();
        Runtime.Platform.OpenUrl(GameSettings.For(Runtime).MoreUrl);
    }

    // ---- privacy ---------------------------------------------------------------------
    public void ShowPrivacypolicy() => Show(PrivacyPanel, true);

    public void AgreePrivacypolicy()
    {
        Store.SetInt(ProgressKeys.Privacypolicy, 1);
        Show(PrivacyPanel, false);
        Refocus();
    }

    public void DisAgreePrivacypolicy()
    {
        Show(PrivacyPanel, false);
        Refocus();
    }

    // ---- rewarded videos -------------------------------------------------------------
    /// <summary>
    /// Asks for a rewarded video paying <paramref name="rew"/> (0: coins; 1..5: rounds for gun rew − 1).
    /// A result left in "reward" by an earlier video is cleared first, so only this video can pay.
    /// </summary>
    public void Rewards(int rew)
    {
        Store.SetInt(ProgressKeys.Reward, ProgressKeys.RewardNone);
        SetActive(videoerror, false);
        var ads = Ads();
        if (ads is null)
        {
            Log.Warning("<color=red>No ad manager</color>: the rewarded video cannot be shown");
            SetActive(videoerror, true);
            Video = false;
            return;
        }
        Video = true;
        Rewrd = rew;
        ads.showRewardedVideo();
    }

    /// <summary>A rewarded video paying five rounds for the gun the shop shows.</summary>
    public void Rewardammo() => Rewards(Gunindex + 1);

    // ---- exit ------------------------------------------------------------------------
    public void Exit()
    {
        Click();
        Show(ExitPanel, true);
        Ads()?.ShowInterstitial();
    }

    public void Exityes() => Runtime.Quit();

    public void ExitNo()
    {
        Show(ExitPanel, false);
        Refocus();
    }

    /// <summary>
    /// The back key: closes what is on top first (the settings screen, the exit confirmation, the
    /// settings panel), so Back on the exit confirmation closes it rather than opening it again;
    /// then main → exit confirmation, shop → main, level select → shop.
    /// </summary>
    public void Back()
    {
        if (SettingsScreenComponent is { IsOpen: true } screen)
        {
            screen.Back();
            return;
        }
        if (Showing(LoadingPanel)) return;
        if (Showing(ExitPanel))
        {
            ExitNo();
            return;
        }
        if (Showing(SettingsPanel))
        {
            Settingback();
            return;
        }
        if (Showing(MainPanel)) Exit();
        else if (Showing(ShopPanel))
        {
            Show(ShopPanel, false);
            Show(MainPanel, true);
            SetActive(Weapons, false);
        }
        else if (Showing(LevelPanel))
        {
            Show(LevelPanel, false);
            Show(ShopPanel, true);
            SetActive(Weapons, true);
        }
    }

    // ---- helpers ---------------------------------------------------------------------
    private static readonly int[] TopFirst = { PrivacyPanel, ExitPanel, SettingsPanel, LevelPanel, ShopPanel, MainPanel };

    /// <summary>When an overlay closes, keyboard and gamepad focus goes back to the main choice of the panel now on top.</summary>
    private void Refocus()
    {
        foreach (var index in TopFirst)
        {
            if (!Showing(index)) continue;
            if (Panel(index)!.GetInChildren<Content.FocusOnShow>() is { } first && first.Get<UiButton>() is { } button) Runtime.Ui.Focus(button);
            return;
        }
    }

    /// <summary>True while panel <paramref name="index"/> is showing.</summary>
    public bool Showing(int index) => Panel(index) is { ActiveInHierarchy: true };

    public SceneObject? Panel(int index) => (uint)index < (uint)Panels.Count && Panels[index].Alive() ? Panels[index] : null;

    private void Show(int index, bool shown) => SetActive(Panel(index), shown);

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.Alive()) o!.SetActive(active);
    }

    private void ShowGun(int index, bool shown)
    {
        if ((uint)index < (uint)Guns.Count) SetActive(Guns[index], shown);
    }

    /// <summary>The click: silent while sound is off, because its object is then inactive.</summary>
    private void Click()
    {
        if (Soundobj.Alive() && Soundobj!.ActiveInHierarchy && Soundobj.Get<AudioSource>() is { } source) source.Play();
    }

    private void SetSoundImage(int index) => SetImage(Soundbtn, index);

    // The music switch shows its state with the same two pictures.
    private void SetMusicImage()
    {
        switch (Store.GetInt(ProgressKeys.Music, 1))
        {
            case 1: SetImage(Musicbtn, 0); break;
            case 0: SetImage(Musicbtn, 1); break;
        }
    }

    private void SetImage(SceneObject? button, int index)
    {
        if (button.Alive() && button!.Get<UiImage>() is { } image && (uint)index < (uint)SoundsImage.Count) image.Sprite = SoundsImage[index];
    }

    private void SetLevelLabel(int button, int number)
    {
        if ((uint)button >= (uint)Levels.Count || !Levels[button].Alive()) return;
        var children = Levels[button].Children;
        if (children.Count > 0 && children[0].Get<UiText>() is { } text) text.Text = Number(number);
    }

    private void Notice(string text)
    {
        if (!Rewardnotice.Alive()) return;
        if (Rewardnotice!.GetInChildren<UiText>(includeInactive: true) is { } t) t.Text = text;
        Rewardnotice.SetActive(false);
        Rewardnotice.SetActive(true);
    }

    private AdManager? Ads()
    {
        var ads = AdManager._Instance;
        return ads.Alive() && ReferenceEquals(ads!.Runtime, Runtime) ? ads : null;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
