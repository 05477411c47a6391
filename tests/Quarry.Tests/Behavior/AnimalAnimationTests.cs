/*
 * Checks the animation of each catalogued species by driving the Animator's parameters and reading
 * back its state, the footfalls and the bone positions. The theory rows are built from the species
 * lists, so a species added to AnimalCatalog.Species gets its state and gait rows without a change
 * here. A test builds its own AnimalScene, spawns one animal, sets AnimState, Speed or a trigger,
 * and steps the host until fades are over before it looks. Companions differ throughout: they are
 * given no Speed, have no Trot row, and Bark where the others Attack.
 */
using System.Numerics;
using Quarry.Content.Animals;
using Quarry.Engine.Animation;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior;

public class AnimalAnimationTests
{
    /// <summary>Species, "AnimState", "Speed" (m/s; 0 not given) and the state the animal settles into.</summary>
    public static TheoryData<string, int, float, string> Routes()
    {
        var data = new TheoryData<string, int, float, string>();
        foreach (var s in AnimalCatalog.Species)
        {
            var m = s.Motion;
            data.Add(s.Name, 0, 0f, "Idle");
            data.Add(s.Name, 1, 0f, "Walk");
            data.Add(s.Name, 2, 0f, "Run");
            if (m.Companion)
            {
                data.Add(s.Name, 3, 0f, "Bark");
                continue;
            }
            // AnimState 2 covers two gaits and Speed chooses between them: the trot speed gives
            // Trot, while the run speed, or 0, gives Run.
            data.Add(s.Name, 2, m.TrotSpeed, "Trot");
            data.Add(s.Name, 2, m.RunSpeed, "Run");
            data.Add(s.Name, 3, 0f, "Attack");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void AnimState_leads_from_every_moving_state_to_the_one_it_names(string species, int animState, float speed, string expected)
    {
        var scene = new AnimalScene();
        var m = AnimalScene.Find(species).Motion;
        var animal = scene.Spawn(species);
        var animator = AnimalScene.AnimatorOf(animal);
        // From each of standing, walking, galloping and attacking: the wanted state is reached from all of them.
        foreach (var (fromState, fromSpeed) in new[] { (0, 0f), (1, 0f), (2, m.RunSpeed), (3, 0f) })
        {
            // One animator goes through the four starts in turn, so each start is itself entered
            // from the state the pass before ended in.
            animator.SetInteger("AnimState", fromState);
            if (!m.Companion) animator.SetFloat("Speed", fromSpeed);
            scene.Host.StepSeconds(1.6);
            animator.SetInteger("AnimState", animState);
            if (!m.Companion) animator.SetFloat("Speed", speed);
            scene.Host.StepSeconds(1.6);
            Assert.Equal(expected, animator.GetCurrentStateInfo().Name);
            // The name alone is not enough, as the wanted state can already be current while the
            // fade into it is still running.
            Assert.False(animator.IsInTransition(), $"{species} is still fading into {expected}");
        }
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void Standing_still_an_animal_varies_what_it_does_and_the_triggers_interrupt_it(string species)
    {
        var scene = new AnimalScene();
        var m = AnimalScene.Find(species).Motion;
        var animator = AnimalScene.AnimatorOf(scene.Spawn(species));
        var seen = new List<string>();
        // 1800 frames are 30 seconds, time enough for a whole idle cycle.
        for (var f = 0; f < 60 * 30; f++)
        {
            scene.Host.Step();
            var now = animator.GetCurrentStateInfo().Name;
            // Only changes are recorded, so a long Idle is one entry and the list reads as the
            // order of states, whatever time each one took.
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        string[] cycle = m.Companion ? ["Idle", "Sit", "Idle"] : ["Idle", "Graze", "LookUp", "Idle"];
        // Only the start of the list is compared, so a cycle that begins again within the 30
        // seconds does no harm; a list that is too short fails.
        Assert.Equal(cycle, seen.Take(cycle.Length));

        // An attack strikes once and goes back to standing; so does a flinch; death holds.
        animator.SetTrigger("Attack");
        scene.Host.Step(3);
        Assert.Equal(m.Companion ? "Bark" : "Attack", animator.GetCurrentStateInfo().Name);
        scene.Host.StepSeconds(2.5);
        Assert.NotEqual(m.Companion ? "Bark" : "Attack", animator.GetCurrentStateInfo().Name);
        if (m.Companion) return;
        // Walking is asked for before the flinch, so that ending in Walk shows the animal returns
        // to what AnimState asks for and not just to Idle.
        animator.SetInteger("AnimState", 1);
        scene.Host.StepSeconds(1);
        animator.SetTrigger("Hit");
        scene.Host.Step(3);
        Assert.Equal("Hit", animator.GetCurrentStateInfo().Name);
        scene.Host.StepSeconds(1.2);
        Assert.Equal("Walk", animator.GetCurrentStateInfo().Name);
        animator.SetBool("Dead", true);
        scene.Host.StepSeconds(1);
        // The flinch and the gallop are requested on purpose after death: neither may pull the
        // animal out of Death.
        animator.SetTrigger("Hit");
        animator.SetInteger("AnimState", 2);
        scene.Host.StepSeconds(3);
        Assert.Equal("Death", animator.GetCurrentStateInfo().Name);
    }

    public static TheoryData<string> Species => AnimalScene.Species();

    /// <summary>Species, gait, and which feet land together (indices 0 FL, 1 FR, 2 HL, 3 HR; one group per beat).</summary>
    public static TheoryData<string, string, int[][]> Gaits()
    {
        // The outer array is the order of the beats and each inner one the feet of a beat. Inner
        // arrays must be in ascending order, because the feet heard are sorted before they are
        // compared.
        var data = new TheoryData<string, string, int[][]>();
        foreach (var s in AnimalCatalog.Species)
        {
            data.Add(s.Name, "Walk", [[2], [0], [3], [1]]);   // four beats: hind left, fore left, hind right, fore right
            if (!s.Motion.Companion) data.Add(s.Name, "Trot", [[0, 3], [1, 2]]); // diagonal pairs
            data.Add(s.Name, "Run", [[2], [3], [1], [0]]);    // the rotary gallop: hinds, then fores
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Gaits))]
    public void Each_foot_lands_once_a_stride_in_the_order_of_its_gait(string species, string gait, int[][] beats)
    {
        var m = AnimalScene.Find(species).Motion;
        var (cycle, speed) = gait switch { "Walk" => (m.WalkCycle, m.WalkSpeed), "Trot" => (m.TrotCycle, m.TrotSpeed), _ => (m.RunCycle, m.RunSpeed) };
        // Forty frames a stride, so three strides are exactly 120 frames.
        var scene = new AnimalScene(cycle / 40.0);
        var animal = scene.Spawn(species);
        var probe = animal.Add<FootfallProbe>();
        var animator = AnimalScene.AnimatorOf(animal);
        // Trot and Run share AnimState 2; the Speed set next separates them.
        animator.SetInteger("AnimState", gait == "Walk" ? 1 : 2);
        if (!m.Companion) animator.SetFloat("Speed", speed);
        // At 40 frames a stride this is two and a half strides: enough to settle, but it leaves
        // the animal in mid-stride.
        scene.Host.Step(100);
        Assert.Equal(gait, animator.GetCurrentStateInfo().Name);
        Assert.False(animator.IsInTransition());
        // Drops the footfalls heard while the gait was fading in, so the counts below cover just
        // the next three strides.
        probe.Reset();
        scene.Host.Step(120);

        Assert.Equal([3, 3, 3, 3], probe.Steps);
        // The beats come in order, feet of one beat in the same frame.
        var frames = probe.Heard.GroupBy(h => h.frame).Select(g => g.Select(h => h.foot).Order().ToArray()).ToList();
        // Listening may start at any beat, so the first beat is looked for and must turn up within
        // one stride. A walk first heard at foot 3 gives 3, 1, 2, 0, 3, 1: first is 2, and the
        // four frames from there read 2, 0, 3, 1.
        var first = frames.FindIndex(f => f.SequenceEqual(beats[0]));
        Assert.True(first >= 0 && first < beats.Length, $"{species} {gait}: no beat starts with feet {string.Join(",", beats[0])}");
        for (var i = 0; i < beats.Length; i++)
            Assert.Equal(beats[i], frames[first + i]);
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void Walking_keeps_a_hoof_on_the_ground_while_the_body_bobs_and_a_gallop_gathers_and_stretches(string species)
    {
        var scene = new AnimalScene();
        var m = AnimalScene.Find(species).Motion;
        var animal = scene.Spawn(species);
        var animator = AnimalScene.AnimatorOf(animal);
        var hips = animal.FindDescendant("Hips")!;
        animator.SetInteger("AnimState", 1);
        scene.Host.StepSeconds(1.5);
        float low = float.MaxValue, high = float.MinValue, hipsLow = float.MaxValue, hipsHigh = float.MinValue;
        for (var f = 0; f < (int)(m.WalkCycle * 60); f++)
        {
            scene.Host.Step();
            // The lowest of the four feet is taken in each frame, so lifted legs do not count. A
            // floating body would raise the highest of these values and a sunken hoof would lower
            // the lowest.
            var lowest = Enumerable.Range(0, 4).Min(leg => AnimalScene.EndOf(animal, AnimalBody.Foot(leg)).Y);
            low = MathF.Min(low, lowest);
            high = MathF.Max(high, lowest);
            hipsLow = MathF.Min(hipsLow, hips.Transform.Position.Y);
            hipsHigh = MathF.Max(hipsHigh, hips.Transform.Position.Y);
        }
        Assert.True(low > -0.025f && high < 0.025f, $"{species}: the lowest hoof strays from the ground, {low:0.###}..{high:0.###} m");
        Assert.True(hipsHigh - hipsLow > 0.004f, $"{species}: the body does not bob ({hipsHigh - hipsLow:0.####} m)");

        animator.SetInteger("AnimState", 2);
        scene.Host.StepSeconds(1.5);
        float narrow = float.MaxValue, wide = 0f;
        // The cast cuts off a part frame, so one more is added to cover the whole stride.
        for (var f = 0; f < (int)(m.RunCycle * 60) + 1; f++)
        {
            scene.Host.Step();
            // The fore feet lie towards negative Z, so the smallest fore Z and the largest hind Z
            // are the outermost feet. With fore at -0.6 and hind at 0.5 the spread is 1.1 m.
            var fore = Enumerable.Range(0, 2).Min(leg => AnimalScene.EndOf(animal, AnimalBody.Foot(leg)).Z);
            var hind = Enumerable.Range(2, 2).Max(leg => AnimalScene.EndOf(animal, AnimalBody.Foot(leg)).Z);
            narrow = MathF.Min(narrow, hind - fore);
            wide = MathF.Max(wide, hind - fore);
        }
        // A ratio suits species of different sizes: a spread that gathers to 0.8 m has to stretch
        // beyond 1.28 m.
        Assert.True(wide > narrow * 1.6f, $"{species}'s gallop hardly gathers: fore to hind spread {narrow:0.##}..{wide:0.##} m");
    }
}
