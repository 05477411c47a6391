using System.Numerics;
using System.Runtime.CompilerServices;
using Quarry.Engine.Input;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI.Drawing;
using Quarry.Engine.UI.Layout;
using Quarry.Engine.UI.Text;

namespace Quarry.Engine.UI;

/// <summary>
/// One per runtime (<c>runtime.Ui</c>): lays out every canvas, routes pointer, keyboard and gamepad
/// input to buttons, decides the pointer lock, and draws the UI as an overlay in the window host.
/// Everything but drawing runs headless; there the window size is <see cref="ScreenSize"/>.
/// </summary>
public sealed partial class UiSystem : IOverlayDrawer
{
    /// <summary>Virtual buttons the UI reads; defined with desktop and gamepad defaults unless the game already has them.</summary>
    public const string NextControl = "UiNext";
    public const string UpControl = "UiUp";
    public const string DownControl = "UiDown";
    public const string LeftControl = "UiLeft";
    public const string RightControl = "UiRight";
    public const string SubmitControl = "UiSubmit";

    private static readonly ConditionalWeakTable<Runtime, UiSystem> Systems = new();

    private readonly Runtime _runtime;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<Node> _nodes = new();
    private readonly List<Clip> _clips = new();
    private readonly HashSet<UiGraphic> _paintFailures = new(ReferenceEqualityComparer.Instance);
    private UiFontSet? _fonts;
    private UiPainter? _painter;
    private long _registrations;
    private bool _canvasOrderDirty;

    private struct Node
    {
        public SceneObject Object;
        public UiBounds Canvas;
        public UiBounds Screen;
        public float Scale;
        public UiButton? Button;
        public UiButton? EnclosingButton; // nearest button above this object (a label's button)
        public float CornerRadius;
        public bool BlocksPointer;
        public Matrix3x2 ToWindow;   // from the unturned frame Screen lies in to the window as drawn
        public Matrix3x2 FromWindow; // its inverse
        public bool Turned;          // ToWindow is not the identity
        public int Clip;             // innermost circle mask over this object (its own included), or -1
        public float Alpha;          // product of the UiGroup alphas over this object (its own included)
    }

    // One circle mask of the last layout pass: window pixels to its unit disc, its smaller semi-axis in
    // window pixels (for a one-pixel soft edge) and the mask it sits inside.
    private struct Clip
    {
        public Matrix3x2 ToUnit;
        public float Radius;
        public int Parent;
    }

    public static UiSystem For(Runtime runtime) => Systems.GetValue(runtime, static r => new UiSystem(r));

