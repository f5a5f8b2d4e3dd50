/*
 * Checks when the built-in policy text appears, how it scrolls and how it is wrapped. Garage
 * starts the main menu with or without a policy address, and OpenScreen presses the menu's privacy
 * button and returns the screen's component. From there the tests press buttons by name and read
 * the text view. The browser is replaced by a delegate in Application.UrlOpener, and the wrapping
 * test needs no host at all.
 */
using NearMiss.Game.Consent;
using NearMiss.Game.Content;

namespace NearMiss.Tests.Game;

/// <summary>The privacy policy shipped with the game, shown on the privacy screen when no browser shows the page.</summary>
public class PrivacyPolicyTextTests
{
    private const string Url = "https://nearmiss.test/privacy";

    /// <summary>
    /// A null address writes no settings file at all, which is the case of a game without a
    /// configured policy page.
    /// </summary>
    private static HeadlessHost Garage(string? url) => TestHost.Game(GameContent.MainMenuScene, () =>
    {
        Ads.UseScripted();
        PrefStore.SetInt("ConsentDisplayed", 1);
        Directory.CreateDirectory(Application.ConfigPath);
        if (url != null) File.WriteAllText(Path.Combine(Application.ConfigPath, ServiceSettings.FileName), $"{{\"PrivacyPolicyUrl\": \"{url}\"}}");
    });

    private static Button ButtonOf(string name) => EngineObject.FindObjectsByType<Button>().First(b => b.SceneObject.Name == name);

    private static PrivacyPolicy OpenScreen(HeadlessHost host)
    {
        host.Frames(3);
        ButtonOf(GarageScene.PrivacyButtonName).Press();
        return SceneObject.Find(GarageScene.PrivacyScreenName)!.GetComponent<PrivacyPolicy>()!;
    }

    public enum Browser { None, Refuses, Opens, FailsLater }

    [Theory]
    [InlineData(null, Browser.Opens, true, false)]      // no address: the shipped text, the browser is not asked
    [InlineData(Url, Browser.None, true, true)]         // no browser to hand it to
    [InlineData(Url, Browser.Refuses, true, true)]      // the opener cannot start
    [InlineData(Url, Browser.FailsLater, true, true)]   // the opener started, then found no browser
    [InlineData(Url, Browser.Opens, false, true)]
    public void ThePolicyTextShowsWhenNoBrowserShowsThePage(string? url, Browser browser, bool textShown, bool asked)
    {
        using var host = Garage(url);
        var opened = new List<string>();
        // None leaves no opener, and Refuses throws before it records anything. FailsLater records
        // the address and posts its failure to the main thread, so the text can appear only after
        // further frames have run.
        Application.UrlOpener = browser switch
        {
            Browser.None => null,
            Browser.Refuses => u => throw new InvalidOperationException("xdg-open: not found"),
            Browser.FailsLater => u => { opened.Add(u); MainThread.Post(() => Application.ReportUrlOpenFailed(u)); },
            _ => u => opened.Add(u),
        };
        var privacy = OpenScreen(host);

        ButtonOf("Open Policy").Press();
        host.Frames(2);

        Assert.Equal(textShown, privacy.PolicyPanel!.ActiveInHierarchy);
        // The address is logged even when there is no opener or the opener throws, whereas the
        // opened list holds it only if the opener accepted it. Without an address both stay empty.
        Assert.Equal(asked, Log.Contains("open url: " + Url));
        Assert.Equal(asked && browser is Browser.Opens or Browser.FailsLater ? new[] { Url } : Array.Empty<string>(), opened.ToArray());
        if (!textShown) return;
        var view = privacy.PolicyText!;
        Assert.Contains("PRIVACY POLICY", view.Body!.Value);
        Assert.True(view.LineCount > view.visibleLines, "the shipped policy is longer than one page");

        // Closing leaves the privacy screen; opening the screen again starts without the text.
        ButtonOf("Close Policy").Press();
        Assert.False(privacy.PolicyPanel.ActiveInHierarchy);
        Assert.True(privacy.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheTextScrollsByTheButtonsAndTheWheelWithinItsLines()
    {
        using var host = Garage(null);
        var privacy = OpenScreen(host);
        ButtonOf("Open Policy").Press();
        var view = privacy.PolicyText!;
        string first = view.Body!.Value;

        // Scrolling up from the first line must stay at 0 instead of going negative.
        ButtonOf("Scroll Up").Press();
        Assert.Equal(0, view.TopLine);
        ButtonOf("Scroll Down").Press();
        Assert.Equal(view.step, view.TopLine);
        Assert.NotEqual(first, view.Body.Value);
        Assert.Equal(view.visibleLines, view.Body.Value.Split('\n').Length);

        // 200 frames of wheel movement are meant to overrun the end, so the view has to stop at
        // MaxTop with the last wrapped line at the bottom. With a MaxTop of 80 and 100 lines, the
        // label would start with 81-100 / 100.
        host.Input.Scroll = -1f;
        host.Frames(200);
        host.Input.Scroll = 0f;
        Assert.Equal(view.MaxTop, view.TopLine);
        Assert.Equal(PrivacyPolicyText.Wrap(PrivacyPolicyText.Text, view.columns)[^1], view.Body.Value.Split('\n')[^1]);
        Assert.StartsWith($"{view.MaxTop + 1}-{view.LineCount} / {view.LineCount}", view.Position!.Value);
    }

    /// <summary>
    /// A line may fill its columns exactly: "four five" is 9 long and fits in 9, but "three four"
    /// would be 10 and breaks. The 21-letter word is cut into 8, 8 and 5, and the short rest still
    /// takes the next word. Runs of spaces shrink to one, and an empty line survives.
    /// </summary>
    [Theory]
    [InlineData("one two three four five six", 9, new[] { "one two", "three", "four five", "six" })]
    [InlineData("HEAD\n\nbody text", 10, new[] { "HEAD", "", "body text" })]
    [InlineData("abcdefghijklmnopqrstu x", 8, new[] { "abcdefgh", "ijklmnop", "qrstu x" })]
    [InlineData("a  b\r\nc", 20, new[] { "a b", "c" })]
    public void LinesBreakAtSpacesKeepTheParagraphsAndCutOnlyWordsTooLongForALine(string text, int columns, string[] lines)
        => Assert.Equal(lines, PrivacyPolicyText.Wrap(text, columns));
}
