/*
 * Translates desktop keys into the integer codes the game reads, and turns text into desktop keys
 * for scripts. The code table is built once, when MyKeyMap is first used, and map looks keys up in
 * it. TryParse and TryKeyForChar stop at a DesktopKey, so a caller passes their result to map to
 * get a code. A key can parse by name and still have no code, as Escape and F4 do.
 */
namespace Sen.Client;

/// <summary>Physical keys of a desktop keyboard, independent of the window library.</summary>
public enum DesktopKey
{
    None = 0,
    /// <summary>
    /// Letters here and digits on the next line must stay contiguous and in order, because Build,
    /// TryParse and TryKeyForChar reach them by adding an offset to A or D0.
    /// </summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Minus, Period, At, Comma, Equals,
    F1, F2, F3,
    Up, Down, Left, Right,
    Backspace, Enter, KeypadEnter, Tab,
    LeftShift, RightShift, Escape, Delete, Home, End, LeftControl, RightControl, LeftAlt, RightAlt,
    F4,
    F9,
    F7,
}

/// <summary>The desktop key map: physical key to game key code (0 when the key has no game meaning).</summary>
public static class MyKeyMap
{
    private static readonly Dictionary<DesktopKey, int> Map = Build();

    /// <summary>Number of mapped keys.</summary>
    public static int Count => Map.Count;

    /// <summary>
    /// Zero can mean "unmapped" because Build assigns it to no key.
    /// </summary>
    public static int map(DesktopKey k) => Map.TryGetValue(k, out var c) ? c : 0;

    /// <summary>
    /// Exposes the lookup table itself through a read-only interface, not a copy.
    /// </summary>
    public static IReadOnlyDictionary<DesktopKey, int> Entries => Map;

    private static Dictionary<DesktopKey, int> Build()
    {
        var m = new Dictionary<DesktopKey, int>();
        // Letters get their lowercase character code whatever the Shift state: C is 'a' + 2 = 99.
        for (var k = DesktopKey.A; k <= DesktopKey.Z; k++) m[k] = 'a' + (k - DesktopKey.A);
        for (var k = DesktopKey.D0; k <= DesktopKey.D9; k++) m[k] = '0' + (k - DesktopKey.D0);
        m[DesktopKey.Space] = ' ';
        m[DesktopKey.Minus] = '-';
        m[DesktopKey.Period] = '.';
        m[DesktopKey.At] = '@';
        m[DesktopKey.Comma] = ',';
        // Keys that type no character take negative codes, which cannot collide with the character
        // codes above; Equals is also given one.
        m[DesktopKey.F1] = -21;
        m[DesktopKey.F2] = -22;
        m[DesktopKey.F3] = -23;
        m[DesktopKey.Equals] = -25;
        m[DesktopKey.Up] = -1;
        m[DesktopKey.Down] = -2;
        m[DesktopKey.Left] = -3;
        m[DesktopKey.Right] = -4;
        m[DesktopKey.Backspace] = -8;
        m[DesktopKey.Enter] = -5;
        // Shares -5 with Enter, so the game cannot tell the two apart.
        m[DesktopKey.KeypadEnter] = -5;
        m[DesktopKey.Tab] = -26;
        return m;
    }

    /// <summary>Script and command-line key names ("a", "2", "enter", "f1", "shift", ...) to keys.</summary>
    public static bool TryParse(string name, out DesktopKey key)
    {
        key = DesktopKey.None;
        if (string.IsNullOrEmpty(name)) return false;
        // Case and outer spaces are dropped before matching, so " F1 " parses as "f1".
        var n = name.Trim().ToLowerInvariant();
        if (n.Length == 1)
        {
            char c = n[0];
            // The offset from 'a' picks the key: 'd' is 3 past 'a', giving A + 3 = D.
            if (c is >= 'a' and <= 'z') { key = DesktopKey.A + (c - 'a'); return true; }
            if (c is >= '0' and <= '9') { key = DesktopKey.D0 + (c - '0'); return true; }
            key = c switch
            {
                ' ' => DesktopKey.Space,
                '-' => DesktopKey.Minus,
                '.' => DesktopKey.Period,
                '@' => DesktopKey.At,
                ',' => DesktopKey.Comma,
                '=' => DesktopKey.Equals,
                _ => DesktopKey.None,
            };
            return key != DesktopKey.None;
        }
        key = n switch
        {
            "space" => DesktopKey.Space,
            "minus" => DesktopKey.Minus,
            "period" or "dot" => DesktopKey.Period,
            "at" => DesktopKey.At,
            "comma" => DesktopKey.Comma,
            "equals" => DesktopKey.Equals,
            "f1" => DesktopKey.F1,
            "f2" => DesktopKey.F2,
            "f3" => DesktopKey.F3,
            "f4" => DesktopKey.F4,
            "f9" => DesktopKey.F9,
            "f7" => DesktopKey.F7,
            "up" => DesktopKey.Up,
            "down" => DesktopKey.Down,
            "left" => DesktopKey.Left,
            "right" => DesktopKey.Right,
            "backspace" => DesktopKey.Backspace,
            "enter" or "return" => DesktopKey.Enter,
            "kpenter" => DesktopKey.KeypadEnter,
            "tab" => DesktopKey.Tab,
            "shift" or "lshift" => DesktopKey.LeftShift,
            "rshift" => DesktopKey.RightShift,
            "escape" or "esc" => DesktopKey.Escape,
            "delete" or "del" => DesktopKey.Delete,
            "home" => DesktopKey.Home,
            "end" => DesktopKey.End,
            "ctrl" or "control" => DesktopKey.LeftControl,
            "alt" => DesktopKey.LeftAlt,
            _ => DesktopKey.None,
        };
        // An unknown name leaves key at None and returns false.
        return key != DesktopKey.None;
    }

    /// <summary>The physical key (and Shift) that types a character, for scripted typing.</summary>
    public static bool TryKeyForChar(char c, out DesktopKey key, out bool shift)
    {
        shift = false;
        // Capitals must be caught before TryParse, which lowercases its input and would lose the
        // Shift.
        if (c is >= 'A' and <= 'Z')
        {
            shift = true;
            key = DesktopKey.A + (c - 'A');
            return true;
        }
        if (c == '_') { shift = true; key = DesktopKey.Minus; return true; }
        // Typed as Shift+2, whereas TryParse maps "@" to the At key.
        if (c == '@') { shift = true; key = DesktopKey.D2; return true; }
        // Handled here because TryParse trims a lone space to nothing and fails.
        if (c == ' ') { key = DesktopKey.Space; return true; }
        return TryParse(c.ToString(), out key);
    }
}
