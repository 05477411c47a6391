/*
 * Builds and drives the UI objects that ads appear in. Root makes the canvas, its click receiver
 * and three layers on first need, and again if they were destroyed; each view calls it before
 * using a layer or _control. A full-screen ad goes through ShowFullScreen, UpdateFullScreen,
 * FinishFullScreen and HideFullScreen, with the network's Showing supplying format, creative and
 * timing. The full-screen views and the consent dialog are hidden and reused, so each Apply must
 * undo what the previous Finish left behind. Banners instead hold their own object each and
 * rebuild its content when their size changes. After something is hidden, RefreshActive decides
 * whether the canvas stays on.
 */
using System.Globalization;
using System.Numerics;
using Quarry.Engine.UI;
using Quarry.Engine.UI.Text;

namespace Quarry.Engine.Ads;

/// <summary>
/// How house ads look: banners, the interstitial card, the rewarded video and the consent dialog, built
/// from UI objects under one canvas that sorts above every canvas of the game and survives scene loads.
/// The canvas is active only while something of it shows, so it never takes the pointer otherwise.
/// Full-screen ads and the dialog are modal: what is under them takes no clicks and the pointer is free.
/// </summary>
internal sealed class HouseAdViews
{
    private static readonly Vector4 Dim = new(0.01f, 0.02f, 0.02f, 0.84f);
    private static readonly Vector4 Ink = new(0.05f, 0.06f, 0.07f, 0.9f);
    private static readonly Vector4 Paper = new(0.97f, 0.97f, 0.95f, 1f);
    private static readonly Vector4 Earned = new(0.36f, 0.78f, 0.45f, 1f);
    private static readonly Vector4 ConsentCard = new(0.1f, 0.12f, 0.13f, 1f);
    private static readonly Vector4 ConsentAccent = new(0.3f, 0.72f, 0.86f, 1f);
    private static readonly Vector4 ConsentSecondary = new(0.24f, 0.28f, 0.3f, 1f);
    private static readonly Vector4 Muted = new(0.76f, 0.79f, 0.79f, 1f);

    private const string CloseGlyph = "\u2715";

    private readonly Runtime _rt;
    private readonly HouseAdNetwork _network;
    private SceneObject? _root;
    private SceneObject? _bannerLayer, _fullScreenLayer, _dialogLayer;
    /// <summary>
    /// Set together with the canvas in Root. The buttons in the views bind to it, so a view may be
    /// built only after Root has run.
    /// </summary>
    private AdViewControl? _control;
    private InterstitialView? _interstitial;
    private VideoView? _video;
    private SceneObject? _consent;
    /// <summary>
    /// Root object of the full-screen view now showing, whichever format it is; null once
    /// HideFullScreen has run or the canvas has been made anew.
    /// </summary>
    private SceneObject? _showingRoot;
    /// <summary>
    /// Made by the first VideoView and kept here rather than in the view, so a video view built
    /// again reuses the same two gradients.
    /// </summary>
    private UiSprite? _bottomShade, _topShade;
    /// <summary>
    /// Countdown strings for 0 to 120 seconds, filled as they are first needed, so repeated updates
    /// do not format the same number again.
    /// </summary>
    private readonly string?[] _seconds = new string?[121];
    private readonly string?[] _rewardIn = new string?[121];

    public HouseAdViews(Runtime runtime, HouseAdNetwork network)
    {
        _rt = runtime;
        _network = network;
    }

    /// <summary>
    /// Checks that the object is still alive but not that it is active; RefreshActive tests
    /// ActiveSelf itself.
    /// </summary>
    public SceneObject? FullScreenRoot => _showingRoot.Alive() ? _showingRoot : null;

    /// <summary>
    /// The dialog object stays alive after HideConsent, so being alive is not enough: it must also
    /// be active to count as showing.
    /// </summary>
    public SceneObject? ConsentRoot => _consent.Alive() && _consent!.ActiveSelf ? _consent : null;

    public bool ConsentShowing => ConsentRoot is not null;

    // ---- the canvas ----------------------------------------------------------------------
    private SceneObject Root()
    {
        if (_root.Alive()) return _root!;
        // Made again if something destroyed it: the views under it went with it.
        _interstitial = null;
        _video = null;
        _consent = null;
        _showingRoot = null;
        _root = _rt.Create("House Ads");
        // The sort order is read from the settings here, at the moment the canvas is made.
        _root.Add<UiCanvas>(c => c.SortOrder = _network.Settings.CanvasSortOrder);
        _control = _root.Add<AdViewControl>(c => c.Network = _network);
        _rt.KeepAcrossLoads(_root);
        // Layers in drawing order: banners, then full-screen ads over them, then the consent question on top.
        _bannerLayer = _rt.Create("Banners", _root);
        _fullScreenLayer = _rt.Create("Full Screen", _root);
        _dialogLayer = _rt.Create("Dialogs", _root);
        return _root;
    }

    /// <summary>Shows the canvas exactly while a banner, a full-screen ad or the dialog is up.</summary>
    public void RefreshActive()
    {
        // With no canvas there is nothing to hide, so this returns instead of building one.
        if (!_root.Alive()) return;
        // Banner visibility is asked of the network; the other two states are read from the
        // objects themselves. Callers must therefore change those states before calling.
        var needed = _network.AnyBannerVisible() || FullScreenRoot is { ActiveSelf: true } || ConsentShowing;
        if (_root!.ActiveSelf != needed) _root.SetActive(needed);
    }

