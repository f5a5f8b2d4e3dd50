/*
 * Builds the customisation panel: a menu of eight category tiles, the shop pages behind them, a
 * showroom view that can be dragged, and a slider for the car index. Each shop page is built
 * hidden and stored on the mod handler, and then its tile is wired to open it, hide the menu and
 * aim the camera. Inside a page, an item becomes a tile with a component that answers the click, a
 * place in the page's marks, and an entry with the shop page. The mod handler must be in the
 * shared context first; the menu handler is optional.
 */
using System.Numerics;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The customisation panel's categories and shops, and the showroom cameras.</summary>
public static partial class GarageScene
{
    /// <summary>Paint colours on sale for every car, with their prices.</summary>
    public static readonly (string name, Color color, int price)[] PaintOffers =
    {
        ("ARCTIC WHITE", new Color(0.95f, 0.95f, 0.96f), 4500), ("JET BLACK", new Color(0.06f, 0.06f, 0.07f), 4500),
        ("RACING RED", new Color(0.82f, 0.06f, 0.06f), 6000), ("ELECTRIC BLUE", new Color(0.05f, 0.35f, 0.95f), 6000),
        ("SUNSET ORANGE", new Color(1f, 0.45f, 0.05f), 7500), ("LIME", new Color(0.5f, 0.9f, 0.1f), 7500),
        ("ROYAL PURPLE", new Color(0.42f, 0.12f, 0.72f), 9000), ("GOLD RUSH", new Color(0.9f, 0.7f, 0.15f), 12000),
        ("HOT PINK", new Color(1f, 0.25f, 0.6f), 9000), ("GUNMETAL", new Color(0.3f, 0.32f, 0.36f), 6000),
    };
    /// <summary>The paint shop's first swatch: the car on show's own colour, free.</summary>
    public const string StockPaintName = "STOCK";
    /// <summary>
    /// Matched by position to CarCosmetics.SpoilerNames: BuildItemShop reads the price at the
    /// item's index, so a name without a price here makes the build throw.
    /// </summary>
    public static readonly int[] SpoilerPrices = { 7500, 15000, 27000 };
    /// <summary>
    /// Matched by position to CarCosmetics.DecalNames. The NONE tile has no entry here and costs 0.
    /// </summary>
    public static readonly int[] DecalPrices = { 4500, 6000, 7500, 6000, 9000, 10500 };
    /// <summary>
    /// One price for all neons, repeated into an array when the shop is built.
    /// </summary>
    public const int NeonPrice = 12000;
    /// <summary>
    /// Matched by position to CarCosmetics.SirenNames, under the same rule as the spoilers.
    /// </summary>
    public static readonly int[] SirenPrices = { 18000, 30000 };

    /// <summary>Where the showroom camera looks from for each category: yaw, pitch (the car faces yaw 215).</summary>
    private static readonly Vector2 RearView = new(215f, 14f), SideView = new(125f, 10f), TopView = new(70f, 34f),
        LowView = new(100f, 5f), RoofView = new(150f, 32f), WheelView = new(120f, 6f), FrontView = new(40f, 12f);

    /// <summary>
    /// The top and bottom colours of the gradient that category tiles and shop tiles share.
    /// </summary>
    private static readonly Color Tile = new(0.14f, 0.16f, 0.24f, 0.95f);
    private static readonly Color TileDark = new(0.09f, 0.1f, 0.16f, 0.97f);

