using System.Numerics;
using Quarry.Engine.Animation;

namespace Quarry.Content.Animals;

/// <summary>How a species strikes.</summary>
public enum AttackStyle
{
    /// <summary>Head down, antlers forward, a lunge (a buck).</summary>
    Butt,
    /// <summary>Head low, then an upward rip of the tusks with a lunge (a boar).</summary>
    Hook,
    /// <summary>A crouch and a lunge with the jaws snapping (a wolf).</summary>
    Bite,
    /// <summary>Half rearing, a swipe of a fore paw and a roar (a bear).</summary>
    Swipe,
    /// <summary>Braced on the fore legs, barking (the hunter's dog).</summary>
    Bark,
}

/// <summary>
/// A species' movement: gait speeds and stride times (the clip's feet keep pace with the ground at
/// these speeds), how high it lifts its feet, how much its back flexes at a gallop, how it carries its
/// head and tail, and how it attacks. Each prefab fills one in next to its body.
/// </summary>
public sealed class MotionPlan
{
    public required float WalkSpeed, WalkCycle;   // metres a second and seconds a stride at a walk
    public required float TrotSpeed, TrotCycle;   // the same at a trot
    public required float RunSpeed, RunCycle;     // the same at a gallop
    public float KneeLift = 55f;                  // degrees the lower leg folds at the top of a step
    public float SpineFlex = 10f;                 // degrees the back bends each way at a gallop
    public float HeadNod = 4f;                    // degrees the neck nods with each footfall at a walk
    public float RunTail = 0f;                    // degrees the tail is raised at a run (a deer's white flag)
    public float TailSway = 5f;                   // degrees the tail swings side to side when walking
    public float IdleTailWag = 0f;                // degrees of a happy wag when standing (the dog)
    public float GrazeHeadPitch = -70f;           // degrees the face points below level when grazing
    public float GrazeNoseHeight = 0.06f;         // metres above the ground the nose comes down to
    public float GallopLift = 0.06f;              // metres the body flies between strides at a gallop
    public float TrotLift = 0.02f;                // metres at a trot
    public required AttackStyle Attack;
    public bool Companion;                        // the dog: sits and barks instead of grazing, fleeing and dying by animation
    public bool RearsToLook;                      // the bear: stands up on its hind legs to look about
}

/// <summary>
/// Builds each species' animations in code and the state machine that plays them. Parameters: integer
/// "AnimState" (0 stand, 1 walk, 2 run, 3 attack), trigger "Attack", and for game animals trigger
/// "Hit", bool "Dead" and float "Speed" (metres a second: at "AnimState" 2, below half-way from trot to
/// gallop speed the animal trots; 0 means not given, a gallop). The dog has bool "Sit" instead of the
/// last three. Standing animals idle, graze and look up in turn. Every footfall calls "FootStep"
/// with the foot's index (0 front left, 1 front right, 2 hind left, 3 hind right).
/// </summary>
public static class AnimalAnimations
{
    public const string AnimState = "AnimState", AttackTrigger = "Attack", HitTrigger = "Hit", Dead = "Dead", Speed = "Speed", Sit = "Sit";
    public const string Idle = "Idle", Graze = "Graze", LookUp = "LookUp", Walk = "Walk", Trot = "Trot", Run = "Run",
        AttackState = "Attack", Hit = "Hit", Death = "Death", SitState = "Sit", Bark = "Bark";
    public const string FootStepEvent = "FootStep", CallEvent = "Call";

    /// <summary>The states of a species, in the order the viewer steps through them.</summary>
    public static IReadOnlyList<string> StatesOf(MotionPlan motion) => motion.Companion
        ? [Idle, Walk, Run, SitState, Bark]
        : [Idle, Graze, LookUp, Walk, Trot, Run, AttackState, Hit, Death];

    // Footfall phases in a stride (front left, front right, hind left, hind right) and the share of it each foot is down.
    private static readonly float[] WalkPhases = [0.25f, 0.75f, 0f, 0.5f];
    private static readonly float[] TrotPhases = [0f, 0.5f, 0.5f, 0f];
    private static readonly float[] GallopPhases = [0.52f, 0.42f, 0f, 0.1f];
    private const float WalkDuty = 0.64f, TrotDuty = 0.42f, GallopDuty = 0.3f;

