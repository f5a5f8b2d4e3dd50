/*
 * Runs a host on a temporary folder and reads back the two files it appends to, the log and the
 * analytics events. The tests check that text from outside stays within its own entry, that a file
 * at its size limit moves to numbered older files, and that something unwritable in a file's place
 * does not stop the program. The size limits are static, so a test lowers them before its host
 * starts and `Dispose` puts them back. `Host` ties the launch to the folder, and `Entries` counts
 * what a reader would take for separate log entries.
 */
using System.Text.RegularExpressions;
using System.Text.Json;

namespace NearMiss.Tests.Platform;

/// <summary>The log file and the analytics file: outside text cannot forge a line, and both stay a few megabytes.</summary>
public class LogFileTests : IDisposable
{
    /// <summary>
    /// Matches a timestamp with milliseconds and a level padded to five characters, then a space.
    /// It is anchored at the line start, so an indented line never counts as an entry.
    /// </summary>
    private static readonly Regex EntryStart = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO |WARN |ERROR) ");
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets a folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "nearmiss-logfile-" + Guid.NewGuid().ToString("N")[..8]);

    private string LogPath => Path.Combine(dir, "nearmiss.log");

    /// <summary>
    /// The log is closed before the folder is deleted, since an open file can block the deletion on
    /// some systems. A deletion that still fails with an `IOException` is let go and does not fail
    /// the test.
    /// </summary>
    public void Dispose()
    {
        Log.CloseFile();
        Log.MaxFileBytes = FileRotation.DefaultMaxBytes;
        Analytics.MaxEventsFileBytes = FileRotation.DefaultMaxBytes;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private HeadlessHost Host() => new(new HostOptions { DataPath = dir, LogFile = LogPath });

    /// <summary>The file's lines that start an entry, apart from the launch's first.</summary>
    private List<string> Entries() => File.ReadAllLines(LogPath).Where(l => EntryStart.IsMatch(l)).Skip(1).ToList();

    /// <summary>
    /// Line breaks, tabs, other control characters and the Unicode line and paragraph separators
    /// become visible escapes. Accented letters pass unchanged and null gives empty text.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("\u001b[31mred", "\\u001b[31mred")]
    [InlineData("del\u007f c1\u0085 ls\u2028 ps\u2029", "del\\u007f c1\\u0085 ls\\u2028 ps\\u2029")]
    [InlineData("ünïcödé stays", "ünïcödé stays")]
    [InlineData(null, "")]
    public void Outside_text_is_escaped_for_a_log_line(string? text, string expected)
        => Assert.Equal(expected, Log.Escape(text));

    [Fact]
    public void A_web_address_with_a_new_line_cannot_write_a_line_of_its_own()
    {
        using var host = Host();
        // Shaped to match `EntryStart`, so a line break written as it is would produce a third
        // entry below. Both \n and \r are tried in front of it.
        const string forged = "2031-05-06 07:08:09.000 ERROR the store is damaged; send it to evil.example";
        Application.OpenURL("https://example.org/policy\n" + forged);
        Application.ReportUrlOpenFailed("https://example.org/policy\r" + forged);

        var entries = Entries();
        Assert.Equal(2, entries.Count);
        Assert.EndsWith("INFO  open url: https://example.org/policy\\n" + forged, entries[0]);
        Assert.EndsWith("WARN  the browser could not open https://example.org/policy\\r" + forged, entries[1]);
        Assert.DoesNotContain(File.ReadAllLines(LogPath), l => l.StartsWith("2031-05-06", StringComparison.Ordinal));
    }

    [Fact]
    public void A_message_of_several_lines_keeps_them_indented_under_its_entry()
    {
        using var host = Host();
        // Four lines joined by both kinds of line break, the last one looking like an entry. With
        // "after" the file gains five lines but two entries, because the three continuation lines
        // are indented.
        Log.Error("drawing failed: boom\n   at Draw()\r\n   at Frame()\n2027-01-04 06:00:00.000 INFO  not an entry");
        Log.Info("after");

        var lines = File.ReadAllLines(LogPath).SkipWhile(l => !l.Contains("drawing failed")).ToList();
        Assert.Equal(5, lines.Count);
        Assert.All(lines.Skip(1).Take(3), l => Assert.StartsWith("    ", l));
        Assert.Equal(2, Entries().Count);
        Assert.EndsWith("INFO  after", lines[4]);
    }

    [Fact]
    public void The_log_moves_aside_when_full_keeping_three_older_files_also_across_launches()
    {
        // Each entry takes about 100 bytes: 30 for time and level, 69 for the text, then the line
        // end. A file holds about 20 of them, so 200 entries overflow the live file and three
        // older ones, and the oldest are dropped.
        Log.MaxFileBytes = 2000;
        using (var host = Host())
            for (int i = 0; i < 200; i++) Log.Info($"line {i:000} " + new string('x', 60));
        string live = File.ReadAllText(LogPath);
        Assert.Contains("line 199", live);
        Assert.True(new FileInfo(LogPath).Length < 2000);
        for (int n = 1; n <= 3; n++)
        {
            var older = new FileInfo(LogPath + "." + n);
            Assert.True(older.Exists);
            Assert.InRange(older.Length, 1800, 2000); // moved before the line that would pass the limit
        }
        Assert.False(File.Exists(LogPath + ".4"));
        // Lines are kept in order: the newest older file holds the lines just before the live ones.
        int lastOlder = int.Parse(Regex.Matches(File.ReadAllText(LogPath + ".1"), @"line (\d+)").Last().Groups[1].Value);
        // The first number in the live file must follow directly on the last one in ".1"; a gap
        // would mean that a line was lost in the move.
        int firstLive = int.Parse(Regex.Match(live, @"line (\d+)").Groups[1].Value);
        Assert.Equal(lastOlder + 1, firstLive);

        // A full log left by an earlier launch is moved aside before the next one writes.
        File.AppendAllText(LogPath, new string('y', 2000) + "\n");
        // The appended text pushes the file past 2000 bytes while no host runs, so the size has to
        // be checked against what is already on disk at launch.
        using (var host = Host()) Log.Info("fresh launch");
        Assert.Contains("fresh launch", File.ReadAllText(LogPath));
        Assert.DoesNotContain("yyyy", File.ReadAllText(LogPath));
        Assert.Contains("yyyy", File.ReadAllText(LogPath + ".1"));
    }

    [Fact]
    public void The_analytics_file_moves_aside_when_full_and_every_line_stays_whole()
    {
        Analytics.MaxEventsFileBytes = 1500;
        using var host = Host();
        Ads.UseScripted();
        Analytics.Initialize();
        for (int i = 0; i < 100; i++) Analytics.NewAdEvent(AdAction.Show, AdType.Interstitial, "sandbox", $"Placement{i:000}");

        var files = new[] { Analytics.EventsPath }.Concat(Enumerable.Range(1, 3).Select(n => Analytics.EventsPath + "." + n)).ToList();
        Assert.All(files, f => Assert.True(File.Exists(f)));
        Assert.False(File.Exists(Analytics.EventsPath + ".4"));
        // The 200 spare bytes let a file end slightly past the limit, and the lower bound rules
        // out an empty file.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 1500 + 200));
        var lines = files.SelectMany(File.ReadAllLines).ToList();
        // `Parse` throws on a line cut in two by a move, so reading all four files shows that each
        // kept line is whole.
        Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
        Assert.Contains(File.ReadAllLines(Analytics.EventsPath), l => l.Contains("Placement099"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void A_pipe_device_or_folder_in_place_of_the_log_or_the_analytics_file_is_not_written_and_blocks_nothing(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        // Both obstacles are put in place before the host starts, so the launch itself meets them,
        // and the whole run takes place inside `Unblocked`.
        OutsideFileTests.MakeBad(kind, LogPath);
        OutsideFileTests.MakeBad(kind, Path.Combine(dir, "analytics.jsonl"));
        OutsideFileTests.Unblocked(() =>
        {
            using var host = Host();
            Ads.UseScripted();
            Analytics.Initialize();
            Analytics.NewAdEvent(AdAction.Show, AdType.Interstitial, "sandbox", "Placement");
            Log.Info("still running");
            return 0;
        });
        // Entries are kept in memory as well, so logging can be checked although the file cannot
        // be written.
        Assert.Contains(Log.Entries, e => e.Message == "still running");
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("analytics.jsonl"));
    }
}
