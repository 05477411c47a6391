/*
 * Builds the level's screens as trees of scene objects under a given canvas, holding no state
 * beyond a few colours. A screen function calls Screen for the full-size modal root, adds labels
 * and buttons, mostly on a Card, and returns the root, or a small parts object when the caller
 * must also reach something inside. Buttons are tied to GameController by method name, so a press
 * goes back to the level while this class only lays things out. The start and loading screens come
 * back active; the others come back hidden and wait for the caller to activate them.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;
using Quarry.Engine.UI.Text;
using Quarry.Flow;

namespace Quarry.Content;

/// <summary>
/// The level's screens, one prefab function each: start, pause, revive offer, failed, complete and
/// loading. Every modal screen dims the live world behind it and frees the pointer; its main choice has
/// keyboard and gamepad focus when it comes up.
/// </summary>
public static class LevelPanels
{
    /// <summary>
    /// Copied once, when the class initialises. Button leaves a primary button in the colour UiKit
    /// gave it, so cards and main buttons match only because this value comes from the same source.
    /// </summary>
    public static readonly Vector4 Amber = UiKit.ButtonColor;
    /// <summary>
    /// Accent for bad endings: it bands the revive and failed cards here and the exit card in the
    /// main menu, so a change shows in all three.
    /// </summary>
    public static readonly Vector4 Failure = new(0.86f, 0.32f, 0.26f, 1f);
    public static readonly Vector4 Success = new(0.45f, 0.78f, 0.38f, 1f);
    public static readonly Vector4 Secondary = new(0.26f, 0.3f, 0.28f, 1f);
    public static readonly Vector4 Muted = new(0.78f, 0.76f, 0.7f, 1f);

    /// <summary>
    /// Anchors are fractions of the parent, from (0, 0) at the top left to (1, 1) at the bottom
    /// right. Offsets are added to them with y growing downward, so bottom-anchored items use a
    /// negative y to move up into the card.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The panel is handed over active but its button is not. The holder activates Startbtn once
    /// play may begin.
    /// </summary>
    public sealed class StartParts
    {
        public required SceneObject Panel;
        public required SceneObject Startbtn;
    }

    /// <summary>
    /// The error strip is returned beside the panel because it is switched on its own: it starts
    /// hidden even when the offer is shown.
    /// </summary>
    public sealed class ReviveParts
    {
        public required SceneObject Panel;
        public required SceneObject videoerror;
    }

    /// <summary>
    /// Shared by the failed and complete screens. Text starts empty, so the holder writes the
    /// figures into it before or as it shows Panel.
    /// </summary>
    public sealed class EndParts
    {
        public required SceneObject Panel;
        public required UiText Text;
    }

    /// <summary>Panel 0: the level's objective over the world, with the start button that appears once the world is frozen.</summary>
    public static StartParts Start(Runtime rt, SceneObject canvas, GameController level)
    {
        // An alpha of 0.28 is the lightest wash of all these screens, so the level stays clearly
        // visible behind the objective.
        var panel = Screen(rt, "Start Panel", canvas, new Vector4(0.02f, 0.03f, 0.02f, 0.28f));
        var card = Card(rt, "Card", panel, new Vector2(640, 420), Vector2.Zero, Amber);
        var subtitle = UiKit.Label(rt, "Level", card, "Level 1", new Vector2(0.5f, 0), new Vector2(600, 30), fontSize: 22, bold: true, offset: new Vector2(0, 40));
        subtitle.Color = Amber;
        var headline = UiKit.Label(rt, "Objective", card, "HUNT 1 ANIMAL", new Vector2(0.5f, 0), new Vector2(600, 70), fontSize: 54, bold: true, offset: new Vector2(0, 76));
        Divider(rt, card, 162);
        var body = UiKit.Label(rt, "Briefing", card,
            "Track the animals through the trees and bring them down.\nEvery kill earns 50 coins. Shots carry far: animals hear them,\nand a wounded one may turn on you.",
            new Vector2(0.5f, 0), new Vector2(600, 100), fontSize: 20, offset: new Vector2(0, 182));
        body.Color = Muted;
        body.LineSpacing = 1.2f;
        // Has the same anchor, size and offset as the start button below, so the button takes
        // exactly this spot when it is activated. Move or resize the two together.
        var ready = UiKit.Label(rt, "Getting Ready", card, "Getting ready\u2026", new Vector2(0.5f, 1), new Vector2(320, 64), fontSize: 22, offset: new Vector2(0, -40));
        ready.Color = Muted;
        var start = Button(rt, "Start Button", card, "START HUNT", new Vector2(0.5f, 1), new Vector2(0, -40), level, nameof(GameController.StartGame),
            primary: true, size: new Vector2(320, 64));
        // Focus is tied to the button being shown, not to the panel, because the button is still
        // inactive when the panel comes up.
        start.Owner.Add<FocusOnShow>();
        start.Owner.SetActive(false);
        // Hands both labels to the component that keeps them, so the wording set above is only
        // what they hold at first. The labels must exist before this line runs.
        panel.Add<ObjectiveText>(o => { o.Headline = headline; o.Subtitle = subtitle; });
        return new StartParts { Panel = panel, Startbtn = start.Owner };
    }

    /// <summary>Panel 2: the hunt on hold; the minimap moves beside the card.</summary>
    public static SceneObject Pause(Runtime rt, SceneObject canvas, GameController level)
    {
        var panel = Screen(rt, "Pause Panel", canvas, new Vector4(0.02f, 0.03f, 0.02f, 0.5f));
        // The card is shifted 170 to the right; at 380 wide it runs from 20 left of the centre to
        // 360 right of it, which keeps the left half of the view free for the minimap.
        var card = Card(rt, "Card", panel, new Vector2(380, 430), new Vector2(170, 0), Amber);
        UiKit.Label(rt, "Title", card, "PAUSED", new Vector2(0.5f, 0), new Vector2(340, 60), fontSize: 46, bold: true, offset: new Vector2(0, 40));
        var note = UiKit.Label(rt, "Note", card, "The hunt waits for you.", new Vector2(0.5f, 0), new Vector2(340, 30), fontSize: 20, offset: new Vector2(0, 104));
        note.Color = Muted;
        // The three buttons step down by 80 (168, 248, 328) and take the default height of 60,
        // which leaves 20 between them. A fourth would need a taller card.
        var resume = Button(rt, "Resume Button", card, "Resume", new Vector2(0.5f, 0), new Vector2(0, 168), level, nameof(GameController.Resume), primary: true);
        resume.Owner.Add<FocusOnShow>();
        Button(rt, "Restart Button", card, "Restart", new Vector2(0.5f, 0), new Vector2(0, 248), level, nameof(GameController.Restart), primary: false);
        Button(rt, "Main Menu Button", card, "Main Menu", new Vector2(0.5f, 0), new Vector2(0, 328), level, nameof(GameController.MainMenu), primary: false);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Panel 5: the offer to carry on by watching a video, or to end the hunt.</summary>
    public static ReviveParts Revive(Runtime rt, SceneObject canvas, GameController level)
    {
        var panel = Screen(rt, "Revive Panel", canvas, new Vector4(0.16f, 0.02f, 0.01f, 0.55f));
        var card = Card(rt, "Card", panel, new Vector2(620, 400), Vector2.Zero, Failure);
        var title = UiKit.Label(rt, "Title", card, "YOU ARE DOWN", new Vector2(0.5f, 0), new Vector2(580, 60), fontSize: 48, bold: true, offset: new Vector2(0, 44));
        title.Color = new Vector4(1f, 0.86f, 0.8f, 1f);
        var body = UiKit.Label(rt, "Offer", card, "Watch a short video to get back on your feet.\nThe animals you have brought down still count.",
            new Vector2(0.5f, 0), new Vector2(560, 80), fontSize: 22, offset: new Vector2(0, 128));
        body.Color = Muted;
        body.LineSpacing = 1.15f;

        // The strip's text is a child of it, so one SetActive on the strip shows or hides both.
        // Its place between the offer and the buttons is always reserved, and nothing moves when
        // it appears.
        var error = rt.Create("Video Error", card);
        error.Add<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(540, 44), new Vector2(0, 222));
        error.Add<UiImage>(i => { i.Color = new Vector4(0.55f, 0.12f, 0.1f, 0.85f); i.CornerRadius = 10; });
        UiKit.Label(rt, "Text", error, "The video could not be played. Skip to end the hunt.", Centre, new Vector2(520, 40), fontSize: 19);
        error.SetActive(false);

        // Two buttons 252 wide centred at -138 and 138 leave a gap of 24 between them: the inner
        // edges lie at 138 - 126 = 12 on each side. End uses the same pair of offsets.
        var watch = Button(rt, "Watch Video Button", card, "Watch Video", new Vector2(0.5f, 1), new Vector2(-138, -52), level, nameof(GameController.WatchVideo),
            primary: true, size: new Vector2(252, 60));
        watch.Owner.Add<FocusOnShow>();
        Button(rt, "Skip Button", card, "Skip", new Vector2(0.5f, 1), new Vector2(138, -52), level, nameof(GameController.SkipVideo),
            primary: false, size: new Vector2(252, 60));
        panel.SetActive(false);
        return new ReviveParts { Panel = panel, videoerror = error };
    }

    /// <summary>Panel 3: the hunt ended by the player's death, with what it earned.</summary>
    public static EndParts Failed(Runtime rt, SceneObject canvas, GameController level) =>
        End(rt, canvas, "Failed Panel", "LEVEL FAILED", Failure, level,
            ("Restart", nameof(GameController.Restart)), ("Main Menu", nameof(GameController.MainMenu)));

    /// <summary>Panel 4: the objective met, with what it earned.</summary>
    public static EndParts Complete(Runtime rt, SceneObject canvas, GameController level) =>
        End(rt, canvas, "Complete Panel", "LEVEL COMPLETE", Success, level,
            ("Next Level", nameof(GameController.Next)), ("Main Menu", nameof(GameController.MainMenu)));

    /// <summary>Panel 6: covers the first moments of the scene, until the start panel takes over.</summary>
    public static SceneObject Loading(Runtime rt, SceneObject canvas)
    {
        // The wash has an alpha of 1, so nothing of the unfinished scene shows through. The panel
        // is left active to cover the very first frames, and it has no button, so the caller has
        // to take it down.
        var panel = Screen(rt, "Loading Panel", canvas, new Vector4(0.05f, 0.06f, 0.05f, 1f));
        UiKit.Label(rt, "Title", panel, "LOADING", Centre, new Vector2(600, 60), fontSize: 44, bold: true, offset: new Vector2(0, -16));
        var tip = UiKit.Label(rt, "Tip", panel, "Hunting grounds ahead", Centre, new Vector2(600, 30), fontSize: 20, offset: new Vector2(0, 34));
        tip.Color = Muted;
        return panel;
    }

    /// <summary>
    /// Common body of the failed and complete screens, which differ only in title, accent and their
    /// two buttons. Each button comes as a caption with a GameController method name; the first one
    /// becomes the primary, focused button.
    /// </summary>
    private static EndParts End(Runtime rt, SceneObject canvas, string name, string title, Vector4 accent, GameController level,
        (string caption, string operation) first, (string caption, string operation) second)
    {
        var panel = Screen(rt, name, canvas, new Vector4(0.02f, 0.03f, 0.02f, 0.6f));
        var card = Card(rt, "Card", panel, new Vector2(620, 480), Vector2.Zero, accent);
        var heading = UiKit.Label(rt, "Title", card, title, new Vector2(0.5f, 0), new Vector2(580, 60), fontSize: 48, bold: true, offset: new Vector2(0, 40));
        // Moves the accent 35 percent of the way to the normal text colour, so the heading keeps
        // its hue but reads better on the dark card.
        heading.Color = Vector4.Lerp(accent, UiKit.TextColor, 0.35f);
        Divider(rt, card, 118);
        // The figures sit in a block of four lines on a lighter well; both coin lines carry the same label.
        var well = rt.Create("Figures", card);
        well.Add<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(520, 190), new Vector2(0, 140));
        well.Add<UiImage>(i => { i.Color = new Vector4(1f, 1f, 1f, 0.05f); i.CornerRadius = 14; });
        var text = UiKit.Label(rt, "Game Over Text", well, "", new Vector2(0.5f, 0.5f), new Vector2(500, 170), fontSize: 26);
        text.LineSpacing = 1.25f;
        // The object's name is made from its caption, for instance "Restart Button", so rewording
        // a caption also renames the object for anything that looks it up by name.
        var a = Button(rt, first.caption + " Button", card, first.caption, new Vector2(0.5f, 1), new Vector2(-138, -52), level, first.operation,
            primary: true, size: new Vector2(252, 60));
        a.Owner.Add<FocusOnShow>();
        Button(rt, second.caption + " Button", card, second.caption, new Vector2(0.5f, 1), new Vector2(138, -52), level, second.operation,
            primary: false, size: new Vector2(252, 60));
        panel.SetActive(false);
        return new EndParts { Panel = panel, Text = text };
    }

    // ---- shared pieces ------------------------------------------------------------------
    /// <summary>A full-screen modal screen: a wash of <paramref name="wash"/> over the world that catches stray clicks.</summary>
    public static SceneObject Screen(Runtime rt, string name, SceneObject canvas, Vector4 wash)
    {
        // Both parts of being modal are set here: the image stops the pointer from reaching what
        // lies behind, and the UiPanel flag marks the whole screen as modal. The menu's Layer sets
        // neither.
        var o = rt.Create(name, canvas);
        o.Add<UiRect>().Fill();
        o.Add<UiImage>(i => { i.Color = wash; i.BlocksPointer = true; });
        o.Add<UiPanel>(p => p.Modal = true);
        return o;
    }

    /// <summary>A rounded card with a coloured band along its top edge.</summary>
    public static SceneObject Card(Runtime rt, string name, SceneObject parent, Vector2 size, Vector2 offset, Vector4 accent)
    {
        // The shadow is a sibling of the card, not a child, so hiding the returned card alone
        // would leave it standing; hide the parent instead. It is 12 larger and 6 lower than the
        // card, so it shows 6 at the sides, 12 below and nothing above.
        var shadow = rt.Create(name + " Shadow", parent);
        shadow.Add<UiRect>().Place(Centre, size + new Vector2(12, 12), offset + new Vector2(0, 6));
        shadow.Add<UiImage>(i => { i.Color = new Vector4(0, 0, 0, 0.35f); i.CornerRadius = 24; });
        var card = rt.Create(name, parent);
        card.Add<UiRect>().Place(Centre, size, offset);
        // The card blocks the pointer itself because it is also used on menu layers whose wash
        // does not ask for that.
        card.Add<UiImage>(i => { i.Color = new Vector4(0.07f, 0.09f, 0.08f, 0.94f); i.CornerRadius = 18; i.BlocksPointer = true; });
        var band = rt.Create("Accent", card);
        // Both anchors lie on the top edge, which alone would give a height of zero. The bottom
        // inset of -6 pushes the lower side 6 past it, making a strip 6 high, inset by 26 to clear
        // the rounded corners.
        band.Add<UiRect>().Stretch(new Vector2(0, 0), new Vector2(1, 0), left: 26, top: 0, right: 26, bottom: -6);
        band.Add<UiImage>(i => { i.Color = accent; i.CornerRadius = 3; });
        return card;
    }

    public static void Divider(Runtime rt, SceneObject card, float y)
    {
        var line = rt.Create("Divider", card);
        line.Add<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(420, 2), new Vector2(0, y));
        line.Add<UiImage>(i => i.Color = new Vector4(1, 1, 1, 0.12f));
    }

    /// <summary>A button in the level's look: amber for the main choice, slate for the others.</summary>
    public static UiButton Button(Runtime rt, string name, SceneObject parent, string caption, Vector2 anchor, Vector2 offset,
        Component target, string operation, bool primary, Vector2? size = null)
    {
        // The operation travels as a string. Callers use nameof, so a renamed method is caught
        // when compiling, but nothing here checks that its parameters fit.
        var button = UiKit.Button(rt, name, parent, caption, anchor, offset, target, operation, size: size ?? new Vector2(300, 60));
        button.FocusColor = new Vector4(1f, 0.95f, 0.75f, 1f);
        if (!primary)
        {
            // A primary button keeps the toolkit's colours and only the others are repainted. The
            // image and the child named "Text" are looked up and skipped when missing, so a
            // changed child name would silently drop the styling.
            if (button.Owner.Get<UiImage>() is { } image) image.Color = Secondary;
            if (button.Owner.FindChild("Text")?.Get<UiText>() is { } label) label.Color = UiKit.TextColor;
        }
        if (button.Owner.FindChild("Text")?.Get<UiText>() is { } text) text.Style = UiFontStyle.Bold;
        return button;
    }
}