    public static AnimatorController Build(string species, BodyPlan plan, MotionPlan m)
    {
        var s = new PoseSampler(plan);
        var c = new AnimatorController(species);
        c.AddInt(AnimState).AddTrigger(AttackTrigger);
        if (m.Companion) c.AddBool(Sit);
        else c.AddTrigger(HitTrigger).AddBool(Dead).AddFloat(Speed);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState(Idle, IdleClip(s, m));
        layer.DefaultState = idle;
        var walk = layer.AddState(Walk, Gait(s, m, Walk, m.WalkSpeed, m.WalkCycle, WalkPhases, WalkDuty, 0f, 0.35f));
        var run = layer.AddState(Run, Gait(s, m, Run, m.RunSpeed, m.RunCycle, GallopPhases, GallopDuty, m.GallopLift, 1f));
        var attack = layer.AddState(m.Companion ? Bark : AttackState, AttackClip(s, m));

        if (m.Companion)
        {
            var sit = layer.AddState(SitState, SitClip(s));
            foreach (var from in new[] { idle, walk, run, sit })
            {
                if (from != idle) from.AddTransition(idle, 0.3f).When(AnimState, AnimatorConditionMode.Equals, 0).When(Sit, AnimatorConditionMode.False);
                if (from != walk) from.AddTransition(walk, 0.3f).When(AnimState, AnimatorConditionMode.Equals, 1);
                if (from != run) from.AddTransition(run, 0.25f).When(AnimState, AnimatorConditionMode.Equals, 2);
                from.AddTransition(attack, 0.2f).When(AnimState, AnimatorConditionMode.Equals, 3);
            }
            idle.AddTransition(sit, 0.6f).When(Sit, AnimatorConditionMode.True);
            idle.AddTransition(sit, 0.6f, exitTime: 3f).When(AnimState, AnimatorConditionMode.Equals, 0);
            sit.AddTransition(idle, 0.6f, exitTime: 2f).When(AnimState, AnimatorConditionMode.Equals, 0).When(Sit, AnimatorConditionMode.False);
            Leave(attack, idle, walk, null, run, 0.3f);
            layer.AddAnyStateTransition(attack, 0.15f).WhenTrigger(AttackTrigger).CanTransitionToSelf = true;
            return c;
        }

        var graze = layer.AddState(Graze, GrazeClip(s, m));
        var look = layer.AddState(LookUp, LookClip(s, m));
        var trot = layer.AddState(Trot, Gait(s, m, Trot, m.TrotSpeed, m.TrotCycle, TrotPhases, TrotDuty, m.TrotLift, 0.6f));
        var hit = layer.AddState(Hit, HitClip(s));
        var death = layer.AddState(Death, DeathClip(s, m));
        var trotTop = (m.TrotSpeed + m.RunSpeed) * 0.5f;
        var standing = new[] { idle, graze, look };
        foreach (var from in new[] { idle, graze, look, walk, trot, run })
        {
            if (Array.IndexOf(standing, from) < 0) from.AddTransition(idle, 0.3f).When(AnimState, AnimatorConditionMode.Equals, 0);
            if (from != walk) from.AddTransition(walk, 0.3f).When(AnimState, AnimatorConditionMode.Equals, 1);
            if (from != trot)
                from.AddTransition(trot, 0.3f).When(AnimState, AnimatorConditionMode.Equals, 2)
                    .When(Speed, AnimatorConditionMode.Greater, 0.01f).When(Speed, AnimatorConditionMode.Less, trotTop);
            if (from != run)
            {
                from.AddTransition(run, 0.25f).When(AnimState, AnimatorConditionMode.Equals, 2).When(Speed, AnimatorConditionMode.Greater, trotTop - 0.001f);
                from.AddTransition(run, 0.25f).When(AnimState, AnimatorConditionMode.Equals, 2).When(Speed, AnimatorConditionMode.Less, 0.01f);
            }
            from.AddTransition(attack, 0.2f).When(AnimState, AnimatorConditionMode.Equals, 3);
        }
        // Standing still, an animal grazes a while, looks up, and stands again.
        idle.AddTransition(graze, 0.7f, exitTime: 2f).When(AnimState, AnimatorConditionMode.Equals, 0);
        graze.AddTransition(look, 0.5f, exitTime: 2f).When(AnimState, AnimatorConditionMode.Equals, 0);
        look.AddTransition(idle, 0.6f, exitTime: 1f).When(AnimState, AnimatorConditionMode.Equals, 0);
        // A strike and a flinch play out before the animal goes where "AnimState" says.
        Leave(attack, idle, walk, (trot, trotTop), run, 0.3f);
        Leave(hit, idle, walk, (trot, trotTop), run, 0.2f);
        hit.AddTransition(attack, 0.2f, exitTime: 1f).When(AnimState, AnimatorConditionMode.Equals, 3);
        layer.AddAnyStateTransition(attack, 0.15f).WhenTrigger(AttackTrigger).When(Dead, AnimatorConditionMode.False).CanTransitionToSelf = true;
        layer.AddAnyStateTransition(hit, 0.08f).WhenTrigger(HitTrigger).When(Dead, AnimatorConditionMode.False).CanTransitionToSelf = true;
        layer.AddAnyStateTransition(death, 0.15f).When(Dead, AnimatorConditionMode.True);
        return c;
    }

