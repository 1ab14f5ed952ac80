/*
 * Translates a key of the window library into the client's own key, holding no state. Letters and
 * digits are shifted by arithmetic on the enum values, and the rest goes through a switch.
 */
using Microsoft.Xna.Framework.Input;
using Sen.Client;

namespace Sen.Desktop;

/// <summary>The window library's keys to the client's physical keys.</summary>
public static class KeyMapping
{
    public static DesktopKey ToDesktopKey(Keys k)
    {
        // The offset from A carries over: Keys.C is two past Keys.A and gives DesktopKey.A + 2.
        // This needs DesktopKey to keep its letters consecutive and in order, and its digits too
        // for the next two ranges.
        if (k >= Keys.A && k <= Keys.Z) return DesktopKey.A + (k - Keys.A);
        if (k >= Keys.D0 && k <= Keys.D9) return DesktopKey.D0 + (k - Keys.D0);
        // The number pad shares the values of the top row, so NumPad7 and D7 both give
        // DesktopKey.D0 + 7.
        if (k >= Keys.NumPad0 && k <= Keys.NumPad9) return DesktopKey.D0 + (k - Keys.NumPad0);
        // A key without an arm, such as F5, comes out as None.
        return k switch
        {
            Keys.Space => DesktopKey.Space,
            Keys.OemMinus or Keys.Subtract => DesktopKey.Minus,
            Keys.OemPeriod or Keys.Decimal => DesktopKey.Period,
            Keys.OemComma => DesktopKey.Comma,
            Keys.OemPlus => DesktopKey.Equals,
            Keys.F1 => DesktopKey.F1,
            Keys.F2 => DesktopKey.F2,
            Keys.F3 => DesktopKey.F3,
            Keys.F4 => DesktopKey.F4,
            Keys.F9 => DesktopKey.F9,
            Keys.F7 => DesktopKey.F7,
            Keys.Up => DesktopKey.Up,
            Keys.Down => DesktopKey.Down,
            Keys.Left => DesktopKey.Left,
            Keys.Right => DesktopKey.Right,
            Keys.Back => DesktopKey.Backspace,
            Keys.Enter => DesktopKey.Enter,
            Keys.Tab => DesktopKey.Tab,
            Keys.LeftShift => DesktopKey.LeftShift,
            Keys.RightShift => DesktopKey.RightShift,
            Keys.Escape => DesktopKey.Escape,
            Keys.Delete => DesktopKey.Delete,
            Keys.Home => DesktopKey.Home,
            Keys.End => DesktopKey.End,
            Keys.LeftControl => DesktopKey.LeftControl,
            Keys.RightControl => DesktopKey.RightControl,
            Keys.LeftAlt => DesktopKey.LeftAlt,
            Keys.RightAlt => DesktopKey.RightAlt,
            _ => DesktopKey.None,
        };
    }
}
