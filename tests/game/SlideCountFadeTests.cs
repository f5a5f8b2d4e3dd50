/*
 * Checks the slide-in, count-up and fade components against hand-worked timings on a simulated
 * host. Launch gives a running game with a main camera, Element makes a rectangle, Slide and
 * Counter attach the components, and ShowChain joins them into a row whose number counts once the
 * row is in place and a button that follows. An element is hidden while its slide is set up and
 * shown afterwards, because showing it is what puts the slide at its start. The sums rest on two
 * speeds: slides cover 5000 units a second and counters 3000 a second.
 */
using System.Globalization;
using System.Numerics;
using NearMiss.Game.Common;
using NearMiss.Game.UiAnim;

namespace NearMiss.Tests.Game;

/// <summary>Slide-ins, count-ups and fades on a bare screen of the game's launch (its settings carry the sounds).</summary>
public class SlideCountFadeTests
{
    /// <summary>
    /// The game is started without naming a scene, so a camera tagged MainCamera is added for code
    /// that asks for Camera.Main. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Launch()
    {
        var host = TestHost.Game();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        return host;
    }

    /// <summary>
    /// Without a parent, each call makes a new canvas, so elements that belong together must be
    /// given the same parent.
    /// </summary>
    private static RectTransform Element(string name, Vector2 at, Transform? parent = null)
    {
        var rect = Ui.Rect(parent ?? Ui.Canvas("Canvas").Transform, name, UiPlace.Centered(at.X, at.Y, 200, 100));
        return rect;
    }

    /// <summary>
    /// Returns with the element still hidden; the caller shows it. With actWhenEnabled false the
    /// slide waits for actNow to be set, and after names the slide that must end first.
    /// </summary>
    private static Orvo_UIButtonSlideAnimation Slide(RectTransform rect, Orvo_UIButtonSlideAnimation.SlideFrom from,
        bool actWhenEnabled = true, Orvo_UIButtonSlideAnimation? after = null)
    {
        // Set up while hidden, as content does, so the first showing runs the slide.
        rect.SceneObject.SetActive(false);
        var s = rect.SceneObject.AddComponent<Orvo_UIButtonSlideAnimation>();
        s.slideFrom = from;
        s.actWhenEnabled = actWhenEnabled;
        s.playWhenThisEnds = after;
        return s;
    }

    /// <summary>
    /// The text is only stored here; originalValue is filled when GetNumber reads it, which the
    /// caller or a CountUpStarter on the screen brings about.
    /// </summary>
    private static Orvo_UICountAnimation Counter(Transform parent, string value)
    {
        var t = Ui.Label(parent, "Value", UiPlace.Fill(), value);
        return t.SceneObject.AddComponent<Orvo_UICountAnimation>();
    }

    /// <summary>
    /// The element rests at (0, 40). From the sides it keeps its height of 40 and travels 2000
    /// units in 0.4 seconds; from the top it covers 960 units in 0.192 seconds and from below 1040
    /// in 0.208.
    /// </summary>
    [Theory]
    [InlineData(Orvo_UIButtonSlideAnimation.SlideFrom.Left, -2000f, 40f)]
    [InlineData(Orvo_UIButtonSlideAnimation.SlideFrom.Right, 2000f, 40f)]
    [InlineData(Orvo_UIButtonSlideAnimation.SlideFrom.Top, 0f, 1000f)]
    [InlineData(Orvo_UIButtonSlideAnimation.SlideFrom.Buttom, 0f, -1000f)]
    public void ASlideStartsOffScreenAndArrivesAtFiveThousandUnitsASecondWhateverTheTimeScale(
        Orvo_UIButtonSlideAnimation.SlideFrom from, float startX, float startY)
    {
        using var host = Launch();
        var rect = Element("Button", new Vector2(0, 40));
        var slide = Slide(rect, from);
        Time.TimeScale = 0f;

        rect.SceneObject.SetActive(true);
        // No frame has run yet: showing the element must itself put it off screen, or it could be
        // seen at its resting place first.
        Assert.Equal(new Vector2(startX, startY), rect.AnchoredPosition);
        Assert.True(slide.actNow);

        float distance = Vector2.Distance(new Vector2(startX, startY), new Vector2(0, 40));
        // Stops 0.05 seconds short of arrival, then goes 0.05 past it, so a slide that is too fast
        // fails as well as one that is too slow.
        host.RunSeconds(distance / 5000f - 0.05f);
        Assert.False(slide.endedAnimation);
        Assert.NotEqual(new Vector2(0, 40), rect.AnchoredPosition);
        host.RunSeconds(0.1f);
        Assert.True(slide.endedAnimation);
        Assert.Equal(new Vector2(0, 40), rect.AnchoredPosition);
        // Acting whenever shown, it stays on to run again next time.
        Assert.True(slide.Enabled);
    }

