using NearMiss.Game.Content;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Tests.Game;

/// <summary>
/// Every screen the previews open, laid out at three window sizes from the interface tree's rectangles: no visible
/// text runs out of its box, and no two visible buttons overlap unless one sits in a dialog over the other.
/// </summary>
public class ScreenLayoutTests
{
    private static readonly (int w, int h)[] Sizes = { (1280, 720), (1920, 1080), (1024, 768) };

    /// <summary>What a launch opens: a garage preview, a customisation preview, a rewards preview, or a race state.</summary>
    public static TheoryData<string, string> Screens()
    {
        var d = new TheoryData<string, string>();
        d.Add("start", "");
        d.Add("garage", "");
        foreach (var g in new[] { "locked", "nomoney", "info", "reward", "scene", "mode", "options", "controls", "credits", "loading", "upgrade",
                     "records", "privacy", "privacy-optout", "privacy-policy", "resume" })
            d.Add(GaragePanelPreview.Variable, g);
        foreach (var c in new[] { "menu", "paint", "body", "wheels", "spoilers", "decals", "neon", "sirens", "performance" })
            d.Add(GarageCustomisationPreview.Variable, c);
        foreach (var r in new[] { "countdown", "reveal", "testdrive", "streak", "nitro", "limited", "shop", "purchase", "gift", "again" })
            d.Add(RewardsPreview.Variable, r);
        d.Add("race", "hud");
        d.Add("race", "pause");
        d.Add("race", "options");
        d.Add("race", "results");
        return d;
    }

    [Fact]
    public void TheCheckFindsEachKindOfFaultAndLetsADialogOverAScreenBe()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Screen");
        var c = canvas.Transform;
        Ui.Label(c, "Fits", UiPlace.At(Anchor.TopLeft, 20, -20, 400, 60), "SHORT", 40);
        Ui.Label(c, "Too Long", UiPlace.At(Anchor.TopLeft, 20, -100, 200, 60), "A LABEL FAR TOO LONG FOR ITS BOX", 40);
        Ui.Label(c, "Shrinks", UiPlace.At(Anchor.TopLeft, 20, -180, 200, 60), "A LABEL THAT SHRINKS", 40).ShrinkToFit = true;
        Ui.Button(c, "One", UiPlace.At(Anchor.BottomLeft, 20, 20, 300, 100), "ONE");
        Ui.Button(c, "Two", UiPlace.At(Anchor.BottomLeft, 220, 20, 300, 100), "TWO");
        Ui.Label(c, "Hidden", UiPlace.At(Anchor.BottomRight, -20, 40, 300, 60), "HIDDEN", 40);
        Ui.Button(c, "Cover", UiPlace.At(Anchor.BottomRight, -20, 20, 300, 100), "COVER");
        // A dialog with its shade over all of it: its button may sit over the screen's.
        var dialog = Ui.Canvas("Dialog", 10);
        Ui.Panel(dialog.Transform, "Shade", UiPlace.Fill(), new Color(0, 0, 0, 0.7f));
        Ui.Button(dialog.Transform, "OK", UiPlace.At(Anchor.BottomLeft, 20, 20, 300, 100), "OK");
        host.Frame();

        var found = ScreenLayout.Problems();
        Assert.Contains(found, p => p.Contains("A LABEL FAR TOO LONG", StringComparison.Ordinal) && p.Contains("wide", StringComparison.Ordinal));
        Assert.Contains(found, p => p.Contains("buttons Screen/One and Screen/Two overlap", StringComparison.Ordinal));
        Assert.Contains(found, p => p.Contains("\"HIDDEN\"", StringComparison.Ordinal) && p.Contains("under button Screen/Cover", StringComparison.Ordinal));
        Assert.DoesNotContain(found, p => p.Contains("SHORT", StringComparison.Ordinal) || p.Contains("SHRINKS", StringComparison.Ordinal)
            || p.Contains("Dialog/OK", StringComparison.Ordinal));
        Assert.Equal(3, found.Count);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoTextRunsOutOfItsBoxAndNoButtonsOverlap(string kind, string what)
    {
        string? variable = kind.StartsWith("NEARMISS_", StringComparison.Ordinal) ? kind : what == "results" ? RewardsPreview.Variable : null;
        string? old = variable != null ? Environment.GetEnvironmentVariable(variable) : null;
        if (variable != null) Environment.SetEnvironmentVariable(variable, what);
        try
        {
            string scene = kind switch { "start" => GameContent.FirstScene, "race" => "HighwayDay", _ => GameContent.MainMenuScene };
            using var host = TestHost.Game(scene, before: () =>
            {
                // Past the first launch's screens, so that each preview shows on its own.
                if (kind == "start") return;
                PrefStore.SetInt("ConsentDisplayed", 1);
                if (kind != RewardsPreview.Variable)
                {
                    RewardKeys.WelcomeGiftDone = true;
                    RewardKeys.OpenedToday = true;
                    RewardKeys.CarouselClaimText = DailyRewardCarousel.DateText(LocalClock.Now.Date);
                }
            });
            if (kind == "start") host.RunUntil(() => SceneObject.Find(ConsentScene.WindowName) != null, 5f);
            host.RunSeconds(kind == "race" ? 5f : 2f);
            if (kind == "race" && what is "pause" or "options")
            {
                Orvo_GamePlayHandler.Instance!.Paused();
                host.Frames(30);
                if (what == "options") { EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>()!.OptionsMenu(true); host.Frames(30); }
            }
            if (what == "results") host.RunSeconds(6f);
            var problems = new List<string>();
            foreach (var (w, h) in Sizes)
            {
                UiSystem.ScreenSize = new System.Numerics.Vector2(w, h);
                host.Frames(2);
                foreach (var p in ScreenLayout.Problems()) problems.Add($"{w}x{h}: {p}");
                Assert.True(ScreenLayout.Visible > 0, $"{kind} {what}: no button on the screen at {w}x{h}");
            }
            Assert.True(problems.Count == 0, $"{kind} {what}:\n" + string.Join("\n", problems.Distinct()));
        }
        finally
        {
            if (variable != null) Environment.SetEnvironmentVariable(variable, old);
        }
    }
}

