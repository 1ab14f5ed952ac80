/*
 * Draws the button pieces and window frames of the user interface and yields each with its path.
 * All draws a picture only when the caller asks for the next one. Button decides each pixel from
 * its row and column, while Frame layers rectangles so that later ones cover earlier ones. The
 * inner sides of the button pieces carry no rim, which lets them join without a seam.
 */
namespace Sen.Content;

/// <summary>
/// UI chrome in parchment and wood: the command button skins as left / middle / right pieces (skin 0 normal,
/// skin 1 focused in gold), 28 px tall, the middle piece tiles horizontally; and three 12 × 12 nine-slice
/// frames "myTexture2dbd" 0 (panel), 1 (focused), 2 (dark dialog): 4 px corners, 4 px edges that tile.
/// </summary>
public static class ChromeArt
{
    const uint Wood = 0x8A5A2E, WoodDark = 0x5A3A1E, Parchment = 0xF4E4C0, Gold = 0xE8B923;

    /// <summary>
    /// Keep the order left, middle, right within a skin: ContactSheets.Chrome picks the pieces by
    /// position.
    /// </summary>
    public static IEnumerable<(string Path, Canvas Pic)> All()
    {
        foreach (int skin in new[] { 0, 1 })
        {
            yield return ($"mainImage/btn{skin}left.png", Button(skin, 0));
            yield return ($"mainImage/btn{skin}mid.png", Button(skin, 1));
            yield return ($"mainImage/btn{skin}right.png", Button(skin, 2));
        }
        for (int k = 0; k < 3; k++) yield return ($"mainImage/myTexture2dbd{k}.png", Frame(k));
    }

    static Canvas Button(int skin, int piece)
    {
        const int H = 28;
        int w = piece == 1 ? 8 : 10;
        var c = new Canvas(w, H);
        uint rim = skin == 1 ? Gold : Wood, face = skin == 1 ? 0xFFF2C8u : Parchment;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < w; x++)
            {
                bool edgeY = y < 2 || y >= H - 2;
                bool edgeX = piece == 0 && x < 2 || piece == 2 && x >= w - 2;
                bool corner = (piece == 0 && x < 4 || piece == 2 && x >= w - 4) && (y < 4 || y >= H - 4);
                // Rounds the outer corners by squared distance from a point 3 pixels in: (0, 0)
                // gives 9 + 9 = 18 and is skipped, (1, 1) gives 4 + 4 = 8 and stays. Each corner
                // loses three pixels.
                if (corner && (piece == 0 ? (x - 3) * (x - 3) : (x - w + 4) * (x - w + 4)) + (y < 4 ? (y - 3) * (y - 3) : (y - H + 4) * (y - H + 4)) > 10) continue;
                uint col = edgeY || edgeX ? rim : y < H / 2 ? face : Canvas.Shade(face, -8);
                if (y == 2 && !edgeX) col = 0xFFFFFF;
                if (y == H - 3 && !edgeX) col = Canvas.Shade(face, -25);
                c.Set(x, y, col);
            }
        // Of the three skipped pixels in a corner, the two beside the rim get its darker tone and
        // the outermost stays transparent.
        c.Outline(-50);
        return c;
    }

    static Canvas Frame(int kind)
    {
        var c = new Canvas(12, 12);
        uint rim = kind == 1 ? Gold : WoodDark, face = kind == 2 ? 0x2A2A3A : Parchment;
        c.Fill(0, 0, 12, 12, face);
        c.Fill(0, 0, 12, 2, rim); c.Fill(0, 10, 12, 2, rim); c.Fill(0, 0, 2, 12, rim); c.Fill(10, 0, 2, 12, rim);
        c.HLine(2, 9, 2, Canvas.Shade(face, 30));
        // The corner squares are 3 pixels wide, inside the 4-pixel slice, so rows and columns 4 to
        // 7 stay uniform and can tile.
        c.Fill(0, 0, 3, 3, kind == 1 ? 0xFFE070u : Wood); c.Fill(9, 0, 3, 3, kind == 1 ? 0xFFE070u : Wood);
        c.Fill(0, 9, 3, 3, kind == 1 ? 0xFFE070u : Wood); c.Fill(9, 9, 3, 3, kind == 1 ? 0xFFE070u : Wood);
        return c;
    }
}
