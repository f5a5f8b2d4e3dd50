using NearMiss.Platform;

namespace NearMiss.Tests.Desktop;

public class CommandLineTests
{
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
        Assert.True(CommandLine.Parse(new[] { "--headless", "--seconds", "3" }).Headless);
        Assert.True(CommandLine.Parse(new[] { "-h" }).Help);
        Assert.Equal((640, 360), (CommandLine.Parse(new[] { "--size", "640x360" }).Width!.Value, CommandLine.Parse(new[] { "--size", "640x360" }).Height!.Value));
    }

    [Theory]
    [InlineData("unknown option", "--turbo")]
    [InlineData("unknown option", "scene")]
    [InlineData("needs a value", "--scene")]
    [InlineData("needs a value", "--profile", "--headless")]
    [InlineData("whole number", "--frames", "ten")]
    [InlineData("between", "--frames", "0")]
    [InlineData("between", "--mode", "7")]
    [InlineData("number of seconds", "--seconds", "NaN")]
    [InlineData("above 0", "--seconds", "-1")]
    [InlineData("takes no value", "--headless=yes")]
    [InlineData("given twice", "--seed", "1", "--seed", "2")]
    [InlineData("exclude each other", "--windowed", "--fullscreen")]
    [InlineData("needs a window", "--headless", "--screenshot", "x.png")]
    [InlineData("WIDTHxHEIGHT", "--size", "big")]
    [InlineData("non-empty", "--scene", " ")]
    public void RejectsUnknownAndMalformedOptions(string message, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void EveryOptionHasItsFeature()
    {
        var c = CommandLine.Parse(new[] { "--autopilot", "--report", "out.json", "--mode", "2", "--car", "1", "--seed", "4", "--headless" });
        Assert.Empty(c.NotBuiltYet());
    }

    [Fact]
    public void UsageListsEveryOption()
    {
        foreach (var o in new[] { "--scene", "--mode", "--car", "--seed", "--profile", "--headless", "--autopilot", "--seconds", "--frames", "--screenshot", "--report", "--windowed", "--fullscreen", "--help" })
            Assert.Contains(o, CommandLine.Usage);
    }
}