    [Fact]
    public void ASlideReplaysFromOffScreenEachTimeItsElementIsShownAndPlaysItsSound()
    {
        using var host = Launch();
        var rect = Element("Button", Vector2.Zero);
        var slide = Slide(rect, Orvo_UIButtonSlideAnimation.SlideFrom.Left);
        rect.SceneObject.SetActive(true);
        host.Frame();
        var sound = SceneObject.Find(Orvo_ProjectSettings.Instance.labelSlideAudioClip!.Name)?.GetComponent<AudioSource>();
        Assert.NotNull(sound);
        Assert.True(sound!.IsPlaying);
        Assert.True(sound.IgnoreListenerPause);
        host.RunSeconds(0.5f);
        Assert.True(slide.endedAnimation);
        // The sound's object may be gone once the clip has played, so Exists is asked before
        // IsPlaying.
        Assert.False(sound.Exists() && sound.IsPlaying);

        rect.SceneObject.SetActive(false);
        rect.SceneObject.SetActive(true);
        Assert.False(slide.endedAnimation);
        Assert.Equal(-2000f, rect.AnchoredPosition.X);
        host.RunSeconds(0.5f);
        Assert.True(slide.endedAnimation);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    [Fact]
    public void ASlideStartedByHandWaitsOffScreenAndSwitchesItselfOffOnceIn()
    {
        using var host = Launch();
        var rect = Element("Offer", new Vector2(300, 0));
        var slide = Slide(rect, Orvo_UIButtonSlideAnimation.SlideFrom.Right, actWhenEnabled: false);
        rect.SceneObject.SetActive(true);
        host.RunSeconds(1f);
        Assert.Equal(2000f, rect.AnchoredPosition.X);
        Assert.False(slide.actNow);

        slide.actNow = true;
        // From 2000 to 300 is 1700 units, or 0.34 seconds, so half a second is enough.
        host.RunSeconds(0.5f);
        Assert.Equal(new Vector2(300, 0), rect.AnchoredPosition);
        Assert.True(slide.endedAnimation);
        Assert.False(slide.Enabled);
    }

    /// <summary>A row that slides in from the left and counts its number, and a button that slides up after it.</summary>
    private sealed record Chain(RectTransform Row, Orvo_UIButtonSlideAnimation First, Orvo_UICountAnimation Counter,
        RectTransform ButtonRect, Orvo_UIButtonSlideAnimation Button);

    /// <summary>
    /// The counter is a child of the row, so hiding the row hides both. GetNumber is called after
    /// everything is shown; it stores the number and sets the text to 0. The button waits on the
    /// row's slide, which does not end while its counter is still counting.
    /// </summary>
    private static Chain ShowChain(string number)
    {
        var canvas = Ui.Canvas("Results").Transform;
        var row = Element("Row", Vector2.Zero, canvas);
        var first = Slide(row, Orvo_UIButtonSlideAnimation.SlideFrom.Left);
        var counter = Counter(row, number);
        var buttonRect = Element("Button", new Vector2(0, -300), canvas);
        var button = Slide(buttonRect, Orvo_UIButtonSlideAnimation.SlideFrom.Buttom, after: first);
        row.SceneObject.SetActive(true);
        buttonRect.SceneObject.SetActive(true);
        counter.GetNumber();
        return new Chain(row, first, counter, buttonRect, button);
    }

    [Fact]
    public void AChainedSlideWaitsForTheOneBeforeAndForThatOnesCounter()
    {
        using var host = Launch();
        var (rows, first, counter, buttonRect, button) = ShowChain("1,500");
        Assert.Equal(1500f, counter.originalValue);
        Assert.Equal("0", counter.GetComponent<Text>()!.Value);

        host.RunSeconds(0.42f);
        Assert.Equal(Vector2.Zero, rows.AnchoredPosition);
        Assert.True(counter.actNow);
        Assert.False(first.endedAnimation); // in place, but its number is still counting
        Assert.Equal(-1000f, buttonRect.AnchoredPosition.Y);

        // 1500 at 3000 a second: half a second, in whole numbers on the way.
        host.RunSeconds(0.25f);
        var shown = counter.GetComponent<Text>()!.Value;
        // NumberStyles.None accepts digits alone, so a sign, a separator or a fraction such as
        // 812.5 fails here.
        Assert.True(int.TryParse(shown, NumberStyles.None, CultureInfo.InvariantCulture, out int partway), shown);
        Assert.InRange(partway, 600, 900);
        Assert.False(first.endedAnimation);
        // This makes 0.94 seconds in all, just past the 0.4 of the slide plus the 0.5 of the
        // count.
        host.RunSeconds(0.27f);
        Assert.Equal("1500", counter.GetComponent<Text>()!.Value);
        Assert.True(counter.endedAnimation);
        Assert.False(counter.Enabled);
        Assert.True(first.endedAnimation);

        // The button has 700 units to climb, from -1000 to -300, which takes 0.14 seconds.
        host.RunSeconds(0.25f);
        Assert.Equal(new Vector2(0, -300), buttonRect.AnchoredPosition);
        Assert.True(button.endedAnimation);
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("finished")]
    [InlineData("hidden mid-count")]
    [InlineData("slide before hidden")]
    public void AStoppedCounterOrSlideDoesNotHoldTheSlidesAfterIt(string what)
    {
        using var host = Launch();
        // 3000 would count for a full second after the 0.4 second slide. Where the count is
        // stopped at the start, a button still waiting for the number could therefore not arrive
        // within the one second run below.
        var (rows, first, counter, nextRect, next) = ShowChain("3000");

        switch (what)
        {
            case "switched off": counter.Enabled = false; break;
            case "finished": counter.endedAnimation = true; break;
            case "hidden mid-count":
                // This is 0.2 seconds into the count, so the counter is hidden while actNow is
                // set.
                host.RunSeconds(0.6f);
                Assert.True(counter.actNow);
                counter.SceneObject.SetActive(false);
                break;
            case "slide before hidden": rows.SceneObject.SetActive(false); break;
        }
        host.RunSeconds(1f);
        // A row hidden before it arrives is not required to end, yet the button must go ahead all
        // the same.
        if (what != "slide before hidden") Assert.True(first.endedAnimation);
        Assert.True(next.endedAnimation);
        Assert.Equal(new Vector2(0, -300), nextRect.AnchoredPosition);
    }

    [Fact]
    public void AScreensCountUpsReadTheirNumbersWhenShownAndStayUnseenOnlyUntilTheyCount()
    {
        using var host = Launch();
        var screen = Ui.Rect(Ui.Canvas("Results").Transform, "Screen", UiPlace.Fill());
        screen.SceneObject.SetActive(false);
        screen.SceneObject.AddComponent<CountUpStarter>();
        var row = Element("Row", Vector2.Zero, screen);
        Slide(row, Orvo_UIButtonSlideAnimation.SlideFrom.Left);
        // The row is switched on while its screen is still hidden, so its slide begins only when
        // the screen shows.
        row.SceneObject.SetActive(true);
        var counted = Counter(row, "0").GetComponent<Text>()!;
        var stopped = Counter(Element("Other", new Vector2(0, -200), screen), "0");
        stopped.Enabled = false;

        // The screen writes its numbers as it shows.
        screen.SceneObject.SetActive(true);
        counted.Value = "750";
        stopped.GetComponent<Text>()!.Value = "20";
        host.Frames(2);
        // The counter holds 750 although its text was 0 when the screen was shown: the number is
        // read after the screen has written it. Until the row is in place the text keeps the final
        // number at alpha 0, so the result is not given away early.
        Assert.Equal(750f, counted.GetComponent<Orvo_UICountAnimation>()!.originalValue);
        Assert.Equal("750", counted.Value);
        Assert.Equal(0f, counted.Color.A);
        // A counter that is switched off will never count: its number shows as written.
        Assert.Equal("20", stopped.GetComponent<Text>()!.Value);
        Assert.Equal(1f, stopped.GetComponent<Text>()!.Color.A);

        // The slide's 0.4 seconds are over but the 0.25 seconds for counting 750 are not, so the
        // text is visible and partway.
        host.RunSeconds(0.45f);
        Assert.Equal(1f, counted.Color.A);
        Assert.InRange(int.Parse(counted.Value, CultureInfo.InvariantCulture), 1, 749);
        host.RunSeconds(0.3f);
        Assert.Equal("750", counted.Value);
    }

    /// <summary>
    /// Text that is no number, NaN and 1e40, which is too large for a finite float, count to 0 and
    /// leave a message in the log.
    /// </summary>
    [Theory]
    [InlineData("1500", 1500f)]
    [InlineData("1,234.5", 1234.5f)]
    [InlineData(" -42 ", -42f)]
    [InlineData("+7", 7f)]
    [InlineData("12 coins", 0f)]
    [InlineData("", 0f)]
    [InlineData("NaN", 0f)]
    [InlineData("1e40", 0f)]
    public void TheNumberToCountToIsReadTheSameOnEveryMachineAndABadTextCountsToZero(string text, float expected)
    {
        using var host = Launch();
        // The culture belongs to the thread and would leak into later tests, so the finally block
        // puts it back even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        // A machine that writes a comma for the decimal point and a dot between thousands.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            var counter = Counter(Ui.Canvas("C").Transform, text);
            counter.GetNumber();
            Assert.Equal(expected, counter.originalValue);
            Assert.Equal("0", counter.GetComponent<Text>()!.Value);
            if (expected == 0f) Assert.True(Log.Contains("is not a number"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void ACounterPlaysItsTickingThroughThePauseAndStopsItWhenDone()
    {
        using var host = Launch();
        AudioListener.Pause = true;
        var counter = Counter(Ui.Canvas("C").Transform, "900");
        counter.GetNumber();
        counter.Count();
        var sound = SceneObject.Find(Orvo_ProjectSettings.Instance.countingPointsAudioClip!.Name)?.GetComponent<AudioSource>();
        Assert.NotNull(sound);
        Assert.True(sound!.IsPlaying && sound.Loop && sound.IgnoreListenerPause && sound.IgnoreListenerVolume);
        host.RunSeconds(0.4f);
        Assert.Equal("900", counter.GetComponent<Text>()!.Value);
        Assert.False(sound.Exists() && sound.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASoundAlreadyInTheSceneIsUsedAndMadeToPlayThroughThePause(bool counting)
    {
        using var host = Launch();
        var settings = Orvo_ProjectSettings.Instance;
        var clip = counting ? settings.countingPointsAudioClip! : settings.labelSlideAudioClip!;
        // The source is named after the clip because that is how an existing sound is found. The
        // last check shows that no container for new sources was made under the camera.
        var placed = new SceneObject(clip.Name).AddComponent<AudioSource>();
        placed.Clip = clip;

        if (counting)
        {
            var counter = Counter(Ui.Canvas("C").Transform, "900");
            counter.GetNumber();
            counter.Count();
        }
        else Slide(Element("Button", Vector2.Zero), Orvo_UIButtonSlideAnimation.SlideFrom.Left).SceneObject.SetActive(true);
        host.Frame();

        Assert.True(placed.IsPlaying);
        Assert.True(placed.IgnoreListenerPause);
        Assert.Equal(counting, placed.IgnoreListenerVolume);
        Assert.Null(Camera.Main!.Transform.Find(Orvo_CreateAudioSource.ContainerName));
    }

    /// <summary>
    /// With the time scale at 0, a fade on scaled time must stay at alpha 0, while one on unscaled
    /// time completes.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 1f)]
    public void AFadeBringsItsGroupInOverOneSecond(float timeScale, bool unscaled, float alphaAfter)
    {
        using var host = Launch();
        var panel = Ui.Rect(Ui.Canvas("C").Transform, "Panel", UiPlace.Fill());
        panel.SceneObject.SetActive(false);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var fade = panel.SceneObject.AddComponent<Orvo_UIFade>();
        fade.canvasGroup = group;
        fade.unscaledTime = unscaled;
        Time.TimeScale = timeScale;

        panel.SceneObject.SetActive(true);
        Assert.True(group.Alpha < 0.2f);
        host.RunSeconds(0.3f);
        // After 0.3 seconds an even fade would stand near 0.3; at least 0.6 is wanted, so the fade
        // is quick at first and slower towards the end.
        if (alphaAfter > 0) Assert.InRange(group.Alpha, 0.6f, 0.99f);
        host.RunSeconds(0.75f);
        Assert.Equal(alphaAfter, group.Alpha);

        // Shown again, it fades in again.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        Assert.True(group.Alpha < 0.2f);
    }

    [Fact]
    public void RunningSlidesAndCountersMakeNoGarbage()
    {
        using var host = Launch();
        // A ticking clip longer than the count: a short one is made again each time it has played, which is not
        // what this measures.
        Orvo_ProjectSettings.Instance.countingPointsAudioClip = new AudioClip("Ticking", 10f);
        var canvas = Ui.Canvas("Results").Transform;
        var rows = Element("Rows", Vector2.Zero, canvas);
        var slide = Slide(rows, Orvo_UIButtonSlideAnimation.SlideFrom.Left);
        var counter = Counter(rows, "9000");
        rows.SceneObject.SetActive(true);
        counter.GetNumber();
        host.RunSeconds(1.2f); // in place, counting, and the slide's whoosh has played and gone
        Assert.True(counter.actNow);
        host.Frames(2);
        // The count covers this thread alone, and it is read again before the assertions so that
        // their own allocations are left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(30);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        // Both must still be at work, or a zero would prove nothing: 9000 takes 3 seconds to
        // count, and the slide does not end before its counter.
        Assert.False(counter.endedAnimation);
        Assert.False(slide.endedAnimation);
        Assert.Equal(0, spent);
    }
}
