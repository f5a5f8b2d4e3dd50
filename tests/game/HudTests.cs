/*
 * Checks the in-race display by opening the real race scene, writing the player's counters
 * directly and reading the panel's texts, badges and pop-ups after some frames. Race opens the
 * scene in a chosen mode and stops within the countdown, and Hold rewrites counters before each
 * frame so that the simulation cannot change them first. Near misses are injected by
 * RaiseNearMiss, which calls the player's event handlers and so reaches the pop-up displayer
 * without any traffic. HudLayoutTests then measures the screen rectangles of the display at
 * several window sizes. The lookups go through static instances, so they are valid only while the
 * test's host is open.
 */
using System.Reflection;
using NearMiss.Game.Common;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>The in-race display in the real race scene, read during the countdown while the test sets the handler's counters.</summary>
public class HudTests
{
    /// <summary>
    /// The mode is handed over as a stored preference set through the before callback, since the
    /// scene takes its mode from there. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Race(Orvo_GamePlayHandler.Mode mode)
    {
        var host = TestHost.Game("HighwayDay", before: () => PrefStore.SetInt("SelectedModeIndex", (int)mode));
        host.RunSeconds(0.5f); // the car has landed (a landing breaks a chain); the countdown still runs
        Assert.False(Orvo_GamePlayHandler.Instance!.gameStarted);
        return host;
    }

    /// <summary>Runs frames while holding the counters (contacts of the rolling car would break a chain).</summary>
    private static void Hold(HeadlessHost host, float seconds, Action set)
    {
        // Rounding up gives at least one frame for any positive time. At 60 frames a second, 0.01
        // seconds is 0.6 of a frame and runs one. The counters are set before the frame, so that
        // frame's display update works from them.
        for (int i = 0, n = (int)MathF.Ceiling(seconds / host.FrameDelta); i < n; i++) { set(); host.Frame(); }
    }

    /// <summary>
    /// These look the objects up again on each call, so a test that needs the same player
    /// throughout keeps the result in a local.
    /// </summary>
    private static Orvo_PlayerHandler Player() => Orvo_GamePlayHandler.Instance!.player!;
    private static Orvo_UIGameplayPanel Panel() => EngineObject.FindFirstObjectByType<Orvo_UIGameplayPanel>()!;
    /// <summary>
    /// The text sits inside its badge, and it is the parent that slides.
    /// </summary>
    private static RectTransform BadgeOf(Text t) => t.Transform.Parent!.SceneObject.RectTransform;

    [Fact]
    public void BadgesSlideInOnlyWhileTheirCountersMeanSomething()
    {
        using var host = Race(Orvo_GamePlayHandler.Mode.TwoWay);
        var p = Player();
        p.canCrash = false; // contacts of the rolling car would break the chain the test sets
        var panel = Panel();
        Assert.Same(p, panel.Player);
        var combo = BadgeOf(panel.combo!);
        var fast = BadgeOf(panel.highSpeed!);
        var oncoming = BadgeOf(panel.oppositeDirection!);

        // Two seconds with all three counters high bring the badges to rest; the positions read
        // next are the reference for the checks that follow.
        Hold(host, 2f, () => { p.combo = 2; p.highSpeedCurrent = 3f; p.opposideDirectionCurrent = 1f; });
        var comboIn = combo.AnchoredPosition.X; var fastIn = fast.AnchoredPosition.X; var oncomingIn = oncoming.AnchoredPosition.X;

        // A single near miss is no chain: the badge waits off screen to the left.
        Hold(host, 3f, () => { p.combo = 1; p.highSpeedCurrent = 0.1f; p.opposideDirectionCurrent = 0f; });
        // Combo and opposite direction hide 500 units to the left of their resting place and high
        // speed 500 to the right. A badge resting at 100 therefore waits at -400 or at 600.
        Assert.Equal(comboIn - 500f, combo.AnchoredPosition.X, 0.5f);
        Assert.Equal(fastIn + 500f, fast.AnchoredPosition.X, 0.5f);
        Assert.Equal(oncomingIn - 500f, oncoming.AnchoredPosition.X, 0.5f);

        // The second near miss in a row slides it in, a share of the way each frame.
        Hold(host, 0.01f, () => p.combo = 2);
        // After so short a hold the badge must be strictly between its two ends: at least one unit
        // moved, at least one still to go. A jump straight into place would fail.
        Assert.InRange(combo.AnchoredPosition.X, comboIn - 499f, comboIn - 1f);
        Hold(host, 3f, () => p.combo = 2);
        Assert.Equal(comboIn, combo.AnchoredPosition.X, 0.5f);
    }

