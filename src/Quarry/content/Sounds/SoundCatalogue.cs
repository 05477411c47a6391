/*
 * Builds a list of named sound factories that callers can go through and play one at a time. The
 * entries hold delegates, so a clip is made when its delegate is called and not while the list is
 * built.
 */
using Quarry.Content.Guns;
using Quarry.Engine.Audio;

namespace Quarry.Content.Sounds;

/// <summary>Every sound the weapons, impacts and menu make, by name: for the viewer, for listening and for checks.</summary>
public static class SoundCatalogue
{
    public static IReadOnlyList<(string Name, Func<AudioClip> Make)> All()
    {
        var list = new List<(string, Func<AudioClip>)>();
        // The entries of one gun share the lazy set through their closures, so "rifle shot"
        // followed by "rifle reload" runs ForBoltRifle once. Another call to All starts with new
        // sets.
        void Set(string gun, Func<GunSoundSet> make, params string[] steps)
        {
            // One set is made however many of its sounds are asked for.
            var set = new Lazy<GunSoundSet>(make);
            list.Add(($"{gun} shot", () => set.Value.Shot));
            list.Add(($"{gun} dry click", () => set.Value.DryClick));
            list.Add(($"{gun} ready", () => set.Value.Ready));
            list.Add(($"{gun} reload", () => set.Value.Reload));
            // A set without a ReloadLast gives its ordinary reload under this name, so the entry
            // works for each gun.
            list.Add(($"{gun} reload last", () => set.Value.ReloadLast ?? set.Value.Reload));
            // The step name is also the lookup key. First throws if the set has no step with that
            // Operation, and it does so when the clip is asked for, not here.
            foreach (var step in steps) list.Add(($"{gun} {step}", () => set.Value.Steps.First(s => s.Operation == step).Clip));
        }
        Set("rifle", GunSounds.ForBoltRifle, nameof(GunRig.BoltOpen), nameof(GunRig.BoltClose), nameof(GunRig.MagazineOut), nameof(GunRig.MagazineIn));
        Set("shotgun", GunSounds.ForPumpShotgun, nameof(GunRig.PumpBack), nameof(GunRig.PumpForward), nameof(GunRig.InsertShell));
        Set("lever", GunSounds.ForLeverRifle, nameof(GunRig.LeverOpen), nameof(GunRig.LeverClose), nameof(GunRig.InsertShell));
        Set("carbine", GunSounds.ForCarbine, nameof(GunRig.MagazineOut), nameof(GunRig.MagazineIn), nameof(GunRig.ChargeHandle));
        Set("bow", GunSounds.ForBow, nameof(GunRig.Draw), nameof(GunRig.NockArrow));
        list.Add(("knife swing", GunSounds.KnifeSwing));
        list.Add(("knife hit", GunSounds.KnifeHit));
        foreach (var tag in ImpactSounds.Tags) list.Add(($"impact {tag}", () => ImpactSounds.For(tag)));
        list.Add(("ui click", UiSounds.Click));
        list.Add(("ad break chime", UiSounds.AdBreakChime));
        list.Add(("menu music", MenuMusic.Loop));
        return list;
    }
}