    /// <summary>
    /// Turns the canvas on directly, because at this point the ad or dialog is not yet active and
    /// RefreshActive could still find nothing to show.
    /// </summary>
    private void Activate()
    {
        var root = Root();
        if (!root.ActiveSelf) root.SetActive(true);
    }

    // ---- banners -------------------------------------------------------------------------
    public BannerView CreateBanner(string unit) => new(this, unit);

    /// <summary>
    /// One banner of one ad unit. Root keeps its place under the banner layer for the banner's
    /// life, while the content under it is thrown away and laid out again for another size.
    /// </summary>
    internal sealed class BannerView
    {
        private readonly HouseAdViews _views;
        private readonly string _unit;
        private SceneObject? _content;
        /// <summary>
        /// The size code that _content was laid out for; -1 until the first Build. Apply compares
        /// it with the requested size to decide whether to rebuild.
        /// </summary>
        private int _builtSize = -1;
        /// <summary>
        /// Measures that Build leaves for Apply: the width the words cannot use, the heights of the
        /// title and text boxes, and the largest font size of each.
        /// </summary>
        private float _sideRoom, _titleHeight, _textHeight, _titleMax, _textMax;
        private UiImage? _frame, _body, _picture, _badge, _button;
        private UiText? _title, _text, _badgeText, _cta;

        public BannerView(HouseAdViews views, string unit)
        {
            _views = views;
            _unit = unit;
            // Called for its effect: it makes sure _bannerLayer exists before the next line uses
            // it as parent.
            views.Root();
            Root = views._rt.Create("Banner " + unit, views._bannerLayer);
            Root.Add<UiRect>();
        }

        public SceneObject Root { get; }

        /// <summary>
        /// Positions the banner, rebuilds the content if needed, then fills in colours and words.
        /// Build must come before the colours, since it creates the images and labels they are set
        /// on. A banner whose root was destroyed is left alone.
        /// </summary>
        public void Apply(AdCreative creative, int position, int size)
        {
            if (!Root.Alive()) return;
            Place(position, size);
            if (_builtSize != size || !_content.Alive()) Build(size);
            var c = creative.Colors;
            // The frame is the background taken 45% of the way to the accent; it shows as a thin
            // border around the body.
            _frame!.Color = Vector4.Lerp(c.Background, c.Accent, 0.45f);
            _body!.Color = c.Background;
            SetPicture(_picture!, creative, c.Surface);
            _badge!.Color = c.Accent;
            _badgeText!.Color = c.AccentText;
            _button!.Color = c.Accent;
            _cta!.Color = c.AccentText;
            _cta.Text = creative.CallToAction;
            _title!.Text = creative.Title;
            _title.Color = c.Title;
            _text!.Text = creative.Text;
            _text.Color = c.Text;
            // Words are fitted to the room the layout leaves them, so long ones shrink rather than run over.
            var width = (BannerLayout.FullWidth(size) ? _views.CanvasWidth() : BannerLayout.Size(size).X) - _sideRoom;
            // A full-width banner uses the canvas width as it is now, so the fit is worked out
            // anew with each Apply. The title may shrink to 60% of its largest size: from 27 the
            // floor is 16.2, and whole steps stop at 17.
            Fit(_title, width, _titleHeight, _titleMax, _titleMax * 0.6f);
            // Low banners keep their text inactive, so it is not measured. The floor of 9 takes
            // over for small sizes: a largest size of 11 would otherwise go down to 7.15.
            if (_text.Owner.ActiveSelf) Fit(_text, width, _textHeight, _textMax, Math.Max(9, _textMax * 0.65f));
        }

        /// <summary>
        /// Switches this banner's root only; the canvas follows when RefreshActive runs.
        /// </summary>
        public void SetVisible(bool visible)
        {
            if (Root.Alive() && Root.ActiveSelf != visible) Root.SetActive(visible);
        }

        public void Destroy()
        {
            if (Root.Alive()) Root.Destroy();
        }

        private void Place(int position, int size)
        {
            var rect = Root.Get<UiRect>()!;
            var anchor = BannerLayout.Anchor(position);
            var box = BannerLayout.Size(size);
            var offset = BannerLayout.Offset(position, size);
            // Place sets the height and vertical position; then the horizontal anchors are spread
            // from 0 to 1 and the horizontal offsets zeroed. That is why a width of 0 is passed,
            // and why a horizontal part of the layout's offset has no effect here.
            if (BannerLayout.FullWidth(size))
            {
                rect.Place(anchor, new Vector2(0, box.Y), offset);
                rect.AnchorMin = rect.AnchorMin with { X = 0 };
                rect.AnchorMax = rect.AnchorMax with { X = 1 };
                rect.OffsetMin = rect.OffsetMin with { X = 0 };
                rect.OffsetMax = rect.OffsetMax with { X = 0 };
            }
            else
            {
                rect.Place(anchor, box, offset);
            }
        }

