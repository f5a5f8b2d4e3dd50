/*
 * Runs the real race and garage scenes frame by frame and reads position, alpha, scale, angle and
 * text off the live objects to check how the screens move. The two race tests load HighwayDay
 * through TestHost and measure with Time.TimeScale at 0, so the results and the pause menu have to
 * animate without game time. The garage tests drive a GarageRig and its handler instead. Slides
 * are judged against the OriginalPosition of their Orvo_UIButtonSlideAnimation, a zero offset, or
 * the place read before the first frame.
 */
using System.Globalization;
using System.Numerics;
using NearMiss.Game.Racing;
using NearMiss.Game.UiAnim;

namespace NearMiss.Tests.Game;

/// <summary>The motion the garage and race screens wear, in the real scenes.</summary>
public class ScreenMotionTests
{
    /// <summary>
    /// NumberStyles.None takes digits only, so a count shown as 12.5, -3 or 1,200 throws and fails
    /// the test.
    /// </summary>
    private static int Shown(Text t) => int.Parse(t.Value, NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>
    /// The slide moves the text's parent, not the text itself, so a row's arrival is read from the
    /// parent.
    /// </summary>
    private static RectTransform RowOf(Text coins) => coins.Transform.Parent!.SceneObject.RectTransform;

    [Fact]
    public void TheFrozenResultsBuildUpRowByRowCountingEachRowsCoinsFromZero()
    {
        using var host = TestHost.Game("HighwayDay");
        host.Frames(2);
        var race = Orvo_GamePlayHandler.Instance!;
        var panel = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>()!;
        host.RunSeconds(4.2f);
        // 540 + 360 + 414 + 0 = 1314, the total asserted below; the zero covers a row with nothing
        // to count.
        int[] coins = { 540, 360, 414, 0 };
        foreach (var c in coins) Orvo_API.AddCurrency(c);
        race.CrashedPlayer(race.player!, coins);
        // Frozen before the panel opens, so its appearance and every later step must advance
        // without scaled time.
        Time.TimeScale = 0f;
        Assert.True(host.RunUntil(() => panel.content!.ActiveSelf, 4f));
        host.Frame();

        // The texts hold the run's figures; on screen each number waits unseen, off to the left with its row.
        var texts = new[] { panel.totalDistanceMoney!, panel.totalNearMissMoney!, panel.totalOverspeedMoney!, panel.totalOppositeDirectionMoney! };
        Assert.Equal(new[] { "540", "360", "414", "0" }, texts.Select(t => t.Value));
        Assert.Equal("1314", panel.totalMoney!.Value);
        Assert.All(texts, t => Assert.Equal(0f, t.Color.A));
        var total = panel.content!.Transform.Find("Statistics/Total")!.SceneObject.RectTransform;
        var totalPlace = total.SceneObject.GetComponent<Orvo_UIButtonSlideAnimation>()!.OriginalPosition;
        var menuButton = panel.content!.Transform.Find("Main Menu")!.SceneObject.RectTransform;
        var buttonPlace = menuButton.SceneObject.GetComponent<Orvo_UIButtonSlideAnimation>()!.OriginalPosition;

        // Row by row: in from the left, then its coins count up from 0 in whole numbers.
        var seen = new List<int>();
        for (int row = 0; row < 4; row++)
        {
            Assert.True(host.RunUntil(() => RowOf(texts[row]).AnchoredPosition.X == 0f, 1f), $"row {row} arrives");
            if (row + 1 < 4) Assert.True(RowOf(texts[row + 1]).AnchoredPosition.X < -1000f, $"row {row + 1} waits");
            // A row of 0 has no value between start and end, so only the first three are caught in
            // mid-count: one frame after arriving, the 540 row must read 1 to 539.
            if (coins[row] > 300)
            {
                host.Frame();
                seen.Add(Shown(texts[row]));
                Assert.InRange(seen[^1], 1, coins[row] - 1);
                Assert.Equal(1f, texts[row].Color.A);
            }
            // The text alone proves nothing for the last row, which reads "0" from the start, so
            // the wait also needs the count animation to have gone disabled.
            Assert.True(host.RunUntil(() => texts[row].Value == coins[row].ToString(CultureInfo.InvariantCulture) && !texts[row].GetComponent<Orvo_UICountAnimation>()!.Enabled, 1f));
            // Checked after each row, the last included, so the total may not settle before all
            // the counting is done.
            Assert.NotEqual(totalPlace, total.AnchoredPosition);
            // The buttons do not wait for the counting.
            Assert.Equal(buttonPlace, menuButton.AnchoredPosition);
        }
        Assert.Equal(3, seen.Count);

        // Then the total.
        Assert.True(host.RunUntil(() => total.AnchoredPosition == totalPlace, 1f));
        Assert.Equal(0f, Time.TimeScale);
        Assert.All(texts, t => Assert.Equal(1f, t.Color.A));
    }

    [Fact]
    public void ThePauseMenuFadesInAndItsButtonsRiseInWhileTheGameIsFrozen()
    {
        using var host = TestHost.Game("HighwayDay");
        host.RunSeconds(1f);
        var menu = EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>()!;
        Orvo_GamePlayHandler.Instance!.Paused();
        Assert.Equal(0f, Time.TimeScale);
        var group = menu.pausedMenu!.GetComponent<CanvasGroup>()!;
        var card = menu.pausedButtons!.RectTransform;
        var place = menu.pausedButtons.GetComponent<Orvo_UIButtonSlideAnimation>()!.OriginalPosition;
        // No frame has run since Paused(), so the faint, lowered starting pose has to be set
        // within that call.
        Assert.True(group.Alpha < 0.2f);
        Assert.True(card.AnchoredPosition.Y < -900f);

        host.RunSeconds(0.3f);
        // The card must be exactly in place after 0.3 seconds, while the fade need only be past
        // 0.7 and gets another second to reach 1.
        Assert.Equal(place, card.AnchoredPosition);
        Assert.True(group.Alpha > 0.7f);
        host.RunSeconds(1f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void TheGaragesArrowsBreatheAndNudgeTowardTheCarAndStayOnScreen()
    {
        using var rig = new GarageRig();
        UiSystem.Update(1280, 720);
        var next = rig.Button("Next").SceneObject.RectTransform;
        var previous = rig.Button("Previous").SceneObject.RectTransform;
        Vector2 nextAt = next.AnchoredPosition, previousAt = previous.AnchoredPosition;
        // Each extreme starts at its resting value and so records only shrinking and inward
        // movement: left for Next, right for Previous.
        float smallest = 1f, nextLeftmost = nextAt.X, previousRightmost = previousAt.X;
        for (int i = 0; i < 240; i++)
        {
            rig.Host.Frame();
            // Forces the layout first, so that ScreenRect is read with this frame's movement in
            // it.
            UiSystem.ForceUpdateCanvases();
            smallest = MathF.Min(smallest, next.LocalScale.X);
            nextLeftmost = MathF.Min(nextLeftmost, next.AnchoredPosition.X);
            previousRightmost = MathF.Max(previousRightmost, previous.AnchoredPosition.X);
            foreach (var arrow in new[] { next, previous })
            {
                var r = arrow.ScreenRect;
                Assert.True(r.X >= 0 && r.X + r.Width <= 1280, $"{arrow.SceneObject.Name} at {r}");
            }
        }
        Assert.Equal(0.88f, smallest, 0.01f);
        Assert.Equal(nextAt.X - 25f, nextLeftmost, 0.5f);
        Assert.Equal(previousAt.X + 25f, previousRightmost, 0.5f);
        // The arrows pulse about their middle, so they stay centred where they were laid out.
        Assert.Equal(new Vector2(0.5f, 0.5f), next.Pivot);
    }

    [Fact]
    public void BuyingWithoutEnoughCoinsShakesTheMessage()
    {
        using var rig = new GarageRig();
        var card = rig.Info.notEnoughMoney!.Transform.Find("Window")!;
        rig.Handler.PositiveCarIndex();
        rig.Handler.BuyCar();
        Assert.True(rig.Info.notEnoughMoney.ActiveInHierarchy);
        float largest = 0f;
        for (int i = 0; i < 60; i++)
        {
            rig.Host.Frame();
            float z = card.LocalEulerAngles.Z;
            // Angles read from 0 to 360, so a tilt the other way shows as 359.4 and becomes -0.6
            // before its size is taken.
            largest = MathF.Max(largest, MathF.Abs(z > 180f ? z - 360f : z));
        }
        // The lower bound rejects a message that stays still; the extra 0.0001 leaves room for
        // float rounding above 0.8 degrees.
        Assert.InRange(largest, 0.5f, 0.8001f);
    }

    [Fact]
    public void TheModeCardsRiseOneAfterAnother()
    {
        using var rig = new GarageRig();
        rig.Handler.EnableMenu(rig.Handler.modsSelectionMenu);
        var cards = new[] { "One Way", "Two Way", "Time Attack", "Bomb" }
            .Select(n => rig.Handler.modsSelectionMenu!.Transform.Find(n)!.SceneObject.GetComponent<Orvo_UIButtonSlideAnimation>()!)
            .ToArray();
        for (int i = 0; i < cards.Length; i++)
        {
            // When card 0 has ended, card 1 must still be over 800 units down, and so on along the
            // array; the last card has no follower to check.
            Assert.True(rig.Host.RunUntil(() => cards[i].endedAnimation, 0.5f), $"card {i}");
            if (i + 1 < cards.Length) Assert.True(cards[i + 1].SceneObject.RectTransform.AnchoredPosition.Y < -800f, $"card {i + 1} waits");
        }
    }
}
