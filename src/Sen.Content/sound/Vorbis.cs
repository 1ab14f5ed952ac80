namespace Sen.Content.Sound;

/// <summary>
/// A small Ogg Vorbis encoder for the game's generated sounds: mono, long blocks only (2048 samples), a floor-1
/// line per block and a residue of three classes (silent, ±1, and a coarse-plus-fine cascade up to ±135 steps)
/// over four codebooks of its own, Huffman-coded from a fixed model of the quantised spectrum. It aims at small,
/// clean files for synthesised tones, not at transparency; the output is deterministic for a given signal.
/// </summary>
public static class VorbisEncoder
{
    public const int BlockSize = 2048;
    private const int Half = BlockSize / 2;
    private const int PartitionSize = 16;
    // the largest residue step a block's floor lets through (coarse ±8 × 16 plus fine −8..7)
    private const int MaxStep = 120;

    /// <summary>Encodes samples in [-1, 1] at <paramref name="rate"/> Hz into a complete Ogg Vorbis stream.</summary>
    /// <param name="samples">The signal.</param>
    /// <param name="rate">Samples per second.</param>
    /// <param name="steps">Residue steps the loudest line of a block gets (precision: 120 is about 42 dB under the peak).</param>
    /// <param name="tilt">Floor steps (about 0.55 dB each) the top of the spectrum is coarser than the bottom.</param>
    public static byte[] Encode(ReadOnlySpan<float> samples, int rate, int steps = MaxStep, int tilt = 0, uint serial = 0x53454E31, string vendor = "Sen sound generator")
    {
        steps = Math.Clamp(steps, 2, MaxStep);
        tilt = Math.Clamp(tilt, 0, 128);
        var ogg = new OggWriter(serial);
        ogg.Packet(IdentificationHeader(rate), granule: 0);
        ogg.Flush();
        ogg.Packet(CommentHeader(vendor), granule: 0);
        ogg.Packet(SetupHeader(), granule: 0);
        ogg.Flush();

        int length = samples.Length;
        int blocks = (length + Half - 1) / Half + 1;
        // the first half block is silence the decoder drops; the signal starts at the first block's centre
        var padded = new float[(blocks + 1) * Half];
        samples.CopyTo(padded.AsSpan(Half));
        var window = Window();
        var input = new float[BlockSize];
        var spectrum = new float[Half];
        for (int b = 0; b < blocks; b++)
        {
            for (int i = 0; i < BlockSize; i++) input[i] = padded[b * Half + i] * window[i];
            Mdct.Forward(input, spectrum);
            var packet = AudioPacket(spectrum, steps, tilt);
            long granule = Math.Min((long)b * Half, length);
            bool last = b == blocks - 1;
            ogg.Packet(packet, last ? length : granule, last);
            if (!last && ogg.PendingBytes >= 4096) ogg.Flush();
        }
        ogg.Flush(endOfStream: true);
        return ogg.ToArray();
    }

    /// <summary>The power-sine window of a long block between long blocks.</summary>
    public static float[] Window()
    {
        var w = new float[BlockSize];
        for (int i = 0; i < BlockSize; i++)
        {
            double s = Math.Sin((i + 0.5) / BlockSize * Math.PI);
            w[i] = (float)Math.Sin(Math.PI / 2 * s * s);
        }
        return w;
    }

    // ---- headers ----

    private static byte[] IdentificationHeader(int rate)
    {
        var b = new BitWriter();
        b.Write(1, 8);
        b.WriteAscii("vorbis");
        b.Write(0, 32);
        b.Write(1, 8);
        b.Write((uint)rate, 32);
        b.Write(0, 32);
        b.Write(0, 32);
        b.Write(0, 32);
        b.Write(8, 4);   // short blocks of 256 (never used)
        b.Write(11, 4);  // long blocks of 2048
        b.Write(1, 1);
        return b.ToArray();
    }

    private static byte[] CommentHeader(string vendor)
    {
        var b = new BitWriter();
        b.Write(3, 8);
        b.WriteAscii("vorbis");
        var v = System.Text.Encoding.UTF8.GetBytes(vendor);
        b.Write((uint)v.Length, 32);
        foreach (var c in v) b.Write(c, 8);
        b.Write(0, 32);
        b.Write(1, 1);
        return b.ToArray();
    }

