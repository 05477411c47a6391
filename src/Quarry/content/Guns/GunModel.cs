using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;

namespace Quarry.Content.Guns;

/// <summary>
/// What a gun prefab hands back. A first-person model is laid out as
/// <c>Root</c> (the weapon object, its origin at the eye; sprint and switch animator) /
/// <c>Pose</c> (moved by that animator) / <c>Weapon Mesh</c> (the visible model: fire, reload and ready
/// animator; the weapon's roll turns it) / <c>Rig</c> (moved by the fire and reload clips) / the gun's
/// parts and both hands. A display model has the same parts without hands or animators.
/// </summary>
public sealed class GunModel
{
    public required GunProfile Profile { get; init; }
    public required SceneObject Root { get; init; }

    /// <summary>The visible model (<c>weaponMesh</c>); the root itself for a display model.</summary>
    public required SceneObject WeaponMesh { get; init; }

    /// <summary>The gun's own frame: origin at the trigger, barrel along −Z.</summary>
    public required SceneObject Body { get; init; }

    /// <summary>Where the shot leaves the barrel (muzzle flash, smoke, tracers).</summary>
    public required SceneObject Muzzle { get; init; }

    /// <summary>Where spent cases leave the gun (<c>shellEjectPosition</c>); the knife and bow have one for form's sake.</summary>
    public required SceneObject ShellEject { get; init; }

    /// <summary>The sight line's rear point (the eye's place when aiming), if the gun has sights.</summary>
    public SceneObject? Sight { get; init; }

    /// <summary>Everything with materials, for shading.</summary>
    public required GunPalette Palette { get; init; }

    /// <summary>The weapon object's animator (sprint and switch poses; <c>AnimatorComponent</c>); none on a display model.</summary>
    public Animator? ObjectAnimator { get; init; }

    /// <summary>The model's animator (ready, fire, reload, strike; <c>WeaponAnimatorComponent</c>); none on a display model.</summary>
    public Animator? WeaponAnimator { get; init; }

    /// <summary>Takes the clips' step events and plays their sounds; none on a display model.</summary>
    public GunRig? Mechanism { get; init; }

    /// <summary>A named part of the model (a bone or a point).</summary>
    public SceneObject Part(string name) => Root.FindDescendant(name) ?? throw new InvalidOperationException($"{Profile.Name} has no part '{name}'");
}

/// <summary>The object names a gun model uses, so effects and tests find the same points.</summary>
public static class GunPoints
{
    public const string Pose = "Pose";
    public const string WeaponMesh = "Weapon Mesh";
    public const string Rig = "Rig";
    public const string Body = "Body";
    public const string Muzzle = "Muzzle";
    public const string ShellEject = "Shell Eject";
    public const string Sight = "Sight";
    public const string RightHand = "Hand R";
    public const string LeftHand = "Hand L";
}

/// <summary>The hierarchy every first-person gun shares, before the gun's own parts go in.</summary>
internal readonly record struct ViewFrame(SceneObject Root, SceneObject Pose, SceneObject WeaponMesh, SceneObject Rig);

internal static class GunFrames
{
    public static Quarry.Engine.Rendering.MeshRenderer[] Renderers(SceneObject o)
    {
        var list = new List<Quarry.Engine.Rendering.MeshRenderer>();
        o.GetAllInChildren(list, includeInactive: true);
        return list.ToArray();
    }

    /// <summary>Puts both animators, the step taker and the arms' reach on a finished first-person model (still in its built pose).</summary>
    public static (Animator Object, Animator Weapon, GunRig Rig) Animate(ViewFrame f, AnimatorController objectController, AnimatorController weaponController,
        IReadOnlyList<GunStepSound> steps)
    {
        var obj = f.Root.Add<Animator>(a => a.Controller = objectController);
        var weapon = f.WeaponMesh.Add<Animator>(a => a.Controller = weaponController);
        var rig = f.WeaponMesh.Add<GunRig>(r => r.Steps = steps.ToArray());
        f.Root.Add<ArmReach>().Bind();
        return (obj, weapon, rig);
    }

    /// <summary>The first-person frame: the rig sits at the hip offset, turned a little so the muzzle points at the view's centre.</summary>
    public static ViewFrame View(GunModelKit kit, Runtime rt, string name, SceneObject? parent, Vector3 hip, Vector3 hipEuler)
    {
        var root = rt.Create(name, parent);
        root.Layer = GunCatalogue.WeaponLayer;
        var pose = kit.Bone(GunPoints.Pose, root, Vector3.Zero);
        var mesh = kit.Bone(GunPoints.WeaponMesh, pose, Vector3.Zero);
        var rig = kit.Bone(GunPoints.Rig, mesh, hip, hipEuler);
        return new ViewFrame(root, pose, mesh, rig);
    }

    /// <summary>A display model: the gun lies across the view (muzzle to the right), centred on its root.</summary>
    public static (SceneObject Root, SceneObject Holder) Display(GunModelKit kit, Runtime rt, string name, SceneObject? parent, int layer, Vector3 centre)
    {
        var root = rt.Create(name, parent);
        root.Layer = layer;
        var holder = kit.Bone("Turn", root, Vector3.Zero, new Vector3(0, -90, 0));
        var offset = kit.Bone("Centre", holder, -centre);
        return (root, offset);
    }
}
