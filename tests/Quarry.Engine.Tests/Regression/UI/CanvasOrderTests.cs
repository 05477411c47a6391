/*
 * Checks that click targeting follows a canvas's current SortOrder by sending the same click to
 * two overlapping buttons before and after the order changes.
 */
using System.Numerics;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Regression.UI;

public class CanvasOrderTests
{
    [Fact]
    public void Raising_a_canvas_sort_order_at_run_time_puts_it_on_top_for_clicks()
    {
        var s = new UiScene();
        s.Button("Play", new Vector2(640, 360), "Play");
        var overlay = s.Runtime.Create("Overlay");
        // At -1 the overlay loses the first click to Play.
        var canvas = overlay.Add<UiCanvas>(c => c.SortOrder = -1);
        s.Button("Settings", new Vector2(640, 360), "Settings", parent: overlay);
        s.Click(new Vector2(640, 360));

        canvas.SortOrder = 5;
        s.Click(new Vector2(640, 360));

        Assert.Equal(["Play", "Settings"], s.Target.Calls);
    }
}