    /// <summary>Once <paramref name="from"/> has played through, goes to the state "AnimState" asks for.</summary>
    private static void Leave(AnimatorState from, AnimatorState idle, AnimatorState walk, (AnimatorState state, float top)? trot, AnimatorState run, float fade)
    {
        from.AddTransition(idle, fade, exitTime: 1f).When(AnimState, AnimatorConditionMode.Equals, 0);
        from.AddTransition(walk, fade, exitTime: 1f).When(AnimState, AnimatorConditionMode.Equals, 1);
        if (trot is { } t)
        {
            from.AddTransition(t.state, fade, exitTime: 1f).When(AnimState, AnimatorConditionMode.Equals, 2)
                .When(Speed, AnimatorConditionMode.Greater, 0.01f).When(Speed, AnimatorConditionMode.Less, t.top);
            from.AddTransition(run, fade, exitTime: 1f).When(AnimState, AnimatorConditionMode.Equals, 2).When(Speed, AnimatorConditionMode.Greater, t.top - 0.001f);
            from.AddTransition(run, fade, exitTime: 1f).When(AnimState, AnimatorConditionMode.Equals, 2).When(Speed, AnimatorConditionMode.Less, 0.01f);
        }
        else from.AddTransition(run, fade, exitTime: 1f).When(AnimState, AnimatorConditionMode.Equals, 2);
    }

    /// <summary>
    /// Makes <paramref name="animator"/> show <paramref name="state"/> by setting the parameters that lead
    /// there and fading into it (the viewer's way to step through a species' animations).
    /// </summary>
    public static void Show(Animator animator, MotionPlan m, string state)
    {
        var animState = state switch { Walk => 1, Trot or Run => 2, AttackState or Bark => 3, _ => 0 };
        animator.SetInteger(AnimState, animState);
        if (m.Companion) animator.SetBool(Sit, state == SitState);
        else
        {
            animator.SetBool(Dead, state == Death);
            animator.SetFloat(Speed, state == Trot ? m.TrotSpeed : state == Run ? m.RunSpeed : 0f);
        }
        animator.CrossFade(state, 0.25f);
    }

    // ---- gaits --------------------------------------------------------------------------------