    /// <summary>
    /// The order of steps matters. The pages come first, since the tile table copies the handler's
    /// page references; a page assigned after that would leave its tile with no panel to open. The
    /// handler's button fields come after the loop, because they are read from the finished array.
    /// </summary>
    static partial void BuildCustomisation(GarageSceneContext ctx)
    {
        if (!ctx.Shared.TryGetValue("ModHandler", out var mh) || mh is not Orvo_ModHandler handler) return;
        // The menu handler may be missing. menu is then null, the car slider is skipped, and the
        // framing and the preview receive null.
        ctx.Shared.TryGetValue("MenuHandler", out var hm);
        var menu = hm as Orvo_MainMenuHandler;
        var card = handler.SceneObject.Transform;

        BuildShowroomCameras(ctx, menu, handler.SceneObject.RectTransform);
        BuildCarSlider(ctx, menu);

        var title = card.Find("Title")?.GetComponent<Text>();
        if (title != null) title.Value = "CUSTOMISE";

        // The category menu: eight tiles where the strip was.
        var grid = handler.mainCustomLayout?.RectTransform;
        // Without a category layout the method stops here: the cameras and the slider are already
        // built, but no shop is.
        if (grid == null) return;
        UiPlace.At(Anchor.StretchTop, 0, -100, -60, 700).ApplyTo(grid);
        var upgrades = handler.upgradesClass;
        var categories = handler.mainCustomLayout!;

        // The pages hang on the card, not on the category layout, so a tile can hide the layout
        // while its page stays visible.
        handler.colorClass = BuildPaintShop(card, handler);
        handler.modificationClass = BuildFinishShop(card, handler);
        handler.wheelClass = BuildWheelShop(card, handler);
        handler.spoilerClass = BuildItemShop(card, handler, "Spoilers", CarCosmetics.SpoilerNames, SpoilerPrices, "NO SPOILER", typeof(Orvo_UI_Spoiler));
        handler.decalsClass = BuildDecalShop(card, handler);
        // BuildItemShop reads one price per item, so the flat price is repeated once for each
        // neon.
        handler.neonsClass = BuildItemShop(card, handler, "Neon", CarCosmetics.Neons.Select(n => n.name).ToArray(),
            Enumerable.Repeat(NeonPrice, CarCosmetics.Neons.Length).ToArray(), "NEON OFF", typeof(Orvo_UI_Neon));
        handler.sirenClass = BuildItemShop(card, handler, "Sirens", CarCosmetics.SirenNames, SirenPrices, "NO SIREN", typeof(Orvo_UI_Siren));
        // The performance panel already exists, so it gets a back arrow and a heading but no new
        // page. It is passed twice: as the place for the header and as the section the arrow
        // closes.
        if (upgrades != null) SectionHeader(upgrades.RectTransform!, handler, upgrades, "PERFORMANCE");

        (string title, SceneObject? panel, Vector2 view)[] tiles =
        {
            ("PAINT", handler.colorClass, SideView), ("BODY", handler.modificationClass, FrontView),
            ("WHEELS", handler.wheelClass, WheelView), ("SPOILERS", handler.spoilerClass, RearView),
            ("DECALS", handler.decalsClass, TopView), ("NEON", handler.neonsClass, LowView),
            ("SIRENS", handler.sirenClass, RoofView), ("PERFORMANCE", upgrades, SideView),
        };
        var buttons = new Button[tiles.Length];
        for (int i = 0; i < tiles.Length; i++)
        {
            var (name, panel, view) = tiles[i];
            // Two columns 344 apart and rows 172 apart, with i / 2 as whole-number division. Tile
            // 5 is in column 1, row 2: x = 12 + 344 = 356, y = -344. The last row ends at 516 +
            // 156 = 672, inside the 700 high layout.
            var place = UiPlace.At(Anchor.TopLeft, 12 + (i % 2) * 344, -(i / 2) * 172, 330, 156);
            Button b;
            if (name == "PERFORMANCE" && handler.upgradeButton != null)
            {
                // The handler's own button is moved into the slot instead of being replaced, which
                // keeps the listeners it already has.
                b = handler.upgradeButton;
                place.ApplyTo(b.RectTransform!);
                var caption = b.GetComponentInChildren<Text>(true);
                if (caption != null) caption.FontSize = 36;
            }
            else b = Ui.Button(grid, name, place, name, color: Tile, bottomColor: TileDark, fontSize: 36);
            // The panel resets its category buttons' own images to white, so the tile's look is a face laid over it.
            var img = b.GetComponent<Image>();
            if (img != null)
            {
                img.CornerRadius = 24;
                var face = Ui.Panel(b.Transform, "Face", UiPlace.Fill(), Tile, 24);
                face.Gradient = GradientDirection.Vertical; face.GradientColor = TileDark;
                face.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.35f); face.OutlineWidth = 3;
                face.RaycastTarget = false;
                // Puts the face behind the caption, which it would otherwise cover.
                face.Transform.SetAsFirstSibling();
                // The button's state colours must act on the face, since the button's own image
                // lies hidden beneath it.
                b.TargetGraphic = face;
            }
            // PERFORMANCE gets no ChooseClass listener here; the listeners that follow go on all
            // eight tiles.
            if (panel != null && name != "PERFORMANCE") b.OnClick.AddPersistentListener(handler, nameof(Orvo_ModHandler.ChooseClass), panel);
            b.OnClick.AddPersistentListener(categories, nameof(SceneObject.SetActive), false);
            // Auto rotation would turn the view away from the category's angle, so it goes off
            // before the yaw (X) and pitch (Y) are set. WHEELS, for example, sends 120 and 6.
            b.OnClick.AddPersistentListener(handler, nameof(Orvo_ModHandler.ToggleAutoRotation), false);
            b.OnClick.AddPersistentListener(handler, nameof(Orvo_ModHandler.SetHorizontal), view.X);
            b.OnClick.AddPersistentListener(handler, nameof(Orvo_ModHandler.SetVertical), view.Y);
            // The reused upgrade button may already carry the sound component, and the check
            // avoids adding a second.
            if (b.SceneObject.GetComponent<Orvo_UIButtonSound>() == null) b.SceneObject.AddComponent<Orvo_UIButtonSound>();
            buttons[i] = b;
        }
        // These numbers follow the order of the tile table, so moving a tile there means changing
        // them here too. Index 7, PERFORMANCE, is not handed back.
        handler.bodyPaintButton = buttons[0];
        handler.customizationButton = buttons[1];
        handler.rimButton = buttons[2];
        handler.spoilersButton = buttons[3];
        handler.decalsButton = buttons[4];
        handler.neonsButton = buttons[5];
        handler.sirensButton = buttons[6];

