/*
 * Feeds WindowFocus a focus and minimised state per frame and compares the application messages a
 * probe component collects with the expected list.
 */
using NearMiss.Desktop;

namespace NearMiss.Tests.Desktop;

public class WindowFocusTests
{
    public sealed class AppProbe : Behaviour
    {
        public readonly List<string> Messages = new();
        protected override void OnApplicationFocus(bool focused) => Messages.Add($"focus {focused}");
        protected override void OnApplicationPause(bool paused) => Messages.Add($"pause {paused}");
    }

    /// <summary>
    /// One tuple per frame. Repeated states add no message, focus is lost before the pause starts,
    /// and the pause ends before focus returns, even when both change in one frame.
    /// </summary>
    public static TheoryData<string, (bool focused, bool minimized)[], string[]> Cases => new()
    {
        { "another window takes the focus and gives it back", new[] { (true, false), (false, false), (false, false), (true, false) },
            new[] { "focus False", "focus True" } },
        { "minimised and restored", new[] { (false, true), (false, true), (false, false), (true, false) },
            new[] { "focus False", "pause True", "pause False", "focus True" } },
        { "minimised and restored with the focus in one frame", new[] { (false, true), (true, false) },
            new[] { "focus False", "pause True", "pause False", "focus True" } },
        { "minimised while already unfocused", new[] { (false, false), (false, true), (true, false) },
            new[] { "focus False", "pause True", "pause False", "focus True" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WindowStateReachesComponentsAsApplicationMessages(string what, (bool focused, bool minimized)[] frames, string[] expected)
    {
        using var host = TestHost.Bare();
        var probe = new SceneObject("Probe").AddComponent<AppProbe>();
        // Runs a frame with the probe in place before anything is observed. Messages is not
        // cleared afterwards, so a message from this frame would fail the comparison.
        host.Frame();
        var window = new WindowFocus();
        // The state is observed before the frame runs, so each tuple has a frame of its own.
        foreach (var (f, m) in frames) { window.Observe(f, m); host.Frame(); }
        Assert.True(expected.SequenceEqual(probe.Messages), $"{what}: got {string.Join(", ", probe.Messages)}");
    }
}
