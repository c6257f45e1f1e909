using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Ringout.Engine;

/// <summary>What happened at a frame of a recorded match, besides the frame's length and the steering.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>The server's battle answer arrived (its text, the position played; the moment it came, for the boss's window).</summary>
    BattleAnswer = 1,
    /// <summary>The game was paused after this frame (the pause button, the back key, the window's focus).</summary>
    Pause = 2,
    /// <summary>The game went on after this frame.</summary>
    Resume = 3,
    /// <summary>A level was chosen in the level selection (its index, 0 to 25).</summary>
    LevelChosen = 4,
    /// <summary>Play was pressed (by the player; a press the scene makes itself after a win is not an event).</summary>
    PlayPressed = 5,
}

/// <summary>
/// One event of a recorded match: the frame it belongs to (1 = the scene's first frame), whether
/// it came during that frame or after it (between two frames: the window's focus), and its data.
/// </summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, bool AfterFrame, int Number = 0, string Text = "", long Ticks = 0);

/// <summary>A preference the scene read as the match began (progress, style, the player's name).</summary>
public readonly record struct ReplayPreference(string Key, PreferenceKind Kind, int Int, float Float, string Text);

/// <summary>
/// A match kept as its inputs: the state the scene started from (the clock, the random source,
/// the stored progress and style, what the game kept from earlier matches), the length of every
/// frame, the player's steering at every physics step, the events (the battle answer with its
/// opponents, pauses, a level chosen), a one-byte check of the bodies after every step, and the
/// fingerprint and result at the end. Played again from the same start with the same inputs, the
/// match is the same, bit for bit.
///
/// The file: a short plain header that the replay list reads without unpacking the rest (the
/// game version, the moment, the level, the result, the length, the fingerprint, whether the
/// player keeps it), then the inputs packed with deflate and guarded by a CRC-32. Numbers are
/// little-endian; counts and gaps are variable-length (seven bits a byte).
/// </summary>
public sealed class ReplayFile
{
    /// <summary>The first four bytes of every replay.</summary>
    public static ReadOnlySpan<byte> Magic => "RORP"u8;

    /// <summary>The layout of the file; a file of another layout is refused with its number.</summary>
    public const int FormatVersion = 1;

    /// <summary>Offset of the byte that says whether the player keeps the replay (rewritten in place).</summary>
    internal const int KeptOffset = 6;

    // ------------------------------------------------------------------ the header

    /// <summary>The version of the game that recorded it; another version is refused up front.</summary>
    public string GameVersion { get; set; } = "";
    /// <summary>When the match began (UTC).</summary>
    public DateTime RecordedUtc { get; set; }
    /// <summary>The progress position the match was played at (1 to 25, 30 for the top rank).</summary>
    public int Position { get; set; }
    public bool Won { get; set; }
    public int Score { get; set; }
    public int KnockOuts { get; set; }
    public int Bumps { get; set; }
    public int Bots { get; set; }
    /// <summary>Seconds of play (the match clock).</summary>
    public float Duration { get; set; }
    /// <summary>Frames from the scene's start to the end of the recording.</summary>
    public int FrameCount => frameQuanta.Count;
    /// <summary>The world's fingerprint at the end (see <see cref="MatchFingerprint"/>).</summary>
    public ulong Fingerprint { get; set; }
    /// <summary>The player keeps it: it is not dropped when newer replays push the oldest out.</summary>
    public bool Kept { get; set; }

    // ------------------------------------------------------------------ the start

    public int Seed { get; set; }
    public ulong RandomState { get; set; }
    public ClockState Clock { get; set; }
    /// <summary>The controller's kept state as the scene began: whether it starts the match itself, the country row, unlocked items, wins so far.</summary>
    public bool StartsItself { get; set; }
    public int CountryIndex { get; set; } = -1;
    public string CountryId { get; set; } = "";
    public int ItemCount { get; set; }
    public int GameCount { get; set; }
    public List<ReplayPreference> Preferences { get; } = new();

    // ------------------------------------------------------------------ the inputs

