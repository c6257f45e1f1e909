/// <summary>
/// The game's three pieces of background music: each in its own key and at its own tempo, each
/// with its own groove and voice, each a little over a minute and made to loop.
/// </summary>
public static class MusicTracks
{
    /// <summary>F major, 124 beats a minute, four on the floor with a bouncing octave bass and a toy-like pulse tune.</summary>
    public static readonly MusicPlan BouncyCastle = new("music-bouncy-castle", "Bouncy Castle", Seed: 7001, Tonic: 65, Bpm: 124f, Swing: 0f,
        DrumStyle.FourOnTheFloor, BassStyle.OctaveBounce, LeadVoice.Pulse, new[]
        {
            new Section("intro", "I V vi IV", Energy.Mid, Melody: false, Arpeggio: true),
            new Section("verse", "I V vi IV I V vi IV", Energy.Full, Melody: true),
            new Section("chorus", "IV V iii vi ii V I V", Energy.Full, Melody: true, Arpeggio: true, MelodyOctave: 0),
            new Section("verse", "I V vi IV I V vi IV", Energy.Full, Melody: true, MelodyVariant: true),
            new Section("break", "vi IV I V", Energy.Low, Melody: false, Arpeggio: true, FillAtEnd: false),
        });

    /// <summary>G major, 104 beats a minute, a swung shuffle with a walking bass and a marimba tune.</summary>
    public static readonly MusicPlan SplashParade = new("music-splash-parade", "Splash Parade", Seed: 7002, Tonic: 67, Bpm: 104f, Swing: 0.3f,
        DrumStyle.Shuffle, BassStyle.Walking, LeadVoice.Marimba, new[]
        {
            new Section("intro", "I IV I V7", Energy.Mid, Melody: false),
            new Section("verse", "I vi IV V7 I vi IV V7", Energy.Full, Melody: true),
            new Section("bridge", "IV - I - ii V7 I -", Energy.Full, Melody: true, Arpeggio: true),
            new Section("verse", "I vi IV V7 I vi IV V7", Energy.Full, Melody: true, MelodyVariant: true),
        });

    /// <summary>D major, 146 beats a minute, a driving beat with a pumping bass, sixteenth arpeggios and a brassy tune.</summary>
    public static readonly MusicPlan RingRally = new("music-ring-rally", "Ring Rally", Seed: 7003, Tonic: 62, Bpm: 146f, Swing: 0f,
        DrumStyle.Drive, BassStyle.Pump, LeadVoice.Brass, new[]
        {
            new Section("intro", "I IV I V", Energy.Mid, Melody: false, Arpeggio: true),
            new Section("verse", "I IV vi V I IV V I", Energy.Full, Melody: true),
            new Section("chorus", "vi IV I V vi IV V V", Energy.Full, Melody: true, Arpeggio: true),
            new Section("verse", "I IV vi V I IV V I", Energy.Full, Melody: true, MelodyVariant: true),
            new Section("chorus", "vi IV I V vi IV V V", Energy.Full, Melody: true, Arpeggio: true, MelodyVariant: true),
            new Section("outro", "IV V I -", Energy.Low, Melody: false, Arpeggio: true, FillAtEnd: false),
        });

    public static IReadOnlyList<MusicPlan> All { get; } = new[] { BouncyCastle, SplashParade, RingRally };
}
