/*
 * Tests two things that game code may do often: showing a number in a Text without building
 * strings, and finding a child by its path. SetNumber fills characters readable through Chars,
 * while Value gives the same content as a string.
 */
namespace NearMiss.Tests.Platform;

public class TextNumberTests
{
    [Theory]
    [InlineData(1234.0, 0, "", "1234")]
    [InlineData(12.5, 1, "", "12.5")]
    [InlineData(0.07, 2, "", "0.07")]
    [InlineData(-3.25, 2, "", "-3.25")]
    [InlineData(350.0, 0, "+", "+350")]
    [InlineData(2147483647.0, 0, "", "2147483647")]
    public void A_number_shows_with_its_decimals_and_prefix(double number, int decimals, string prefix, string shown)
    {
        using var host = TestHost.Bare();
        var text = SceneObject.CreateUi("t", null).AddComponent<Text>();
        text.SetNumber(number, decimals, prefix);
        Assert.Equal(shown, text.Chars.ToString());
        // Chars is read before and after Value, because asking for the string must not disturb the
        // characters.
        Assert.Equal(shown, text.Value);
        Assert.Equal(shown, text.Chars.ToString()); // reading the string keeps what is shown
        text.Value = "GO";
        Assert.Equal("GO", text.Chars.ToString());
    }

    [Fact]
    public void Writing_a_number_again_makes_no_garbage()
    {
        using var host = TestHost.Bare();
        var text = SceneObject.CreateUi("t", null).AddComponent<Text>();
        // This first write gets one-time allocations out of the way before counting starts.
        text.SetNumber(1, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) text.SetNumber(i * 1.5, 1, "+");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read after the measurement, since the string may allocate; the last number is 999 * 1.5
        // = 1498.5.
        Assert.Equal("+1498.5", text.Value);
    }

    [Fact]
    public void Paths_are_found_segment_by_segment()
    {
        using var host = TestHost.Bare();
        var root = new SceneObject("root");
        var a = SceneObject.CreateChild("a", root.Transform);
        var b = SceneObject.CreateChild("b", a.Transform);
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Null(root.Transform.Find("a/c"));
        Assert.Null(root.Transform.Find("ab"));
        // A trailing slash leaves an empty last segment, which matches no child.
        Assert.Null(root.Transform.Find("a/"));
        Assert.Null(root.Transform.Find(""));
    }
}
