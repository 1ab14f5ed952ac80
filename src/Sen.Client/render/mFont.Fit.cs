namespace Sen.Client;

public partial class mFont
{
    /// <summary>
    /// The text cut to <paramref name="width"/> logical units with an ellipsis at the end (the whole text when it fits).
    /// The zoom-1 strips have no "…", so they end with "..".
    /// </summary>
    public string fit(string s, int width)
    {
        if (string.IsNullOrEmpty(s) || getWidth(s) <= width) return s;
        string more = _bitmap ? ".." : "…";
        int n = s.Length;
        while (n > 0 && getWidth(string.Concat(s.AsSpan(0, n), more)) > width) n--;
        // never split a surrogate pair
        if (n > 0 && char.IsHighSurrogate(s[n - 1])) n--;
        return n == 0 ? (getWidth(more) <= width ? more : "") : string.Concat(s.AsSpan(0, n), more);
    }

    /// <summary>
    /// <paramref name="head"/> + <paramref name="middle"/> + <paramref name="tail"/> in at most <paramref name="width"/>
    /// units: the middle (a name) gives way first, so the head and tail (a number, a value) stay whole; when not
    /// even a letter of the middle has room, the whole line is cut at its end.
    /// </summary>
    public string fit(string head, string middle, string tail, int width)
    {
        string whole = head + middle + tail;
        if (getWidth(whole) <= width) return whole;
        int room = width - getWidth(head) - getWidth(tail);
        if (room >= getWidth(_bitmap ? ".." : "…") + wO)
        {
            // widths measured apart round apart: give the middle a unit less until the whole line fits
            for (int less = 0; less < 4; less++)
            {
                string t = head + fit(middle, room - less) + tail;
                if (getWidth(t) <= width) return t;
            }
        }
        return fit(whole, width);
    }
}
