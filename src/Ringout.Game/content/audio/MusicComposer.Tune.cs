using Ringout.Engine;

public static partial class MusicComposer
{
    private sealed partial class Song
    {
        /// <summary>A bar's rhythm: note starts and lengths in beats.</summary>
        private readonly record struct Cell((double at, double beats)[] Notes);

        // Bouncy bar rhythms for the body of a phrase...
        private static readonly Cell[] Cells =
        {
            new(new[] { (0.0, 1.0), (1.0, 0.5), (1.5, 0.5), (2.0, 1.0), (3.0, 1.0) }),
            new(new[] { (0.0, 0.5), (0.5, 0.5), (1.0, 1.0), (2.5, 0.5), (3.0, 1.0) }),
            new(new[] { (0.0, 1.5), (1.5, 0.5), (2.0, 0.5), (2.5, 0.5), (3.0, 1.0) }),
            new(new[] { (0.0, 0.5), (0.5, 1.0), (1.5, 0.5), (2.0, 0.5), (2.5, 1.0), (3.5, 0.5) }),
            new(new[] { (0.0, 0.5), (1.0, 0.5), (1.5, 0.5), (2.0, 0.5), (3.0, 0.5), (3.5, 0.5) }),
            new(new[] { (0.5, 0.5), (1.0, 0.5), (1.5, 1.0), (3.0, 0.5), (3.5, 0.5) }),
            new(new[] { (0.0, 0.75), (0.75, 0.75), (1.5, 0.5), (2.0, 1.0), (3.0, 0.5), (3.5, 0.5) }),
        };

        // ...and for its last bar, which comes to rest on a long note.
        private static readonly Cell[] Cadences =
        {
            new(new[] { (0.0, 1.0), (1.0, 1.0), (2.0, 2.0) }),
            new(new[] { (0.0, 0.5), (0.5, 0.5), (1.0, 1.0), (2.0, 2.0) }),
            new(new[] { (0.0, 1.5), (1.5, 0.5), (2.0, 2.0) }),
        };

        /// <summary>
        /// A section's tune, written once per section name so a chorus that comes back sings the
        /// same tune: which rhythm each bar takes, and the melodic steps each rhythm walks.
        /// </summary>
        private sealed record Theme(int[] BarCells, int Cadence, Dictionary<int, int[]> Steps, int StartOffset);

        private readonly Dictionary<string, Theme> themes = new();

        private Theme ThemeFor(Section s)
        {
            if (themes.TryGetValue(s.Label, out var known)) return known;
            int a = random.Range(0, Cells.Length), b = random.Range(0, Cells.Length), c = random.Range(0, Cells.Length);
            if (b == a) b = (a + 3) % Cells.Length;
            if (c == a || c == b) c = (Math.Max(a, b) + 2) % Cells.Length;
            // Phrase shape: a b a c | a b a' cadence (the motif, its answer, the motif, a turn).
            var barCells = new[] { a, b, a, c, a, b, c, -1 };
            var steps = new Dictionary<int, int[]>();
            foreach (int cell in new[] { a, b, c })
            {
                int n = Cells[cell].Notes.Length;
                var walk = new int[n];
                int climb = random.Range(0, 2) == 0 ? 1 : -1;
                for (int i = 0; i < n; i++)
                {
                    // Mostly steps, sometimes a skip or a leap, mostly in one direction per bar.
                    float r = random.Next01();
                    int size = r < 0.5f ? 1 : r < 0.8f ? 2 : r < 0.93f ? 0 : 3;
                    walk[i] = random.Next01() < 0.75f ? size * climb : -size * climb;
                }
                steps[cell] = walk;
            }
            var theme = new Theme(barCells, random.Range(0, Cadences.Length), steps, random.Range(-2, 3));
            themes[s.Label] = theme;
            return theme;
        }