/// <summary>Finds text that runs out of its box and buttons that overlap, on the canvases as laid out now.</summary>
internal static class ScreenLayout
{
    private const float VisibleAlpha = 0.05f;

    public static List<string> Problems()
    {
        var items = new List<UiDrawItem>();
        UiSystem.CollectDrawList(items);
        var screen = new Rect(0, 0, UiSystem.ScreenSize.X, UiSystem.ScreenSize.Y);
        var problems = new List<string>();
        var index = new Dictionary<Graphic, int>();
        for (int i = 0; i < items.Count; i++) index[items[i].Graphic] = i;

        foreach (var it in items)
        {
            if (it.Graphic is not Text t || Alpha(it) < VisibleAlpha || string.IsNullOrWhiteSpace(t.Value)) continue;
            var r = t.RectTransform.ScreenRect;
            if (!Intersects(r, screen) || t.RectTransform.Rect.Height <= 0) continue;
            if (Overflow(t, r) is string why) problems.Add($"text \"{Short(t.Value)}\" ({Path(t.Transform)}) {why}");
        }

        var buttons = new List<(Button b, Rect r, int at)>();
        foreach (var b in EngineObject.FindObjectsByType<Button>())
        {
            var g = b.TargetGraphic ?? b.SceneObject.GetComponent<Image>();
            if (g == null || !index.TryGetValue(g, out int at) || Alpha(items[at]) < VisibleAlpha) continue;
            var r = g.RectTransform.ScreenRect;
            if (r.Width < 1 || r.Height < 1 || !Intersects(r, screen)) continue;
            buttons.Add((b, r, at));
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var (lo, hi) = buttons[i].at < buttons[j].at ? (buttons[i], buttons[j]) : (buttons[j], buttons[i]);
                var o = Overlap(lo.r, hi.r);
                if (o.Width <= 2 || o.Height <= 2) continue;
                // A button inside another (a tile's own buy button) is one control drawn as two.
                if (Under(hi.b.Transform, lo.b.Transform) || Under(lo.b.Transform, hi.b.Transform)) continue;
                if (InDialogOver(items, lo, hi, o)) continue;
                problems.Add($"buttons {Path(lo.b.Transform)} and {Path(hi.b.Transform)} overlap by {o.Width:0}x{o.Height:0}");
            }
        // A text that a button not its own is drawn over (and no dialog between them) cannot be read.
        foreach (var it in items)
        {
            if (it.Graphic is not Text t || Alpha(it) < VisibleAlpha || string.IsNullOrWhiteSpace(t.Value)) continue;
            var tr = Ink(t);
            int at = index[t];
            foreach (var b in buttons)
            {
                // A see-through cover (a locked tile's shade) dims what is under it on purpose.
                if (b.at < at || Under(t.Transform, b.b.Transform) || Alpha(items[b.at]) < 0.7f) continue;
                var o = Overlap(tr, b.r);
                if (o.Width <= 4 || o.Height <= 4 || o.Width * o.Height < 0.25f * tr.Width * tr.Height) continue;
                if (InDialogOver(items, (null, tr, at), b, o, t.Transform)) continue;
                problems.Add($"text \"{Short(t.Value)}\" ({Path(t.Transform)}) is under button {Path(b.b.Transform)}");
            }
        }
        // Two texts drawn over each other, with no dialog between them, read as neither.
        var texts = new List<(Text t, Rect r, int at)>();
        foreach (var it in items)
            if (it.Graphic is Text t && Alpha(it) >= VisibleAlpha && !string.IsNullOrWhiteSpace(t.Value) && t.RectTransform.Rect.Height > 0)
                texts.Add((t, Ink(t), index[t]));
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var (lo, hi) = texts[i].at < texts[j].at ? (texts[i], texts[j]) : (texts[j], texts[i]);
                var o = Overlap(lo.r, hi.r);
                if (o.Width <= 4 || o.Height <= 4) continue;
                if (InDialogOver(items, (null, lo.r, lo.at), (null!, hi.r, hi.at), o, lo.t.Transform, hi.t.Transform, opaqueCovers: true)) continue;
                problems.Add($"texts \"{Short(lo.t.Value)}\" ({Path(lo.t.Transform)}) and \"{Short(hi.t.Value)}\" ({Path(hi.t.Transform)}) overlap");
            }
        Visible = buttons.Count;
        return problems;
    }

    /// <summary>How many buttons the last check saw.</summary>
    public static int Visible { get; private set; }

    private static float Alpha(UiDrawItem it) => it.Alpha * it.Graphic.DrawColor.A;

    /// <summary>Where the text's letters are drawn (its lines as aligned in its box, less the line's empty top and bottom), in window pixels.</summary>
    private static Rect Ink(Text t)
    {
        var r = t.RectTransform.ScreenRect;
        float px = t.FontSize * r.Height / MathF.Max(1e-3f, t.RectTransform.Rect.Height);
        var lines = TextMetrics.For(t.Bold).Lines(t.Value, px, t.Wrap ? r.Width : float.PositiveInfinity);
        float w = MathF.Min(r.Width, lines.Max()), h = MathF.Min(r.Height, px * (1 + (lines.Count - 1) * t.LineSpacing));
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float x = r.X + (r.Width - w) * col * 0.5f, y = r.Y + (r.Height - h) * row * 0.5f;
        // A line's letters fill its height from the cap line (a sixth down) to a little below the baseline.
        return new Rect(x, y + 0.17f * px, w, MathF.Max(1f, h - 0.32f * px));
    }

    /// <summary>Why the text does not fit its box as the window draws it (shrinking where it may), or null.</summary>
    private static string? Overflow(Text t, Rect r)
    {
        float sy = r.Height / t.RectTransform.Rect.Height;
        float wPx = r.Width, hPx = r.Height;
        float px = t.FontSize * sy;
        var m = TextMetrics.For(t.Bold);
        var lines = m.Lines(t.Value, px, t.Wrap ? wPx : float.PositiveInfinity);
        if (t.ShrinkToFit)
        {
            float minPx = MathF.Max(1f, t.MinFontSize * sy);
            for (int guard = 0; guard < 12 && px > minPx; guard++)
            {
                float widest0 = lines.Max(), total0 = px * (1 + (lines.Count - 1) * t.LineSpacing);
                if (widest0 <= wPx + 0.5f && total0 <= hPx + 0.5f) break;
                float k = MathF.Min(widest0 > 0 ? wPx / widest0 : 1f, total0 > 0 ? hPx / total0 : 1f);
                px = MathF.Max(minPx, px * Math.Clamp(k, 0.5f, 0.97f));
                lines = m.Lines(t.Value, px, t.Wrap ? wPx : float.PositiveInfinity);
            }
        }
        float widest = lines.Max(), total = px * (1 + (lines.Count - 1) * t.LineSpacing);
        if (widest > wPx + 2f) return $"is {widest:0} px wide in a box of {wPx:0}";
        if (total > hPx * 1.12f + 2f) return $"is {total:0} px high in a box of {hPx:0}";
        return null;
    }

    /// <summary>
    /// Whether the upper button is in a dialog over the lower one: something that takes the pointer is drawn between
    /// them, belongs to neither, and covers the place where they meet.
    /// </summary>
    private static bool InDialogOver(List<UiDrawItem> items, (Button? b, Rect r, int at) lo, (Button b, Rect r, int at) hi, Rect o,
        Transform? lowRoot = null, Transform? highRoot = null, bool opaqueCovers = false)
    {
        var low = lowRoot ?? lo.b!.Transform;
        var high = highRoot ?? hi.b.Transform;
        for (int k = lo.at + 1; k < hi.at; k++)
        {
            var it = items[k];
            // Over a button only a dialog counts (the pointer would still reach a button under a mere panel); a text is
            // also hidden well enough under an opaque panel (a toast over a title).
            bool dialog = it.BlocksRaycasts && it.Graphic.RaycastTarget && Alpha(it) >= VisibleAlpha;
            bool opaque = opaqueCovers && it.Graphic is Image && Alpha(it) >= 0.9f;
            if (!dialog && !opaque) continue;
            if (Under(it.Graphic.Transform, low) || Under(it.Graphic.Transform, high)) continue;
            var r = it.Graphic.RectTransform.ScreenRect;
            if (r.X <= o.X + 1 && r.Y <= o.Y + 1 && r.XMax >= o.XMax - 1 && r.YMax >= o.YMax - 1) return true;
        }
        // A button on a canvas drawn over the other's is in a dialog of its own only with a backdrop; the loop saw none.
        return false;
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent) if (ReferenceEquals(x, root)) return true;
        return false;
    }

    private static bool Intersects(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Rect Overlap(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y), x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : new Rect(0, 0, 0, 0);
    }

    private static string Short(string s) => s.Length > 40 ? s[..40] + "..." : s.Replace("\n", " ", StringComparison.Ordinal);

    private static string Path(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null && parts.Count < 4; x = x.Parent) parts.Add(x.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
