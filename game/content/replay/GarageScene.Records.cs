/*
 * Builds the garage's records screen: four mode tabs, a list of five runs and a chart of the
 * chosen one. The code only lays out the pieces and stores them in a RecordsScreen component,
 * which owns what they show; buttons reach it through method names bound as strings. It needs the
 * menu canvas and the menu handler in ctx.Shared, so the step that stores them must run first. The
 * finished panel is left inactive until its button in the car menu calls Open.
 */
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Replay;

namespace NearMiss.Game.Content;

public static partial class GarageScene
{
    /// <summary>
    /// These two size the arrays handed to RecordsScreen. Each extra row also needs its own Select,
    /// Watch and Race method there, because the row number is part of the bound name.
    /// </summary>
    private const int RecordRows = 5, ChartBars = 48;
    // The list and the chart side by side fit the narrowest window the game supports (a 5:4 window is about 1600
    // canvas units wide); both sit high enough to leave the BACK button its corner.
    private const float ListWidth = 940f, ChartWidth = 620f, PlotWidth = 570f, CardsY = -90f;

    static partial void BuildRecords(GarageSceneContext ctx)
    {
        // Without the canvas, the handler or its car menu there is nowhere to put the screen or
        // its button, so the step leaves before creating anything.
        if (!ctx.Shared.TryGetValue("MenuCanvas", out var c) || c is not SceneObject canvas) return;
        var handler = ctx.Shared.TryGetValue("MenuHandler", out var h) ? h as Orvo_MainMenuHandler : null;
        if (handler?.carSelectionMenu == null) return;

        var panel = Ui.Rect(canvas.Transform, "Records", UiPlace.Fill());
        var screen = panel.SceneObject.AddComponent<RecordsScreen>();
        screen.handler = handler;
        Ui.Panel(panel, "Shade", UiPlace.Fill(), new Color(0.02f, 0.03f, 0.07f, 0.86f));
        // The title a little higher and the tabs a little lower than the other screens': both fit above the list.
        Title(panel, "RECORDS", -132);

        // The way in: beside the garage's name, over every car.
        var open = MenuButton(handler.carSelectionMenu.Transform, "Records Button", UiPlace.At(Anchor.TopLeft, 48, -150, 270, 74),
            "RECORDS", Steel, SteelDark, 34);
        // This button belongs to the car menu and not to the panel, so it can be pressed while the
        // panel is inactive.
        open.OnClick.AddPersistentListener(screen, nameof(RecordsScreen.Open));

        // The order is shared by three things: tab i shows ModeName(i), calls tabMethods[i] and is
        // stored as tabs[i]. Moving an entry in one alone would label a tab with another mode.
        string[] tabMethods = { nameof(RecordsScreen.ShowOneWay), nameof(RecordsScreen.ShowTwoWay), nameof(RecordsScreen.ShowTimeAttack), nameof(RecordsScreen.ShowBomb) };
        screen.tabs = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // Centres fall at -555, -185, 185 and 555, so tabs 350 wide stand 20 apart.
            var tab = MenuButton(panel, "Tab " + i, UiPlace.At(Anchor.Top, -555 + i * 370, -256, 350, 72), RecordsScreen.ModeName(i), Steel, SteelDark, 34);
            tab.OnClick.AddPersistentListener(screen, tabMethods[i]);
            screen.tabs[i] = tab.GetComponent<Image>()!;
        }