        /// <summary>
        /// Replaces everything under Root with a fresh layout for the size. Colours and words from
        /// the creative are left for Apply, which is why most images start out white.
        /// </summary>
        private void Build(int size)
        {
            if (_content.Alive()) _content!.Destroy();
            _builtSize = size;
            var rt = _views._rt;
            var box = BannerLayout.Size(size);
            var h = box.Y;
            // Wide banners lay out in a row (picture, words, button); boxes stack (picture over words over button).
            var row = BannerLayout.FullWidth(size) || box.X / h >= 2.5f;
            _content = rt.Create("Content", Root);
            _content.Add<UiRect>();
            // The corner radius follows the height between 6 and 14: a height of 50 gives 7, and
            // from 100 up it stays at 14.
            var radius = Math.Clamp(h * 0.14f, 6, 14);
            _frame = Image(_content, "Frame", r => r.Fill(), Vector4.One, radius);
            // The body is inset 1.5 units so the frame shows around it, and its radius is smaller
            // by the same amount to keep the two curves parallel.
            var body = Node(_frame.Owner, "Body", r => r.Fill(1.5f));
            _body = body.Add<UiImage>(i => i.CornerRadius = radius - 1.5f);
            // Clicks on the banner are the player's; a banner never takes them from the game under it.
            var cta = row ? h * 0.5f : 40f;
            // A 320 by 50 box has a ratio of 6.4 and takes this branch; a 300 by 250 box has 1.2
            // and is stacked.
            if (row)
            {
                var pad = Math.Max(4, h * 0.1f);
                // The 3 is the frame's 1.5 units on both sides. At a height of 90, pad is 9, the
                // picture is 69 high and, at 1.6 times that, 110 wide.
                var pictureHeight = h - 2 * pad - 3;
                var pictureWidth = MathF.Round(pictureHeight * 1.6f);
                _picture = Image(body, "Picture", r => r.Place(new Vector2(0, 0.5f), new Vector2(pictureWidth, pictureHeight), new Vector2(pad, 0)), Vector4.One, 0);
                var buttonWidth = Math.Clamp(h * 2f, 96, 190);
                _button = Image(body, "Button", r => r.Place(new Vector2(1, 0.5f), new Vector2(buttonWidth, Math.Min(cta, 46)), new Vector2(-pad - 2, 0)), Vector4.One, Math.Min(cta, 46) * 0.5f);
                _cta = Label(_button.Owner, "Label", r => r.Fill(), Math.Clamp(h * 0.22f, 12, 20), true, UiHorizontalAlign.Center, UiVerticalAlign.Middle);
                // Must match the margins of the Words node: two pads and the picture on the left,
                // three pads and the button on the right, plus 3 for the frame. At a height of 90
                // that is 45 + 110 + 180 + 3 = 338.
                var sideRoom = pad * 5 + pictureWidth + buttonWidth + 3;
                var inner = h - 2 * pad - 3;
                // Below 70 units there is room for a title only.
                var roomy = h >= 70;
                var words = Node(body, "Words", r => r.Stretch(Vector2.Zero, Vector2.One, pad * 2 + pictureWidth, pad, pad * 3 + buttonWidth, pad));
                _titleMax = Math.Clamp(h * 0.3f, 15, 30);
                _textMax = Math.Clamp(h * 0.18f, 11, 17);
                // In a roomy row the title takes the top 42% and sits at its bottom, and the text
                // starts at 46%, leaving a small gap. The heights stored below, 0.42 and 0.54 of
                // the inner height, must change along with these anchors.
                _title = Label(words, "Title", r => r.Stretch(Vector2.Zero, new Vector2(1, roomy ? 0.42f : 1f)), _titleMax, true, UiHorizontalAlign.Left, roomy ? UiVerticalAlign.Bottom : UiVerticalAlign.Middle);
                _title.Wrap = false;
                _text = Label(words, "Text", r => r.Stretch(new Vector2(0, 0.46f), Vector2.One), _textMax, false, UiHorizontalAlign.Left, UiVerticalAlign.Top);
                // The text object is made even where there is no room for it, because Apply writes
                // to _text in either case; it is only switched off.
                _text.Owner.SetActive(roomy);
                _sideRoom = sideRoom;
                _titleHeight = roomy ? inner * 0.42f : inner;
                _textHeight = inner * 0.54f;
                _badge = Image(_picture.Owner, "Badge", r => r.Place(Vector2.Zero, new Vector2(24, 15), new Vector2(3, 3)), Vector4.One, 4);
            }
            else
            {
                var pad = 10f;
                _picture = Image(body, "Picture", r => r.Stretch(Vector2.Zero, new Vector2(1, 0), pad, pad, pad, 0), Vector4.One, 0);
                // Both vertical anchors lie on the top edge, so the height comes from the offsets
                // alone. Setting OffsetMax makes the picture reach from pad down to pad plus half
                // the banner's height; the title below uses the same method.
                _picture.Owner.Get<UiRect>()!.OffsetMax = new Vector2(-pad, pad + MathF.Round(h * 0.5f));
                var top = pad * 2 + MathF.Round(h * 0.5f);
                _title = Label(body, "Title", r => r.Stretch(Vector2.Zero, new Vector2(1, 0), pad + 2, top, pad, 0), 20, true, UiHorizontalAlign.Left, UiVerticalAlign.Top);
                _title.Owner.Get<UiRect>()!.OffsetMax = new Vector2(-pad, top + 26);
                _title.Wrap = false;
                _text = Label(body, "Text", r => r.Stretch(Vector2.Zero, Vector2.One, pad + 2, top + 28, pad, pad * 2 + cta), 15, false, UiHorizontalAlign.Left, UiVerticalAlign.Top);
                _sideRoom = 2 * pad + 4;
                _titleMax = 20;
                _titleHeight = 26;
                _textMax = 15;
                // What is left between the title and the button. At a height of 250, top is 145,
                // so the text starts at 173; the button and its margins take 60, leaving 17.
                _textHeight = h - (top + 28) - (pad * 2 + cta);
                _button = Image(body, "Button", r => r.Stretch(new Vector2(0, 1), Vector2.One, pad, 0, pad, pad), Vector4.One, 10);
                // The button hangs from the bottom edge: its lower side is pad above it and its
                // upper side pad plus cta, here 10 and 50.
                _button.Owner.Get<UiRect>()!.OffsetMin = new Vector2(pad, -pad - cta);
                _cta = Label(_button.Owner, "Label", r => r.Fill(), 18, true, UiHorizontalAlign.Center, UiVerticalAlign.Middle);
                _badge = Image(_picture.Owner, "Badge", r => r.Place(Vector2.Zero, new Vector2(30, 18), new Vector2(6, 6)), Vector4.One, 5);
            }
            _badgeText = Label(_badge.Owner, "Label", r => r.Fill(), row ? 10 : 12, true, UiHorizontalAlign.Center, UiVerticalAlign.Middle);
            _badgeText.Text = "AD";
        }
    }

