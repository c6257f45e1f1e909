using Ringout.Engine;

/// <summary>
/// Writes and plays a piece of music from its plan: chords from the plan's degrees, a bass line,
/// chord stabs or pads, an arpeggio, drums with fills, and a tune made of short rhythmic motifs
/// that repeat and answer each other over the chords. Every note is rendered by the synthesizer
/// into a stereo loop; a note still sounding at the end of the loop carries on at its start, so
/// the loop plays round without a break or a click.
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
        private readonly float[][] bus;          // interleaved-free stereo buses: [2 × bus] arrays
        private readonly List<BarInfo> bars = new();
        private SynthNoise random;
        private float[] scratch = new float[Rate * 4];
        private int noteSeed;

        private enum Bus { Drums, Bass, Chords, Lead, Arp, Count }

        private readonly record struct BarInfo(int Index, Chord Chord, Chord Next, Section Section, int BarInSection, int SectionBars, bool FirstOfSection);

        public bool WrapTails { get; init; } = true;

        public Song(MusicPlan plan)
        {
            this.plan = plan;
            frames = Frames(plan);
            beat = plan.SecondsPerBeat;
            bus = new float[(int)Bus.Count * 2][];
            for (int i = 0; i < bus.Length; i++) bus[i] = new float[frames];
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

        /// <summary>Adds a note's layers on a bus at a time in seconds, panned (−1 left, 1 right).</summary>
        private void Play(Bus target, double time, float pan, IReadOnlyList<SfxLayer> layers)
        {
            int start = (int)Math.Round(time * Rate);
            float left = MathF.Cos((pan + 1f) * MathF.PI / 4f), right = MathF.Sin((pan + 1f) * MathF.PI / 4f);
            var l = bus[(int)target * 2];
            var r = bus[(int)target * 2 + 1];
            foreach (var layer in layers)
            {
                int offset = (int)Math.Round(layer.Delay * Rate);
                int n = SfxRenderer.FrameCount(layer, Rate);
                if (n <= 0) continue;
                if (scratch.Length < n) scratch = new float[n];
                var span = scratch.AsSpan(0, n);
                span.Clear();
                SfxRenderer.RenderInto(layer, ++noteSeed * 31 + plan.Seed, Rate, span);
                int at = ((start + offset) % frames + frames) % frames;
                for (int i = 0; i < n; i++)
                {
                    float v = span[i];
                    l[at] += v * left;
                    r[at] += v * right;
                    if (++at == frames)
                    {
                        if (!WrapTails) break;
                        at = 0; // the loop wraps: a tail rings on at the start
                    }
                }
            }
        }

        public float[] Mixdown()
        {
            EchoLead();
            float[] gains = { 0.9f, 0.75f, 0.55f, 1.0f, 0.4f }; // drums, bass, chords, tune, arpeggio
            var mix = new float[frames * 2];
            for (int b = 0; b < (int)Bus.Count; b++)
            {
                var l = bus[b * 2];
                var r = bus[b * 2 + 1];
                float g = gains[b];
                for (int i = 0; i < frames; i++)
                {
                    mix[i * 2] += l[i] * g;
                    mix[i * 2 + 1] += r[i] * g;
                }
            }
            // Bring the piece to a steady loudness, then round off the rare peaks. Both work sample by
            // sample with no memory, so they cannot make a step where the loop joins.
            float rms = AudioAnalysis.Rms(mix);
            float k = rms > 1e-9f ? 0.2f / rms : 1f;
            for (int i = 0; i < mix.Length; i++) mix[i] = 0.97f * MathF.Tanh(mix[i] * k);
            return mix;
        }

        /// <summary>
        /// A ping-pong echo on the tune, a dotted eighth apart. It runs round the loop twice and keeps
        /// the second round, so the echoes of the last notes sound at the start as they would in a
        /// loop that had been playing all along.
        /// </summary>
        private void EchoLead()
        {
            var l = bus[(int)Bus.Lead * 2];
            var r = bus[(int)Bus.Lead * 2 + 1];
            int d = (int)Math.Round(beat * 0.75 * Rate);
            var lineL = new float[d];
            var lineR = new float[d];
            var outL = new float[frames];
            var outR = new float[frames];
            const float feedback = 0.35f, wet = 0.3f;
            int pos = 0;
            for (int pass = WrapTails ? 0 : 1; pass < 2; pass++)
            {
                for (int i = 0; i < frames; i++)
                {
                    float dl = lineL[pos], dr = lineR[pos];
                    lineL[pos] = (l[i] + r[i]) * 0.5f + dr * feedback;
                    lineR[pos] = dl * feedback;
                    if (++pos == d) pos = 0;
                    outL[i] = l[i] + dl * wet;
                    outR[i] = r[i] + dr * wet;
                }
            }
            bus[(int)Bus.Lead * 2] = outL;
            bus[(int)Bus.Lead * 2 + 1] = outR;
        }

        private static float Hz(double midi) => (float)(440.0 * Math.Pow(2, (midi - 69) / 12.0));

        /// <summary>A pitch class placed in [low, low + 12).</summary>
        private static int Place(int pitchClass, int low) => low + ((pitchClass - low) % 12 + 12) % 12;

        private int PitchClass(Chord c, int tone) => ((plan.Tonic + c.Root + tone) % 12 + 12) % 12;
    }
}
