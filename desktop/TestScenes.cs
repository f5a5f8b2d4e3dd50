/*
 * Builds whole scenes in code from simple meshes, materials and lights. Register gives
 * SceneManager one callback per scene name; a callback sets the global RenderSettings and then
 * creates the objects, mostly through Part. BuildRace is the largest: it makes the road and car
 * meshes once, places them many times and hands the transforms to a DemoRoad. From then on DemoCar
 * drives each car forward in Update, while DemoRoad in LateUpdate moves whatever fell behind the
 * player to the front and sets the camera, so an endless drive needs a fixed set of objects.
 */
using System.Numerics;

namespace NearMiss.Desktop;

/// <summary>
/// Scenes the host builds itself, for the window test, the drawing benchmark and a look at the renderer:
/// "window-test" (known colours), "race-day" and "race-night" (a busy highway: 40 cars of 15 parts, 20 road
/// segments, lamps and buildings), "menu-test" (three buttons that log their presses, for driving the menus with
/// real key presses), "city-plan" (one generated town seen from above).
/// </summary>
public static partial class TestScenes
{
    public const string WindowTest = "window-test";
    public const string RaceDay = "race-day";
    public const string RaceNight = "race-night";
    public const string MenuTest = "menu-test";
    /// <summary>
    /// Listing a name here does not make the scene loadable: a new scene also needs its own line in
    /// Register.
    /// </summary>
    public static readonly string[] Names = { WindowTest, RaceDay, RaceNight, MenuTest, CityPlan };

    // Colours the window test looks for.
    public static readonly Color TestSky = new(0.20f, 0.45f, 0.85f);
    public static readonly Color TestHorizon = new(0.60f, 0.75f, 0.90f);
    /// <summary>
    /// The road is drawn with an unlit material and the window test turns fog off, so neither the
    /// sun nor distance should shift this colour.
    /// </summary>
    public static readonly Color TestRoad = new(0.35f, 0.35f, 0.35f);

    /// <summary>Adds the test scenes to the build list (after the game's own scenes).</summary>
    public static void Register()
    {
        NearMiss.Game.GameBoot.RegisterButtons();
        // Starts at 100 or just past the listed scenes, whichever is higher: with 12 scenes the
        // five take 100 to 104, with 120 they take 121 to 125.
        int index = Math.Max(100, SceneManager.SceneCountInBuildSettings + 1);
        SceneManager.Register(index, WindowTest, _ => BuildWindowTest());
        SceneManager.Register(index + 1, RaceDay, _ => BuildRace(night: false));
        SceneManager.Register(index + 2, RaceNight, _ => BuildRace(night: true));
        SceneManager.Register(index + 3, MenuTest, _ => BuildMenuTest());
        SceneManager.Register(index + 4, CityPlan, _ => BuildCityPlan());
    }

    /// <summary>Logs "menu-test: pressed NAME" when its button is pressed.</summary>
    public sealed class MenuProbe : Behaviour
    {
        public string Label = "";
        public void Pressed() => Log.Info($"menu-test: pressed {Label}");
    }

    private static void BuildMenuTest()
    {
        RenderSettings.SkyColor = TestSky;
        RenderSettings.HorizonColor = TestHorizon;
        var canvas = NearMiss.Platform.Interface.Ui.Canvas("Menu");
        // The buttons sit at 200, 0 and -200; each is 140 high, which leaves a gap of 60 between
        // neighbours.
        int y = 200;
        foreach (var label in new[] { "First", "Second", "Third" })
        {
            // Every button gets a probe of its own, so the logged label tells which one was
            // pressed. The handler is passed by name, and nameof keeps that name in step with a
            // rename.
            var probe = new SceneObject("Probe " + label).AddComponent<MenuProbe>();
            probe.Label = label;
            NearMiss.Platform.Interface.Ui.Button(canvas.Transform, label, UiPlace.Centered(0, y, 600, 140), label.ToUpperInvariant(), probe, nameof(MenuProbe.Pressed));
            y -= 200;
        }
    }

