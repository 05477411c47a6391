/*
 * Builds the guns from the catalogue and checks their structure, placement and numbers. View gives
 * the first-person model and Display the shop model, each made in a fresh runtime with no window.
 * Most theories take a gun's name from Kinds and turn it back into its kind with Kind. The profile
 * tests read the catalogue's values without building a model, and the last test samples single
 * pixels of the scope overlay.
 */
using System.Numerics;
using Quarry.Content.Guns;
using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Tests.Behavior.Guns;

/// <summary>Every gun builds without a window, with the points effects need, and with values that make sense together.</summary>
public class GunPrefabTests
{
    public static TheoryData<string> Kinds()
    {
        var d = new TheoryData<string>();
        foreach (var k in GunCatalogue.All) d.Add(k.Profile.Name);
        return d;
    }

    /// <summary>
    /// First throws when no name matches, so a misspelt name in the inline data fails at once.
    /// </summary>
    private static GunKind Kind(string name) => GunCatalogue.All.First(k => k.Profile.Name == name);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_first_person_model_builds_headless_on_the_weapon_layer_with_its_points(string name)
    {
        var rt = Runtime.CreateForTests();
        var holder = rt.Create("Weapon Holder");
        var m = Kind(name).View(rt, holder, Kind(name).Sounds());
        Assert.Same(holder, m.Root.Parent);
        // A negative gun index marks the knife, which may name its muzzle point differently. The
        // next check therefore searches by the point's own name.
        Assert.True(m.Muzzle.Name == GunPoints.Muzzle || m.Profile.GunIndex < 0, "the muzzle point is named for the effects that look it up");
        // The search must return this very object, so another descendant of the same name found
        // first would fail here.
        Assert.Same(m.Muzzle, m.Root.FindDescendant(m.Muzzle.Name));
        Assert.Same(m.ShellEject, m.Root.FindDescendant(m.ShellEject.Name));
        Assert.Equal(GunPoints.WeaponMesh, m.WeaponMesh.Name);
        Assert.NotNull(m.Root.FindDescendant(GunPoints.RightHand));
        // The muzzle is well ahead of the eye and of the hand on the grip.
        var muzzle = m.Muzzle.Transform.Position;
        var grip = m.Part(GunPoints.RightHand).Transform.Position;
        // Ahead means a smaller Z. A grip at -0.3, for example, needs a muzzle beyond -0.4.
        Assert.True(muzzle.Z < grip.Z - 0.1f, $"muzzle {muzzle} is not ahead of the grip {grip}");
        Assert.True(muzzle.Z < -0.4f, $"muzzle {muzzle} is too close to the eye");
        var renderers = new List<MeshRenderer>();
        // Inactive objects are included, so parts hidden at the start must meet the mesh, material
        // and layer rules as well.
        m.Root.GetAllInChildren(renderers, includeInactive: true);
        Assert.NotEmpty(renderers);
        var triangles = 0;
        foreach (var r in renderers)
        {
            Assert.NotNull(r.Mesh);
            Assert.NotNull(r.Material);
            Assert.False(r.Material!.Fogged, $"{r.Owner.Name}: the weapon view must not be fogged");
            Assert.Equal(GunCatalogue.WeaponLayer, r.Owner.Layer);
            triangles += r.Mesh!.TriangleCount;
        }
        // The limits are for the whole gun: triangles are summed over all its renderers.
        Assert.InRange(triangles, 300, 9000);
        Assert.InRange(renderers.Count, 4, 40);
        Assert.NotNull(m.ObjectAnimator);
        Assert.NotNull(m.WeaponAnimator);
        // The two animators sit on different objects, the weapon's on the mesh and the object's on
        // the root.
        Assert.Same(m.WeaponMesh, m.WeaponAnimator!.Owner);
        Assert.Same(m.Root, m.ObjectAnimator!.Owner);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_shop_model_has_no_hands_or_animators_and_sits_centred_on_its_layer(string name)
    {
        var rt = Runtime.CreateForTests();
        var m = Kind(name).Display(rt, null, 5);
        Assert.Null(m.Root.FindDescendant(GunPoints.RightHand));
        Assert.Null(m.Root.FindDescendant(GunPoints.LeftHand));
        Assert.Null(m.WeaponAnimator);
        var renderers = new List<MeshRenderer>();
        m.Root.GetAllInChildren(renderers);
        // Starts empty and grows by each renderer's world bounds, so the centre and size below are
        // those of the whole model.
        var box = Aabb.Empty;
        foreach (var r in renderers)
        {
            Assert.Equal(5, r.Owner.Layer);
            box = box.Encapsulate(r.WorldBounds);
        }
        Assert.True(box.Center.Length() < 0.2f, $"{name} is off its stand's centre: {box.Center}");
        // The model must be longer across the view than along it; a bow is let off by its name.
        Assert.True(box.Size.X > box.Size.Z || name.Contains("Bow", StringComparison.Ordinal), $"{name} does not lie across the view: {box.Size}");
        Assert.NotNull(m.Muzzle);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Aiming_puts_the_sight_line_on_the_centre_of_the_view(string name)
    {
        var rt = Runtime.CreateForTests();
        var m = Kind(name).View(rt, null, null);
        if (m.Sight is null) return; // the knife has no sights
        // The model has no parent, so world positions are measured from the eye at the origin.
        // Adding the zoom offset gives the sight's place when aimed: a sight at (0.2, -0.1, -0.3)
        // with an offset of (-0.2, 0.1, 0) lands at (0, 0, -0.3) and passes.
        var eye = m.Sight.Transform.Position + m.Profile.ZoomPosition;
        Assert.True(MathF.Abs(eye.X) < 0.004f && MathF.Abs(eye.Y) < 0.004f, $"{name}: aimed, the sight sits at {eye} (want x, y near 0)");
        // The aimed sight must lie between 0.05 and 0.45 in front of the eye.
        Assert.InRange(eye.Z, -0.45f, -0.05f);
    }

    [Fact]
    public void The_shop_guns_come_in_gun_index_order_with_rising_prices_and_sane_values()
    {
        var guns = GunCatalogue.Guns;
        Assert.Equal(5, guns.Count);
        Assert.Equal(0, guns[0].Profile.Price);
        for (var i = 0; i < guns.Count; i++)
        {
            var p = guns[i].Profile;
            // A gun's index must equal its place in the list, and the first gun is free with each
            // later one dearer than the last.
            Assert.Equal(i, p.GunIndex);
            if (i > 0) Assert.True(p.Price > guns[i - 1].Profile.Price, $"{p.Name} should cost more than {guns[i - 1].Profile.Name}");
        }
        Assert.Equal(-1, GunCatalogue.Knife.Profile.GunIndex);
        // The five guns and the knife must give six different names. Two guns sharing a name would
        // make lookups by name return the first for both.
        Assert.Equal(GunCatalogue.Guns.Count + 1, GunCatalogue.All.Select(k => k.Profile.Name).Distinct().Count());
    }

    // name, magazine (bulletsToReload == bulletsPerClip), fires on release, melee, pellets at least
    [Theory]
    [InlineData("Bolt Rifle", true, false, false, 1)]
    [InlineData("Pump Shotgun", false, false, false, 6)]
    [InlineData("Lever Rifle", false, false, false, 1)]
    [InlineData("Select-Fire Carbine", true, false, false, 1)]
    [InlineData("Compound Bow", true, true, false, 1)]
    [InlineData("Hunting Knife", true, false, true, 1)]
    public void Each_profile_is_the_kind_of_weapon_it_claims_to_be(string name, bool magazine, bool onRelease, bool melee, int pellets)
    {
        var p = Kind(name).Profile;
        // A full reload in one go counts as a magazine. A clip of 8 loaded 8 at a time gives true,
        // and one loaded singly gives false.
        Assert.Equal(magazine, p.BulletsToReload == p.BulletsPerClip);
        // Also forces the clip to hold at least one round, since no value lies between 1 and 0.
        Assert.InRange(p.BulletsToReload, 1, p.BulletsPerClip);
        Assert.Equal(onRelease, p.FireOnRelease);
        Assert.Equal(melee, p.MeleeSwingDelay > 0);
        // A lower limit only, so a shotgun may fire more than the six pellets given in its row.
        Assert.True(p.Pellets >= pellets);
        Assert.True(p.FireRate > 0 && p.Damage > 0 && p.Range > 0 && p.ReadyTime > 0);
        Assert.InRange(p.ZoomFov, 5f, 80f);
        Assert.True(p.ShotSpread >= 0 && p.KickUp >= 0 && p.KickSide >= 0);
        if (!magazine) Assert.True(p.ReloadLastTime > 0, "a gun loaded shell by shell needs its closing time");
        if (p.DoReload && !melee) Assert.True(p.ReloadTime > 0);
        // A weapon fired on release must allow holding past the full pull, needs force for its
        // projectile, and does no reload.
        if (onRelease) Assert.True(p.MaxHoldTime > p.PullTime && p.ProjectileForce > 0 && !p.DoReload);
        foreach (var bar in new[] { p.Bars.Damage, p.Bars.Range, p.Bars.FireRate, p.Bars.Magazine }) Assert.InRange(bar, 0f, 1f);
        if (p.FireModeSelectable) Assert.True(p.BurstShots > 1);
    }

    [Fact]
    public void The_scope_overlay_is_black_round_a_clear_window_with_a_reticle()
    {
        var t = ScopeOverlay.Create(256);
        Assert.Equal(255, t[0, 0].A);                 // a corner: black surround
        Assert.True(t[128, 128].A > 200);             // the centre dot
        // One pixel left of the centre column and 88 above the middle, so it meets the line well
        // away from the dot.
        Assert.True(t[127, 40].A > 200);              // on the vertical line
        Assert.True(t[80, 80].A < 20);                // clear glass between the lines
        // The clear glass must be dark too, not only the surround, so blending between
        // neighbouring pixels brings in no light colour.
        Assert.True(t[0, 0].R < 10 && t[80, 80].R < 10);
    }
}