    // ---- full-screen ads -----------------------------------------------------------------
    public void ShowFullScreen(HouseAdNetwork.Showing s)
    {
        // Must come first: if the canvas was destroyed, Root clears the cached views, and the
        // checks below then build new ones on the new layer.
        Activate();
        if (s.Format == AdFormat.Interstitial)
        {
            if (_interstitial is null || !_interstitial.Root.Alive()) _interstitial = new InterstitialView(this);
            _interstitial.Apply(s);
            _showingRoot = _interstitial.Root;
        }
        else
        {
            if (_video is null || !_video.Root.Alive()) _video = new VideoView(this);
            _video.Apply(s);
            _showingRoot = _video.Root;
        }
        // The view is filled before it is switched on, so the previous ad's content does not show;
        // the update that follows sets the first countdown value.
        _showingRoot.SetActive(true);
        UpdateFullScreen(s);
    }

    public void UpdateFullScreen(HouseAdNetwork.Showing s)
    {
        if (s.Format == AdFormat.Interstitial) _interstitial?.Update(s);
        else _video?.Update(s);
    }

    public void FinishFullScreen(HouseAdNetwork.Showing s)
    {
        if (s.Format == AdFormat.Interstitial) _interstitial?.Finish();
        else _video?.Finish();
    }

    /// <summary>
    /// The view is switched off and kept for the next ad. The state is cleared before
    /// RefreshActive, which would otherwise still see a full-screen ad and leave the canvas on.
    /// </summary>
    public void HideFullScreen()
    {
        if (_showingRoot.Alive()) _showingRoot!.SetActive(false);
        _showingRoot = null;
        RefreshActive();
    }

