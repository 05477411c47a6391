using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Rendering;
using Quarry.Flow;
using Quarry.Player;
using Quarry.Weapons;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// The player on the flat field armed as in a level: the weapon holder with the empty hand, the knife and
/// the five guns (<see cref="WeaponPrefabs"/>), optionally a level controller that arms the chosen gun
/// from the store. <paramref name="owned"/> lists gun indices the player carries without a level
/// controller; <paramref name="arm"/> may change the kit before the first frame; <paramref name="scope"/> adds the scope picture;
/// <paramref name="world"/> adds to the field (water, a ladder).
/// </summary>
public sealed class ArmedPlayerScene
{
    public ArmedPlayerScene(int[]? owned = null, bool level = false, Action<Engine.Storage.KeyValueStore>? store = null,
        Action<WeaponPrefabs.Kit>? arm = null, bool levelFirst = true, bool scope = false, Action<PlayerScene>? world = null)
    {
        Scene = new PlayerScene(level: false, build: s =>
        {
            store?.Invoke(s.Runtime.Store);
            world?.Invoke(s);
            GameController? controller = null;
            if (level && levelFirst) controller = s.Runtime.Create("Level Controller").Add<GameController>();
            // A bare parent for the scope picture: a real canvas would take the pointer from the look.
            Kit = WeaponPrefabs.Arm(s.Runtime, s.Parts, scope ? s.Runtime.Create("Scope Canvas") : null);
            if (level && !levelFirst) controller = s.Runtime.Create("Level Controller").Add<GameController>();
            if (controller is not null) controller.Weapons = Kit.Guns;
            foreach (var g in owned ?? []) Kit.Guns[g].Get<WeaponBehavior>()!.haveWeapon = true;
            arm?.Invoke(Kit);
        });
    }

    public PlayerScene Scene { get; }
    public WeaponPrefabs.Kit Kit { get; private set; } = null!;
    public Runtime Runtime => Scene.Runtime;
    public PlayerWeapons Inventory => Kit.Inventory;
    public Ironsights Sights => Scene.Parts.Sights;
    public FPSPlayer Vitals => Scene.Vitals;
    public SmoothMouseLook Look => Scene.Look;
    public Camera MainCamera => Scene.Parts.MainCamera.Get<Camera>()!;
    public GameController? Level => Runtime.FindComponent<GameController>(includeInactive: true);

    public WeaponBehavior Slot(int slot) => Inventory.BehaviorAt(slot)!;
    public WeaponBehavior Gun(int gunIndex) => Slot(WeaponPrefabs.FirstGunSlot + gunIndex);

    /// <summary>The weapon object that is active (exactly one should be), or null.</summary>
    public IReadOnlyList<int> ActiveSlots()
    {
        var list = new List<int>();
        for (var i = 0; i < Kit.Slots.Count; i++)
            if (Kit.Slots[i].ActiveSelf) list.Add(i);
        return list;
    }

    public void Step(int frames = 1) => Scene.Step(frames);
    public void StepSeconds(double seconds) => Scene.StepSeconds(seconds);

    /// <summary>Runs past the level's first 2 s, when selections are instant, and past the first switch.</summary>
    public void PastStart() => StepSeconds(2.2);

    /// <summary>Presses a button of the game's bindings for one frame, then lets the frame after run with it up.</summary>
    public void Press(string button)
    {
        Scene.Hold(button);
        Step();
        Scene.Release(button);
        Step();
    }

    /// <summary>Turns the mouse wheel one notch (positive: next) for one frame.</summary>
    public void Wheel(float notches)
    {
        Scene.Hold(ControlNames.MouseScrollWheel, notches);
        Step();
        Scene.Release(ControlNames.MouseScrollWheel);
        Step();
    }

    /// <summary>Waits out a switch so the next selection is taken.</summary>
    public void SettleSwitch() => StepSeconds(PlayerWeapons.SwitchLength + 0.1);

    /// <summary>The current state name of a slot's weapon object animator (sprint and switch poses).</summary>
    public string? ObjectState(int slot)
    {
        var a = Kit.Slots[slot].Get<Animator>();
        return a is null || a.Controller is null ? null : a.GetCurrentStateInfo().Name;
    }
}
