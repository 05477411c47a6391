using Quarry.Engine;

namespace Quarry.Content.Guns;

/// <summary>A gun kind: its values and its two models.</summary>
public sealed record GunKind(GunProfile Profile, Func<Runtime, SceneObject?, GunSoundSet?, GunModel> View, Func<Runtime, SceneObject?, int, GunModel> Display, Func<GunSoundSet> Sounds);

/// <summary>The shop's guns in gun-index order, and the knife that every hunter carries.</summary>
public static class GunCatalogue
{
    /// <summary>The layer the weapon camera draws, over the world.</summary>
    public const int WeaponLayer = 8;

    /// <summary>Guns by gun index (0..4): the menu list, the level's weapon list and the "weapon"/"Ammo" keys share it.</summary>
    public static readonly IReadOnlyList<GunKind> Guns = new GunKind[]
    {
        new(BoltRifle.Profile, BoltRifle.View, BoltRifle.Display, GunSounds.ForBoltRifle),
        new(PumpShotgun.Profile, PumpShotgun.View, PumpShotgun.Display, GunSounds.ForPumpShotgun),
        new(LeverRifle.Profile, LeverRifle.View, LeverRifle.Display, GunSounds.ForLeverRifle),
        new(SelectFireCarbine.Profile, SelectFireCarbine.View, SelectFireCarbine.Display, GunSounds.ForCarbine),
        new(CompoundBow.Profile, CompoundBow.View, CompoundBow.Display, GunSounds.ForBow),
    };

    /// <summary>The knife, carried beside whichever gun was chosen.</summary>
    public static readonly GunKind Knife = new(HuntingKnife.Profile, HuntingKnife.View, HuntingKnife.Display, GunSounds.ForKnife);

    /// <summary>Every weapon kind: the guns in gun-index order, then the knife.</summary>
    public static IEnumerable<GunKind> All => Guns.Append(Knife);

    public static GunModel View(Runtime rt, int gunIndex, SceneObject? parent = null, GunSoundSet? sounds = null) => Guns[gunIndex].View(rt, parent, sounds);

    public static GunModel Display(Runtime rt, int gunIndex, SceneObject? parent = null, int layer = 0) => Guns[gunIndex].Display(rt, parent, layer);
}
