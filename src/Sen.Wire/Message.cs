namespace Sen.Client;

/// <summary>
/// One protocol message: a signed command byte with an outbound writer or an inbound reader.
/// Inbound payloads may end with a trailer of exact 64-bit values for fields sent as 32-bit integers.
/// </summary>
public sealed class Message
{
    public const int TrailerMagic = 0x53543634; // "ST64"

    /// <summary>The client's 32-bit stat mode: readLong reads 4 bytes unless the trailer has the exact value.</summary>
    public static volatile bool isReadInt = true;

    public sbyte command;
    public myReader? dis;
    public myWriter? dos;
    public Dictionary<int, long>? statValues;

    public Message() : this((sbyte)0) { }

    public Message(int command) : this(unchecked((sbyte)command)) { }

    public Message(sbyte command)
    {
        this.command = command;
        dos = new myWriter();
    }

    public Message(sbyte command, sbyte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.command = command;
        int bodyLen = ParseTrailer(data, out statValues);
        dis = new myReader(data, bodyLen);
    }

    public myReader reader() => dis ?? throw new InvalidOperationException("outbound message has no reader");
    public myWriter writer() => dos ?? throw new InvalidOperationException("inbound message has no writer");
    public sbyte[]? getData() => dos?.getData();

    /// <summary>Reads four bytes, despite its name (the same as readInt).</summary>
    public int readInt3Byte() => reader().readInt();

    /// <summary>A 64-bit stat: in 32-bit mode four bytes widened, or the trailer's exact value for that offset.</summary>
    public long readLong()
    {
        var r = reader();
        if (!isReadInt) return r.readLong();
        int p = r.posRead;
        int v = r.readInt();
        if (statValues != null && statValues.TryGetValue(p, out var exact)) return exact;
        return v;
    }

    public void cleanup() { }

    /// <summary>Returns the body length; fills the stat map when a valid trailer ends the data.</summary>
    internal static int ParseTrailer(sbyte[] data, out Dictionary<int, long>? values)
    {
        values = null;
        int L = data.Length;
        if (L < 16) return L;
        int T = ReadIntAt(data, L - 8);
        int M = ReadIntAt(data, L - 4);
        if (M != TrailerMagic || T < 8) return L;
        long b = (long)L - 8 - T;
        if (b < 0 || (T - 8) % 12 != 0) return L;
        int B = (int)b;
        int C = (T - 8) / 12;
        if (ReadIntAt(data, B) != M || ReadIntAt(data, B + 4) != C) return L;
        var map = new Dictionary<int, long>(C);
        int q = B + 8;
        for (int i = 0; i < C; i++, q += 12)
        {
            int P = ReadIntAt(data, q);
            long V = ((long)(uint)ReadIntAt(data, q + 4) << 32) | (uint)ReadIntAt(data, q + 8);
            if (P < 0 || P > B - 4 || !map.TryAdd(P, V)) return L;
        }
        values = map;
        return B;
    }

    private static int ReadIntAt(sbyte[] d, int p) =>
        ((byte)d[p] << 24) | ((byte)d[p + 1] << 16) | ((byte)d[p + 2] << 8) | (byte)d[p + 3];

    /// <summary>Appends a 64-bit trailer to a body (the server side of the extension).</summary>
    public static sbyte[] WithTrailer(sbyte[] body, IReadOnlyList<(int Offset, long Value)> entries)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(entries);
        var w = new myWriter(body.Length + 16 + entries.Count * 12);
        w.write(body);
        w.writeInt(TrailerMagic);
        w.writeInt(entries.Count);
        foreach (var (o, v) in entries)
        {
            w.writeInt(o);
            w.writeLong(v);
        }
        w.writeInt(8 + 12 * entries.Count);
        w.writeInt(TrailerMagic);
        return w.getData()!;
    }
}
