namespace Sen.Content;

/// <summary>
/// Pictures the server names rather than numbers: auras ("aura_{n}_0"), drawn as frames stacked vertically.
/// "aura_1_0" is 4 frames of 78 × 96 (78 × 384 at zoom 1), the size the client checks it against.
/// </summary>
public static class NamedArt
{
    public static readonly IReadOnlyList<string> Names = ["aura_1_0", "aura_2_0", "aura_3_0"];

    /// <summary>The picture named <paramref name="name"/> at zoom 1 and its frame count, or null when there is none.</summary>
    public static (Canvas Picture, int Frames)? Get(string name)
    {
        int k = name switch { "aura_1_0" => 0, "aura_2_0" => 1, "aura_3_0" => 2, _ => -1 };
        if (k < 0) return null;
        const int W = 78, H = 96, N = 4;
        uint[] cols = [0xFFE070, 0x80D8FF, 0xFF7050];
        var c = new Canvas(W, H * N);
        for (int f = 0; f < N; f++)
        {
            int oy = f * H;
            for (int j = 0; j < 6; j++)
            {
                int x = 10 + j * 11 + (f + j) % 3, len = 30 + (f * 7 + j * 13) % 40;
                int top = oy + H - 8 - len - (f + j) % 2 * 4;
                c.Tri(x, oy + H - 8, x + 8, oy + H - 8, x + 4, top, Canvas.Mix(cols[k], 0xFFFFFF, (j + f) % 3 * 20));
            }
            c.Ellipse(6, oy + H - 16, W - 12, 12, Canvas.Shade(cols[k], 20));
        }
        return (c, N);
    }

    /// <summary>PNG bytes of the named picture at <paramref name="zoom"/>, or null.</summary>
    public static (byte[] Png, int Frames)? Png(string name, int zoom) =>
        Get(name) is { } p ? (p.Picture.Scale(Math.Clamp(zoom, 1, 4)).Png(), p.Frames) : null;
}
