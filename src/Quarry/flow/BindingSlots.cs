using System.Text;
using Quarry.Engine.Input;

namespace Quarry.Flow;

/// <summary>Which of a control's sources one cell of the bindings screen changes.</summary>
public enum SlotKind
{
    /// <summary>A button's first key or mouse button.</summary>
    KeyboardMouse,
    /// <summary>A button's first pad button.</summary>
    Pad,
    /// <summary>The key pushing an axis below zero (its first key pair).</summary>
    AxisNegative,
    /// <summary>The key pushing an axis above zero.</summary>
    AxisPositive,
}

/// <summary>One rebindable place: a control and which of its sources.</summary>
public readonly record struct BindingSlot(string Control, SlotKind Kind)
{
    public bool IsAxis => Kind is SlotKind.AxisNegative or SlotKind.AxisPositive;

    /// <summary>Whether a captured source can go in this slot: pad buttons in pad slots, keys in axis slots.</summary>
    public bool Accepts(Binding b) => Kind switch
    {
        SlotKind.Pad => b.Pad != PadButton.None,
        SlotKind.KeyboardMouse => b.Key != Key.None || b.Mouse is not null,
        _ => b.Key != Key.None,
    };
}

/// <summary>
/// Rebinding over whatever controls the game defined: lists the rows of a bindings screen, reads
/// and replaces one source of a control, and names the other controls that share a source.
/// Mouse-look and stick axes have no rows; their speed is the look sensitivity.
/// </summary>
public static class BindingSlots
{
    /// <summary>One row of the bindings screen: a label and its keyboard/mouse and pad slots (either may be absent).</summary>
    public readonly record struct Row(string Label, BindingSlot? KeyboardMouse, BindingSlot? Pad);

    /// <summary>Every button (keyboard/mouse and pad slot), then every axis with a key pair (a row per direction), in definition order.</summary>
    public static List<Row> Rows(Controls c)
    {
        var rows = new List<Row>();
        foreach (var name in c.ButtonNames)
            rows.Add(new Row(Label(name), new BindingSlot(name, SlotKind.KeyboardMouse), new BindingSlot(name, SlotKind.Pad)));
        foreach (var name in c.AxisNames)
        {
            if (!c.AxisBindings(name).Any(a => a is AxisBinding.KeyPair)) continue;
            rows.Add(new Row(DirectionLabel(name, negative: true), new BindingSlot(name, SlotKind.AxisNegative), null));
            rows.Add(new Row(DirectionLabel(name, negative: false), new BindingSlot(name, SlotKind.AxisPositive), null));
        }
        return rows;
    }

    /// <summary>How a control's name reads on screen: the UI's own controls get plain names.</summary>
    public static string Label(string control) => control switch
    {
        Controls.BackButton => "Back",
        Engine.UI.UiSystem.NextControl => "Menu: next item",
        Engine.UI.UiSystem.UpControl => "Menu: up",
        Engine.UI.UiSystem.DownControl => "Menu: down",
        Engine.UI.UiSystem.LeftControl => "Menu: left",
        Engine.UI.UiSystem.RightControl => "Menu: right",
        Engine.UI.UiSystem.SubmitControl => "Menu: choose",
        "Mouse X" => "Look left/right",
        "Mouse Y" => "Look up/down",
        "Horizontal" => "Move left/right",
        "Vertical" => "Move back/forward",
        _ => control,
    };

    /// <summary>How one direction of an axis reads: the movement axes by name, any other as its name and a sign.</summary>
    public static string DirectionLabel(string axis, bool negative) => axis switch
    {
        "Horizontal" => negative ? "Move left" : "Move right",
        "Vertical" => negative ? "Move back" : "Move forward",
        _ => Label(axis) + (negative ? " \u2013" : " +"),
    };

    /// <summary>The source in the slot now, or null when it is empty.</summary>
    public static Binding? Current(Controls c, BindingSlot slot)
    {
        if (slot.IsAxis)
        {
            foreach (var a in c.AxisBindings(slot.Control))
                if (a is AxisBinding.KeyPair k) return Binding.Of(slot.Kind == SlotKind.AxisNegative ? k.Negative : k.Positive);
            return null;
        }
        foreach (var b in c.ButtonBindings(slot.Control))
            if (slot.Accepts(b)) return b;
        return null;
    }

    /// <summary>What the slot shows: the source's name, or a dash.</summary>
    public static string Text(Controls c, BindingSlot slot) => Current(c, slot) is { } b ? BindingText.DisplayName(b) : "\u2014";

    /// <summary>Puts <paramref name="source"/> in the slot, replacing what was there; false when the slot does not take it.</summary>
    public static bool Assign(Controls c, BindingSlot slot, Binding source)
    {
        if (!slot.Accepts(source)) return false;
        if (slot.IsAxis)
        {
            var axes = c.AxisBindings(slot.Control).ToList();
            var i = axes.FindIndex(a => a is AxisBinding.KeyPair);
            if (i < 0) return false;
            var k = (AxisBinding.KeyPair)axes[i];
            axes[i] = slot.Kind == SlotKind.AxisNegative ? k with { Negative = source.Key } : k with { Positive = source.Key };
            c.SetAxisBindings(slot.Control, axes);
            return true;
        }
        var list = c.ButtonBindings(slot.Control).ToList();
        var at = list.FindIndex(slot.Accepts);
        if (at >= 0) list[at] = source;
        else list.Add(source);
        // Setting the bindings drops a second copy of the same source.
        c.SetButtonBindings(slot.Control, list);
        return true;
    }

    /// <summary>Labels of the other controls that <paramref name="source"/> also drives, in definition order.</summary>
    public static List<string> SharedWith(Controls c, string control, Binding source)
    {
        var others = new List<string>();
        foreach (var name in c.ButtonNames)
            if (name != control && c.ButtonBindings(name).Contains(source)) others.Add(Label(name));
        if (source.Key != Key.None)
            foreach (var name in c.AxisNames)
                if (name != control && c.AxisBindings(name).Any(a => a is AxisBinding.KeyPair k && (k.Negative == source.Key || k.Positive == source.Key)))
                    others.Add(Label(name));
        return others;
    }

    /// <summary>"Esc is also used by Pause and Cancel." or null when nothing else uses it.</summary>
    public static string? ConflictWarning(Controls c, string control, Binding source)
    {
        var others = SharedWith(c, control, source);
        if (others.Count == 0) return null;
        var text = new StringBuilder(BindingText.DisplayName(source)).Append(" is also used by ");
        for (var i = 0; i < others.Count; i++)
        {
            if (i > 0) text.Append(i == others.Count - 1 ? " and " : ", ");
            text.Append(others[i]);
        }
        return text.Append('.').ToString();
    }
}
