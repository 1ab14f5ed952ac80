/*
 * Builds each sound by adding tones, filtered noise, plucked strings and bells into a float
 * buffer, levelling the sum and passing it to the Vorbis encoder. Files is the entry point for a
 * build: it makes one job per effect and per region, runs Effect or Track for them in parallel,
 * and ends with a text table of the maps under each track. Effect and Track create their own
 * buffer and random generator, so jobs do not disturb each other. Within one sound the random
 * draws follow call order, so adding or moving a Noise or Pluck call changes the noise of the
 * calls after it.
 */
namespace Sen.Content.Sound;

/// <summary>
/// The game's sounds and music, synthesised from a seed per asset: short effects for the events of play and one
/// looping track per region of the world. Everything is mono at <see cref="Rate"/> Hz and written as Ogg Vorbis by
/// <see cref="VorbisEncoder"/>.
/// </summary>
public static class SoundArt
{
    public const int Rate = 22050;

    // Music is coded coarser than the effects, above all at the top of the spectrum, to keep the tracks small.
    public const int MusicSteps = 48, MusicTilt = 32;

    /// <summary>The effects the client plays, by name (the client's sound ids).</summary>
    public static readonly IReadOnlyList<string> Effects =
    [
        "button", "menu", "panel", "click", "eat", "pickup", "heal", "punch", "explosion", "hit", "charge", "gong",
        "flash", "revive", "jump", "fall", "rain", "wheel_tick", "wheel_stop", "win", "skill_0", "skill_1", "skill_2",
    ];

    /// <summary>The track of a region: its file name.</summary>
    public static string TrackOf(Region r) => "region_" + (int)r;

    // ---- building blocks ----

    private sealed class Buffer(double seconds)
    {
        /// <summary>
        /// The length is cut to whole samples: 0.07 s gives 1543.
        /// </summary>
        public readonly float[] S = new float[(int)(seconds * Rate)];
        /// <summary>
        /// When set, samples beyond the end land at the start, so notes still ringing there carry
        /// over into the next round of a loop.
        /// </summary>
        public bool Wrap;

        /// <summary>
        /// Mixes by adding, so voices may overlap. Without Wrap, samples outside the buffer are
        /// dropped silently and a voice may run past the end.
        /// </summary>
        public void Add(int at, double v)
        {
            // The second modulo is for negative positions, as % keeps the sign in C#: with 100
            // samples, -1 becomes 99.
            if (Wrap) at = ((at % S.Length) + S.Length) % S.Length;
            if (at >= 0 && at < S.Length) S[at] += (float)v;
        }

        /// <summary>
        /// Sounds peaking under 0.9 are only multiplied by the gain, not raised to full level. With
        /// a peak of 1.8 and a gain of 0.8, g is 0.4: the loudest sample becomes 0.72, and tanh
        /// bends it to about 0.62.
        /// </summary>
        public float[] Done(double gain = 1)
        {
            // Starting just above zero keeps the division below defined for a silent buffer.
            double peak = 1e-9;
            foreach (var v in S) peak = Math.Max(peak, Math.Abs(v));
            // never louder than 0.9, and a soft clip for the rare sum above it
            double g = Math.Min(gain, 0.9 / peak * gain);
            var o = new float[S.Length];
            for (int i = 0; i < o.Length; i++) o[i] = (float)Math.Tanh(S[i] * g);
            return o;
        }
    }

