/*
 * Plays scripts of triggers into each gun's two animators and checks the state after each step.
 * Start builds a fresh runtime, model and host for each test case, so nothing carries over between
 * cases. Run then works through a script in order, and each step starts from the state the one
 * before it left. One shared script serves the object animator, while the weapon animator's script
 * is looked up by gun name. The single-gun tests at the end time a trigger and then look at what
 * it moves or hides.
 */
using System.Numerics;
using Quarry.Content.Guns;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Hosts;
using static Quarry.Content.Guns.GunAnimations;

namespace Quarry.Tests.Behavior.Guns;

/// <summary>The triggers the weapon components set bring each gun's animators into every one of their states, and back.</summary>
public class GunAnimatorTests
{
    // One step of a script: set these triggers, let time pass, then the animator is in this state.
    private readonly record struct Step(string[] Triggers, float Seconds, string State);

    /// <summary>
    /// Puts the state before the time, unlike the record, so the usual 0.05 s can be left out.
    /// "A+B" becomes two triggers set together. An empty string becomes no triggers, a pure wait;
    /// splitting it would give one empty trigger name instead.
    /// </summary>
    private static Step S(string trigger, string state, float seconds = 0.05f) => new(trigger.Length == 0 ? Array.Empty<string>() : trigger.Split('+'), seconds, state);

    /// <summary>
    /// The order matters, because each step relies on the state left by the last. SprintingReverse
    /// is sent a second time when the animator is already in Idle, and the closing 1 s wait shows
    /// that it stays there.
    /// </summary>
    private static readonly Step[] ObjectScript =
    {
        S(Sprinting, "Sprint"), S(SprintingReverse, "Idle"), S(Switch, "Switch"), S(SwitchReverse, "SwitchReverse"), S("", "Idle", 0.8f),
        S(SprintBack, "Sprint"), S(IdleForward, "Idle"), S(SprintingReverse, "Idle"), S("", "Idle", 1f),
    };

    /// <summary>
    /// Keyed by profile name, so a gun added to the catalogue needs an entry here or its lookup
    /// throws. Each script must also end a step in every state of the weapon controller's first
    /// layer, or Run fails. The same trigger can mean different things: a second Reload takes the
    /// Bolt Rifle back to Idle but keeps the Pump Shotgun in ReloadShell.
    /// </summary>
    private static readonly Dictionary<string, Step[]> WeaponScripts = new()
    {
        ["Bolt Rifle"] = new[]
        {
            S(Ready, "Ready"), S("", "Idle", 1f), S(Fire, "Fire"), S("", "Idle", 1.5f), S(Reload, "Reload"), S(Reload, "Idle"),
            S(Reload, "Reload"), S("", "Idle", 2.6f), S(Melee, "Melee"), S(Neutral, "Idle"),
        },
        ["Pump Shotgun"] = new[]
        {
            S(Ready, "Ready"), S("", "Idle", 1f), S(Fire, "Fire"), S("", "Idle", 1.2f), S(Reload, "ReloadShell"), S(Reload, "ReloadShell", 0.55f),
            S(Reload + "+" + Neutral, "ReloadLast"), S("", "Idle", 1.5f), S(Melee, "Melee"), S(Neutral, "Idle"),
        },
        ["Lever Rifle"] = new[]
        {
            S(Ready, "Ready"), S("", "Idle", 1f), S(Fire, "Fire"), S("", "Idle", 1.2f), S(Reload, "ReloadShell"), S(Reload + "+" + Neutral, "ReloadLast"),
            S("", "Idle", 1.5f), S(Melee, "Melee"), S(Neutral, "Idle"),
        },
        ["Select-Fire Carbine"] = new[]
        {
            S(Ready, "Ready"), S("", "Idle", 1f), S(Fire, "Fire"), S(Fire, "Fire", 0.1f), S("", "Idle", 0.5f), S(Reload, "Reload"), S("", "Idle", 2.4f),
            S(Melee, "Melee"), S(Neutral, "Idle"),
        },
        ["Compound Bow"] = new[]
        {
            S(Ready, "Ready"), S("", "Idle", 1f), S(Pull, "Pull"), S("", "Pull", 1.2f), S(Fire, "Fire"), S("", "Idle", 1.4f), S(Pull, "Pull"),
            S(Neutral, "Idle"), S(Melee, "Melee"), S("", "Idle", 0.8f),
        },
        ["Hunting Knife"] = new[]
        {
            S(Ready, "Ready"), S("", "Idle", 0.8f), S(MeleeSwingLeft, "MeleeSwingLeft"), S(MeleeSwingRight, "MeleeSwingRight"), S("", "Idle", 0.8f),
            S(Melee, "Melee"), S(Neutral, "Idle"),
        },
    };

    /// <summary>
    /// Passes names instead of the kinds themselves, since xUnit can list and report strings as
    /// separate cases.
    /// </summary>
    public static TheoryData<string> Kinds()
    {
        var d = new TheoryData<string>();
        foreach (var k in GunCatalogue.All) d.Add(k.Profile.Name);
        return d;
    }