    /// <summary>The four codebooks: the class words, the ±1 book, and the coarse and fine books of loud partitions.</summary>
    internal static readonly Codebook ClassBook = Codebook.Huffman(2, 9, e => ClassWeight(e / 3) * ClassWeight(e % 3));
    internal static readonly Codebook SmallBook = Codebook.Huffman(4, 81, e =>
    {
        double w = 1;
        for (int i = 0, x = e; i < 4; i++, x /= 3) w *= x % 3 == 1 ? 6 : 1;
        return w;
    }, lookupValues: 3, minimum: -1, delta: 1);
    internal static readonly Codebook CoarseBook = Codebook.Huffman(1, 17, e => Math.Exp(-Math.Abs(e - 8) * 1.1), lookupValues: 17, minimum: -128, delta: 16);
    internal static readonly Codebook FineBook = Codebook.Huffman(2, 256, e => Math.Exp(-(Math.Abs(e % 16 - 8) + Math.Abs(e / 16 - 8)) * 0.18), lookupValues: 16, minimum: -8, delta: 1);

    private static double ClassWeight(int c) => c switch { 0 => 8, 1 => 3, _ => 2 };

    private static byte[] SetupHeader()
    {
        var b = new BitWriter();
        b.Write(5, 8);
        b.WriteAscii("vorbis");
        Codebook[] books = [ClassBook, SmallBook, CoarseBook, FineBook];
        b.Write((uint)books.Length - 1, 8);
        foreach (var book in books) book.WriteHeader(b);
        // one time-domain placeholder
        b.Write(0, 6);
        b.Write(0, 16);
        // one floor of type 1: no partitions, just the two end points 0 and 1024, multiplier 1 (range 256)
        b.Write(0, 6);
        b.Write(1, 16);
        b.Write(0, 5);
        b.Write(0, 2);
        b.Write(10, 4);
        // one residue of type 1 over the whole half block
        b.Write(0, 6);
        b.Write(1, 16);
        b.Write(0, 24);
        b.Write(Half, 24);
        b.Write(PartitionSize - 1, 24);
        b.Write(3 - 1, 6);
        b.Write(0, 8);
        int[] cascade = [0b00, 0b01, 0b11];
        foreach (var c in cascade)
        {
            b.Write((uint)c & 7, 3);
            b.Write(0, 1);
        }
        b.Write(1, 8);  // class 1, pass 0: the ±1 book
        b.Write(2, 8);  // class 2, pass 0: coarse
        b.Write(3, 8);  // class 2, pass 1: fine
        // one mapping: one submap, no coupling
        b.Write(0, 6);
        b.Write(0, 16);
        b.Write(0, 1);
        b.Write(0, 1);
        b.Write(0, 2);
        b.Write(0, 8);
        b.Write(0, 8);
        b.Write(0, 8);
        // one mode: long blocks
        b.Write(0, 6);
        b.Write(1, 1);
        b.Write(0, 16);
        b.Write(0, 16);
        b.Write(0, 8);
        b.Write(1, 1);
        return b.ToArray();
    }

    // ---- audio ----

    /// <summary>The decoder's floor table: 256 steps from about −140 dB to 0 dB, evenly spaced in dB.</summary>
    internal static readonly double[] InverseDb = Enumerable.Range(0, 256)
        .Select(i => Math.Exp((i - 255) / 255.0 * Math.Log(1 / 1.0649863e-07))).ToArray();

