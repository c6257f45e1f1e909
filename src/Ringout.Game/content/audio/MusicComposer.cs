using System.Runtime.InteropServices;
using Ringout.Engine;

/// <summary>
/// Writes and plays a piece of music from its plan: chords from the plan's degrees, a bass line,
/// chord stabs or pads, an arpeggio, drums with fills, and a tune made of short rhythmic motifs
/// that repeat and answer each other over the chords. Every note is rendered by the synthesizer
/// into a stereo loop; a note still sounding at the end of the loop carries on at its start, so
/// the loop plays round without a break or a click. The notes are written down first and played
/// afterwards: for a piece kept in memory one instrument group at a time (only one group's loop
/// beside the mix, outside the collector's heap); for a piece written to its file a short stretch
/// of every group at a time, so the game's first start never holds a whole piece.
/// </summary>
public static partial class MusicComposer
{
    public const int Rate = 44100;

    public static MadeSound Render(MusicPlan plan) => Render(plan, wrapTails: true);

    /// <summary>
    /// <paramref name="wrapTails"/> false cuts every note at the loop's end instead of carrying it on
    /// at the start: the loop then jumps where it wraps round (kept to show what the checks catch).
    /// </summary>
    internal static MadeSound Render(MusicPlan plan, bool wrapTails)
    {
        var song = new Song(plan) { WrapTails = wrapTails };
        song.Compose();
        return new MadeSound(song.Mixdown(), Rate, 2);
    }

    /// <summary>
    /// Writes the piece straight to a WAV file (with its check key), a short stretch at a time:
    /// the same samples, bit for bit, as <see cref="Render(MusicPlan)"/> gives, without holding
    /// the piece in memory. The raw mix waits in a scratch file beside the piece until its
    /// loudness is known.
    /// </summary>
    public static void Write(MusicPlan plan, string path, string checkKey)
    {
        var song = new Song(plan);
        song.Compose();
        song.WriteWave(path, checkKey);
    }

    /// <summary>The frames a plan's loop has: its bars at its tempo, to the nearest sample.</summary>
    public static int Frames(MusicPlan plan) => (int)Math.Round(plan.Seconds * Rate);

    // ------------------------------------------------------------------ harmony

