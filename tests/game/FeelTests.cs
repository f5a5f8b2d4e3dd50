/*
 * Measures the race's interface in screen pixels and reads its texts, to check that cards, badges
 * and pop-ups stay in view, keep clear of each other and vanish when they should. Race loads the
 * scene in a chosen mode and window size and returns it during the countdown; the tests then
 * change the player or the race, run frames and compare rectangles through Inside and Overlap. The
 * last test checks the wording that each kind of ending puts on the crash screen and the results.
 */
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>What moves on the race's screens, at the window shapes players use, and the titles of each ending.</summary>
public class FeelTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 } };

    /// <summary>
    /// The mode and any extra preferences are written in the before callback, so the scene finds
    /// them when it starts. The assertion guards what callers rely on: half a second in, the
    /// countdown is still running. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Race(Orvo_GamePlayHandler.Mode mode, int w, int h, Action? before = null)
    {
        var host = TestHost.Game("HighwayDay", before: () => { PrefStore.SetInt("SelectedModeIndex", (int)mode); before?.Invoke(); });
        UiSystem.ScreenSize = new Vector2(w, h);
        host.RunSeconds(0.5f);
        Assert.False(Orvo_GamePlayHandler.Instance!.gameStarted);
        return host;
    }

    private static Rect Screen(SceneObject o) => o.RectTransform!.ScreenRect;
    private static Rect Named(string name) => Screen(SceneObject.Find(name)!);

    /// <summary>
    /// Tests both edges on each axis with half a pixel of slack, so at a width of 1280 an edge may
    /// lie anywhere from -0.5 to 1280.5.
    /// </summary>
    private static void Inside(Rect r, int w, int h)
    {
        Assert.InRange(r.X, -0.5f, w + 0.5f);
        Assert.InRange(r.XMax, -0.5f, w + 0.5f);
        Assert.InRange(r.Y, -0.5f, h + 0.5f);
        Assert.InRange(r.YMax, -0.5f, h + 0.5f);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one ending at
    /// 100 and another starting at 100 give false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory, MemberData(nameof(Sizes))]
    public void TheHelpCardShowsDuringTheFirstCountdownOnScreenAndClearOfTheGauges(int w, int h)
    {
        using var host = Race(Orvo_GamePlayHandler.Mode.OneWay, w, h);
        var help = EngineObject.FindFirstObjectByType<FirstRaceHelp>()!;
        Assert.True(help.card!.ActiveInHierarchy);
        var card = Screen(help.card);
        Inside(card, w, h);
        Assert.False(Overlap(card, Named("Speed")), $"{card} vs {Named("Speed")}");
        Assert.False(Overlap(card, Named("Speedometer")));
        Assert.False(Overlap(card, Named("Score")));

        host.RunSeconds(4f); // the race starts
        Assert.True(Orvo_GamePlayHandler.Instance!.gameStarted);
        Assert.False(help.card.ActiveInHierarchy);
    }

    [Theory, MemberData(nameof(Sizes))]
    public void ThePauseMenuShowsTheControlsBesideItsButtons(int w, int h)
    {
        using var host = Race(Orvo_GamePlayHandler.Mode.OneWay, w, h);
        Orvo_GamePlayHandler.Instance!.Paused();
        host.Frame();
        var buttons = Named("Paused Buttons");
        var controls = Screen(SceneObject.Find("Paused Menu")!.Transform.Find("Controls")!.SceneObject);
        Inside(controls, w, h);
        Assert.False(Overlap(controls, buttons));
    }

    [Fact]
    public void TheHelpCardStaysAwayOnceARunHasBeenFinished()
    {
        // The first host is disposed before the second starts. The second sets the key itself, so
        // it does not depend on preferences surviving from one host to the next.
        using (var first = Race(Orvo_GamePlayHandler.Mode.OneWay, 1280, 720))
        {
            Orvo_GamePlayHandler.Instance!.player!.GameOver();
            first.Frame();
            Assert.Equal(1, PrefStore.GetInt(FirstRaceHelp.FinishedRunsKey, 0));
        }
        using var host = Race(Orvo_GamePlayHandler.Mode.OneWay, 1280, 720, () => PrefStore.SetInt(FirstRaceHelp.FinishedRunsKey, 1));
        Assert.False(EngineObject.FindFirstObjectByType<FirstRaceHelp>()!.card!.ActiveInHierarchy);
    }

    [Theory, MemberData(nameof(Sizes))]
    public void HiddenBadgesAreWhollyOffScreen(int w, int h)
    {
        using var host = Race(Orvo_GamePlayHandler.Mode.TwoWay, w, h);
        var panel = EngineObject.FindFirstObjectByType<Orvo_UIGameplayPanel>()!;
        var p = Orvo_GamePlayHandler.Instance!.player!;
        // Keeps a collision from ending the run during the 400 frames that follow.
        p.canCrash = false;
        // The values are set again before every frame so that the player's own updates cannot move
        // them away, and 200 frames give the badges time to slide out.
        for (int i = 0; i < 200; i++) { p.combo = 0; p.highSpeedCurrent = 0f; p.opposideDirectionCurrent = 0f; host.Frame(); }
        // The text is only the label; its parent is the badge that has to clear the screen.
        Rect Badge(Text t) => Screen(t.Transform.Parent!.SceneObject);
        Assert.True(Badge(panel.combo!).XMax < 0f);
        Assert.True(Badge(panel.oppositeDirection!).XMax < 0f);
        // This badge leaves on the right, so its left edge must pass the window width, while the
        // other two leave on the left and need a right edge below 0.
        Assert.True(Badge(panel.highSpeed!).X > w);
        for (int i = 0; i < 200; i++) { p.combo = 3; p.highSpeedCurrent = 2f; p.opposideDirectionCurrent = 2f; host.Frame(); }
        Inside(Badge(panel.combo!), w, h);
        Inside(Badge(panel.oppositeDirection!), w, h);
        Inside(Badge(panel.highSpeed!), w, h);
    }

    [Theory, MemberData(nameof(Sizes))]
    public void NearMissPopUpsSitOnThePassedSideAndFadeOutCompletely(int w, int h)
    {
        using var host = Race(Orvo_GamePlayHandler.Mode.OneWay, w, h);
        var pops = Orvo_UIDynamicScoreDisplayer.Instance!;
        float centre = w / 2f;

        pops.DisplayScore(100, -Orvo_UIDynamicScoreDisplayer.SideOffset);
        // CurrentIndex names the pop-up shown last, so it is read again after each DisplayScore.
        var left = pops.Texts[pops.CurrentIndex];
        Assert.Equal("+100", left.Value);
        Assert.Equal(pops.Centre.X - 75f, left.Transform.LocalPosition.X, 0.01f);
        // The search also returns the score text itself, which has to be skipped to reach the
        // caption.
        var caption = left.SceneObject.GetComponentsInChildren<Text>().First(t => !ReferenceEquals(t, left));
        Assert.Equal("NEAR MISS", caption.Value);
        var l = Screen(left.SceneObject);
        Assert.True(l.XMax < centre);
        Inside(l, w, h);

        pops.DisplayScore(200, Orvo_UIDynamicScoreDisplayer.SideOffset);
        var right = pops.Texts[pops.CurrentIndex];
        var r = Screen(right.SceneObject);
        Assert.True(r.X > centre);
        Inside(r, w, h);

        // One second beyond the life time, the alpha must be exactly 0. The caption is checked
        // separately because it is a text of its own and could stay visible after the number
        // fades.
        host.RunSeconds(pops.lifeTime + 1f);
        Assert.All(pops.Texts, t => Assert.Equal(0f, t.Color.A));
        Assert.Equal(0f, caption.Color.A);
    }

    [Theory]
    [InlineData(Orvo_GamePlayHandler.Mode.OneWay, "WRECKED!", "WRECKED")]
    [InlineData(Orvo_GamePlayHandler.Mode.TimeAttack, "TIME UP!", "OUT OF TIME")]
    [InlineData(Orvo_GamePlayHandler.Mode.Bomb, "KABOOM!", "THE BOMB WENT OFF")]
    public void TheCrashScreenAndTheResultsNameWhatEndedTheRun(Orvo_GamePlayHandler.Mode mode, string crash, string results)
    {
        using var host = Race(mode, 1920, 1080);
        var race = Orvo_GamePlayHandler.Instance!;
        var p = race.player!;
        // The cause is set directly before GameOver with no frame between, so the title is chosen
        // from this state; OneWay needs no preparation.
        if (mode == Orvo_GamePlayHandler.Mode.TimeAttack) p.timeLeft = 0f;
        if (mode == Orvo_GamePlayHandler.Mode.Bomb) p.bombHealth = 0f;
        p.GameOver();
        host.Frame();
        var crashText = race.activeCrashUI!.GetComponent<RunEndingTitle>()!.title!;
        Assert.Equal(crash, crashText.Value);
        // The results stay hidden until the hand-over at 2.5 s, so their text is read 0.2 s after
        // it.
        host.RunSeconds(NearMiss.Game.Content.RaceScenes.CrashScreenHandOver + 0.2f);
        var panel = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>()!;
        Assert.True(panel.content!.ActiveInHierarchy);
        Assert.Equal(results, panel.winOrLoseText!.Value);
    }
}