    /// <summary>
    /// Seconds left, rounded up, so 4.2 reads 5 and 0 appears only when time is up. The small
    /// subtraction keeps a rounding error such as 4.0000001 from reading 5. Values beyond the cache
    /// are shown as 120, negative ones as 0.
    /// </summary>
    private string Seconds(double left)
    {
        var n = Math.Clamp((int)Math.Ceiling(left - 1e-6), 0, _seconds.Length - 1);
        return _seconds[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Same rounding and limits as Seconds, with its own cache because the whole phrase is stored:
    /// 4.2 gives "Reward in 5 s".
    /// </summary>
    private string RewardIn(double left)
    {
        var n = Math.Clamp((int)Math.Ceiling(left - 1e-6), 0, _rewardIn.Length - 1);
        return _rewardIn[n] ??= string.Create(CultureInfo.InvariantCulture, $"Reward in {n} s");
    }

    private sealed class InterstitialView
    {
        // A 16:9 picture on the left, the words and the button in a column beside it.
        private const float CardWidth = 1040, CardHeight = 400, Pad = 20;
        private const float PictureWidth = 640, PictureHeight = 360;
        /// <summary>
        /// Works out to 690, which leaves a column 320 wide. The 30 on the right in ColumnWidth is
        /// repeated in the Words node in the constructor and must stay equal to it.
        /// </summary>
        private const float ColumnLeft = Pad + PictureWidth + 30;
        private const float ColumnWidth = CardWidth - ColumnLeft - 30;
        /// <summary>
        /// 400 - 34 - 20 = 346. The 34 is the column's top margin, written out again where the
        /// Words node is placed.
        /// </summary>
        private const float ColumnHeight = CardHeight - 34 - Pad;
        private const float ButtonHeight = 64;

        private readonly HouseAdViews _views;
        private readonly UiImage _card, _picture, _badge, _button, _closeRing, _closeInner;
        private readonly UiText _sponsor, _title, _text, _cta, _badgeText, _closeLabel;
        private readonly UiButton _close;

        public InterstitialView(HouseAdViews views)
        {
            _views = views;
            views.Root();
            Root = views._rt.Create("Interstitial", views._fullScreenLayer);
            Root.Add<UiRect>();
            Root.Add<UiImage>(i => { i.Color = Dim; i.BlocksPointer = true; });
            Root.Add<UiPanel>(p => p.Modal = true);

            _card = Image(Root, "Card", r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(CardWidth, CardHeight)), Vector4.One, 24);
            var frame = Node(_card.Owner, "Picture Frame", r => r.Place(new Vector2(0, 0.5f), new Vector2(PictureWidth, PictureHeight), new Vector2(Pad, 0)));
            _picture = frame.Add<UiImage>();
            _badge = Image(frame, "Badge", r => r.Place(Vector2.Zero, new Vector2(44, 26), new Vector2(14, 14)), Vector4.One, 7);
            _badgeText = Label(_badge.Owner, "Label", r => r.Fill(), 15, true, UiHorizontalAlign.Center, UiVerticalAlign.Middle);
            _badgeText.Text = "AD";

            var column = Node(_card.Owner, "Words", r => r.Stretch(Vector2.Zero, Vector2.One, ColumnLeft, 34, 30, Pad));
            _sponsor = Label(column, "Sponsor", r => r.Stretch(Vector2.Zero, new Vector2(1, 0), 0, 0, 40, 0), 15, true, UiHorizontalAlign.Left, UiVerticalAlign.Top);
            // The line ends 40 units before the column does, 70 from the card's edge. The close
            // ring is centred 10 units inside the corner with a radius of 26, so it reaches 36
            // units in and stays clear of the words.
            _sponsor.Owner.Get<UiRect>()!.OffsetMax = new Vector2(-40, 22);
            // Title and text are given no height here; Span sets it in Apply, once the words are
            // known.
            _title = Label(column, "Title", r => r.Stretch(Vector2.Zero, new Vector2(1, 0)), 36, true, UiHorizontalAlign.Left, UiVerticalAlign.Top);
            _title.LineSpacing = 1.05f;
            _text = Label(column, "Text", r => r.Stretch(Vector2.Zero, new Vector2(1, 0)), 21, false, UiHorizontalAlign.Left, UiVerticalAlign.Top);
            _text.LineSpacing = 1.25f;
            _button = Image(column, "Button", r => r.Stretch(new Vector2(0, 1), Vector2.One), Vector4.One, 16);
            _button.Owner.Get<UiRect>()!.OffsetMin = new Vector2(0, -ButtonHeight);
            // The button is bound by method name to the control on the canvas, which Root has made
            // by now.
            _button.Owner.Add<UiButton>().Bind(views._control!, nameof(AdViewControl.OpenAd));
            _cta = Label(_button.Owner, "Label", r => r.Fill(), 24, true, UiHorizontalAlign.Center, UiVerticalAlign.Middle);

            // The close button rides on the card's corner: a countdown first, then the cross.
            _closeRing = Image(_card.Owner, "Close", r => r.Place(new Vector2(1, 0), new Vector2(52, 52), new Vector2(-10, 10), new Vector2(0.5f, 0.5f)), Paper, 26);
            _close = _closeRing.Owner.Add<UiButton>().Bind(views._control!, nameof(AdViewControl.Close));
            _closeInner = Image(_closeRing.Owner, "Inner", r => r.Fill(3), Ink, 23);
            _closeLabel = Label(_closeInner.Owner, "Label", r => r.Fill(), 22, true, UiHorizontalAlign.Center, UiVerticalAlign.Middle);
            _closeLabel.Color = Paper;
        }

        public SceneObject Root { get; }

        public void Apply(HouseAdNetwork.Showing s)
        {
            var ad = s.Creative;
            var c = ad.Colors;
            _card.Color = c.Background;
            SetPicture(_picture, ad, c.Surface);
            _badge.Color = c.Accent;
            _badgeText.Color = c.AccentText;
            _sponsor.Text = string.IsNullOrEmpty(ad.Sponsor) ? "SPONSORED" : "SPONSORED \u00b7 " + ad.Sponsor.ToUpperInvariant();
            _sponsor.Color = c.Accent;
            // The words run down the column: the title under the sponsor line, the text under the title.
            _title.Text = ad.Title;
            _title.Color = c.Title;
            // Fit leaves the chosen size on the title, so the Measure call below returns the
            // height it will really take. Reversing the two would place the text by an old size.
            Fit(_title, ColumnWidth, 100, 36, 24);
            var titleTop = 36f;
            var titleHeight = _title.Measure(ColumnWidth).Y;
            Span(_title, titleTop, titleHeight);
            _text.Text = ad.Text;
            _text.Color = c.Text;
            var textTop = titleTop + titleHeight + 14;
            // The room between the title and the button, less a gap of 16. A title 80 high puts
            // textTop at 130 and leaves 346 - 64 - 16 - 130 = 136.
            var textRoom = ColumnHeight - ButtonHeight - 16 - textTop;
            Fit(_text, ColumnWidth, textRoom, 21, 14);
            Span(_text, textTop, textRoom);
            _button.Color = c.Accent;
            _cta.Text = ad.CallToAction;
            _cta.Color = c.AccentText;
            Fit(_cta, ColumnWidth - 24, 40, 24, 16);
            // The view is reused, and Finish left the button enabled after the last ad; it has to
            // wait for the countdown again.
            _close.Interactable = false;
            _closeInner.Color = Ink;
        }

        public void Update(HouseAdNetwork.Showing s)
        {
            // Once the showing is finished, the label holds the cross that Finish put there and
            // must not go back to a number.
            if (!s.Finished) _closeLabel.Text = _views.Seconds(s.Length - s.Elapsed);
        }

        /// <summary>
        /// For texts anchored to the column's top edge, where the two offsets are simply the
        /// distances of the upper and lower side from it.
        /// </summary>
        private static void Span(UiText text, float top, float height)
        {
            var r = text.Owner.Get<UiRect>()!;
            r.OffsetMin = new Vector2(0, top);
            r.OffsetMax = new Vector2(0, top + height);
        }

        /// <summary>
        /// Ends the countdown: the cross replaces the number, and the button that Apply disabled is
        /// enabled before it is given the focus.
        /// </summary>
        public void Finish()
        {
            _closeLabel.Text = CloseGlyph;
            _close.Interactable = true;
            _views._rt.Ui.Focus(_close);
        }
    }

    /// <summary>
    /// The rewarded video. Unlike the interstitial, its close button is usable from the start, with
    /// a hint beside it that closing early costs the reward; Finish removes the hint.
    /// </summary>
    private sealed class VideoView
    {
        /// <summary>
        /// How much larger the picture has become by the end of the video: 7%.
        /// </summary>
        private const float Zoom = 0.07f;

        private readonly HouseAdViews _views;
        private readonly UiImage _backdrop, _picture, _pill, _dot, _badge, _button, _closeInner;
        private readonly UiText _pillText, _badgeText, _title, _text, _cta, _hint;
        private readonly UiRect _pictureRect;
        private readonly UiSlider _progress;
        private readonly UiButton _close;
        /// <summary>
        /// Kept from Apply because Finish gets no creative but still needs the accent for the close
        /// button.
        /// </summary>
        private Vector4 _accent;

        public VideoView(HouseAdViews views)
        {
            _views = views;
            views.Root();
            Root = views._rt.Create("Rewarded Video", views._fullScreenLayer);
            Root.Add<UiRect>();
            _backdrop = Root.Add<UiImage>(i => i.BlocksPointer = true);
            Root.Add<UiPanel>(p => p.Modal = true);

            // The "video": the creative's picture drifting slowly closer behind its words.
            var picture = Node(Root, "Picture", r => r.Fill());
            _pictureRect = picture.Get<UiRect>()!;
            _picture = picture.Add<UiImage>();
            views._topShade ??= UiSprite.VerticalGradient(64, new Vector4(0, 0, 0, 0.6f), new Vector4(0, 0, 0, 0));
            views._bottomShade ??= UiSprite.VerticalGradient(64, new Vector4(0, 0, 0, 0), new Vector4(0, 0, 0, 0.9f));
            Node(Root, "Top Shade", r => { r.Stretch(Vector2.Zero, new Vector2(1, 0)); r.OffsetMax = new Vector2(0, 140); })
                .Add<UiImage>(i => i.Sprite = views._topShade);
            Node(Root, "Bottom Shade", r => { r.Stretch(new Vector2(0, 1), Vector2.One); r.OffsetMin = new Vector2(0, -340); })
                .Add<UiImage>(i => i.Sprite = views._bottomShade);

            _pill = Image(Root, "Reward Pill", r => r.Place(Vector2.Zero, new Vector2(236, 46), new Vector2(36, 32)), Ink, 23);
            _dot = Image(_pill.Owner, "Dot", r => r.Place(new Vector2(0, 0.5f), new Vector2(14, 14), new Vector2(18, 0)), Vector4.One, 7);
            _pillText = Label(_pill.Owner, "Label", r => r.Stretch(Vector2.Zero, Vector2.One, 42, 0, 12, 0), 19, true, UiHorizontalAlign.Left, UiVerticalAlign.Middle);
            _pillText.Color = Paper;
            // Starts 12 units after the pill, which ends at 36 + 236 = 272, and shares its
            // vertical centre: 32 + 23 and 41 + 14 are both 55. Moving the pill means moving the
            // badge.
            _badge = Image(Root, "Badge", r => r.Place(Vector2.Zero, new Vector2(44, 28), new Vector2(284, 41)), Vector4.One, 7);
            _badgeText = Label(_badge.Owner, "Label", r => r.Fill(), 15, true, UiHorizontalAlign.Center, UiVerticalAlign.Middle);
            _badgeText.Text = "AD";

            _hint = Label(Root, "Close Hint", r => r.Place(new Vector2(1, 0), new Vector2(300, 52), new Vector2(-100, 32)), 17, false, UiHorizontalAlign.Right, UiVerticalAlign.Middle);
            _hint.Text = "Closing now forfeits the reward";
            _hint.Color = new Vector4(1, 1, 1, 0.78f);
            _hint.Shadow = true;
            var ring = Image(Root, "Close", r => r.Place(new Vector2(1, 0), new Vector2(52, 52), new Vector2(-36, 29)), Paper, 26);
            _close = ring.Owner.Add<UiButton>().Bind(views._control!, nameof(AdViewControl.Close));
            _closeInner = Image(ring.Owner, "Inner", r => r.Fill(3), Ink, 23);
            var cross = Label(_closeInner.Owner, "Label", r => r.Fill(), 22, true, UiHorizontalAlign.Center, UiVerticalAlign.Middle);
            cross.Text = CloseGlyph;
            cross.Color = Paper;

            var words = Node(Root, "Words", r => r.Place(new Vector2(0, 1), new Vector2(760, 190), new Vector2(64, -58)));
            _title = Label(words, "Title", r => r.Stretch(Vector2.Zero, new Vector2(1, 0)), 54, true, UiHorizontalAlign.Left, UiVerticalAlign.Bottom);
            _title.Owner.Get<UiRect>()!.OffsetMax = new Vector2(0, 110);
            _title.Shadow = true;
            // With wrapping off, a long title stays on one line, so Fit shrinks it by its width.
            _title.Wrap = false;
            _text = Label(words, "Text", r => r.Stretch(Vector2.Zero, Vector2.One, 0, 120, 0, 0), 24, false, UiHorizontalAlign.Left, UiVerticalAlign.Top);
            _text.LineSpacing = 1.2f;
            _text.Shadow = true;
            _button = Image(Root, "Button", r => r.Place(Vector2.One, new Vector2(300, 68), new Vector2(-64, -70)), Vector4.One, 34);
            _button.Owner.Add<UiButton>().Bind(views._control!, nameof(AdViewControl.OpenAd));
            _cta = Label(_button.Owner, "Label", r => r.Fill(), 24, true, UiHorizontalAlign.Center, UiVerticalAlign.Middle);

            var bar = Node(Root, "Progress", r => { r.Stretch(new Vector2(0, 1), Vector2.One); r.OffsetMin = new Vector2(0, -8); });
            _progress = bar.Add<UiSlider>(s => { s.Padding = 0; s.BackgroundColor = new Vector4(1, 1, 1, 0.16f); });
        }

        public SceneObject Root { get; }

        public void Apply(HouseAdNetwork.Showing s)
        {
            var ad = s.Creative;
            var c = ad.Colors;
            _accent = c.Accent;
            _backdrop.Color = c.Background;
            SetPicture(_picture, ad, c.Surface);
            // This and the dot, progress fill, hint and close colours set below undo what Finish
            // changed, since the same view plays the next video.
            _pill.Color = Ink;
            _dot.Color = c.Accent;
            _badge.Color = c.Accent;
            _badgeText.Color = c.AccentText;
            _title.Text = ad.Title;
            _title.Color = c.Title;
            Fit(_title, 760, 70, 54, 32);
            _text.Text = ad.Text;
            _text.Color = c.Text;
            Fit(_text, 760, 64, 24, 17);
            _button.Color = c.Accent;
            _cta.Text = ad.CallToAction;
            _cta.Color = c.AccentText;
            Fit(_cta, 270, 44, 24, 16);
            _progress.FillColor = c.Accent;
            _hint.Owner.SetActive(true);
            _closeInner.Color = Ink;
        }

        public void Update(HouseAdNetwork.Showing s)
        {
            // A video without length counts as complete, which also avoids dividing by zero.
            var t = s.Length > 0 ? (float)Math.Clamp(s.Elapsed / s.Length, 0, 1) : 1f;
            _progress.Value = t;
            // Eased, so the drift starts and settles gently.
            var z = Zoom * t * t * (3 - 2 * t);
            // Half of 1280 by 720, scaled by z, is added on each side, so the picture grows around
            // its centre. Halfway through, z is 0.035 and the sides move out by 22.4 and 12.6
            // units; at the end by 44.8 and 25.2.
            _pictureRect.OffsetMin = new Vector2(-640 * z, -360 * z);
            _pictureRect.OffsetMax = new Vector2(640 * z, 360 * z);
            // Skipped when finished, so that a later update does not overwrite the "Reward earned"
            // text.
            if (!s.Finished) _pillText.Text = _views.RewardIn(s.Length - s.Elapsed);
        }

        public void Finish()
        {
            _pillText.Text = "Reward earned \u2713";
            _dot.Color = Earned;
            _pill.Color = new Vector4(0.08f, 0.22f, 0.12f, 0.92f);
            _progress.Value = 1;
            _progress.FillColor = Earned;
            _hint.Owner.SetActive(false);
            _closeInner.Color = Vector4.Lerp(Ink, _accent, 0.35f);
            _views._rt.Ui.Focus(_close);
        }
    }

    // ---- consent -------------------------------------------------------------------------
    public void ShowConsent()
    {
        // As with full-screen ads, this comes before the check on _consent, because making the
        // canvas again clears that field.
        Activate();
        if (!_consent.Alive()) _consent = BuildConsent();
        _consent!.SetActive(true);
    }

    public void HideConsent()
    {
        // The dialog is kept for the next time it is asked for; it is switched off before
        // RefreshActive looks at it.
        if (_consent.Alive()) _consent!.SetActive(false);
        RefreshActive();
    }

    private SceneObject BuildConsent()
    {
        // Ensures that _dialogLayer and _control exist; when the canvas is alive this returns at
        // once.
        Root();
        var root = Node(_dialogLayer!, "Consent", r => r.Fill());
        root.Add<UiImage>(i => { i.Color = new Vector4(0.01f, 0.02f, 0.02f, 0.74f); i.BlocksPointer = true; });
        root.Add<UiPanel>(p => p.Modal = true);
        var card = Image(root, "Card", r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(660, 390)), ConsentCard, 24);
        Image(card.Owner, "Accent", r => r.Place(new Vector2(0.5f, 0), new Vector2(72, 6), new Vector2(0, 22)), ConsentAccent, 3);
        var title = Label(card.Owner, "Title", r => r.Place(new Vector2(0.5f, 0), new Vector2(580, 50), new Vector2(0, 44)), 34, true, UiHorizontalAlign.Center, UiVerticalAlign.Middle);
        title.Text = "Ads and your data";
        title.Color = Paper;
        var body = Label(card.Owner, "Text", r => r.Place(new Vector2(0.5f, 0), new Vector2(580, 180), new Vector2(0, 108)), 20, false, UiHorizontalAlign.Center, UiVerticalAlign.Top);
        body.Text = "This game shows ads between rounds and for rewards. With your permission, the ad network may use your approximate location and an identifier to choose them. Without it, ads are not personalised and nothing about you is sent. You can change your mind at any time.";
        body.Color = Muted;
        body.LineSpacing = 1.25f;
        var control = _control!;
        // The buttons are 260 wide with centres 142 to either side of the middle, which leaves a
        // gap of 24 between them.
        ConsentButton(card.Owner, "Allow Button", "Allow", new Vector2(-142, -36), ConsentAccent, new Vector4(0.03f, 0.08f, 0.1f, 1f), control, nameof(AdViewControl.Agree));
        ConsentButton(card.Owner, "Decline Button", "Don\u2019t allow", new Vector2(142, -36), ConsentSecondary, Paper, control, nameof(AdViewControl.Decline));
        return root;
    }

