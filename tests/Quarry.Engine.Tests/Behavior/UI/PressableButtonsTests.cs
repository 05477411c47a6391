/*
 * Checks the list of buttons that a click could reach at this moment, as gathered by
 * CollectPressable. Each test builds captioned buttons through Labelled, steps the scene so that
 * layout and visibility are current, then reads the views through Pressable. A view carries the
 * caption and the centre point, and clicking that point must really press the button.
 */
using System.Numerics;
using Quarry.Engine.Input;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Behavior.UI;

/// <summary>"Which buttons could a click press now": what a bot or a walkthrough reads off the screen.</summary>
public class PressableButtonsTests
{
    /// <summary>
    /// Builds a button whose caption is a child text object filling it, so the reported label has
    /// to be found below the button. Every button made here calls Play on the target, so tests tell
    /// them apart by caption and not by the recorded call.
    /// </summary>
    private static UiButton Labelled(UiScene s, string name, Vector2 centre, string caption, SceneObject? parent = null)
    {
        var b = s.Button(name, centre, nameof(MenuProbe.Play), parent: parent);
        var text = s.Runtime.Create("Text", b.Owner);
        text.Add<UiRect>().Fill();
        text.Add<UiText>(t => t.Text = caption);
        return b;
    }

    /// <summary>
    /// Reads the state left by the last step; call Step after changing the scene and before calling
    /// this.
    /// </summary>
    private static List<UiButtonView> Pressable(UiScene s)
    {
        var list = new List<UiButtonView>();
        s.Ui.CollectPressable(list);
        return list;
    }

    /// <summary>
    /// Each rejected button fails for a different reason: not interactable, inside a group with
    /// zero alpha, or under an image that blocks the pointer.
    /// </summary>
    [Fact]
    public void Lists_only_what_a_click_reaches_with_its_caption()
    {
        var s = new UiScene();
        Labelled(s, "Play", new Vector2(200, 100), "PLAY");
        Labelled(s, "Greyed", new Vector2(200, 200), "LOCKED").Interactable = false;
        var faded = s.Runtime.Create("Faded", s.Root);
        faded.Add<UiRect>().Fill();
        faded.Add<UiGroup>(g => g.Alpha = 0f);
        Labelled(s, "Ghost", new Vector2(600, 100), "GHOST", faded);
        Labelled(s, "Covered", new Vector2(900, 100), "UNDER");
        var cover = s.Runtime.Create("Cover", s.Root);
        // The pivot of one half centres the cover on (900, 100), so it spans x 750 to 1050 and y
        // 50 to 150. It is created after the button and therefore lies over it.
        cover.Add<UiRect>().Place(Vector2.Zero, new Vector2(300, 100), new Vector2(900, 100), pivot: new Vector2(0.5f, 0.5f));
        cover.Add<UiImage>(i => i.BlocksPointer = true);
        s.Step();

        var views = Pressable(s);
        var only = Assert.Single(views);
        Assert.Equal("PLAY", only.Label);
        Assert.Equal(new Vector2(200, 100), only.Centre);
    }

    [Fact]
    public void A_modal_panel_hides_what_is_behind_it_and_its_own_buttons_are_pressed_at_their_centres()
    {
        var s = new UiScene();
        Labelled(s, "Behind", new Vector2(200, 100), "BEHIND");
        var panel = s.Panel("Dialog");
        panel.Get<UiRect>()!.Fill();
        Labelled(s, "Agree", new Vector2(640, 400), "AGREE", panel);
        s.Step();

        var view = Assert.Single(Pressable(s));
        Assert.Equal("AGREE", view.Label);

        // Clicking the reported centre ties the list to real input: the coordinates can be used as
        // they are.
        s.Click(view.Centre);
        Assert.Equal(["Play"], s.Target.Calls);

        panel.SetActive(false);
        s.Step();
        Assert.Equal("BEHIND", Assert.Single(Pressable(s)).Label);
    }

    [Fact]
    public void Reports_the_pointer_locked_for_play()
    {
        var s = new UiScene(canvas: c => c.LockPointerForPlay = true);
        Labelled(s, "Pause", new Vector2(200, 100), "II");
        s.Step();
        Assert.True(s.Ui.PointerLocked);
        s.Panel("Menu").Get<UiRect>()!.Fill();
        s.Step();
        Assert.False(s.Ui.PointerLocked);
    }
}
