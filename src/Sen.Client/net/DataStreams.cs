namespace Sen.Client;

/// <summary>A stream-style facade over <see cref="myReader"/> with the same encodings.</summary>
public sealed class DataInputStream
{
    public readonly myReader r;

    public DataInputStream(sbyte[] data) => r = new myReader(data);

    public DataInputStream(myReader reader) => r = reader ?? throw new ArgumentNullException(nameof(reader));

    /// <summary>
    /// Opens a built-in resource by name, or returns null when it is absent. Resource files are read directly on
    /// any thread: the file layer is thread-safe, so no hand-over to the frame thread is needed.
    /// </summary>
    public static DataInputStream? getResourceAsStream(string name)
    {
        var bytes = Resources.ReadBytes(name);
        return bytes == null ? null : new DataInputStream(mSystemBytes.ToSbyte(bytes));
    }

    /// <summary>The fixed step's service call for resource reads; reads are served directly, so there is no work.</summary>
    public static void update() { }

    public int readInt() => r.readInt();
    public short readShort() => r.readShort();
    public int readUnsignedShort() => r.readUnsignedShort();
    public string readUTF() => r.readUTF();
    public sbyte readByte() => r.readByte();
    public long readLong() => r.readLong();
    public bool readBoolean() => r.readBoolean();
    public int readUnsignedByte() => r.readUnsignedByte();
    public int read() => r.read();
    public int readFully(ref sbyte[] data) => r.readFully(ref data);
    public int available() => r.available();
    public void close() { }
}

/// <summary>A stream-style facade over <see cref="myWriter"/> with the same encodings.</summary>
public sealed class DataOutputStream
{
    public readonly myWriter w;

    public DataOutputStream() => w = new myWriter();

    public DataOutputStream(int len) => w = new myWriter(len);

    public void writeShort(int v) => w.writeShort(v);
    public void writeInt(int v) => w.writeInt(v);
    public void writeLong(long v) => w.writeLong(v);
    public void write(sbyte[] data) => w.write(data);
    public void writeByte(int v) => w.writeByte(v);
    public void writeUTF(string s) => w.writeUTF(s);
    public void writeBoolean(bool v) => w.writeBoolean(v);

    /// <summary>The bytes written (an empty array when nothing was written).</summary>
    public sbyte[] toByteArray() => w.getData() ?? [];

    public void close() { }
}