        // The list of runs, left.
        var list = Ui.Card(panel, "Runs", UiPlace.At(Anchor.Center, -325, CardsY, ListWidth, 580)).Transform;
        screen.rows = new RecordRow[RecordRows];
        for (int i = 0; i < RecordRows; i++)
        {
            // Rows are 104 high with a step of 112, which leaves gaps of 8. The fifth starts at
            // -472 and ends at -576, just inside the card's 580, so a sixth would not fit.
            float y = -24 - i * 112;
            // The whole row is a button: row 2 calls "Select2". The name is joined at run time, so
            // the compiler does not notice a renamed method.
            var bg = Ui.Button(list, "Run " + i, UiPlace.At(Anchor.Top, 0, y, ListWidth - 40, 104), "", screen, "Select" + i,
                new Color(1, 1, 1, 0.06f), new Color(1, 1, 1, 0.04f));
            bg.SceneObject.GetComponent<Image>()!.ShadowColor = Color.Clear;
            var t = bg.Transform;
            var row = new RecordRow
            {
                root = bg.SceneObject,
                background = bg.GetComponent<Image>(),
                when = Ui.Label(t, "When", UiPlace.At(Anchor.TopLeft, 24, -8, 420, 40), "", 26, TextAlignment.MiddleLeft, color: Ui.Palette.TextDim),
                car = Ui.Label(t, "Car", UiPlace.At(Anchor.BottomLeft, 24, 8, 270, 50), "", 34, TextAlignment.MiddleLeft, true),
                score = Ui.Label(t, "Score", UiPlace.At(Anchor.TopRight, -210, -6, 330, 56), "", 44, TextAlignment.MiddleRight, true, Ui.Palette.Accent),
                details = Ui.Label(t, "Details", UiPlace.At(Anchor.BottomLeft, 300, 10, 380, 40), "", 24, TextAlignment.MiddleLeft, color: Ui.Palette.TextDim),
            };
            row.details.ShrinkToFit = true;
            row.car.ShrinkToFit = true;
            var watch = MenuButton(t, "Watch", UiPlace.At(Anchor.TopRight, -18, -6, 180, 44), "WATCH", new Color(0.22f, 0.5f, 0.95f, 1f), new Color(0.1f, 0.3f, 0.75f, 1f), 26);
            watch.OnClick.AddPersistentListener(screen, "Watch" + i);
            row.watch = watch.SceneObject;
            var race = MenuButton(t, "Race", UiPlace.At(Anchor.BottomRight, -18, 6, 180, 44), "RACE", Ui.Palette.Go, Ui.Palette.GoDark, 26);
            race.OnClick.AddPersistentListener(screen, "Race" + i);
            row.race = race.SceneObject;
            screen.rows[i] = row;
        }
        // It fills the same card as the rows, so the two are meant to be shown in turn.
        screen.empty = Ui.Label(list, "Empty", UiPlace.Fill(40), "No runs of this mode yet.\nFinish a race and it shows here.", 38,
            TextAlignment.MiddleCenter, color: Ui.Palette.TextDim);

        // The chart of the chosen run, right: speed as bars, score as dots.
        var chart = Ui.Card(panel, "Chart", UiPlace.At(Anchor.Center, 485, CardsY, ChartWidth, 580)).Transform;
        screen.chartTitle = Ui.Label(chart, "Chart Title", UiPlace.At(Anchor.Top, 0, -20, ChartWidth - 40, 48), "", 30, bold: true);
        screen.chartTitle.ShrinkToFit = true;
        screen.chartScale = Ui.Label(chart, "Chart Scale", UiPlace.At(Anchor.Bottom, 0, 16, ChartWidth - 40, 40), "", 24, color: Ui.Palette.TextDim);
        // The height comes from the screen's own chartHeight, which keeps the plot and the
        // component on one figure.
        var plot = Ui.Rect(chart, "Plot", UiPlace.At(Anchor.Bottom, 0, 80, PlotWidth, screen.chartHeight));
        Ui.Panel(plot, "Axis", UiPlace.At(Anchor.Bottom, 0, 0, PlotWidth, 3), new Color(1, 1, 1, 0.25f));
        screen.speedBars = new RectTransform[ChartBars];
        screen.scoreDots = new RectTransform[ChartBars];
        // 570 / 48 gives slots of 11.875, so each bar is 8.875 wide after the gap of 3.
        float step = PlotWidth / ChartBars;
        for (int i = 0; i < ChartBars; i++)
        {
            // The half step centres a bar in its slot: the first lies at about -279 and the last
            // at about 279, even on both sides. The dot of the same index shares this x.
            float x = -PlotWidth / 2 + step * (i + 0.5f);
            var bar = Ui.Panel(plot, "Speed " + i, UiPlace.At(Anchor.Bottom, x, 0, step - 3, 2), new Color(0.25f, 0.6f, 1f, 0.9f), 3);
            screen.speedBars[i] = bar.SceneObject.RectTransform!;
            var dot = Ui.Panel(plot, "Score " + i, UiPlace.At(Anchor.Bottom, x, 0, 10, 10), Ui.Palette.Accent, 5);
            screen.scoreDots[i] = dot.SceneObject.RectTransform!;
        }
        Ui.Label(chart, "Legend", UiPlace.At(Anchor.Top, 0, -66, ChartWidth - 40, 34), "blue: speed   ·   gold: score", 22, color: Ui.Palette.TextDim);

        var back = MenuButton(panel, "Back", UiPlace.At(Anchor.BottomLeft, 48, 48, 300, 110), "BACK", Steel, SteelDark, 46);
        back.OnClick.AddPersistentListener(screen, nameof(RecordsScreen.Close));
        back.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
        var export = MenuButton(panel, "Export", UiPlace.At(Anchor.BottomRight, -48, 48, 300, 110), "EXPORT", Steel, SteelDark, 46);
        export.OnClick.AddPersistentListener(screen, nameof(RecordsScreen.Export));
        // Hidden last, once every piece is wired, so the garage opens without it.
        panel.SceneObject.SetActive(false);
    }
}
