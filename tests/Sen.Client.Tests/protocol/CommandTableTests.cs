/*
 * Checks the command table against hand-written lists: the numbers that need a handler, those
 * marked for the second table, and those that must be ignored. The tests look entries up through
 * CommandTable.entry and CommandTable.all and compare their kind, table flag, name and note; no
 * message is built or dispatched. Since the expected values are written out here, adding, moving
 * or dropping a command means changing the matching list as well as the table, or a test fails.
 * Sub-commands are checked the same way, with the expected sets in the InlineData rows.
 */
namespace Sen.Client.Tests.Protocol;

/// <summary>Every command number the server can send is handled, pending or deliberately ignored.</summary>
public class CommandTableTests
{
    // The 180 inbound commands, as the protocol lists them.
    private static readonly int[] Inbound =
    [
        -128, -127, -126, -125, -124, -123, -122, -121, -120, -119, -117, -116, -115, -113, -112, -111, -110, -109, -107,
        -106, -105, -103, -102, -101, -100, -99, -98, -97, -96, -95, -94, -93, -92, -91, -90, -89, -88, -87, -86, -85, -84,
        -83, -82, -81, -80, -79, -77, -76, -75, -74, -73, -70, -69, -68, -67, -66, -65, -64, -63, -62, -61, -60, -59, -57,
        -53, -52, -51, -50, -47, -46, -45, -44, -43, -42, -41, -37, -36, -35, -34, -32, -31, -30, -29, -28, -26, -25, -24,
        -23, -22, -21, -20, -19, -18, -17, -16, -14, -13, -12, -11, -10, -9, -8, -7, -6, -5, -4, -3, -2, -1, 0, 1, 2, 3, 6,
        7, 11, 18, 19, 20, 24, 27, 29, 31, 32, 33, 38, 39, 40, 41, 42, 43, 44, 45, 46, 47, 48, 50, 51, 52, 54, 56, 57, 58, 62,
        63, 64, 65, 66, 68, 69, 70, 74, 81, 82, 83, 84, 85, 86, 87, 88, 90, 92, 93, 94, 95, 96, 97, 98, 100, 101, 102, 112,
        113, 114, 121, 122, 123, 124, 125, 127,
    ];

    // The commands the first dispatcher handles.
    private static readonly int[] SecondTable =
    [
        -128, -127, -126, -125, -124, -123, -122, -121, -120, -119, -117, -116, -115, -113, -111, -110, -106, -105, -103,
        -102, -101, -100, -89, 31, 42, 48, 51, 52, 93, 98, 100, 101, 102, 113, 114, 121, 122, 123, 124, 125, 127,
    ];

    // Named numbers that no dispatcher handles.
    private static readonly int[] Dropped =
    [
        -118, -114, -108, -104, -78, -72, -71, -58, -56, -55, -54, -49, -40, -39, -38, -33, -27, -15, 4, 5, 8, 9, 10, 12, 13,
        14, 15, 16, 17, 21, 22, 23, 25, 26, 28, 30, 34, 35, 36, 37, 49, 53, 59, 60, 61, 67, 75, 76, 77, 78, 79, 80, 91, 99, 126,
    ];

    [Fact]
    public void Every_inbound_number_is_handled_or_pending_and_every_dropped_one_is_ignored()
    {
        // Distinct drops repeats, so a number typed twice in place of another leaves 179 and fails
        // here, before any entry is looked up.
        Assert.Equal(180, Inbound.Distinct().Count());
        foreach (var n in Inbound)
        {
            var e = CommandTable.entry((sbyte)n);
            Assert.True(e.kind is HandlerKind.Main or HandlerKind.Second or HandlerKind.Pending, n + " " + e.kind);
            Assert.True(e.kind != HandlerKind.Pending || e.note != null, n + " pending without an owner");
        }
        foreach (var n in Dropped) Assert.Equal(HandlerKind.Ignored, CommandTable.entry((sbyte)n).kind);
        var known = Inbound.Concat(Dropped).ToHashSet();
        // The counter is an int because an sbyte would wrap from 127 to -128 and the loop would
        // never end.
        for (int n = -128; n < 128; n++)
        {
            // A number in neither list must have no entry at all, so a command added to the table
            // alone is caught here.
            if (!known.Contains(n)) Assert.Equal(HandlerKind.None, CommandTable.entry((sbyte)n).kind);
        }
    }

    [Fact]
    public void The_two_dispatchers_split_the_commands_as_listed()
    {
        var second = SecondTable.ToHashSet();
        foreach (var n in Inbound)
        {
            var e = CommandTable.entry((sbyte)n);
            // Comparing the two booleans checks both directions: a listed number without the flag
            // fails, and so does a flagged number that is not listed.
            Assert.True(e.inSecondTable == second.Contains(n), n + " " + e.name);
        }
    }

    [Fact]
    public void Entry_names_are_the_command_names()
    {
        // A lookup allows two constants with one value, where a dictionary would throw, and gives
        // an empty group for an unknown number. The unboxing cast works only while the constants
        // of Cmd are of type sbyte.
        var names = typeof(Cmd).GetFields().Where(f => f.IsLiteral).ToLookup(f => (sbyte)f.GetRawConstantValue()!, f => f.Name);
        foreach (var n in Inbound.Concat(Dropped))
        {
            var e = CommandTable.entry((sbyte)n);
            Assert.Contains(e.name, names[(sbyte)n]);
        }
    }

    [Theory]
    [InlineData(Family.NotLogin, new[] { 2 })]
    [InlineData(Family.NotMap, new[] { 4, 6, 7, 8, 10, 16, 17, 18, 20, 35, 36 })]
    [InlineData(Family.Sub, new[] { 0, 1, 2, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 19, 21, 23, 35, 61, 62, 63 })]
    public void Every_sub_command_with_an_effect_is_handled_or_pending(Family f, int[] subs)
    {
        var expected = subs.ToHashSet();
        for (int s = 0; s < 256; s++)
        {
            var k = CommandTable.entry(f, s).kind;
            // A sub-command may not be of kind Second, unlike a top-level command.
            if (expected.Contains(s)) Assert.True(k is HandlerKind.Main or HandlerKind.Pending, f + " " + s);
            else Assert.Equal(HandlerKind.None, k);
        }
    }

    /// <summary>Nothing waits for a part of the client any more: every known command has its handler or is ignored.</summary>
    [Fact]
    public void The_pending_list_names_each_waiting_command_and_its_owner()
    {
        var pending = CommandTable.all(HandlerKind.Pending)
            .Select(p => (p.family == Family.Top ? "" : p.family + " ") + p.entry.name + " -> " + p.entry.note)
            .OrderBy(s => s, StringComparer.Ordinal)
            .ToList();
        Assert.Empty(pending);
    }
}
