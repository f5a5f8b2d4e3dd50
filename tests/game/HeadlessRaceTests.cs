/*
 * Drives whole autopilot races through HeadlessRace and checks what comes out: exit status, JSON
 * report, stored profile and log. Execute captures the command-line path in process, Race calls
 * RunRace directly on an in-memory store, and StartProgram launches the built program as a
 * separate process. The two Comparable overloads turn a report into name and raw-text pairs
 * without the measured figures, so runs can be compared for exact equality. Tests that use a
 * profile keep it under a temporary folder of their own. A host must be closed before the next run
 * or Stored opens the same profile, which is why each is scoped by a using.
 */
using System.Diagnostics;
using System.Text.Json;
using NearMiss.Game.Headless;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>Whole races driven by the autopilot through the headless race run, in process.</summary>
public sealed class HeadlessRaceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder name. Nothing is created on disk here; a test, a host or a run creates the folder
    /// when it needs it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "nearmiss-race-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// The report's full member list in written order. It is compared as a sequence, so adding,
    /// dropping, renaming or moving a report member means changing this array as well.
    /// </summary>
    private static readonly string[] Members =
    {
        "version", "scene", "mode", "car", "seed", "simulated_seconds", "racing_seconds", "wall_seconds", "frames", "ended_by", "score",
        "distance_km", "near_misses", "max_combo", "high_speed_seconds", "oncoming_seconds", "coins", "coins_total",
        "wallet_before", "wallet_after", "traffic_pool", "traffic_placements", "traffic_active", "boosters_dropped", "boosters_collected",
        "frame_ms_mean", "frame_ms_p99", "alloc_bytes_per_frame", "gc_collections", "store_fault",
    };

    // Wall-clock and allocation figures vary from run to run; everything else follows from the seed.
    private static readonly string[] Measured = { "wall_seconds", "frame_ms_mean", "frame_ms_p99", "alloc_bytes_per_frame", "gc_collections" };

    /// <summary>
    /// xUnit calls this after each test case, including a failed one.
    /// </summary>
    public void Dispose()
    {
        // A file still held open or locked raises one of these two exceptions; swallowing them
        // keeps a leftover temporary folder from failing a test that passed.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Runs the command line inside the test process with both writers replaced by strings, so a
    /// test can check what would go to the console without starting a program.
    /// </summary>
    private (int status, string stdout, string stderr) Execute(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int status = HeadlessRace.Execute(args, output, error);
        return (status, output.ToString(), error.ToString());
    }

    /// <summary>Reads stored values of the profile the run used, in a fresh launch.</summary>
    private static Dictionary<string, int> Stored(string profile, params string[] keys)
    {
        // PrefStore is static and answers from the store of the open host, so the values must be
        // read before the using ends. A missing key comes back as -1, which keeps it distinct from
        // a stored 0.
        using var host = new HeadlessHost(new HostOptions { ProfileDir = profile });
        return keys.ToDictionary(k => k, k => PrefStore.HasKey(k) ? PrefStore.GetInt(k, 0) : -1);
    }

    [Fact]
    public void ATimeAttackRaceEndsByTimeAfter100SecondsAndPaysItsCoinsIntoTheStoredWallet()
    {
        // Stores a wallet of 500 and mode 1, which differs from the --mode 2 passed below, so the
        // test can tell whether the run overwrote the player's choice.
        using (var seedHost = new HeadlessHost(new HostOptions { ProfileDir = dir }))
        {
            PrefStore.SetInt(Orvo_API.CurrencyKey, 500);
            PrefStore.SetInt(Orvo_GamePlayHandler.SelectedModeKey, 1);
            PrefStore.Save();
        }
        string file = Path.Combine(dir, "report.json");

        // The limit of 300 seconds lies well beyond the 100-second clock, so an end by "time" can
        // only come from the mode's own rule.
        var (status, _, stderr) = Execute("--headless", "--scene", "HighwayDay", "--mode", "2", "--car", "0", "--seed", "3",
            "--seconds", "300", "--profile", dir, "--report", file);

        Assert.True(status == 0, stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        var r = json.RootElement;
        Assert.Equal(Members, r.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(BuildInfo.Version, r.GetProperty("version").GetString());
        Assert.Equal("time", r.GetProperty("ended_by").GetString());
        Assert.Equal(100.0, r.GetProperty("racing_seconds").GetDouble(), 1);
        Assert.Equal(2, r.GetProperty("mode").GetInt32());

        // Raced like a player who scores: fast, with near misses, never slowed under the scoring speed for long.
        Assert.True(r.GetProperty("near_misses").GetInt32() >= 20, "near misses: " + r.GetProperty("near_misses"));
        Assert.True(r.GetProperty("high_speed_seconds").GetDouble() > 60, "high speed: " + r.GetProperty("high_speed_seconds"));
        Assert.True(r.GetProperty("distance_km").GetDouble() > 3.0);
        Assert.Equal(30, r.GetProperty("traffic_pool").GetInt32());

        // The wallet grows by the run's four coins (plus the coins picked up on the road), nothing more.
        int[] coins = r.GetProperty("coins").EnumerateArray().Select(c => c.GetInt32()).ToArray();
        Assert.Equal(4, coins.Length);
        Assert.Equal(coins.Sum(), r.GetProperty("coins_total").GetInt32());
        // The second coin entry pays 30 per near miss: the minimum of 20 near misses accepted
        // above would give 600.
        Assert.Equal(r.GetProperty("near_misses").GetInt32() * 30, coins[1]);
        int pickedUp = r.GetProperty("boosters_collected").GetInt32() * 30;
        Assert.Equal(500, r.GetProperty("wallet_before").GetInt32());
        // Coins picked up on the road are not part of coins_total. With run coins summing to 900
        // and two boosters collected, the wallet must end at 500 + 900 + 60 = 1460.
        Assert.Equal(500 + coins.Sum() + pickedUp, r.GetProperty("wallet_after").GetInt32());

        // Stored as the game stores a finished run; the player's own mode choice is left as it was.
        var stored = Stored(dir, Orvo_API.CurrencyKey, "bestScoreTimeAttack", Orvo_GamePlayHandler.SelectedModeKey, Orvo_GamePlayHandler.SelectedCarKey);
        Assert.Equal(r.GetProperty("wallet_after").GetInt32(), stored[Orvo_API.CurrencyKey]);
        int score = (int)r.GetProperty("score").GetDouble();
        // The stored best score is a whole number and may be one below the truncated report score:
        // for a reported 1234.7, both 1233 and 1234 pass.
        Assert.InRange(stored["bestScoreTimeAttack"], score - 1, score);
        Assert.Equal(1, stored[Orvo_GamePlayHandler.SelectedModeKey]);
        // The -1 from Stored means the key is absent: passing --car 0 did not save a car
        // selection.
        Assert.Equal(-1, stored[Orvo_GamePlayHandler.SelectedCarKey]);
    }

    /// <summary>
    /// Keeps each value as its raw JSON text, so two reports are equal only if their numbers are
    /// written digit for digit the same.
    /// </summary>
    private static Dictionary<string, string> Comparable(RaceReport report)
    {
        using var json = JsonDocument.Parse(report.ToJson());
        return json.RootElement.EnumerateObject().Where(p => !Measured.Contains(p.Name)).ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    /// <summary>
    /// Each call gets a new memory store, so an earlier race cannot change the wallet or best score
    /// that a later one starts from.
    /// </summary>
    private static RaceReport Race(int mode, int seed, float seconds)
        => HeadlessRace.RunRace(new RaceRunSettings { Mode = mode, Seed = seed, Seconds = seconds, Store = new MemoryPrefBackend() });

    [Fact]
    public void OneSeedGivesOneReportAndARunStoppedByItsLimitStillPaysItsCoins()
    {
        var first = Race(0, 7, 45f);
        var second = Race(0, 7, 45f);
        var other = Race(0, 8, 45f);

        Assert.Equal(Comparable(first), Comparable(second));
        // Joins two figures into one string, so the seeds count as different when either the
        // placements or the score differ.
        Assert.NotEqual(first.traffic_placements + "/" + first.score, other.traffic_placements + "/" + other.score);

        Assert.Equal("limit", first.ended_by);
        Assert.Equal(45.0, first.simulated_seconds, 1);
        Assert.True(first.coins_total > 0);
        Assert.Equal(first.wallet_before + first.coins_total + 30 * first.boosters_collected, first.wallet_after);
        Assert.Empty(first.errors);
    }

    /// <summary>Runs the program itself as a separate process: each process hashes with its own random seed.</summary>
    private static Process StartProgram(params string[] args)
    {
        // Redirecting the output streams requires UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "NearMiss.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static Dictionary<string, string> Comparable(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Where(p => !Measured.Contains(p.Name)).ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    [Fact]
    public void ALongSeededRaceGivesOneReportInSeparateProcessesAndInSeparateHosts()
    {
        // With this seed, contacts met in an order that changed from process to process ended the run at different times.
        string[] args = { "--headless", "--mode", "0", "--car", "0", "--seed", "3", "--seconds", "300", "--report", "-" };
        // ToArray starts both processes here, so they run alongside the in-process race below; a
        // lazy query would start each one only inside the loop. Separate profile folders p0 and p1
        // keep them from sharing a store.
        var runs = Enumerable.Range(0, 2)
            .Select(i => StartProgram(args.Append("--profile").Append(Path.Combine(dir, "p" + i)).ToArray())).ToArray();
        var inProcess = Comparable(Race(0, 3, 300f));

        foreach (var run in runs)
        {
            // The output is read before waiting for the exit, because a child that fills a
            // redirected pipe blocks until someone reads it.
            string stdout = run.StandardOutput.ReadToEnd(), stderr = run.StandardError.ReadToEnd();
            run.WaitForExit();
            Assert.True(run.ExitCode == 0, stderr);
            Assert.Equal(inProcess, Comparable(stdout.Trim()));
        }
        // Guards the comparison itself: a race that ended early would give equal reports without
        // exercising much traffic.
        Assert.True(double.Parse(inProcess["simulated_seconds"], System.Globalization.CultureInfo.InvariantCulture) > 100);
    }

    [Theory]
    [InlineData(1)] // two way: spends time on the oncoming side
    [InlineData(3)] // bomb: keeps the bomb's speed
    public void TheAutopilotPlaysTheModesRules(int mode)
    {
        var r = Race(mode, 1, 64f);

        Assert.Equal("limit", r.ended_by);
        Assert.True(r.near_misses > 10, "near misses: " + r.near_misses);
        if (mode == 1) Assert.True(r.oncoming_seconds > 15, "oncoming seconds: " + r.oncoming_seconds);
        else Assert.True(r.high_speed_seconds > 40, "high speed seconds: " + r.high_speed_seconds);
    }

    [Theory]
    [InlineData("--headless", "--mode", "7", "--report", "-")]
    [InlineData("--headless", "--report", "-", "--bogus")]
    [InlineData("--headless", "--scene", "Nowhere", "--report", "-")]
    [InlineData("--headless", "--scene", "CarMainMenu", "--report", "-")]
    [InlineData("--headless", "--car", "99", "--report", "-")]
    [InlineData("--headless", "--report", "-", "--frames", "10")]
    [InlineData("--report", "-")]
    public void BadOptionsExitWith2AndTheUsage(params string[] args)
    {
        // The profile option is added to each case, so a refused run cannot fall back on a profile
        // outside the test folder. Standard output must stay empty because "-" would send the
        // report there.
        var (status, stdout, stderr) = Execute(args.Append("--profile").Append(dir).ToArray());

        Assert.Equal(2, status);
        Assert.Contains(CommandLine.Usage, stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void AReportIsNeverWrittenOverTheProfileAndAFolderOrAFileInThePathIsSaidInOneLine()
    {
        // Prepares the obstacles for the table below: "taken" is a folder where a report file is
        // asked for, and "plain" is a file where a folder is needed.
        Directory.CreateDirectory(Path.Combine(dir, "taken"));
        File.WriteAllText(Path.Combine(dir, "plain"), "");
        string store = Path.Combine(dir, "profile.db");
        using (new HeadlessHost(new HostOptions { ProfileDir = dir })) { PrefStore.SetInt(Orvo_API.CurrencyKey, 40); PrefStore.Save(); }
        long storeSize = new FileInfo(store).Length;

        // Status 2 marks a request refused as a bad option, and status 1 a report that could not
        // be written. The log path goes through "." so that the check has to recognise the same
        // file under another spelling.
        foreach (var (report, profile, status, message) in new[]
        {
            (store, dir, 2, "would write over the profile's store"),
            (Path.Combine(dir, ".", "nearmiss.log"), dir, 2, "would write over the profile's log"),
            (Path.Combine(dir, "taken"), dir, 2, "is a folder"),
            (Path.Combine(dir, "plain", "report.json"), dir, 1, "cannot write the report"),
            ("-", Path.Combine(dir, "plain"), 2, "needs a folder, but"),
        })
        {
            var (code, _, stderr) = Execute("--headless", "--seconds", "2", "--profile", profile, "--report", report);
            Assert.True(code == status, $"{report}: {stderr}");
            Assert.Contains(message, stderr);
            // Stack trace lines begin with this text, so its absence shows that the user gets a
            // message and not an exception dump.
            Assert.DoesNotContain("   at ", stderr);
        }
        // After all five runs the store must have its old size and still hold the 40 coins.
        Assert.Equal(storeSize, new FileInfo(store).Length);
        using (new HeadlessHost(new HostOptions { ProfileDir = dir })) Assert.Equal(40, PrefStore.GetInt(Orvo_API.CurrencyKey));
    }

    [Fact]
    public void AStoreFaultIsInTheLogOnStandardErrorAndInTheReportAndFailsTheRun()
    {
        Directory.CreateDirectory(dir);
        // Plain text in place of the database makes opening the store fail while the folder itself
        // stays usable, so the log can still be written beside it.
        File.WriteAllText(Path.Combine(dir, "profile.db"), "not a database at all, only some words in a file");

        var (status, stdout, stderr) = Execute("--headless", "--seconds", "6", "--profile", dir, "--report", "-");

        // The fault does not stop the race: a complete report is still parsed from standard output
        // below, and only the exit status marks the run as failed.
        Assert.Equal(1, status);
        Assert.Contains("NearMiss: the profile store: ", stderr);
        using var json = JsonDocument.Parse(stdout);
        Assert.Contains("set aside", json.RootElement.GetProperty("store_fault").GetString());
        Assert.Contains("could not be read", File.ReadAllText(Path.Combine(dir, "nearmiss.log")));
    }
}
