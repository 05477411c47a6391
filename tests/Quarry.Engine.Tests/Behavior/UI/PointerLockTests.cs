/*
 * Checks who controls the mouse pointer: a canvas with LockPointerForPlay captures it during play,
 * and a modal panel releases it while shown. The tests compare the runtime's cursor facade with
 * the state the input device reports, which follows one frame later. They also check that a plain
 * menu leaves the pointer free and that a world without a canvas keeps whatever lock was set.
 */
using System.Numerics;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Behavior.UI;

public class PointerLockTests
{
    [Fact]
    public void Play_locks_the_pointer_and_a_modal_panel_frees_it()
    {
        var s = new UiScene(canvas: c => c.LockPointerForPlay = true);
        var hud = s.Panel("HUD", modal: false);
        // The button sits exactly where the first click lands, so an empty call list shows that
        // the lock suppressed the press, not that the click missed.
        s.Button("PauseButton", new Vector2(640, 360), "Exit", parent: hud);
        var pause = s.Panel("Pause");
        s.Button("Resume", new Vector2(640, 600), "Play", parent: pause);
        pause.SetActive(false);
        s.Step();
        var cursor = s.Runtime.Input.Cursor;
        Assert.True(cursor.Locked);
        Assert.False(cursor.Visible);

        // Clicks during mouse look are shots, not presses.
        s.Click(new Vector2(640, 360));
        Assert.Empty(s.Target.Calls);

        pause.SetActive(true);
        s.Step(2); // the host applies the facade at the start of the next frame
        Assert.False(cursor.Locked);
        Assert.True(cursor.Visible);
        Assert.False(s.Input.CursorLocked);
        s.Click(new Vector2(640, 600));
        Assert.Equal(["Play"], s.Target.Calls);

        pause.SetActive(false);
        s.Step(2);
        Assert.True(s.Input.CursorLocked);
    }

    [Fact]
    public void Menus_keep_the_pointer_free_and_without_any_canvas_the_ui_leaves_it_alone()
    {
        var menu = new UiScene();
        menu.Step();
        Assert.False(menu.Runtime.Input.Cursor.Locked);

        var bare = new TestWorld();
        // The lock is set by hand, so it survives only if the UI update does not write to the
        // cursor.
        bare.Runtime.Input.Cursor.Locked = true;
        bare.Runtime.Ui.Update();
        bare.Step();
        Assert.True(bare.Runtime.Input.Cursor.Locked);
    }
}
