using Ringout.Engine;

/// <summary>
/// The recipes of the game's sound effects: interface clicks, hits, hard hits, the fall and the
/// splash. Each is a few synthesizer layers with its own seed, so the same recipe always gives
/// the same sound. Hits are built as bodies meeting: a low thump that drops in pitch, a slap of
/// filtered noise on top and a short knock in the middle, never a plain tone.
/// </summary>
public static class EffectSounds
{
    /// <summary>One effect: its file name and how it is made.</summary>
    public sealed record Recipe(string Name, int Seed, Func<int, IReadOnlyList<SfxLayer>> Layers, float Peak = 0.9f)
    {
        public MadeSound Make() => new(SfxRenderer.Render(Layers(Seed), Seed, SfxRenderer.DefaultRate, Peak), SfxRenderer.DefaultRate, 1);
    }

    public static readonly Recipe ClickNormal = new("click-normal", 101, _ => new[]
    {
        // A round wooden tick: a short sine that falls a little, with a bright edge.
        new SfxLayer { Wave = Waveform.Sine, StartHz = 1250f, EndHz = 820f, Glide = 0.012f, Attack = 0.001f, Decay = 0.018f, Length = 0.07f },
        new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.HighPass, CutoffHz = 4000f, Attack = 0.0005f, Decay = 0.004f, Length = 0.02f, Gain = 0.35f },
    }, 0.7f);

    public static readonly Recipe ClickSelect = new("click-select", 102, _ => new[]
    {
        // Two rising chirps, "bip-bip": a choice has been made.
        new SfxLayer { Wave = Waveform.Pulse, Duty = 0.3f, StartHz = 660f, EndHz = 700f, Glide = 0.02f, Attack = 0.001f, Hold = 0.02f, Decay = 0.02f, Length = 0.06f,
            Filter = FilterKind.LowPass, CutoffHz = 3500f, Gain = 0.5f },
        new SfxLayer { Wave = Waveform.Pulse, Duty = 0.3f, Delay = 0.055f, StartHz = 990f, EndHz = 1060f, Glide = 0.02f, Attack = 0.001f, Hold = 0.03f, Decay = 0.04f, Length = 0.12f,
            Filter = FilterKind.LowPass, CutoffHz = 4000f, Gain = 0.5f },
        new SfxLayer { Wave = Waveform.Sine, Delay = 0.055f, StartHz = 1980f, EndHz = 2120f, Glide = 0.02f, Attack = 0.001f, Decay = 0.03f, Length = 0.1f, Gain = 0.2f },
    }, 0.7f);

    public static readonly Recipe ClickReturn = new("click-return", 103, _ => new[]
    {
        // A soft falling "boop": going back.
        new SfxLayer { Wave = Waveform.Triangle, StartHz = 720f, EndHz = 360f, Glide = 0.05f, Attack = 0.002f, Hold = 0.02f, Decay = 0.05f, Length = 0.16f, Gain = 0.9f },
        new SfxLayer { Wave = Waveform.Sine, StartHz = 360f, EndHz = 240f, Glide = 0.06f, Attack = 0.004f, Decay = 0.06f, Length = 0.16f, Gain = 0.4f },
    }, 0.7f);

    /// <summary>An ordinary hit: two padded bodies bumping. The variants differ in weight and in how much slap rides on the thump.</summary>
    public static Recipe Hit(int variant)
    {
        // A light, quick bump; a round, padded one; a heavy, dull one with a second, smaller bump.
        (float thumpHz, float bodyHz, float slapCut, float slapGain, float length, float decay) = variant switch
        {
            1 => (150f, 380f, 2600f, 0.9f, 0.3f, 0.06f),
            2 => (120f, 260f, 1800f, 0.6f, 0.36f, 0.09f),
            _ => (200f, 560f, 4500f, 1.3f, 0.24f, 0.04f),
        };
        return new($"hit-{variant}", 200 + variant, seed =>
        {
            var r = new SynthNoise(seed);
            float wobble = r.Range(0.9f, 1.1f);
            return new[]
            {
                // The thud: the bodies' weight, a dull burst of noise with no pitch of its own.
                new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.LowPass, CutoffHz = bodyHz * 1.6f, CutoffEndHz = bodyHz * 0.5f, CutoffGlide = 0.05f, Resonance = 0.8f,
                    Attack = 0.001f, Decay = decay, Length = length, Gain = 5f },
                // A faint thump under it, falling fast in pitch as the padding gives.
                new SfxLayer { Wave = Waveform.Sine, StartHz = thumpHz * wobble, EndHz = thumpHz * 0.4f, Glide = 0.02f,
                    Attack = 0.001f, Decay = decay * 0.5f, Length = length, Gain = 0.12f },
                // The knock: a short noise burst around the body's own ring.
                new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.BandPass, CutoffHz = bodyHz * wobble, Resonance = 0.9f,
                    Attack = 0.001f, Decay = decay * 0.7f, Length = length * 0.7f, Gain = 2.5f },
                // The slap: skin and cloth, bright at the first touch and closing at once.
                new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.LowPass, CutoffHz = slapCut, CutoffEndHz = 500f, CutoffGlide = 0.02f,
                    Attack = 0.0005f, Decay = 0.018f, Length = 0.09f, Gain = slapGain },
                // A little grit, so no two contacts sound like a drum machine.
                new SfxLayer { Wave = Waveform.SteppedNoise, StartHz = 1800f * wobble, Filter = FilterKind.HighPass, CutoffHz = 900f,
                    Attack = 0.0005f, Decay = 0.01f, Length = 0.04f, Gain = 0.2f },
            };
        });
    }

    /// <summary>A hard hit (the power push): a heavier collision with a second, bouncing impact and a crunch.</summary>
    public static Recipe HardHit(int variant)
    {
        // A crunching slam with a quick rebound; a deeper, longer body-blow whose rebound comes late and big.
        (float thumpHz, float crunchHz, float crunchGain, float bounceDelay, float bounceGain, float bodyHz, float length, float decay) = variant switch
        {
            1 => (85f, 900f, 0.35f, 0.075f, 0.85f, 170f, 0.75f, 0.2f),
            _ => (125f, 1900f, 0.9f, 0.032f, 0.5f, 280f, 0.5f, 0.12f),
        };
        return new($"hit-hard-{variant}", 300 + variant, seed =>
        {
            var r = new SynthNoise(seed);
            float wobble = r.Range(0.92f, 1.08f);
            return new[]
            {
                // The slam: a heavy thump, driven until it breaks up, falling as the bodies flatten.
                new SfxLayer { Wave = Waveform.Sine, StartHz = thumpHz * 2.2f * wobble, EndHz = thumpHz * 0.33f, Glide = 0.05f,
                    Attack = 0.001f, Decay = decay, Length = length, Drive = 2.5f, Gain = 1f },
                // The rebound: the bodies meet a second time.
                new SfxLayer { Wave = Waveform.Sine, Delay = bounceDelay, StartHz = thumpHz * 1.6f, EndHz = thumpHz * 0.45f, Glide = 0.03f,
                    Attack = 0.001f, Decay = decay * 0.5f, Length = length * 0.5f, Drive = 1.5f, Gain = bounceGain },
                // The crunch: coarse noise, opened wide at impact and closing within a tenth of a second.
                new SfxLayer { Wave = Waveform.SteppedNoise, StartHz = crunchHz * 3f, Filter = FilterKind.LowPass, CutoffHz = 6000f, CutoffEndHz = 350f, CutoffGlide = 0.04f,
                    Attack = 0.0005f, Decay = 0.06f, Length = 0.3f, Drive = 1.5f, Gain = crunchGain },
                // The body's dull ring.
                new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.BandPass, CutoffHz = bodyHz * wobble, Resonance = 1.2f,
                    Attack = 0.001f, Decay = decay * 0.75f, Length = length * 0.8f, Gain = 1.2f },
                // The whoosh of air pushed out around the hit.
                new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.BandPass, CutoffHz = 2500f, CutoffEndHz = 700f, CutoffGlide = 0.12f, Resonance = 0.8f,
                    Attack = 0.01f, Decay = decay, Length = length, Gain = 0.3f },
            };
        });
    }

    /// <summary>The fall: a cartoon slide-whistle drop with rushing air under it.</summary>
    public static readonly Recipe Fall = new("fall", 401, _ => new[]
    {
        new SfxLayer { Wave = Waveform.Triangle, StartHz = 1100f, EndHz = 180f, Glide = 0.45f, VibratoHz = 7f, VibratoSemitones = 0.35f,
            Attack = 0.02f, Hold = 0.55f, Decay = 0.25f, Length = 1.0f, Gain = 0.8f },
        new SfxLayer { Wave = Waveform.Sine, StartHz = 2200f, EndHz = 360f, Glide = 0.45f, VibratoHz = 7f, VibratoSemitones = 0.35f,
            Attack = 0.02f, Hold = 0.5f, Decay = 0.2f, Length = 1.0f, Gain = 0.12f },
        new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.BandPass, CutoffHz = 3000f, CutoffEndHz = 500f, CutoffGlide = 0.5f, Resonance = 1.5f,
            Attack = 0.15f, Hold = 0.4f, Decay = 0.25f, Length = 1.0f, Gain = 0.5f },
    }, 0.8f);

    /// <summary>The splash: a heavy plop, a wash of water thrown up and falling back, and bubbles after it.</summary>
    public static readonly Recipe Splash = new("splash", 501, seed =>
    {
        var layers = new List<SfxLayer>
        {
            // The plop of a body breaking the surface.
            new SfxLayer { Wave = Waveform.Sine, StartHz = 260f, EndHz = 70f, Glide = 0.05f, Attack = 0.002f, Decay = 0.08f, Length = 0.35f, Drive = 1f, Gain = 0.9f },
            // The sheet of water: noise whose brightness opens and then closes as the spray falls.
            new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.LowPass, CutoffHz = 6000f, CutoffEndHz = 700f, CutoffGlide = 0.25f, Resonance = 0.9f,
                Attack = 0.004f, Hold = 0.05f, Decay = 0.22f, Length = 1.2f, Gain = 0.9f },
            new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.HighPass, CutoffHz = 2500f,
                Delay = 0.12f, Attack = 0.08f, Hold = 0.1f, Decay = 0.2f, Length = 0.9f, Gain = 0.25f },
        };
        // Bubbles: short sine chirps rising in pitch, scattered over the tail.
        var r = new SynthNoise(seed);
        for (int i = 0; i < 14; i++)
        {
            float at = 0.08f + r.Range(0f, 0.85f);
            float hz = r.Range(380f, 1300f);
            layers.Add(new SfxLayer { Wave = Waveform.Sine, Delay = at, StartHz = hz, EndHz = hz * 1.8f, Glide = 0.02f,
                Attack = 0.002f, Decay = 0.02f, Length = 0.06f, Gain = r.Range(0.12f, 0.3f) * (1.1f - at) });
        }
        return layers;
    }, 0.85f);

    public static IReadOnlyList<Recipe> HitVariants { get; } = new[] { Hit(0), Hit(1), Hit(2) };
    public static IReadOnlyList<Recipe> HardHitVariants { get; } = new[] { HardHit(0), HardHit(1) };

    /// <summary>Every effect, in the order the export lists them.</summary>
    public static IReadOnlyList<Recipe> All { get; } = new[]
    {
        ClickNormal, ClickSelect, ClickReturn, HitVariants[0], HitVariants[1], HitVariants[2],
        HardHitVariants[0], HardHitVariants[1], Fall, Splash,
    };
}