    /// <summary>
    /// One stride of a gait. Each leg swings back through its stance at the pace of the ground and
    /// forward through the air with its lower leg folded; the back flexes as the legs gather under the
    /// body and stretch apart, the neck nods against it, and the feet keep the ground.
    /// </summary>
    private static AnimationClip Gait(PoseSampler s, MotionPlan m, string name, float speed, float cycle, float[] phases, float duty, float lift, float effort)
    {
        var plan = s.Plan;
        // The swing that covers the ground the body passes over while a foot is down.
        var stance = speed * duty * cycle;
        var frontSwing = MathF.Asin(MathF.Min(0.7f, stance / (2f * plan.Front.Top.Y))) * 180f / MathF.PI;
        var hindSwing = MathF.Asin(MathF.Min(0.7f, stance / (2f * plan.Hind.Top.Y))) * 180f / MathF.PI;
        var knee = m.KneeLift * (0.75f + 0.35f * effort);
        // A hoof or a paw on its toes curls back under in the air; a flat foot (a bear's) lifts its toes.
        var layout = AnimalBody.Layout(plan);
        float Curl(int leg) => layout.First(b => b.Name == AnimalBody.Foot(leg)).Pitch > 0.8f ? -0.5f : 1f;
        var frontCurl = Curl(0);
        var hindCurl = Curl(2);
        var flight = lift <= 0f ? null : new Func<float, float>(t => lift * Suspension(t, phases, duty));
        var clip = s.Clip(name, cycle, loop: true, keys: 24, (t, p) =>
        {
            var front = 0f;
            var hind = 0f;
            p.Support = 0;
            for (var leg = 0; leg < 4; leg++)
            {
                var isFront = leg < 2;
                var q = Frac(t - phases[leg]);
                if (q < duty) p.Support |= 1 << leg;
                var (upper, lower, foot) = Stride(q, duty, isFront ? frontSwing : hindSwing, knee);
                if (isFront) { lower = -lower; front += upper; }
                else
                {
                    // The hock folds less than the knee: the hind foot is lifted mostly from the hip.
                    lower *= 0.45f;
                    foot *= 0.8f;
                    hind += upper;
                }
                p.Add(AnimalBody.Upper(leg), upper).Add(AnimalBody.Lower(leg), lower).Add(AnimalBody.Foot(leg), -foot * (isFront ? frontCurl : hindCurl));
            }
            // +1 with the legs gathered under the body, -1 stretched fore and aft.
            var gather = (hind - front) / (2f * (frontSwing + hindSwing) + 1e-3f);
            var flex = m.SpineFlex * effort * effort * gather;
            p.Add(AnimalBody.Hips, flex).Add(AnimalBody.Spine, -flex * 0.5f).Add(AnimalBody.Chest, -flex * 0.5f);
            var nod = m.HeadNod * (1f - effort * 0.6f) * MathF.Sin(4f * MathF.PI * t);
            p.Add(AnimalBody.Neck, nod + flex * 0.6f - effort * 8f).Add(AnimalBody.Head, -nod * 0.5f + effort * 4f);
            // Tails point back, so a tail is raised by turning it the other way from a nose.
            p.Add(AnimalBody.Tail, -m.RunTail * effort * effort + 4f * gather * effort, m.TailSway * (1f - effort) * MathF.Sin(2f * MathF.PI * t));
        }, PoseSampler.Ground.Feet, flight);
        for (var leg = 0; leg < 4; leg++) clip.Event(phases[leg] * cycle, FootStepEvent, leg);
        return clip;
    }

    /// <summary>A leg's turns at point <paramref name="q"/> of its own stride (0: the foot comes down).</summary>
    private static (float upper, float lower, float foot) Stride(float q, float duty, float swing, float knee)
    {
        if (q < duty)
        {
            var s = q / duty;
            // Back at the ground's pace, eased at the ends; the knee gives a little under the weight.
            var upper = swing * (0.75f * (1f - 2f * s) + 0.25f * MathF.Cos(MathF.PI * s));
            return (upper, knee * 0.08f * MathF.Sin(MathF.PI * s), 0f);
        }
        var a = (q - duty) / (1f - duty);
        // Forward through the air; the knee folds early to lift the foot clear, the foot curls under.
        var up = -swing * MathF.Cos(MathF.PI * a);
        var fold = MathF.Sin(MathF.PI * MathF.Pow(a, 0.75f));
        return (up, knee * fold, knee * 0.6f * fold);
    }