    /// <summary>Seconds of one quantum of frame length; a frame is a whole number of them (or kept exactly, see <see cref="FrameLength"/>).</summary>
    public float FrameQuantum { get; set; } = 1f / 60f;
    // Per frame: its length in quanta, or 0 with the exact bits in rawFrames (a length that is no whole number of quanta).
    internal readonly List<int> frameQuanta = new();
    internal readonly List<float> rawFrames = new();
    /// <summary>The target heading angle the player's steering read at each of its steps.</summary>
    internal readonly List<float> steering = new();
    /// <summary>The bodies' check after every physics step since the scene began.</summary>
    internal readonly List<byte> stepChecks = new();
    public List<ReplayEvent> Events { get; } = new();

    /// <summary>The battle token in the server's answer the match recorded (it ties the replay to that battle), or null.</summary>
    public string? BattleToken() => FromBattleAnswer(root =>
        root.ValueKind == System.Text.Json.JsonValueKind.Object
        && root.TryGetProperty("token", out var token) && token.ValueKind == System.Text.Json.JsonValueKind.String
            ? token.GetString()
            : null);

    /// <summary>The seed the server dealt in the answer the match recorded (the match ran on it from the line-up on), or null.</summary>
    public int? BattleSeed() => FromBattleAnswer(BattleAnswer.SeedOf);

    private T? FromBattleAnswer<T>(Func<System.Text.Json.JsonElement, T?> read)
    {
        foreach (var e in Events)
        {
            if (e.Kind != ReplayEventKind.BattleAnswer) continue;
            try
            {
                using var answer = System.Text.Json.JsonDocument.Parse(e.Text);
                return read(answer.RootElement);
            }
            catch (System.Text.Json.JsonException)
            {
                return default;
            }
        }
        return default;
    }

    public int SteeringCount => steering.Count;
    public int StepCount => stepChecks.Count;

    /// <summary>The real length of frame <paramref name="index"/> (0-based).</summary>
    public float FrameLength(int index, ref int rawCursor)
    {
        int q = frameQuanta[index];
        return q > 0 ? q * FrameQuantum : rawFrames[rawCursor++];
    }

    public float SteeringAt(int index) => steering[index];
    public byte StepCheckAt(int index) => stepChecks[index];

    // ------------------------------------------------------------------ writing

    public byte[] ToBytes()
    {
        var payload = new ByteWriter();
        payload.I32(Seed);
        payload.U64(RandomState);
        payload.F64(Clock.Time);
        payload.F64(Clock.RealTime);
        payload.I64(Clock.FrameCount);
        payload.I64(Clock.PhysicsStepCount);
        payload.F32(Clock.Accumulator);
        payload.F32(Clock.TimeScale);
        payload.U8(StartsItself ? (byte)1 : (byte)0);
        payload.I32(CountryIndex);
        payload.Str(CountryId);
        payload.I32(ItemCount);
        payload.I32(GameCount);
        payload.Var(Preferences.Count);
        foreach (var p in Preferences)
        {
            payload.Str(p.Key);
            payload.U8((byte)p.Kind);
            switch (p.Kind)
            {
                case PreferenceKind.Int: payload.I32(p.Int); break;
                case PreferenceKind.Float: payload.F32(p.Float); break;
                default: payload.Str(p.Text); break;
            }
        }

        payload.F32(FrameQuantum);
        // Frame lengths as runs of equal lengths in quanta: a steady frame rate is a few bytes.
        payload.Var(frameQuanta.Count);
        int raw = 0;
        for (int i = 0; i < frameQuanta.Count;)
        {
            int q = frameQuanta[i], run = 1;
            while (i + run < frameQuanta.Count && frameQuanta[i + run] == q) run++;
            payload.Var(run);
            payload.Var(q);
            if (q == 0) for (int r = 0; r < run; r++) payload.F32(rawFrames[raw++]);
            i += run;
        }
        // Steering: how many steps kept the last heading, then the new one.
        payload.Var(steering.Count);
        float last = float.NaN;
        int same = 0;
        for (int i = 0; i < steering.Count; i++)
        {
            if (BitConverter.SingleToUInt32Bits(steering[i]) == BitConverter.SingleToUInt32Bits(last)) { same++; continue; }
            payload.Var(same);
            payload.F32(steering[i]);
            last = steering[i];
            same = 0;
        }
        payload.Var(same);
        payload.Var(stepChecks.Count);
        payload.Bytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(stepChecks));
        payload.Var(Events.Count);
        foreach (var e in Events)
        {
            payload.Var(e.Frame);
            payload.U8((byte)e.Kind);
            payload.U8(e.AfterFrame ? (byte)1 : (byte)0);
            payload.I32(e.Number);
            payload.Str(e.Text);
            payload.I64(e.Ticks);
        }