    // Both answers look alike in size and weight: the dialog asks, it does not steer.
    private void ConsentButton(SceneObject card, string name, string caption, Vector2 offset, Vector4 colour, Vector4 textColour, AdViewControl control, string operation)
    {
        var b = Image(card, name, r => r.Place(new Vector2(0.5f, 1), new Vector2(260, 62), offset, new Vector2(0.5f, 1)), colour, 16);
        // The operation is passed as a name, so it must be that of a method on AdViewControl; the
        // callers use nameof to keep it in step with renames.
        b.Owner.Add<UiButton>().Bind(control, operation);
        var label = Label(b.Owner, "Label", r => r.Fill(), 24, true, UiHorizontalAlign.Center, UiVerticalAlign.Middle);
        label.Text = caption;
        label.Color = textColour;
    }

    // ---- building blocks -----------------------------------------------------------------
    /// <summary>The canvas's width in UI units at the window's current shape (it scales by height).</summary>
    internal float CanvasWidth()
    {
        var screen = _rt.Ui.ScreenSize;
        // The canvas is 720 units high whatever the window, so 1920 by 1080 gives 1280 and 1024 by
        // 768 gives 960. A window without height, which would divide by zero, counts as 1280.
        return screen.Y > 0 ? screen.X * (720f / screen.Y) : 1280f;
    }

