using System.Text;

namespace Sen.Client;

/// <summary>Thrown when a value cannot be written in its wire encoding (a string too long for its 16-bit length).</summary>
public sealed class WriteException(string message) : IOException(message);

/// <summary>In-memory big-endian writer over a growing signed byte array.</summary>
public sealed class myWriter
{
    public sbyte[] buffer;
    public int posWrite;
    public int lenght;

    public myWriter() : this(2048) { }

    public myWriter(int len)
    {
        buffer = new sbyte[Math.Max(0, len)];
        lenght = buffer.Length;
    }

    /// <summary>Grows the buffer by n + 1024 when n more bytes would not fit.</summary>
    public void checkLenght(int n)
    {
        if (posWrite + n > lenght)
        {
            var nb = new sbyte[lenght + n + 1024];
            Array.Copy(buffer, nb, posWrite);
            buffer = nb;
            lenght += n + 1024;
        }
    }

    public void writeSByte(sbyte v)
    {
        checkLenght(1);
        buffer[posWrite++] = v;
    }

    public void writeByte(sbyte v) => writeSByte(v);
    public void writeByte(int v) => writeSByte(unchecked((sbyte)v));
    public void writeUnsignedByte(byte v) => writeSByte(unchecked((sbyte)v));
    public void writeBoolean(bool v) => writeSByte(v ? (sbyte)1 : (sbyte)0);
    public void writeBool(bool v) => writeBoolean(v);

    /// <summary>Two bytes: 0, then the low 8 bits of the character.</summary>
    public void writeChar(char c)
    {
        checkLenght(2);
        buffer[posWrite++] = 0;
        buffer[posWrite++] = unchecked((sbyte)c);
    }

    public void writeShort(short v) => writeShort((int)v);

    public void writeShort(int v)
    {
        checkLenght(2);
        buffer[posWrite++] = unchecked((sbyte)(v >> 8));
        buffer[posWrite++] = unchecked((sbyte)v);
    }

    public void writeUnsignedShort(ushort v) => writeShort((int)v);

    public void writeInt(int v)
    {
        checkLenght(4);
        buffer[posWrite++] = unchecked((sbyte)(v >> 24));
        buffer[posWrite++] = unchecked((sbyte)(v >> 16));
        buffer[posWrite++] = unchecked((sbyte)(v >> 8));
        buffer[posWrite++] = unchecked((sbyte)v);
    }

    public void writeLong(long v)
    {
        checkLenght(8);
        for (int i = 7; i >= 0; i--) buffer[posWrite++] = unchecked((sbyte)(v >> (i * 8)));
    }

    /// <summary>UTF-8 bytes with a 16-bit byte count. A string longer than 32767 bytes is refused.</summary>
    public void writeUTF(string s)
    {
        s ??= string.Empty;
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > short.MaxValue) throw new WriteException("string too long for writeUTF: " + n + " bytes");
        checkLenght(2 + n);
        writeShort(n);
        Encoding.UTF8.GetBytes(s, System.Runtime.InteropServices.MemoryMarshal.AsBytes(buffer.AsSpan(posWrite, n)));
        posWrite += n;
    }

    /// <summary>16-bit character count, then the low 8 bits of each character (single-byte text only).</summary>
    public void writeString(string s)
    {
        s ??= string.Empty;
        if (s.Length > short.MaxValue) throw new WriteException("string too long for writeString: " + s.Length);
        checkLenght(2 + s.Length);
        writeShort(s.Length);
        foreach (var c in s) buffer[posWrite++] = unchecked((sbyte)c);
    }

    public void writeSByte(sbyte[] data) => write(data);

    public void writeUnsignedByte(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        checkLenght(data.Length);
        Buffer.BlockCopy(data, 0, buffer, posWrite, data.Length);
        posWrite += data.Length;
    }

    public void write(sbyte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        write(ref data, 0, data.Length);
    }

    public void write(ref sbyte[] data, int off, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (off < 0 || len < 0 || off + len > data.Length) throw new ArgumentOutOfRangeException(nameof(len));
        checkLenght(len);
        Array.Copy(data, off, buffer, posWrite, len);
        posWrite += len;
    }

    /// <summary>A copy of the bytes written, or null when nothing was written.</summary>
    public sbyte[]? getData()
    {
        if (posWrite <= 0) return null;
        var d = new sbyte[posWrite];
        Array.Copy(buffer, d, posWrite);
        return d;
    }

    public int size() => posWrite;
    public void close() { }
    public void Close() { }
}