        byte[] packed;
        using (var buffer = new MemoryStream())
        {
            using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
                deflate.Write(payload.Span);
            packed = buffer.ToArray();
        }

        var file = new ByteWriter();
        file.Bytes(Magic);
        file.U16(FormatVersion);
        file.U8(Kept ? (byte)1 : (byte)0);
        file.Str(GameVersion);
        file.I64(RecordedUtc.Ticks);
        file.U8((byte)Position);
        file.U8(Won ? (byte)1 : (byte)0);
        file.I32(Score);
        file.U8((byte)Math.Clamp(KnockOuts, 0, 255));
        file.U8((byte)Math.Clamp(Bumps, 0, 255));
        file.U8((byte)Math.Clamp(Bots, 0, 255));
        file.F32(Duration);
        file.I32(FrameCount);
        file.U64(Fingerprint);
        file.I32(payload.Length);
        file.I32(packed.Length);
        file.U32(Crc32.Of(packed));
        file.Bytes(packed);
        return file.Span.ToArray();
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads only the header (the replay list); null with the reason when the file cannot be a replay.</summary>
    public static ReplayFile? ReadHeader(ReadOnlySpan<byte> bytes, out string problem) => Read(bytes, headerOnly: true, out problem);

    /// <summary>Reads the whole replay; null with the reason when it is damaged or not a replay.</summary>
    public static ReplayFile? Read(ReadOnlySpan<byte> bytes, out string problem) => Read(bytes, headerOnly: false, out problem);