    /// <summary>
    /// Equal temperament: note 69 is 440 Hz, and 12 more doubles it, so 81 is 880 Hz.
    /// </summary>
    private static double Freq(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    private enum Wave { Sine, Triangle, Square, Saw }

    /// <summary>
    /// The phase counts cycles, not radians, and only its fraction matters. The square stops at
    /// ±0.6 while the other waves reach ±1. Triangle and saw do not start at zero, so they need the
    /// caller's attack ramp to begin without a click.
    /// </summary>
    private static double Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            Wave.Triangle => 4 * Math.Abs(p - 0.5) - 1,
            Wave.Square => p < 0.5 ? 0.6 : -0.6,
            _ => 2 * p - 1,
        };
    }

    /// <summary>A tone: a sweep from f0 to f1, an attack and an exponential decay, vibrato optional.</summary>
    private static void Tone(Buffer b, double start, double length, double f0, double f1, double amp, Wave w = Wave.Sine,
        double attack = 0.005, double decay = 6, double vibrato = 0, double release = 0.02)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            // The multiplication comes first and is done in double, so i / n is no integer
            // division. A sweep from 880 to 1320 passes 1100 halfway.
            double f = f0 + (f1 - f0) * i / n;
            // Vibrato is a share of the pitch: 0.006 sways it by 0.6 % either way, 5.5 times a
            // second.
            if (vibrato > 0) f *= 1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t);
            // The phase is summed step by step because the pitch moves; computing f * t afresh
            // would overshoot the sweep.
            phase += f / Rate;
            // Three factors: a linear rise, the decay, and a linear fall to zero at the end that
            // avoids a click. The attack must be above zero, or the first sample is 0 / 0 and NaN
            // spreads through the mix. A decay of 6 leaves about 5 % after half a second.
            double env = Math.Min(1, t / attack) * Math.Exp(-decay * t) * Math.Min(1, (length - t) / release);
            b.Add(s0 + i, amp * env * Osc(w, phase));
        }
    }

    /// <summary>Noise through a one-pole low-pass (tone 0..1: dark to bright), with an attack and a decay.</summary>
    private static void Noise(Buffer b, Rng rng, double start, double length, double amp, double tone, double decay, double attack = 0.002)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double lp = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double white = rng.Range(-10000, 10001) / 10000.0;
            // Each step moves lp by the share tone towards the new white value: 1 passes the noise
            // unchanged, while 0.08 leaves a rumble. A low tone also makes the result quieter,
            // which amp has to make up for.
            lp += tone * (white - lp);
            // The closing fade is fixed at 10 ms, so it takes up half of a 20 ms burst.
            double env = Math.Min(1, t / attack) * Math.Exp(-decay * t) * Math.Min(1, (length - t) / 0.01);
            b.Add(s0 + i, amp * env * lp);
        }
    }

    /// <summary>A plucked string (Karplus-Strong): bright at first, mellowing as it rings.</summary>
    private static void Pluck(Buffer b, Rng rng, double start, double length, double freq, double amp, double damping = 0.996)
    {
        // The pitch is rounded to a whole number of samples: 440 Hz needs 50.1, gets 50 and sounds
        // at 441 Hz. At least two cells are needed for the averaging below to have a neighbour.
        int period = Math.Max(2, (int)Math.Round(Rate / freq));
        var line = new double[period];
        // This burst of noise is the pluck itself. It takes one random draw per cell, so the pitch
        // decides how far the generator advances.
        for (int i = 0; i < period; i++) line[i] = rng.Range(-10000, 10001) / 10000.0;
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n; i++)
        {
            int k = i % period, next = (k + 1) % period;
            double v = line[k];
            // Averaging with the neighbour wears down fast changes first, which mellows the tone
            // on each round. High notes make more rounds per second and so die away sooner.
            line[k] = damping * 0.5 * (line[k] + line[next]);
            // Fades the last 30 ms, as the string may still be ringing when its time is up.
            double fade = Math.Min(1, (n - i) / (0.03 * Rate));
            b.Add(s0 + i, amp * v * fade);
        }
    }

    /// <summary>A bell: inharmonic partials with long decays.</summary>
    private static void Bell(Buffer b, double start, double length, double freq, double amp)
    {
        (double ratio, double gain, double decay)[] partials = [(1, 1, 2.2), (2.0, 0.5, 3.5), (2.76, 0.35, 4.5), (5.4, 0.2, 7), (8.93, 0.1, 9)];
        // The gains add up to 2.15 times amp, so a bell is louder than a single tone of the same
        // amp. The higher partials decay faster, leaving the lowest to ring on.
        foreach (var (r, g, d) in partials) Tone(b, start, length, freq * r, freq * r, amp * g, Wave.Sine, 0.002, d, 0, 0.05);
    }

    // ---- effects ----

    /// <summary>The samples of an effect.</summary>
    public static float[] Effect(string name)
    {
        // The seed is the name's place in Effects, so inserting a name in the middle changes the
        // noise of the effects after it; append instead. An unlisted name gives -1.
        var rng = Rng.For("sound", Effects.ToList().IndexOf(name));
        Buffer b;
        switch (name)
        {
            case "button":
                b = new(0.07);
                Tone(b, 0, 0.07, 880, 1320, 0.5, Wave.Triangle, 0.002, 40);
                break;
            case "menu":
                b = new(0.16);
                Tone(b, 0, 0.07, 660, 660, 0.4, Wave.Triangle, 0.002, 30);
                Tone(b, 0.07, 0.09, 990, 990, 0.4, Wave.Triangle, 0.002, 30);
                break;
            case "panel":
                b = new(0.2);
                Noise(b, rng, 0, 0.2, 0.6, 0.15, 12, 0.05);
                Tone(b, 0, 0.18, 300, 520, 0.15, Wave.Sine, 0.02, 14);
                break;
            case "click":
                b = new(0.03);
                Noise(b, rng, 0, 0.03, 0.7, 0.8, 150);
                break;
            case "eat":
                b = new(0.32);
                Noise(b, rng, 0, 0.06, 0.6, 0.3, 40);
                Noise(b, rng, 0.1, 0.06, 0.6, 0.3, 40);
                Tone(b, 0.17, 0.15, 400, 900, 0.35, Wave.Sine, 0.005, 12);
                break;
            case "pickup":
                b = new(0.26);
                // A major chord played upwards (0, 4 and 7 semitones). Notes start 0.06 s apart
                // and last 0.12 s, so they overlap, and the last ends at 0.24 s, inside the
                // buffer.
                for (int i = 0; i < 3; i++) Tone(b, i * 0.06, 0.12, Freq(84 + new[] { 0, 4, 7 }[i]), Freq(84 + new[] { 0, 4, 7 }[i]), 0.35, Wave.Triangle, 0.002, 18);
                break;
            case "heal":
                b = new(0.5);
                for (int i = 0; i < 5; i++) Tone(b, i * 0.06, 0.25, Freq(76 + i * 3), Freq(76 + i * 3), 0.2, Wave.Sine, 0.01, 8);
                break;
            case "punch":
                b = new(0.18);
                Tone(b, 0, 0.18, 140, 50, 0.8, Wave.Sine, 0.001, 18);
                Noise(b, rng, 0, 0.05, 0.5, 0.4, 60);
                break;
            case "explosion":
                b = new(0.7);
                Noise(b, rng, 0, 0.7, 1, 0.08, 5);
                Tone(b, 0, 0.5, 90, 35, 0.6, Wave.Sine, 0.002, 6);
                break;
            case "hit":
                b = new(0.13);
                Noise(b, rng, 0, 0.13, 0.8, 0.5, 30);
                Tone(b, 0, 0.1, 320, 180, 0.4, Wave.Square, 0.001, 30);
                break;
            case "charge":
                b = new(0.9);
                // Three harmonics sweep together, each from f to 3f, so their 1:2:3 ratio holds
                // throughout and they are heard as one rising voice.
                for (int i = 0; i < 3; i++) Tone(b, 0, 0.9, 200 * (i + 1), 600 * (i + 1), 0.25 / (i + 1), Wave.Sine, 0.1, 0.5, 0.03);
                break;
            case "gong":
                b = new(1.6);
                Bell(b, 0, 1.6, 150, 0.7);
                Noise(b, rng, 0, 0.04, 0.3, 0.3, 50);
                break;
            case "flash":
                b = new(0.32);
                Tone(b, 0, 0.32, 2600, 500, 0.35, Wave.Saw, 0.002, 9);
                break;
            case "revive":
                b = new(0.8);
                for (int i = 0; i < 4; i++) Tone(b, i * 0.12, 0.4, Freq(67 + new[] { 0, 4, 7, 12 }[i]), Freq(67 + new[] { 0, 4, 7, 12 }[i]), 0.3, Wave.Triangle, 0.005, 5);
                break;
            case "jump":
                b = new(0.12);
                Tone(b, 0, 0.12, 300, 700, 0.35, Wave.Square, 0.002, 20);
                break;
            case "fall":
                b = new(0.2);
                Tone(b, 0, 0.2, 500, 160, 0.3, Wave.Triangle, 0.002, 10);
                break;
            case "rain":
                // a loop: steady hiss and droplets spread evenly, so its ends meet without a seam
                b = new(2.0) { Wrap = true };
                // A decay of 0 holds the hiss at one level for the whole loop.
                Noise(b, rng, 0, 2.0, 0.25, 0.35, 0, 0.0001);
                for (int i = 0; i < 28; i++)
                    Tone(b, rng.Range(0, 2000) / 1000.0, 0.05, 1800 + rng.Range(0, 1600), 900, 0.08, Wave.Sine, 0.001, 60, 0, 0.01);
                // Returns early to use a gain of 0.5 in place of the 0.8 shared by the other
                // effects.
                return b.Done(0.5);
            case "wheel_tick":
                b = new(0.035);
                Noise(b, rng, 0, 0.035, 0.6, 0.6, 120);
                Tone(b, 0, 0.03, 1800, 1400, 0.3, Wave.Triangle, 0.0005, 120);
                break;
            case "wheel_stop":
                b = new(0.6);
                Bell(b, 0, 0.6, Freq(88), 0.4);
                break;
            case "win":
                b = new(1.0);
                int[] fanfare = [72, 76, 79, 84];
                // Three short notes, then a long one with a slow decay; it ends at 0.33 + 0.55 =
                // 0.88 s, within the buffer.
                for (int i = 0; i < 4; i++) Tone(b, i * 0.11, i == 3 ? 0.55 : 0.14, Freq(fanfare[i]), Freq(fanfare[i]), 0.35, Wave.Square, 0.004, i == 3 ? 3 : 10);
                break;
            case "skill_0":
                // leaf: an airy sweep and a high chime
                b = new(0.35);
                Noise(b, rng, 0, 0.35, 0.5, 0.2, 9, 0.04);
                Tone(b, 0.05, 0.25, 1500, 2100, 0.2, Wave.Sine, 0.005, 12);
                break;
            case "skill_1":
                // wave: a low rolling sweep
                b = new(0.4);
                Tone(b, 0, 0.4, 180, 420, 0.4, Wave.Sine, 0.02, 6, 0.04);
                Noise(b, rng, 0, 0.4, 0.3, 0.06, 6, 0.05);
                break;
            // Reached by skill_2 and by any name without a case, so a misspelt or newly listed
            // name gets this burst rather than an error.
            default:
                // fire: a crackling burst
                b = new(0.4);
                Noise(b, rng, 0, 0.4, 0.8, 0.5, 8);
                for (int i = 0; i < 6; i++) Noise(b, rng, rng.Range(0, 300) / 1000.0, 0.02, 0.6, 0.9, 80);
                break;
        }
        return b.Done(0.8);
    }

    // ---- music ----

    /// <summary>How a region sounds: key, scale, tempo and the instruments of its band.</summary>
    private sealed record Style(int Root, int[] Scale, int Bpm, Wave Lead, bool PluckLead, bool Bells, int Drums, double Vibrato);

    /// <summary>
    /// Semitones above the root. Each scale has five notes, so degree 5 is the root an octave
    /// higher.
    /// </summary>
    private static readonly int[] MajorPenta = [0, 2, 4, 7, 9], MinorPenta = [0, 3, 5, 7, 10], Phrygian = [0, 1, 5, 7, 8], Ryukyu = [0, 4, 5, 7, 11];

    /// <summary>
    /// Root is a MIDI note. Drums is a level: 0 is none, 1 a low beat and ticks, 2 adds a noise hit
    /// between the beats. Track reads Lead and Vibrato only when PluckLead is off.
    /// </summary>
    private static Style StyleOf(Region r) => r switch
    {
        Region.TraiDat => new(62, MajorPenta, 112, Wave.Triangle, true, false, 1, 0),
        Region.LamTinh => new(65, MajorPenta, 96, Wave.Sine, false, true, 1, 0.006),
        Region.HoaTinh => new(57, MinorPenta, 126, Wave.Triangle, true, false, 2, 0),
        Region.CatDo => new(60, Phrygian, 100, Wave.Triangle, true, false, 2, 0.004),
        Region.TuongLai => new(64, MinorPenta, 120, Wave.Square, true, false, 2, 0),
        Region.BangGia => new(69, MajorPenta, 84, Wave.Sine, false, true, 0, 0.004),
        Region.NguHanhSon => new(59, MinorPenta, 90, Wave.Sine, false, true, 1, 0.008),
        Region.NhamThach => new(52, Phrygian, 92, Wave.Triangle, false, false, 2, 0.003),
        Region.NguyenThuy => new(55, MinorPenta, 104, Wave.Triangle, true, false, 2, 0.005),
        _ => new(62, Ryukyu, 108, Wave.Triangle, true, true, 1, 0.004),
    };

    /// <summary>A region's loop: eight bars of melody, bass and drums whose tails wrap round to the start.</summary>
    public static float[] Track(Region region)
    {
        var st = StyleOf(region);
        var rng = Rng.For("music", (int)region);
        double beat = 60.0 / st.Bpm;
        const int bars = 8, beatsPerBar = 4;
        // Exactly 32 beats, about 17.1 s at 112 a minute, so the loop returns on the beat.
        var b = new Buffer(bars * beatsPerBar * beat) { Wrap = true };
        // Turns a scale degree into a MIDI note, below the root as well. With root 62 and the
        // major scale, degree 7 is 62 + 12 + 4 = 78 and degree -1 is 62 - 12 + 9 = 59.
        int Degree(int d) => st.Root + 12 * (int)Math.Floor(d / (double)st.Scale.Length) + st.Scale[((d % st.Scale.Length) + st.Scale.Length) % st.Scale.Length];

        // two phrases of two bars (A, B), played A A' B A''; chords follow a fixed walk of scale degrees
        int[] chordWalk = [0, 3, 4, 0, 2, 3, 4, 0];
        var phrases = new List<(int Degree, double Beats)>[2];
        for (int p = 0; p < 2; p++)
        {
            var notes = new List<(int, double)>();
            int d = rng.Range(3, 7);
            double left = 2 * beatsPerBar;
            while (left > 0)
            {
                // Listing a length more than once makes it likelier.
                double len = rng.Pick<double>([0.5, 0.5, 1, 1, 1, 1.5, 2]);
                // Cutting the last note makes a phrase exactly 8 beats, so four phrases match the
                // eight bars below. The lengths are multiples of a half, which doubles hold
                // exactly, so left ends at 0.
                len = Math.Min(len, left);
                // Small steps keep the tune singable, and the clamp holds it within two octaves of
                // the scale.
                d = Math.Clamp(d + rng.Range(-2, 3), 0, 9);
                // int.MinValue marks a rest and cannot clash with a degree, which stays in 0..9.
                // The walk moves on even under a rest.
                notes.Add((rng.Chance(12) ? int.MinValue : d, len));
                left -= len;
            }
            phrases[p] = notes;
        }
        int[] order = [0, 0, 1, 0];
        double t = 0;
        for (int part = 0; part < 4; part++)
        {
            foreach (var (deg, len) in phrases[order[part]])
            {
                if (deg != int.MinValue)
                {
                    // the repeats lift the last note of the phrase, so it answers instead of repeating
                    int dd = deg + (part == 1 && len >= 1.5 ? 1 : 0);
                    // The melody lies an octave above the chord root. In the second part, dd has
                    // raised each note of 1.5 beats or longer by one degree, wherever it stands in
                    // the phrase.
                    double f = Freq(Degree(dd) + 12);
                    // A pluck rings 0.3 s into the next note, while a tone stops at 95 % of its
                    // length, which sets the notes apart.
                    if (st.PluckLead) Pluck(b, rng, t, len * beat + 0.3, f, 0.35);
                    else Tone(b, t, len * beat * 0.95, f, f, 0.22, st.Lead, 0.03, 1.2, st.Vibrato, 0.06);
                }
                t += len * beat;
            }
        }
        for (int bar = 0; bar < bars; bar++)
        {
            // Computed from the bar number rather than summed, so bass and drums stay on the grid
            // without drift.
            double bt = bar * beatsPerBar * beat;
            int root = Degree(chordWalk[bar]) - 12;
            // bass: root on 1 and 3, fifth on the off-beat
            Tone(b, bt, beat * 1.5, Freq(root), Freq(root), 0.3, Wave.Triangle, 0.01, 2.5);
            // This note, seven semitones above the root whatever the scale, falls on the third
            // beat; the root sounds on the first only.
            Tone(b, bt + 2 * beat, beat * 1.5, Freq(root + 7), Freq(root + 7), 0.25, Wave.Triangle, 0.01, 2.5);
            // a soft pad of the chord's third and fifth
            foreach (var iv in new[] { 0, 2, 4 })
            {
                // Takes every second note of the scale from the chord's own degree, the root
                // included: root 62 in the major scale gives 62, 66 and 71.
                double f = Freq(Degree(chordWalk[bar] + iv));
                Tone(b, bt, beatsPerBar * beat, f, f, 0.05, Wave.Sine, 0.3, 0.3, 0, 0.3);
            }
            if (st.Bells && bar % 2 == 0) Bell(b, bt, 2.5, Freq(Degree(chordWalk[bar]) + 24), 0.08);
            // k counts half beats. The low beat falls on k = 0 and 4, the noise hit on 2 and 6,
            // and the tick on all eight, louder on whole beats.
            for (int k = 0; k < beatsPerBar * 2; k++)
            {
                double at = bt + k * beat / 2;
                if (st.Drums >= 1 && k % 4 == 0) Tone(b, at, 0.15, 120, 45, 0.45, Wave.Sine, 0.001, 20);
                if (st.Drums >= 1) Noise(b, rng, at, 0.03, k % 2 == 0 ? 0.09 : 0.05, 0.6, 110);
                if (st.Drums >= 2 && k % 4 == 2) Noise(b, rng, at, 0.12, 0.3, 0.35, 25);
            }
        }
        return b.Done(0.7);
    }

    /// <summary>Every sound file: "sound/NAME.ogg" per effect, "music/TRACK.ogg" per region, and the map table.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files(int threads = 0)
    {
        // Jobs hold functions, not samples, so the synthesis itself also runs on the parallel
        // workers.
        var jobs = Effects.Select(e => ("sound/" + e + ".ogg", (Func<float[]>)(() => Effect(e))))
            .Concat(Enum.GetValues<Region>().Select(r => ("music/" + TrackOf(r) + ".ogg", (Func<float[]>)(() => Track(r)))))
            .ToList();
        // AsOrdered keeps the files in job order whichever thread finishes first, so the thread
        // count does not affect the result. ToList completes all of them before the first is
        // yielded.
        var encoded = jobs.AsParallel().AsOrdered().WithDegreeOfParallelism(threads > 0 ? threads : Environment.ProcessorCount)
            .Select(j => (j.Item1, j.Item1.StartsWith("music/", StringComparison.Ordinal)
                ? VorbisEncoder.Encode(j.Item2(), Rate, MusicSteps, MusicTilt)
                : VorbisEncoder.Encode(j.Item2(), Rate))).ToList();
        foreach (var f in encoded) yield return f;
        yield return ("music/maps", System.Text.Encoding.UTF8.GetBytes(MusicTable()));
    }

    /// <summary>The client's music table: "track map map ..." per region, every map of the world under its region.</summary>
    public static string MusicTable()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in Enum.GetValues<Region>())
        {
            sb.Append(TrackOf(r));
            // Ids come out in ascending order: if region 3 holds maps 7 and 12, its line is
            // "region_3 7 12". A region without maps still gets a line with its track alone.
            for (int id = 0; id < MapNames.Count; id++)
                if (Regions.Of(id) == r) sb.Append(' ').Append(id);
            // A fixed line feed, unlike AppendLine, gives the same bytes on every platform.
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
