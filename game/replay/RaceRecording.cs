using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;

namespace NearMiss.Game.Replay;

/// <summary>One stored value of the profile as it stood when a recorded run began.</summary>
[Record]
public sealed class RecordedPref
{
    public string key = "";
    /// <summary>1 int, 2 float, 3 string.</summary>
    public int kind;
    public long i;
    public double f;
    public string? s;
}

/// <summary>What a recording says of itself: enough to start the run again and to list it among the records.</summary>
[Record]
public sealed class RecordingHeader
{
    public int format = RaceRecording.FormatVersion;
    public string gameVersion = "";
    /// <summary>The simulation the run was raced on: another one would not play it out the same.</summary>
    public int simulationVersion = SimulationVersion.Current;
    public string scene = "";
    public int mode;
    public int car;
    public string carName = "";
    public int seed;
    public string date = "";
    public bool autopilot;
    /// <summary>The clocks and the random source as the scene went live.</summary>
    public double[] liveClock = Array.Empty<double>();
    public RecordedPref[] prefs = Array.Empty<RecordedPref>();
    // The outcome, for the records screen.
    public float score;
    public float distance;
    public int nearMisses;
    public int maxCombo;
    public string endedBy = "";
    /// <summary>The coins the run claims to have earned (distance, near misses, high speed, oncoming); -1 claims none.</summary>
    public int coins = -1;
    /// <summary>The day (YYYY-MM-DD) of the daily road the run was raced on; empty for any other race.</summary>
    public string daily = "";
    /// <summary>The frames in which a near miss was counted, and the frame of the crash (-1 for none): the replay's timeline.</summary>
    public int[] nearMissFrames = Array.Empty<int>();
    public int crashFrame = -1;
    public float racingSeconds;
    /// <summary>Speed (km/h) and score once a second of racing.</summary>
    public float[] speedSamples = Array.Empty<float>();
    public float[] scoreSamples = Array.Empty<float>();
}

/// <summary>A file that is not a recording this game can play, with the reason in words.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>
/// A recorded run: the header, then per frame the real-time step, any time spent away before the frame, what the
/// player's devices gave the car and what the car finally drove with (the autopilot's values when it drove), and
/// a few flags. Frames are delta-coded (each value as the bits that changed since the frame before, as a variable
/// length number, so a steady frame takes a few bytes) and the whole file is compressed behind a checksum.
/// A file is outside input: it is read only from a regular file, checked whole against its checksum, and decoded
/// within limits taken from its header and hard caps, so no file can cost more than about a hundred megabytes.
/// </summary>
public sealed class RaceRecording
{
    public const int FormatVersion = 2;
    private static readonly byte[] Magic = "NMRP"u8.ToArray();
    /// <summary>Magic, format byte, then the 64-bit checksum of the format byte and the compressed body.</summary>
    private const int Preamble = 4 + 1 + 8;

    public const int FlagBrakeKey = 1, FlagNitro = 2, FlagHorn = 4, FlagChangeCamera = 8, FlagTapped = 16,
        FlagFinalNitro = 32, FlagFinalHandbrake = 64, FlagPauseToggle = 128, FlagLimit = 256,
        // the race waited, frozen, for the ad its start button asked for (at the end of this frame)
        FlagHeld = 512;

    // Hard caps: some six hours of racing at 60 frames a second (less for a run whose controls change every frame),
    // and far more than any header holds.
    public const int MaxFrames = 1_500_000;
    public const int MaxEncodedBytes = 24 << 20;
    public const int MaxHeaderBytes = 2 << 20;
    public const int MaxSamples = 100_000;
    /// <summary>The largest file read: the caps above, compressed or not, with room to spare.</summary>
    public const long MaxFileBytes = MaxEncodedBytes + MaxHeaderBytes + (1 << 20);
    // Nine numbers a frame, each one to five bytes.
    private const int MinFrameBytes = 9, MaxFrameBytes = 45;

    /// <summary>The values of one frame; floats are kept bit for bit.</summary>
    public struct Frame
    {
        public float RealDelta, Away;
        public float Steer, Throttle, Brake;
        public float FinalSteer, FinalThrottle, FinalBrake;
        public int Flags;
    }

