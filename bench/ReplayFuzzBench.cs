/*
 * Measures how the headless replay copes with broken input by building a list of mutants, playing
 * each in a child process and tallying how it ended. Run records the races and gathers the mutants
 * from MutantsOf and NotFiles; for each one it calls Make, Play and Remove before it goes on to
 * the next. Play starts this same program again with ChildCommand, which is meant to reach Child,
 * and Judge turns the exit status and the two output streams into an Outcome. The child reports
 * its peak memory on stderr behind PeakTag, and getrusage stands in when that line is absent. Run
 * returns 0 when the targets are met, 1 when they are missed and 2 for bad options or another
 * system.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using NearMiss.Game.Headless;
using NearMiss.Game.Replay;

namespace NearMiss.Bench;

/// <summary>
/// "replay-fuzz": fresh autopilot recordings, and mutants of them played the way a player would
/// (<c>--headless --replay FILE --report -</c>, each in its own process): damaged copies (bit flips, cuts, random
/// tails), crafted files with a valid checksum (bombs, empty frames, bad headers, flips inside the body) and things
/// that are not files (FIFO, devices, folder, a huge file). Counts how each ended and the largest resident size of
/// one run. Targets: no damaged copy replayed differently, nothing crashed or hung, peak under 256 MB.
/// Options: --recordings N (default 3), --flips N, --cuts N, --tails N per recording (default 50, 10, 10),
/// --seconds N (race length, default 30), --seed N, --timeout N (seconds a run may take, default 120), --verbose
/// (every file's outcome).
/// </summary>
public static partial class ReplayFuzzBench
{
    /// <summary>
    /// Differently also covers a successful run of a mutant that has no original report to compare
    /// with, so its meaning depends on the group.
    /// </summary>
    private enum Outcome { Refused, Exactly, Differently, Crashed, Hung }

    /// <summary>
    /// Make creates the thing at the path it is given and runs only just before the play. Original
    /// is the report of the recorded race, or null where no comparison makes sense.
    /// </summary>
    private sealed record Mutant(string Group, string Name, Action<string> Make, string? Original);

    public static int Run(string[] args)
    {
        int recordings = 3, flips = 50, cuts = 10, tails = 10, seed = 1; float seconds = 30f, timeout = 120f;
        bool verbose = args.Contains("--verbose");
        // The flag takes no value, so it is removed first and the rest can be read as name and
        // value pairs.
        args = args.Where(a => a != "--verbose").ToArray();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            bool ok = args[i] switch
            {
                "--recordings" => int.TryParse(args[i + 1], out recordings) && recordings > 0,
                "--flips" => int.TryParse(args[i + 1], out flips) && flips >= 0,
                "--cuts" => int.TryParse(args[i + 1], out cuts) && cuts >= 0,
                "--tails" => int.TryParse(args[i + 1], out tails) && tails >= 0,
                "--seed" => int.TryParse(args[i + 1], out seed),
                "--seconds" => float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0,
                "--timeout" => float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out timeout) && timeout > 0,
                _ => false,
            };
            if (!ok || args.Length % 2 != 0)
            {
                Console.Error.WriteLine("usage: replay-fuzz [--recordings N] [--flips N] [--cuts N] [--tails N] [--seconds N] [--seed N] [--timeout N] [--verbose]");
                return 2;
            }
        }
        if (!OperatingSystem.IsLinux()) { Console.Error.WriteLine("replay-fuzz: needs Linux (FIFOs, /dev, getrusage)"); return 2; }

        // The process id keeps the folders of simultaneous runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "nearmiss-replay-fuzz-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var clock = Stopwatch.StartNew();
        try
        {
            // One generator serves the whole run and is drawn from in list order, so adding or
            // moving a draw changes the mutants that follow it for the same seed.
            var rand = new Random(seed);
            var mutants = new List<Mutant>();
            for (int r = 0; r < recordings; r++)
            {
                // Modes go round 0 to 3: the default three recordings cover 0, 1 and 2, and a
                // fifth would use 0 again.
                int mode = r % 4;
                var report = HeadlessRace.RunRace(new RaceRunSettings { Mode = mode, Seed = seed + r, Seconds = seconds, Store = new MemoryPrefBackend() });
                var rec = RaceRecorder.Last!;
                // AddRange runs the iterator to its end, so the random choices are fixed here;
                // only the writing of files waits in Make.
                mutants.AddRange(MutantsOf(rec, report.ToJson(), $"run {r + 1}", rand, flips, cuts, tails));
            }
            // Added once per run, not per recording; the last recording's bytes serve for the
            // padded file.
            mutants.AddRange(NotFiles(RaceRecorder.Last!.ToBytes()));
            Console.WriteLine($"replay-fuzz: {recordings} recordings of {seconds:0} s, {mutants.Count} files, each replayed in its own process");

            // A pair that did not occur has no entry and reads as 0.
            var counts = new Dictionary<(string, Outcome), int>();
            long peak = 0; string peakBy = "";
            foreach (var (m, i) in mutants.Select((m, i) => (m, i)))
            {
                var path = Path.Combine(dir, $"m{i:D4}.nmreplay");
                // Making and removing files one at a time keeps the gigabyte file and the large
                // mutants from piling up on the disk.
                m.Make(path);
                var (outcome, detail, rss) = Play(path, m.Original, timeout);
                counts[(m.Group, outcome)] = counts.GetValueOrDefault((m.Group, outcome)) + 1;
                if (rss > peak) { peak = rss; peakBy = m.Name; }
                // This decides only what is printed; the verdict is summed from the counts below.
                bool expected = outcome == Outcome.Refused || outcome == Outcome.Exactly || (outcome == Outcome.Differently && m.Group == "crafted");
                if (!expected || verbose) Console.WriteLine($"  {m.Group}: {m.Name}: {outcome} {detail} ({rss / 1024} MB)");
                Remove(path);
            }

            int bad = 0;
            // These names must match the Group strings of the mutants: a group left out here would
            // be neither printed nor counted as bad.
            foreach (var group in new[] { "control", "damaged", "crafted", "not a file" })
            {
                int N(Outcome o) => counts.GetValueOrDefault((group, o));
                int total = Enum.GetValues<Outcome>().Sum(N);
                // A crafted file with a valid checksum is a run of its own: playing it is no fault, crashing or hanging is.
                string played = group == "crafted" ? $"played as a run of its own {N(Outcome.Differently)}"
                    : $"replayed exactly {N(Outcome.Exactly)}, replayed differently {N(Outcome.Differently)}";
                Console.WriteLine($"  {group,-10} {total,4} files: refused {N(Outcome.Refused)}, {played}, crashed {N(Outcome.Crashed)}, hung {N(Outcome.Hung)}");
                // Things that are not files have no original, so one that plays at all lands in
                // Differently and counts as bad.
                bad += N(Outcome.Crashed) + N(Outcome.Hung) + (group == "crafted" ? 0 : N(Outcome.Differently));
                // An untouched recording must replay exactly, so even a refusal fails the run. A
                // crash is added twice, which does no harm because only zero matters.
                if (group == "control") bad += total - N(Outcome.Exactly);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay-fuzz: peak resident size of one run {peak / 1024.0:0} MB ({peakBy}; target under 256); {clock.Elapsed.TotalSeconds:0} s"));
            // The peak is in KiB, so the limit is 262144.
            return bad == 0 && peak < 256 * 1024 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static IEnumerable<Mutant> MutantsOf(RaceRecording rec, string report, string run, Random rand, int flips, int cuts, int tails)
    {
        var good = rec.ToBytes();
        yield return new Mutant("control", run, p => File.WriteAllBytes(p, good), report);
        for (int i = 0; i < flips; i++)
        {
            // Declared inside the loop, so each stored lambda keeps its own bit.
            int bit = rand.Next(good.Length * 8);
            yield return new Mutant("damaged", $"{run}: bit {bit} flipped", p => File.WriteAllBytes(p, Flip(good, bit)), report);
        }
        for (int i = 0; i < cuts; i++)
        {
            // The result is 0 to Length - 1, so at least one byte is lost and 0 gives an empty
            // file.
            int keep = rand.Next(good.Length);
            yield return new Mutant("damaged", $"{run}: cut to {keep} bytes", p => File.WriteAllBytes(p, good[..keep]), report);
        }
        for (int i = 0; i < tails; i++)
        {
            var tail = new byte[1 + rand.Next(4096)];
            rand.NextBytes(tail);
            yield return new Mutant("damaged", $"{run}: {tail.Length} random bytes added", p => File.WriteAllBytes(p, good.Concat(tail).ToArray()), report);
        }

        // Crafted: a valid checksum around a body that lies.
        var header = Encoding.UTF8.GetBytes(Json.ToJson(rec.Header));
        var body = rec.Body();
        // The body opens with a four-byte header length. With a header of 500 bytes, bytes 0 to
        // 503 are labelled "header" and the rest, frame counts included, "frames".
        int headerEnd = 4 + header.Length;
        for (int i = 0; i < flips / 2; i++)
        {
            int bit = rand.Next(body.Length * 8);
            string where = bit / 8 < headerEnd ? "header" : "frames";
            // The flip comes before Pack, so the checksum is computed over the altered body and
            // the damage gets past it to the parser.
            yield return new Mutant("crafted", $"{run}: {where} bit {bit} flipped, sealed", p => File.WriteAllBytes(p, RaceRecording.Pack(Flip(body, bit))), null);
        }
        // At nine bytes a frame, 21,000,000 frames make the 189,000,000 bytes declared and
        // written, so the sizes agree with each other.
        yield return Crafted(run, "21 million empty frames", z => Body(z, header, 21_000_000, 189_000_000, 189_000_000));
        // Declares the largest frame count and its matching size but writes no frame data.
        yield return Crafted(run, "frames at the cap, none there", z => Body(z, header, RaceRecording.MaxFrames, RaceRecording.MaxFrames * 9, 0));
        // The length field claims 1,073,741,824 bytes while only the real header follows.
        yield return Crafted(run, "a gigabyte header", z => Body(z, header, 0, 0, 0, headerLength: 1 << 30));
        yield return Crafted(run, "300 MB of zeros after the frames", z => { z.Write(body); Zeros(z, 300_000_000); });
        yield return Crafted(run, "a header of 2 MB of spaces", z =>
        {
            // Leading spaces are legal JSON; they bring the header to exactly MaxHeaderBytes, the
            // limit itself and not one past it.
            var padded = Encoding.UTF8.GetBytes(new string(' ', RaceRecording.MaxHeaderBytes - header.Length) + Encoding.UTF8.GetString(header));
            z.Write(rec.Body(Encoding.UTF8.GetString(padded)));
        });
        // A null here stores a JSON null in the field and does not remove it. The speedSamples
        // array is one element over MaxSamples.
        foreach (var (field, value) in new (string, JsonNode?)[]
        {
            ("liveClock", null), ("prefs", null), ("scene", null), ("carName", null), ("speedSamples", null), ("gameVersion", null),
            ("scene", "Nowhere"), ("scene", "CarMainMenu"), ("mode", 99), ("car", 1_000_000), ("car", -1), ("seed", int.MinValue),
            ("liveClock", new JsonArray(1e308, 1e308, 1e308, 1e308, 1e308, 1e308, 1e308, 1e308, 1e308, 1e308, 1e308)),
            ("liveClock", new JsonArray(-1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1)),
            ("prefs", new JsonArray(new JsonObject { ["key"] = "Currency", ["kind"] = 1, ["i"] = long.MaxValue })),
            ("prefs", new JsonArray(new JsonObject { ["key"] = "SelectedCarIndex", ["kind"] = 1, ["i"] = 1_000_000 })),
            ("prefs", new JsonArray(new JsonObject { ["key"] = "SelectedModeIndex", ["kind"] = 1, ["i"] = -7 })),
            ("prefs", new JsonArray(new JsonObject { ["key"] = "x", ["kind"] = 3, ["s"] = null })),
            ("speedSamples", new JsonArray(Enumerable.Range(0, RaceRecording.MaxSamples + 1).Select(_ => (JsonNode?)JsonValue.Create(1f)).ToArray())),
        })
        {
            // Parsed afresh for each entry, so one mutant carries one changed field.
            var h = JsonNode.Parse(header)!.AsObject();
            // A JsonNode can have only one parent, so the header takes a copy.
            h[field] = value?.DeepClone();
            var text = h.ToJsonString();
            string shown = value == null ? "null" : value.ToJsonString();
            yield return Crafted(run, $"header {field} = {(shown.Length > 40 ? shown[..40] + "..." : shown)}", z => z.Write(rec.Body(text)));
        }
    }

    private static Mutant Crafted(string run, string name, Action<Stream> body)
        => new("crafted", $"{run}: {name}", p => File.WriteAllBytes(p, RaceRecording.Pack(body, CompressionLevel.Fastest)), null);

    private static IEnumerable<Mutant> NotFiles(byte[] good)
    {
        // Nothing ever writes to this pipe, so a child that simply opened it to read would block
        // until the timeout and count as hung.
        yield return new Mutant("not a file", "a FIFO", p => Mkfifo(p), null);
        yield return new Mutant("not a file", "a link to /dev/zero", p => File.CreateSymbolicLink(p, "/dev/zero"), null);
        yield return new Mutant("not a file", "a link to /dev/urandom", p => File.CreateSymbolicLink(p, "/dev/urandom"), null);
        yield return new Mutant("not a file", "a link to nothing", p => File.CreateSymbolicLink(p, p + ".gone"), null);
        yield return new Mutant("not a file", "a folder", p => Directory.CreateDirectory(p), null);
        yield return new Mutant("not a file", "an empty file", p => File.WriteAllBytes(p, Array.Empty<byte>()), null);
        yield return new Mutant("not a file", "a replay padded to 1 GB", p =>
        {
            using var fs = File.Create(p);
            fs.Write(good);
            fs.SetLength(1L << 30);
        }, null);
    }

    /// <summary>
    /// Writes the body layout by hand: header length, header, frame count, encoded size, data. The
    /// declared sizes are separate from what is written so that they can disagree.
    /// </summary>
    private static void Body(Stream z, byte[] header, int frames, int encoded, long dataBytes, int? headerLength = null)
    {
        var w = new BinaryWriter(z, Encoding.UTF8, leaveOpen: true);
        w.Write(headerLength ?? header.Length);
        w.Write(header);
        w.Write(frames);
        w.Write(encoded);
        // Zeros writes to the stream directly, so whatever the writer holds must go out first.
        w.Flush();
        Zeros(z, dataBytes);
    }

    private static void Zeros(Stream z, long n)
    {
        var block = new byte[1 << 20];
        // For 300,000,000 bytes this writes 286 full blocks and then 107,264 bytes; zero writes
        // nothing.
        for (long left = n; left > 0; left -= block.Length) z.Write(block, 0, (int)Math.Min(block.Length, left));
    }

    private static byte[] Flip(byte[] b, int bit)
    {
        // The array is shared by the other mutants' lambdas, so the flip is made in a copy. Bit 13
        // is byte 1, mask 32.
        var c = (byte[])b.Clone();
        c[bit / 8] ^= (byte)(1 << (bit % 8));
        return c;
    }

    private static void Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
    }

    private static void Remove(string path)
    {
        try
        {
            // Directory.Exists follows links, so the LinkTarget test makes sure a link is itself
            // deleted and never the folder it points to.
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Delete(path, true);
            else File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Replays one file in a child process, as a player's command line would.</summary>
    private static (Outcome, string, long) Play(string path, string? original, float timeout)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Under the dotnet host the process path is the host, which needs the assembly as its
        // first argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(ReplayFuzzBench).Assembly.Location);
        foreach (var a in new[] { ChildCommand, path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a full one would block it and look like a
        // hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeout)))
        {
            p.Kill(entireProcessTree: true);
            // Waiting after the kill lets the system add this child to the figure ChildrenPeakKiB
            // reads.
            p.WaitForExit();
            return (Outcome.Hung, $"after {timeout:0} s", ChildrenPeakKiB());
        }
        string err = stderr.Result, output = stdout.Result.Trim();
        long peak = PeakOf(err);
        var (outcome, detail) = Judge(p.ExitCode, err, output, original);
        return (outcome, detail, peak);
    }

    private static (Outcome, string) Judge(int status, string err, string output, string? original)
    {
        string firstError = err.Split('\n').FirstOrDefault(l => l.Length > 0) ?? "";
        // Status 1 alone is not enough: without the refusal text it falls through to Crashed, so
        // rewording that message would turn refusals into crashes.
        if (status == 1 && err.Contains("is refused: ", StringComparison.Ordinal)) return (Outcome.Refused, firstError);
        if (status != 0) return (Outcome.Crashed, $"status {status}: {firstError}");
        if (original == null) return (Outcome.Differently, "");
        // Differs gives the name of a differing field, or null when the reports agree.
        try { return ReplayBench.Differs(original, output) is { } field ? (Outcome.Differently, "in " + field) : (Outcome.Exactly, ""); }
        catch (System.Text.Json.JsonException) { return (Outcome.Crashed, "the report does not read"); }
    }

    public const string ChildCommand = "replay-fuzz-child";

    /// <summary>The child's side: the program's own headless replay of one file.</summary>
    public static int Child(string[] args)
    {
        if (args.Length != 1) return 2;
        // The report takes stdout, so the peak figure has to go to stderr.
        int status = HeadlessRace.Execute(new[] { "--headless", "--replay", args[0], "--report", "-" }, Console.Out, Console.Error);
        // The high-water mark of this process's resident size, for the parent's figure.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) Console.Error.WriteLine(PeakTag + line[6..].Trim().Split(' ')[0]);
        return status;
    }

    private const string PeakTag = "replay-fuzz-peak-kib: ";

    /// <summary>The child's own high-water mark (KiB), or the largest of any child so far when it did not say.</summary>
    private static long PeakOf(string stderr)
    {
        // The child writes the tag after the replay's own messages, so the last one is taken.
        int at = stderr.LastIndexOf(PeakTag, StringComparison.Ordinal);
        if (at >= 0 && long.TryParse(stderr.AsSpan(at + PeakTag.Length).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long kib)) return kib;
        return ChildrenPeakKiB();
    }

    /// <summary>The largest resident size (KiB) of any child process waited for so far.</summary>
    private static long ChildrenPeakKiB()
    {
        // On 64-bit Linux the struct is 18 longs, 4 for the times and 14 more; libc fills it
        // whole, so a shorter buffer would be overrun.
        Span<long> usage = stackalloc long[18];
        // struct rusage: two timevals (4 longs), then ru_maxrss.
        return GetRusage(-1, ref MemoryMarshal.GetReference(usage)) == 0 ? usage[4] : 0;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, ref long usage);
}
