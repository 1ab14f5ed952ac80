/*
 * Encodes synthetic mono signals with VorbisEncoder, decodes them with NVorbis and measures how
 * close the result is to the source. Signal builds the named waveforms through Tone, Decode
 * collects all samples, and Snr turns the difference into dB for comparison with the minimum
 * listed in Signals. Separate tests cover repeatable output, page checksums, the fast transform
 * against its direct form, and codeword assignment.
 */
using NVorbis;
using Sen.Content.Sound;

namespace Sen.Content.Tests;

/// <summary>The generator's own Vorbis encoder, proven by decoding its output with NVorbis and comparing with the source.</summary>
public class VorbisEncoderTests
{
    /// <summary>
    /// Reads in chunks of up to 4096 floats until ReadSamples returns 0, copying only the n values
    /// just filled in, since the rest of the buffer is stale. Samples of several channels would
    /// come interleaved.
    /// </summary>
    internal static float[] Decode(byte[] ogg, out int rate, out int channels)
    {
        using var reader = new VorbisReader(new MemoryStream(ogg), closeOnDispose: true);
        rate = reader.SampleRate;
        channels = reader.Channels;
        var all = new List<float>();
        var buf = new float[4096];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0) all.AddRange(buf.AsSpan(0, n).ToArray());
        return [.. all];
    }

    private static float[] Tone(int rate, double seconds, Func<double, double> f)
    {
        var s = new float[(int)(rate * seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)f((double)i / rate);
        return s;
    }

    /// <summary>Signal-to-noise ratio of the decoded samples against the source, in dB.</summary>
    private static double Snr(float[] source, float[] decoded)
    {
        // Indexes both arrays by the source length, so callers check that the lengths agree first.
        // A signal of constant 1 decoded as 0.9 gives 10 * log10(1 / 0.01) = 20 dB. The floor on
        // the error avoids dividing by zero after an exact decode.
        double sig = 0, err = 0;
        for (int i = 0; i < source.Length; i++)
        {
            sig += source[i] * (double)source[i];
            double d = source[i] - decoded[i];
            err += d * d;
        }
        return 10 * Math.Log10(sig / Math.Max(err, 1e-20));
    }

    /// <summary>
    /// Each name must match a case in Signal, because an unknown name falls through to the click.
    /// The number is the least dB accepted: 35 allows an error energy of about 1/3162 of the
    /// signal, 22 about 1/158.
    /// </summary>
    public static TheoryData<string, double> Signals => new()
    {
        { "sine 440", 35 },
        { "chord with decay", 35 },
        { "square 220", 22 },
        { "silence then a click", 28 },
    };

    private static float[] Signal(string name, int rate) => name switch
    {
        "sine 440" => Tone(rate, 1.3, t => 0.5 * Math.Sin(2 * Math.PI * 440 * t)),
        "chord with decay" => Tone(rate, 2, t => Math.Exp(-2 * t) * (0.3 * Math.Sin(2 * Math.PI * 262 * t) + 0.25 * Math.Sin(2 * Math.PI * 330 * t) + 0.2 * Math.Sin(2 * Math.PI * 392 * t))),
        "square 220" => Tone(rate, 1, t => 0.3 * Math.Sign(Math.Sin(2 * Math.PI * 220 * t))),
        _ => Tone(rate, 1, t => t is > 0.6 and < 0.61 ? 0.8 * Math.Sin(2 * Math.PI * 1000 * t) : 0),
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void Decoding_gives_back_the_source(string name, double minSnr)
    {
        const int rate = 22050;
        var source = Signal(name, rate);
        var ogg = VorbisEncoder.Encode(source, rate);
        var decoded = Decode(ogg, out int r, out int ch);
        Assert.Equal((rate, 1), (r, ch));
        Assert.Equal(source.Length, decoded.Length);
        Assert.True(Snr(source, decoded) >= minSnr, name + ": " + Snr(source, decoded).ToString("0.0") + " dB, " + ogg.Length + " bytes");
    }

    [Fact]
    public void The_stream_is_the_same_for_the_same_signal_and_its_pages_carry_valid_checksums()
    {
        var source = Signal("chord with decay", 22050);
        var a = VorbisEncoder.Encode(source, 22050);
        Assert.Equal(a, VorbisEncoder.Encode(source, 22050));
        // a flipped bit in a page is caught by its checksum: NVorbis skips the page
        var bad = (byte[])a.Clone();
        // Flips a single bit, 40 bytes from the end. The damage shows as a changed sample count,
        // not as wrong sample values.
        bad[^40] ^= 0x10;
        var decoded = Decode(bad, out _, out _);
        Assert.NotEqual(source.Length, decoded.Length);
    }

    [Fact]
    public void The_fast_transform_agrees_with_its_definition()
    {
        // The fixed seed makes the input repeatable. Each transform turns BlockSize samples into
        // half as many coefficients, compared to three decimals.
        var rng = new Rng(7);
        var x = new float[VorbisEncoder.BlockSize];
        for (int i = 0; i < x.Length; i++) x[i] = rng.Range(-1000, 1000) / 1000f;
        var fast = new float[x.Length / 2];
        var slow = new float[x.Length / 2];
        Mdct.Forward(x, fast);
        Mdct.Direct(x, slow);
        for (int k = 0; k < fast.Length; k++) Assert.Equal(slow[k], fast[k], 3);
    }

    [Fact]
    public void Codewords_follow_the_lengths_as_a_decoder_derives_them()
    {
        // lengths 2,4,4,4,4,2,3,3 (the example of the format's description)
        var words = Codebook.Assign([2, 4, 4, 4, 4, 2, 3, 3]);
        // Each word takes the lowest free prefix of its length: 00 first, then the four 4-bit
        // words use up 01, the next 2-bit word gets 10, and the two 3-bit words share 11.
        Assert.Equal(new uint[] { 0b00, 0b0100, 0b0101, 0b0110, 0b0111, 0b10, 0b110, 0b111 }, words);
        var lengths = Codebook.HuffmanLengths([8, 3, 3, 2, 1, 1]);
        // A complete prefix code has 2^-length summing to exactly 1; lengths 1, 3, 3, 3, 4, 4 give
        // 1/2 + 3/8 + 2/16 = 1.
        Assert.Equal(1.0, lengths.Sum(l => Math.Pow(2, -l)), 9);
    }
}
