using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;

namespace Quarry.Content.Guns;

/// <summary>
/// Keyframes written as offsets from a bone's rest pose (read from the built model), so a clip says
/// "the bolt goes 7 cm back" rather than repeating where the bolt sits.
/// </summary>
internal sealed class ClipMaker
{
    public AnimationClip Clip { get; }

    public ClipMaker(string name, float length, bool loop = false)
    {
        Clip = new AnimationClip(name) { Length = length, WrapMode = loop ? AnimationWrapMode.Loop : AnimationWrapMode.Clamp };
    }

    /// <summary>Position keys: rest position plus each offset (metres, in the bone's parent frame).</summary>
    public ClipMaker Move(SceneObject bone, params (float t, Vector3 offset)[] keys)
    {
        var rest = bone.Transform.LocalPosition;
        Clip.Position(bone.Name, keys.Select(k => (k.t, rest + k.offset)).ToArray());
        return this;
    }

    /// <summary>Rotation keys: rest rotation turned further by each engine Euler angle (degrees, in the bone's own frame).</summary>
    public ClipMaker Turn(SceneObject bone, params (float t, Vector3 degrees)[] keys)
    {
        var rest = bone.Transform.LocalRotation;
        Clip.Rotation(bone.Name, keys.Select(k => (k.t, Quaternion.Normalize(rest * Euler(k.degrees)))).ToArray());
        return this;
    }

    public ClipMaker Event(float t, string operation)
    {
        Clip.Event(t, operation);
        return this;
    }

    public static implicit operator AnimationClip(ClipMaker m) => m.Clip;

    public static Quaternion Euler(Vector3 d) =>
        Quaternion.CreateFromYawPitchRoll(d.Y * MathF.PI / 180f, d.X * MathF.PI / 180f, d.Z * MathF.PI / 180f);
}

/// <summary>
/// The animator triggers and states the weapon components drive, and the two controllers every gun
/// shares the shape of: the weapon object's (sprint and switch poses) and the model's (ready, fire,
/// reload, strike).
/// </summary>
public static class GunAnimations
{
    // Triggers of the weapon object's animator (the weapon's AnimatorComponent).
    public const string Sprinting = "Sprinting";
    public const string SprintingReverse = "SprintingReverse";
    public const string Switch = "Switch";
    public const string SwitchReverse = "SwitchReverse";
    public const string SprintBack = "SprintBack";
    public const string IdleForward = "IdleForward";

    // Triggers of the model's animator (WeaponAnimatorComponent, on "Weapon Mesh").
    public const string Ready = "Ready";
    public const string Fire = "Fire";
    public const string Reload = "Reload";
    public const string Neutral = "Neutral";
    public const string Pull = "Pull";
    public const string Melee = "Melee";
    public const string MeleeSwingLeft = "MeleeSwingLeft";
    public const string MeleeSwingRight = "MeleeSwingRight";

    public static readonly string[] ObjectTriggers = { Sprinting, SprintingReverse, Switch, SwitchReverse, SprintBack, IdleForward };

    /// <summary>
    /// The weapon object's controller: "Idle", "Sprint" (lowered and turned aside, bobbing), "Switch"
    /// (dropped out of view) and "SwitchReverse" (raised from there). Every trigger is taken in any state,
    /// its own included, so none is left waiting to fire later.
    /// </summary>
    public static AnimatorController ObjectController(SceneObject pose, Vector3 sprintOffset, Vector3 sprintTurn, float dropDepth = 0.4f)
    {
        var c = new AnimatorController("Weapon Object");
        foreach (var t in ObjectTriggers) c.AddTrigger(t);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", new ClipMaker("Idle", 0.5f).Move(pose, (0, Vector3.Zero)).Turn(pose, (0, Vector3.Zero)));
        var sprint = layer.AddState("Sprint", new ClipMaker("Sprint", 0.76f, loop: true)
            .Move(pose, (0, sprintOffset), (0.19f, sprintOffset + new Vector3(0.008f, -0.012f, 0)), (0.38f, sprintOffset),
                (0.57f, sprintOffset + new Vector3(-0.008f, -0.012f, 0)), (0.76f, sprintOffset))
            .Turn(pose, (0, sprintTurn), (0.38f, sprintTurn + new Vector3(2f, 0, 1.5f)), (0.76f, sprintTurn)));
        var down = new Vector3(0, -dropDepth, 0.05f);
        var downTurn = new Vector3(-35f, -10f, 0);
        var away = layer.AddState("Switch", new ClipMaker("Switch", 0.2f).Move(pose, (0, Vector3.Zero), (0.2f, down)).Turn(pose, (0, Vector3.Zero), (0.2f, downTurn)));
        var back = layer.AddState("SwitchReverse", new ClipMaker("SwitchReverse", 0.5f)
            .Move(pose, (0, down), (0.38f, new Vector3(0, 0.006f, 0)), (0.5f, Vector3.Zero))
            .Turn(pose, (0, downTurn), (0.38f, new Vector3(1.5f, 0, 0)), (0.5f, Vector3.Zero)));
        layer.DefaultState = idle;
        back.AddTransition(idle, 0.1f, exitTime: 1f);
        Any(layer, sprint, Sprinting, 0.25f);
        Any(layer, idle, SprintingReverse, 0.3f);
        Any(layer, away, Switch, 0.05f);
        Any(layer, back, SwitchReverse, 0f);
        Any(layer, sprint, SprintBack, 0.1f);
        Any(layer, idle, IdleForward, 0f);
        return c;
    }