    public RecordingHeader Header { get; set; } = new();

    // The encoded frames, written as the run goes into chunks that are never copied or let go, so that recording
    // makes no garbage however long the race; the chunk list is sized for the cap up front.
    private const int ChunkBytes = 1 << 20;
    private readonly List<byte[]> chunks = new(MaxEncodedBytes / ChunkBytes + 1);
    private readonly List<int> chunkUsed = new(MaxEncodedBytes / ChunkBytes + 1);
    private byte[] data;
    private int used, length, count;
    private Frame last;

    public RaceRecording(int capacityBytes = ChunkBytes)
    {
        data = new byte[Math.Clamp(capacityBytes, 64, ChunkBytes)];
        chunks.Add(data);
        chunkUsed.Add(0);
    }

    /// <summary>A recording read from a file: its frames in one array.</summary>
    private RaceRecording(RecordingHeader header, byte[] encoded, int frames)
    {
        Header = header;
        data = encoded;
        chunks.Add(data);
        chunkUsed.Add(encoded.Length);
        used = length = encoded.Length;
        count = frames;
    }

    public int FrameCount => count;
    public int EncodedBytes => length;
    /// <summary>The run went on past what a recording holds: its later frames were not kept.</summary>
    public bool Overflowed { get; private set; }

    public static string CurrentGameVersion => BuildInfo.Version;

    public void Add(in Frame f)
    {
        if (count >= MaxFrames || length > MaxEncodedBytes - MaxFrameBytes) { Overflowed = true; return; }
        if (data.Length - used < MaxFrameBytes)
        {
            chunkUsed[^1] = used;
            data = new byte[ChunkBytes];
            chunks.Add(data);
            chunkUsed.Add(0);
            used = 0;
        }
        int before = used;
        Put(Bits(f.RealDelta) ^ Bits(last.RealDelta));
        Put(Bits(f.Away) ^ Bits(last.Away));
        Put(Bits(f.Steer) ^ Bits(last.Steer));
        Put(Bits(f.Throttle) ^ Bits(last.Throttle));
        Put(Bits(f.Brake) ^ Bits(last.Brake));
        // What the car drove with is mostly what the devices gave (no autopilot): kept as its difference from them.
        Put(Bits(f.FinalSteer) ^ Bits(f.Steer));
        Put(Bits(f.FinalThrottle) ^ Bits(f.Throttle));
        Put(Bits(f.FinalBrake) ^ Bits(f.Brake));
        Put((uint)(f.Flags ^ last.Flags));
        chunkUsed[^1] = used;
        length += used - before;
        last = f;
        count++;
    }

    /// <summary>The encoded frames in one array.</summary>
    private byte[] Encoded()
    {
        if (chunks.Count == 1 && used == data.Length) return data;
        var all = new byte[length];
        int at = 0;
        for (int i = 0; i < chunks.Count; i++) { Buffer.BlockCopy(chunks[i], 0, all, at, chunkUsed[i]); at += chunkUsed[i]; }
        return all;
    }

    /// <summary>Every frame, decoded.</summary>
    public Frame[] Frames()
    {
        var frames = new Frame[count];
        Decode(Encoded(), count, frames);
        return frames;
    }

