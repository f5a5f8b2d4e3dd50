/*
 * Checks how launch arguments become a CommandLine and how bad ones are refused. Accepted
 * arguments go through Parse and are read back property by property. Refused ones go through
 * TryParse, which must return false with an error containing a given fragment, so the wording
 * around the fragment may change. The refusals cover single options, pairs that do not go together
 * and paths that clash with what is on the disk.
 */
namespace NearMiss.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Values may follow a space or an equals sign. A value may also start with a dash, as -7 and
    /// the lone - do here, while a following option name does not count as a value.
    /// </summary>
    [Fact]
    public void ParsesEveryOptionInBothForms()
    {
        var c = CommandLine.Parse(new[]
        {
            "--scene", "HighwayNight", "--mode=2", "--car", "3", "--seed", "-7", "--profile", "/tmp/p", "--autopilot",
            "--seconds", "1.5", "--frames=120", "--screenshot", "shot.png", "--report", "-", "--fullscreen",
        });
        Assert.Equal(("HighwayNight", 2, 3, -7, "/tmp/p"), (c.Scene, c.Mode, c.Car, c.Seed, c.ProfileDir));
        Assert.Equal((true, 1.5f, 120, "shot.png", "-", true), (c.Autopilot, c.Seconds, c.Frames, c.Screenshot, c.Report, c.Fullscreen));
        Assert.False(c.Headless || c.Windowed || c.Help);
        // Parsed on its own because --headless is refused together with --screenshot, which the
        // long list above uses.
        Assert.True(CommandLine.Parse(new[] { "--headless", "--seconds", "3" }).Headless);
        Assert.True(CommandLine.Parse(new[] { "-h" }).Help);
        Assert.Equal((640, 360), (CommandLine.Parse(new[] { "--size", "640x360" }).Width!.Value, CommandLine.Parse(new[] { "--size", "640x360" }).Height!.Value));
    }

    /// <summary>
    /// Each row gives the expected fragment first and the arguments after it. Limits are probed one
    /// step outside, such as 0 frames where 1 is the least and 1000001 seconds where 1000000 is the
    /// most. In the rows about clashing options each option is well formed, so only the combination
    /// can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("unknown option", "--turbo")]
    [InlineData("unknown option", "scene")]
    [InlineData("needs a value", "--scene")]
    [InlineData("needs a value", "--profile", "--headless")]
    [InlineData("whole number", "--frames", "ten")]
    [InlineData("must be 1 or more, got 0", "--frames", "0")]
    [InlineData("must be 0 or more, got -1", "--car", "-1")]
    [InlineData("above 0 and at most 1000000, got 1000001", "--seconds", "1000001")]
    [InlineData("ending in .png", "--screenshot", "shot")]
    [InlineData("ending in .png", "--screenshot", "pictures/.png")]
    [InlineData("is a folder", "--screenshot", "pictures/")]
    [InlineData("is a folder", "--report", "out/")]
    [InlineData("between", "--mode", "7")]
    [InlineData("number of seconds", "--seconds", "NaN")]
    [InlineData("above 0", "--seconds", "-1")]
    [InlineData("takes no value", "--headless=yes")]
    [InlineData("given twice", "--seed", "1", "--seed", "2")]
    [InlineData("exclude each other", "--windowed", "--fullscreen")]
    [InlineData("needs a window", "--headless", "--screenshot", "x.png")]
    [InlineData("WIDTHxHEIGHT", "--size", "big")]
    [InlineData("non-empty", "--scene", " ")]
    [InlineData("YYYY-MM-DD", "--daily", "--date", "2027-13-01")]
    [InlineData("goes with --daily", "--date", "2027-01-04")]
    [InlineData("exclude each other", "--ghost", "a.nmreplay", "--replay", "b.nmreplay")]
    [InlineData("exclude each other", "--daily", "--verify", "b.nmreplay")]
    [InlineData("race the recorded scene", "--ghost", "a.nmreplay", "--mode", "1")]
    [InlineData("excludes --autopilot", "--verify", "a.nmreplay", "--autopilot")]
    [InlineData("day's road", "--daily", "--seed", "3")]
    public void RejectsUnknownAndMalformedOptions(string message, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void PathsThatNameTheWrongKindOfThingAreRefused()
    {
        // The random suffix keeps runs that share the temporary folder from meeting in the same
        // directory.
        string dir = Path.Combine(Path.GetTempPath(), "nearmiss-cl-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "profile.txt");
            File.WriteAllText(file, "");
            // Here the path's text alone looks fine; the refusal depends on what exists there, a
            // file where a folder is needed or the reverse.
            foreach (var (args, message) in new[]
            {
                (new[] { "--profile", file }, "needs a folder"),
                (new[] { "--screenshot", dir }, "is a folder"),
                (new[] { "--report", dir }, "is a folder"),
            })
            {
                Assert.False(CommandLine.TryParse(args, out _, out var error));
                Assert.Contains(message, error);
            }
            // The accepted counterpart: the extension matches in capitals too, the picture need
            // not exist yet, and an existing folder will do as a profile.
            Assert.True(CommandLine.TryParse(new[] { "--screenshot", Path.Combine(dir, "Shot.PNG"), "--profile", dir }, out _, out _));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void EveryOptionHasItsFeature()
    {
        var c = CommandLine.Parse(new[] { "--autopilot", "--report", "out.json", "--mode", "2", "--car", "1", "--seed", "4", "--headless" });
        // NotBuiltYet is asked only about the options passed above, and an empty result means it
        // reports none of them.
        Assert.Empty(c.NotBuiltYet());
    }

    [Fact]
    public void UsageListsEveryOption()
    {
        // A plain substring search over a list kept by hand: a new option is checked only once its
        // name is added here.
        foreach (var o in new[] { "--scene", "--mode", "--car", "--seed", "--profile", "--headless", "--autopilot", "--seconds", "--frames", "--screenshot", "--report", "--windowed", "--fullscreen", "--help", "--size", "--test-scene",
            "--ghost", "--verify", "--daily", "--date" })
            Assert.Contains(o, CommandLine.Usage);
    }
}