    [Theory]
    [InlineData(Orvo_GamePlayHandler.Mode.OneWay, false, false)]
    [InlineData(Orvo_GamePlayHandler.Mode.TwoWay, false, false)]
    [InlineData(Orvo_GamePlayHandler.Mode.TimeAttack, true, false)]
    [InlineData(Orvo_GamePlayHandler.Mode.Bomb, false, true)]
    public void TheClockAndTheBombGaugeShowOnlyInTheirModes(Orvo_GamePlayHandler.Mode mode, bool clock, bool gauge)
    {
        using var host = Race(mode);
        var panel = Panel();
        // Half of a full bomb health of 100, which the slider must show as 0.5.
        Player().bombHealth = 50f;
        host.Frames(3);
        Assert.Equal(clock, panel.timeLeft!.SceneObject.ActiveInHierarchy);
        Assert.Equal(gauge, panel.bombSlider!.SceneObject.ActiveSelf);
        if (gauge) Assert.Equal(0.5f, panel.bombSlider.Value, 3);
    }

    [Fact]
    public void TextsUseTheirFormatsAndStopAtTheCrash()
    {
        using var host = Race(Orvo_GamePlayHandler.Mode.TimeAttack);
        var p = Player(); var panel = Panel();
        p.score = 1234.6f; p.speed = 187.4f; p.distance = 1.5f; p.highSpeedCurrent = 2.26f; p.timeLeft = 99.94f; p.combo = 7;
        host.Frame();
        // The formats round rather than cut: 1234.6 becomes 1235, 187.4 becomes 187, 2.26 becomes
        // 2.3 and 99.94 becomes 99.9. Distance keeps two decimals, so 1.5 is written as 1.50.
        Assert.Equal(("1235", "187", "1.50", "2.3", "99.9", "7"),
            (panel.score!.Value, panel.speed!.Value, panel.distance!.Value, panel.highSpeed!.Value, panel.timeLeft!.Value, panel.combo!.Value));

        // The crash makes the panel let go of the player and hide its content. The later score of
        // 99999 therefore never reaches the text, which keeps 1235.
        p.GameOver();
        host.Frame();
        Assert.Null(panel.Player);
        Assert.False(panel.content!.ActiveSelf);
        p.score = 99999f;
        host.Frame();
        Assert.Equal("1235", panel.score.Value);
    }

    [Fact]
    public void TheDisplayWritesNumbersInTheCurrentCultureAsTheResultsDo()
    {
        // The current culture belongs to the thread and not to the host, so it has to be put back
        // even if an assertion fails; otherwise later tests on the thread would format with it.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            foreach (var point in new[] { ",", "." })
            {
                // A culture that writes the decimal point as a comma (the test machine may carry no culture data).
                var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
                // InvariantCulture is read-only; only its clone accepts a new separator.
                culture.NumberFormat.NumberDecimalSeparator = point;
                System.Globalization.CultureInfo.CurrentCulture = culture;
                // A host is opened and closed for each separator, so the second pass starts from a
                // new scene under its own culture.
                using var host = Race(Orvo_GamePlayHandler.Mode.TimeAttack);
                var p = Player(); var panel = Panel();
                p.distance = 1.5f; p.highSpeedCurrent = 2.26f; p.timeLeft = 99.94f;
                host.Frame();
                Assert.Equal(($"1{point}50", $"2{point}3", $"99{point}9"), (panel.distance!.Value, panel.highSpeed!.Value, panel.timeLeft!.Value));
                Assert.Equal(1.5f.ToString("F2", System.Globalization.CultureInfo.CurrentCulture), panel.distance.Value);
            }
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    private static void RaiseNearMiss(Orvo_PlayerHandler p, int points, Orvo_UIDynamicScoreDisplayer.Side side)
    {
        // An event can be raised only from inside its declaring class, so the test fetches the
        // private field behind it by reflection. The field is null while nobody listens, and the
        // call then does nothing. Renaming the event breaks this lookup at run time, not at
        // compile time.
        var field = typeof(Orvo_PlayerHandler).GetField("OnNearMiss", BindingFlags.NonPublic | BindingFlags.Static)!;
        ((Delegate?)field.GetValue(null))?.DynamicInvoke(p, points, side);
    }

    [Fact]
    public void PopUpsReuseTenSlotsInARingStartingAtOne()
    {
        using var host = Race(Orvo_GamePlayHandler.Mode.OneWay);
        var d = Orvo_UIDynamicScoreDisplayer.Instance!;
        Assert.Equal(10, d.Texts.Count);
        var slots = new List<int>();
        // The index moves forward before a slot is used, so the first pop-up lands in slot 1, the
        // tenth in slot 0, and the eleventh takes slot 1 again.
        for (int i = 0; i < 11; i++) { RaiseNearMiss(Player(), 100, Orvo_UIDynamicScoreDisplayer.Side.Right); slots.Add(d.CurrentIndex); }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1 }, slots);