    private static Material Mat(string name, Color c, bool unlit = false) => new(name) { Color = c, Unlit = unlit };

    /// <summary>
    /// Makes one drawn object. The position is local: relative to the parent when there is one,
    /// otherwise the place in the world. Mesh and material are assigned as given, so callers can
    /// use one of each for many parts.
    /// </summary>
    private static SceneObject Part(string name, Mesh mesh, Material mat, Vector3 pos, Transform? parent = null)
    {
        var o = parent == null ? new SceneObject(name) : SceneObject.CreateChild(name, parent);
        o.Transform.LocalPosition = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.SharedMaterial = mat;
        return o;
    }

    private static void BuildWindowTest()
    {
        RenderSettings.SkyColor = TestSky;
        RenderSettings.HorizonColor = TestHorizon;
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.5f);
        RenderSettings.Fog = false;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, 30f, 0);
        var l = sun.AddComponent<Light>(); l.Type = LightType.Directional; l.Intensity = 0.8f;
        // Centred at 290 and 600 long, the road runs from -10, behind the camera at -6, to 590,
        // within the far plane of 700.
        Part("Road", MeshBuilder.CreatePlane(new Vector2(24, 600)), Mat("road", TestRoad, unlit: true), new Vector3(0, 0, 290));
        Part("RightBox", MeshBuilder.CreateBox(new Vector3(2, 2, 2)), Mat("red", new Color(0.9f, 0.1f, 0.1f)), new Vector3(4, 1, 12));
        Part("LeftBox", MeshBuilder.CreateBox(new Vector3(2, 2, 2)), Mat("blue", new Color(0.1f, 0.2f, 0.95f)), new Vector3(-4, 1, 12));
        // Broken geometry: every corner of the magenta box is NaN, so it must draw nothing; the green box loses
        // only the triangles at its one NaN corner.
        var magenta = Mat("magenta", new Color(1f, 0f, 1f), unlit: true);
        var allNaN = MeshBuilder.CreateBox(new Vector3(5, 5, 5));
        allNaN.Vertices = allNaN.Vertices.Select(_ => new Vector3(float.NaN)).ToArray();
        // The bounds have to be worked out again because the vertices were replaced after the box
        // was made.
        allNaN.RecalculateBounds();
        Part("NaNBox", allNaN, magenta, new Vector3(0, 2, 30));
        var oneNaN = MeshBuilder.CreateBox(new Vector3(3, 3, 3));
        var verts = oneNaN.Vertices;
        for (int i = 0; i < verts.Length; i++) if (verts[i] == verts[0]) verts[i] = new Vector3(float.NaN, 0, 0);
        oneNaN.RecalculateBounds();
        Part("NaNCorner", oneNaN, Mat("green", new Color(0.1f, 0.8f, 0.2f)), new Vector3(0, 2, 20));
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 2.5f, -6);
        // Looking 8 degrees down from a height of 2.5, the view's centre meets the road about 17.8
        // ahead, near z 12 where the red and blue boxes stand.
        cam.Transform.Rotation = Quat.Euler(8f, 0, 0);
        var c = cam.AddComponent<Camera>(); c.FieldOfView = 60; c.FarClipPlane = 700;
    }

    // ---- the busy highway ----

    public const int SegmentCount = 20, CarCount = 40;
    /// <summary>
    /// Twenty segments of 30 make 600 of road. DemoRoad reads the segment length too, so the
    /// spacing of the segments and the distance they are moved stay equal.
    /// </summary>
    public const float SegmentLength = 30f, RoadWidth = 14f;
    /// <summary>
    /// Centres of four lanes 3.5 wide across the 14 of road: the first is -7 + 1.75 = -5.25.
    /// BuildRoadMeshes draws its dashes on the borders between them, so a change of width or lane
    /// count must be made in both places.
    /// </summary>
    private static readonly float[] Lanes = { -5.25f, -1.75f, 1.75f, 5.25f };

    /// <summary>
    /// Day and night share the geometry and the traffic layout; they differ in sky, fog, sun and
    /// glow. Night also adds 20 lamp lights and 80 headlights to the sun, 101 lights in all, which
    /// makes it the heavier scene to light.
    /// </summary>
    private static void BuildRace(bool night)
    {
        if (night)
        {
            RenderSettings.Night = true;
            RenderSettings.SkyColor = new Color(0.01f, 0.02f, 0.07f);
            RenderSettings.HorizonColor = new Color(0.07f, 0.09f, 0.2f);
            RenderSettings.AmbientLight = new Color(0.07f, 0.08f, 0.14f);
            RenderSettings.Fog = true;
            RenderSettings.FogColor = new Color(0.05f, 0.07f, 0.16f);
            RenderSettings.FogStart = 40f; RenderSettings.FogEnd = 420f;
        }
        else
        {
            RenderSettings.SkyColor = new Color(0.28f, 0.5f, 0.88f);
            RenderSettings.HorizonColor = new Color(0.72f, 0.8f, 0.9f);
            RenderSettings.AmbientLight = new Color(0.42f, 0.44f, 0.5f);
            RenderSettings.Fog = true;
            // Same colour as the horizon, so distant road and buildings fade into the sky's edge.
            RenderSettings.FogColor = new Color(0.72f, 0.8f, 0.9f);
            RenderSettings.FogStart = 120f; RenderSettings.FogEnd = 560f;
        }
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.Euler(night ? 35f : 50f, 35f, 0);
        var sl = sun.AddComponent<Light>();
        sl.Type = LightType.Directional;
        sl.Color = night ? new Color(0.45f, 0.55f, 0.85f) : new Color(1f, 0.96f, 0.88f);
        sl.Intensity = night ? 0.25f : 0.85f;

        var road = BuildRoadMeshes();
        // The road's colours are given to the mesh builder vertex by vertex, so the material
        // itself stays white.
        var roadMat = Mat("road", Color.White);
        var lampMat = Mat("lamp post", new Color(0.35f, 0.36f, 0.4f));
        var lampHead = new Material("lamp head") { Color = new Color(1f, 0.9f, 0.7f) };
        if (night) lampHead.EnableEmission(new Color(1.6f, 1.3f, 0.8f));
        var windows = new Material("windows") { Color = new Color(0.15f, 0.17f, 0.2f) };
        if (night) windows.EnableEmission(new Color(0.55f, 0.45f, 0.25f));
        var buildingMat = Mat("building", Color.White);
        // The arm reaches from the post toward negative x, from 0.05 to -1.85, and the lamp head
        // hangs near its end at -1.7.
        var pole = new MeshBuilder()
            .Cylinder(new Vector3(0, 4, 0), 0.12f, 8, 8)
            .Box(new Vector3(-0.9f, 8, 0), new Vector3(1.9f, 0.15f, 0.15f)).ToMesh("lamp post");
        var head = MeshBuilder.CreateBox(new Vector3(0.7f, 0.18f, 0.35f), name: "lamp head");

        var recycler = new SceneObject("Road").AddComponent<DemoRoad>();
        for (int i = 0; i < SegmentCount; i++)
        {
            // The segment mesh is centred on its origin, so segment 0 covers -15 to 15 and the
            // twenty together cover -15 to 585. Everything else in a segment is its child and
            // moves along when DemoRoad shifts it.
            var seg = Part("Segment" + i, road.surface, roadMat, new Vector3(0, 0, i * SegmentLength));
            Part("Barriers", road.barriers, roadMat, Vector3.Zero, seg.Transform);
            // A lamp on alternating sides, arm over the road.
            float side = (i & 1) == 0 ? 1f : -1f;
            var post = Part("Lamp", pole, lampMat, new Vector3(side * (RoadWidth * 0.5f + 1.2f), 0, 0), seg.Transform);
            // A post on the right already points its arm at the road; one on the left is turned
            // half round. Standing 8.2 from the middle, either holds its lamp head at 6.5, just
            // inside the road's edge at 7.
            post.Transform.LocalRotation = side > 0 ? Quaternion.Identity : Quat.Euler(0, 180f, 0);
            Part("Head", head, lampHead, new Vector3(-1.7f, 7.85f, 0), post.Transform);
            if (night)
            {
                var lo = SceneObject.CreateChild("LampLight", post.Transform);
                lo.Transform.LocalPosition = new Vector3(-1.7f, 7.6f, 0);
                var pl = lo.AddComponent<Light>();
                pl.Type = LightType.Point; pl.Color = new Color(1f, 0.82f, 0.55f); pl.Intensity = 1.6f; pl.Range = 16f;
            }
            // Buildings behind the barriers.
            for (int s = -1; s <= 1; s += 2)
            {
                // Gives one of five heights, 8, 13, 18, 23 or 28, without random numbers. For i =
                // 1 the left side gets 7 % 5 = 2, so 18, and the right side 10 % 5 = 0, so 8. The
                // small set lets RoadMeshes reuse its meshes.
                float h = 8 + ((i * 7 + (s > 0 ? 3 : 0)) % 5) * 5;
                var b = Part("Building", road.Building(h), buildingMat, new Vector3(s * 26f, 0, 0), seg.Transform);
                Part("Windows", road.Windows(h), windows, Vector3.Zero, b.Transform);
            }
            recycler.Segments.Add(seg.Transform);
        }

        var car = BuildCarParts();
        var paints = new[] { new Color(0.8f, 0.1f, 0.1f), new Color(0.1f, 0.3f, 0.8f), new Color(0.9f, 0.9f, 0.92f), new Color(0.95f, 0.7f, 0.1f), new Color(0.15f, 0.15f, 0.17f), new Color(0.2f, 0.6f, 0.3f) };
        var trim = Mat("trim", Color.White);
        var headMat = new Material("headlight") { Color = new Color(1f, 1f, 0.95f) };
        headMat.EnableEmission(night ? new Color(1.5f, 1.45f, 1.3f) : new Color(0.3f, 0.3f, 0.28f));
        var tailMat = new Material("taillight") { Color = new Color(0.6f, 0.05f, 0.05f) };
        tailMat.EnableEmission(night ? new Color(1.4f, 0.08f, 0.05f) : new Color(0.3f, 0.02f, 0.02f));
        // The fixed seed gives the same traffic on every run and for day and night alike, so
        // measurements can be compared. Each traffic car draws lane, position and speed in that
        // order and the player draws nothing; an extra draw would change all the cars after it.
        var rng = new Random(7);
        for (int i = 0; i < CarCount; i++)
        {
            bool player = i == 0;
            var root = new SceneObject(player ? "Player" : "Traffic" + i);
            float lane = player ? Lanes[1] : Lanes[rng.Next(Lanes.Length)];
            // Traffic car i starts at 40 + 14i plus up to 8, so car 1 lies between 54 and 62,
            // ahead of the player at 30. Neighbours start at least 6 apart, more than a car's
            // length of about 4.5, even in the same lane.
            root.Transform.Position = new Vector3(lane, 0, player ? 30f : 40f + i * 14f + (float)rng.NextDouble() * 8f);
            var mover = root.AddComponent<DemoCar>();
            // Traffic drives at 17 to 25, always slower than the player's 30, so the player keeps
            // overtaking and cars keep falling behind for DemoRoad to reuse.
            mover.Speed = player ? 30f : 17f + (float)rng.NextDouble() * 8f;
            var body = new Material("paint") { Color = paints[i % paints.Length] };
            // Each car has 16 drawn parts: eight for body, cabin, glass, bumpers, spoiler and
            // mirrors, four wheels and four lamps. Body, cabin and glass are modelled in the car's
            // own frame and need no offset; the rest are modelled round their own origin and
            // placed here.
            Part("Body", car.body, body, Vector3.Zero, root.Transform);
            Part("Cabin", car.cabin, body, Vector3.Zero, root.Transform);
            Part("Glass", car.glass, trim, Vector3.Zero, root.Transform);
            Part("BumperF", car.bumper, trim, new Vector3(0, 0.38f, 2.15f), root.Transform);
            Part("BumperR", car.bumper, trim, new Vector3(0, 0.38f, -2.15f), root.Transform);
            Part("Spoiler", car.spoiler, body, new Vector3(0, 1.05f, -1.95f), root.Transform);
            Part("MirrorL", car.mirror, body, new Vector3(-0.95f, 0.98f, 0.55f), root.Transform);
            Part("MirrorR", car.mirror, body, new Vector3(0.95f, 0.98f, 0.55f), root.Transform);
            for (int w = 0; w < 4; w++)
                Part("Wheel" + w, car.wheel, trim, new Vector3(w < 2 ? -0.82f : 0.82f, 0.34f, (w & 1) == 0 ? 1.3f : -1.3f), root.Transform);
            for (int s = -1; s <= 1; s += 2)
            {
                Part("Head", car.lamp, headMat, new Vector3(s * 0.62f, 0.62f, 2.2f), root.Transform);
                Part("Tail", car.lamp, tailMat, new Vector3(s * 0.62f, 0.66f, -2.2f), root.Transform);
                if (night)
                {
                    var ho = SceneObject.CreateChild("Headlight", root.Transform);
                    ho.Transform.LocalPosition = new Vector3(s * 0.62f, 0.7f, 2.3f);
                    // Tilted 9 degrees down from a height of 0.7, the beam's axis meets the road
                    // about 4.4 ahead of the lamp.
                    ho.Transform.LocalRotation = Quat.Euler(9f, 0, 0);
                    var hl = ho.AddComponent<Light>();
                    hl.Type = LightType.Spot; hl.Color = new Color(1f, 0.97f, 0.88f); hl.Intensity = 1.7f; hl.Range = 30f; hl.SpotAngle = 50f;
                }
            }
            if (player || i == 5)
            {
                // The player's engine, and a siren in the traffic to hear the Doppler shift as it passes.
                var src = root.AddComponent<AudioSource>();
                src.Clip = player ? NearMiss.Game.Content.Sounds.EngineLoop : NearMiss.Game.Content.Sounds.SirenLoop;
                // A full spatial blend lets distance, pan and Doppler act completely. RaylibAudio
                // works out the source's velocity from its change of position, so the shift
                // follows from DemoCar's movement.
                src.Loop = true; src.SpatialBlend = 1f; src.MinDistance = player ? 6f : 10f; src.MaxDistance = 300f;
                src.Volume = player ? 0.5f : 0.8f; src.Pitch = player ? 2.2f : 1f;
                // Comes after the settings because the backend reads the clip when Play is called
                // and plays nothing without one.
                src.Play();
            }
            // The player is kept out of the traffic list because DemoRoad measures everything else
            // from it and must not move it.
            if (player) recycler.Player = root.Transform;
            else recycler.Traffic.Add(root.Transform);
        }

        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>(); c.FieldOfView = 62; c.FarClipPlane = 600; c.NearClipPlane = 0.3f;
        recycler.Camera = cam.Transform;
        // Places the camera behind the player at once instead of leaving it at the origin until
        // the first LateUpdate. It needs both Player and Camera set, or it returns without doing
        // anything.
        recycler.LateUpdateCamera();
    }

    /// <summary>
    /// Holds the meshes the segments share. Building and Windows make a mesh on the first request
    /// for a height and return the same one afterwards, so forty buildings need only five meshes of
    /// each kind.
    /// </summary>
    private sealed class RoadMeshes
    {
        public required Mesh surface, barriers;
        private readonly Dictionary<float, Mesh> buildings = new(), windows = new();

        public Mesh Building(float h)
        {
            if (!buildings.TryGetValue(h, out var m))
                buildings[h] = m = new MeshBuilder().BeveledBox(new Vector3(0, h / 2, 0), new Vector3(14, h, 22), 0.4f, new Color(0.42f, 0.42f, 0.46f))
                    .Box(new Vector3(0, h + 0.5f, 0), new Vector3(4, 1, 4), new Color(0.3f, 0.3f, 0.32f)).ToMesh("building");
            return m;
        }

        public Mesh Windows(float h)
        {
            if (!windows.TryGetValue(h, out var m))
            {
                var b = new MeshBuilder();
                // Rows start at 2.5 and repeat every 3.2 while they stay more than 1 below the
                // roof: a height of 8 gets two rows, at 2.5 and 5.7, and a height of 28 gets
                // eight.
                for (float y = 2.5f; y < h - 1; y += 3.2f)
                {
                    // The wall's face is at 7 and the strip reaches 7.045, so the windows stand
                    // slightly proud and are not hidden in the wall.
                    b.Box(new Vector3(-7.02f, y, 0), new Vector3(0.05f, 1.3f, 18f));
                    b.Box(new Vector3(7.02f, y, 0), new Vector3(0.05f, 1.3f, 18f));
                }
                windows[h] = m = b.ToMesh("windows");
            }
            return m;
        }
    }

    private static RoadMeshes BuildRoadMeshes()
    {
        var asphalt = new Color(0.16f, 0.16f, 0.18f);
        var b = new MeshBuilder();
        b.Plane(new Vector3(0, 0, 0), new Vector2(RoadWidth, SegmentLength), asphalt, 2);
        // Lane lines: dashes between lanes, solid edges.
        for (int l = 1; l < 4; l++)
        {
            float x = -RoadWidth / 2 + l * 3.5f;
            // Dashes start at -14, -6.5, 1 and 8.5, each 3 long with gaps of 4.5. Four steps of
            // 7.5 equal the segment length, so the pattern runs on unbroken into the next segment;
            // another length or step must keep that whole multiple.
            for (float z = -SegmentLength / 2 + 1; z < SegmentLength / 2; z += 7.5f)
                b.Box(new Vector3(x, 0.01f, z + 1.5f), new Vector3(0.15f, 0.02f, 3f), new Color(0.85f, 0.85f, 0.8f));
        }
        b.Box(new Vector3(-RoadWidth / 2 + 0.3f, 0.01f, 0), new Vector3(0.15f, 0.02f, SegmentLength), new Color(0.9f, 0.8f, 0.3f));
        b.Box(new Vector3(RoadWidth / 2 - 0.3f, 0.01f, 0), new Vector3(0.15f, 0.02f, SegmentLength), new Color(0.9f, 0.9f, 0.9f));
        // Verges.
        b.Plane(new Vector3(-RoadWidth / 2 - 12, -0.02f, 0), new Vector2(24, SegmentLength), new Color(0.18f, 0.3f, 0.14f));
        // The verges lie 0.02 below the asphalt and reach from 7 to 31 on either side, under the
        // front of the buildings.
        b.Plane(new Vector3(RoadWidth / 2 + 12, -0.02f, 0), new Vector2(24, SegmentLength), new Color(0.18f, 0.3f, 0.14f));
        var surface = b.ToMesh("road segment");

        var rail = new MeshBuilder();
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * (RoadWidth / 2 + 0.4f);
            rail.Box(new Vector3(x, 0.75f, 0), new Vector3(0.12f, 0.3f, SegmentLength), new Color(0.75f, 0.76f, 0.78f));
            // Ten posts, from -15 to 12. The end at 15 is left out because the next segment puts
            // its first post there.
            for (float z = -SegmentLength / 2; z < SegmentLength / 2; z += 3f)
                rail.Box(new Vector3(x + s * 0.1f, 0.4f, z), new Vector3(0.1f, 0.8f, 0.1f), new Color(0.45f, 0.45f, 0.48f));
        }
        return new RoadMeshes { surface = surface, barriers = rail.ToMesh("barriers") };
    }

    private static (Mesh body, Mesh cabin, Mesh glass, Mesh bumper, Mesh spoiler, Mesh mirror, Mesh wheel, Mesh lamp) BuildCarParts()
    {
        var body = new MeshBuilder().BeveledBox(new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.6f, 4.3f), 0.12f).ToMesh("body");
        var cabin = new MeshBuilder().TaperedBox(new Vector3(0, 1.17f, -0.25f), new Vector2(1.6f, 2.3f), new Vector2(1.3f, 1.4f), 0.5f, -0.15f).ToMesh("cabin");
        var glassCol = new Color(0.08f, 0.1f, 0.14f);
        // The glass is 0.02 wider than the cabin, so it shows on both sides, and shorter, so the
        // cabin frames it at front and back.
        var glass = new MeshBuilder().TaperedBox(new Vector3(0, 1.18f, -0.25f), new Vector2(1.62f, 2.1f), new Vector2(1.32f, 1.25f), 0.4f, -0.15f, glassCol).ToMesh("glass");
        var bumper = MeshBuilder.CreateBox(new Vector3(1.84f, 0.22f, 0.2f), new Color(0.12f, 0.12f, 0.13f), "bumper");
        var spoiler = new MeshBuilder().Box(new Vector3(0, 0.12f, 0), new Vector3(1.5f, 0.06f, 0.3f))
            .Box(new Vector3(-0.6f, 0, 0), new Vector3(0.06f, 0.2f, 0.1f)).Box(new Vector3(0.6f, 0, 0), new Vector3(0.06f, 0.2f, 0.1f)).ToMesh("spoiler");
        var mirror = MeshBuilder.CreateWedge(new Vector3(0.18f, 0.12f, 0.14f), name: "mirror");
        // The radius equals the height at which BuildRace mounts the wheels, so they just touch
        // the road; change both together.
        var wheel = MeshBuilder.CreateWheel(0.34f, 0.26f, segments: 12);
        var lamp = MeshBuilder.CreateBox(new Vector3(0.42f, 0.12f, 0.06f), name: "lamp");
        return (body, cabin, glass, bumper, spoiler, mirror, wheel, lamp);
    }
}