    private static (Runtime Rt, HeadlessHost Host, GunModel Model) Start(string name)
    {
        var rt = Runtime.CreateForTests();
        var model = GunCatalogue.All.First(k => k.Profile.Name == name).View(rt, null, null);
        var host = new HeadlessHost(rt);
        // Runs two frames first, so the triggers and the rest positions read by the tests meet a
        // model that has already been stepped.
        host.Step(2);
        return (rt, host, model);
    }

    private static void Run(HeadlessHost host, Animator animator, Step[] script, string what)
    {
        // The starting state counts as reached, since no step of the script leads to it.
        var reached = new HashSet<string> { animator.GetCurrentStateInfo().Name };
        foreach (var step in script)
        {
            // A step's triggers are all set before time moves, so the animator sees them together.
            foreach (var t in step.Triggers) animator.SetTrigger(t);
            host.StepSeconds(step.Seconds);
            var now = animator.GetCurrentStateInfo();
            Assert.True(now.IsName(step.State), $"{what}: after {string.Join("+", step.Triggers)} and {step.Seconds} s, in '{now.Name}', not '{step.State}'");
            reached.Add(now.Name);
        }
        // Whatever is left after removing the reached names was never visited. Only the state at
        // the end of a step counts, so one passed through during a long wait still needs a step
        // that stops in it.
        var all = animator.Controller!.Layers[0].States.Select(s => s.Name).ToHashSet();
        all.ExceptWith(reached);
        Assert.True(all.Count == 0, $"{what}: states never reached: {string.Join(", ", all)}");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_weapon_object_answers_the_sprint_and_switch_triggers(string name)
    {
        var (_, host, m) = Start(name);
        Run(host, m.ObjectAnimator!, ObjectScript, $"{name} object");
        // The log belongs to the runtime made in Start, so lines written while the model was being
        // built count too. The fragment matches both "animator" and "animation".
        Assert.DoesNotContain(m.Root.Runtime.Log.Lines, l => l.Contains("animat", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_model_reaches_every_state_from_the_weapon_triggers(string name)
    {
        var (rt, host, m) = Start(name);
        Run(host, m.WeaponAnimator!, WeaponScripts[name], $"{name} model");
        // Missing bones, bad clips or events nobody takes would each have written a line.
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("animat", StringComparison.OrdinalIgnoreCase) || l.Contains("event", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Working_the_bolt_moves_it_back_and_home_again()
    {
        var (_, host, m) = Start("Bolt Rifle");
        var bolt = m.Part("Bolt").Transform;
        var rest = bolt.LocalPosition;
        m.WeaponAnimator!.SetTrigger(Fire);
        host.StepSeconds(0.63);
        // Forward is negative Z for these models, so a larger Z means the bolt has come back
        // towards the shooter.
        Assert.True(bolt.LocalPosition.Z > rest.Z + 0.06f, $"the bolt is not back: {bolt.LocalPosition} from {rest}");
        Assert.Equal(nameof(GunRig.BoltOpen), m.Mechanism!.LastStep);
        // Brings the time since the shot to about 1.53 s, by when the bolt must be within 0.0001
        // of its rest position.
        host.StepSeconds(0.9);
        Assert.True(Vector3.Distance(bolt.LocalPosition, rest) < 1e-4f);
        Assert.Equal(nameof(GunRig.BoltClose), m.Mechanism.LastStep);
    }

    [Fact]
    public void Sprinting_lowers_and_turns_the_gun_and_stopping_brings_it_back()
    {
        var (_, host, m) = Start("Select-Fire Carbine");
        var pose = m.Part(GunPoints.Pose).Transform;
        m.ObjectAnimator!.SetTrigger(Sprinting);
        host.StepSeconds(0.5);
        Assert.True(pose.LocalPosition.Y < -0.05f);
        // The dot product of two unit rotations is the cosine of half the angle between them.
        // Below 0.97 the half angle is over 14 degrees, so the gun has turned by more than about
        // 28.
        Assert.True(Quaternion.Dot(pose.LocalRotation, Quaternion.Identity) < 0.97f);
        m.ObjectAnimator.SetTrigger(SprintingReverse);
        host.StepSeconds(0.6);
        Assert.True(pose.LocalPosition.Length() < 1e-4f);
    }

    [Fact]
    public void Loosing_an_arrow_hides_it_until_the_next_is_nocked()
    {
        var (_, host, m) = Start("Compound Bow");
        var arrow = m.Mechanism!.Arrow;
        // Assert.All passes on an empty list, so without this line the two checks below could pass
        // with no arrow at all.
        Assert.NotEmpty(arrow);
        m.WeaponAnimator!.SetTrigger(Pull);
        host.StepSeconds(0.5);
        m.WeaponAnimator.SetTrigger(Fire);
        host.StepSeconds(0.3);
        Assert.All(arrow, r => Assert.False(r.Enabled));
        // One second after the loosing in all: the arrow is hidden at 0.3 s and must be showing
        // again by 1 s.
        host.StepSeconds(0.7);
        Assert.All(arrow, r => Assert.True(r.Enabled));
    }
}