        // An unknown side shows nothing.
        RaiseNearMiss(Player(), 100, (Orvo_UIDynamicScoreDisplayer.Side)7);
        // The index is still 1 from the eleventh pop-up, so the unknown side did not use up a slot
        // either.
        Assert.Equal(1, d.CurrentIndex);
    }

    [Fact]
    public void AFirstLeftNearMissShowsPlusPointsLeftOfCentreWithItsSoundEvenWhilePaused()
    {
        using var host = Race(Orvo_GamePlayHandler.Mode.OneWay);
        var d = Orvo_UIDynamicScoreDisplayer.Instance!;
        var race = Orvo_GamePlayHandler.Instance!;
        race.Paused();
        // Both values are static and are set back further down, where the fade is tested. While
        // they hold, game time stands still, so the pop-up has to be placed and shown without it.
        AudioListener.Pause = true; Time.TimeScale = 0f; // what the pause menu does

        RaiseNearMiss(Player(), 100, Orvo_UIDynamicScoreDisplayer.Side.Left);
        host.Frames(3);
        // Slot 1, because the ring advances before its first use.
        var text = d.Texts[1];
        Assert.Equal("+100", text.Value);
        Assert.Equal(d.Centre.X - 75f, text.Transform.LocalPosition.X, 3);
        Assert.Equal(d.Centre.Y, text.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, text.Color.A);
        var sound = d.NearMissSound!;
        Assert.Same(Orvo_ProjectSettings.Instance.nearMissAudioClip, sound.Clip);
        Assert.True(sound.IsPlaying);
        // The listener is paused at this moment, so the sound must be exempt from that pause to be
        // heard. The blend of 0 checked next makes it play flat, without a position in the world.
        Assert.False(sound.IsHeldByPause);
        Assert.Equal(0f, sound.SpatialBlend);

        // Unpaused, it stays for its lifetime, then fades away within a few frames.
        AudioListener.Pause = false; Time.TimeScale = 1f;
        // At 0.9 seconds the text is still fully opaque; at 1.5 seconds it must have all but
        // vanished. The end of its lifetime lies between the two.
        host.RunSeconds(0.9f);
        Assert.Equal(1f, text.Color.A);
        host.RunSeconds(0.6f);
        Assert.True(text.Color.A < 0.02f);
    }

    [Fact]
    public void NearMissesInQuickSuccessionNeverCoverEachOther()
    {
        using var host = Race(Orvo_GamePlayHandler.Mode.OneWay);
        var d = Orvo_UIDynamicScoreDisplayer.Instance!;
        // Reads the rectangles anew on each call and counts a text as visible at any alpha above
        // zero, so one that is still fading is included.
        List<Rect> Visible() => d.Texts.Where(t => t.Color.A > 0f).Select(t => t.RectTransform.ScreenRect).ToList();
        // Strict comparisons: rectangles that only share an edge do not meet.
        static bool Meet(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        foreach (var side in new[] { Orvo_UIDynamicScoreDisplayer.Side.Right, Orvo_UIDynamicScoreDisplayer.Side.Left,
                     Orvo_UIDynamicScoreDisplayer.Side.Center, Orvo_UIDynamicScoreDisplayer.Side.Right })
        {
            // Four frames apart is much shorter than a pop-up's lifetime, so each new one arrives
            // while the one before may still be on screen.
            RaiseNearMiss(Player(), 100, side);
            host.Frames(4);
            var shown = Visible();
            Assert.InRange(shown.Count, 1, 2); // the latest, and the one before moving away above it
            if (shown.Count == 2) Assert.False(Meet(shown[0], shown[1]));
        }
        // The latest stays where pop-ups appear.
        Assert.Equal(d.Centre.Y, d.Texts[d.CurrentIndex].Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void OverlappingWhooshesEachHaveASourceAndAFinishedOneIsPlayedAgain()
    {
        using var host = Race(Orvo_GamePlayHandler.Mode.OneWay);
        var d = Orvo_UIDynamicScoreDisplayer.Instance!;
        int Sources() => EngineObject.FindObjectsByType<AudioSource>(true).Count(s => s.Name == Orvo_UIDynamicScoreDisplayer.SoundName);
        RaiseNearMiss(Player(), 100, Orvo_UIDynamicScoreDisplayer.Side.Left);
        var first = d.NearMissSound!;
        host.Frame();
        RaiseNearMiss(Player(), 100, Orvo_UIDynamicScoreDisplayer.Side.Right);
        var second = d.NearMissSound!;
        Assert.NotSame(first, second);
        Assert.True(first.IsPlaying && second.IsPlaying);
        Assert.Equal("All Audio Sources", second.Transform.Parent!.Name);

        // Waits beyond the clip's length so that both sources have finished and are free to be
        // used again.
        host.RunSeconds(first.Clip!.Length + 0.5f);
        // Each pass lets its sound finish before the next one starts. One source is then enough:
        // it must be the first one again, and the total must stay at the two that the overlap
        // created.
        for (int i = 0; i < 5; i++)
        {
            RaiseNearMiss(Player(), 100, Orvo_UIDynamicScoreDisplayer.Side.Center);
            Assert.True(d.NearMissSound!.IsPlaying);
            Assert.True(d.NearMissSound.IgnoreListenerPause);
            host.RunSeconds(first.Clip.Length + 0.1f);
        }
        Assert.Same(first, d.NearMissSound);
        Assert.Equal(2, Sources());
    }

    [Fact]
    public void ANewerPopUpTakesOverAndTheEarlierOneFades()
    {
        using var host = Race(Orvo_GamePlayHandler.Mode.OneWay);
        var d = Orvo_UIDynamicScoreDisplayer.Instance!;
        RaiseNearMiss(Player(), 100, Orvo_UIDynamicScoreDisplayer.Side.Left);
        host.Frames(2);
        RaiseNearMiss(Player(), 133, Orvo_UIDynamicScoreDisplayer.Side.Right);
        host.RunSeconds(0.5f);
        // Only half a second has passed, less than a pop-up's normal stay, so slot 1 can have
        // faded only because slot 2 took over.
        Assert.True(d.Texts[1].Color.A < 0.02f);
        Assert.Equal(1f, d.Texts[2].Color.A);
        Assert.Equal("+133", d.Texts[2].Value);
        Assert.Equal(d.Centre.X + 75f, d.Texts[2].Transform.LocalPosition.X, 3);
    }
}

public class HudLayoutTests
{
    // The time-attack clock and the bomb gauge share one place: no mode shows both.
    private static readonly string[] Pieces =
        { "Distance", "Score", "Time Attack", "Combo", "Opposite Direction", "High Speed", "Speed", "Near Miss Pop-ups", "Speedometer", "Pause Button" };

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void NothingOfTheInRaceDisplayOverlapsAndAllOfItIsOnScreen(int width, int height)
    {
        using var host = TestHost.Game("HighwayDay");
        host.RunSeconds(0.5f);
        // Every badge in.
        var p = Orvo_GamePlayHandler.Instance!.player!;
        p.canCrash = false;
        // The counters are rewritten before each of the 120 frames, so the badges have time to
        // slide in and nothing in the race can reset them on the way.
        for (int i = 0; i < 120; i++) { p.combo = 3; p.highSpeedCurrent = 5f; p.opposideDirectionCurrent = 5f; host.Frame(); }
        // Lays the interface out for the window size under test; the screen rectangles read
        // afterwards depend on it.
        UiSystem.Update(width, height);
        var content = EngineObject.FindFirstObjectByType<Orvo_UIGameplayPanel>()!.content!.Transform;
        // Pieces are found by name under the content object, so renaming or moving one in the
        // scene fails here before any rectangle is compared.
        var rects = Pieces.Append("Bomb Gauge").ToDictionary(n => n, n => ((RectTransform)content.Find(n)!).ScreenRect);

        foreach (var (name, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} leaves the {width}x{height} window");
        // Skip(i + 1) takes each pair once and never pairs a piece with itself: ten pieces give 45
        // pairs. The bomb gauge adds nine more, one for each piece except the clock.
        var pairs = Pieces.SelectMany((a, i) => Pieces.Skip(i + 1).Select(b => (a, b)))
            .Concat(Pieces.Where(p => p != "Time Attack").Select(p => (a: p, b: "Bomb Gauge")));
        foreach (var (a, b) in pairs)
        {
            Rect ra = rects[a], rb = rects[b];
            // Two rectangles are apart when one ends before the other begins on either axis;
            // touching edges count as apart.
            bool apart = ra.XMax <= rb.X || rb.XMax <= ra.X || ra.YMax <= rb.Y || rb.YMax <= ra.Y;
            Assert.True(apart, $"{a} {ra} overlaps {b} {rb} at {width}x{height}");
        }

        // The pause menu's card, title included, stays clear of the top row that shows through its backdrop.
        var pause = EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>()!;
        // The pause menu is opened only now, after the display's rectangles were taken, so the
        // card is compared with the display as it stands during the race.
        Orvo_GamePlayHandler.Instance!.Paused();
        var card = pause.pausedButtons!.RectTransform.ScreenRect;
        foreach (var top in new[] { "Distance", "Score", "Pause Button" })
            Assert.True(rects[top].YMax <= card.Y, $"the pause card {card} reaches into {top} {rects[top]}");
    }
}
