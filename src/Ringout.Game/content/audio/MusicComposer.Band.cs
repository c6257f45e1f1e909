/*
 * Turns one bar of a piece into notes for the band: drums, bass, chords and arpeggio, plus the
 * voice that carries the tune. Each part method takes a BarInfo, picks a pattern from the song's
 * plan and the section's energy, and hands synthesizer layers to Play with a bus, a start time and
 * a pan; nothing is returned. The drum style also decides the chord rhythm and the arpeggio's
 * speed, so changing it moves three parts at once. A piece's check key covers its plan and
 * GameAudio.RecipeVersion but none of the numbers here, so changing a pattern or voice needs a new
 * RecipeVersion, or files already saved still match.
 */
using Ringout.Engine;

public static partial class MusicComposer
{
    private sealed partial class Song
    {
        // ------------------------------------------------------------------ drums

        private void Drums(BarInfo bar)
        {
            var e = bar.Section.Energy;
            bool last = bar.BarInSection == bar.SectionBars - 1;
            // A fill needs three things together: the section's last bar, a section that asks for
            // one, and energy above Low. Low sections therefore run into the next one without a
            // fill.
            bool fill = last && bar.Section.FillAtEnd && e != Energy.Low;
            // Beats count from 0, so 3.0 clears the bar's last beat for the fill, while 4.0 lies
            // past the end and holds nothing back. The patterns below compare their positions with
            // this limit.
            double fillFrom = fill ? 3.0 : 4.0;
            if (bar.FirstOfSection && e == Energy.Full) Hit(bar, 0, 0.1f, Crash(0.8f));

            switch (plan.Drums)
            {
                case DrumStyle.FourOnTheFloor:
                    for (int b = 0; b < 4; b++)
                    {
                        // Above Low the kick lands on each beat before the fill. In Low only beat
                        // 0 passes here, and the next line adds a softer kick on beat 2, giving
                        // two kicks a bar.
                        if ((e != Energy.Low || b == 0) && b < fillFrom) Hit(bar, b, 0f, Kick(1f));
                        if (e == Energy.Low && b == 2) Hit(bar, b, 0f, Kick(0.7f));
                        if (e != Energy.Low && (b == 1 || b == 3) && b < fillFrom) Hit(bar, b, -0.05f, Clap(0.9f));
                        // The open hat comes once in two bars, at beat 3.5 of odd-numbered bars at
                        // full energy. In a fill bar 3.5 is past fillFrom, so it is not played
                        // there.
                        bool open = e == Energy.Full && b == 3 && bar.Index % 2 == 1;
                        if (b + 0.5 < fillFrom) Hit(bar, b + 0.5, 0.35f, open ? OpenHat(0.8f) : ClosedHat(0.9f));
                        // These quiet sixteenths sit on either side of the off-beat hat. They are
                        // not compared with fillFrom, so at full energy they keep running under
                        // the fill.
                        if (e == Energy.Full) { Hit(bar, b + 0.25, 0.35f, ClosedHat(0.35f)); Hit(bar, b + 0.75, 0.35f, ClosedHat(0.4f)); }
                    }
                    break;
                case DrumStyle.Shuffle:
                    for (int b = 0; b < 4; b++)
                    {
                        // && binds tighter than ||, so beat 0 is played at any energy and only the
                        // kick on beat 2 depends on the energy being above Low.
                        if (b == 0 || b == 2 && e != Energy.Low) Hit(bar, b, 0f, Kick(1f));
                        if (e == Energy.Full && b == 2) Hit(bar, 2.5, 0f, Kick(0.7f));
                        if (e != Energy.Low && (b == 1 || b == 3) && b < fillFrom)
                        {
                            Hit(bar, b, 0f, Snare(0.85f));
                            if (e == Energy.Full) Hit(bar, b, 0.45f, Tambourine(0.7f));
                        }
                        if (b < fillFrom)
                        {
                            // The shaker marks the beat softly and the off-beat harder (0.55
                            // against 0.9), which gives the lilt; the notes themselves stay on
                            // even eighths. It sits opposite the tambourine in pan.
                            Hit(bar, b, -0.35f, Shaker(0.55f));
                            Hit(bar, b + 0.5, -0.35f, Shaker(0.9f));
                        }
                    }
                    break;
                default: // Drive
                    Hit(bar, 0, 0f, Kick(1f));
                    if (e != Energy.Low)
                    {
                        Hit(bar, 1.5, 0f, Kick(0.85f));
                        if (fillFrom > 2) Hit(bar, 2, 0f, Kick(1f));
                        if (e == Energy.Full && bar.Index % 2 == 1 && !fill) Hit(bar, 3.5, 0f, Kick(0.7f));
                        Hit(bar, 1, 0f, Snare(0.9f));
                        // The snare on beat 3 gives way in a fill bar because the fill starts with
                        // its own snare at that moment; both together would double the hit.
                        if (!fill) Hit(bar, 3, 0f, Snare(0.95f));
                    }
                    // Sixteen steps of a quarter beat each. A fill stops the loop at step 12 (beat
                    // 3.0), and Low skips the odd steps, leaving eighths.
                    for (int s = 0; s < 16; s++)
                    {
                        double at = s * 0.25;
                        if (at >= fillFrom) break;
                        if (e == Energy.Low && s % 2 == 1) continue;
                        // Three loudness levels mark the metre: 0.8 on the beat, 0.6 on the eighth
                        // between beats and 0.35 on the remaining sixteenths.
                        float v = s % 4 == 0 ? 0.8f : s % 2 == 0 ? 0.6f : 0.35f;
                        // Step 6 is beat 1.5, where this style also has a kick, so at full energy
                        // the open hat and that kick land together.
                        Hit(bar, at, 0.3f, e == Energy.Full && s == 6 ? OpenHat(0.6f) : ClosedHat(v));
                    }
                    break;
            }

            if (fill)
            {
                // A four-step fill into the next section: snare and toms climbing in loudness.
                float[] toms = { 220f, 180f, 150f, 120f };
                for (int s = 0; s < 4; s++)
                {
                    // Loudness rises by 0.12 a step: 0.55, 0.67, 0.79, 0.91, at beats 3, 3.25, 3.5
                    // and 3.75.
                    float v = 0.55f + 0.12f * s;
                    if (plan.Drums == DrumStyle.FourOnTheFloor) Hit(bar, 3 + s * 0.25, 0f, s % 2 == 0 ? Clap(v) : Snare(v));
                    else if (s % 2 == 0) Hit(bar, 3 + s * 0.25, 0f, Snare(v));
                    else Hit(bar, 3 + s * 0.25, (s - 1.5f) * 0.3f, Tom(toms[s], v));
                }
                // The patterns leave beat 3 without a kick in a fill bar, so this one keeps the
                // low end under the first step of the fill.
                Hit(bar, 3, 0f, Kick(0.9f));
            }
        }

