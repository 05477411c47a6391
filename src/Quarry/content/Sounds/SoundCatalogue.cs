using Quarry.Content.Guns;
using Quarry.Engine.Audio;

namespace Quarry.Content.Sounds;

/// <summary>Every sound the weapons, impacts and menu make, by name: for the viewer, for listening and for checks.</summary>
public static class SoundCatalogue
{
    public static IReadOnlyList<(string Name, Func<AudioClip> Make)> All()
    {
        var list = new List<(string, Func<AudioClip>)>();
        void Set(string gun, Func<GunSoundSet> make)
        {
            list.Add(($"{gun} shot", () => make().Shot));
            list.Add(($"{gun} dry click", () => make().DryClick));
            list.Add(($"{gun} ready", () => make().Ready));
            list.Add(($"{gun} reload", () => make().Reload));
            list.Add(($"{gun} reload last", () => make().ReloadLast ?? make().Reload));
            foreach (var step in make().Steps) list.Add(($"{gun} {step.Operation}", () => step.Clip));
        }
        Set("rifle", GunSounds.ForBoltRifle);
        Set("shotgun", GunSounds.ForPumpShotgun);
        Set("lever", GunSounds.ForLeverRifle);
        Set("carbine", GunSounds.ForCarbine);
        Set("bow", GunSounds.ForBow);
        list.Add(("knife swing", GunSounds.KnifeSwing));
        list.Add(("knife hit", GunSounds.KnifeHit));
        foreach (var tag in ImpactSounds.Tags) list.Add(($"impact {tag}", () => ImpactSounds.For(tag)));
        list.Add(("ui click", UiSounds.Click));
        list.Add(("ad break chime", UiSounds.AdBreakChime));
        list.Add(("menu music", MenuMusic.Loop));
        return list;
    }
}