    private static byte[] AudioPacket(float[] spectrum, int steps, int tilt)
    {
        var b = new BitWriter();
        b.Write(0, 1);
        b.Write(1, 1);
        b.Write(1, 1);
        // the floor: a line from y0 at the bottom to y0 + tilt at the top, as low as keeps every line within reach
        int y0 = 0;
        while (y0 < 255 && !Fits(spectrum, y0, Math.Min(255, y0 + tilt), steps)) y0++;
        int y1 = Math.Min(255, y0 + tilt);
        var floor = FloorCurve(y0, y1);
        var q = new int[Half];
        bool any = false;
        for (int i = 0; i < Half; i++)
        {
            q[i] = (int)Math.Clamp(Math.Round(spectrum[i] / floor[i]), -135, 135);
            any |= q[i] != 0;
        }
        if (!any)
        {
            b.Write(0, 1);
            return b.ToArray();
        }
        b.Write(1, 1);
        b.Write((uint)y0, 8);
        b.Write((uint)y1, 8);

        const int partitions = Half / PartitionSize;
        var cls = new int[partitions];
        for (int p = 0; p < partitions; p++)
        {
            int m = 0;
            for (int i = 0; i < PartitionSize; i++) m = Math.Max(m, Math.Abs(q[p * PartitionSize + i]));
            cls[p] = m == 0 ? 0 : m == 1 ? 1 : 2;
        }
        // pass 0: a class word per two partitions, then those partitions' first books
        for (int p = 0; p < partitions; p += 2)
        {
            ClassBook.WriteEntry(b, cls[p] * 3 + cls[p + 1]);
            for (int k = p; k < p + 2; k++)
            {
                int at = k * PartitionSize;
                if (cls[k] == 1)
                {
                    for (int i = 0; i < PartitionSize; i += 4)
                        SmallBook.WriteEntry(b, (q[at + i] + 1) + 3 * (q[at + i + 1] + 1) + 9 * (q[at + i + 2] + 1) + 27 * (q[at + i + 3] + 1));
                }
                else if (cls[k] == 2)
                {
                    for (int i = 0; i < PartitionSize; i++) CoarseBook.WriteEntry(b, Coarse(q[at + i]) + 8);
                }
            }
        }
        // pass 1: what the coarse steps left, in the loud partitions
        for (int p = 0; p < partitions; p++)
        {
            if (cls[p] != 2) continue;
            int at = p * PartitionSize;
            for (int i = 0; i < PartitionSize; i += 2)
            {
                int f0 = q[at + i] - 16 * Coarse(q[at + i]), f1 = q[at + i + 1] - 16 * Coarse(q[at + i + 1]);
                FineBook.WriteEntry(b, f0 + 8 + 16 * (f1 + 8));
            }
        }
        return b.ToArray();
    }

    private static bool Fits(float[] spectrum, int y0, int y1, int steps)
    {
        var floor = FloorCurve(y0, y1);
        for (int i = 0; i < Half; i++)
            if (Math.Abs(spectrum[i]) / floor[i] > steps) return false;
        return true;
    }

    private static readonly Dictionary<(int, int), double[]> Curves = [];

    /// <summary>The floor a decoder draws between the two end points (integer line steps, as the format draws it).</summary>
    internal static double[] FloorCurve(int y0, int y1)
    {
        lock (Curves)
        {
            if (Curves.TryGetValue((y0, y1), out var c)) return c;
            c = new double[Half];
            int dy = y1 - y0, adx = Half, ady = Math.Abs(dy), @base = dy / adx, sy = dy < 0 ? @base - 1 : @base + 1;
            ady -= Math.Abs(@base * adx);
            int y = y0, err = 0;
            c[0] = InverseDb[y];
            for (int x = 1; x < Half; x++)
            {
                err += ady;
                if (err >= adx)
                {
                    err -= adx;
                    y += sy;
                }
                else y += @base;
                c[x] = InverseDb[Math.Clamp(y, 0, 255)];
            }
            Curves[(y0, y1)] = c;
            return c;
        }
    }

    /// <summary>The coarse step of a value: the fine rest then lies in −8..7.</summary>
    private static int Coarse(int v) => (int)Math.Floor((v + 8) / 16.0);
}

/// <summary>A Vorbis codebook: codeword lengths (entry order) and, for vector books, a lattice of values.</summary>
internal sealed class Codebook
{
    public readonly int Dimensions, Entries;
    public readonly int[] Lengths;
    public readonly uint[] Codewords;
    public readonly int LookupValues;
    public readonly int Minimum, Delta;

    private Codebook(int dims, int[] lengths, int lookupValues, int minimum, int delta)
    {
        Dimensions = dims;
        Entries = lengths.Length;
        Lengths = lengths;
        Codewords = Assign(lengths);
        LookupValues = lookupValues;
        Minimum = minimum;
        Delta = delta;
    }

    /// <summary>A book whose lengths come from a Huffman code over the given entry weights.</summary>
    public static Codebook Huffman(int dims, int entries, Func<int, double> weight, int lookupValues = 0, int minimum = 0, int delta = 0) =>
        new(dims, HuffmanLengths(Enumerable.Range(0, entries).Select(weight).ToArray()), lookupValues, minimum, delta);

    internal static int[] HuffmanLengths(double[] weights)
    {
        int n = weights.Length;
        var lengths = new int[n];
        // (weight, tie-break order, members)
        var heap = new PriorityQueue<(List<int> Members, int Order), (double, int)>();
        int order = 0;
        for (int i = 0; i < n; i++) heap.Enqueue(([i], order), (Math.Max(weights[i], 1e-9), order++));
        while (heap.Count > 1)
        {
            heap.TryDequeue(out var a, out var pa);
            heap.TryDequeue(out var c, out var pc);
            foreach (var m in a.Members) lengths[m]++;
            foreach (var m in c.Members) lengths[m]++;
            var merged = new List<int>(a.Members.Count + c.Members.Count);
            merged.AddRange(a.Members);
            merged.AddRange(c.Members);
            heap.Enqueue((merged, order), (pa.Item1 + pc.Item1, order++));
        }
        if (lengths.Any(l => l is < 1 or > 32)) throw new InvalidOperationException("codeword length out of range");
        return lengths;
    }

