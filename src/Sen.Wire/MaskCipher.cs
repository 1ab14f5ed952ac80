using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Sen.Client;

/// <summary>
/// The repeating-key XOR mask of a session, with independent read and write cursors.
/// </summary>
/// <remarks>
/// <para>Both ends hold the same transformed key (see <see cref="TransformKey"/>). Every byte written after the
/// key exchange is XORed with <c>key[curW]</c>, then <c>curW</c> advances and wraps at the key length; reads do the
/// same with <c>curR</c>. Bytes are masked in exactly the order they go on the wire, so a frame's command, length
/// and payload share one running cursor.</para>
/// <para>The client owns one cipher per session; the server owns one per accepted connection. The read cursor is
/// only touched by the receiving thread and the write cursor only by the sending thread, so a cipher needs no lock
/// as long as each direction has a single thread.</para>
/// <para>Bulk masking (<see cref="MaskWrite"/>, <see cref="UnmaskRead"/>) XORs against a pre-expanded key stream
/// with SIMD vectors; it gives exactly the same bytes as calling <see cref="WriteKey"/>/<see cref="ReadKey"/> byte
/// by byte.</para>
/// </remarks>
public sealed class MaskCipher
{
    private const int StreamTarget = 4096;

    private readonly byte[] _key;
    // The key repeated a whole number of times, at least StreamTarget bytes long plus one vector: a run that starts at
    // cursor c can take expanded[c..] without wrapping for (expanded.Length - c) bytes.
    private readonly byte[] _stream;
    private readonly int _streamPeriodEnd;

    /// <summary>Read cursor (index into the key of the next received byte).</summary>
    public int curR { get; private set; }

    /// <summary>Write cursor (index into the key of the next sent byte).</summary>
    public int curW { get; private set; }

    /// <summary>Key length in bytes (1..127 on the wire).</summary>
    public int Length => _key.Length;

    /// <summary>Builds a cipher from an already transformed key (the bytes actually XORed on the wire).</summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public MaskCipher(ReadOnlySpan<byte> transformedKey)
    {
        if (transformedKey.IsEmpty) throw new ArgumentException("a mask key needs at least one byte", nameof(transformedKey));
        _key = transformedKey.ToArray();
        int reps = (StreamTarget + _key.Length - 1) / _key.Length + 1;
        _streamPeriodEnd = reps * _key.Length;
        _stream = new byte[_streamPeriodEnd];
        for (int i = 0; i < _stream.Length; i++) _stream[i] = _key[i % _key.Length];
    }

    /// <summary>Builds a cipher from the raw key bytes as they travel in the key message.</summary>
    public static MaskCipher FromRawKey(ReadOnlySpan<sbyte> rawKey) => new(TransformKey(rawKey));

    /// <summary>
    /// The running-XOR transform of the raw key: <c>key[i+1] ^= key[i]</c> for i = 0..k-2, so each byte becomes the
    /// XOR of all raw bytes up to it. A one-byte key is unchanged.
    /// </summary>
    public static byte[] TransformKey(ReadOnlySpan<sbyte> rawKey)
    {
        var k = MemoryMarshal.AsBytes(rawKey).ToArray();
        for (int i = 0; i + 1 < k.Length; i++) k[i + 1] ^= k[i];
        return k;
    }

    /// <summary>The transformed key (a copy).</summary>
    public byte[] KeyBytes() => (byte[])_key.Clone();

    /// <summary>Masks one outgoing byte and advances the write cursor.</summary>
    public byte WriteKey(byte b)
    {
        int c = curW;
        byte r = (byte)(b ^ _key[c]);
        curW = c + 1 == _key.Length ? 0 : c + 1;
        return r;
    }

    /// <summary>Unmasks one incoming byte and advances the read cursor.</summary>
    public byte ReadKey(byte b)
    {
        int c = curR;
        byte r = (byte)(b ^ _key[c]);
        curR = c + 1 == _key.Length ? 0 : c + 1;
        return r;
    }

    /// <summary>Masks bytes in place with the write cursor (same result as <see cref="WriteKey"/> per byte).</summary>
    public void MaskWrite(Span<byte> data) => curW = Xor(data, curW);

