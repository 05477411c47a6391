using System.Numerics;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Behavior.UI;

/// <summary>Turned rectangles and circle masks, headless: clicks land where things are drawn.</summary>
public class TurnAndMaskTests
{
    private static readonly Vector2 Centre = new(640, 360);

    // A long 300×60 button in the middle of a 1280×720 canvas (scale 1), turned by its own and its parent's rotation.
    [Theory]
    [InlineData(0f, 0f, 130f, 0f, true)]     // unturned it reaches 150 to each side
    [InlineData(0f, 0f, 0f, 100f, false)]
    [InlineData(90f, 0f, 130f, 0f, false)]   // a quarter turn stands it upright
    [InlineData(90f, 0f, 0f, 130f, true)]
    [InlineData(0f, 90f, 0f, -130f, true)]   // turned by its parent just the same
    [InlineData(45f, 0f, 90f, 90f, true)]    // clockwise on screen: along the down-right diagonal
    [InlineData(45f, 0f, 90f, -90f, false)]
    [InlineData(-45f, 90f, -90f, -90f, true)] // turns add up
    [InlineData(360f, 0f, 130f, 0f, true)]
    public void A_turned_button_is_pressed_where_it_is_drawn(float own, float parent, float dx, float dy, bool pressed)
    {
        var s = new UiScene();
        var panel = s.Runtime.Create("Panel", s.Root);
        panel.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400)).Rotation = parent;
        var button = s.Button("Long", new Vector2(200, 200), "Play", parent: panel, size: new Vector2(300, 60));
        button.Owner.Get<UiRect>()!.Rotation = own;

        s.Click(Centre + new Vector2(dx, dy));
        Assert.Equal(pressed ? ["Play"] : Array.Empty<string>(), s.Target.Calls);
    }

    [Fact]
    public void Children_of_a_turned_box_turn_with_it_and_report_where_they_are_drawn()
    {
        var s = new UiScene();
        var panel = s.Runtime.Create("Panel", s.Root);
        var panelRect = panel.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        panelRect.Rotation = 90f;
        // Pinned at the panel's top edge: 100×40, its centre 40 below that edge.
        var tab = s.Button("Tab", Vector2.Zero, "Play", parent: panel, size: new Vector2(100, 40));
        var tabRect = tab.Owner.Get<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(100, 40), new Vector2(0, 40), new Vector2(0.5f, 0.5f));
        s.Step();

        // Unturned it would sit at (640, 200); the quarter turn about the panel's centre carries it to the right, upright.
        Assert.Equal(new UiBounds(590, 180, 100, 40), tabRect.Bounds);
        AssertNear(new Vector2(800, 360), tabRect.PointToScreen(new Vector2(0.5f, 0.5f)));
        AssertNear(new Vector2(820, 310), tabRect.PointToScreen(Vector2.Zero)); // its top-left corner is now top-right
        var drawn = tabRect.ScreenBounds;
        Assert.Equal(780, drawn.X, 3);
        Assert.Equal(310, drawn.Y, 3);
        Assert.Equal(40, drawn.Width, 3);
        Assert.Equal(100, drawn.Height, 3);
        AssertNear(new Vector2(0.25f, 0.75f), tabRect.ScreenToPoint(tabRect.PointToScreen(new Vector2(0.25f, 0.75f))));
        Assert.True(tabRect.ContainsScreenPoint(new Vector2(800, 400)));
        Assert.False(tabRect.ContainsScreenPoint(new Vector2(640, 200)));

        s.Click(new Vector2(640, 200));
        Assert.Empty(s.Target.Calls);
        s.Click(new Vector2(800, 400));
        Assert.Equal(["Play"], s.Target.Calls);
        // Arrow keys navigate by where buttons are drawn too: the turned tab is to the right of a button at the centre.
        s.Button("Middle", Centre, "Exit", size: new Vector2(60, 60));
        s.Input.Pointer = new Vector2(100, 100);
        s.Step();
        s.Ui.Focus(s.Runtime.Find("Middle")!.Get<UiButton>());
        s.Tap(Engine.Input.Key.Right);
        Assert.Same(tab, s.Ui.Focused);
    }

    // A circle mask on a box; the points are offsets from the box's centre.
    [Theory]
    [InlineData(200f, 200f, 0f, 95f, 0f, true)]
    [InlineData(200f, 200f, 0f, 95f, 95f, false)]  // the square's corner, outside the circle
    [InlineData(200f, 200f, 0f, 60f, 60f, true)]
    [InlineData(400f, 100f, 0f, 190f, 0f, true)]   // a wide box masks to an ellipse
    [InlineData(400f, 100f, 0f, 150f, 45f, false)]
    [InlineData(400f, 100f, 90f, 0f, 190f, true)]  // and the ellipse turns with it
    [InlineData(400f, 100f, 90f, 190f, 0f, false)]
    [InlineData(0f, 0f, 0f, 0f, 0f, false)]        // an empty box shows nothing
    public void A_circle_mask_keeps_the_ellipse_inside_its_box(float width, float height, float rotation, float dx, float dy, bool inside)
    {
        var s = new UiScene();
        var map = s.Runtime.Create("Map", s.Root);
        map.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(width, height)).Rotation = rotation;
        var mask = map.Add<UiCircleMask>();
        s.Step();
        Assert.Equal(inside, mask.Contains(Centre + new Vector2(dx, dy)));
    }

    [Fact]
    public void What_a_mask_cuts_off_takes_no_clicks_and_what_is_under_it_gets_them()
    {
        var s = new UiScene();
        s.Button("Behind", Centre, "Exit", size: new Vector2(600, 600));
        var map = s.Runtime.Create("Map", s.Root);
        map.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        map.Add<UiCircleMask>();
        var inner = s.Runtime.Create("Inner", map);
        inner.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        inner.Add<UiCircleMask>();
        s.Button("Marker", new Vector2(100, 100), "Play", parent: inner, size: new Vector2(200, 200));

        s.Click(Centre + new Vector2(30, 30));  // inside both circles
        s.Click(Centre + new Vector2(45, 45));  // inside the outer circle, outside the inner one
        s.Click(Centre + new Vector2(95, 95));  // inside every square, outside both circles
        Assert.Equal(["Play", "Exit", "Exit"], s.Target.Calls);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
