using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>
/// The options screen, shared by the pause menu and the garage: the keyboard and gamepad controls, graphics level,
/// the graphics switches the renderer draws, the gamepad's rumble, draw distance and the two volumes. Built hidden; showing its root opens it with the stored choices.
/// Entry point for any scene: <c>var root = OptionsScreen.Build(someCanvasOrPanel.Transform);</c> (it fills its
/// parent and lays itself out in 1920x1080 canvas units, so any screen-space canvas will do), then
/// <c>root.SetActive(true)</c> to open it and <see cref="BackButton"/>(root) to wire whatever closes it.
/// The scene that shows it also needs one <see cref="Orvo_QualitySettingsApplier"/>, which applies each change.
/// </summary>
public static class OptionsScreen
{
    public const string RootName = "Options Menu";
    public const string BackButtonName = "Back";

    private const float ColumnWidth = 620f;
    private const float LeftX = 50f, RightX = 730f;
    private const float ControlsRow = 34f;

    /// <summary>Builds the screen under <paramref name="parent"/> (a canvas or a panel on one), hidden; returns its root.
    /// Wire <see cref="BackButton"/> to whatever closes it.</summary>
    public static SceneObject Build(Transform parent)
    {
        var root = Ui.Rect(parent, RootName, UiPlace.Fill());
        // The shade takes the pointer, so nothing behind the screen reacts while it is open.
        Ui.Panel(root, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.72f));
        var card = Ui.Card(root, "Window", UiPlace.Centered(0, 10, 1400, 920));
        var c = card.Transform;
        Ui.Label(c, "Title", UiPlace.At(Anchor.Top, 0, -26, 800, 80), "OPTIONS", 64, bold: true);

        var manager = root.SceneObject.AddComponent<Orvo_UIOptionsManager>();

        // ---- controls: what the keyboard and the gamepad do ----
        Header(c, "Controls Header", LeftX, -128, "CONTROLS");
        var controls = Ui.Rect(c, "Controls", UiPlace.At(Anchor.TopLeft, LeftX, -176, ColumnWidth, ControlsCard.Height(ControlsRow)));
        ControlsCard.Build(controls, 0f, ControlsRow, 22f);
        ControlsScreen.Build(root, c, LeftX + ColumnWidth - 190, -125, 190);