        // Close-up: the free orbit camera, turned by dragging and zoomed by the scroll wheel.
        var close = Ui.Button(card, "Close Up", UiPlace.At(Anchor.BottomLeft, 24, 18, 190, 66), "", color: Ui.Palette.PanelLight, fontSize: 28);
        // The button itself is made without text. Its caption is a separate label held by this
        // component, so Toggle has a text to work with.
        var closeUp = close.SceneObject.AddComponent<GarageCloseUp>();
        closeUp.label = Ui.Label(close.Transform, "Caption", UiPlace.Fill(4), GarageCloseUp.CloseUpText, 28, bold: true);
        close.OnClick.AddPersistentListener(closeUp, nameof(GarageCloseUp.Toggle));
        close.SceneObject.AddComponent<Orvo_UIButtonSound>();

        var flow = handler.SceneObject.AddComponent<GarageCustomisationFlow>();
        flow.modHandler = handler;
        // Every category starts closed: the panel opens on its menu.
        if (upgrades != null) upgrades.SetActive(false);

        // The preview is switched on by an environment variable: unset, empty or blank adds
        // nothing, and any other value is passed on trimmed.
        var preview = Environment.GetEnvironmentVariable(GarageCustomisationPreview.Variable);
        if (!string.IsNullOrWhiteSpace(preview))
        {
            // The component goes on the root of the hierarchy and not on the panel, so hiding the
            // panel does not switch it off.
            var p = handler.SceneObject.Transform.Root.SceneObject.AddComponent<GarageCustomisationPreview>();
            p.what = preview.Trim();
            p.modHandler = handler;
            p.handler = menu;
        }
    }

    // ---- cameras

    private static void BuildShowroomCameras(GarageSceneContext ctx, Orvo_MainMenuHandler? menu, RectTransform? panel)
    {
        // Stops the turntable, because the category angles assume a car that faces a fixed way.
        if (ctx.Shared.TryGetValue("Turntable", out var t) && t is GarageTurntable turntable) turntable.degreesPerSecond = 0f;
        // The framing puts the orbit cameras on the main camera once the scene is live.
        var target = new SceneObject("Showroom Camera Target");
        var framing = target.AddComponent<GarageShowroomFraming>();
        framing.handler = menu;
        framing.target = target.Transform;
        // The panel is optional; without one, the framing's list gets no entry from here.
        if (panel != null) framing.panels.Add(panel);

        // The empty showroom under the menus: a drag there turns the view.
        if (ctx.Shared.TryGetValue("MenuCanvas", out var mc) && mc is SceneObject canvas)
        {
            // The surface is invisible but has to receive the pointer, so RaycastTarget is not
            // turned off as it is on the decorative panels.
            var surface = Ui.Panel(canvas.Transform, "Showroom Drag", UiPlace.Fill(), Color.Clear);
            // First among the siblings means behind the rest of the canvas, so menu controls get
            // the pointer before this full-screen surface does.
            surface.Transform.SetAsFirstSibling();
            surface.SceneObject.AddComponent<ShowroomDragSurface>();
        }
    }

    /// <summary>A slim slider under the car's count that mirrors which car is on show.</summary>
    private static void BuildCarSlider(GarageSceneContext ctx, Orvo_MainMenuHandler? menu)
    {
        if (menu?.carSelectionMenu == null) return;
        var panel = menu.carSelectionMenu.RectTransform!;
        // The minimum of 1 keeps the slider's range valid with no cars, as count - 1 is then 0.
        // Five cars give 0 to 4, the same as their indexes.
        int count = Math.Max(1, Orvo_PlayerCars.Instance.cars.Length);
        var slider = Ui.Slider(panel, "Car Index", UiPlace.At(Anchor.Top, 0, -322, 300, 10), 0, count - 1, 0, wholeNumbers: true);
        // The slider is a display and not a control: it takes no input and is left out of keyboard
        // and gamepad navigation.
        slider.Interactable = false;
        slider.Navigation = NavigationMode.None;
        if (slider.HandleRect != null) slider.HandleRect.SizeDelta = new Vector2(26, 16);
        var mirror = slider.SceneObject.AddComponent<CarSlider>();
        mirror.carIndexSlider = slider;
        mirror.mainMenuHandler = menu;
        // The arrows are recognised by object name, so they must exist by now and keep these
        // names. The mirror's listener is added beside the menu handler's own, which changes the
        // car.
        foreach (var b in panel.SceneObject.GetComponentsInChildren<Button>(true))
        {
            if (b.SceneObject.Name == "Next") b.OnClick.AddPersistentListener(mirror, nameof(CarSlider.OnNextCarClicked));
            else if (b.SceneObject.Name == "Previous") b.OnClick.AddPersistentListener(mirror, nameof(CarSlider.OnPreviousCarClicked));
        }
    }

    // ---- the shops

    /// <summary>A category's page: a back arrow to the categories and its name, over a hidden page.</summary>
    private static RectTransform Section(Transform card, Orvo_ModHandler handler, string name, string title)
    {
        var page = Ui.Rect(card, name, UiPlace.Region(0, 0, 1, 1));
        SectionHeader(page, handler, page.SceneObject, title);
        // The page is hidden as soon as its header is made; the shop builders go on filling it
        // while it is inactive.
        page.SceneObject.SetActive(false);
        return page;
    }

    /// <summary>
    /// Serves new pages and the existing performance panel alike: page is where the header is
    /// drawn, section is what the arrow closes. The header ends 148 below the top (92 + 56), and
    /// shop tiles start at 170 or lower.
    /// </summary>
    private static void SectionHeader(RectTransform page, Orvo_ModHandler handler, SceneObject section, string title)
    {
        var back = Ui.Button(page, "Categories", UiPlace.At(Anchor.TopLeft, 30, -92, 120, 56), "<", color: Ui.Palette.PanelLight, fontSize: 44);
        back.OnClick.AddPersistentListener(handler, nameof(Orvo_ModHandler.CloseActiveClass), section);
        // Turns back on the rotation that the category tile turned off on the way in.
        back.OnClick.AddPersistentListener(handler, nameof(Orvo_ModHandler.ToggleAutoRotation), true);
        back.SceneObject.AddComponent<Orvo_UIButtonSound>();
        Ui.Label(page, "Heading", UiPlace.At(Anchor.TopLeft, 170, -92, 540, 56), title, 40, TextAlignment.MiddleLeft, bold: true, color: Ui.Palette.Accent)
            .OutlineWidth = 2;
    }

    /// <summary>A shop tile: the item's look and name, with the price tag at its foot while the item is not owned and
    /// the OWNED or EQUIPPED label there once it is. The whole tile is one button: it tries the item on.</summary>
    private static (Button tile, SceneObject tag, Text price, Text status) ShopTile(RectTransform parent, string name, UiPlace place, string label,
        Color? swatch)
    {
        // Of the parts returned, callers give the tag and the price text to the seller component
        // and the status label to the shop page.
        var tile = Ui.Button(parent, name, place, "", color: Tile, bottomColor: TileDark);
        var img = tile.GetComponent<Image>()!;
        img.CornerRadius = 18; img.OutlineColor = new Color(1, 1, 1, 0.12f); img.OutlineWidth = 2;
        tile.SceneObject.AddComponent<Orvo_UIButtonSound>();
        // Paint passes a colour and gets a swatch; decals, spoilers, neon and sirens pass null and
        // get the name alone.
        if (swatch is { } c)
        {
            var chip = Ui.Panel(tile.Transform, "Swatch", UiPlace.At(Anchor.Top, 0, -12, 120, 64), c, 14);
            chip.Gradient = GradientDirection.Vertical; chip.GradientColor = Color.Lerp(c, Color.Black, 0.35f);
            chip.OutlineColor = new Color(1, 1, 1, 0.4f); chip.OutlineWidth = 2;
            chip.RaycastTarget = false;
        }
        // With a swatch the name sits 44 above the foot, just clear of the 42 high strip; without
        // one it moves to the top. Its width follows the tile: a 164 wide paint tile leaves 152.
        var text = Ui.Label(tile.Transform, "Name", swatch != null ? UiPlace.At(Anchor.Bottom, 0, 44, place.Size.X - 12, 34) : UiPlace.At(Anchor.Top, 0, -10, place.Size.X - 16, 60),
            label, 26, bold: true);
        text.ShrinkToFit = true; text.MinFontSize = 16; text.OutlineWidth = 2;

        // The price tag and the status label share this strip, so one has to be hidden while the
        // other shows.
        var strip = UiPlace.At(Anchor.StretchBottom, 0, 0, 0, 42);
        var tag = Ui.Panel(tile.Transform, "Price Tag", strip, GameArt.Gold, 18);
        tag.Gradient = GradientDirection.Vertical; tag.GradientColor = GameArt.GoldDark; tag.RaycastTarget = false;
        GameArt.CoinIcon(tag.Transform, UiPlace.At(Anchor.Left, 10, 0, 28, 28));
        // The 56 taken off the width covers the coin (10 + 28), the right margin of 10 and 8 to
        // spare. A 164 wide tile leaves 108 for the price.
        var price = Ui.Label(tag.Transform, "Price", UiPlace.At(Anchor.Right, -10, 0, place.Size.X - 56, 38), "", 26, TextAlignment.MiddleRight, bold: true);
        price.OutlineWidth = 2;
        var status = StatusLabel(tile.Transform, strip);
        return (tile, tag.SceneObject, price, status);
    }

    /// <summary>Rings the tile of what the car on show wears on a shop page.</summary>
    private static GarageShopMarks Marks(RectTransform page, GarageShopKind kind)
    {
        // The component starts with no tiles; the caller adds them through Mark while it builds
        // the page.
        var marks = page.SceneObject.AddComponent<GarageShopMarks>();
        marks.kind = kind;
        return marks;
    }

    /// <summary>
    /// tiles and items are parallel lists, so an image and its item number are added together and
    /// the same position means the same tile in both. In shops with a "none" tile, that tile's item
    /// is -1.
    /// </summary>
    private static void Mark(GarageShopMarks marks, Button tile, int item)
    {
        marks.tiles.Add(tile.GetComponent<Image>()!);
        marks.items.Add(item);
    }

    /// <summary>
    /// Turns a running index into a cell, left to right and then down, with 12 between cells. Index
    /// 5 in four columns of 164 by 150 is column 1, row 1: x = 30 + 176 = 206, y = -170 - 162 =
    /// -332.
    /// </summary>
    private static UiPlace GridPlace(int i, int columns, float w, float h, float top = -170)
        => UiPlace.At(Anchor.TopLeft, 30 + (i % columns) * (w + 12), top - (i / columns) * (h + 12), w, h);

    private static SceneObject BuildPaintShop(Transform card, Orvo_ModHandler handler)
    {
        var page = Section(card, handler, "Paint", "PAINT");
        var shop = ShopPage(page, "CLICK A COLOUR TO TRY IT ON");
        var marks = Marks(page, GarageShopKind.Paint);
        // The car's own colour comes first, free, whichever car is on show.
        var offers = new[] { (name: StockPaintName, color: Color.White, price: 0) }.Concat(PaintOffers).ToArray();
        for (int i = 0; i < offers.Length; i++)
        {
            var (name, color, price) = offers[i];
            var (tile, tag, label, status) = ShopTile(page, name, GridPlace(i, 4, 164, 150), name, color);
            var seller = tile.SceneObject.AddComponent<Orvo_UI_Color>();
            seller.color = color;
            seller.price = price;
            seller.stock = i == 0;
            // The stock swatch is built white, while the colour it stands for depends on the car,
            // so the seller gets the image itself.
            if (seller.stock) seller.chip = tile.Transform.Find("Swatch")?.GetComponent<Image>();
            else
            {
                // The stock tile shifts the offers by one, so i - 1 is the position in
                // PaintOffers: RACING RED is offer 3 and item 2. colors has to grow in step with
                // tiles and items, which is why the stock tile is in none of the three.
                Mark(marks, tile, i - 1);
                marks.colors.Add(color);
            }
            // buyButton receives the price tag's object, which is not a button; the click is wired
            // to the whole tile below.
            seller.buyButton = tag;
            seller.priceText = label;
            seller.purchaseSound = Sounds.CoinPickup;
            tile.OnClick.AddPersistentListener(seller, nameof(Orvo_UI_Color.Upgrade));
            ShopItem(shop, seller, name, status);
        }
        return page.SceneObject;
    }

    private static SceneObject BuildFinishShop(Transform card, Orvo_ModHandler handler)
    {
        var page = Section(card, handler, "Body Finish", "BODY FINISH");
        var shop = ShopPage(page, "EVERY FINISH IS FREE");
        // Read by the same index as CarCosmetics.FinishNames, so a finish without a line here
        // makes the build throw.
        string[] lines = { "Deep shine", "Flat and moody", "Flake that sparkles" };
        var marks = Marks(page, GarageShopKind.Finish);
        for (int i = 0; i < CarCosmetics.FinishNames.Length; i++)
        {
            // Rows of full width instead of grid cells: each is 116 high and they are 130 apart,
            // starting at -170, -300 and -430.
            var b = Ui.Button(page, CarCosmetics.FinishNames[i], UiPlace.At(Anchor.StretchTop, 0, -170 - i * 130, -60, 116), "", color: Tile, bottomColor: TileDark);
            b.GetComponent<Image>()!.CornerRadius = 18;
            Mark(marks, b, i);
            Ui.Label(b.Transform, "Name", UiPlace.At(Anchor.Left, 28, 14, 400, 50), CarCosmetics.FinishNames[i], 38, TextAlignment.MiddleLeft, bold: true);
            Ui.Label(b.Transform, "Line", UiPlace.At(Anchor.Left, 28, -26, 400, 34), lines[i], 24, TextAlignment.MiddleLeft, bold: true, color: Ui.Palette.TextDim)
                .OutlineWidth = 0;
            Ui.Label(b.Transform, "Price", UiPlace.At(Anchor.Right, -28, 14, 200, 50), "FREE", 32, TextAlignment.MiddleRight, bold: true, color: Ui.Palette.Go);
            // Finishes are free, so the component needs the index and neither a price nor a tag.
            var chooser = b.SceneObject.AddComponent<GarageFinishButton>();
            chooser.index = i;
            ShopItem(shop, chooser, CarCosmetics.FinishNames[i], StatusLabel(b.Transform, UiPlace.At(Anchor.Right, -28, -30, 200, 34)));
            b.OnClick.AddPersistentListener(chooser, nameof(GarageFinishButton.Choose));
            b.SceneObject.AddComponent<Orvo_UIButtonSound>();
        }
        return page.SceneObject;
    }

    private static SceneObject BuildWheelShop(Transform card, Orvo_ModHandler handler)
    {
        var page = Section(card, handler, "Wheels", "WHEELS");
        var shop = ShopPage(page, "BOUGHT WHEELS FIT EVERY CAR");
        var marks = Marks(page, GarageShopKind.Wheel);
        // There is no "none" tile here, so the loop index is the wheel index without a shift.
        for (int i = 0; i < CarCosmetics.WheelNames.Length; i++)
        {
            var b = Ui.Button(page, CarCosmetics.WheelNames[i], GridPlace(i, 2, 332, 120), "", color: Tile, bottomColor: TileDark);
            b.GetComponent<Image>()!.CornerRadius = 18;
            Mark(marks, b, i);
            // The price comes first among the texts: it is the label the wheel button writes.
            var tag = Ui.Panel(b.Transform, "Price Tag", UiPlace.At(Anchor.Bottom, 0, 10, 240, 42), new Color(1f, 0.8f, 0.1f, 0.18f), 20);
            tag.RaycastTarget = false;
            Ui.Label(tag.Transform, "Price", UiPlace.Fill(4), "", 28, bold: true, color: GameArt.Gold).OutlineWidth = 2;
            Ui.Label(b.Transform, "Name", UiPlace.At(Anchor.Top, 0, -10, 320, 50), CarCosmetics.WheelNames[i], 32, bold: true).OutlineWidth = 2;
            // Unlike the other paid shops, this one passes no price, just the wheel's index.
            var seller = b.SceneObject.AddComponent<Orvo_UIModificationWheel>();
            seller.wheelIndex = i;
            b.OnClick.AddPersistentListener(seller, nameof(Orvo_UIModificationWheel.OnClick));
            b.SceneObject.AddComponent<Orvo_UIButtonSound>();
            // The status label takes the price tag's rectangle, so the two are meant to take
            // turns.
            ShopItem(shop, seller, CarCosmetics.WheelNames[i], StatusLabel(b.Transform, UiPlace.At(Anchor.Bottom, 0, 10, 240, 42)));
        }
        return page.SceneObject;
    }

    private static SceneObject BuildDecalShop(Transform card, Orvo_ModHandler handler)
    {
        var page = Section(card, handler, "Decals", "DECALS");
        var shop = ShopPage(page, "CLICK A DECAL TO TRY IT ON");
        // Which slot the decals go on.
        string[] slots = { "HOOD", "ROOF" };
        // This page carries two sets of marks, one for the chosen slot and one for the decal,
        // because a set has a single kind.
        var slotMarks = Marks(page, GarageShopKind.DecalSlot);
        for (int s = 0; s < slots.Length; s++)
        {
            // The slot buttons are 218 wide and 230 apart. They end 226 below the top, which is
            // why the decal grid starts at -240 instead of the default -170.
            var slot = Ui.Button(page, "Slot " + slots[s], UiPlace.At(Anchor.TopLeft, 30 + s * 230, -170, 218, 56), slots[s], color: Ui.Palette.PanelLight, fontSize: 30);
            Mark(slotMarks, slot, s);
            // A decal tried on one slot comes off before another slot is chosen.
            slot.OnClick.AddPersistentListener(shop, nameof(GarageShopPage.TakeOffTryOn));
            // Slot 0 is HOOD and slot 1 is ROOF. The next two listeners aim the camera at the
            // slot: pitch 30 and yaw 60 for the hood, 35 and 150 for the roof.
            slot.OnClick.AddPersistentListener(handler, nameof(Orvo_ModHandler.SetDecalIndex), s);
            slot.OnClick.AddPersistentListener(handler, nameof(Orvo_ModHandler.SetVertical), s == 0 ? 30f : 35f);
            slot.OnClick.AddPersistentListener(handler, nameof(Orvo_ModHandler.SetHorizontal), s == 0 ? 60f : 150f);
            slot.SceneObject.AddComponent<Orvo_UIButtonSound>();
        }
        var names = new[] { "NONE" }.Concat(CarCosmetics.DecalNames).ToArray();
        var marks = Marks(page, GarageShopKind.Decal);
        for (int i = 0; i < names.Length; i++)
        {
            // NONE takes tile 0 and index -1, so decal indexes run one behind the tiles: tile 3 is
            // decal 2 and costs DecalPrices[2] = 7500.
            int index = i - 1;
            var (tile, tag, label, status) = ShopTile(page, names[i], GridPlace(i, 3, 218, 110, -240), names[i], null);
            Mark(marks, tile, index);
            var seller = tile.SceneObject.AddComponent<Orvo_UI_SetDecal>();
            seller.index = index;
            // The check keeps -1 from being used as an array index.
            seller.price = index >= 0 ? DecalPrices[index] : 0;
            seller.buyButton = tag;
            seller.priceText = label;
            seller.purchaseSound = Sounds.CoinPickup;
            tile.OnClick.AddPersistentListener(seller, nameof(Orvo_UI_SetDecal.SetDecal));
            ShopItem(shop, seller, names[i], status);
        }
        return page.SceneObject;
    }

    /// <summary>A shop of one-of items (spoilers, neon, sirens): a "none" tile and one tile per item.</summary>
    private static SceneObject BuildItemShop(Transform card, Orvo_ModHandler handler, string name, string[] items, int[] prices, string none,
        Type seller)
    {
        // The name serves as the object's name and, in capitals, as the heading: "Neon" gives
        // "NEON".
        var page = Section(card, handler, name, name.ToUpperInvariant());
        var shop = ShopPage(page, "CLICK ONE TO TRY IT ON");
        // The seller type also decides the kind of mark; a type that is neither the spoiler's nor
        // the neon's counts as the siren's.
        var marks = Marks(page, seller == typeof(Orvo_UI_Spoiler) ? GarageShopKind.Spoiler : seller == typeof(Orvo_UI_Neon) ? GarageShopKind.Neon : GarageShopKind.Siren);
        // The <= makes one tile more than there are items. Two items give three tiles with indexes
        // -1, 0 and 1, and an empty list still gives the "none" tile.
        for (int i = 0; i <= items.Length; i++)
        {
            int index = i - 1;
            string label = index < 0 ? none : items[index];
            var (tile, buy, priceLabel, status) = ShopTile(page, label, GridPlace(i, 2, 332, 110), label, null);
            Mark(marks, tile, index);
            int price = index < 0 ? 0 : prices[index];
            string select;
            // The component is created from its Type, and the pattern match gives back the
            // concrete class so that its fields can be set. Each case also records the name of the
            // method the click will call.
            switch (tile.SceneObject.AddComponent(seller))
            {
                case Orvo_UI_Spoiler s: s.index = index; s.price = price; s.buyButton = buy; s.priceText = priceLabel; s.purchaseSound = Sounds.CoinPickup; select = nameof(Orvo_UI_Spoiler.Upgrade); break;
                case Orvo_UI_Neon n: n.index = index; n.price = price; n.buyButton = buy; n.priceText = priceLabel; n.purchaseSound = Sounds.CoinPickup; select = nameof(Orvo_UI_Neon.Upgrade); break;
                case Orvo_UI_Siren r: r.index = index; r.price = price; r.buyButton = buy; r.priceText = priceLabel; r.purchaseSound = Sounds.CoinPickup; select = nameof(Orvo_UI_Siren.Upgrade); break;
                // seller has to be one of the three types above. For another, select has no value,
                // so the loop moves on without wiring the tile or entering it with the shop page.
                default: continue;
            }
            // The variables s, n and r end with the switch, so the component is fetched again, as
            // the Behaviour that the listener and ShopItem take.
            var component = (Behaviour)tile.SceneObject.GetComponent(seller)!;
            tile.OnClick.AddPersistentListener(component, select);
            ShopItem(shop, component, label, status);
            // Neon tiles get a dot in the neon's colour. The index check leaves out the "NEON OFF"
            // tile, whose -1 has no entry in CarCosmetics.Neons.
            if (seller == typeof(Orvo_UI_Neon) && index >= 0)
            {
                var dot = Ui.Panel(tile.Transform, "Colour", UiPlace.At(Anchor.Left, 18, 6, 30, 30), CarCosmetics.Neons[index].color);
                dot.Shape = ImageShape.Circle; dot.RaycastTarget = false;
            }
        }
        return page.SceneObject;
    }
}