    private UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        var c = runtime.Input;
        DefineIfMissing(c, NextControl, Key.Tab);
        DefineIfMissing(c, UpControl, Key.Up, PadButton.DpadUp);
        DefineIfMissing(c, DownControl, Key.Down, PadButton.DpadDown);
        DefineIfMissing(c, LeftControl, Key.Left, PadButton.DpadLeft);
        DefineIfMissing(c, RightControl, Key.Right, PadButton.DpadRight);
        DefineIfMissing(c, SubmitControl, Key.Enter, Key.KeypadEnter, Key.Space, PadButton.South);
    }

    private static void DefineIfMissing(Controls c, string name, params Binding[] bindings)
    {
        if (!c.HasButton(name)) c.DefineButton(name, bindings);
    }

    /// <summary>Window size in pixels used for layout and hit tests; the window host's draw keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The typefaces, loaded on first use; a missing or damaged file is logged once and replaced.</summary>
    public UiFontSet Fonts => _fonts ??= UiFontSet.Load(UiFontSet.ShippedDirectory, _runtime.Log.Warning);

    /// <summary>True while any modal panel is shown (as of the last layout pass).</summary>
    public bool ModalShown { get; private set; }

    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    internal void Register(UiCanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Registration = ++_registrations;
        _canvases.Add(canvas);
        _canvasOrderDirty = true;
    }

    internal void Unregister(UiCanvas canvas)
    {
        _canvases.Remove(canvas);
        if (ReferenceEquals(Focused?.Owner.GetInParent<UiCanvas>(), canvas)) Focused = null;
    }

    /// <summary>Lays out every canvas at <see cref="ScreenSize"/> now, updating every <see cref="UiRect"/>'s bounds.</summary>
    public void LayOut() => LayOut((int)ScreenSize.X, (int)ScreenSize.Y);

    private void LayOut(int width, int height)
    {
        _nodes.Clear();
        _clips.Clear();
        _interactiveFrom = 0;
        ModalShown = false;
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.Alive() || !canvas.IsActiveAndEnabled) continue;
            var scale = CanvasScale.Compute(canvas.ScaleMode, canvas.ReferenceWidth, canvas.ReferenceHeight, width, height);
            canvas.CurrentScale = scale;
            Visit(canvas.Owner, scale.CanvasBounds, scale, null, isRoot: true, Matrix3x2.Identity, turned: false, clip: -1, alpha: 1f);
        }
    }

    private void SortCanvases()
    {
        // SortOrder is a public field a game may raise at any time (a pause canvas over the HUD), so the
        // order is checked every pass; the check is one walk of a handful of canvases.
        if (!_canvasOrderDirty)
        {
            for (int i = 1; i < _canvases.Count && !_canvasOrderDirty; i++)
                _canvasOrderDirty = CanvasOrder(_canvases[i - 1], _canvases[i]) > 0;
            if (!_canvasOrderDirty) return;
        }
        _canvasOrderDirty = false;
        _canvases.Sort(CanvasOrder);
    }

    private static readonly Comparison<UiCanvas> CanvasOrder = static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Registration.CompareTo(b.Registration);

    private void Visit(SceneObject o, UiBounds parent, CanvasScale scale, UiButton? enclosing, bool isRoot, Matrix3x2 toWindow, bool turned, int clip, float alpha)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Get<UiGroup>() is { Enabled: true } group) alpha *= group.ShownAlpha;
        var rect = o.Get<UiRect>();
        // The canvas object itself is always the whole canvas, whatever UiRect it carries.
        var laidOut = rect is not null && rect.Enabled && !isRoot;
        var bounds = laidOut ? rect!.Resolve(parent) : parent;
        var screen = scale.ToWindow(bounds);
        if (laidOut && rect!.Rotation is var degrees && float.IsFinite(degrees) && degrees % 360f != 0f)
        {
            // Turned about the pivot in the parent's frame; everything below inherits the turn.
            var pivot = screen.Min + screen.Size * rect.Pivot;
            toWindow = Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f), pivot) * toWindow;
            turned = true;
        }
        var fromWindow = Matrix3x2.Identity;
        if (turned && !Matrix3x2.Invert(toWindow, out fromWindow)) fromWindow = Matrix3x2.Identity;
        if (rect is not null)
        {
            rect.Bounds = bounds;
            rect.LocalScreen = screen;
            rect.ToWindow = toWindow;
            rect.ScreenBounds = turned ? Upright(screen, toWindow) : screen;
        }

        var mask = o.Get<UiCircleMask>();
        if (mask is not null && mask.Enabled)
        {
            mask.ToUnit = UiCircleMask.UnitMap(screen, fromWindow);
            _clips.Add(new Clip { ToUnit = mask.ToUnit, Radius = MathF.Min(screen.Width, screen.Height) * 0.5f, Parent = clip });
            clip = _clips.Count - 1;
        }

        var panel = o.Get<UiPanel>();
        if (panel is not null && panel.Enabled && panel.Modal)
        {
            // Everything drawn before the topmost modal panel is behind it and stays inert.
            _interactiveFrom = _nodes.Count;
            ModalShown = true;
        }

        var button = o.Get<UiButton>();
        if (button is not null && !button.Enabled) button = null;
        var image = o.Get<UiImage>();
        _nodes.Add(new Node
        {
            Object = o,
            Canvas = bounds,
            Screen = screen,
            Scale = scale.Scale,
            Button = button,
            EnclosingButton = enclosing,
            CornerRadius = image is not null && image.Enabled ? image.CornerRadius : 0,
            BlocksPointer = button is not null || (image is not null && image.Enabled && image.BlocksPointer),
            ToWindow = toWindow,
            FromWindow = fromWindow,
            Turned = turned,
            Clip = clip,
            Alpha = alpha,
        });

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A nested canvas is a root of its own, laid out and drawn in its own turn.
            if (child.Get<UiCanvas>() is { Enabled: true }) continue;
            Visit(child, bounds, scale, button ?? enclosing, isRoot: false, toWindow, turned, clip, alpha);
        }
    }

    // The upright box around a turned one.
    private static UiBounds Upright(in UiBounds r, in Matrix3x2 m)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        UiRect.Corners(r, m, c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return UiBounds.FromMinMax(min, max);
    }

    /// <summary>True when a window pixel lands on the node as drawn: inside its turned box and every mask over it.</summary>
    private bool Hits(in Node n, Vector2 windowPoint)
    {
        var local = n.Turned ? Vector2.Transform(windowPoint, n.FromWindow) : windowPoint;
        if (!n.Screen.Contains(local)) return false;
        for (var c = n.Clip; c >= 0; c = _clips[c].Parent)
            if (!UiCircleMask.Inside(windowPoint, _clips[c].ToUnit)) return false;
        return true;
    }

    private static Vector2 DrawnCentre(in Node n) => n.Turned ? Vector2.Transform(n.Screen.Center, n.ToWindow) : n.Screen.Center;

    // ---- drawing -----------------------------------------------------------------------
    /// <summary>Draws every canvas in window pixels; window host only (needs raylib).</summary>
    public void Draw(Runtime rt, int width, int height)
    {
        ScreenSize = new Vector2(width, height);
        _painter ??= new UiPainter(_runtime.Log);
        _painter.BeginFrame(height);
        LayOut(width, height);
        var clip = -1;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            if (node.Clip != clip)
            {
                clip = node.Clip;
                SetClip(clip);
            }
            var tint = node.Button?.StateTint ?? Vector4.One;
            // A disabled button's label fades with it; other states tint only the button's own graphics.
            if (node.EnclosingButton is { State: UiButtonState.Disabled } outer) tint.W *= outer.DisabledColor.W;
            tint.W *= node.Alpha;
            var ctx = new UiPaintContext(_painter, this, node.Canvas, node.Screen, node.Scale, tint);
            // A turned object is painted upright in its own frame under the turn.
            if (node.Turned) _painter.PushTransform(node.ToWindow);
            var components = node.Object.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is UiGraphic { Enabled: true, IsDestroyed: false } g) PaintGuarded(g, ctx);
            if (node.Button is { } b && ReferenceEquals(b, Focused) && _focusRing && b.Interactable)
                _painter.Outline(Inflate(node.Screen, 3 * node.Scale), MathF.Max(2, 2 * node.Scale), b.FocusColor with { W = b.FocusColor.W * node.Alpha }, (node.CornerRadius + 3) * node.Scale);
            if (node.Turned) _painter.PopTransform();
        }
        if (clip >= 0) SetClip(-1);
    }

    // Hands the painter the chain of masks from the innermost outward (as many as it honours).
    private void SetClip(int clip)
    {
        Span<UiClip> chain = stackalloc UiClip[UiCircleMask.MaxNested];
        var n = 0;
        for (var c = clip; c >= 0 && n < chain.Length; c = _clips[c].Parent)
            chain[n++] = new UiClip(_clips[c].ToUnit, _clips[c].Radius);
        _painter!.SetClip(chain[..n]);
    }

    private void PaintGuarded(UiGraphic g, in UiPaintContext ctx)
    {
        try
        {
            g.Paint(ctx);
        }
        catch (Exception e)
        {
            // One line per graphic, not one per frame; it keeps being tried so a fixed value draws again.
            if (_paintFailures.Add(g))
                _runtime.Log.Error($"{g.GetType().Name} on '{g.Owner.Name}' failed to draw: {e.GetType().Name}: {e.Message}");
        }
    }

    private static UiBounds Inflate(in UiBounds r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>Gives back the glyph atlases and sprite textures (before the window closes).</summary>
    public void ReleaseGpuResources()
    {
        _painter?.Dispose();
        _painter = null;
    }
}