    /// <summary>Decodes <paramref name="n"/> frames (into <paramref name="into"/> when given), checking each as it goes.</summary>
    private static void Decode(byte[] bytes, int n, Frame[]? into)
    {
        int at = 0;
        var prev = new Frame();
        for (int i = 0; i < n; i++)
        {
            var f = new Frame
            {
                RealDelta = Float(Get(bytes, ref at) ^ Bits(prev.RealDelta)),
                Away = Float(Get(bytes, ref at) ^ Bits(prev.Away)),
                Steer = Float(Get(bytes, ref at) ^ Bits(prev.Steer)),
                Throttle = Float(Get(bytes, ref at) ^ Bits(prev.Throttle)),
                Brake = Float(Get(bytes, ref at) ^ Bits(prev.Brake)),
            };
            f.FinalSteer = Float(Get(bytes, ref at) ^ Bits(f.Steer));
            f.FinalThrottle = Float(Get(bytes, ref at) ^ Bits(f.Throttle));
            f.FinalBrake = Float(Get(bytes, ref at) ^ Bits(f.Brake));
            f.Flags = (int)Get(bytes, ref at) ^ prev.Flags;
            if (!float.IsFinite(f.RealDelta) || f.RealDelta < 0 || !float.IsFinite(f.Away) || f.Away < 0)
                throw new RecordingException("the replay is damaged (a frame has a bad time step)");
            if (!(float.IsFinite(f.Steer) && float.IsFinite(f.Throttle) && float.IsFinite(f.Brake)
                && float.IsFinite(f.FinalSteer) && float.IsFinite(f.FinalThrottle) && float.IsFinite(f.FinalBrake)))
                throw new RecordingException("the replay is damaged (a frame has a control that is not a number)");
            if (into != null) into[i] = f;
            prev = f;
        }
        if (at != bytes.Length) throw new RecordingException("the replay is damaged (frames and their length disagree)");
    }

    /// <summary>The file's bytes; the frames go from their chunks straight into the compressor, so that saving a long
    /// run does not hold its frames twice more in memory.</summary>
    public byte[] ToBytes() => Pack(z => WriteBody(z, null), CompressionLevel.Optimal);

    /// <summary>The uncompressed body: header length and header, frame count, encoded length and frames.</summary>
    internal byte[] Body(string? headerJson = null)
    {
        using var raw = new MemoryStream();
        WriteBody(raw, headerJson);
        return raw.ToArray();
    }

    private void WriteBody(Stream to, string? headerJson)
    {
        var header = Encoding.UTF8.GetBytes(headerJson ?? Json.ToJson(Header));
        WriteInt(to, header.Length);
        to.Write(header);
        WriteInt(to, count);
        WriteInt(to, length);
        for (int i = 0; i < chunks.Count; i++) to.Write(chunks[i], 0, chunkUsed[i]);
    }

    /// <summary>A file of the current format around <paramref name="body"/>: compressed, behind its checksum.</summary>
    internal static byte[] Pack(byte[] body, CompressionLevel level = CompressionLevel.Optimal) => Pack(z => z.Write(body), level);

    /// <summary>A file of the current format whose body <paramref name="writeBody"/> writes (a stream of any length).</summary>
    internal static byte[] Pack(Action<Stream> writeBody, CompressionLevel level)
    {
        using var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(FormatVersion);
        file.Write(stackalloc byte[8]);
        using (var z = new BrotliStream(file, level, leaveOpen: true)) writeBody(z);
        var bytes = file.ToArray();
        Seal(bytes);
        return bytes;
    }

