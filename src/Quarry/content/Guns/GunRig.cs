using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Guns;

/// <summary>
/// Sits on a first-person model's <c>Weapon Mesh</c>, beside its weapon animator, and takes the clips'
/// events: each mechanical step (bolt, pump, lever, magazine, shell, arrow) plays its sound at the
/// moment the hands do it, and shows or hides the round being handled. Counts shells put in, so a
/// reload's bookkeeping can be checked against what was shown.
/// </summary>
public sealed class GunRig : Component
{
    /// <summary>Source the step sounds play on (the weapon's reload source); none plays nothing.</summary>
    public AudioSource? Source;

    /// <summary>Step sounds by operation name ("BoltOpen", "InsertShell", ...).</summary>
    public GunStepSound[] Steps = Array.Empty<GunStepSound>();

    /// <summary>The shell or cartridge held in the loading hand, shown between picking it up and pushing it in.</summary>
    public MeshRenderer[] HandShell = Array.Empty<MeshRenderer>();

    /// <summary>The nocked arrow of a bow, hidden from the loose until the next one is nocked.</summary>
    public MeshRenderer[] Arrow = Array.Empty<MeshRenderer>();

    /// <summary>A thrown weapon's body in the hand, hidden from the throw until the next one is taken up.</summary>
    public MeshRenderer[] Held = Array.Empty<MeshRenderer>();

    /// <summary>Shells pushed in since the model was made.</summary>
    public int ShellsInserted;

    /// <summary>Operation name of the last step taken, for tests and the viewer.</summary>
    public string? LastStep;

    public void BoltOpen() => Step(nameof(BoltOpen));
    public void BoltClose() => Step(nameof(BoltClose));
    public void PumpBack() => Step(nameof(PumpBack));
    public void PumpForward() => Step(nameof(PumpForward));
    public void LeverOpen() => Step(nameof(LeverOpen));
    public void LeverClose() => Step(nameof(LeverClose));
    public void MagazineOut() => Step(nameof(MagazineOut));
    public void MagazineIn() => Step(nameof(MagazineIn));
    public void ChargeHandle() => Step(nameof(ChargeHandle));
    public void Draw() => Step(nameof(Draw));

    /// <summary>A round goes into the gun: the hand is empty again.</summary>
    public void InsertShell()
    {
        ShellsInserted++;
        Show(HandShell, false);
        Step(nameof(InsertShell));
    }

    /// <summary>The loading hand picks up the next round.</summary>
    public void TakeShell() => Show(HandShell, true);

    /// <summary>Back at rest: no round in the hand.</summary>
    public void StowShell() => Show(HandShell, false);

    public void LooseArrow()
    {
        Show(Arrow, false);
        Step(nameof(LooseArrow));
    }

    public void NockArrow()
    {
        Show(Arrow, true);
        Step(nameof(NockArrow));
    }

    /// <summary>The pin comes out of a grenade.</summary>
    public void PinOut() => Step(nameof(PinOut));

    /// <summary>The grenade leaves the hand.</summary>
    public void Throw()
    {
        Show(Held, false);
        Step(nameof(Throw));
    }

    /// <summary>The next grenade is in the hand.</summary>
    public void TakeUp() => Show(Held, true);

    private void Step(string name)
    {
        LastStep = name;
        if (Source is null || !Source.Alive()) return;
        foreach (var s in Steps)
        {
            if (!string.Equals(s.Operation, name, StringComparison.Ordinal)) continue;
            Source.PlayOneShot(s.Clip, s.Volume);
            return;
        }
    }

    private static void Show(MeshRenderer[] parts, bool on)
    {
        foreach (var r in parts)
            if (r.Alive()) r.Enabled = on;
    }
}

/// <summary>A sound for one mechanical step, by the operation name the clip's event calls.</summary>
public sealed record GunStepSound(string Operation, AudioClip Clip, float Volume = 1f);
