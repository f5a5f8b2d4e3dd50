/*
 * Feeds damaged, oversized and very long race recordings to the replay reader and the replay
 * library. One short real race supplies valid data, and helpers change its bytes, its header or
 * its frame counts; those that repack it give it a matching checksum, so the fault must be found
 * by a later check. The mutant table pairs each kind of damage with the words its refusal must
 * contain, Make writes that file, and the theory replays it through the command line entry. The
 * other tests cover storage in chunks, the size cap and a library folder full of bad files.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json.Nodes;
using NearMiss.Game.Headless;
using NearMiss.Game.Replay;
using NearMiss.Tests.Platform;

namespace NearMiss.Tests.Game;

/// <summary>Recording files as outside input: refused with a reason within bounds, and a library that survives bad ones.</summary>
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets a folder of its own. It is
    /// only a path until a test creates it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "nearmiss-replayfile-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has passed, so these two kinds
        // of error are swallowed.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The race is run once, on first use, and its recording is shared by the tests, which must not
    /// change it. Last is read straight after the run because a later race would replace it.
    /// </summary>
    private static readonly Lazy<RaceRecording> Real = new(() =>
    {
        HeadlessRace.RunRace(new RaceRunSettings { Mode = 0, Seed = 21, Seconds = 15f, Store = new MemoryPrefBackend() });
        return RaceRecorder.Last!;
    });

    /// <summary>The real recording with its header's JSON changed, packed with a valid checksum.</summary>
    private static byte[] WithHeader(Action<JsonObject> change)
    {
        var rec = Real.Value;
        // Parsing the header's JSON gives a separate copy, so the change never reaches the shared
        // recording.
        var header = JsonNode.Parse(Json.ToJson(rec.Header))!.AsObject();
        change(header);
        return RaceRecording.Pack(rec.Body(header.ToJsonString()));
    }

    /// <summary>A body of the given parts, packed with a valid checksum.</summary>
    private static byte[] Packed(int headerLength, byte[] header, int frames, int encoded, int dataBytes)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        // Both lengths and the frame count are written as given and never compared with the data,
        // which lets a caller make them lie. The data itself is all zeros and packs down to very
        // little.
        w.Write(headerLength); w.Write(header); w.Write(frames); w.Write(encoded); w.Write(new byte[dataBytes]);
        return RaceRecording.Pack(body.ToArray(), CompressionLevel.Fastest);
    }

    private static byte[] HeaderJson() => System.Text.Encoding.UTF8.GetBytes(Json.ToJson(Real.Value.Header));

    /// <summary>
    /// The first string selects a case in Make, and the second must appear in the refusal. A name
    /// that Make does not know throws, so the two have to be kept in step.
    /// </summary>
    public static TheoryData<string, string> Mutants => new()
    {
        { "fifo", "FIFO" },
        { "link to /dev/zero", "device" },
        { "folder", "folder" },
        { "oversized", "larger than" },
        { "bit flip", "checksum does not match" },
        { "cut in half", "checksum does not match" },
        { "random tail", "checksum does not match" },
        { "old format", "another version of the game (replay format 1" },
        { "two million empty frames", "a replay holds at most" },
        { "header length of a gigabyte", "bad header length" },
        { "header cut short", "ends early" },
        { "header not json", "header does not read" },
        { "null start clock", "misses a value" },
        { "null stored value", "stored value of its profile" },
        { "unknown scene", "it names the scene 'Nowhere', which is not a race of this game" },
        { "a step that is not a number", "bad time step" },
        { "bytes after the frames", "goes on past its frames" },
        { "more frames than bytes", "frames and their length disagree" },
    };

    private void Make(string mutant, string path)
    {
        var good = Real.Value.ToBytes();
        var hj = HeaderJson();
        switch (mutant)
        {
            case "fifo" or "link to /dev/zero" or "folder": OutsideFileTests.MakeBad(mutant, path); return;
            case "oversized":
                // SetLength stretches the file to one byte past the limit without those bytes ever
                // being held in memory.
                using (var fs = File.Create(path)) { fs.Write(good); fs.SetLength(RaceRecording.MaxFileBytes + 1); }
                return;
        }
        // The first three damage the packed bytes and leave the checksum stale. From the empty
        // frames on, each body is packed afresh, so its checksum holds and a later check has to
        // object. For instance, 1000 frames at nine bytes each need 9000 bytes, but both the
        // stated length and the data are 8991.
        byte[] bytes = mutant switch
        {
            "bit flip" => Flipped(good, good.Length * 3 / 5),
            "cut in half" => good[..(good.Length / 2)],
            "random tail" => good.Concat(new byte[] { 0x13, 0x77, 0xA0, 0x05 }).ToArray(),
            "old format" => Old(good),
            "two million empty frames" => Packed(hj.Length, hj, 2_000_000, 18_000_000, 18_000_000),
            "header length of a gigabyte" => Packed(1 << 30, hj, 0, 0, 0),
            "header cut short" => Packed(hj.Length + 100, hj, 0, 0, 0),
            "header not json" => Packed(hj.Length, Enumerable.Repeat((byte)'{', hj.Length).ToArray(), 0, 0, 0),
            "null start clock" => WithHeader(h => h["liveClock"] = null),
            "null stored value" => WithHeader(h => h["prefs"]!.AsArray().Add(null)),
            "unknown scene" => WithHeader(h => h["scene"] = "Nowhere"),
            "a step that is not a number" => NotANumber(),
            "bytes after the frames" => RaceRecording.Pack(Real.Value.Body().Concat(new byte[] { 0 }).ToArray()),
            "more frames than bytes" => Packed(hj.Length, hj, 1000, 9 * 999, 9 * 999),
            _ => throw new ArgumentException(mutant),
        };
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The XOR changes exactly one bit, and the clone leaves the caller's array as it was.
    /// </summary>
    private static byte[] Flipped(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x10; return c; }

    /// <summary>
    /// The checksum is not recomputed, yet the expected message is about the format, so an old file
    /// must be told its version and not that it is corrupt.
    /// </summary>
    private static byte[] Old(byte[] b) { var c = (byte[])b.Clone(); c[4] = 1; return c; }

    private static byte[] NotANumber()
    {
        var rec = new RaceRecording { Header = Real.Value.Header };
        // A sound frame comes first, so the reader has to check steps beyond the opening one.
        rec.Add(new RaceRecording.Frame { RealDelta = 1f / 60f });
        rec.Add(new RaceRecording.Frame { RealDelta = float.NaN });
        return rec.ToBytes();
    }

    [Theory]
    [MemberData(nameof(Mutants))]
    public void A_bad_replay_file_is_refused_with_its_reason_and_status_1(string mutant, string says)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "bad.nmreplay");
        Make(mutant, path);
        var err = new StringWriter();
        // Counted across the whole process, so work done on another thread is included, and taken
        // after Make so that building the file is left out. The limit below is 100 MiB, while one
        // of the headers claims a full gigabyte.
        long before = GC.GetTotalAllocatedBytes(true);
        int status = OutsideFileTests.Unblocked(() => HeadlessRace.Execute(new[] { "--headless", "--replay", path, "--report", "-" }, new StringWriter(), err));
        Assert.Equal(1, status);
        Assert.Contains("is refused: ", err.ToString());
        Assert.Contains(says, err.ToString());
        // The refusal costs about what the file's own limits allow, never what a bomb claims.
        Assert.True(GC.GetTotalAllocatedBytes(true) - before < 100L << 20, $"refusing it allocated {(GC.GetTotalAllocatedBytes(true) - before) >> 20} MiB");
    }

    [Fact]
    public void A_recording_longer_than_a_chunk_is_kept_without_copying_and_reads_back_frame_for_frame()
    {
        var rec = new RaceRecording { Header = Real.Value.Header };
        // The seed is fixed so that runs are repeatable, and the varying values keep the frames
        // from encoding to almost nothing.
        var rand = new Random(5);
        var frame = new RaceRecording.Frame { RealDelta = 1f / 60f };
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 150_000; i++)
        {
            frame.Steer = (float)rand.NextDouble() * 2f - 1f;
            frame.Throttle = (float)rand.NextDouble();
            frame.FinalSteer = frame.Steer * 0.5f;
            frame.Flags = i % 7;
            rec.Add(frame);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards the test itself: unless the frames pass 2 MiB, the allocation check below would
        // prove nothing about growth.
        Assert.True(rec.EncodedBytes > 2 << 20, $"only {rec.EncodedBytes} bytes: the recording never left its first chunk");
        // Only the chunks the frames fill are allocated: a buffer that doubled would have copied into 2 and 4 MiB.
        Assert.True(allocated < rec.EncodedBytes + (1 << 20), $"{allocated} bytes allocated for {rec.EncodedBytes} bytes of frames");

        var back = RaceRecording.FromBytes(rec.ToBytes()).Frames();
        var frames = rec.Frames();
        Assert.Equal(150_000, back.Length);
        Assert.Equal(frames, back);
        // Both arrays come out of the same decoder and could be wrong alike, so this checks a
        // relation set up in the loop: the final steer is half the steer.
        Assert.Equal(0.5f * back[^1].Steer, back[^1].FinalSteer);
    }

    [Fact]
    public void A_run_that_outgrows_a_recording_stops_at_the_cap_and_what_was_kept_still_reads()
    {
        var rec = new RaceRecording { Header = Real.Value.Header };
        var rand = new Random(9);
        var frame = new RaceRecording.Frame();
        int added = 0;
        // Every value new each frame: the most bytes a frame can take, so the byte cap comes before the frame cap.
        while (!rec.Overflowed)
        {
            frame.RealDelta = (float)rand.NextDouble(); frame.Away = (float)rand.NextDouble();
            frame.Steer = (float)rand.NextDouble(); frame.Throttle = (float)rand.NextDouble(); frame.Brake = (float)rand.NextDouble();
            frame.FinalSteer = -frame.Steer; frame.FinalThrottle = -frame.Throttle; frame.FinalBrake = -frame.Brake;
            frame.Flags = rand.Next();
            rec.Add(frame);
            added++;
        }
        Assert.True(rec.EncodedBytes <= RaceRecording.MaxEncodedBytes);
        // The frame that would break the cap is turned away whole and ends the loop, so one more
        // was offered than was kept.
        Assert.Equal(added - 1, rec.FrameCount);
        var back = RaceRecording.FromBytes(rec.ToBytes());
        Assert.Equal(rec.FrameCount, back.FrameCount);
        // The last frame kept has to survive packing and reading, which shows that the refused one
        // left no partial bytes behind it.
        Assert.Equal(rec.Frames()[^1], back.Frames()[^1]);
    }

    [Fact]
    public void Bad_files_in_the_library_are_passed_over_written_around_and_a_dead_saves_temporary_file_is_removed()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(dir, "replays");
        Directory.CreateDirectory(folder);
        var good = Real.Value;
        // The one sound file in the folder; everything placed around it is broken or left over.
        good.Save(Path.Combine(folder, "run-000001-20260101-000000-mode0.nmreplay"));
        File.WriteAllBytes(Path.Combine(folder, "run-000050-20260101-000000-mode0.nmreplay"), WithHeader(h => h["liveClock"] = null));
        OutsideFileTests.MakeBad("fifo", Path.Combine(folder, "run-000051-20260101-000000-mode0.nmreplay"));
        OutsideFileTests.MakeBad("folder", Path.Combine(folder, "best-mode1.nmreplay"));
        // A gigabyte (sparse) in place of the best one-way run.
        using (var fs = File.Create(Path.Combine(folder, "best-mode0.nmreplay"))) fs.SetLength(1L << 30);
        var leftover = Path.Combine(folder, $"best-mode2.nmreplay.{int.MaxValue}-0badf00d.tmp");
        File.WriteAllText(leftover, "half a save");
        var older = Path.Combine(folder, "best-mode2.nmreplay.tmp"); // as earlier builds named it
        File.WriteAllText(older, "half a save");
        // The number in a temporary file's name is a process id. This one belongs to the running
        // process, so it may be a save in progress and must stay, while the one under int.MaxValue
        // counts as abandoned.
        var ours = Path.Combine(folder, $"best-mode3.nmreplay.{Environment.ProcessId}-0badf00d.tmp");
        File.WriteAllText(ours, "a save of this process");

        // The next launch.
        using var host = TestHost.Game(store: new MemoryPrefBackend());
        // The library's folder follows DataPath, so it is pointed at the prepared files before the
        // first listing.
        Application.DataPath = dir;
        Assert.Equal(folder, ReplayLibrary.Folder);
        // Emptied here so that the warnings counted below come from the listings and not from the
        // launch.
        Log.Clear();

        var list = OutsideFileTests.Unblocked(ReplayLibrary.List);
        Assert.Equal(list.Count, ReplayLibrary.List().Count); // listed again (another tab), without more warnings
        Assert.Single(list, e => !e.Best);
        Assert.Equal(good.Header.score, list.Single(e => !e.Best).Header.score);
        var warnings = Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // One each for run 50, run 51 and the oversized best run. The second listing has already
        // happened, so a repeated warning would raise this count.
        Assert.Equal(3, warnings.Count); // a folder is not among the files listed
        Assert.Contains(warnings, w => w.Contains("run-000050") && w.Contains("misses a value"));
        Assert.Contains(warnings, w => w.Contains("run-000051") && w.Contains("FIFO"));
        Assert.Contains(warnings, w => w.Contains("best-mode0") && w.Contains("larger than"));
        Assert.False(File.Exists(leftover));
        Assert.False(File.Exists(older));
        Assert.True(File.Exists(ours));

        // A race's end: the run and the best of its mode are kept around the bad files; the bomb gives way.
        Assert.NotNull(OutsideFileTests.Unblocked(() => ReplayLibrary.Keep(good)));
        // The file in this place was a gigabyte, so a length under 1 MiB shows it was replaced.
        // Mode 0 is the mode the shared recording was raced in.
        Assert.True(new FileInfo(ReplayLibrary.BestPath(0)).Length < 1 << 20);
        Assert.Equal(good.Header.score, RaceRecording.LoadHeader(ReplayLibrary.BestPath(0)).score);
        // Bad files may cost warnings, but neither listing nor keeping a run may log an error over
        // them.
        Assert.Equal(0, Log.Count(LogLevel.Error));
    }
}