    /// <summary>Writes the checksum of a file whose body is in place.</summary>
    internal static void Seal(byte[] file) => BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(Magic.Length + 1, 8), Checksum(file));

    private static ulong Checksum(byte[] bytes)
    {
        var h = new XxHash3();
        h.Append(bytes.AsSpan(Magic.Length, 1));
        h.Append(bytes.AsSpan(Preamble));
        return h.GetCurrentHashAsUInt64();
    }

    /// <summary>Reads a recording; a damaged file, another format or another simulation is refused whole.</summary>
    public static RaceRecording FromBytes(byte[] bytes) => Read(bytes, headerOnly: false);

    /// <summary>What a recording says of itself, checked like the whole file but without decoding the frames.</summary>
    public static RecordingHeader HeaderFromBytes(byte[] bytes) => Read(bytes, headerOnly: true).Header;

    private static RaceRecording Read(byte[] bytes, bool headerOnly)
    {
        if (bytes.Length < Magic.Length + 1 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new RecordingException("not a NearMiss replay");
        int format = bytes[Magic.Length];
        if (format != FormatVersion)
            throw new RecordingException($"the replay was made by another version of the game (replay format {format}; this game reads format {FormatVersion})");
        if (bytes.Length < Preamble || bytes.Length > MaxFileBytes)
            throw new RecordingException("the replay is damaged (its length is impossible)");
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(Magic.Length + 1, 8)) != Checksum(bytes))
            throw new RecordingException("the replay is damaged (its checksum does not match)");
        try
        {
            using var z = new BrotliStream(new MemoryStream(bytes, Preamble, bytes.Length - Preamble, writable: false), CompressionMode.Decompress);
            int headerLength = ReadInt(z);
            if (headerLength <= 0 || headerLength > MaxHeaderBytes) throw new RecordingException("the replay is damaged (bad header length)");
            var json = new byte[headerLength];
            z.ReadExactly(json);
            if (!Json.TryFromJson<RecordingHeader>(Encoding.UTF8.GetString(json), out var header) || header == null)
                throw new RecordingException("the replay is damaged (its header does not read)");
            Check(header);
            if (headerOnly) return new RaceRecording(header, Array.Empty<byte>(), 0);
            int frames = ReadInt(z);
            int encoded = ReadInt(z);
            if (frames < 0 || frames > MaxFrames)
                throw new RecordingException($"the replay is damaged (it says {frames} frames; a replay holds at most {MaxFrames})");
            if (encoded < (long)frames * MinFrameBytes || encoded > Math.Min((long)frames * MaxFrameBytes, MaxEncodedBytes))
                throw new RecordingException("the replay is damaged (its frames and their length disagree)");
            var data = new byte[encoded];
            z.ReadExactly(data);
            if (z.ReadByte() != -1) throw new RecordingException("the replay is damaged (it goes on past its frames)");
            Decode(data, frames, null);
            return new RaceRecording(header, data, frames);
        }
        catch (RecordingException) { throw; }
        catch (EndOfStreamException) { throw new RecordingException("the replay is damaged (it ends early)"); }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException)
        {
            throw new RecordingException("the replay is damaged (it does not decompress)");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new RecordingException($"the replay is damaged ({e.GetType().Name})");
        }
    }

    /// <summary>
    /// The scenes a recording may name (the races, which are built above this folder): filled in by the game's boot
    /// (<c>GameBoot.LinkRecordings</c>) before any recording is read.
    /// </summary>
    public static IReadOnlyList<string> RaceScenes { get; set; } = Array.Empty<string>();

    /// <summary>Refuses a header that could not start a run, or that another simulation made.</summary>
    private static void Check(RecordingHeader h)
    {
        if (!SimulationVersion.Replayable(h.simulationVersion))
            throw new RecordingException($"the replay was made by another version of the game ({OutsideFile.Describe(h.gameVersion ?? "unknown")}, simulation version " +
                $"{h.simulationVersion}); this game ({CurrentGameVersion}) runs simulation version {SimulationVersion.Current}");
        if (h.format != FormatVersion || h.gameVersion == null || h.carName == null || h.date == null || h.endedBy == null
            || h.liveClock == null || h.prefs == null || h.speedSamples == null || h.scoreSamples == null
            || h.daily == null || h.nearMissFrames == null || h.nearMissFrames.Length > MaxSamples)
            throw new RecordingException("the replay is damaged (its header misses a value)");
        if (h.scene == null || !RaceScenes.Contains(h.scene))
            throw new RecordingException($"the replay is damaged (it names the scene '{OutsideFile.Describe(h.scene ?? "")}', which is not a race of this game)");
        if (h.liveClock.Length != ClockFields || !Array.TrueForAll(h.liveClock, double.IsFinite))
            throw new RecordingException("the replay is damaged (its start state is incomplete)");
        if (h.mode is < 0 or > 3 || h.car < 0 || h.speedSamples.Length > MaxSamples || h.scoreSamples.Length > MaxSamples)
            throw new RecordingException("the replay is damaged (its run is out of range)");
        foreach (var p in h.prefs)
            if (p == null || p.key == null || p.kind is < (int)PrefKind.Int or > (int)PrefKind.String || (p.kind == (int)PrefKind.String && p.s == null))
                throw new RecordingException("the replay is damaged (a stored value of its profile does not read)");
    }

    /// <summary>
    /// Writes the recording in full beside <paramref name="path"/>, then puts it in place in one rename, so that a
    /// save cut short leaves the old file or the new one, never half of one. The temporary file is named after this
    /// process, so that a later launch can tell one left by a killed save (<see cref="IsLeftover"/>).
    /// </summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = $"{path}.{Environment.ProcessId}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}{TempSuffix}";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) fs.Write(ToBytes());
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public const string TempSuffix = ".tmp";

    /// <summary>Whether <paramref name="name"/> is a temporary file of a save by a process that is no longer running.</summary>
    public static bool IsLeftover(string name)
    {
        if (!name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        var stem = name[..^TempSuffix.Length];
        int dot = stem.LastIndexOf('.'), dash = stem.LastIndexOf('-');
        if (dot < 0 || dash < dot || !int.TryParse(stem.AsSpan(dot + 1, dash - dot - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
            return true;
        if (pid == Environment.ProcessId) return false;
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return p.HasExited; }
        catch (ArgumentException) { return true; }
        catch (InvalidOperationException) { return true; }
    }

    public static RaceRecording Load(string path) => FromBytes(ReadFile(path));

    /// <summary>The header of the recording at <paramref name="path"/>, checked as <see cref="Load"/> checks it.</summary>
    public static RecordingHeader LoadHeader(string path) => HeaderFromBytes(ReadFile(path));

    private static byte[] ReadFile(string path)
    {
        var bytes = OutsideFile.ReadBytes(path, MaxFileBytes, out var refusal);
        if (bytes == null) throw new RecordingException($"cannot read '{OutsideFile.Describe(path)}': {refusal ?? "it is missing"}");
        return bytes;
    }

    // ---- the start state ----

    public const int ClockFields = 11;

    public static double[] ToArray(in Engine.ClockState c) => new[]
    {
        c.GameTime, c.UnscaledTime, c.Realtime, c.FixedTime, c.FrameCount, c.TimeScale, c.FixedAccumulator,
        c.R0, c.R1, c.R2, c.R3,
    };

    public static Engine.ClockState ToClock(double[] a) => new(a[0], a[1], a[2], a[3], (long)a[4], (float)a[5], a[6],
        (uint)a[7], (uint)a[8], (uint)a[9], (uint)a[10]);

    public static RecordedPref[] CapturePrefs()
    {
        var list = new List<RecordedPref>();
        foreach (var (k, v) in PrefStore.Snapshot())
            list.Add(new RecordedPref { key = k, kind = (int)v.Kind, i = v.Int, f = v.Float, s = v.Text });
        list.Sort((a, b) => string.CompareOrdinal(a.key, b.key));
        return list.ToArray();
    }

    public static MemoryPrefBackend PrefsBackend(RecordedPref[] prefs)
    {
        var b = new MemoryPrefBackend();
        var changes = new List<KeyValuePair<string, PrefValue?>>();
        foreach (var p in prefs)
        {
            PrefValue? v = p.kind switch
            {
                (int)PrefKind.Int => new PrefValue(PrefKind.Int, p.i, 0, null),
                (int)PrefKind.Float => new PrefValue(PrefKind.Float, 0, p.f, null),
                (int)PrefKind.String => new PrefValue(PrefKind.String, 0, 0, p.s ?? ""),
                _ => null,
            };
            if (v != null && p.key != null) changes.Add(new(p.key, v));
        }
        b.Commit(false, changes);
        return b;
    }

    // ---- encoding ----

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
    private static float Float(uint u) => BitConverter.UInt32BitsToSingle(u);

    private void Put(uint v)
    {
        while (v >= 0x80) { data[used++] = (byte)(v | 0x80); v >>= 7; }
        data[used++] = (byte)v;
    }

    private static uint Get(byte[] bytes, ref int at)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= bytes.Length) throw new RecordingException("the replay is damaged (its frames are cut short)");
            byte b = bytes[at++];
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new RecordingException("the replay is damaged (a frame does not read)");
    }

    private static void WriteInt(Stream s, int v) { Span<byte> b = stackalloc byte[4]; BitConverter.TryWriteBytes(b, v); s.Write(b); }

    private static int ReadInt(Stream s)
    {
        Span<byte> b = stackalloc byte[4];
        s.ReadExactly(b);
        return BitConverter.ToInt32(b);
    }
}
