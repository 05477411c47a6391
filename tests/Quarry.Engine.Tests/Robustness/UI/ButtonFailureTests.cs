/*
 * Presses buttons whose operation fails or pulls the interface from under them, and checks that
 * the UI keeps working. A button finds its operation by name on its target, so the name, the
 * target and the operation itself can each be at fault. Each failing press must log one line and
 * leave the other buttons usable. The last test lets an operation hide or destroy the panel that
 * holds its own button.
 */
using System.Numerics;
using Quarry.Engine.Input;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Robustness.UI;

public class ButtonFailureTests
{
    [Theory]
    [InlineData("throws", "InvalidOperationException: the operation failed on purpose")]
    [InlineData("missing operation", "No operation")]
    [InlineData("destroyed target", "Missing target")]
    [InlineData("unbound", "Unbound button")]
    public void A_failing_press_logs_one_line_and_the_ui_carries_on(string fault, string expected)
    {
        var s = new UiScene();
        var bad = s.Button("Bad", new Vector2(300, 360), "Explode");
        s.Button("Play", new Vector2(900, 360), "Play");
        // "throws" needs no change here, because the button already points at Explode, which
        // throws.
        switch (fault)
        {
            case "missing operation": bad.Operation = "NoSuchThing"; break;
            case "unbound": bad.Target = null; break;
            case "destroyed target":
                var other = s.Runtime.Create("Gone").Add<MenuProbe>();
                // Bound while the target is still alive and destroyed afterwards, so the button is
                // left with a target that is gone.
                bad.Bind(other, "Play");
                s.Runtime.Destroy(other.Owner);
                break;
        }
        s.Step();
        // Counted after the step, so lines logged during setup do not mix with those of the
        // presses.
        int before = s.Runtime.Log.Lines.Count;

        s.Click(new Vector2(300, 360));
        var lines = s.Runtime.Log.Lines.Skip(before).ToList();
        Assert.Single(lines);
        Assert.Contains(expected, lines[0]);

        // Keyboard presses of the same button fail the same contained way, and the other button still works.
        s.Tap(Key.Enter);
        s.Click(new Vector2(900, 360));
        Assert.Equal(["Play"], s.Target.Calls);
        // One line for the click and one for Enter; the press of the working button adds none.
        Assert.Equal(2, s.Runtime.Log.Lines.Count - before);
    }

    [Fact]
    public void An_operation_that_hides_its_own_panel_or_destroys_its_button_is_safe()
    {
        var s = new UiScene();
        var panel = s.Panel("Start");
        var button = s.Button("Start", new Vector2(640, 360), "Hide", parent: panel);
        // The closer sits on an object outside the panel, so it outlives the panel it destroys.
        var closer = s.Runtime.Create("Closer").Add<PanelCloser>(c => c.Panel = panel);
        button.Bind(closer, "Hide");

        s.Click(new Vector2(640, 360));
        Assert.False(panel.ActiveSelf);
        // A hidden button must not keep the focus, or Enter would still press it.
        Assert.Null(s.Ui.Focused);

        panel.SetActive(true);
        button.Bind(closer, "DestroyPanel");
        s.Click(new Vector2(640, 360));
        // Gives the destruction time to take effect before the panel is checked.
        s.Step(2);
        Assert.False(panel.Alive());
        Assert.Null(s.Ui.Focused);
        Assert.DoesNotContain(s.Runtime.Log.Lines, l => l.Contains("failed"));
    }

    public class PanelCloser : Component
    {
        /// <summary>
        /// Must be set before a press, since both operations use it without a null check.
        /// </summary>
        public SceneObject? Panel;
        public void Hide() => Panel!.SetActive(false);
        public void DestroyPanel() => Runtime.Destroy(Panel!);
    }
}