    /// <summary>1 while no foot is down (the body in the air), easing in and out; 0 otherwise.</summary>
    private static float Suspension(float t, float[] phases, float duty)
    {
        var nearest = 1f;
        foreach (var phase in phases)
        {
            var q = Frac(t - phase);
            if (q < duty) return 0f;
            nearest = MathF.Min(nearest, MathF.Min(q - duty, 1f - q));
        }
        var gap = 1f - duty;
        return MathF.Sin(MathF.Min(1f, nearest / (gap * 0.25f + 1e-3f)) * MathF.PI * 0.5f);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    // ---- standing -------------------------------------------------------------------------------

    private static AnimationClip IdleClip(PoseSampler s, MotionPlan m) => s.Clip(Idle, 4f, loop: true, keys: 32, (t, p) =>
    {
        var w = 2f * MathF.PI * t;
        p.Add(AnimalBody.Chest, 0.8f * MathF.Sin(2f * w)).Add(AnimalBody.Spine, -0.4f * MathF.Sin(2f * w))
            .Add(AnimalBody.Neck, 2f * MathF.Sin(w + 1f), 8f * MathF.Sin(w))
            .Add(AnimalBody.Head, 3f * MathF.Sin(2f * w), 6f * MathF.Sin(w + 0.5f))
            .Add(AnimalBody.Tail, 3f * MathF.Sin(3f * w), 4f * MathF.Sin(2f * w) + m.IdleTailWag * MathF.Sin(12f * w));
    });

    private static AnimationClip GrazeClip(PoseSampler s, MotionPlan m)
    {
        // Find how far the neck must drop for the nose to reach the grass, the face held pointing down
        // (not tucked back under the chest) and the forehand lowered a little.
        var layout = AnimalBody.Layout(s.Plan);
        var headRest = layout.First(b => b.Name == AnimalBody.Head).Pitch * 180f / MathF.PI;
        var neckRest = layout.First(b => b.Name == AnimalBody.Neck).Pitch * 180f / MathF.PI;
        const float chest = -6f;
        float HeadFor(float neck) => m.GrazeHeadPitch - headRest - chest - neck;
        var reach = s.NewPose();
        float NoseAt(float neck, float kneel)
        {
            reach.Clear();
            reach.Add(AnimalBody.Chest, chest).Add(AnimalBody.Neck, neck).Add(AnimalBody.Head, HeadFor(neck));
            Kneel(reach, kneel);
            reach.Shift = new Vector3(0, -s.LowestFoot(reach), 0);
            return s.EndOf(reach, AnimalBody.Head).Y;
        }
        static void Kneel(AnimalPose p, float k) =>
            p.Add(AnimalBody.Upper(0), 10f + k).Add(AnimalBody.Lower(0), -k * 1.6f).Add(AnimalBody.Upper(1), -4f + k * 0.8f).Add(AnimalBody.Lower(1), -k * 1.4f);
        float Solve(float kneel)
        {
            // Never past pointing straight down, where the head would fold back under the chest.
            float lo = -90f - neckRest - chest, hi = 0f;
            for (var i = 0; i < 24; i++)
            {
                var mid = (lo + hi) * 0.5f;
                if (NoseAt(mid, kneel) > m.GrazeNoseHeight) hi = mid;
                else lo = mid;
            }
            return hi;
        }
        // A neck too short for the ground is helped by bending the fore knees, as little as will do.
        var kneel = 0f;
        var neckDown = Solve(0f);
        while (NoseAt(neckDown, kneel) > m.GrazeNoseHeight + 0.03f && kneel < 30f) neckDown = Solve(kneel += 3f);
        return s.Clip(Graze, 3f, loop: true, keys: 36, (t, p) =>
        {
            var w = 2f * MathF.PI * t;
            var nibble = 0.5f + 0.5f * MathF.Sin(6f * w);
            p.Add(AnimalBody.Chest, chest).Add(AnimalBody.Neck, neckDown + 2f * MathF.Sin(w), 6f * MathF.Sin(w))
                .Add(AnimalBody.Head, HeadFor(neckDown) + 3f * MathF.Sin(3f * w)).Add(AnimalBody.Jaw, -9f * nibble)
                .Add(AnimalBody.Tail, 2f, 5f * MathF.Sin(2f * w));
            Kneel(p, kneel);
        });
    }

    private static AnimationClip LookClip(PoseSampler s, MotionPlan m)
    {
        if (m.RearsToLook)
        {
            // Up on the hind legs, fore paws hanging, head turning to scent the air.
            return s.Clip(LookUp, 3f, loop: true, keys: 30, (t, p) =>
            {
                var w = 2f * MathF.PI * t;
                var up = 62f;
                p.Add(AnimalBody.Hips, up).Add(AnimalBody.Spine, -6f).Add(AnimalBody.Chest, -8f)
                    .Add(AnimalBody.Neck, -up * 0.55f + 4f * MathF.Sin(w), 25f * MathF.Sin(w)).Add(AnimalBody.Head, -10f + 8f * MathF.Sin(2f * w))
                    .Add(AnimalBody.Upper(2), -up + 8f).Add(AnimalBody.Lower(2), 6f).Add(AnimalBody.Foot(2), 0f)
                    .Add(AnimalBody.Upper(3), -up + 10f).Add(AnimalBody.Lower(3), 4f)
                    .Add(AnimalBody.Upper(0), -up + 45f).Add(AnimalBody.Lower(0), -50f).Add(AnimalBody.Foot(0), -30f)
                    .Add(AnimalBody.Upper(1), -up + 40f).Add(AnimalBody.Lower(1), -45f).Add(AnimalBody.Foot(1), -30f)
                    .Add(AnimalBody.Jaw, -4f * (0.5f + 0.5f * MathF.Sin(3f * w)));
            }, PoseSampler.Ground.HindFeet);
        }
        return s.Clip(LookUp, 3f, loop: true, keys: 30, (t, p) =>
        {
            var w = 2f * MathF.PI * t;
            // Head high and still between sharp turns toward a sound.
            var turn = 28f * MathF.Sin(w) * MathF.Abs(MathF.Sin(w));
            p.Add(AnimalBody.Chest, 2f).Add(AnimalBody.Neck, 14f, turn * 0.6f).Add(AnimalBody.Head, 10f, turn * 0.4f)
                .Add(AnimalBody.Tail, -6f - m.RunTail * 0.3f, 0f);
        });
    }

    private static AnimationClip SitClip(PoseSampler s) => s.Clip(SitState, 4f, loop: true, keys: 24, (t, p) =>
    {
        var w = 2f * MathF.PI * t;
        const float up = 38f;
        // Rump down on the ground, hind legs folded under it, fore legs straight.
        p.Add(AnimalBody.Hips, up).Add(AnimalBody.Spine, -4f).Add(AnimalBody.Chest, -6f)
            .Add(AnimalBody.Upper(0), -up + 10f).Add(AnimalBody.Upper(1), -up + 10f)
            .Add(AnimalBody.Upper(2), -up + 95f).Add(AnimalBody.Lower(2), -40f).Add(AnimalBody.Foot(2), 25f)
            .Add(AnimalBody.Upper(3), -up + 95f).Add(AnimalBody.Lower(3), -40f).Add(AnimalBody.Foot(3), 25f)
            .Add(AnimalBody.Neck, -up * 0.5f + 2f * MathF.Sin(w), 10f * MathF.Sin(w)).Add(AnimalBody.Head, 4f + 3f * MathF.Sin(2f * w))
            .Add(AnimalBody.Tail, 35f, 8f * MathF.Sin(2f * w));
    }, PoseSampler.Ground.FrontFeet);

    // ---- fighting, hurt and dying --------------------------------------------------------------

    private static AnimationClip AttackClip(PoseSampler s, MotionPlan m)
    {
        switch (m.Attack)
        {
            case AttackStyle.Bark:
            {
                var bark = s.Clip(Bark, 1.2f, loop: true, keys: 36, (t, p) =>
                {
                    var b = Pulse(t, 0.12f, 0.08f) + Pulse(t, 0.55f, 0.08f);
                    p.Add(AnimalBody.Chest, -3f - 3f * b).Add(AnimalBody.Neck, 8f + 6f * b).Add(AnimalBody.Head, 6f * b).Add(AnimalBody.Jaw, -28f * b)
                        .Add(AnimalBody.Upper(0), 10f).Add(AnimalBody.Upper(1), 8f).Add(AnimalBody.Upper(2), -6f).Add(AnimalBody.Upper(3), -6f)
                        .Add(AnimalBody.Tail, -25f, 10f * MathF.Sin(8f * MathF.PI * t));
                    p.Shift = new Vector3(0, 0, 0.04f * b);
                });
                return bark.Event(0.12f * 1.2f, CallEvent).Event(0.55f * 1.2f, CallEvent);
            }
            case AttackStyle.Butt:
                return s.Clip(AttackState, 1.1f, loop: true, keys: 33, (t, p) =>
                {
                    var lower = Ease(t, 0f, 0.3f) - Ease(t, 0.6f, 0.95f);
                    var lunge = Ease(t, 0.3f, 0.45f) - Ease(t, 0.5f, 0.95f);
                    p.Add(AnimalBody.Neck, -38f * lower).Add(AnimalBody.Head, -35f * lower).Add(AnimalBody.Chest, -4f * lower)
                        .Add(AnimalBody.Upper(0), 18f * lunge).Add(AnimalBody.Upper(1), 10f * lunge)
                        .Add(AnimalBody.Upper(2), -16f * lunge).Add(AnimalBody.Upper(3), -12f * lunge).Add(AnimalBody.Tail, 20f * lower);
                    p.Shift = new Vector3(0, 0, 0.12f * lower - 0.42f * lunge);
                });
            case AttackStyle.Hook:
                return s.Clip(AttackState, 1.0f, loop: true, keys: 30, (t, p) =>
                {
                    var low = Ease(t, 0f, 0.3f) - Ease(t, 0.35f, 0.5f);
                    var rip = Ease(t, 0.35f, 0.5f) - Ease(t, 0.6f, 0.95f);
                    var lunge = Ease(t, 0.25f, 0.45f) - Ease(t, 0.55f, 0.95f);
                    p.Add(AnimalBody.Neck, -22f * low + 18f * rip, 12f * rip).Add(AnimalBody.Head, -18f * low + 28f * rip, 10f * rip)
                        .Add(AnimalBody.Chest, -5f * low + 4f * rip).Add(AnimalBody.Upper(0), 12f * lunge).Add(AnimalBody.Upper(1), 12f * lunge)
                        .Add(AnimalBody.Upper(2), -14f * lunge).Add(AnimalBody.Upper(3), -14f * lunge).Add(AnimalBody.Tail, -30f * (low + rip));
                    p.Shift = new Vector3(0, 0, -0.38f * lunge);
                });
            case AttackStyle.Bite:
                return s.Clip(AttackState, 1.0f, loop: true, keys: 30, (t, p) =>
                {
                    var crouch = Ease(t, 0f, 0.25f) - Ease(t, 0.3f, 0.45f);
                    var lunge = Ease(t, 0.25f, 0.45f) - Ease(t, 0.55f, 0.95f);
                    var open = Ease(t, 0.2f, 0.38f) - Ease(t, 0.44f, 0.5f);
                    p.Add(AnimalBody.Chest, -8f * crouch - 4f * lunge).Add(AnimalBody.Hips, 4f * crouch)
                        .Add(AnimalBody.Neck, -10f * crouch - 14f * lunge).Add(AnimalBody.Head, 6f * crouch + 10f * lunge).Add(AnimalBody.Jaw, -32f * open)
                        .Add(AnimalBody.Upper(0), 6f * crouch + 22f * lunge).Add(AnimalBody.Lower(0), -20f * crouch)
                        .Add(AnimalBody.Upper(1), 6f * crouch + 18f * lunge).Add(AnimalBody.Lower(1), -20f * crouch)
                        .Add(AnimalBody.Upper(2), 10f * crouch - 22f * lunge).Add(AnimalBody.Upper(3), 10f * crouch - 18f * lunge)
                        .Add(AnimalBody.Tail, 15f * crouch - 10f * lunge);
                    p.Shift = new Vector3(0, 0, 0.08f * crouch - 0.45f * lunge);
                });
            default:
                return s.Clip(AttackState, 1.4f, loop: true, keys: 42, (t, p) =>
                {
                    var rise = Ease(t, 0f, 0.3f) - Ease(t, 0.55f, 0.9f);
                    var raise = Ease(t, 0.1f, 0.35f) - Ease(t, 0.4f, 0.55f);
                    var sweep = Ease(t, 0.4f, 0.55f) - Ease(t, 0.6f, 0.9f);
                    var roar = Ease(t, 0.15f, 0.35f) - Ease(t, 0.6f, 0.8f);
                    p.Add(AnimalBody.Hips, 16f * rise).Add(AnimalBody.Chest, -4f * rise)
                        .Add(AnimalBody.Upper(2), -16f * rise).Add(AnimalBody.Upper(3), -16f * rise)
                        .Add(AnimalBody.Upper(0), -16f * rise + 95f * raise - 10f * sweep, 0f, -15f * raise).Add(AnimalBody.Lower(0), -55f * raise + 10f * sweep)
                        .Add(AnimalBody.Upper(1), -16f * rise + 8f * rise).Add(AnimalBody.Lower(1), -10f * rise)
                        .Add(AnimalBody.Neck, -10f * rise + 10f * roar, 10f * sweep).Add(AnimalBody.Head, 8f * roar).Add(AnimalBody.Jaw, -30f * roar);
                    p.Shift = new Vector3(0, 0, -0.25f * sweep);
                }, PoseSampler.Ground.HindFeet);
        }
    }

    private static AnimationClip HitClip(PoseSampler s) => s.Clip(Hit, 0.55f, loop: false, keys: 22, (t, p) =>
    {
        // A jolt that peaks at once and dies away: the body jerks aside, the head flies up.
        var seconds = t * 0.55f;
        var e = seconds / 0.07f * MathF.Exp(1f - seconds / 0.07f);
        p.Add(AnimalBody.Hips, -4f * e, 0f, 7f * e).Add(AnimalBody.Spine, 0f, 6f * e).Add(AnimalBody.Chest, 3f * e, 6f * e, -4f * e)
            .Add(AnimalBody.Neck, 16f * e, 14f * e).Add(AnimalBody.Head, 10f * e, 8f * e).Add(AnimalBody.Jaw, -12f * e)
            .Add(AnimalBody.Upper(0), -8f * e).Add(AnimalBody.Upper(1), 6f * e).Add(AnimalBody.Tail, 25f * e);
        p.Shift = new Vector3(0.06f * e, 0, 0.05f * e);
    });

    private static AnimationClip DeathClip(PoseSampler s, MotionPlan m)
    {
        var plan = s.Plan;
        // Lying on its side the body's middle is about half its width off the ground.
        var lying = plan.Belly.Radii.X * 0.95f - plan.Hips.Y;
        return s.Clip(Death, 1.8f, loop: false, keys: 36, (t, p) =>
        {
            var buckle = Ease(t, 0f, 0.3f);
            var fall = Ease(t, 0.18f, 0.62f);
            var settle = Ease(t, 0.55f, 1f);
            var last = Pulse(t, 0.78f, 0.08f);
            p.Add(AnimalBody.Hips, -6f * buckle + 6f * fall, 0f, 86f * fall)
                .Add(AnimalBody.Chest, -10f * buckle + 8f * fall)
                .Add(AnimalBody.Neck, -20f * buckle + 10f * fall - 25f * settle, -20f * fall).Add(AnimalBody.Head, -10f * buckle + 15f * settle).Add(AnimalBody.Jaw, -10f * settle)
                .Add(AnimalBody.Upper(0), 25f * buckle - 5f * fall).Add(AnimalBody.Lower(0), -80f * buckle + 55f * fall + 6f * last)
                .Add(AnimalBody.Upper(1), 20f * buckle).Add(AnimalBody.Lower(1), -70f * buckle + 40f * fall)
                .Add(AnimalBody.Upper(2), 20f * buckle - 10f * fall + 5f * last).Add(AnimalBody.Lower(2), 30f * buckle - 15f * fall)
                .Add(AnimalBody.Upper(3), 15f * buckle).Add(AnimalBody.Lower(3), 25f * buckle - 10f * fall)
                .Add(AnimalBody.Tail, -10f * settle);
            // The drop: the knees give, then the body comes down on its side.
            p.Shift = new Vector3(0.1f * fall, (plan.Hips.Y * -0.15f) * buckle * (1f - fall) + lying * fall, 0);
        }, PoseSampler.Ground.AsPosed);
    }

    /// <summary>0 before <paramref name="from"/>, 1 after <paramref name="to"/>, eased between.</summary>
    private static float Ease(float t, float from, float to)
    {
        if (t <= from) return 0f;
        if (t >= to) return 1f;
        var x = (t - from) / (to - from);
        return x * x * (3f - 2f * x);
    }

    /// <summary>A bump of 1 at <paramref name="at"/>, <paramref name="width"/> wide each side.</summary>
    private static float Pulse(float t, float at, float width)
    {
        var x = (t - at) / width;
        return MathF.Abs(x) >= 1f ? 0f : 0.5f + 0.5f * MathF.Cos(MathF.PI * x);
    }
}
