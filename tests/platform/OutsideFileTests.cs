/*
 * Tests that readers of replaceable files refuse a bad one with one error or a reason, and without
 * hanging. MakeBad puts one kind of bad file at a path, the reader runs through Unblocked, and the
 * test then checks the defaults, the log or the refusal text. The settings and remote values
 * theories share the BadFiles rows, while the other tests call OutsideFile directly with limits of
 * their own. Temporary folders and the OutsideFile.statMissing switch are put back in finally
 * blocks.
 */
using System.Diagnostics;

namespace NearMiss.Tests.Platform;

/// <summary>Files a player or another program can replace: what is not a small regular file is refused without blocking.</summary>
public class OutsideFileTests
{
    /// <summary>Puts something bad at <paramref name="path"/>: the name of the case says what.</summary>
    internal static void MakeBad(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "fifo":
                // The path goes as one argument, so spaces in it do not split it. Opening a FIFO
                // to read waits for a writer, and none comes here, so a careless reader would
                // block.
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!) p.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made nothing");
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to nothing": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // The limit plus two characters, all ASCII, makes the file two bytes too long. It is
            // otherwise valid JSON, which leaves size as the only reason to refuse it.
            case "oversized": File.WriteAllText(path, "{" + new string(' ', (int)OutsideFile.SettingsLimit) + "}"); break;
            case "malformed": File.WriteAllText(path, "{ \"fillRate\": "); break;
            default: throw new ArgumentException(kind);
        }
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "fifo", "FIFO" },
        { "link to /dev/zero", "device" },
        { "link to nothing", "link to nothing" },
        { "folder", "folder" },
        { "oversized", "larger than 1 MiB" },
        { "malformed", "malformed" },
    };

    /// <summary>Runs <paramref name="read"/> on another thread so that a reader that blocks fails the test instead of hanging it.</summary>
    internal static T Unblocked<T>(Func<T> read)
    {
        // A wait that times out leaves the task on a pool thread, which does not keep the process
        // alive. An exception from the reader comes out of Wait as an AggregateException.
        var t = Task.Run(read);
        Assert.True(t.Wait(TimeSpan.FromSeconds(60)), "the reader blocked");
        return t.Result;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_ads_settings_file_logs_one_error_naming_it_and_the_defaults_apply(string kind, string says)
    {
        if (OperatingSystem.IsWindows()) return;
        using var host = TestHost.Bare();
        var path = ServiceSettings.PathIn(Application.ConfigPath);
        MakeBad(kind, path);

        var settings = Unblocked(() => ServiceSettings.Current);

        Assert.Equal((1f, 1f), (settings.LoadDelaySeconds, settings.FillRate));
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains(ServiceSettings.FileName, errors[0].Message);
        Assert.Contains(says, errors[0].Message);
        // The bad file is left as it is: nothing is written over it or through it.
        Assert.False(File.Exists(path + ".gone"));
        Assert.Equal(kind == "folder", Directory.Exists(path));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_remote_values_file_logs_one_error_while_it_is_polled_and_reads_as_no_values(string kind, string says)
    {
        if (OperatingSystem.IsWindows()) return;
        using var host = TestHost.Bare();
        MakeBad(kind, Path.Combine(Application.ConfigPath, "remote-config.json"));

        // The 3.5 simulated seconds leave time for repeated polls, yet one error is expected
        // below. The 0 is there because Unblocked needs a function that returns a value.
        Unblocked(() => { Analytics.Initialize(); host.RunSeconds(3.5f); return 0; });

        Assert.True(Analytics.IsRemoteConfigsReady());
        Assert.Equal("dflt", Analytics.GetRemoteConfigsValueAsString("AdPlacements", "dflt"));
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("remote-config.json", errors[0].Message);
        Assert.Contains(says, errors[0].Message);
    }

    /// <summary>
    /// With the flag set, the FIFO and the device share one wording, where BadFiles expects a
    /// different word for each.
    /// </summary>
    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("link to /dev/zero", "not a regular file")]
    [InlineData("link to nothing", "link to nothing")]
    [InlineData("folder", "folder")]
    [InlineData("oversized", "larger than 1 MiB")]
    public void Without_the_runtimes_stat_a_bad_file_is_still_refused_without_blocking(string kind, string says)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(Path.GetTempPath(), "nearmiss-outside-" + Guid.NewGuid().ToString("N")[..8], "ads.json");
        // Static state that other tests also see, so the old value is kept for the finally block.
        bool was = OutsideFile.statMissing;
        try
        {
            MakeBad(kind, path);
            OutsideFile.statMissing = true;
            string? refusal = null;
            Assert.Null(Unblocked(() => OutsideFile.ReadText(path, OutsideFile.SettingsLimit, out refusal)));
            Assert.Contains(says, refusal);
        }
        finally
        {
            OutsideFile.statMissing = was;
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void A_regular_file_and_a_link_to_one_are_read_and_a_name_with_a_line_break_is_logged_on_one_line()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "nearmiss-outside-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, "a.json");
            File.WriteAllText(file, "{}");
            File.CreateSymbolicLink(Path.Combine(dir, "link.json"), file);
            Assert.Equal("{}", OutsideFile.ReadText(Path.Combine(dir, "link.json"), 16, out var none));
            Assert.Null(none);
            // A missing file gives null text and a null refusal, so a caller can tell absent from
            // refused.
            Assert.Null(OutsideFile.ReadText(Path.Combine(dir, "missing.json"), 16, out none));
            Assert.Null(none);
            Assert.Null(OutsideFile.ReadText(file, 1, out var tooBig));
            Assert.Contains("larger than 1 bytes", tooBig);

            Log.Clear();
            // A line break is legal in a Unix file name. Logged raw, the part after it would look
            // like an error line of its own. The folder at this path makes ReadSettings log the
            // name.
            var odd = Path.Combine(dir, "odd\nERROR forged.json");
            Directory.CreateDirectory(odd);
            Assert.Null(OutsideFile.ReadSettings(odd, "services"));
            var line = Log.Entries.Single(e => e.Level == LogLevel.Error).Message;
            Assert.DoesNotContain('\n', line);
            Assert.Contains("odd\\nERROR forged.json", line);
        }
        finally { Directory.Delete(dir, true); }
    }
}
