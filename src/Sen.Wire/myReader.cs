using System.Text;

namespace Sen.Client;

/// <summary>Thrown when a read runs past the end of the data or meets a malformed length.</summary>
public sealed class ReadException(string message) : IOException(message);

/// <summary>Big-endian reader over a signed byte array (shared, not copied).</summary>
public sealed class myReader
{
    public sbyte[] buffer;
    public int posRead;
    public int posMark;
    private readonly int _end;

    public myReader() : this([]) { }

    public myReader(sbyte[] data) : this(data, data.Length) { }

    /// <summary>A reader over the first <paramref name="length"/> bytes of <paramref name="data"/>.</summary>
    public myReader(sbyte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        if ((uint)length > (uint)data.Length) throw new ArgumentOutOfRangeException(nameof(length));
        buffer = data;
        _end = length;
    }

    public int Position => posRead;

    /// <summary>Bytes left to read.</summary>
    public int available() => _end - posRead;

    public int Length => _end;

    private void Need(int n, string what)
    {
        if (n > _end - posRead)
        {
            posRead = _end;
            throw new ReadException(" loi doc " + what + " eof ");
        }
    }

    public sbyte readSByte()
    {
        if (posRead >= _end)
        {
            posRead = _end;
            throw new ReadException(" loi doc sbyte eof ");
        }
        return buffer[posRead++];
    }

    public sbyte readByte() => readSByte();
    public sbyte readsbyte() => readSByte();
    public int readUnsignedByte() => (byte)readSByte();
    public bool readBool() => readSByte() > 0;
    public bool readBoolean() => readBool();

    public short readShort()
    {
        Need(2, "short");
        var b = buffer;
        int p = posRead;
        posRead = p + 2;
        return (short)(((byte)b[p] << 8) | (byte)b[p + 1]);
    }

    public int readUnsignedShort() => (ushort)readShort();

    public int readInt()
    {
        Need(4, "int");
        var b = buffer;
        int p = posRead;
        posRead = p + 4;
        return ((byte)b[p] << 24) | ((byte)b[p + 1] << 16) | ((byte)b[p + 2] << 8) | (byte)b[p + 3];
    }

    public long readLong()
    {
        Need(8, "long");
        long hi = (uint)readInt();
        long lo = (uint)readInt();
        return (hi << 32) | lo;
    }

    /// <summary>A signed 16-bit byte count, then that many bytes of UTF-8.</summary>
    public string readUTF()
    {
        int n = readShort();
        if (n < 0) throw new ReadException(" loi doc utf length " + n);
        Need(n, "utf");
        var s = n == 0 ? string.Empty : Encoding.UTF8.GetString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(buffer.AsSpan(posRead, n)));
        posRead += n;
        return s;
    }

    public string readStringUTF() => readUTF();
    public string readString() => readUTF();

    /// <summary>The next signed byte, or -1 at the end.</summary>
    public int read() => posRead < _end ? buffer[posRead++] : -1;

    public int read(ref sbyte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return read(ref data, 0, data.Length);
    }

    public int readFully(ref sbyte[] data) => read(ref data);

    public int read(ref sbyte[] data, int off, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (len < 0 || off < 0 || off + len > data.Length) throw new ReadException(" loi doc range ");
        Need(len, "bytes");
        Array.Copy(buffer, posRead, data, off, len);
        posRead += len;
        return len;
    }

    /// <summary>Reads n bytes into a new array after checking that they are there (never allocates for a bad n).</summary>
    public sbyte[] readBytes(int n)
    {
        if (n < 0) throw new ReadException(" loi doc length " + n);
        Need(n, "bytes");
        var data = new sbyte[n];
        Array.Copy(buffer, posRead, data, 0, n);
        posRead += n;
        return data;
    }

    /// <summary>Validates a count read from the data: 0 &lt;= n and n * minBytesEach &lt;= bytes left.</summary>
    public int checkCount(int n, int minBytesEach = 1)
    {
        if (n < 0 || (long)n * Math.Max(0, minBytesEach) > available())
            throw new ReadException(" loi doc count " + n);
        return n;
    }

    public void skip(int n)
    {
        if (n < 0) throw new ReadException(" loi doc skip " + n);
        Need(n, "skip");
        posRead += n;
    }

    public void mark(int readlimit) => posMark = posRead;
    public void reset() => posRead = posMark;
    public void close() { }
    public void Close() { }
}
