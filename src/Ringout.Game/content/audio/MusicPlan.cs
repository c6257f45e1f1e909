/// <summary>How the drums of a piece play.</summary>
public enum DrumStyle
{
    /// <summary>Kick on every beat, clap on two and four, hats on the off-beats.</summary>
    FourOnTheFloor,
    /// <summary>Kick on one and three, snare on two and four, a swung shaker and a tambourine.</summary>
    Shuffle,
    /// <summary>A pushing kick (one, the "and" of two, three), snare on two and four, sixteenth hats.</summary>
    Drive,
}

/// <summary>How the bass line moves under the chords.</summary>
public enum BassStyle
{
    /// <summary>Root on the beat, octave above on the off-beat: the bouncing bass.</summary>
    OctaveBounce,
    /// <summary>Root and fifth in quarters with a step into the next chord.</summary>
    Walking,
    /// <summary>Driving eighths on the root with a fifth and an octave for lift.</summary>
    Pump,
}

/// <summary>The voice that sings the tune.</summary>
public enum LeadVoice
{
    /// <summary>A narrow pulse with a little vibrato and an echo: bright and toy-like.</summary>
    Pulse,
    /// <summary>A mallet: a sine with a quickly dying overtone, short and bouncy.</summary>
    Marimba,
    /// <summary>A brassy saw and pulse pair with a filter that opens on each note.</summary>
    Brass,
}

/// <summary>How much of the band plays in a section.</summary>
public enum Energy { Low, Mid, Full }

/// <summary>
/// A stretch of a piece: its chords (one per bar, as degrees of the key such as "I", "vi", "V7",
/// "IV"; "-" repeats the last), how full it plays, and whether the tune, the arpeggio and a drum
/// fill at its end come in.
/// </summary>
public sealed record Section(string Label, string Chords, Energy Energy, bool Melody, bool Arpeggio = false,
    bool FillAtEnd = true, int MelodyOctave = 0, bool MelodyVariant = false);

/// <summary>
/// One piece of music: its key (the tonic as a note number, 60 is middle C), tempo, swing
/// (0 straight, 1/3 a full triplet shuffle), the sections in order, and the band's styles. The
/// seed picks the tune's rhythms and shapes, so the same plan always gives the same piece.
/// </summary>
public sealed record MusicPlan(string Name, string Title, int Seed, int Tonic, float Bpm, float Swing,
    DrumStyle Drums, BassStyle Bass, LeadVoice Lead, IReadOnlyList<Section> Form)
{
    public int Bars => Form.Sum(s => s.Chords.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length);
    public double SecondsPerBeat => 60.0 / Bpm;
    public double Seconds => Bars * 4 * SecondsPerBeat;
}