    /// <summary>Unmasks bytes in place with the read cursor (same result as <see cref="ReadKey"/> per byte).</summary>
    public void UnmaskRead(Span<byte> data) => curR = Xor(data, curR);

    /// <summary>
    /// Unmasks <paramref name="src"/> into <paramref name="dst"/> (same length) with the read cursor: the copy out of
    /// a receive buffer and the unmasking in one pass over the bytes.
    /// </summary>
    public void UnmaskRead(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        if (dst.Length < src.Length) throw new ArgumentException("destination too short", nameof(dst));
        int k = _key.Length, cursor = curR;
        while (!src.IsEmpty)
        {
            int run = Math.Min(src.Length, _streamPeriodEnd - cursor);
            XorCopy(src[..run], _stream.AsSpan(cursor, run), dst[..run]);
            src = src[run..];
            dst = dst[run..];
            cursor = (cursor + run) % k;
        }
        curR = cursor;
    }

    /// <summary>Unmasks signed bytes in place with the read cursor.</summary>
    public void UnmaskRead(Span<sbyte> data) => UnmaskRead(MemoryMarshal.AsBytes(data));

    /// <summary>Masks signed bytes in place with the write cursor.</summary>
    public void MaskWrite(Span<sbyte> data) => MaskWrite(MemoryMarshal.AsBytes(data));

    /// <summary>Sets both cursors back to 0 (a new connection with the same key).</summary>
    public void ResetCursors()
    {
        curR = 0;
        curW = 0;
    }

    private int Xor(Span<byte> data, int cursor)
    {
        int k = _key.Length;
        while (!data.IsEmpty)
        {
            int run = Math.Min(data.Length, _streamPeriodEnd - cursor);
            XorInPlace(data[..run], _stream.AsSpan(cursor, run));
            data = data[run..];
            cursor = (cursor + run) % k;
        }
        return cursor;
    }

    private static void XorCopy(ReadOnlySpan<byte> src, ReadOnlySpan<byte> mask, Span<byte> dst)
    {
        int i = 0, n = src.Length;
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref byte m = ref MemoryMarshal.GetReference(mask);
        ref byte d = ref MemoryMarshal.GetReference(dst);
        // The widest vectors the machine has, two at a time: the loop is bound by memory, not by the XOR.
        if (Vector512.IsHardwareAccelerated)
        {
            for (; i + 2 * Vector512<byte>.Count <= n; i += 2 * Vector512<byte>.Count)
            {
                var a = Vector512.LoadUnsafe(ref s, (nuint)i) ^ Vector512.LoadUnsafe(ref m, (nuint)i);
                var b = Vector512.LoadUnsafe(ref s, (nuint)(i + Vector512<byte>.Count)) ^ Vector512.LoadUnsafe(ref m, (nuint)(i + Vector512<byte>.Count));
                a.StoreUnsafe(ref d, (nuint)i);
                b.StoreUnsafe(ref d, (nuint)(i + Vector512<byte>.Count));
            }
        }
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + Vector256<byte>.Count <= n; i += Vector256<byte>.Count)
                (Vector256.LoadUnsafe(ref s, (nuint)i) ^ Vector256.LoadUnsafe(ref m, (nuint)i)).StoreUnsafe(ref d, (nuint)i);
        }
        for (; i < n; i++) Unsafe.Add(ref d, i) = (byte)(Unsafe.Add(ref s, i) ^ Unsafe.Add(ref m, i));
    }

    private static void XorInPlace(Span<byte> data, ReadOnlySpan<byte> mask)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && data.Length >= Vector<byte>.Count)
        {
            var dv = MemoryMarshal.Cast<byte, Vector<byte>>(data);
            var mv = MemoryMarshal.Cast<byte, Vector<byte>>(mask);
            for (int v = 0; v < dv.Length; v++) dv[v] ^= mv[v];
            i = dv.Length * Vector<byte>.Count;
        }
        for (; i < data.Length; i++) data[i] ^= mask[i];
    }
}
