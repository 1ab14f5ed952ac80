namespace Sen.Client;

public sealed partial class Controller
{
    /// <summary>The frame tables of the new-style bosses, by monster template id as text: per frame its part numbers.</summary>
    public static readonly Dictionary<string, int[][]> frameHT_NEWBOSS = [];

    /// <summary>A boss frame table (REQUEST_NPCTEMPLATE of type 1 or 2): frame count i8; per frame a part count i8 and the parts i8.</summary>
    public static void readFrameBoss(Message msg, int mobTemplateId)
    {
        var r = msg.reader();
        int n = r.readSByte();
        if (n < 0) throw new InvalidDataException("boss frame count " + n);
        var frames = new int[n][];
        for (int i = 0; i < n; i++)
        {
            int k = r.readSByte();
            if (k < 0) throw new InvalidDataException("boss part count " + k);
            frames[i] = new int[k];
            for (int j = 0; j < k; j++) frames[i][j] = r.readSByte();
        }
        frameHT_NEWBOSS[mobTemplateId.ToString(System.Globalization.CultureInfo.InvariantCulture)] = frames;
    }
}
