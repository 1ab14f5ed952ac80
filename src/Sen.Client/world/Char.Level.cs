namespace Sen.Client;

public partial class Char
{
    /// <summary>
    /// The level of the character's power by the level table, and how far it is towards the next level in
    /// hundredths of a percent (0..10000; 10000 at the top of the table). Without a table the level the server
    /// sent stays.
    /// </summary>
    public void applyCharLevelPercent()
    {
        clevel = GameScr.levelOf(this);
        int p = GameScr.levelProgressHundredths(this);
        cLevelPercent = p < 0 ? 10000 : p;
    }
}
