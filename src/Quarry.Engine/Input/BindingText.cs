/*
 * Turns button and axis bindings into text and back, and names buttons for the player. The
 * overloads of Format and TryParse split by binding type: a button has one kind and one name after
 * the first colon, while an axis is cut at each colon and must have the exact number of parts for
 * its kind. Parsing checks names through TryName and scales through TryScale, then builds the
 * result with the factories of Binding and AxisBinding. The class keeps no state, and a parse that
 * fails returns false with an empty result instead of throwing.
 */
using System.Globalization;

namespace Quarry.Engine.Input;

/// <summary>
/// Bindings as short texts, for a settings file ("key:W", "mouse:Left", "pad:South", "keys:A/D",
/// "mouse-x:0.1", "pad-axis:RightX:3:0.15", "wheel:1") and as names a player reads ("W", "Left Mouse",
/// "Pad A"). Parsing accepts only the names of the enumerations (never their numbers) and finite,
/// modest scales, so an edited file cannot bind something the devices do not have.
/// </summary>
public static class BindingText
{
    /// <summary>Largest axis scale a file may give; the defaults are at most a few units.</summary>
    public const float MaxScale = 100f;

    /// <summary>
    /// The first source set wins, in the order key, mouse, pad, so a binding that carries several
    /// is written as one. An empty binding gives "none", which TryParse refuses because it has no
    /// colon.
    /// </summary>
    public static string Format(Binding b)
    {
        if (b.Key != Key.None) return "key:" + b.Key;
        if (b.Mouse is { } m) return "mouse:" + m;
        if (b.Pad != PadButton.None) return "pad:" + b.Pad;
        return "none";
    }

    public static bool TryParse(string? text, out Binding binding)
    {
        binding = default;
        if (text is null) return false;
        var colon = text.IndexOf(':');
        // Refuses both a missing colon (-1) and an empty kind (0), as in ":W".
        if (colon <= 0) return false;
        var kind = text[..colon];
        var name = text[(colon + 1)..];
        switch (kind)
        {
            case "key" when TryName(name, out Key k) && k != Key.None: binding = Binding.Of(k); return true;
            // No check against None here: an absent mouse source is a null in Binding, not a
            // member of the enumeration as it is for keys and pad buttons.
            case "mouse" when TryName(name, out MouseButton m): binding = Binding.Of(m); return true;
            case "pad" when TryName(name, out PadButton p) && p != PadButton.None: binding = Binding.Of(p); return true;
            default: return false;
        }
    }

    /// <summary>
    /// KeyPair is matched by its public type; the other axis records are private to AxisBinding, so
    /// their text comes from their own Describe.
    /// </summary>
    public static string Format(AxisBinding a) => a switch
    {
        AxisBinding.KeyPair k => $"keys:{k.Negative}/{k.Positive}",
        _ => a.Describe(),
    };

    public static bool TryParse(string? text, out AxisBinding? binding)
    {
        binding = null;
        if (text is null) return false;
        var parts = text.Split(':');
        // Split returns at least one part, so the first index is valid even for empty text, which
        // falls to the default case.
        switch (parts[0])
        {
            case "keys" when parts.Length == 2:
                var keys = parts[1].Split('/');
                // The negative key comes first: "keys:A/D" reads -1 for A and +1 for D. Both must
                // be real keys, so "keys:A/None" fails.
                if (keys.Length != 2 || !TryName(keys[0], out Key neg) || !TryName(keys[1], out Key pos) || neg == Key.None || pos == Key.None) return false;
                binding = AxisBinding.Keys(neg, pos);
                return true;
            case "mouse-x" when parts.Length == 2 && TryScale(parts[1], out var sx):
                binding = AxisBinding.MouseX(sx);
                return true;
            case "mouse-y" when parts.Length == 2 && TryScale(parts[1], out var sy):
                binding = AxisBinding.MouseY(sy);
                return true;
            case "wheel" when parts.Length == 2 && TryScale(parts[1], out var sw):
                binding = AxisBinding.Wheel(sw);
                return true;
            // "pad-axis:RightX:3:0.15" gives four parts: kind, axis, scale 3 and dead zone 0.15.
            // The dead zone must stay below 1 because the stick divides by 1 minus it; NaN fails
            // both comparisons.
            case "pad-axis" when parts.Length == 4 && TryName(parts[1], out PadAxis axis) && TryScale(parts[2], out var scale)
                && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var dead) && dead >= 0 && dead < 1:
                binding = AxisBinding.Pad(axis, scale, dead);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The name a player reads on a bindings screen.</summary>
    public static string DisplayName(Binding b)
    {
        // Keep this order the same as in Format, so the player sees the source that is saved.
        if (b.Key != Key.None) return DisplayName(b.Key);
        if (b.Mouse is { } m) return m switch
        {
            MouseButton.Left => "Left Mouse",
            MouseButton.Right => "Right Mouse",
            MouseButton.Middle => "Middle Mouse",
            MouseButton.Side => "Mouse 4",
            _ => "Mouse 5",
        };
        if (b.Pad != PadButton.None) return b.Pad switch
        {
            PadButton.South => "Pad A",
            PadButton.East => "Pad B",
            PadButton.West => "Pad X",
            PadButton.North => "Pad Y",
            PadButton.DpadUp => "D-pad Up",
            PadButton.DpadDown => "D-pad Down",
            PadButton.DpadLeft => "D-pad Left",
            PadButton.DpadRight => "D-pad Right",
            PadButton.LeftBumper => "Pad LB",
            PadButton.RightBumper => "Pad RB",
            PadButton.LeftTrigger => "Pad LT",
            PadButton.RightTrigger => "Pad RT",
            PadButton.LeftStick => "Left Stick Press",
            PadButton.RightStick => "Right Stick Press",
            PadButton.Back => "Pad Back",
            PadButton.Start => "Pad Start",
            _ => "Pad Guide",
        };
        return "—";
    }

    /// <summary>
    /// The digit arms subtract the first code of their range, so Keypad3 becomes "Num 3"; this
    /// needs those codes to be consecutive. Keys without an arm show their enumeration name.
    /// </summary>
    public static string DisplayName(Key k) => k switch
    {
        Key.Escape => "Esc",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (int)(k - Key.Keypad0),
        Key.KeypadEnter => "Num Enter",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.LeftSuper => "Left Super",
        Key.RightSuper => "Right Super",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.CapsLock => "Caps Lock",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Grave => "`",
        Key.Up => "Up Arrow",
        Key.Down => "Down Arrow",
        Key.Left => "Left Arrow",
        Key.Right => "Right Arrow",
        _ => k.ToString(),
    };

    /// <summary>True for a pad button; false for a key or a mouse button.</summary>
    public static bool IsPad(Binding b) => b.Pad != PadButton.None;

    private static bool TryName<T>(string name, out T value) where T : struct, Enum
    {
        value = default;
        // Enum.TryParse would take "42" or "1, 2" too; a file names a source, it does not number one.
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        // Also stops spaces, which Enum.TryParse would trim. A member name with an underscore
        // could not be read back.
        foreach (var c in name)
            if (!char.IsLetterOrDigit(c)) return false;
        return Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value);
    }

    /// <summary>
    /// The limit applies to the magnitude, so -100 to 100 passes, and a negative scale reverses the
    /// axis. The invariant culture keeps "0.1" readable whatever the system's decimal separator.
    /// </summary>
    private static bool TryScale(string text, out float scale) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out scale) && float.IsFinite(scale) && MathF.Abs(scale) <= MaxScale;
}
