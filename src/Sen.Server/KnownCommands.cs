namespace Sen.Server;

/// <summary>
/// The commands a client of this protocol can send. Anything else is an unknown command and ends the
/// connection; a known command the server does not serve yet is ignored.
/// </summary>
public static class KnownCommands
{
    private static readonly bool[] TopLevel = Table(
        -127, -126, -125, -121, -120, -118, -114, -113, -111, -110, -108, -107, -105, -104, -103, -101, -100, -99,
        -96, -91, -87, -86, -85, -81, -80, -79, -78, -76, -74, -72, -71, -67, -66, -63, -62, -60, -59, -57, -56,
        -55, -54, -53, -51, -50, -49, -47, -46, -45, -44, -43, -41, -40, -39, -38, -37, -36, -35, -34, -33, -32,
        -30, -29, -28, -27, -23, -20, -18, -16, -15, -7, -4, 1, 3, 6, 7, 11, 13, 14, 16, 17, 18, 21, 22, 24, 27, 29,
        32, 33, 34, 35, 36, 37, 38, 39, 40, 42, 44, 50, 53, 54, 59, 62, 66, 67, 69, 75, 76, 77, 79, 88, 90, 91, 112,
        125, 126, 127);

    private static readonly bool[] NotMapSubs = Table(1, 2, 6, 7, 8, 9, 10, 12, 13, 16, 17, 18, 33, 34, 37, 38, 39, 40, 41);

    private static bool[] Table(params int[] values)
    {
        var t = new bool[256];
        foreach (var v in values) t[v & 0xFF] = true;
        return t;
    }

    public static bool IsClientCommand(sbyte cmd) => TopLevel[(byte)cmd];

    public static bool IsNotMapSub(sbyte sub) => NotMapSubs[(byte)sub];
}