    /// <summary>The largest size, from <paramref name="max"/> down to <paramref name="min"/>, at which the text fits the box.</summary>
    internal static void Fit(UiText text, float width, float height, float max, float min)
    {
        // Steps down by 1 from max and leaves the last size tried on the text. If nothing fits,
        // the text keeps the smallest step not below min and may still overflow, so callers cannot
        // take a fit for granted.
        for (var size = max; ; size -= 1)
        {
            text.Size = size;
            var m = text.Measure(width);
            // Half a unit of slack keeps tiny measuring differences from costing a whole size
            // step.
            if ((m.X <= width + 0.5f && m.Y <= height + 0.5f) || size - 1 < min) return;
        }
    }

    private static void SetPicture(UiImage image, AdCreative ad, Vector4 surface)
    {
        // A render target wins over a still picture. Both properties are written each time because
        // the image is reused and would otherwise keep the last ad's source. The surface colour
        // fills in when there is neither; with a picture the colour is white, so it is not tinted.
        image.RenderTarget = ad.PictureTarget;
        image.Sprite = ad.PictureTarget is null ? ad.Picture : null;
        image.Color = ad.PictureTarget is null && ad.Picture is null ? surface : Vector4.One;
    }

    /// <summary>
    /// Creates the object in its parent's runtime and runs the placing action at once, so the
    /// rectangle is set before other components are added.
    /// </summary>
    private static SceneObject Node(SceneObject parent, string name, Action<UiRect> place)
    {
        var o = parent.Runtime.Create(name, parent);
        place(o.Add<UiRect>());
        return o;
    }

    private static UiImage Image(SceneObject parent, string name, Action<UiRect> place, Vector4 colour, float radius)
    {
        var o = Node(parent, name, place);
        return o.Add<UiImage>(i => { i.Color = colour; i.CornerRadius = radius; });
    }

    /// <summary>
    /// Sets size, weight and alignment but no words or colour; callers assign those afterwards,
    /// either at once for fixed captions or in Apply.
    /// </summary>
    private static UiText Label(SceneObject parent, string name, Action<UiRect> place, float size, bool bold, UiHorizontalAlign h, UiVerticalAlign v)
    {
        var o = Node(parent, name, place);
        return o.Add<UiText>(t =>
        {
            t.Size = size;
            t.Style = bold ? UiFontStyle.Bold : UiFontStyle.Regular;
            t.HorizontalAlign = h;
            t.VerticalAlign = v;
        });
    }
}
