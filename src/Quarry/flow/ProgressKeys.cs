using System.Globalization;

namespace Quarry.Flow;

/// <summary>
/// The names of the saved-progress keys and the defaults their readers use. Every value is an
/// integer in the runtime's store; a key never written reads as the default the call site gives,
/// and two call sites may give different defaults for the same key, so the defaults live with the
/// readers rather than here, except where every reader agrees.
/// </summary>
public static class ProgressKeys
{
    /// <summary>Zero-based level played next; the objective is this + 1 kills.</summary>
    public const string Level = "Level";

    /// <summary>Gun index taken into the level.</summary>
    public const string Weapon = "weapon";

    public const string Coins = "Coins";
    public const string TotalKills = "TotalKills";

    /// <summary>Kills carried across the reload a revive makes; 0 outside it.</summary>
    public const string Enemykilled = "Enemykilled";

    /// <summary>Environment of the last level start; the next start picks another.</summary>
    public const string PreviousEnvironment = "PreviousEnvironment";

    /// <summary>Result of the last rewarded video: 0 nothing to report, 1 earned, 2 failed to play.</summary>
    public const string Reward = "reward";

    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string Privacypolicy = "privacypolicy";
    public const string AdsdkInitialized = "AdsdkInitialized";
    public const string GameType = "Game Type";

    public const int RewardNone = 0;
    public const int RewardEarned = 1;
    public const int RewardFailed = 2;

    /// <summary>Reserve ammunition when a gun's key was never written.</summary>
    public const int DefaultAmmo = 2;

    private static readonly string[] AmmoKeys = MakeKeys("Ammo", 32);
    private static readonly string[] OwnedKeys = MakeKeys("weapon", 32);

    /// <summary>"Ammo" followed by the gun index in plain decimal: Ammo0, Ammo12.</summary>
    public static string Ammo(int gun) => (uint)gun < (uint)AmmoKeys.Length ? AmmoKeys[gun] : "Ammo" + gun.ToString(CultureInfo.InvariantCulture);

    /// <summary>"weapon" followed by the gun index: the ownership flag of that gun (1 = owned).</summary>
    public static string WeaponOwned(int gun) => (uint)gun < (uint)OwnedKeys.Length ? OwnedKeys[gun] : "weapon" + gun.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeKeys(string prefix, int count)
    {
        var keys = new string[count];
        for (var i = 0; i < count; i++) keys[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return keys;
    }
}
