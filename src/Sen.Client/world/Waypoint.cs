namespace Sen.Client;

/// <summary>An exit of the current map: a pixel rectangle with a label.</summary>
public partial class Waypoint
{
    public short minX, minY, maxX, maxY;
    public bool isEnter, isOffline;
    /// <summary>The exit's name, shown on its label.</summary>
    public string popup = "";

    public Waypoint(short minX, short minY, short maxX, short maxY, bool isEnter, bool isOffline, string name)
    {
        this.minX = minX;
        this.minY = minY;
        this.maxX = maxX;
        this.maxY = maxY;
        this.isEnter = isEnter;
        this.isOffline = isOffline;
        popup = name ?? "";
    }

    public bool contains(int x, int y) => x >= minX && x <= maxX && y >= minY && y <= maxY;

    public override string ToString() => "Waypoint(" + minX + "," + minY + "-" + maxX + "," + maxY + " " + popup + ")";
}
