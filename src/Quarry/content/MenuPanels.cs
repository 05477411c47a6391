/*
 * Builds the main menu's screens and returns either their root object or a parts object with the
 * texts, sliders and buttons the menu has to update. Screens that keep the valley in view start
 * from Layer, while the exit, loading, settings and privacy screens start from LevelPanels.Screen
 * and are modal. Cards and many buttons also come from LevelPanels, and Style gives buttons the
 * menu's own look afterwards. Presses reach MenuManager by method name. The caller supplies the
 * shop's render target and the switch sprite, so those must exist before Shop and Settings are
 * called. The main panel, top bar and opening fade come back active, the other screens and the
 * notices hidden.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Quarry.Engine.UI.Text;
using Quarry.Flow;

namespace Quarry.Content;

/// <summary>
/// The main menu's screens, one prefab function each: the top bar with coins and kills, the main
/// panel, the gun shop with its carousel picture, the level select, the exit confirmation, the loading
/// panel, the settings panel with the sound and music switches, the privacy prompt and the notices.
/// Each panel fades in when shown and its main choice has keyboard and gamepad focus.
/// </summary>
public static class MenuPanels
{
    public static readonly Vector4 Amber = UiKit.ButtonColor;
    /// <summary>
    /// Reading this field also makes LevelPanels initialise first, so the value is ready when it is
    /// copied.
    /// </summary>
    public static readonly Vector4 Muted = LevelPanels.Muted;
    /// <summary>
    /// The same value that LevelPanels.Card uses for its fill, so badges and cards look alike. Card
    /// writes the numbers out itself, so change both together.
    /// </summary>
    public static readonly Vector4 Ink = new(0.07f, 0.09f, 0.08f, 0.94f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Both texts start at "0" and hold only the number; their captions are separate labels. Root
    /// lets the holder hide the whole bar at once, for instance under the loading panel.
    /// </summary>
    public sealed class TopBar
    {
        public required SceneObject Root;
        public required UiText Coinstext;
        public required UiText Killstext;
    }

    /// <summary>
    /// Weaponsspecs holds a single slider, the tier bar. Statbars holds one slider for each name
    /// passed to Shop, in the same order, so values must be written by that order. Pricerow is the
    /// whole row with its caption, while Gunpricetext is just the figure in it.
    /// </summary>
    public sealed class ShopParts
    {
        public required SceneObject Panel;
        public required UiImage Picture;
        public required List<UiSlider> Weaponsspecs;
        public required List<UiSlider> Statbars;
        public required SceneObject Buybtn, Selectbtn, Equipped, Pricerow, Ownedtag;
        public required UiText magstext, Gunpricetext, Nametext, Indextext;
    }

    /// <summary>
    /// Levels holds the open tile at index 0 and the locked one at index 1. Each is the tile
    /// object, which carries the button and has its number as first child.
    /// </summary>
    public sealed class LevelParts
    {
        public required SceneObject Panel;
        public required List<SceneObject> Levels;
    }

    /// <summary>
    /// These are the switches themselves, not the rows around them, so the holder finds the UiImage
    /// whose sprite must change directly on each object.
    /// </summary>
    public sealed class SettingsParts
    {
        public required SceneObject Panel;
        public required SceneObject Soundbtn, Musicbtn;
    }

    /// <summary>Coins and lifetime kills, top right, over every screen but loading.</summary>
    public static TopBar Bar(Runtime rt, SceneObject canvas)
    {
        var bar = rt.Create("Top Bar", canvas);
        // The width is the sum of the two badges and their gap: 176 + 8 + 176 = 360, which is why
        // the second badge starts at 184.
        bar.Add<UiRect>().Place(new Vector2(1, 0), new Vector2(360, 64), new Vector2(-28, 24));
        var coins = Badge(rt, bar, "Coins", "COINS", new Vector2(0, 0), Amber);
        var kills = Badge(rt, bar, "Kills", "KILLS", new Vector2(184, 0), new Vector4(0.86f, 0.45f, 0.3f, 1f));
        return new TopBar { Root = bar, Coinstext = coins, Killstext = kills };
    }

    /// <summary>
    /// Builds one badge, an icon beside a caption over a figure, and returns only the figure's
    /// text, the one piece that changes later.
    /// </summary>
    private static UiText Badge(Runtime rt, SceneObject bar, string name, string caption, Vector2 at, Vector4 accent)
    {
        var badge = rt.Create(name + " Badge", bar);
        badge.Add<UiRect>().Place(new Vector2(0, 0), new Vector2(176, 64), at);
        badge.Add<UiImage>(i => { i.Color = Ink; i.CornerRadius = 14; });
        var dot = rt.Create("Icon", badge);
        dot.Add<UiRect>().Place(new Vector2(0, 0.5f), new Vector2(30, 30), new Vector2(16, 0), pivot: new Vector2(0, 0.5f));
        // The disc is generated in plain white so that the image colour alone decides how it
        // looks, and one shape serves both accents.
        dot.Add<UiImage>(i => { i.Sprite = UiSprite.Disc(64, Vector4.One); i.Color = accent; });
        var label = UiKit.Label(rt, "Caption", badge, caption, new Vector2(0, 0), new Vector2(110, 20), fontSize: 14, bold: true,
            align: UiHorizontalAlign.Left, offset: new Vector2(58, 9));
        label.Color = accent;
        label.Owner.Get<UiRect>()!.Pivot = Vector2.Zero;
        // With anchor and pivot both at the top left, the offset is simply the label's corner
        // within the badge. The icon ends at 16 + 30 = 46, so 58 leaves 12 between icon and text.
        label.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(110, 20), new Vector2(58, 9), pivot: Vector2.Zero);
        var value = UiKit.Label(rt, name + " Text", badge, "0", Vector2.Zero, new Vector2(110, 30), fontSize: 26, bold: true,
            align: UiHorizontalAlign.Left);
        value.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(110, 30), new Vector2(58, 28), pivot: Vector2.Zero);
        return value;
    }

    /// <summary>Panel 0: the title and the ways on: play, free coins, settings, the store links and exit.</summary>
    public static SceneObject MainPanel(Runtime rt, SceneObject canvas, MenuManager menu)
    {
        // No wash is passed, so the layer itself draws nothing over the valley. The panel is not
        // hidden at the end, as it is the screen the menu opens on.
        var panel = Layer(rt, "Main Panel", canvas);
        // A dark band down the left edge carries the title and the menu, leaving the valley in view.
        var band = rt.Create("Side Band", panel);
        // Both horizontal anchors sit on the left edge, so the right inset of -470 becomes a fixed
        // width of 470, while the vertical anchors stretch the band to any canvas height.
        band.Add<UiRect>().Stretch(new Vector2(0, 0), new Vector2(0, 1), left: 0, top: 0, right: -470, bottom: 0);
        band.Add<UiImage>(i => i.Sprite = HorizontalFade(new Vector4(0.03f, 0.035f, 0.045f, 0.88f), new Vector4(0.03f, 0.035f, 0.045f, 0f)));

        var title = UiKit.Label(rt, "Title", panel, "QUARRY", Vector2.Zero, new Vector2(420, 100), fontSize: 92, bold: true, align: UiHorizontalAlign.Left);
        title.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(420, 100), new Vector2(72, 78), pivot: Vector2.Zero);
        title.ShadowOffset = new Vector2(3, 4);
        var tag = UiKit.Label(rt, "Subtitle", panel, "HUNTING SEASON IS OPEN", Vector2.Zero, new Vector2(420, 28), fontSize: 20, bold: true, align: UiHorizontalAlign.Left);
        tag.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(420, 28), new Vector2(76, 178), pivot: Vector2.Zero);
        tag.Color = Amber;

        var play = MenuButton(rt, "Play Button", panel, "PLAY", 0, menu, nameof(MenuManager.Play), primary: true);
        // Focus comes from being shown, so returning to this panel from another screen puts it
        // back on Play.
        play.Owner.Add<FocusOnShow>();
        // The only button of this column that passes an argument to its method; for the others it
        // stays null.
        MenuButton(rt, "Free Coins Button", panel, "FREE COINS  +500", 1, menu, nameof(MenuManager.Rewards), argument: 0);
        MenuButton(rt, "Settings Button", panel, "SETTINGS", 2, menu, nameof(MenuManager.Setting));
        var rate = MenuButton(rt, "Rate Us Button", panel, "RATE US", 3, menu, nameof(MenuManager.RateUs), width: 167);
        var more = MenuButton(rt, "More Button", panel, "MORE GAMES", 3, menu, nameof(MenuManager.More), width: 167);
        // Both half-width buttons are built for row 3 at the same spot, then this one is moved
        // right by 177: 167 for its neighbour and 10 for the gap. Together they span 344, the
        // width of a full button.
        more.Owner.Get<UiRect>()!.Move(new Vector2(177, 0));
        MenuButton(rt, "Exit Button", panel, "EXIT", 4, menu, nameof(MenuManager.Exit));
        _ = rate;

        var hint = UiKit.Label(rt, "Hint", panel, "Mouse, keyboard or gamepad  \u00b7  Esc goes back", Vector2.Zero, new Vector2(480, 24), fontSize: 16, align: UiHorizontalAlign.Left);
        // The pivot is at the bottom left like the anchor, so -34 lifts the hint's lower edge 34
        // above the bottom of the screen at any canvas height.
        hint.Owner.Get<UiRect>()!.Place(new Vector2(0, 1), new Vector2(480, 24), new Vector2(76, -34), pivot: new Vector2(0, 1));
        // The with expression works on a copy of the struct, so the shared Muted colour is not
        // altered.
        hint.Color = Muted with { W = 0.8f };
        return panel;
    }

    // The main menu's buttons stand in one column under the title.
    private static UiButton MenuButton(Runtime rt, string name, SceneObject panel, string caption, int row, Component target, string op,
        bool primary = false, int? argument = null, float width = 344)
    {
        // UiKit.Button is given zero anchor and offset because the next line sets the real
        // position, with a top-left pivot that makes the column's left edges line up whatever
        // their width.
        var b = UiKit.Button(rt, name, panel, caption, Vector2.Zero, Vector2.Zero, target, op, argument, new Vector2(width, 54));
        // Rows are 68 apart and buttons 54 high, leaving 14 between them. Row 3, for example,
        // starts at 250 + 3 * 68 = 454.
        b.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(width, 54), new Vector2(76, 250 + row * 68), pivot: Vector2.Zero);
        Style(b, primary);
        return b;
    }

    /// <summary>Panel 1: the turning gun in its picture, its name, statistics, price, magazines, and Buy or Select.</summary>
    public static ShopParts Shop(Runtime rt, SceneObject canvas, MenuManager menu, RenderTarget picture, IReadOnlyList<string> statNames)
    {
        var panel = Layer(rt, "Shop Panel", canvas, wash: new Vector4(0.02f, 0.025f, 0.03f, 0.45f));
        var card = LevelPanels.Card(rt, "Card", panel, new Vector2(1060, 560), new Vector2(0, 36), Amber);
        // The card has a fade of its own on top of the layer's, because only the card should also
        // rise by 14 while the wash stays still.
        card.Add<PanelFade>(f => { f.Seconds = 0.25f; f.Rise = 14f; });
        var heading = UiKit.Label(rt, "Title", card, "GUN SHOP", new Vector2(0, 0), new Vector2(400, 40), fontSize: 30, bold: true, align: UiHorizontalAlign.Left);
        heading.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(400, 40), new Vector2(40, 28), pivot: Vector2.Zero);

        // The stage: a lit well with the gun's picture, arrows either side.
        var well = rt.Create("Stage", card);
        // The stage reaches from 32 to 632 across the card. The column of statistics starts at
        // 664, so widening one means moving the other.
        well.Add<UiRect>().Place(Vector2.Zero, new Vector2(600, 372), new Vector2(32, 84), pivot: Vector2.Zero);
        well.Add<UiImage>(i => i.Sprite = RadialGlow(new Vector4(0.36f, 0.3f, 0.22f, 0.9f), new Vector4(0.05f, 0.06f, 0.06f, 0.95f)));
        var image = rt.Create("Gun Picture", well);
        // A margin of 8 keeps the picture off the edge of the well, so the glow shows as a frame
        // around it.
        image.Add<UiRect>().Fill(8);
        // The image shows the render target the caller draws the gun into, so the picture turns
        // without any work here. Keeping the aspect avoids a stretched gun if the target's
        // proportions differ from the well's.
        var pictureImage = image.Add<UiImage>(i => { i.RenderTarget = picture; i.PreserveAspect = true; });
        var name = UiKit.Label(rt, "Gun Name", well, "", new Vector2(0.5f, 0), new Vector2(560, 40), fontSize: 30, bold: true, offset: new Vector2(0, 16));
        var index = UiKit.Label(rt, "Gun Index", well, "1 / 5", new Vector2(0.5f, 1), new Vector2(200, 24), fontSize: 18, offset: new Vector2(0, -18));
        index.Color = Muted;
        var prev = Arrow(rt, "Previous Button", well, "\u25c0", new Vector2(0, 0.5f), new Vector2(16, 0), menu, nameof(MenuManager.Previousveh));
        var next = Arrow(rt, "Next Button", well, "\u25b6", new Vector2(1, 0.5f), new Vector2(-16, 0), menu, nameof(MenuManager.Nextveh));
        _ = prev;
        // Focus starts on the Next arrow, so a keyboard or gamepad player can leaf through the
        // guns at once, without first moving away from a buy button.
        next.Owner.Add<FocusOnShow>();

        // Statistics: the tier bar the shop fills by place in the list, then the gun's own.
        var x = 664f;
        var y = 88f;
        // The tier bar goes into a list of its own and takes the first row; the loop then starts
        // one row lower, hence the i + 1 in its position.
        var tiers = new List<UiSlider> { StatRow(rt, card, "Tier", x, y) };
        var stats = new List<UiSlider>();
        for (var i = 0; i < statNames.Count; i++) stats.Add(StatRow(rt, card, statNames[i], x, y + 38 * (i + 1)));
        // Moves y below the last bar. With four names it becomes 88 + 38 * 5 + 10 = 288, so the
        // price row ends at 288 + 52 + 44 = 384, just above the buttons fixed at 400. A fifth name
        // would push that row into them.
        y += 38 * (statNames.Count + 1) + 10;

        var mags = InfoRow(rt, card, "Magazines", "MAGAZINES", x, y, out var magsText);
        // The button is a child of the magazines row and anchored to its right end, so it moves
        // and hides with the row.
        var ammo = UiKit.Button(rt, "Free Ammo Button", mags, "+5  VIDEO", new Vector2(1, 0.5f), Vector2.Zero, menu, nameof(MenuManager.Rewardammo), size: new Vector2(130, 38));
        Style(ammo, primary: false, fontSize: 16);
        var priceRow = InfoRow(rt, card, "Price", "PRICE", x, y + 52, out var priceText);
        // Stands in the same space as the price row. Both are active when built and returned
        // separately, which leaves the choice between price and tag to the holder.
        var owned = UiKit.Label(rt, "Owned Tag", card, "OWNED", Vector2.Zero, new Vector2(200, 30), fontSize: 18, bold: true, align: UiHorizontalAlign.Left);
        owned.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(200, 30), new Vector2(x, y + 60), pivot: Vector2.Zero);
        owned.Color = LevelPanels.Success;

        var buy = UiKit.Button(rt, "Buy Button", card, "BUY", Vector2.Zero, Vector2.Zero, menu, nameof(MenuManager.Buyweapon), size: new Vector2(356, 56));
        // Buy and Select get exactly the same rectangle, since a gun offers one or the other.
        // Nothing here hides either, so the holder of ShopParts decides which is active.
        buy.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(356, 56), new Vector2(x, 400), pivot: Vector2.Zero);
        Style(buy, primary: true);
        var select = UiKit.Button(rt, "Select Button", card, "SELECT", Vector2.Zero, Vector2.Zero, menu, nameof(MenuManager.Selectweapon), size: new Vector2(356, 56));
        select.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(356, 56), new Vector2(x, 400), pivot: Vector2.Zero);
        Style(select, primary: true);
        var equipped = rt.Create("Equipped", card);
        // The badge hangs on the card, not on the stage, so its place is worked out in card units:
        // x is 40 + 600 - 156 = 484, its right edge is at 624, and that is 8 inside the stage's
        // edge at 632.
        equipped.Add<UiRect>().Place(Vector2.Zero, new Vector2(140, 30), new Vector2(40 + 600 - 156, 96), pivot: Vector2.Zero);
        equipped.Add<UiImage>(i => { i.Color = LevelPanels.Success with { W = 0.9f }; i.CornerRadius = 15; });
        var eq = UiKit.Label(rt, "Text", equipped, "EQUIPPED", Centre, new Vector2(140, 30), fontSize: 15, bold: true);
        eq.Color = new Vector4(0.06f, 0.12f, 0.05f, 1);
        eq.Shadow = false;

        var back = LevelPanels.Button(rt, "Back Button", card, "BACK", new Vector2(0, 1), new Vector2(32, -28), menu, nameof(MenuManager.Back), primary: false, size: new Vector2(220, 54));
        var go = LevelPanels.Button(rt, "Continue Button", card, "CHOOSE LEVEL  \u25b6", new Vector2(1, 1), new Vector2(-32, -28), menu, nameof(MenuManager.Playweapon), primary: true, size: new Vector2(356, 54));
        _ = back;
        _ = go;
        panel.SetActive(false);
        return new ShopParts
        {
            Panel = panel, Picture = pictureImage, Weaponsspecs = tiers, Statbars = stats,
            Buybtn = buy.Owner, Selectbtn = select.Owner, Equipped = equipped, Pricerow = priceRow, Ownedtag = owned.Owner,
            magstext = magsText, Gunpricetext = priceText, Nametext = name, Indextext = index,
        };
    }

    /// <summary>
    /// Makes a label and a bar and returns only the slider. Its value is not set here, so the
    /// holder must fill it. Label and bar are children of the card, not of a common row, and so
    /// cannot be hidden together.
    /// </summary>
    private static UiSlider StatRow(Runtime rt, SceneObject card, string name, float x, float y)
    {
        // The invariant form keeps capitals the same on every system; under a Turkish culture, for
        // instance, a plain ToUpper would turn "i" into a dotted capital.
        var label = UiKit.Label(rt, name + " Label", card, name.ToUpperInvariant(), Vector2.Zero, new Vector2(120, 30), fontSize: 16, bold: true, align: UiHorizontalAlign.Left);
        label.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(120, 30), new Vector2(x, y), pivot: Vector2.Zero);
        label.Color = Muted;
        var bar = rt.Create(name + " Bar", card);
        // The bar is 14 high and the label 30, so the 8 added to y centres it: 8 + 7 = 15. It ends
        // at 126 + 230 = 356, level with the info rows and buttons of this column.
        bar.Add<UiRect>().Place(Vector2.Zero, new Vector2(230, 14), new Vector2(x + 126, y + 8), pivot: Vector2.Zero);
        return bar.Add<UiSlider>(s =>
        {
            s.BackgroundColor = new Vector4(1, 1, 1, 0.08f);
            s.FillColor = Amber;
            s.CornerRadius = 7;
            s.Padding = 2;
        });
    }

    /// <summary>
    /// Returns the row so that caption and value can be hidden as one, and gives the value text
    /// through the out parameter, empty until the holder fills it.
    /// </summary>
    private static SceneObject InfoRow(Runtime rt, SceneObject card, string name, string caption, float x, float y, out UiText value)
    {
        var row = rt.Create(name + " Row", card);
        row.Add<UiRect>().Place(Vector2.Zero, new Vector2(356, 44), new Vector2(x, y), pivot: Vector2.Zero);
        row.Add<UiImage>(i => { i.Color = new Vector4(1, 1, 1, 0.05f); i.CornerRadius = 10; });
        var label = UiKit.Label(rt, "Label", row, caption, new Vector2(0, 0.5f), new Vector2(120, 30), fontSize: 16, bold: true, align: UiHorizontalAlign.Left, offset: new Vector2(14, 0));
        label.Color = Muted;
        value = UiKit.Label(rt, name + " Text", row, "", new Vector2(0, 0.5f), new Vector2(110, 30), fontSize: 24, bold: true, align: UiHorizontalAlign.Left, offset: new Vector2(124, 0));
        return row;
    }

    /// <summary>
    /// A slim variant of the toolkit button for the stage. The image and text are restyled only if
    /// found, in the same way as in Style, which is not called here because it would bring back the
    /// solid colours.
    /// </summary>
    private static UiButton Arrow(Runtime rt, string name, SceneObject parent, string glyph, Vector2 anchor, Vector2 offset, Component target, string op)
    {
        var b = UiKit.Button(rt, name, parent, glyph, anchor, offset, target, op, size: new Vector2(52, 72));
        if (b.Owner.Get<UiImage>() is { } image) { image.Color = new Vector4(0, 0, 0, 0.45f); image.CornerRadius = 14; }
        if (b.Owner.FindChild("Text")?.Get<UiText>() is { } t) { t.Size = 56; t.Color = UiKit.TextColor; }
        b.HighlightColor = new Vector4(1.8f, 1.6f, 1.2f, 1.3f);
        return b;
    }

    /// <summary>Panel 2: the level played now and the next one, and the start.</summary>
    public static LevelParts LevelSelect(Runtime rt, SceneObject canvas, MenuManager menu)
    {
        // The light wash keeps the valley visible. This layer is not modal, unlike the exit and
        // settings screens.
        var panel = Layer(rt, "Level Panel", canvas, wash: new Vector4(0.02f, 0.025f, 0.03f, 0.4f));
        var card = LevelPanels.Card(rt, "Card", panel, new Vector2(720, 440), new Vector2(0, 10), Amber);
        card.Add<PanelFade>(f => { f.Seconds = 0.25f; f.Rise = 14f; });
        UiKit.Label(rt, "Title", card, "CHOOSE YOUR HUNT", new Vector2(0.5f, 0), new Vector2(640, 50), fontSize: 38, bold: true, offset: new Vector2(0, 34));
        var note = UiKit.Label(rt, "Note", card, "Each level asks for one more animal than the last.", new Vector2(0.5f, 0), new Vector2(640, 28), fontSize: 19, offset: new Vector2(0, 88));
        note.Color = Muted;

        // The tiles are 220 wide and centred 150 either side of the middle, which leaves 80
        // between them.
        var current = Tile(rt, card, "Level 1 Button", new Vector2(-150, 16), "HUNT NOW", menu, open: true);
        var next = Tile(rt, card, "Level 2 Button", new Vector2(150, 16), "LOCKED", menu, open: false);
        // Focus goes to the first tile because the second is built without interaction and could
        // not act on a press.
        current.Add<FocusOnShow>();
        LevelPanels.Button(rt, "Back Button", card, "BACK", new Vector2(0.5f, 1), new Vector2(-140, -36), menu, nameof(MenuManager.Back), primary: false, size: new Vector2(240, 56));
        LevelPanels.Button(rt, "Start Button", card, "START HUNT", new Vector2(0.5f, 1), new Vector2(140, -36), menu, nameof(MenuManager.PlayLevel), primary: true, size: new Vector2(240, 56));
        panel.SetActive(false);
        // The order is part of the contract: the current level first, the next one second.
        return new LevelParts { Panel = panel, Levels = new List<SceneObject> { current, next } };
    }

    // A level tile: its number (the first child, a text) over a caption.
    private static SceneObject Tile(Runtime rt, SceneObject card, string name, Vector2 offset, string caption, MenuManager menu, bool open)
    {
        var tile = rt.Create(name, card);
        tile.Add<UiRect>().Place(Centre, new Vector2(220, 170), offset);
        // The open look is chosen once, here. Making the button interactable later does not change
        // these colours, nor those of the number and caption.
        tile.Add<UiImage>(i => { i.Color = open ? new Vector4(0.2f, 0.17f, 0.1f, 1f) : new Vector4(0.14f, 0.15f, 0.15f, 1f); i.CornerRadius = 18; });
        // Has to be created before the caption, because that is what makes it the tile's first
        // child; adding anything ahead of it would break code that finds the number by position.
        var number = rt.Create("Number", tile);
        number.Add<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(200, 100), new Vector2(0, 18));
        number.Add<UiText>(t =>
        {
            t.Text = "1";
            t.Size = 84;
            t.Style = UiFontStyle.Bold;
            t.Color = open ? Amber : Muted with { W = 0.5f };
            t.HorizontalAlign = UiHorizontalAlign.Center;
            t.VerticalAlign = UiVerticalAlign.Middle;
            t.Shadow = true;
        });
        var label = UiKit.Label(rt, "Caption", tile, caption, new Vector2(0.5f, 1), new Vector2(200, 30), fontSize: 17, bold: true, offset: new Vector2(0, -18));
        label.Color = open ? UiKit.TextColor : Muted with { W = 0.6f };
        // The button sits on the tile itself rather than on a child, so the whole 220 by 170 area
        // can be pressed.
        var button = tile.Add<UiButton>().Bind(menu, nameof(MenuManager.SelectLevel), 1);
        button.FocusColor = new Vector4(1f, 0.95f, 0.75f, 1f);
        button.Interactable = open;
        // Almost white, so a locked tile keeps the dark colours it was given above and only turns
        // slightly transparent, instead of being greyed a second time.
        button.DisabledColor = new Vector4(1, 1, 1, 0.85f);
        return tile;
    }

    /// <summary>Panel 3: "Leave the hunt?", with Stay focused.</summary>
    public static SceneObject Exit(Runtime rt, SceneObject canvas, MenuManager menu)
    {
        var panel = LevelPanels.Screen(rt, "Exit Panel", canvas, new Vector4(0.01f, 0.01f, 0.02f, 0.6f));
        // The dialogs fade in 0.18 seconds against 0.25 for the layers, so an answer to a press
        // appears promptly.
        panel.Add<PanelFade>(f => f.Seconds = 0.18f);
        var card = LevelPanels.Card(rt, "Card", panel, new Vector2(540, 280), Vector2.Zero, LevelPanels.Failure);
        UiKit.Label(rt, "Title", card, "LEAVE QUARRY?", new Vector2(0.5f, 0), new Vector2(480, 50), fontSize: 38, bold: true, offset: new Vector2(0, 40));
        var note = UiKit.Label(rt, "Note", card, "Your coins, guns and progress are saved.", new Vector2(0.5f, 0), new Vector2(480, 28), fontSize: 19, offset: new Vector2(0, 98));
        note.Color = Muted;
        var stay = LevelPanels.Button(rt, "No Button", card, "STAY", new Vector2(0.5f, 1), new Vector2(-120, -40), menu, nameof(MenuManager.ExitNo), primary: true, size: new Vector2(210, 56));
        // Staying is both the amber button and the focused one, so a stray Enter or gamepad press
        // on this screen keeps the game running.
        stay.Owner.Add<FocusOnShow>();
        LevelPanels.Button(rt, "Yes Button", card, "EXIT", new Vector2(0.5f, 1), new Vector2(120, -40), menu, nameof(MenuManager.Exityes), primary: false, size: new Vector2(210, 56));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Panel 4: the screen fades to black over the second before the level loads.</summary>
    public static SceneObject Loading(Runtime rt, SceneObject canvas)
    {
        var panel = LevelPanels.Screen(rt, "Loading Panel", canvas, new Vector4(0.02f, 0.025f, 0.025f, 1f));
        // The fade takes 0.8 seconds, so it is complete before the second is up and the switch of
        // scene happens behind an opaque screen. Lengthening it past that would let the menu show
        // through at the change.
        panel.Add<PanelFade>(f => f.Seconds = 0.8f);
        UiKit.Label(rt, "Title", panel, "LOADING", Centre, new Vector2(600, 60), fontSize: 44, bold: true, offset: new Vector2(0, -16));
        var tip = UiKit.Label(rt, "Tip", panel, "Heading out to the hunting grounds", Centre, new Vector2(600, 30), fontSize: 20, offset: new Vector2(0, 34));
        tip.Color = Muted;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Panel 5: the sound and music switches, the way to every other setting, and the privacy policy.</summary>
    public static SettingsParts Settings(Runtime rt, SceneObject canvas, MenuManager menu, UiSprite switchOn)
    {
        var panel = LevelPanels.Screen(rt, "Settings Panel", canvas, new Vector4(0.01f, 0.01f, 0.02f, 0.55f));
        panel.Add<PanelFade>(f => f.Seconds = 0.18f);
        var card = LevelPanels.Card(rt, "Card", panel, new Vector2(520, 500), Vector2.Zero, Amber);
        UiKit.Label(rt, "Title", card, "SETTINGS", new Vector2(0.5f, 0), new Vector2(460, 50), fontSize: 38, bold: true, offset: new Vector2(0, 34));
        // Both rows are built with the "on" picture whatever the saved setting is. The holder must
        // put the right sprite on each returned switch before the panel is shown.
        var sound = SwitchRow(rt, card, "Sound", "Sound effects", 108, menu, nameof(MenuManager.Sound), switchOn);
        var music = SwitchRow(rt, card, "Music", "Music", 176, menu, nameof(MenuManager.Music), switchOn);
        var all = LevelPanels.Button(rt, "All Settings Button", card, "CONTROLS, DISPLAY & AUDIO", new Vector2(0.5f, 0), new Vector2(0, 268), menu, nameof(MenuManager.Settingsscreen), primary: false, size: new Vector2(420, 52));
        // Runs after LevelPanels.Button and overrides its colours and text size. The smaller size
        // of 19 helps the long caption fit the 420 wide button.
        Style(all, primary: false, fontSize: 19);
        var privacy = LevelPanels.Button(rt, "Privacy Button", card, "PRIVACY POLICY", new Vector2(0.5f, 0), new Vector2(0, 330), menu, nameof(MenuManager.ShowPrivacypolicy), primary: false, size: new Vector2(420, 52));
        Style(privacy, primary: false, fontSize: 19);
        var done = LevelPanels.Button(rt, "Done Button", card, "DONE", new Vector2(0.5f, 1), new Vector2(0, -30), menu, nameof(MenuManager.Settingback), primary: true, size: new Vector2(260, 54));
        _ = done;
        // Focus starts on the topmost switch rather than on the amber Done button, so moving down
        // passes through the settings in order.
        sound.Add<FocusOnShow>();
        panel.SetActive(false);
        return new SettingsParts { Panel = panel, Soundbtn = sound, Musicbtn = music };
    }

    /// <summary>
    /// Builds a caption with a switch at its right end and returns the switch. Only the switch
    /// reacts to a press; the row behind it is just a background.
    /// </summary>
    private static SceneObject SwitchRow(Runtime rt, SceneObject card, string name, string caption, float y, Component target, string op, UiSprite on)
    {
        var row = rt.Create(name + " Row", card);
        row.Add<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(420, 56), new Vector2(0, y));
        row.Add<UiImage>(i => { i.Color = new Vector4(1, 1, 1, 0.05f); i.CornerRadius = 12; });
        UiKit.Label(rt, "Label", row, caption, new Vector2(0, 0.5f), new Vector2(260, 32), fontSize: 24, align: UiHorizontalAlign.Left, offset: new Vector2(18, 0));
        var toggle = rt.Create(name + " Button", row);
        // The size of 84 by 40 is exactly half of the 168 by 80 picture that SwitchSprites draws,
        // so it shrinks evenly and keeps its round ends. Keep that ratio if either changes.
        toggle.Add<UiRect>().Place(new Vector2(1, 0.5f), new Vector2(84, 40), new Vector2(-14, 0));
        toggle.Add<UiImage>(i => i.Sprite = on);
        var b = toggle.Add<UiButton>().Bind(target, op);
        b.FocusColor = new Vector4(1f, 0.95f, 0.75f, 1f);
        return toggle;
    }

    /// <summary>Panel 6: the privacy policy, agreed to once.</summary>
    public static SceneObject Privacy(Runtime rt, SceneObject canvas, MenuManager menu)
    {
        // The darkest wash of the menu's dialogs short of the loading screen, as this prompt
        // stands in front of play.
        var panel = LevelPanels.Screen(rt, "Privacy Panel", canvas, new Vector4(0.01f, 0.01f, 0.02f, 0.7f));
        panel.Add<PanelFade>(f => f.Seconds = 0.3f);
        var card = LevelPanels.Card(rt, "Card", panel, new Vector2(680, 440), Vector2.Zero, Amber);
        UiKit.Label(rt, "Title", card, "BEFORE YOU HEAD OUT", new Vector2(0.5f, 0), new Vector2(620, 50), fontSize: 36, bold: true, offset: new Vector2(0, 36));
        var body = UiKit.Label(rt, "Policy", card,
            "Quarry keeps your progress on this computer. Its free coins and ammunition come with short videos from an ad network, which may use an identifier of this device to choose them.\n\nPlease read and agree to our privacy policy to play.",
            new Vector2(0.5f, 0), new Vector2(600, 190), fontSize: 20, offset: new Vector2(0, 104));
        body.Color = Muted;
        body.LineSpacing = 1.2f;
        // The text wraps over several lines inside its 600 wide box, so each line is centred
        // explicitly to agree with the title above it.
        body.HorizontalAlign = UiHorizontalAlign.Center;
        var agree = LevelPanels.Button(rt, "Agree Button", card, "AGREE", new Vector2(0.5f, 1), new Vector2(-130, -40), menu, nameof(MenuManager.AgreePrivacypolicy), primary: true, size: new Vector2(230, 56));
        agree.Owner.Add<FocusOnShow>();
        // The refusal has its own method rather than sharing Back, so the menu can tell the two
        // answers apart.
        LevelPanels.Button(rt, "Not Now Button", card, "NOT NOW", new Vector2(0.5f, 1), new Vector2(130, -40), menu, nameof(MenuManager.DisAgreePrivacypolicy), primary: false, size: new Vector2(230, 56));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A notice along the bottom that hides itself after a few seconds.</summary>
    public static SceneObject Notice(Runtime rt, SceneObject canvas, string name, string text, Vector4 colour)
    {
        // The message is fixed when the notice is built, so each different message needs a notice
        // of its own with its own name. It stays hidden until the holder activates it, and being
        // neither modal nor focusable it leaves the panel beneath in charge.
        var notice = rt.Create(name, canvas);
        notice.Add<UiRect>().Place(new Vector2(0.5f, 1), new Vector2(560, 52), new Vector2(0, -96));
        notice.Add<UiImage>(i => { i.Color = colour; i.CornerRadius = 14; });
        notice.Add<PanelFade>(f => { f.Seconds = 0.2f; f.Rise = 10f; });
        // The 3.5 seconds cover the whole showing, set apart from the 0.2 seconds that the fade
        // takes.
        notice.Add<Toast>(t => t.Seconds = 3.5f);
        UiKit.Label(rt, "Text", notice, text, Centre, new Vector2(540, 40), fontSize: 20, bold: true);
        notice.SetActive(false);
        return notice;
    }

    /// <summary>A full-screen black that fades away as the menu opens.</summary>
    public static SceneObject OpeningFade(Runtime rt, SceneObject canvas)
    {
        // Comes back active, unlike the dialogs, because it must already be black on the first
        // frame; FadeAway then clears it over 0.7 seconds.
        var o = rt.Create("Opening Fade", canvas);
        o.Add<UiRect>().Fill();
        o.Add<UiImage>(i => i.Color = new Vector4(0, 0, 0, 1));
        o.Add<FadeAway>(f => f.Seconds = 0.7f);
        return o;
    }

    // ---- shared pieces ------------------------------------------------------------------
    /// <summary>A full-screen layer with no wash of its own (or a light one), fading in when shown.</summary>
    private static SceneObject Layer(Runtime rt, string name, SceneObject canvas, Vector4? wash = null)
    {
        var o = rt.Create(name, canvas);
        o.Add<UiRect>().Fill();
        // The image is added only when a wash is given. With null the layer is just a rectangle
        // that carries the fade, and the view behind keeps its full colours.
        if (wash is { } w) o.Add<UiImage>(i => i.Color = w);
        o.Add<PanelFade>(f => f.Seconds = 0.25f);
        return o;
    }

    /// <summary>Amber for the main choice, slate for the others, bold captions.</summary>
    public static void Style(UiButton b, bool primary, float fontSize = 22)
    {
        // Call this after the button exists, because it overwrites the colours its maker set.
        // Highlight and pressed colours act as factors on the button's own: above 1 lifts it,
        // below 1 darkens it.
        b.FocusColor = new Vector4(1f, 0.95f, 0.75f, 1f);
        // Slate lifts clearly under the pointer; amber only brightens, as it is already light.
        b.HighlightColor = primary ? new Vector4(1.16f, 1.12f, 1.04f, 1) : new Vector4(1.55f, 1.5f, 1.4f, 1);
        b.PressedColor = new Vector4(0.78f, 0.74f, 0.68f, 1);
        if (b.Owner.Get<UiImage>() is { } image) image.Color = primary ? Amber : new Vector4(0.2f, 0.23f, 0.23f, 0.92f);
        // Depends on the caption being a child named "Text". Without it the size, weight and
        // colour are left as they were and no error is raised.
        if (b.Owner.FindChild("Text")?.Get<UiText>() is { } text)
        {
            text.Size = fontSize;
            text.Style = UiFontStyle.Bold;
            text.Color = primary ? new Vector4(0.12f, 0.09f, 0.05f, 1) : UiKit.TextColor;
        }
    }

    /// <summary>The switch pictures: on (amber track, knob right) and off (grey track, knob left).</summary>
    public static (UiSprite On, UiSprite Off) SwitchSprites()
    {
        // Draws one picture pixel by pixel, working out how much of each pixel the track and the
        // knob cover. Nothing is cached, so each call to SwitchSprites draws both again; call it
        // once and keep the result.
        static UiSprite Make(bool on) => UiSprite.Generate(168, 80, (x, y) =>
        {
            // Half a pixel is added to measure from the pixel's middle, which keeps the picture
            // symmetrical about its centre at (84, 40).
            var p = new Vector2(x + 0.5f, y + 0.5f);
            // The box runs from 4 to 164 across and from 6 to 74 down. Its corner radius equals
            // its half height of 34, which turns the ends into half circles.
            var track = RoundedBox(p, new Vector2(84, 40), new Vector2(80, 34), 34);
            // The two places mirror each other, 40 either side of the middle at 84. With a radius
            // of 30 the knob stays 10 inside the track's end: 124 + 30 = 154 against 164.
            var knobCentre = new Vector2(on ? 124 : 44, 40);
            // Coverage of the knob falls from 1 to 0 across one pixel: 1 at a distance of 29.5,
            // one half at 30 and 0 at 30.5.
            var knob = Math.Clamp(30f - Vector2.Distance(p, knobCentre) + 0.5f, 0f, 1f);
            var trackColour = on ? new Vector4(0.86f, 0.62f, 0.24f, 1f) : new Vector4(0.3f, 0.32f, 0.33f, 1f);
            var c = trackColour with { W = track };
            var knobColour = new Vector4(0.97f, 0.95f, 0.9f, 1f);
            // Alpha is set after the blend to the larger of the two coverages, so the knob's soft
            // edge cuts no hole in the track and pixels outside both stay clear.
            return Vector4.Lerp(c, knobColour, knob) with { W = MathF.Max(track, knob) };
        });
        return (Make(true), Make(false));
    }

    // Coverage of a rounded box (centre, half size, corner radius) at a pixel, with a one-pixel soft edge.
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        // Folds the point into one quarter by symmetry and measures it from the centre of that
        // quarter's corner circle, so a single calculation serves all four corners.
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        // Distance to the outline, negative inside. For the track, the point (164, 40) gives q =
        // (34, 0) and 34 + 0 - 34 = 0, exactly on the edge; the centre gives -34.
        var outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        // A point on the edge counts as half covered; half a pixel further in is full and half a
        // pixel further out is empty.
        return Math.Clamp(0.5f - outside, 0f, 1f);
    }

    /// <summary>
    /// A single row of 128 pixels is enough, as the colour varies only across and the image is
    /// stretched to the band's height. The end colour is reached at 120, so the last columns are
    /// fully clear. The power of 1.6 holds the left colour longer: at x = 60 the blend is about
    /// 0.33 instead of 0.5.
    /// </summary>
    private static UiSprite HorizontalFade(Vector4 left, Vector4 right) =>
        UiSprite.Generate(128, 1, (x, _) => Vector4.Lerp(left, right, MathF.Pow(Math.Clamp(x / 120f, 0f, 1f), 1.6f)));

    /// <summary>
    /// Bright in the middle and darkening to the rim, to light the gun's stage. It is generated
    /// small, at 96 by 64, since so smooth a gradient can be enlarged without visible loss.
    /// </summary>
    private static UiSprite RadialGlow(Vector4 inner, Vector4 outer) => UiSprite.Generate(96, 64, (x, y) =>
    {
        // The centre lies slightly above the middle, at 0.45 of the height, and the 0.8 stretches
        // the glow vertically. Doubling makes the side edges come out near 1; the middle of the
        // bottom edge gives about 0.87, and corners pass 1 and are clamped to the outer colour.
        var d = new Vector2((x + 0.5f) / 96f - 0.5f, ((y + 0.5f) / 64f - 0.45f) * 0.8f).Length() * 2f;
        return Vector4.Lerp(inner, outer, Math.Clamp(d, 0f, 1f));
    });
}
