using System.Numerics;
using Quarry.Engine.Animation;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>
/// A four-legged creature of named bones (rigid parts, no skinning), small clips that hold or slide one
/// bone so that a pose reads back as a mix weight, and a scene on the headless host with one animated
/// creature.
/// </summary>
public static class AnimationRig
{
    /// <summary>
    /// Root ─ Body ─ Neck ─ Head, Body ─ Tail, Body ─ Leg{FL,FR,BL,BR} ─ Shin{..}. Every bone starts at a
    /// distinct local position, the rest pose.
    /// </summary>
    public static SceneObject Creature(Runtime rt, string name = "Deer", bool template = false)
    {
        var root = template ? rt.CreateTemplate(name) : rt.Create(name);
        var body = Bone(rt, root, "Body", new Vector3(0, 1, 0));
        var neck = Bone(rt, body, "Neck", new Vector3(0, 0.3f, -0.4f));
        Bone(rt, neck, "Head", new Vector3(0, 0.2f, -0.2f));
        Bone(rt, body, "Tail", new Vector3(0, 0.1f, 0.5f));
        foreach (var (leg, x, z) in new[] { ("FL", -0.2f, -0.4f), ("FR", 0.2f, -0.4f), ("BL", -0.2f, 0.4f), ("BR", 0.2f, 0.4f) })
        {
            var upper = Bone(rt, body, "Leg" + leg, new Vector3(x, -0.2f, z));
            Bone(rt, upper, "Shin" + leg, new Vector3(0, -0.4f, 0));
        }
        return root;
    }

    private static SceneObject Bone(Runtime rt, SceneObject parent, string name, Vector3 local)
    {
        var o = rt.Create(name, parent);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>A clip that keeps <paramref name="bone"/> at <paramref name="position"/> for <paramref name="length"/> seconds.</summary>
    public static AnimationClip Hold(string name, string bone, Vector3 position, float length = 1f, AnimationWrapMode mode = AnimationWrapMode.Loop) =>
        new AnimationClip(name) { WrapMode = mode }.Position(bone, (0f, position), (length, position));

    /// <summary>A clip that moves <paramref name="bone"/> along X from 0 to <paramref name="distance"/> over its length.</summary>
    public static AnimationClip Slide(string name, string bone, float distance, float length = 1f, AnimationWrapMode mode = AnimationWrapMode.Loop) =>
        new AnimationClip(name) { WrapMode = mode }.Position(bone, (0f, Vector3.Zero), (length, new Vector3(distance, 0, 0)));
}

/// <summary>A component on the animated creature: members for tracks to write and operations for events to call.</summary>
public sealed class AnimProbe : Component
{
    public float offset = -1;
    public Vector3 angles = new(7, 7, 7);
    public List<string> Calls = new();
    public List<double> CallTimes = new();

    private void Note(string what)
    {
        Calls.Add(what);
        CallTimes.Add(Time.Now);
    }

    public void Step() => Note("Step");
    public void Step(int foot) => Note($"Step({foot})");
    public void Land(float force) => Note($"Land({force})");
    public void Say(string word) => Note($"Say({word})");
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>One creature with an animator and a probe, on a world stepping at <paramref name="fps"/>.</summary>
public sealed class AnimScene
{
    public AnimScene(AnimatorController controller, double fps = 60, Action<SceneObject>? build = null)
    {
        World = new TestWorld();
        World.Host.FrameSeconds = 1.0 / fps;
        World.Load(0, rt =>
        {
            Creature = AnimationRig.Creature(rt);
            Probe = Creature.Add<AnimProbe>();
            Animator = Creature.Add<Animator>(a => a.Controller = controller);
            build?.Invoke(Creature);
        });
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public SceneObject Creature { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;
    public AnimProbe Probe { get; private set; } = null!;

    public void Step(int frames = 1) => World.Step(frames);

    public Transform Bone(string name) => Creature.FindDescendant(name)!.Transform;

    /// <summary>Local X of a bone: the clips of <see cref="AnimationRig"/> move bones along X.</summary>
    public float X(string bone) => Bone(bone).LocalPosition.X;

    public IReadOnlyList<string> Log => World.Log;
}
