/*
 * Creates styled UI objects in a runtime and holds no state beyond the shared colours. A screen
 * starts with Canvas, which has no parent, and passes it or a Panel made under it as the parent of
 * labels and buttons. Label and Button return their component and not the scene object, so callers
 * can go on to change the text or the button.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;
using Quarry.Engine.UI.Text;

namespace Quarry.Content;

/// <summary>Prefab functions for the game's UI pieces, so every screen shares one look.</summary>
public static class UiKit
{
    public static readonly Vector4 PanelColor = new(0.08f, 0.10f, 0.09f, 0.82f);
    public static readonly Vector4 ButtonColor = new(0.86f, 0.62f, 0.24f, 1f);
    public static readonly Vector4 TextColor = new(0.96f, 0.94f, 0.88f, 1f);

    public static SceneObject Canvas(Runtime rt, string name, bool lockPointerForPlay = false)
    {
        var o = rt.Create(name);
        o.Add<UiCanvas>(c => c.LockPointerForPlay = lockPointerForPlay);
        return o;
    }

    /// <summary>A rounded, translucent panel of <paramref name="size"/> centred on <paramref name="anchor"/>.</summary>
    public static SceneObject Panel(Runtime rt, string name, SceneObject parent, Vector2 anchor, Vector2 size, bool modal = true)
    {
        var o = rt.Create(name, parent);
        o.Add<UiRect>().Place(anchor, size);
        // Blocks the pointer whether or not the panel is modal; the modal argument goes to UiPanel
        // alone.
        o.Add<UiImage>(i => { i.Color = PanelColor; i.CornerRadius = 18; i.BlocksPointer = true; });
        o.Add<UiPanel>(p => p.Modal = modal);
        return o;
    }

    public static UiText Label(Runtime rt, string name, SceneObject parent, string text, Vector2 anchor, Vector2 size,
        float fontSize = 28, bool bold = false, UiHorizontalAlign align = UiHorizontalAlign.Center, Vector2 offset = default)
    {
        var o = rt.Create(name, parent);
        o.Add<UiRect>().Place(anchor, size, offset);
        return o.Add<UiText>(t =>
        {
            t.Text = text;
            t.Size = fontSize;
            t.Color = TextColor;
            t.Style = bold ? UiFontStyle.Bold : UiFontStyle.Regular;
            t.HorizontalAlign = align;
            t.VerticalAlign = UiVerticalAlign.Middle;
            t.Shadow = true;
        });
    }

    /// <summary>
    /// The operation is named by a string, which the compiler does not check against the target, so
    /// renaming one means searching for its callers. A null argument is handed to Bind as it is.
    /// </summary>
    public static UiButton Button(Runtime rt, string name, SceneObject parent, string caption, Vector2 anchor, Vector2 offset,
        Component target, string operation, int? argument = null, Vector2? size = null)
    {
        var o = rt.Create(name, parent);
        o.Add<UiRect>().Place(anchor, size ?? new Vector2(280, 56), offset);
        o.Add<UiImage>(i => { i.Color = ButtonColor; i.CornerRadius = 12; });
        // The caption sits on a child object with a UiRect of its own, which is left at its
        // defaults while the button's own is placed.
        var label = rt.Create("Text", o);
        label.Add<UiRect>();
        label.Add<UiText>(t =>
        {
            t.Text = caption;
            t.Size = 26;
            t.Style = UiFontStyle.Bold;
            t.Color = new Vector4(0.12f, 0.09f, 0.05f, 1);
            t.HorizontalAlign = UiHorizontalAlign.Center;
            t.VerticalAlign = UiVerticalAlign.Middle;
        });
        return o.Add<UiButton>().Bind(target, operation, argument);
    }
}
