using System.Numerics;
using NearMiss.Platform;

namespace NearMiss.Game.Content;

/// <summary>The showroom, its turntable and the garage's menu screens.</summary>
public static partial class GarageScene
{
    public const string MenuCanvasName = "Orvo_MainMenuCanvas";
    public const string HandlerName = "Orvo_MainMenu Handler";
    public const int MenuSortingOrder = 0, InfoSortingOrder = 50;

    /// <summary>The turntable's surface; the car on show stands on it.</summary>
    private const float DiscTop = 0.16f, DiscRadius = 3.5f;

    private static readonly Color Gold = GameArt.Gold;
    private static readonly Color GoldDark = GameArt.GoldDark;
    private static readonly Color Steel = new(0.26f, 0.3f, 0.42f, 1f);
    private static readonly Color SteelDark = new(0.15f, 0.17f, 0.26f, 1f);
    private static readonly Color Neon = new(0.1f, 0.75f, 1f, 1f);

    // ---------------------------------------------------------------- showroom

    static partial void BuildEnvironment(GarageSceneContext ctx)
    {
        Engine.RegisterResetHook(ResetMenuStatics);

        RenderSettings.Night = false;
        RenderSettings.SkyColor = new Color(0.05f, 0.06f, 0.09f, 1f);
        RenderSettings.HorizonColor = new Color(0.07f, 0.08f, 0.11f, 1f);
        RenderSettings.AmbientLight = new Color(0.3f, 0.32f, 0.38f, 1f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.04f, 0.05f, 0.08f, 1f);
        RenderSettings.FogStart = 16f;
        RenderSettings.FogEnd = 46f;

        var key = new SceneObject("Key Light");
        var sun = key.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.97f, 0.92f, 1f);
        sun.Intensity = 0.75f;
        key.Transform.Rotation = Quat.Euler(42f, 28f, 0f);

        var room = new SceneObject("Showroom");
        var floorMat = new Material("Showroom Floor") { Color = new Color(0.16f, 0.17f, 0.2f), Smoothness = 0.85f, Metallic = 0.2f };
        var wallMat = new Material("Showroom Wall") { Color = new Color(0.11f, 0.12f, 0.15f), Smoothness = 0.2f };
        var trimMat = new Material("Showroom Trim") { Color = new Color(0.09f, 0.1f, 0.12f), Smoothness = 0.6f };
        var neonMat = new Material("Showroom Neon") { Color = Neon, Unlit = true };
        neonMat.EnableEmission(Neon);
        var warmMat = new Material("Showroom Panel Light") { Color = new Color(0.62f, 0.6f, 0.56f), Unlit = true };
        warmMat.EnableEmission(new Color(0.5f, 0.48f, 0.44f));

        Part(room, "Floor", MeshBuilder.CreatePlane(new Vector2(80, 80)), floorMat, Vector3.Zero);

        // A curved-looking backdrop: the back wall and two angled wings.
        var walls = new MeshBuilder();
        walls.Box(new Vector3(0f, 5f, 12f), new Vector3(22f, 10f, 0.4f));
        walls.Box(new Vector3(-15.5f, 5f, 7.5f), new Vector3(10f, 10f, 0.4f), null, Quat.Euler(0f, -40f, 0f));
        walls.Box(new Vector3(15.5f, 5f, 7.5f), new Vector3(10f, 10f, 0.4f), null, Quat.Euler(0f, 40f, 0f));
        Part(room, "Walls", walls.ToMesh("Showroom Walls"), wallMat, Vector3.Zero);

        var trim = new MeshBuilder();
        trim.Box(new Vector3(0f, 0.2f, 11.7f), new Vector3(22f, 0.4f, 0.3f));
        trim.Box(new Vector3(-15.3f, 0.2f, 7.3f), new Vector3(10f, 0.4f, 0.3f), null, Quat.Euler(0f, -40f, 0f));
        trim.Box(new Vector3(15.3f, 0.2f, 7.3f), new Vector3(10f, 0.4f, 0.3f), null, Quat.Euler(0f, 40f, 0f));
        for (int i = -2; i <= 2; i++) trim.Box(new Vector3(i * 4.4f, 5f, 11.75f), new Vector3(0.5f, 10f, 0.3f));
        Part(room, "Wall Trim", trim.ToMesh("Showroom Trim"), trimMat, Vector3.Zero);

        // Light strips: one along the back wall, panels between the pillars.
        var neon = new MeshBuilder();
        neon.Box(new Vector3(0f, 3.2f, 11.7f), new Vector3(22f, 0.08f, 0.1f));
        neon.Box(new Vector3(-15.3f, 3.2f, 7.3f), new Vector3(10f, 0.08f, 0.1f), null, Quat.Euler(0f, -40f, 0f));
        neon.Box(new Vector3(15.3f, 3.2f, 7.3f), new Vector3(10f, 0.08f, 0.1f), null, Quat.Euler(0f, 40f, 0f));
        Part(room, "Neon Strip", neon.ToMesh("Showroom Neon"), neonMat, Vector3.Zero);
        var panels = new MeshBuilder();
        for (int i = -2; i < 2; i++) panels.Box(new Vector3(i * 4.4f + 2.2f, 6.2f, 11.75f), new Vector3(2.6f, 3.2f, 0.1f));
        Part(room, "Light Panels", panels.ToMesh("Showroom Light Panels"), warmMat, Vector3.Zero);