    private static ReplayFile? Read(ReadOnlySpan<byte> bytes, bool headerOnly, out string problem)
    {
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            problem = "not a replay file";
            return null;
        }
        var r = new ByteReader(bytes.ToArray());
        try
        {
            r.Skip(Magic.Length);
            int format = r.U16();
            if (format != FormatVersion)
            {
                problem = $"a replay of another layout ({format}; this game reads {FormatVersion})";
                return null;
            }
            var f = new ReplayFile { Kept = r.U8() != 0, GameVersion = r.Str() };
            f.RecordedUtc = new DateTime(r.I64(), DateTimeKind.Utc);
            f.Position = r.U8();
            f.Won = r.U8() != 0;
            f.Score = r.I32();
            f.KnockOuts = r.U8();
            f.Bumps = r.U8();
            f.Bots = r.U8();
            f.Duration = r.F32();
            int frames = r.I32();
            f.Fingerprint = r.U64();
            int payloadLength = r.I32(), packedLength = r.I32();
            uint crc = r.U32();
            if (packedLength < 0 || payloadLength < 0 || r.Remaining != packedLength)
            {
                problem = "the file is cut short or has bytes beyond its end";
                return null;
            }
            var packed = r.Take(packedLength);
            if (Crc32.Of(packed) != crc)
            {
                problem = "the file is damaged (its check does not match)";
                return null;
            }
            if (headerOnly)
            {
                for (int i = 0; i < frames; i++) f.frameQuanta.Add(1); // the length is known without the frames
                problem = "";
                return f;
            }
            var payload = new byte[payloadLength];
            using (var deflate = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress))
            {
                int read = 0;
                while (read < payloadLength)
                {
                    int n = deflate.Read(payload, read, payloadLength - read);
                    if (n == 0) break;
                    read += n;
                }
                if (read != payloadLength || deflate.ReadByte() != -1)
                {
                    problem = "the file is damaged (its inputs do not unpack to their length)";
                    return null;
                }
            }
            f.ReadPayload(new ByteReader(payload));
            if (f.FrameCount != frames)
            {
                problem = $"the file is damaged ({f.FrameCount} frames where the header says {frames})";
                return null;
            }
            problem = "";
            return f;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            problem = "the file is damaged (" + e.Message + ")";
            return null;
        }
    }

    private void ReadPayload(ByteReader r)
    {
        Seed = r.I32();
        RandomState = r.U64();
        Clock = new ClockState(r.F64(), r.F64(), r.I64(), r.I64(), r.F32(), r.F32());
        StartsItself = r.U8() != 0;
        CountryIndex = r.I32();
        CountryId = r.Str();
        ItemCount = r.I32();
        GameCount = r.I32();
        int prefs = r.Count();
        for (int i = 0; i < prefs; i++)
        {
            string key = r.Str();
            var kind = (PreferenceKind)r.U8();
            Preferences.Add(kind switch
            {
                PreferenceKind.Int => new ReplayPreference(key, kind, r.I32(), 0f, ""),
                PreferenceKind.Float => new ReplayPreference(key, kind, 0, r.F32(), ""),
                PreferenceKind.String => new ReplayPreference(key, kind, 0, 0f, r.Str()),
                _ => throw new FormatException($"preference \"{key}\" of unknown kind {(int)kind}"),
            });
        }
        FrameQuantum = r.F32();
        if (!(FrameQuantum > 0f) || !float.IsFinite(FrameQuantum)) throw new FormatException("a frame quantum that is no length");
        int frames = r.Count();
        while (frameQuanta.Count < frames)
        {
            int run = r.Count(), q = r.Count();
            if (run == 0 || frameQuanta.Count + run > frames) throw new FormatException("frame runs that do not add up");
            for (int i = 0; i < run; i++)
            {
                frameQuanta.Add(q);
                if (q == 0) rawFrames.Add(r.F32());
            }
        }
        int steps = r.Count();
        float last = 0f;
        while (true)
        {
            int same = r.Count();
            if (steering.Count + same > steps) throw new FormatException("steering runs that do not add up");
            for (int i = 0; i < same; i++) steering.Add(last);
            if (steering.Count == steps) break;
            last = r.F32();
            steering.Add(last);
        }
        int checks = r.Count();
        stepChecks.AddRange(r.Take(checks).ToArray());
        int events = r.Count();
        for (int i = 0; i < events; i++)
        {
            int frame = r.Count();
            var kind = (ReplayEventKind)r.U8();
            if (!Enum.IsDefined(kind)) throw new FormatException($"an event of unknown kind {(int)kind}");
            bool after = r.U8() != 0;
            Events.Add(new ReplayEvent(frame, kind, after, r.I32(), r.Str(), r.I64()));
        }
        if (r.Remaining != 0) throw new FormatException("bytes beyond the inputs");
    }

    // ------------------------------------------------------------------ bytes

    private sealed class ByteWriter
    {
        private byte[] data = new byte[256];
        public int Length { get; private set; }
        public ReadOnlySpan<byte> Span => data.AsSpan(0, Length);

        private Span<byte> Room(int n)
        {
            if (Length + n > data.Length) Array.Resize(ref data, Math.Max(data.Length * 2, Length + n));
            var s = data.AsSpan(Length, n);
            Length += n;
            return s;
        }

        public void U8(byte v) => Room(1)[0] = v;
        public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Room(2), (ushort)v);
        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Room(4), v);
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Room(4), v);
        public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Room(8), v);
        public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Room(8), v);
        public void F32(float v) => BinaryPrimitives.WriteUInt32LittleEndian(Room(4), BitConverter.SingleToUInt32Bits(v));
        public void F64(double v) => BinaryPrimitives.WriteUInt64LittleEndian(Room(8), BitConverter.DoubleToUInt64Bits(v));
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Room(b.Length));

        public void Var(int v)
        {
            uint u = (uint)v;
            while (u >= 0x80) { U8((byte)(u | 0x80)); u >>= 7; }
            U8((byte)u);
        }

        public void Str(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            Var(bytes.Length);
            Bytes(bytes);
        }
    }

    private sealed class ByteReader(byte[] data)
    {
        private int at;
        public int Remaining => data.Length - at;

        public ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > Remaining) throw new FormatException("the data ends early");
            var s = data.AsSpan(at, n);
            at += n;
            return s;
        }

        public void Skip(int n) => Take(n);
        public byte U8() => Take(1)[0];
        public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float F32() => BitConverter.UInt32BitsToSingle(BinaryPrimitives.ReadUInt32LittleEndian(Take(4)));
        public double F64() => BitConverter.UInt64BitsToDouble(BinaryPrimitives.ReadUInt64LittleEndian(Take(8)));

        public int Count()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = U8();
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    if (v > int.MaxValue || v > (uint)data.Length * 8u + 1_000_000u) throw new FormatException("a count beyond the file");
                    return (int)v;
                }
            }
            throw new FormatException("a count that does not end");
        }

        public string Str()
        {
            int n = Count();
            return Encoding.UTF8.GetString(Take(n));
        }
    }
}

/// <summary>The CRC-32 of zip and PNG (reflected polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