    internal static AnimatorTransition Any(AnimatorLayer layer, AnimatorState to, string trigger, float fade)
    {
        var t = layer.AddAnyStateTransition(to, fade).WhenTrigger(trigger);
        t.CanTransitionToSelf = true;
        return t;
    }

    /// <summary>Adds "Neutral" → <paramref name="idle"/> to every state that does not already answer it, so the trigger never waits.</summary>
    internal static void NeutralEverywhere(AnimatorLayer layer, AnimatorState idle)
    {
        foreach (var s in layer.States)
        {
            if (s.Transitions.Any(t => t.Conditions.Any(c => c.parameter == Neutral))) continue;
            s.AddTransition(idle, s == idle ? 0f : 0.15f).WhenTrigger(Neutral);
        }
    }

    /// <summary>The raise after selection: from low and turned to the hip, settling with a small overshoot.</summary>
    internal static ClipMaker ReadyClip(SceneObject rig, float length)
    {
        var low = new Vector3(0.03f, -0.22f, 0.06f);
        return new ClipMaker("Ready", length)
            .Move(rig, (0, low), (length * 0.7f, new Vector3(0, 0.006f, -0.004f)), (length, Vector3.Zero))
            .Turn(rig, (0, new Vector3(-30f, 12f, 25f)), (length * 0.7f, new Vector3(1.5f, 0, -1f)), (length, Vector3.Zero));
    }

    /// <summary>A rest pose of the listed bones (so every state but the moving ones holds them still).</summary>
    internal static ClipMaker Still(string name, float length, params SceneObject[] bones)
    {
        var m = new ClipMaker(name, length);
        foreach (var b in bones) m.Move(b, (0, Vector3.Zero)).Turn(b, (0, Vector3.Zero));
        return m;
    }

    /// <summary>A butt stroke or jab with the gun: forward and across, then back.</summary>
    internal static ClipMaker StrikeClip(SceneObject rig, string name = "Melee", float length = 0.45f)
    {
        return new ClipMaker(name, length)
            .Move(rig, (0, Vector3.Zero), (0.08f, new Vector3(0.02f, -0.01f, 0.05f)), (0.16f, new Vector3(-0.08f, 0.04f, -0.16f)), (0.26f, new Vector3(-0.06f, 0.03f, -0.12f)), (length, Vector3.Zero))
            .Turn(rig, (0, Vector3.Zero), (0.08f, new Vector3(-6f, -8f, 0)), (0.16f, new Vector3(10f, 28f, -25f)), (0.26f, new Vector3(8f, 24f, -20f)), (length, Vector3.Zero));
    }
}

/// <summary>The model's controller for a gun loaded a round at a time (shotgun, lever rifle).</summary>
internal static class ShellGunController
{
    /// <summary>
    /// Fade into a shell step, and the time of its "InsertShell" event: the event comes once the fade is
    /// over, so it always fires (events of a state fading in fire only from half-way).
    /// </summary>
    public const float InsertFade = 0.08f;

    /// <summary>
    /// "Idle", "Ready", "Fire", "ReloadShell" (a round pushed in at its start, the next fetched), "ReloadLast"
    /// (the last round pushed in, the hand back on the gun) and "Melee". Each "Reload" (set as a round goes
    /// in) starts "ReloadShell" again; "Neutral" there (set with the last round) goes to "ReloadLast", whose
    /// end takes the "Reload" set alongside it so that trigger never starts a reload later.
    /// </summary>
    public static AnimatorController Build(string name, ShellGunClips clips, IReadOnlyList<SceneObject> stillBones, SceneObject rig)
    {
        var c = new AnimatorController(name);
        foreach (var t in new[] { GunAnimations.Ready, GunAnimations.Fire, GunAnimations.Reload, GunAnimations.Neutral, GunAnimations.Melee }) c.AddTrigger(t);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", GunAnimations.Still("Idle", 1f, stillBones.ToArray()).Event(0f, nameof(GunRig.StowShell)));
        var ready = layer.AddState("Ready", clips.Ready);
        var fire = layer.AddState("Fire", clips.Fire);
        var shell = layer.AddState("ReloadShell", clips.Shell);
        var last = layer.AddState("ReloadLast", clips.Last);
        var melee = layer.AddState("Melee", GunAnimations.StrikeClip(rig));
        layer.DefaultState = idle;
        GunAnimations.Any(layer, ready, GunAnimations.Ready, 0f);
        GunAnimations.Any(layer, fire, GunAnimations.Fire, 0f);
        GunAnimations.Any(layer, melee, GunAnimations.Melee, 0.05f);
        shell.AddTransition(last, InsertFade).WhenTrigger(GunAnimations.Neutral);
        shell.AddTransition(shell, InsertFade).WhenTrigger(GunAnimations.Reload);
        shell.AddTransition(idle, 0.25f, exitTime: 1f);
        idle.AddTransition(shell, InsertFade).WhenTrigger(GunAnimations.Reload);
        fire.AddTransition(shell, InsertFade).WhenTrigger(GunAnimations.Reload);
        last.AddTransition(idle, 0.1f, exitTime: 1f).WhenTrigger(GunAnimations.Reload);
        last.AddTransition(idle, 0.1f, exitTime: 1f);
        ready.AddTransition(idle, 0.08f, exitTime: 1f);
        fire.AddTransition(idle, 0.1f, exitTime: 1f);
        melee.AddTransition(idle, 0.1f, exitTime: 1f);
        GunAnimations.NeutralEverywhere(layer, idle);
        return c;
    }
}

internal sealed record ShellGunClips(AnimationClip Ready, AnimationClip Fire, AnimationClip Shell, AnimationClip Last);