        // The turntable: a dark metal disc on a lit ring.
        var table = SceneObject.CreateChild("Turntable", room.Transform);
        var baseMesh = new MeshBuilder();
        baseMesh.Cylinder(new Vector3(0f, 0.03f, 0f), DiscRadius + 0.25f, 0.06f, 48, Vector3.UnitY, new Color(0.07f, 0.07f, 0.08f));
        Part(table, "Base", baseMesh.ToMesh("Turntable Base"), trimMat, Vector3.Zero);
        var ring = new MeshBuilder();
        ring.Cylinder(new Vector3(0f, 0.07f, 0f), DiscRadius + 0.12f, 0.05f, 48, Vector3.UnitY);
        Part(table, "Ring", ring.ToMesh("Turntable Ring"), neonMat, Vector3.Zero);
        var disc = SceneObject.CreateChild("Disc", table.Transform);
        var discMesh = new MeshBuilder();
        discMesh.Cylinder(new Vector3(0f, (DiscTop + 0.06f) * 0.5f, 0f), DiscRadius, DiscTop - 0.06f, 48, Vector3.UnitY,
            new Color(0.13f, 0.135f, 0.15f), new Color(0.17f, 0.175f, 0.19f));
        // Spokes on the top so the turning reads.
        for (int k = 0; k < 6; k++)
        {
            var rot = Quat.Euler(0f, k * 30f, 0f);
            discMesh.Box(new Vector3(0f, DiscTop + 0.003f, 0f), new Vector3(0.04f, 0.006f, DiscRadius * 1.9f), new Color(0.3f, 0.31f, 0.34f), rot);
        }
        var discMat = new Material("Turntable Disc") { Color = Color.White, Smoothness = 0.7f, Metallic = 0.5f };
        Part(disc, "Surface", discMesh.ToMesh("Turntable Disc"), discMat, Vector3.Zero);
        var discCollider = disc.AddComponent<BoxCollider>();
        discCollider.Size = new Vector3(DiscRadius * 1.6f, DiscTop, DiscRadius * 1.6f);
        discCollider.Center = new Vector3(0f, DiscTop * 0.5f, 0f);

        var spawn = SceneObject.CreateChild("Car Spawn", table.Transform);
        spawn.Transform.Position = new Vector3(0f, DiscTop, 0f);
        spawn.Transform.Rotation = Quat.Euler(0f, 215f, 0f);

        var turntable = table.AddComponent<GarageTurntable>();
        turntable.disc = disc.Transform;