    private static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };

    /// <summary>A chord: its root in semitones above the tonic and its tones above that root.</summary>
    internal readonly record struct Chord(int Root, int[] Tones)
    {
        public bool Contains(int pitchClass, int tonic)
        {
            int rel = ((pitchClass - tonic - Root) % 12 + 12) % 12;
            return Array.IndexOf(Tones, rel) >= 0;
        }
    }

    /// <summary>Reads a degree such as "I", "vi", "V7", "IVmaj7", "ii7", "bVII", "Isus4".</summary>
    internal static Chord ParseChord(string symbol)
    {
        int i = 0, accidental = 0;
        if (i < symbol.Length && symbol[i] == 'b') { accidental = -1; i++; }
        else if (i < symbol.Length && symbol[i] == '#') { accidental = 1; i++; }
        int start = i;
        while (i < symbol.Length && "IViv".IndexOf(symbol[i]) >= 0) i++;
        string numeral = symbol[start..i];
        string suffix = symbol[i..];
        int degree = numeral.ToUpperInvariant() switch
        {
            "I" => 0, "II" => 1, "III" => 2, "IV" => 3, "V" => 4, "VI" => 5, "VII" => 6,
            _ => throw new FormatException($"\"{symbol}\" is not a chord degree"),
        };
        bool minor = numeral.Length > 0 && char.IsLower(numeral[0]);
        int[] tones = minor ? new[] { 0, 3, 7 } : new[] { 0, 4, 7 };
        switch (suffix)
        {
            case "": break;
            case "7": tones = minor ? new[] { 0, 3, 7, 10 } : new[] { 0, 4, 7, 10 }; break;
            case "maj7": tones = new[] { 0, 4, 7, 11 }; break;
            case "sus4": tones = new[] { 0, 5, 7 }; break;
            case "6": tones = minor ? new[] { 0, 3, 7, 9 } : new[] { 0, 4, 7, 9 }; break;
            case "dim": tones = new[] { 0, 3, 6 }; break;
            default: throw new FormatException($"\"{symbol}\" has an unknown chord kind \"{suffix}\"");
        }
        return new Chord(MajorScale[degree] + accidental, tones);
    }

    // ------------------------------------------------------------------ the piece

    private sealed partial class Song
    {
        private readonly MusicPlan plan;
        private readonly int frames;
        private readonly double beat;
        private readonly List<NoteLayer>[] notes; // per bus, in the order they were written
        private readonly List<BarInfo> bars = new();
        private SynthNoise random;
        private float[] scratch = new float[Rate * 4];
        private int noteSeed;

        private enum Bus { Drums, Bass, Chords, Lead, Arp, Count }

        /// <summary>One layer of one note: where in the loop it starts, its pan gains, its noise seed.</summary>
        private readonly record struct NoteLayer(int At, float Left, float Right, SfxLayer Layer, int Seed, int Frames);

        private readonly record struct BarInfo(int Index, Chord Chord, Chord Next, Section Section, int BarInSection, int SectionBars, bool FirstOfSection);

        public bool WrapTails { get; init; } = true;

        public Song(MusicPlan plan)
        {
            this.plan = plan;
            frames = Frames(plan);
            beat = plan.SecondsPerBeat;
            notes = new List<NoteLayer>[(int)Bus.Count];
            for (int i = 0; i < notes.Length; i++) notes[i] = new List<NoteLayer>();
            random = new SynthNoise(plan.Seed);
            var chords = new List<(Chord chord, Section section, int inSection, int count)>();
            foreach (var s in plan.Form)
            {
                var symbols = s.Chords.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                string last = "I";
                for (int b = 0; b < symbols.Length; b++)
                {
                    if (symbols[b] != "-") last = symbols[b];
                    chords.Add((ParseChord(last), s, b, symbols.Length));
                }
            }
            for (int b = 0; b < chords.Count; b++)
            {
                var (chord, section, inSection, count) = chords[b];
                // The loop's last bar leads into its first.
                var next = chords[(b + 1) % chords.Count].chord;
                bars.Add(new BarInfo(b, chord, next, section, inSection, count, inSection == 0));
            }
        }

        /// <summary>Seconds from the loop's start of a position in beats within a bar, swing applied to the off-beats.</summary>
        private double TimeOf(int bar, double beatInBar)
        {
            double whole = Math.Floor(beatInBar);
            double frac = beatInBar - whole;
            double s = plan.Swing;
            double mid = 0.5 + s * 0.5;
            double swung = frac < 0.5 ? frac / 0.5 * mid : mid + (frac - 0.5) / 0.5 * (1 - mid);
            return (bar * 4 + whole + swung) * beat;
        }

        public void Compose()
        {
            foreach (var bar in bars)
            {
                Drums(bar);
                BassLine(bar);
                Harmony(bar);
                if (bar.Section.Arpeggio) Arpeggio(bar);
            }
            Tune();
        }

        // ------------------------------------------------------------------ rendering

        /// <summary>Writes down a note's layers on a bus at a time in seconds, panned (−1 left, 1 right).</summary>
        private void Play(Bus target, double time, float pan, IReadOnlyList<SfxLayer> layers)
        {
            int start = (int)Math.Round(time * Rate);
            float left = DrawMath.Cos((pan + 1f) * MathF.PI / 4f), right = DrawMath.Sin((pan + 1f) * MathF.PI / 4f);
            foreach (var layer in layers)
            {
                int offset = (int)Math.Round(layer.Delay * Rate);
                int n = SfxRenderer.FrameCount(layer, Rate);
                if (n <= 0) continue;
                int at = ((start + offset) % frames + frames) % frames;
                notes[(int)target].Add(new NoteLayer(at, left, right, layer, ++noteSeed * 31 + plan.Seed, n));
            }
        }

        /// <summary>Renders one bus's notes, in the order they were written, into its two channels.</summary>
        private void Render(Bus b, Span<float> l, Span<float> r)
        {
            l.Clear();
            r.Clear();
            foreach (var note in notes[(int)b])
            {
                int n = note.Frames;
                if (scratch.Length < n) scratch = new float[n];
                var span = scratch.AsSpan(0, n);
                span.Clear();
                SfxRenderer.RenderInto(note.Layer, note.Seed, Rate, span);
                int at = note.At;
                for (int i = 0; i < n; i++)
                {
                    float v = span[i];
                    l[at] += v * note.Left;
                    r[at] += v * note.Right;
                    if (++at == frames)
                    {
                        if (!WrapTails) break;
                        at = 0; // the loop wraps: a tail rings on at the start
                    }
                }
            }
        }

        /// <summary>
        /// One bus's notes, in the order they were written, over the frames
        /// [<paramref name="from"/>, from + l.Length) of the loop: each note that sounds there adds
        /// its samples as <see cref="Render(Bus, Span{float}, Span{float})"/> adds them, so every
        /// sample is the same sum in the same order.
        /// </summary>
        private void RenderStretch(Bus b, int from, Span<float> l, Span<float> r)
        {
            l.Clear();
            r.Clear();
            int to = from + l.Length;
            foreach (var note in notes[(int)b])
            {
                int n = note.Frames, at = note.At;
                int straight = Math.Min(n, frames - at);          // up to the loop's end
                int wrapped = WrapTails ? n - straight : 0;       // rung on from the loop's start
                int s1 = Math.Max(at, from), e1 = Math.Min(at + straight, to);
                int s2 = Math.Max(0, from), e2 = Math.Min(wrapped, to);
                if (s1 >= e1 && s2 >= e2) continue;
                if (scratch.Length < n) scratch = new float[n];
                var span = scratch.AsSpan(0, n);
                span.Clear();
                SfxRenderer.RenderInto(note.Layer, note.Seed, Rate, span);
                for (int p = s1; p < e1; p++)
                {
                    float v = span[p - at];
                    l[p - from] += v * note.Left;
                    r[p - from] += v * note.Right;
                }
                for (int p = s2; p < e2; p++)
                {
                    float v = span[p + straight];
                    l[p - from] += v * note.Left;
                    r[p - from] += v * note.Right;
                }
            }
        }

        public void WriteWave(string path, string? checkKey)
        {
            const int Stretch = 1 << 17; // about three seconds
            float[] gains = { 0.9f, 0.75f, 0.55f, 1.0f, 0.4f }; // drums, bass, chords, tune, arpeggio
            var l = new float[Stretch];
            var r = new float[Stretch];
            var mix = new float[Stretch * 2];
            var echo = new Echo((int)Math.Round(beat * 0.75 * Rate));
            // The echo's first round only fills its line (see EchoLead).
            if (WrapTails)
            {
                for (int from = 0; from < frames; from += Stretch)
                {
                    int len = Math.Min(Stretch, frames - from);
                    RenderStretch(Bus.Lead, from, l.AsSpan(0, len), r.AsSpan(0, len));
                    echo.Run(l.AsSpan(0, len), r.AsSpan(0, len), write: false);
                }
            }
            string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            OwnerOnly.CreateFolder(dir);
            string scratchFile = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.mix");
            using var raw = OwnerOnly.CreateFile(scratchFile, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16, FileOptions.DeleteOnClose);
            double sum = 0;
            for (int from = 0; from < frames; from += Stretch)
            {
                int len = Math.Min(Stretch, frames - from);
                var m = mix.AsSpan(0, len * 2);
                m.Clear();
                for (int b = 0; b < (int)Bus.Count; b++)
                {
                    var ls = l.AsSpan(0, len);
                    var rs = r.AsSpan(0, len);
                    RenderStretch((Bus)b, from, ls, rs);
                    if ((Bus)b == Bus.Lead) echo.Run(ls, rs, write: true);
                    float g = gains[b];
                    for (int i = 0; i < len; i++)
                    {
                        m[i * 2] += ls[i] * g;
                        m[i * 2 + 1] += rs[i] * g;
                    }
                }
                foreach (var v in m) sum += v * (double)v;
                raw.Write(MemoryMarshal.AsBytes(m));
            }
            // The loudness as Mixdown reaches it, then each sample as Mixdown shapes it.
            float rms = frames > 0 ? (float)Math.Sqrt(sum / (frames * 2)) : 0f;
            float k = rms > 1e-9f ? 0.2f / rms : 1f;
            raw.Position = 0;
            WaveFile.Write(path, frames * 2, Rate, 2, checkKey, next =>
            {
                raw.ReadExactly(MemoryMarshal.AsBytes(next));
                for (int i = 0; i < next.Length; i++) next[i] = 0.97f * DrawMath.Tanh(next[i] * k);
            });
        }

        /// <summary>The tune's ping-pong echo run a stretch at a time, its line carried from one stretch to the next.</summary>
        private sealed class Echo(int delay)
        {
            private readonly float[] lineL = new float[delay], lineR = new float[delay];
            private int pos;

            public void Run(Span<float> l, Span<float> r, bool write)
            {
                const float feedback = 0.35f, wet = 0.3f;
                for (int i = 0; i < l.Length; i++)
                {
                    float dl = lineL[pos], dr = lineR[pos];
                    float li = l[i], ri = r[i];
                    lineL[pos] = (li + ri) * 0.5f + dr * feedback;
                    lineR[pos] = dl * feedback;
                    if (++pos == delay) pos = 0;
                    if (write)
                    {
                        l[i] = li + dl * wet;
                        r[i] = ri + dr * wet;
                    }
                }
            }
        }

        public float[] Mixdown()
        {
            float[] gains = { 0.9f, 0.75f, 0.55f, 1.0f, 0.4f }; // drums, bass, chords, tune, arpeggio
            var mix = new float[frames * 2];
            // One bus at a time in a loop of its own, outside the collector's heap (a piece's
            // bus is tens of megabytes), given back before the mix is handed on.
            using (var buffer = new SampleBuffer(frames * 2))
            {
                var l = buffer.Span[..frames];
                var r = buffer.Span[frames..];
                for (int b = 0; b < (int)Bus.Count; b++)
                {
                    Render((Bus)b, l, r);
                    if ((Bus)b == Bus.Lead) EchoLead(l, r);
                    float g = gains[b];
                    for (int i = 0; i < frames; i++)
                    {
                        mix[i * 2] += l[i] * g;
                        mix[i * 2 + 1] += r[i] * g;
                    }
                }
            }
            // Bring the piece to a steady loudness, then round off the rare peaks. Both work sample by
            // sample with no memory, so they cannot make a step where the loop joins.
            float rms = AudioAnalysis.Rms(mix);
            float k = rms > 1e-9f ? 0.2f / rms : 1f;
            for (int i = 0; i < mix.Length; i++) mix[i] = 0.97f * DrawMath.Tanh(mix[i] * k);
            return mix;
        }

        /// <summary>
        /// A ping-pong echo on the tune, a dotted eighth apart, in place. It runs round the loop
        /// twice and keeps the second round, so the echoes of the last notes sound at the start as
        /// they would in a loop that had been playing all along: the first round only fills the
        /// echo's line, the second writes the echoed tune over the dry one.
        /// </summary>
        private void EchoLead(Span<float> l, Span<float> r)
        {
            int d = (int)Math.Round(beat * 0.75 * Rate);
            var lineL = new float[d];
            var lineR = new float[d];
            const float feedback = 0.35f, wet = 0.3f;
            int pos = 0;
            for (int pass = WrapTails ? 0 : 1; pass < 2; pass++)
            {
                for (int i = 0; i < frames; i++)
                {
                    float dl = lineL[pos], dr = lineR[pos];
                    float li = l[i], ri = r[i];
                    lineL[pos] = (li + ri) * 0.5f + dr * feedback;
                    lineR[pos] = dl * feedback;
                    if (++pos == d) pos = 0;
                    if (pass == 1)
                    {
                        l[i] = li + dl * wet;
                        r[i] = ri + dr * wet;
                    }
                }
            }
        }

        private static float Hz(double midi) => (float)(440.0 * DrawMath.Pow(2, (midi - 69) / 12.0));

        /// <summary>A pitch class placed in [low, low + 12).</summary>
        private static int Place(int pitchClass, int low) => low + ((pitchClass - low) % 12 + 12) % 12;

        private int PitchClass(Chord c, int tone) => ((plan.Tonic + c.Root + tone) % 12 + 12) % 12;
    }
}