    /// <summary>The codewords a decoder derives from the lengths: in entry order, each the first free word of its length.</summary>
    internal static uint[] Assign(int[] lengths)
    {
        var marker = new uint[33];
        var words = new uint[lengths.Length];
        for (int i = 0; i < lengths.Length; i++)
        {
            int len = lengths[i];
            uint entry = marker[len];
            if (len < 32 && entry >> len != 0) throw new InvalidOperationException("lengths overspecify the code");
            words[i] = entry;
            for (int j = len; j > 0; j--)
            {
                if ((marker[j] & 1) != 0)
                {
                    marker[j] = j == 1 ? marker[1] + 1 : marker[j - 1] << 1;
                    break;
                }
                marker[j]++;
            }
            for (int j = len + 1; j < 33; j++)
            {
                if (marker[j] >> 1 == entry)
                {
                    entry = marker[j];
                    marker[j] = marker[j - 1] << 1;
                }
                else break;
            }
        }
        return words;
    }

    public void WriteEntry(BitWriter b, int entry)
    {
        uint w = Codewords[entry];
        for (int i = Lengths[entry] - 1; i >= 0; i--) b.Write(w >> i & 1, 1);
    }

    public void WriteHeader(BitWriter b)
    {
        b.Write(0x564342, 24);
        b.Write((uint)Dimensions, 16);
        b.Write((uint)Entries, 24);
        b.Write(0, 1);
        b.Write(0, 1);
        foreach (var l in Lengths) b.Write((uint)l - 1, 5);
        if (LookupValues == 0)
        {
            b.Write(0, 4);
            return;
        }
        b.Write(1, 4);
        b.Write(PackFloat(Minimum), 32);
        b.Write(PackFloat(Delta), 32);
        int bits = 1;
        while (1 << bits < LookupValues) bits++;
        b.Write((uint)bits - 1, 4);
        b.Write(0, 1);
        for (int i = 0; i < LookupValues; i++) b.Write((uint)i, bits);
    }

    /// <summary>Vorbis's packed float for an integer: 21-bit mantissa, exponent biased by 788, sign bit.</summary>
    internal static uint PackFloat(int v)
    {
        uint sign = v < 0 ? 0x80000000u : 0;
        uint mantissa = (uint)Math.Abs(v);
        uint exponent = 788;
        return sign | exponent << 21 | mantissa;
    }
}

/// <summary>Bits packed the Vorbis way: the first bit written is the lowest bit of the first byte.</summary>
public sealed class BitWriter
{
    private readonly List<byte> _bytes = [];
    private int _current, _used;

    public void Write(uint value, int bits)
    {
        for (int i = 0; i < bits; i++)
        {
            if ((value >> i & 1) != 0) _current |= 1 << _used;
            if (++_used == 8)
            {
                _bytes.Add((byte)_current);
                _current = _used = 0;
            }
        }
    }

    public void Write(int value, int bits) => Write((uint)value, bits);

    public void WriteAscii(string s)
    {
        foreach (var c in s) Write(c, 8);
    }

    public byte[] ToArray()
    {
        var list = new List<byte>(_bytes);
        if (_used > 0) list.Add((byte)_current);
        return [.. list];
    }
}

/// <summary>
/// The forward MDCT of a long block: the block folded into a DCT-IV of half its size, computed through a complex
/// FFT. Plain scalar arithmetic in a fixed order, so every machine writes the same bytes.
/// </summary>
internal static class Mdct
{
    private const int N = VorbisEncoder.BlockSize, M = N / 2, F = 2 * M;
    // scaled so that the decoder's inverse transform, windowed and overlapped, gives the input back
    private const double Scale = 2.0 / M;
    private static readonly double[] PreRe = new double[M], PreIm = new double[M], PostRe = new double[M], PostIm = new double[M];
    private static readonly double[] TwRe = new double[F / 2], TwIm = new double[F / 2];
    private static readonly int[] Reverse = new int[F];