        /// <summary>The scale's notes from low to high across the tune's range, as note numbers.</summary>
        private List<int> ScaleNotes(int low, int high)
        {
            var list = new List<int>();
            for (int m = low; m <= high; m++)
            {
                int rel = ((m - plan.Tonic) % 12 + 12) % 12;
                if (Array.IndexOf(MajorScale, rel) >= 0) list.Add(m);
            }
            return list;
        }

        private void Tune()
        {
            int sectionStart = 0;
            foreach (var section in plan.Form)
            {
                int count = section.Chords.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
                if (section.Melody) SingSection(section, sectionStart, count);
                sectionStart += count;
            }
        }

        private void SingSection(Section section, int firstBar, int count)
        {
            var theme = ThemeFor(section);
            int shift = 12 * section.MelodyOctave;
            var scale = ScaleNotes(62 + shift, 86 + shift);
            int lowIndex = 0, highIndex = scale.Count - 1;
            // Start near the middle of the range, on a tone of the first chord.
            int index = Math.Clamp(scale.Count / 2 + theme.StartOffset, 0, highIndex);
            index = NearestChordTone(scale, index, bars[firstBar].Chord);

            for (int b = 0; b < count; b++)
            {
                var bar = bars[firstBar + b];
                bool lastBar = b == count - 1;
                int phraseBar = b % 8;
                bool cadence = lastBar || phraseBar == 7;
                int cellIndex = theme.BarCells[phraseBar];
                var cell = cadence ? Cadences[theme.Cadence] : Cells[cellIndex];
                int[]? walk = cadence ? null : theme.Steps[cellIndex];
                for (int n = 0; n < cell.Notes.Length; n++)
                {
                    var (at, beats) = cell.Notes[n];
                    bool lastNote = cadence && n == cell.Notes.Length - 1;
                    if (walk != null) index += walk[n];
                    else if (!lastNote) index += n % 2 == 0 ? -1 : 1;
                    // Keep to the range by turning back at its edges.
                    if (index > highIndex) index = highIndex - (index - highIndex);
                    if (index < lowIndex) index = lowIndex + (lowIndex - index);
                    index = Math.Clamp(index, lowIndex, highIndex);
                    bool strong = at % 2 == 0 || beats >= 1;
                    if (lastNote) index = NearestRoot(scale, index, bar.Chord);
                    else if (strong) index = NearestChordTone(scale, index, bar.Chord);
                    int midi = scale[index];
                    // Short notes are played short for bounce; long ones are held.
                    double gate = beats >= 1 ? beats * 0.9 : beats * 0.6;
                    float v = at % 1 == 0 ? 1f : 0.85f;
                    var time = TimeOf(bar.Index, at);
                    Play(Bus.Lead, time, 0.1f, LeadNote(Hz(midi), (float)(gate * beat), v));
                    if (section.MelodyVariant)
                    {
                        // The returning chorus gets a second voice a third below.
                        int below = Math.Max(0, index - 2);
                        Play(Bus.Lead, time, -0.3f, LeadNote(Hz(scale[below]), (float)(gate * beat), v * 0.45f));
                    }
                }
            }
        }

        private int NearestChordTone(List<int> scale, int index, Chord chord)
        {
            for (int d = 0; d < scale.Count; d++)
            {
                if (index + d < scale.Count && chord.Contains(scale[index + d] % 12, plan.Tonic)) return index + d;
                if (index - d >= 0 && chord.Contains(scale[index - d] % 12, plan.Tonic)) return index - d;
            }
            return index;
        }

        private int NearestRoot(List<int> scale, int index, Chord chord)
        {
            int root = PitchClass(chord, 0);
            for (int d = 0; d < scale.Count; d++)
            {
                if (index - d >= 0 && scale[index - d] % 12 == root) return index - d;
                if (index + d < scale.Count && scale[index + d] % 12 == root) return index + d;
            }
            return NearestChordTone(scale, index, chord);
        }
    }
}
