namespace Sen.Client;

/// <summary>A background decoration: a template (from ITEM_BACKGROUND) or one placed on the current map.</summary>
public sealed class BgItem
{
    /// <summary>Decoration pictures received from the server, by picture id as text.</summary>
    public static Dictionary<string, Image> imgNew = new(StringComparer.Ordinal);

    /// <summary>The server's versions of the decoration pictures, by picture id.</summary>
    public static sbyte[] newSmallVersion = [];

    public static void clearHashTable() => imgNew.Clear();

    public int id;
    public short idImage;
    public sbyte layer;
    public int dx;
    public int dy;
    public int x;
    public int y;
    public int trans;
    public int nTilenotMove;
    public int[] tileX = [];
    public int[] tileY = [];

    /// <summary>A placed copy of a template at tile (tx, ty).</summary>
    public BgItem PlaceAt(int tx, int ty) => new()
    {
        id = id,
        idImage = idImage,
        layer = layer,
        dx = dx,
        dy = dy,
        x = tx * TileMap.size,
        y = ty * TileMap.size,
        nTilenotMove = nTilenotMove,
        tileX = tileX,
        tileY = tileY,
    };
}