        /// <summary>
        /// Beats within the bar start at 0 and may be fractions: 1.5 is the eighth after the second
        /// beat.
        /// </summary>
        private void Hit(BarInfo bar, double beatInBar, float pan, IReadOnlyList<SfxLayer> layers) =>
            Play(Bus.Drums, TimeOf(bar.Index, beatInBar), pan, layers);

        /// <summary>
        /// In this and the other drum voices v scales only the gain of each layer, so a soft hit
        /// keeps the same pitch, filter and length as a loud one.
        /// </summary>
        private SfxLayer[] Kick(float v) => new[]
        {
            new SfxLayer { Wave = Waveform.Sine, StartHz = 155f, EndHz = 46f, Glide = 0.032f, Attack = 0.001f, Decay = 0.13f, Length = 0.42f, Drive = 0.8f, Gain = v },
            new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.LowPass, CutoffHz = 3500f, Attack = 0.0005f, Decay = 0.004f, Length = 0.015f, Gain = 0.35f * v },
        };

        private SfxLayer[] Snare(float v) => new[]
        {
            new SfxLayer { Wave = Waveform.Triangle, StartHz = 200f, EndHz = 165f, Glide = 0.02f, Attack = 0.001f, Decay = 0.05f, Length = 0.2f, Gain = 0.55f * v },
            new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.BandPass, CutoffHz = 2200f, Resonance = 0.7f, Attack = 0.001f, Decay = 0.085f, Length = 0.3f, Gain = 1.1f * v },
            new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.HighPass, CutoffHz = 6000f, Attack = 0.001f, Decay = 0.05f, Length = 0.2f, Gain = 0.35f * v },
        };

        /// <summary>
        /// Three noise bursts start 11 milliseconds apart, like several hands not quite together.
        /// The first two are cut at 20 milliseconds, and the third, with its longer decay, makes
        /// the tail.
        /// </summary>
        private SfxLayer[] Clap(float v) => new[]
        {
            new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.BandPass, CutoffHz = 1300f, Resonance = 1.1f, Attack = 0.0005f, Decay = 0.007f, Length = 0.02f, Gain = 0.9f * v },
            new SfxLayer { Wave = Waveform.WhiteNoise, Delay = 0.011f, Filter = FilterKind.BandPass, CutoffHz = 1300f, Resonance = 1.1f, Attack = 0.0005f, Decay = 0.007f, Length = 0.02f, Gain = 0.9f * v },
            new SfxLayer { Wave = Waveform.WhiteNoise, Delay = 0.022f, Filter = FilterKind.BandPass, CutoffHz = 1250f, Resonance = 1.0f, Attack = 0.0005f, Decay = 0.09f, Length = 0.35f, Gain = 1.0f * v },
        };

        private SfxLayer[] ClosedHat(float v) => new[]
        {
            new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.HighPass, CutoffHz = 7500f, Attack = 0.0005f, Decay = 0.018f, Length = 0.07f, Gain = 0.5f * v },
        };

        private SfxLayer[] OpenHat(float v) => new[]
        {
            new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.HighPass, CutoffHz = 7000f, Attack = 0.001f, Decay = 0.13f, Length = 0.4f, Gain = 0.4f * v },
        };

        private SfxLayer[] Shaker(float v) => new[]
        {
            new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.BandPass, CutoffHz = 6000f, Resonance = 0.9f, Attack = 0.012f, Decay = 0.025f, Length = 0.1f, Gain = 0.6f * v },
        };

        private SfxLayer[] Tambourine(float v) => new[]
        {
            new SfxLayer { Wave = Waveform.SteppedNoise, StartHz = 11000f, Filter = FilterKind.HighPass, CutoffHz = 5500f, Attack = 0.001f, Decay = 0.07f, Length = 0.25f, Gain = 0.35f * v },
            new SfxLayer { Wave = Waveform.Sine, StartHz = 5200f, Attack = 0.001f, Decay = 0.03f, Length = 0.1f, Gain = 0.05f * v },
        };

        /// <summary>
        /// The pitch starts half as high again and drops to hz within moments: the 120 Hz tom
        /// starts at 180 Hz. The noise band follows at four times hz, so the stick sound moves with
        /// the drum.
        /// </summary>
        private SfxLayer[] Tom(float hz, float v) => new[]
        {
            new SfxLayer { Wave = Waveform.Sine, StartHz = hz * 1.5f, EndHz = hz, Glide = 0.03f, Attack = 0.001f, Decay = 0.12f, Length = 0.4f, Drive = 0.5f, Gain = 0.9f * v },
            new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.BandPass, CutoffHz = hz * 4f, Attack = 0.001f, Decay = 0.025f, Length = 0.08f, Gain = 0.4f * v },
        };

        /// <summary>
        /// The noise lasts up to 2.2 seconds, longer than a whole bar at 120 beats a minute (2
        /// seconds), so it can ring on into the following bar.
        /// </summary>
        private SfxLayer[] Crash(float v) => new[]
        {
            new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.HighPass, CutoffHz = 4500f, Attack = 0.002f, Decay = 0.55f, Length = 2.2f, Gain = 0.35f * v },
            new SfxLayer { Wave = Waveform.SteppedNoise, StartHz = 7000f, Filter = FilterKind.BandPass, CutoffHz = 3500f, Attack = 0.002f, Decay = 0.3f, Length = 1.2f, Gain = 0.12f * v },
        };

        // ------------------------------------------------------------------ bass

        private void BassLine(BarInfo bar)
        {
            int root = Place(PitchClass(bar.Chord, 0), 36);
            // Always seven semitones above the root, whatever the chord's own tones are; the
            // walking bass takes its third from the chord instead.
            int fifth = root + 7;
            // Placed with the same 36 as root, so the two can be compared to tell whether the line
            // has to move up or down.
            int nextRoot = Place(PitchClass(bar.Next, 0), 36);
            var e = bar.Section.Energy;
            // Positions and lengths are given in beats; multiplying by beat gives the gate time
            // the voice expects.
            void Note(double at, double beats, int midi, float v) =>
                Play(Bus.Bass, TimeOf(bar.Index, at), 0f, Bass(Hz(midi), (float)(beats * beat), v));

            // Quiet sections ignore the bass style, except that a walking bass puts the fifth on
            // beat 2. Each note lasts 1.5 beats, leaving half a beat of air after it.
            if (e == Energy.Low)
            {
                Note(0, 1.5, root, 0.9f);
                Note(2, 1.5, plan.Bass == BassStyle.Walking ? fifth : root, 0.8f);
                return;
            }
            switch (plan.Bass)
            {
                case BassStyle.OctaveBounce:
                    for (int i = 0; i < 8; i++)
                    {
                        int midi = i % 2 == 0 ? root : root + 12;
                        // The last eighth comes from the side the line is already on. In C major,
                        // going from 36 up to 43, it searches down from 43, passes 42 and plays
                        // 41. If the root stays, the fifth is played instead.
                        if (i == 7) midi = nextRoot == root ? root + 7 : ScaleStep(nextRoot, nextRoot > root ? -1 : 1); // lean into the next chord
                        Note(i * 0.5, 0.3, midi, i % 2 == 0 ? 1f : 0.8f);
                    }
                    break;
                case BassStyle.Walking:
                {
                    // Tones[1] is read as the semitones from the root to the third, so a chord
                    // needs at least two tones here.
                    int third = root + bar.Chord.Tones[1];
                    // Step into the next chord's root from the scale note next to it.
                    int approach = ScaleStep(nextRoot, nextRoot >= root ? -1 : 1);
                    int[] walk = { root, third, fifth, approach };
                    // One note a beat, the first the loudest. When the root stays the same,
                    // approach is the scale note below it: 35 before another 36 in C major.
                    for (int i = 0; i < 4; i++) Note(i, 0.8, walk[i], i == 0 ? 1f : 0.85f);
                    if (e == Energy.Full) Note(1.5, 0.3, root + 12, 0.6f); // a swung pickup
                    break;
                }
                default: // Pump
                    for (int i = 0; i < 8; i++)
                    {
                        // Steady eighths on the root, with the fifth at beat 2.5 and the octave at
                        // 3.5. The next chord is not looked at.
                        int midi = i == 5 ? fifth : i == 7 ? root + 12 : root;
                        Note(i * 0.5, 0.4, midi, i % 2 == 0 ? 1f : 0.75f);
                    }
                    break;
            }
        }

        /// <summary>The scale note one step above (+1) or below (−1) a note.</summary>
        private int ScaleStep(int midi, int direction)
        {
            // The search starts one semitone away, so the given note itself is never returned. The
            // loop ends only on a scale note, so direction must be +1 or -1. % keeps the sign in
            // C#, so adding 12 and taking it again brings notes below the tonic into 0 to 11: -1
            // becomes 11.
            for (int m = midi + direction; ; m += direction)
                if (Array.IndexOf(MajorScale, ((m - plan.Tonic) % 12 + 12) % 12) >= 0) return m;
        }

        /// <summary>
        /// Length runs 0.2 past the gate to leave room for the 0.03 release; a length equal to the
        /// gate would cut the note off before it had faded.
        /// </summary>
        private static SfxLayer[] Bass(float hz, float gate, float v) => new[]
        {
            new SfxLayer { Wave = Waveform.Pulse, Duty = 0.4f, StartHz = hz, EndHz = hz, Filter = FilterKind.LowPass, CutoffHz = 1700f, CutoffEndHz = 330f, CutoffGlide = 0.08f, Resonance = 1.2f,
                Attack = 0.003f, Decay = 0.18f, Sustain = 0.55f, Gate = gate, Release = 0.03f, Length = gate + 0.2f, Gain = 0.55f * v },
            new SfxLayer { Wave = Waveform.Sine, StartHz = hz, EndHz = hz, Attack = 0.003f, Decay = 0.3f, Sustain = 0.7f, Gate = gate, Release = 0.03f, Length = gate + 0.2f, Gain = 0.75f * v },
        };

        // ------------------------------------------------------------------ chords

        /// <summary>The chord's tones in a close position around the middle of the keyboard.</summary>
        private int[] Voicing(Chord c)
        {
            var notes = c.Tones.Select(t => Place(PitchClass(c, t), 55)).ToArray();
            // Each tone is placed on its own, so the order can differ from the chord's. Sorting
            // makes index 0 the lowest note, which the left-right spread and the arpeggio's
            // pattern rely on.
            Array.Sort(notes);
            return notes;
        }

        private void Harmony(BarInfo bar)
        {
            var notes = Voicing(bar.Chord);
            var e = bar.Section.Energy;
            // Neighbouring notes of the chord go to opposite sides, which keeps them apart in the
            // mix; Pad spreads them wider and Keys narrower.
            void Stab(double at, double beats, float v)
            {
                for (int i = 0; i < notes.Length; i++)
                    Play(Bus.Chords, TimeOf(bar.Index, at), i % 2 == 0 ? -0.35f : 0.35f, StabVoice(Hz(notes[i]), (float)(beats * beat), v));
            }
            // Held for the bar's four beats. PadVoice fades after its gate, so one bar's chord
            // melts into the next.
            void Pad(float v)
            {
                for (int i = 0; i < notes.Length; i++)
                    Play(Bus.Chords, TimeOf(bar.Index, 0), i % 2 == 0 ? -0.5f : 0.5f, PadVoice(Hz(notes[i]), (float)(4 * beat), v));
            }
            void Keys(double at, double beats, float v)
            {
                for (int i = 0; i < notes.Length; i++)
                    Play(Bus.Chords, TimeOf(bar.Index, at), i % 2 == 0 ? -0.25f : 0.25f, KeysVoice(Hz(notes[i]), (float)(beats * beat), v));
            }

            if (e == Energy.Low) { Pad(1f); return; }
            switch (plan.Drums)
            {
                case DrumStyle.FourOnTheFloor:
                    // Stabs fall on the off-beats, halfway between the kicks on the beats.
                    for (int b = 0; b < 4; b++) Stab(b + 0.5, 0.3, b % 2 == 0 ? 0.9f : 1f);
                    if (e == Energy.Full) Pad(0.5f);
                    break;
                case DrumStyle.Shuffle:
                    Keys(0, 1.5, 0.8f);
                    Keys(1.5, 0.4, 0.6f);
                    Keys(2.5, 1, 0.7f);
                    Keys(3.5, 0.4, 0.55f);
                    if (e == Energy.Full) Pad(0.4f);
                    break;
                default:
                    double[] hits = { 0, 0.75, 1.5, 2.5, 3, 3.5 };
                    // h % 1 is 0 only for whole beats, so the hits at 0 and 3 are accented. The
                    // fractions are quarters, which a double holds exactly, so the comparison is
                    // reliable.
                    foreach (var h in hits) Stab(h, 0.35, h % 1 == 0 ? 1f : 0.8f);
                    Pad(e == Energy.Full ? 0.6f : 0.35f);
                    break;
            }
        }

        /// <summary>
        /// The second wave is tuned 0.4 percent sharp, about 7 cents. At 220 Hz the two differ by
        /// 0.88 Hz, a slow beating that thickens the chord.
        /// </summary>
        private static SfxLayer[] StabVoice(float hz, float gate, float v) => new[]
        {
            new SfxLayer { Wave = Waveform.Saw, StartHz = hz, EndHz = hz, Filter = FilterKind.LowPass, CutoffHz = 3200f, CutoffEndHz = 900f, CutoffGlide = 0.06f,
                Attack = 0.002f, Decay = 0.08f, Sustain = 0.3f, Gate = gate, Release = 0.04f, Length = gate + 0.2f, Gain = 0.2f * v },
            new SfxLayer { Wave = Waveform.Pulse, Duty = 0.45f, StartHz = hz * 1.004f, EndHz = hz * 1.004f, Filter = FilterKind.LowPass, CutoffHz = 2600f,
                Attack = 0.002f, Decay = 0.08f, Sustain = 0.3f, Gate = gate, Release = 0.04f, Length = gate + 0.2f, Gain = 0.14f * v },
        };

        /// <summary>
        /// The slow attack and the 0.3 release blur the chord's edges, and Length leaves 1.5 after
        /// the gate for that fade. The upper layer is slightly sharp of the octave, so it drifts
        /// against the lower one.
        /// </summary>
        private static SfxLayer[] PadVoice(float hz, float gate, float v) => new[]
        {
            new SfxLayer { Wave = Waveform.Triangle, StartHz = hz, EndHz = hz, VibratoHz = 4.5f, VibratoSemitones = 0.05f,
                Attack = 0.12f, Decay = 0.6f, Sustain = 0.7f, Gate = gate, Release = 0.3f, Length = gate + 1.5f, Gain = 0.16f * v },
            new SfxLayer { Wave = Waveform.Sine, StartHz = hz * 2.003f, EndHz = hz * 2.003f,
                Attack = 0.15f, Decay = 0.6f, Sustain = 0.6f, Gate = gate, Release = 0.3f, Length = gate + 1.5f, Gain = 0.05f * v },
        };

        /// <summary>
        /// Layers at one, two and three times the pitch, the higher ones dying sooner (0.35, 0.12,
        /// 0.05), so a note starts bright and mellows. The top layer has no gate and sounds the
        /// same however long the key is held.
        /// </summary>
        private static SfxLayer[] KeysVoice(float hz, float gate, float v) => new[]
        {
            new SfxLayer { Wave = Waveform.Triangle, StartHz = hz, EndHz = hz, Attack = 0.002f, Decay = 0.35f, Sustain = 0.2f, Gate = gate, Release = 0.08f, Length = gate + 0.4f, Gain = 0.3f * v },
            new SfxLayer { Wave = Waveform.Sine, StartHz = hz * 2f, EndHz = hz * 2f, Attack = 0.001f, Decay = 0.12f, Gate = gate, Release = 0.05f, Length = gate + 0.3f, Gain = 0.12f * v },
            new SfxLayer { Wave = Waveform.Sine, StartHz = hz * 3f, EndHz = hz * 3f, Attack = 0.001f, Decay = 0.05f, Length = 0.2f, Gain = 0.05f * v },
        };

        // ------------------------------------------------------------------ arpeggio

        private void Arpeggio(BarInfo bar)
        {
            var notes = Voicing(bar.Chord).Select(n => n + 12).ToArray();
            // Indexes into the sorted notes, up and down. The last step reaches the fourth tone
            // when the chord has one; the remainder taken in the loop keeps the index in range for
            // a chord of fewer than three.
            int[] order = { 0, 1, 2, 1, 0, 1, 2, notes.Length > 3 ? 3 : 1 };
            int steps = plan.Drums == DrumStyle.Drive ? 16 : 8;
            double step = 4.0 / steps;
            for (int i = 0; i < steps; i++)
            {
                // In the second half of the bar, steps with i % 4 == 2 jump an octave: step 6 of
                // 8, or steps 10 and 14 of 16.
                int midi = notes[order[i % order.Length] % notes.Length] + (i >= steps / 2 && i % 4 == 2 ? 12 : 0);
                // The notes sway between -0.6 and 0.6, one full swing taking about nine steps, and
                // start from the centre again in each bar.
                float pan = DrawMath.Sin(i * 0.7f) * 0.6f;
                Play(Bus.Arp, TimeOf(bar.Index, i * step), pan, Bell(Hz(midi), i % 4 == 0 ? 1f : 0.7f));
            }
        }

        /// <summary>
        /// The upper layer is 2.76 times the pitch, not a whole multiple, which gives the metallic
        /// ring of a struck bar. There is no gate: each note rings for its fixed length over the
        /// ones after it.
        /// </summary>
        private static SfxLayer[] Bell(float hz, float v) => new[]
        {
            new SfxLayer { Wave = Waveform.Sine, StartHz = hz, EndHz = hz, Attack = 0.001f, Decay = 0.14f, Length = 0.6f, Gain = 0.5f * v },
            new SfxLayer { Wave = Waveform.Sine, StartHz = hz * 2.76f, EndHz = hz * 2.76f, Attack = 0.001f, Decay = 0.04f, Length = 0.2f, Gain = 0.18f * v },
        };

        // ------------------------------------------------------------------ the tune's voice

        private SfxLayer[] LeadNote(float hz, float gate, float v) => plan.Lead switch
        {
            LeadVoice.Marimba => new[]
            {
                new SfxLayer { Wave = Waveform.Sine, StartHz = hz, EndHz = hz, Attack = 0.001f, Decay = 0.22f, Length = 0.9f, Gain = 0.75f * v },
                new SfxLayer { Wave = Waveform.Sine, StartHz = hz * 4f, EndHz = hz * 4f, Attack = 0.001f, Decay = 0.025f, Length = 0.12f, Gain = 0.3f * v },
                new SfxLayer { Wave = Waveform.Triangle, StartHz = hz * 2f, EndHz = hz * 2f, Attack = 0.001f, Decay = 0.06f, Length = 0.3f, Gain = 0.15f * v },
            },
            LeadVoice.Brass => new[]
            {
                new SfxLayer { Wave = Waveform.Saw, StartHz = hz, EndHz = hz, Filter = FilterKind.LowPass, CutoffHz = 700f, CutoffEndHz = 3200f, CutoffGlide = 0.05f, Resonance = 0.9f,
                    VibratoHz = 5.5f, VibratoSemitones = 0.08f, Attack = 0.015f, Decay = 0.3f, Sustain = 0.75f, Gate = gate, Release = 0.07f, Length = gate + 0.35f, Gain = 0.4f * v },
                new SfxLayer { Wave = Waveform.Pulse, Duty = 0.35f, StartHz = hz * 1.003f, EndHz = hz * 1.003f, Filter = FilterKind.LowPass, CutoffHz = 2800f,
                    Attack = 0.015f, Decay = 0.3f, Sustain = 0.75f, Gate = gate, Release = 0.07f, Length = gate + 0.35f, Gain = 0.22f * v },
            },
            _ => new[]
            {
                new SfxLayer { Wave = Waveform.Pulse, Duty = 0.25f, StartHz = hz, EndHz = hz, Filter = FilterKind.LowPass, CutoffHz = 4200f,
                    VibratoHz = 5.5f, VibratoSemitones = 0.12f, Attack = 0.004f, Decay = 0.2f, Sustain = 0.7f, Gate = gate, Release = 0.06f, Length = gate + 0.3f, Gain = 0.38f * v },
                new SfxLayer { Wave = Waveform.Sine, StartHz = hz, EndHz = hz, Attack = 0.004f, Decay = 0.3f, Sustain = 0.6f, Gate = gate, Release = 0.06f, Length = gate + 0.3f, Gain = 0.25f * v },
            },
        };
    }
}
