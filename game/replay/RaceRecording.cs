using System.IO.Compression;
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
/// length number, so a steady frame takes a few bytes) and the whole file is compressed.
/// </summary>
public sealed class RaceRecording
{
    public const int FormatVersion = 1;
    private static readonly byte[] Magic = "NMRP"u8.ToArray();

    public const int FlagBrakeKey = 1, FlagNitro = 2, FlagHorn = 4, FlagChangeCamera = 8, FlagTapped = 16,
        FlagFinalNitro = 32, FlagFinalHandbrake = 64, FlagPauseToggle = 128, FlagLimit = 256;

    /// <summary>The values of one frame; floats are kept bit for bit.</summary>
    public struct Frame
    {
        public float RealDelta, Away;
        public float Steer, Throttle, Brake;
        public float FinalSteer, FinalThrottle, FinalBrake;
        public int Flags;
    }

    public RecordingHeader Header { get; set; } = new();

    // The encoded frames, written as the run goes: sized up front so that recording makes no garbage.
    private byte[] data;
    private int length, count;
    private Frame last;

    public RaceRecording(int capacityBytes = 1 << 20) { data = new byte[Math.Max(64, capacityBytes)]; }

    public int FrameCount => count;
    public int EncodedBytes => length;

    public static string CurrentGameVersion
        => typeof(RaceRecording).Assembly.GetName().Version?.ToString() ?? "0";

    public void Add(in Frame f)
    {
        if (data.Length - length < 64) Array.Resize(ref data, data.Length * 2);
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
        last = f;
        count++;
    }

    /// <summary>Every frame, decoded.</summary>
    public Frame[] Frames()
    {
        var frames = new Frame[count];
        int at = 0;
        var prev = new Frame();
        for (int i = 0; i < count; i++)
        {
            var f = new Frame
            {
                RealDelta = Float(Get(ref at) ^ Bits(prev.RealDelta)),
                Away = Float(Get(ref at) ^ Bits(prev.Away)),
                Steer = Float(Get(ref at) ^ Bits(prev.Steer)),
                Throttle = Float(Get(ref at) ^ Bits(prev.Throttle)),
                Brake = Float(Get(ref at) ^ Bits(prev.Brake)),
            };
            f.FinalSteer = Float(Get(ref at) ^ Bits(f.Steer));
            f.FinalThrottle = Float(Get(ref at) ^ Bits(f.Throttle));
            f.FinalBrake = Float(Get(ref at) ^ Bits(f.Brake));
            f.Flags = (int)Get(ref at) ^ prev.Flags;
            frames[i] = prev = f;
        }
        if (at != length) throw new RecordingException("the replay is damaged (frames and their length disagree)");
        return frames;
    }

    public byte[] ToBytes()
    {
        using var raw = new MemoryStream();
        var header = Encoding.UTF8.GetBytes(Json.ToJson(Header));
        WriteInt(raw, header.Length);
        raw.Write(header);
        WriteInt(raw, count);
        WriteInt(raw, length);
        raw.Write(data, 0, length);
        using var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(FormatVersion);
        using (var z = new BrotliStream(file, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        return file.ToArray();
    }

    /// <summary>Reads a recording; a damaged file, another format or another game version is refused whole.</summary>
    public static RaceRecording FromBytes(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + 1 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new RecordingException("not a NearMiss replay");
        if (bytes[Magic.Length] != FormatVersion)
            throw new RecordingException($"replay format {bytes[Magic.Length]} is not this game's ({FormatVersion})");
        byte[] raw;
        try
        {
            using var z = new BrotliStream(new MemoryStream(bytes, Magic.Length + 1, bytes.Length - Magic.Length - 1), CompressionMode.Decompress);
            using var o = new MemoryStream();
            z.CopyTo(o);
            raw = o.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException) { throw new RecordingException("the replay is damaged (it does not decompress)"); }

        int at = 0;
        int headerLength = ReadInt(raw, ref at);
        if (headerLength <= 0 || headerLength > raw.Length - at) throw new RecordingException("the replay is damaged (bad header length)");
        var json = Encoding.UTF8.GetString(raw, at, headerLength);
        at += headerLength;
        if (!Json.TryFromJson<RecordingHeader>(json, out var header) || header == null)
            throw new RecordingException("the replay is damaged (its header does not read)");
        if (header.gameVersion != CurrentGameVersion)
            throw new RecordingException($"the replay was made by game version {header.gameVersion}; this is {CurrentGameVersion}");
        if (header.liveClock.Length != ClockFields || string.IsNullOrEmpty(header.scene))
            throw new RecordingException("the replay is damaged (its start state is incomplete)");
        int frames = ReadInt(raw, ref at);
        int encoded = ReadInt(raw, ref at);
        if (frames < 0 || encoded < 0 || encoded != raw.Length - at) throw new RecordingException("the replay is damaged (its frames are cut short)");
        var rec = new RaceRecording(encoded + 64) { Header = header };
        Buffer.BlockCopy(raw, at, rec.data, 0, encoded);
        rec.length = encoded;
        rec.count = frames;
        try
        {
            foreach (var f in rec.Frames())
                if (!float.IsFinite(f.RealDelta) || f.RealDelta < 0 || !float.IsFinite(f.Away) || f.Away < 0)
                    throw new RecordingException("the replay is damaged (a frame has a bad time step)");
        }
        catch (Exception e) when (e is EndOfStreamException or IndexOutOfRangeException) { throw new RecordingException("the replay is damaged (its frames are cut short)"); }
        return rec;
    }

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ToBytes());
        File.Move(tmp, path, overwrite: true);
    }

    public static RaceRecording Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RecordingException($"cannot read '{path}': {e.Message}"); }
        return FromBytes(bytes);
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
        while (v >= 0x80) { data[length++] = (byte)(v | 0x80); v >>= 7; }
        data[length++] = (byte)v;
    }

    private uint Get(ref int at)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= length) throw new EndOfStreamException();
            byte b = data[at++];
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new EndOfStreamException();
    }

    private static void WriteInt(Stream s, int v) { Span<byte> b = stackalloc byte[4]; BitConverter.TryWriteBytes(b, v); s.Write(b); }

    private static int ReadInt(byte[] raw, ref int at)
    {
        if (raw.Length - at < 4) throw new RecordingException("the replay is damaged (it ends early)");
        int v = BitConverter.ToInt32(raw, at);
        at += 4;
        return v;
    }
}