/// <summary>Moves a demo car along the road.</summary>
public sealed class DemoCar : Behaviour
{
    public float Speed = 20f;

    protected override void Update()
    {
        var t = Transform;
        // Scaled by the frame time, so Speed is in units per second whatever the frame rate.
        t.Position += new Vector3(0, 0, Speed * Time.DeltaTime);
    }
}

/// <summary>Keeps the demo road, its traffic and the chase camera round the player car.</summary>
public sealed class DemoRoad : Behaviour
{
    public List<Transform> Segments = new();
    public List<Transform> Traffic = new();
    public Transform? Player;
    public Transform? Camera;

    protected override void LateUpdate()
    {
        if (Player == null) return;
        float pz = Player.Position.Z;
        float span = Segments.Count * TestScenes.SegmentLength;
        // A segment more than 60 behind jumps ahead by the whole road length, which keeps the
        // spacing exact: once the player passes 60, segment 0 goes from 0 to 600, right after
        // segment 19 at 570.
        foreach (var s in Segments)
            if (s.Position.Z < pz - 60f) s.Position += new Vector3(0, 0, span);
        // A car more than 30 behind is already behind the camera, which trails by 8.5. It
        // reappears about 530 ahead, deep in the fog, and keeps its lane and speed.
        foreach (var t in Traffic)
            if (t.Position.Z < pz - 30f) t.Position += new Vector3(0, 0, 560f);
        LateUpdateCamera();
    }

    public void LateUpdateCamera()
    {
        if (Player == null || Camera == null) return;
        var p = Player.Position;
        // Sway a little so the view is not static.
        float sway = MathF.Sin(Time.GameTime * 0.4f) * 1.2f;
        Camera.Position = new Vector3(p.X + sway, 3.1f, p.Z - 8.5f);
        // The yaw runs against the sway, up to 1.44 degrees, turning the view slightly back toward
        // the car.
        Camera.Rotation = Quat.Euler(11f, -sway * 1.2f, 0);
    }
}
