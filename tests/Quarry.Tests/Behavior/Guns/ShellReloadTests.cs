/*
 * Feeds reload triggers to the guns loaded singly, at the pace of the profile's ReloadTime, and
 * compares the mechanism's count of inserted shells with the number asked for. Start builds a new
 * model for each test, so the count begins afresh. The other tests cut a reload short with a shot
 * and follow the shell in the hand.
 */
using Quarry.Content.Guns;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using static Quarry.Content.Guns.GunAnimations;

namespace Quarry.Tests.Behavior.Guns;

/// <summary>
/// A gun loaded a round at a time, driven as its reload sequence drives it: "Reload" as each round goes
/// in, "Neutral" with it for the last one. The shown insertions must match the rounds loaded.
/// </summary>
public class ShellReloadTests
{
    private static (HeadlessHost Host, GunModel Model) Start(string name)
    {
        var rt = Runtime.CreateForTests();
        var kind = GunCatalogue.All.First(k => k.Profile.Name == name);
        var model = kind.View(rt, null, kind.Sounds());
        var host = new HeadlessHost(rt);
        host.Step(2);
        return (host, model);
    }

    [Theory]
    [InlineData("Pump Shotgun", 1)]
    [InlineData("Pump Shotgun", 3)]
    [InlineData("Pump Shotgun", 6)]
    [InlineData("Lever Rifle", 2)]
    [InlineData("Lever Rifle", 8)]
    public void One_insert_event_fires_per_shell_and_the_gun_settles_at_rest(string name, int shells)
    {
        var (host, m) = Start(name);
        var a = m.WeaponAnimator!;
        var interval = m.Profile.ReloadTime;
        // For three shells, the first two passes set Reload alone and the third sets Reload and
        // Neutral together. For one shell, both are set on the only pass.
        for (var k = 1; k <= shells; k++)
        {
            a.SetTrigger(Reload);
            if (k == shells) a.SetTrigger(Neutral);
            host.StepSeconds(interval);
        }
        // Lets the closing movement finish before the count and state are read.
        host.StepSeconds(2);
        Assert.Equal(shells, m.Mechanism!.ShellsInserted);
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"), $"in {a.GetCurrentStateInfo().Name}");
        // The "Reload" set alongside the last "Neutral" must not start another reload later.
        host.StepSeconds(2);
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(shells, m.Mechanism.ShellsInserted);
        Assert.All(m.Mechanism.HandShell, r => Assert.False(r.Enabled));
    }

    [Fact]
    public void A_shot_that_cuts_a_reload_short_leaves_the_rounds_already_shown_and_no_more()
    {
        var (host, m) = Start("Pump Shotgun");
        var a = m.WeaponAnimator!;
        a.SetTrigger(Reload);
        host.StepSeconds(m.Profile.ReloadTime);
        a.SetTrigger(Reload);
        host.StepSeconds(0.3);
        a.SetTrigger(Fire);
        // Long enough for a further insertion to show up if the shot had not ended the reload. Two
        // Reloads were set, so the count must stop at two.
        host.StepSeconds(2);
        Assert.Equal(2, m.Mechanism!.ShellsInserted);
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
    }

    [Fact]
    public void The_hand_carries_a_shell_only_between_fetching_and_pushing_it_in()
    {
        var (host, m) = Start("Pump Shotgun");
        var a = m.WeaponAnimator!;
        // The hand must be empty at rest, or the later checks would not show that the reload
        // brings the shell.
        Assert.All(m.Mechanism!.HandShell, r => Assert.False(r.Enabled));
        a.SetTrigger(Reload);
        host.StepSeconds(0.45);
        Assert.All(m.Mechanism.HandShell, r => Assert.True(r.Enabled));
        a.SetTrigger(Reload);
        // About 0.6 s after the first Reload, the shell has left the hand, though a second round
        // has been asked for.
        host.StepSeconds(0.15);
        Assert.All(m.Mechanism.HandShell, r => Assert.False(r.Enabled));
    }
}