        // ---- graphics level ----
        Header(c, "Graphics Header", LeftX, -500, "GRAPHICS");
        var levelRow = Ui.Rect(c, "Graphics", UiPlace.At(Anchor.TopLeft, LeftX, -548, ColumnWidth, 72));
        var levelGroup = levelRow.SceneObject.AddComponent<ToggleGroup>();
        int level = GraphicsQuality.Level;
        string[] levelNames = { "Low", "Medium", "High" };
        string[] levelCaptions = { "LOW", "MEDIUM", "HIGH" };
        var levels = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var t = Segment(levelRow, levelNames[i], i, 3, levelCaptions[i], levelGroup, level == i);
            t.OnValueChanged.AddListener(_ => manager.SetQuality(t));
            levels[i] = t;
        }
        manager.low = levels[0];
        manager.med = levels[1];
        manager.high = levels[2];

        // ---- switches: only those the renderer draws (and the gamepad's rumble) ----
        Header(c, "Effects Header", LeftX, -640, "EFFECTS");
        var switches = new (string name, string caption, Action<Toggle> set, int shownWhenAbsent, int minLevel)[]
        {
            (RacingKeys.AntiAliasing, "Anti-aliasing", manager.SetAntiAliasing, 1, GraphicsQuality.High),
            (RacingKeys.Shadows, "Shadows", manager.SetShadows, 0, GraphicsQuality.Medium),
            (RacingKeys.LensFlare, "Lens flare", manager.SetLensFlare, 1, GraphicsQuality.Medium),
            (RacingKeys.Bloom, "Bloom", manager.SetBloom, 1, GraphicsQuality.High),
            (RacingKeys.MotionBlur, "Motion blur", manager.SetMotionBlur, 1, GraphicsQuality.High),
            (VibrationManager.RumbleKey, "Rumble", manager.SetRumble, 1, GraphicsQuality.Low),
        };
        for (int i = 0; i < switches.Length; i++)
        {
            var (name, caption, set, absent, minLevel) = switches[i];
            float x = LeftX + (i % 2) * (ColumnWidth / 2 + 10), y = -688 - (i / 2) * 62;
            var t = Ui.Toggle(c, name, UiPlace.At(Anchor.TopLeft, x, y, ColumnWidth / 2 - 10, 54), caption,
                RacingKeys.Switch(name, absent), fontSize: 32);
            t.OnValueChanged.AddListener(_ => set(t));
            if (name == RacingKeys.AntiAliasing) manager.antiAliasing = t;
            if (name == RacingKeys.Shadows) manager.shadows = t;
            if (minLevel > GraphicsQuality.Low) LevelNote(t, minLevel);
        }

        // ---- draw distance and volumes ----
        manager.drawDistance = SliderRow(c, "Draw Distance", -128, "DRAW DISTANCE", Orvo_UIOptionsManager.MinDrawDistance, Orvo_UIOptionsManager.MaxDrawDistance, true, "m", false,
            RacingKeys.DrawDistanceOr(Orvo_UIOptionsManager.ShownDrawDistance));
        manager.drawDistance.OnValueChanged.AddListener(_ => manager.SetDrawDistance(manager.drawDistance));
        manager.masterVolume = SliderRow(c, "Master Volume", -284, "MASTER VOLUME", 0, 1, false, "", true,
            RacingKeys.MasterVolumeLevel);
        manager.masterVolume.OnValueChanged.AddListener(_ => manager.SetMasterVolume(manager.masterVolume));
        manager.musicVolume = SliderRow(c, "Music Volume", -440, "MUSIC VOLUME", 0, 1, false, "", true,
            RacingKeys.MusicVolumeLevel);
        manager.musicVolume.OnValueChanged.AddListener(_ => manager.SetMusicVolume(manager.musicVolume));

        var hint = Ui.Label(c, "Hint", UiPlace.At(Anchor.TopLeft, RightX, -560, ColumnWidth, 190),
            "Changes apply at once. A longer draw distance shows more of the road ahead. Bloom, anti-aliasing and motion "
            + "blur come with the High level, shadows and lens flares from Medium on; below that they are greyed. "
            + "Rumble shakes a connected gamepad.", 28, TextAlignment.UpperLeft,
            color: Ui.Palette.TextDim);
        hint.Wrap = true;

        Ui.Button(c, BackButtonName, UiPlace.At(Anchor.BottomRight, -50, 40, 380, 104), "BACK", fontSize: 46);

        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    /// <summary>The screen's back button, for the menu that opened it to close it again.</summary>
    public static Button? BackButton(SceneObject root)
        => root.Transform.Find("Window/" + BackButtonName)?.SceneObject.GetComponent<Button>();

    /// <summary>Greys a switch below the level its effect needs, with a note saying which level brings it.</summary>
    private static void LevelNote(Toggle toggle, int minLevel)
    {
        var row = toggle.Transform;
        float left = MathF.Max(24, MathF.Min(toggle.RectTransform.SizeDelta.Y, 64)) + 16; // past the tick box
        var note = Ui.Label(row, "Level Note", new UiPlace(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0),
            new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(left, 0), new System.Numerics.Vector2(-left, 24)),
            GraphicsSwitchLevel.NoteFor(minLevel), 21, TextAlignment.LowerLeft, bold: true, color: Ui.Palette.Accent);
        note.Enabled = false;
        var gate = toggle.SceneObject.AddComponent<GraphicsSwitchLevel>();
        gate.toggle = toggle;
        gate.minLevel = minLevel;
        gate.caption = row.Find("Label")?.SceneObject.GetComponent<Text>();
        gate.note = note;
    }

    private static void Header(Transform card, string name, float x, float y, string text)
        => Ui.Label(card, name, UiPlace.At(Anchor.TopLeft, x, y, ColumnWidth, 42), text, 32, TextAlignment.MiddleLeft, bold: true,
            color: Ui.Palette.Accent);

    /// <summary>One segment of a row of choices: lit while it is the chosen one.</summary>
    private static Toggle Segment(Transform row, string name, int index, int count, string caption, ToggleGroup group, bool on)
    {
        const float gap = 12f;
        float w = (ColumnWidth - gap * (count - 1)) / count;
        var bg = Ui.Panel(row, name, UiPlace.At(Anchor.Left, index * (w + gap), 0, w, 72), Ui.Palette.PanelLight, 18);
        bg.OutlineColor = new Color(1, 1, 1, 0.22f); bg.OutlineWidth = 2;
        var mark = Ui.Panel(bg.Transform, "Checkmark", UiPlace.Fill(), Ui.Palette.Accent, 18);
        mark.Gradient = GradientDirection.Vertical; mark.GradientColor = Ui.Palette.AccentDark;
        mark.RaycastTarget = false;
        Ui.Caption(bg.Transform, caption, 32);
        var t = bg.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = bg;
        t.Graphic = mark;
        t.SetIsOnWithoutNotify(on);
        mark.Enabled = on;
        t.Group = group;
        return t;
    }

    private static Slider SliderRow(Transform card, string name, float y, string caption, float min, float max, bool whole,
        string unit, bool percent, float value)
    {
        Header(card, name + " Header", RightX, y, caption);
        var valueText = Ui.Label(card, name + " Value", UiPlace.At(Anchor.TopLeft, RightX + ColumnWidth - 200, y, 200, 42), "", 34,
            TextAlignment.MiddleRight, bold: true);
        var s = Ui.Slider(card, name, UiPlace.At(Anchor.TopLeft, RightX + 20, y - 70, ColumnWidth - 40, 30), min, max, value,
            wholeNumbers: whole);
        var label = s.SceneObject.AddComponent<SliderValueLabel>();
        label.slider = s;
        label.label = valueText;
        label.unit = unit;
        label.percent = percent;
        return s;
    }
}