        // Studio lights over the car and a cool rim light behind it.
        Spot(room, "Spot Left", new Vector3(-4.5f, 7f, -2.5f), new Vector3(0f, 0.6f, 0f), new Color(1f, 0.96f, 0.9f), 1.5f, 16f, 55f);
        Spot(room, "Spot Right", new Vector3(4.5f, 7f, -1.5f), new Vector3(0f, 0.6f, 0f), new Color(1f, 0.96f, 0.9f), 1.2f, 16f, 55f);
        Spot(room, "Rim Light", new Vector3(0f, 6f, 7f), new Vector3(0f, 0.5f, 0f), new Color(0.55f, 0.75f, 1f), 1.6f, 14f, 60f);

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0f, 2.1f, -9.0f);
        camObj.Transform.LookAt(new Vector3(0f, 0.92f, 0.2f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 36f;
        cam.FarClipPlane = 60f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = RenderSettings.FogColor;

        // Applies the graphics choices of the options screen.
        new SceneObject("Quality Settings").AddComponent<Orvo_QualitySettingsApplier>();

        ctx.Shared["GarageCamera"] = camObj;
        ctx.Shared["CarSpawn"] = spawn.Transform;
        ctx.Shared["Turntable"] = turntable;
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var o = SceneObject.CreateChild(name, parent.Transform);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        return o;
    }

    private static void Spot(SceneObject parent, string name, Vector3 at, Vector3 target, Color color, float intensity, float range, float angle)
    {
        var o = SceneObject.CreateChild(name, parent.Transform);
        o.Transform.Position = at;
        o.Transform.LookAt(target);
        var l = o.AddComponent<Light>();
        l.Type = LightType.Spot;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
        l.SpotAngle = angle;
    }

    // ---------------------------------------------------------------- cars

    static partial void BuildCars(GarageSceneContext ctx)
    {
        // The handler builds one car per catalogue entry when the scene goes live; here it gets its place.
        var handlerObject = new SceneObject(HandlerName);
        var handler = handlerObject.AddComponent<Orvo_MainMenuHandler>();
        if (ctx.Shared.TryGetValue("CarSpawn", out var s) && s is Transform spawn) handler.carSpawnLocation = spawn;
        if (ctx.Shared.TryGetValue("Turntable", out var t) && t is GarageTurntable turntable) turntable.handler = handler;
        ctx.Shared["MenuHandler"] = handler;
    }

    private static void ResetMenuStatics()
    {
        Orvo_MainMenuHandler.ResetStatics();
        Orvo_UIInfoDisplayer.ResetStatics();
    }

    // ---------------------------------------------------------------- menu

    static partial void BuildMenu(GarageSceneContext ctx)
    {
        if (!ctx.Shared.TryGetValue("MenuHandler", out var h) || h is not Orvo_MainMenuHandler handler)
        {
            handler = new SceneObject(HandlerName).AddComponent<Orvo_MainMenuHandler>();
            ctx.Shared["MenuHandler"] = handler;
        }

        var canvas = Ui.Canvas(MenuCanvasName, MenuSortingOrder);
        ctx.Shared["MenuCanvas"] = canvas.SceneObject;
        var c = canvas.Transform;
        var opener = canvas.SceneObject.AddComponent<GarageUpgradePanelOpener>();
        opener.handler = handler;
        opener.shared = ctx.Shared;

        BuildTopBar(c, handler);
        var garage = BuildCarSelection(c, handler, opener);
        handler.carSelectionMenu = garage.Panel;
        handler.sceneSelectionMenu = BuildSceneSelection(c, handler);
        handler.modsSelectionMenu = BuildModeSelection(c, handler);
        handler.optionsMenu = BuildOptions(c, handler);
        handler.creditsMenu = BuildCredits(c, handler);
        (handler.loadingScreen, handler.loadingBar) = BuildLoadingScreen(c);

        // The garage's buttons that lead to the screens built after it.
        garage.Select.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), handler.sceneSelectionMenu);
        garage.Options.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), handler.optionsMenu);
        garage.Credits.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), handler.creditsMenu);

        ctx.Shared["InfoDisplayer"] = BuildInfoPopUp();

        var preview = Environment.GetEnvironmentVariable(GaragePanelPreview.Variable);
        if (!string.IsNullOrWhiteSpace(preview))
        {
            var p = canvas.SceneObject.AddComponent<GaragePanelPreview>();
            p.what = preview.Trim();
            p.handler = handler;
        }
    }

    private static Button MenuButton(Transform parent, string name, UiPlace place, string text, Color color, Color bottom, float fontSize = 44)
    {
        var b = Ui.Button(parent, name, place, text, color: color, bottomColor: bottom, fontSize: fontSize);
        b.SceneObject.AddComponent<Orvo_UIButtonSound>();
        return b;
    }

    private static Image CoinIcon(Transform parent, UiPlace place) => GameArt.CoinIcon(parent, place);

    private static Text Title(Transform parent, string text, float y = -150)
    {
        var t = Ui.Label(parent, "Title", UiPlace.At(Anchor.Top, 0, y, 1400, 110), text, 84, bold: true, color: Ui.Palette.Text);
        t.OutlineWidth = 5;
        t.ShadowColor = new Color(0, 0, 0, 0.5f); t.ShadowOffset = new Vector2(0, -6);
        return t;
    }

    private static Button BackButton(Transform parent, Orvo_MainMenuHandler handler, SceneObject? to)
    {
        var back = MenuButton(parent, "Back", UiPlace.At(Anchor.BottomLeft, 48, 48, 300, 110), "BACK", Steel, SteelDark, 46);
        if (to != null) back.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), to);
        back.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
        return back;
    }

    // ---- top bar: the name of the game and the coins, over every screen

    private static void BuildTopBar(Transform c, Orvo_MainMenuHandler handler)
    {
        var bar = Ui.Rect(c, "Top Bar", UiPlace.At(Anchor.StretchTop, 0, 0, 0, 130));
        var shade = Ui.Panel(bar, "Shade", UiPlace.Fill(), new Color(0.02f, 0.03f, 0.06f, 0.7f));
        shade.Gradient = GradientDirection.Vertical; shade.GradientColor = new Color(0.02f, 0.03f, 0.06f, 0f);
        shade.RaycastTarget = false;

        var logo = Ui.Label(bar, "Logo", UiPlace.At(Anchor.TopLeft, 48, -22, 520, 86), "NEAR", 76, TextAlignment.MiddleLeft, true);
        logo.OutlineWidth = 4;
        var miss = Ui.Label(bar, "Logo Accent", UiPlace.At(Anchor.TopLeft, 262, -22, 360, 86), "MISS", 76, TextAlignment.MiddleLeft, true, Gold);
        miss.OutlineWidth = 4;
        Ui.Label(bar, "Subtitle", UiPlace.At(Anchor.TopLeft, 52, -98, 400, 36), "GARAGE", 28, TextAlignment.MiddleLeft, true, Ui.Palette.TextDim).OutlineWidth = 0;

        var wallet = Ui.Panel(bar, "Wallet", UiPlace.At(Anchor.TopRight, -44, -26, 420, 92), new Color(0.05f, 0.06f, 0.1f, 0.88f));
        wallet.Shape = ImageShape.Pill;
        wallet.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.6f); wallet.OutlineWidth = 3;
        wallet.RaycastTarget = false;
        CoinIcon(wallet.Transform, UiPlace.At(Anchor.Left, 14, 0, 66, 66));
        var coins = Ui.Label(wallet.Transform, "Currency", UiPlace.At(Anchor.Right, -34, 0, 300, 80), "0", 58, TextAlignment.MiddleRight, true, Gold);
        coins.OutlineWidth = 3;
        coins.ShrinkToFit = true; coins.MinFontSize = 30;
        handler.currency = coins;
    }

    // ---- the garage itself

    private readonly record struct GarageButtons(SceneObject Panel, Button Select, Button Options, Button Credits);

    private static GarageButtons BuildCarSelection(Transform c, Orvo_MainMenuHandler handler, GarageUpgradePanelOpener opener)
    {
        var panel = Ui.Rect(c, "Car Selection", UiPlace.Fill());

        var name = Ui.Label(panel, "Vehicle Name", UiPlace.At(Anchor.Top, 0, -150, 1100, 110), "", 88, bold: true);
        name.OutlineWidth = 5;
        name.ShadowColor = new Color(0, 0, 0, 0.55f); name.ShadowOffset = new Vector2(0, -6);
        name.ShrinkToFit = true; name.MinFontSize = 48;
        handler.vehicleNameText = name;
        var tag = Ui.Panel(panel, "Car Count", UiPlace.At(Anchor.Top, -110, -262, 150, 48), new Color(0.05f, 0.06f, 0.1f, 0.85f));
        tag.Shape = ImageShape.Pill;
        tag.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.6f); tag.OutlineWidth = 2;
        tag.RaycastTarget = false;
        var count = Ui.Label(tag.Transform, "Text", UiPlace.Fill(), "", 30, bold: true, color: Gold);
        count.OutlineWidth = 0;
        var counter = panel.SceneObject.AddComponent<GarageCarCounter>();
        counter.handler = handler;
        counter.label = count;

        var prev = ArrowButton(panel, "Previous", UiPlace.At(Anchor.Left, 60, 40, 150, 150), left: true);
        prev.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.NegativeCarIndex));
        var next = ArrowButton(panel, "Next", UiPlace.At(Anchor.Right, -60, 40, 150, 150), left: false);
        next.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.PositiveCarIndex));

        // Left: the small things.
        MenuButton(panel, PrivacyButtonName, UiPlace.At(Anchor.BottomLeft, 48, 336, 300, 86), "PRIVACY", Steel, SteelDark, 38);
        var options = MenuButton(panel, "Options", UiPlace.At(Anchor.BottomLeft, 48, 240, 300, 86), "OPTIONS", Steel, SteelDark, 38);
        var credits = MenuButton(panel, "Credits", UiPlace.At(Anchor.BottomLeft, 48, 144, 300, 86), "CREDITS", Steel, SteelDark, 38);
        var quit = MenuButton(panel, "Quit", UiPlace.At(Anchor.BottomLeft, 48, 48, 300, 86), "QUIT", Ui.Palette.Danger, Ui.Palette.DangerDark, 38);
        quit.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.QuitGame));

        // Right: what the player does with the car on show.
        // Pressing it asks before spending (the garage's purchase step wires it).
        var buy = Ui.Button(panel, "Buy", UiPlace.At(Anchor.BottomRight, -48, 48, 600, 140), "", color: Gold, bottomColor: GoldDark);
        buy.SceneObject.AddComponent<Orvo_UIButtonSound>();
        // The price comes first: it is the label the handler writes.
        var price = Ui.Label(buy.Transform, "Price", UiPlace.At(Anchor.Right, -36, 0, 300, 100), "", 64, TextAlignment.MiddleRight, true);
        price.OutlineWidth = 4;
        price.ShrinkToFit = true; price.MinFontSize = 36;
        Ui.Label(buy.Transform, "Caption", UiPlace.At(Anchor.Left, 36, 0, 170, 100), "BUY", 64, TextAlignment.MiddleLeft, true).OutlineWidth = 4;
        CoinIcon(buy.Transform, UiPlace.At(Anchor.Center, -64, 0, 62, 62));
        handler.buyCarButton = buy.SceneObject;

        var select = MenuButton(panel, "Select", UiPlace.At(Anchor.BottomRight, -48, 48, 460, 140), "PLAY", Ui.Palette.Go, Ui.Palette.GoDark, 64);
        select.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.SelectCar));
        handler.selectCarButton = select.SceneObject;

        var customise = MenuButton(panel, "Customize", UiPlace.At(Anchor.BottomRight, -540, 48, 400, 140), "CUSTOMISE", Steel, SteelDark, 50);
        customise.OnClick.AddPersistentListener(opener, nameof(GarageUpgradePanelOpener.Open));
        handler.customizeCarButton = customise.SceneObject;

        return new GarageButtons(panel.SceneObject, select, options, credits);
    }

    private static Button ArrowButton(Transform parent, string name, UiPlace place, bool left)
    {
        var b = Ui.Button(parent, name, place, "", color: new Color(0.08f, 0.1f, 0.16f, 0.85f), bottomColor: new Color(0.03f, 0.04f, 0.08f, 0.9f));
        var img = b.GetComponent<Image>()!;
        img.Shape = ImageShape.Circle;
        img.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.75f); img.OutlineWidth = 4;
        // A chevron of two bars.
        float dir = left ? 1f : -1f;
        foreach (float s in new[] { 1f, -1f })
        {
            var bar = Ui.Panel(b.Transform, "Chevron", UiPlace.Centered(dir * -6f, s * 20f, 18, 62), Ui.Palette.Text);
            bar.Shape = ImageShape.Pill;
            bar.RaycastTarget = false;
            bar.Transform.Rotation = Quat.Euler(0, 0, s * dir * -40f);
        }
        b.SceneObject.AddComponent<Orvo_UIButtonSound>();
        return b;
    }

    // ---- road choice

    /// <summary>The road cards, two by two: highways on top, the town below; each stores its scene and leads to the modes.</summary>
    internal static readonly (string name, string scene, string title, string line, bool night, bool town)[] RoadCards =
    {
        ("Highway Day", RaceScenes.DayScene, "HIGHWAY DAY", "Sunshine and busy lanes", false, false),
        ("Highway Night", RaceScenes.NightScene, "HIGHWAY NIGHT", "Headlights and city glow", true, false),
        ("City Day", RaceScenes.CityDayScene, "CITY DAY", "Downtown blocks in the sun", false, true),
        ("City Night", RaceScenes.CityNightScene, "CITY NIGHT", "Lit windows all the way", true, true),
    };

    private const float CardW = 640, CardH = 290;

    private static SceneObject BuildSceneSelection(Transform c, Orvo_MainMenuHandler handler)
    {
        var panel = Ui.Rect(c, "Scene Selection", UiPlace.Fill());
        Ui.Panel(panel, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.55f));
        Title(panel, "CHOOSE YOUR ROAD");

        for (int i = 0; i < RoadCards.Length; i++)
        {
            var (name, scene, title, line, night, town) = RoadCards[i];
            RoadCard(panel, handler, name, scene, title, line, (i % 2 == 0 ? -1 : 1) * 340, i < 2 ? 125 : -200, night, town);
        }

        BackButton(panel, handler, handler.carSelectionMenu);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private static void RoadCard(Transform parent, Orvo_MainMenuHandler handler, string name, string scene, string title, string line, float x, float y,
        bool night, bool town)
    {
        var card = Ui.Button(parent, name, UiPlace.Centered(x, y, CardW, CardH), "", color: night ? new Color(0.05f, 0.07f, 0.2f, 1f) : new Color(0.35f, 0.62f, 0.95f, 1f),
            bottomColor: night ? new Color(0.2f, 0.08f, 0.3f, 1f) : new Color(0.98f, 0.72f, 0.4f, 1f));
        var img = card.GetComponent<Image>()!;
        img.CornerRadius = 26;
        img.OutlineColor = new Color(1, 1, 1, 0.35f); img.OutlineWidth = 4;
        card.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.SelectScene), scene);
        card.SceneObject.AddComponent<Orvo_UIButtonSound>();
        var t = card.Transform;

        var sky = Ui.Panel(t, night ? "Moon" : "Sun", UiPlace.At(Anchor.TopRight, -56, -30, 76, 76), night ? new Color(0.92f, 0.93f, 1f, 1f) : new Color(1f, 0.9f, 0.35f, 1f));
        sky.Shape = ImageShape.Circle; sky.RaycastTarget = false;
        sky.ShadowColor = night ? new Color(0.7f, 0.75f, 1f, 0.35f) : new Color(1f, 0.8f, 0.2f, 0.4f); sky.ShadowOffset = Vector2.Zero;
        if (night)
        {
            for (int i = 0; i < 7; i++)
            {
                var star = Ui.Panel(t, "Star", UiPlace.At(Anchor.TopLeft, 50 + i * 72, -24 - (i * 37 % 60), 7, 7), new Color(1, 1, 1, 0.8f));
                star.Shape = ImageShape.Circle; star.RaycastTarget = false;
            }
        }
        // Skyline and road: a few low blocks by the highway, a dense downtown with windows in town.
        const float caption = 76, roadH = 64, ground = caption + roadH;
        int count = town ? 9 : 7;
        float pitch = (CardW - 60) / count;
        for (int i = 0; i < count; i++)
        {
            float h = town ? 70 + (i * 47 % 80) : 36 + (i * 53 % 70);
            var b = Ui.Panel(t, "Building", UiPlace.At(Anchor.BottomLeft, 30 + i * pitch + pitch * 0.1f, ground, pitch * 0.8f, h),
                night ? new Color(0.03f, 0.04f, 0.1f, 1f) : town ? new Color(0.55f - i % 3 * 0.06f, 0.56f, 0.66f - i % 2 * 0.08f, 1f) : new Color(0.45f, 0.52f, 0.66f, 1f));
            b.RaycastTarget = false;
            if (!town && !night) continue;
            var pane = night ? new Color(1f, 0.8f, 0.3f, 0.9f) : new Color(0.82f, 0.9f, 1f, 0.75f);
            for (float wy = 12; wy < h - 14; wy += town ? 22 : 1000)
            {
                var win = Ui.Panel(b.Transform, "Windows", UiPlace.At(Anchor.Top, 0, -wy, pitch * 0.5f, 8), pane);
                win.RaycastTarget = false;
            }
        }
        var road = Ui.Panel(t, "Road", UiPlace.At(Anchor.Bottom, 0, caption, CardW, roadH), new Color(0.16f, 0.17f, 0.19f, 1f));
        road.RaycastTarget = false;
        for (int i = 0; i < 6; i++)
        {
            if (town && i is 2 or 3) continue; // the crossing's place
            var dash = Ui.Panel(road.Transform, "Lane", UiPlace.At(Anchor.Left, 28 + i * 105, 0, 62, 8), night ? new Color(1f, 0.85f, 0.3f, 1f) : Color.White);
            dash.RaycastTarget = false;
        }
        if (town)
        {
            // A zebra crossing across the town street.
            for (int i = 0; i < 5; i++)
            {
                var stripe = Ui.Panel(road.Transform, "Crossing", UiPlace.At(Anchor.Left, CardW * 0.5f - 60 + i * 26, 0, 14, roadH - 14), new Color(0.93f, 0.93f, 0.9f, 1f));
                stripe.RaycastTarget = false;
            }
        }

        // A picture of the road itself over the drawing (the drawing stays if the picture is missing).
        var picture = Ui.Panel(t, "Picture", UiPlace.At(Anchor.Top, 0, -8, CardW - 16, CardH - caption - 4), Color.Clear);
        picture.Picture = "road-" + scene + ".png";
        picture.RaycastTarget = false;

        var band = Ui.Panel(t, "Caption", UiPlace.At(Anchor.StretchBottom, 0, 0, 0, caption), new Color(0.02f, 0.03f, 0.06f, 0.85f), 26);
        band.RaycastTarget = false;
        Ui.Label(band.Transform, "Title", UiPlace.At(Anchor.Top, 0, -2, CardW - 40, 46), title, 40, bold: true).OutlineWidth = 3;
        Ui.Label(band.Transform, "Line", UiPlace.At(Anchor.Bottom, 0, 4, CardW - 40, 28), line, 22, bold: true, color: Ui.Palette.TextDim).OutlineWidth = 0;
    }

    // ---- mode choice

    private static readonly (string name, string title, string line)[] Modes =
    {
        ("One Way", "ONE WAY", "All traffic\ndrives with you"),
        ("Two Way", "TWO WAY", "Dodge the\noncoming lanes"),
        ("Time Attack", "TIME ATTACK", "100 seconds\non the clock"),
        ("Bomb", "BOMB", "Stay above 80\nor it blows"),
    };

    private static SceneObject BuildModeSelection(Transform c, Orvo_MainMenuHandler handler)
    {
        // Other screens find this panel by its name among the canvas's children.
        var panel = Ui.Rect(c, "Mod Selection", UiPlace.Fill());
        Ui.Panel(panel, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.55f));
        Title(panel, "CHOOSE A MODE");

        var scores = new Text[4];
        for (int i = 0; i < Modes.Length; i++)
        {
            var (name, title, line) = Modes[i];
            // Narrow enough for 4:3 and 5:4 windows too.
            float x = (i - 1.5f) * 395f;
            var card = Ui.Button(panel, name, UiPlace.Centered(x, -40, 370, 560), "", color: new Color(0.1f, 0.12f, 0.2f, 0.95f),
                bottomColor: new Color(0.05f, 0.06f, 0.11f, 0.97f));
            var img = card.GetComponent<Image>()!;
            img.CornerRadius = 30;
            img.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.45f); img.OutlineWidth = 3;
            card.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.SelectMode), i);
            card.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.StartRace));
            card.SceneObject.AddComponent<Orvo_UIButtonSound>();
            var t = card.Transform;

            ModeIcon(t, i);
            Ui.Label(t, "Title", UiPlace.At(Anchor.Top, 0, -236, 350, 64), title, 46, bold: true).OutlineWidth = 3;
            var desc = Ui.Label(t, "Line", UiPlace.At(Anchor.Top, 0, -304, 330, 80), line, 30, bold: true, color: Ui.Palette.TextDim);
            desc.OutlineWidth = 0; desc.Wrap = true;

            var box = Ui.Panel(t, "Best", UiPlace.At(Anchor.Bottom, 0, 26, 320, 130), new Color(1f, 0.78f, 0.05f, 0.14f), 20);
            box.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.5f); box.OutlineWidth = 2;
            box.RaycastTarget = false;
            var score = Ui.Label(box.Transform, "Best Score", UiPlace.Fill(6), Orvo_MainMenuHandler.BestScoreHeading + "0", 40, bold: true, color: Gold);
            score.OutlineWidth = 2;
            score.LineSpacing = 1.05f;
            scores[i] = score;
        }
        handler.bestScoreOneWay = scores[0];
        handler.bestScoreTwoWay = scores[1];
        handler.bestScoreTimeLeft = scores[2];
        handler.bestScoreBomb = scores[3];

        BackButton(panel, handler, handler.sceneSelectionMenu);
        if (handler.sceneSelectionMenu != null)
        {
            // The road cards lead here.
            foreach (var b in handler.sceneSelectionMenu.GetComponentsInChildren<Button>(true))
                if (Array.Exists(RoadCards, r => r.name == b.SceneObject.Name))
                    b.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), panel.SceneObject);
        }
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private static void ModeIcon(Transform card, int mode)
    {
        var disc = Ui.Panel(card, "Icon", UiPlace.At(Anchor.Top, 0, -40, 170, 170), new Color(1f, 0.8f, 0.1f, 1f));
        disc.Shape = ImageShape.Circle;
        disc.Gradient = GradientDirection.Vertical; disc.GradientColor = GoldDark;
        disc.RaycastTarget = false;
        var d = disc.Transform;
        var ink = new Color(0.08f, 0.08f, 0.12f, 1f);
        switch (mode)
        {
            case 0:
                Glyph(d, "\u2191 \u2191", ink);
                break;
            case 1:
                Glyph(d, "\u2191 \u2193", ink);
                break;
            case 2:
            {
                var face = Ui.Panel(d, "Clock", UiPlace.Fill(34), ink);
                face.Shape = ImageShape.Ring; face.RingThickness = 10; face.RaycastTarget = false;
                var hand = Ui.Panel(d, "Hand", new UiPlace(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(10, 42)), ink);
                hand.Shape = ImageShape.Pill; hand.RaycastTarget = false;
                var hand2 = Ui.Panel(d, "Hand 2", new UiPlace(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(10, 30)), ink);
                hand2.Shape = ImageShape.Pill; hand2.RaycastTarget = false;
                hand2.Transform.Rotation = Quat.Euler(0, 0, -100f);
                break;
            }
            default:
            {
                var bomb = Ui.Panel(d, "Bomb", UiPlace.Centered(-6, -10, 92, 92), ink);
                bomb.Shape = ImageShape.Circle; bomb.RaycastTarget = false;
                var fuse = Ui.Panel(d, "Fuse", UiPlace.Centered(30, 38, 14, 40), ink);
                fuse.Shape = ImageShape.Pill; fuse.RaycastTarget = false;
                fuse.Transform.Rotation = Quat.Euler(0, 0, -35f);
                var spark = Ui.Panel(d, "Spark", UiPlace.Centered(44, 58, 22, 22), new Color(1f, 0.3f, 0.1f, 1f));
                spark.Shape = ImageShape.Circle; spark.RaycastTarget = false;
                break;
            }
        }
    }

    private static void Glyph(Transform parent, string text, Color color)
    {
        var t = Ui.Label(parent, "Glyph", UiPlace.Fill(), text, 84, bold: true, color: color);
        t.OutlineWidth = 0;
    }

    // ---- options and credits

    private static SceneObject BuildOptions(Transform c, Orvo_MainMenuHandler handler)
    {
        var root = OptionsScreen.Build(c);
        var back = OptionsScreen.BackButton(root);
        if (back != null)
        {
            back.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), handler.carSelectionMenu);
            back.SceneObject.AddComponent<Orvo_UIButtonSound>();
            back.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
        }
        return root;
    }

    private static readonly string[] CreditLines =
    {
        "NEAR MISS",
        "An endless highway racer",
        "",
        "Game design, code, cars, sounds and music",
        "The Near Miss team",
        "",
        "Built with Raylib-cs, Jitter2 and Microsoft.Data.Sqlite",
        "Font: DejaVu Sans (Bitstream Vera licence)",
        "",
        "Thanks for playing. Drive close, drive fast.",
    };

    private static SceneObject BuildCredits(Transform c, Orvo_MainMenuHandler handler)
    {
        var panel = Ui.Rect(c, "Credits", UiPlace.Fill());
        Ui.Panel(panel, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.72f));
        var card = Ui.Card(panel, "Window", UiPlace.Centered(0, 10, 1200, 760));
        Ui.Label(card.Transform, "Title", UiPlace.At(Anchor.Top, 0, -30, 800, 90), "CREDITS", 72, bold: true, color: Gold).OutlineWidth = 4;
        for (int i = 0; i < CreditLines.Length; i++)
        {
            bool heading = i == 0 || i == 4;
            var l = Ui.Label(card.Transform, "Line " + i, UiPlace.At(Anchor.Top, 0, -150 - i * 54, 1100, 52), CreditLines[i], heading ? 42 : 34,
                bold: heading, color: heading ? Ui.Palette.Text : Ui.Palette.TextDim);
            l.OutlineWidth = 0;
        }
        BackButton(panel, handler, handler.carSelectionMenu);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    // ---- loading

    private static (SceneObject, Slider) BuildLoadingScreen(Transform c)
    {
        var screen = Ui.Panel(c, "Loading Screen", UiPlace.Fill(), new Color(0.04f, 0.05f, 0.1f, 1f));
        screen.Gradient = GradientDirection.Vertical; screen.GradientColor = new Color(0.01f, 0.01f, 0.03f, 1f);
        var s = screen.Transform;

        var logo = Ui.Label(s, "Logo", UiPlace.Centered(-275, 150, 520, 170), "NEAR", 150, TextAlignment.MiddleRight, true);
        logo.OutlineWidth = 6;
        var miss = Ui.Label(s, "Logo Accent", UiPlace.Centered(285, 150, 520, 170), "MISS", 150, TextAlignment.MiddleLeft, true, Gold);
        miss.OutlineWidth = 6;

        Ui.Label(s, "Loading", UiPlace.Centered(-400, -110, 600, 60), "LOADING", 44, TextAlignment.MiddleLeft, true, Ui.Palette.TextDim).OutlineWidth = 0;
        var percent = Ui.Label(s, "Percent", UiPlace.Centered(400, -110, 600, 60), "0%", 44, TextAlignment.MiddleRight, true, Gold);
        percent.OutlineWidth = 0;
        var bar = Ui.Slider(s, "Loading Bar", UiPlace.Centered(0, -180, 1400, 40), 0f, 1f, 0f);
        bar.Interactable = false;
        if (bar.HandleRect != null) bar.HandleRect.SceneObject.SetActive(false);
        var label = bar.SceneObject.AddComponent<SliderValueLabel>();
        label.slider = bar;
        label.label = percent;
        label.percent = true;

        var tip = Ui.Label(s, "Tip", UiPlace.At(Anchor.Bottom, 0, 90, 1500, 60), "TIP: pass traffic close for near-miss combos and bonus coins",
            34, bold: true, color: Ui.Palette.TextDim);
        tip.OutlineWidth = 0;

        screen.SceneObject.SetActive(false);
        return (screen.SceneObject, bar);
    }

    // ---- messages

    private static Orvo_UIInfoDisplayer BuildInfoPopUp()
    {
        var canvas = Ui.Canvas("Info Canvas", InfoSortingOrder);
        var root = Ui.Rect(canvas.Transform, "Orvo_UIInfoDisplayer", UiPlace.Fill());
        var info = root.SceneObject.AddComponent<Orvo_UIInfoDisplayer>();

        // Not enough coins: a card over a shade, with a close button.
        var poor = Ui.Rect(root, "Not Enough Money", UiPlace.Fill());
        Ui.Panel(poor, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.6f));
        var card = Ui.Card(poor, "Window", UiPlace.Centered(0, 0, 1180, 440));
        var header = Ui.Panel(card.Transform, "Header", UiPlace.At(Anchor.StretchTop, 0, 0, 0, 110), Ui.Palette.Danger, 28);
        header.Gradient = GradientDirection.Vertical; header.GradientColor = Ui.Palette.DangerDark;
        header.RaycastTarget = false;
        Ui.Label(header.Transform, "Title", UiPlace.Fill(), "NOT ENOUGH COINS", 58, bold: true).OutlineWidth = 4;
        var poorText = Ui.Label(card.Transform, "Description", UiPlace.At(Anchor.Top, 0, -140, 1120, 130), "", 38, bold: true);
        poorText.Wrap = true; poorText.OutlineWidth = 0;
        var close = MenuButton(card.Transform, "Close", UiPlace.At(Anchor.Bottom, 0, 36, 320, 100), "OK", Gold, GoldDark, 48);
        close.OnClick.AddPersistentListener(info, nameof(Orvo_UIInfoDisplayer.CloseInfo));
        poor.SceneObject.SetActive(false);

        info.notEnoughMoney = poor.SceneObject;
        info.notEnoughMoneyDescText = poorText;
        info.close = close;
        (info.reward, info.rewardDescText) = Toast(root, "Reward", "REWARD", Ui.Palette.Go, Ui.Palette.GoDark);
        (info.info, info.infoDescText) = Toast(root, "Info", "", Steel, SteelDark);
        return info;
    }

    /// <summary>A message that drops in under the top bar and lets the pointer through.</summary>
    private static (SceneObject, Text) Toast(Transform root, string name, string heading, Color color, Color bottom)
    {
        var toast = Ui.Panel(root, name, UiPlace.At(Anchor.Bottom, 0, 232, 760, 140), color, 30);
        toast.Gradient = GradientDirection.Vertical; toast.GradientColor = bottom;
        toast.OutlineColor = new Color(1, 1, 1, 0.4f); toast.OutlineWidth = 3;
        toast.ShadowColor = new Color(0, 0, 0, 0.45f); toast.ShadowOffset = new Vector2(0, -8);
        toast.RaycastTarget = false;
        Text text;
        if (heading.Length > 0)
        {
            Ui.Label(toast.Transform, "Title", UiPlace.At(Anchor.Top, 0, -10, 860, 50), heading, 34, bold: true, color: new Color(1, 1, 1, 0.85f)).OutlineWidth = 0;
            text = Ui.Label(toast.Transform, "Description", UiPlace.At(Anchor.Bottom, 0, 12, 720, 74), "", 52, bold: true);
        }
        else text = Ui.Label(toast.Transform, "Description", UiPlace.Fill(12), "", 58, bold: true);
        text.OutlineWidth = 3;
        text.ShrinkToFit = true; text.MinFontSize = 30;
        toast.SceneObject.SetActive(false);
        return (toast.SceneObject, text);
    }
}