    static Mdct()
    {
        for (int n = 0; n < M; n++)
        {
            PreRe[n] = Math.Cos(-Math.PI * n / (2 * M));
            PreIm[n] = Math.Sin(-Math.PI * n / (2 * M));
            double a = -Math.PI * (n / (2.0 * M) + 1.0 / (4 * M));
            PostRe[n] = Math.Cos(a);
            PostIm[n] = Math.Sin(a);
        }
        for (int i = 0; i < F / 2; i++)
        {
            TwRe[i] = Math.Cos(-2 * Math.PI * i / F);
            TwIm[i] = Math.Sin(-2 * Math.PI * i / F);
        }
        int bits = 0;
        while (1 << bits < F) bits++;
        for (int i = 0; i < F; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= (i >> b & 1) << (bits - 1 - b);
            Reverse[i] = r;
        }
    }

    public static void Forward(float[] x, float[] output)
    {
        // fold: u[j] = -x[3M/2 + j] - x[3M/2 - 1 - j] below M/2, x[j - M/2] - x[3M/2 - 1 - j] above
        var re = new double[F];
        var im = new double[F];
        for (int j = 0; j < M; j++)
        {
            double u = j < M / 2 ? -x[3 * M / 2 + j] - x[3 * M / 2 - 1 - j] : x[j - M / 2] - x[3 * M / 2 - 1 - j];
            int at = Reverse[j];
            re[at] = u * PreRe[j];
            im[at] = u * PreIm[j];
        }
        for (int size = 2; size <= F; size <<= 1)
        {
            int halfSize = size / 2, step = F / size;
            for (int start = 0; start < F; start += size)
            {
                for (int k = 0; k < halfSize; k++)
                {
                    double wr = TwRe[k * step], wi = TwIm[k * step];
                    int a = start + k, b = a + halfSize;
                    double tr = re[b] * wr - im[b] * wi, ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
        for (int k = 0; k < M; k++) output[k] = (float)(Scale * (re[k] * PostRe[k] - im[k] * PostIm[k]));
    }

    /// <summary>The transform by its definition (tests compare the fast one with it).</summary>
    internal static void Direct(float[] x, float[] output)
    {
        for (int k = 0; k < M; k++)
        {
            double s = 0;
            for (int n = 0; n < N; n++) s += x[n] * Math.Cos(2 * Math.PI / N * (n + 0.5 + N / 4.0) * (k + 0.5));
            output[k] = (float)(Scale * s);
        }
    }
}

/// <summary>Ogg pages of one logical stream: whole packets per page, CRC-checked.</summary>
internal sealed class OggWriter(uint serial)
{
    private readonly MemoryStream _out = new();
    private readonly List<byte[]> _packets = [];
    private long _granule = -1;
    private uint _sequence;
    private bool _first = true;

    public int PendingBytes => _packets.Sum(p => p.Length);

    public void Packet(byte[] data, long granule, bool endOfStream = false)
    {
        int segments = _packets.Sum(p => p.Length / 255 + 1);
        if (segments + data.Length / 255 + 1 > 255) Flush();
        _packets.Add(data);
        _granule = granule;
        _ = endOfStream;
    }

    public void Flush(bool endOfStream = false)
    {
        if (_packets.Count == 0 && !endOfStream) return;
        var lacing = new List<byte>();
        foreach (var p in _packets)
        {
            for (int n = p.Length; ; n -= 255)
            {
                if (n >= 255)
                {
                    lacing.Add(255);
                    continue;
                }
                lacing.Add((byte)n);
                break;
            }
        }
        var page = new byte[27 + lacing.Count + _packets.Sum(p => p.Length)];
        "OggS"u8.CopyTo(page);
        page[4] = 0;
        page[5] = (byte)((_first ? 2 : 0) | (endOfStream ? 4 : 0));
        BitConverter.TryWriteBytes(page.AsSpan(6), _granule);
        BitConverter.TryWriteBytes(page.AsSpan(14), serial);
        BitConverter.TryWriteBytes(page.AsSpan(18), _sequence++);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        int at = 27 + lacing.Count;
        foreach (var p in _packets)
        {
            p.CopyTo(page, at);
            at += p.Length;
        }
        BitConverter.TryWriteBytes(page.AsSpan(22), Crc(page));
        _out.Write(page);
        _packets.Clear();
        _first = false;
    }

    public byte[] ToArray() => _out.ToArray();

    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(i =>
    {
        uint r = (uint)i << 24;
        for (int k = 0; k < 8; k++) r = (r & 0x80000000u) != 0 ? r << 1 ^ 0x04C11DB7u : r << 1;
        return r;
    }).ToArray();

    internal static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (var b in page) crc = crc << 8 ^ Table[(crc >> 24 ^ b) & 0xFF];
        return crc;
    }
}
