/*
 * Checks three generators that fill a scene with tiles: a town on a square grid, a street of two
 * rows and a strip of three rows. Each gets small named templates, so a placed child can be traced
 * back to the list it came from. The town tests go from the text plan, through the piece and turn
 * chosen for a cell, to the finished tiles; the street and strip tests look at spacing and at
 * colliders in the way. A last theory runs each generator once, spoils one field, runs it again
 * and expects one logged error with the number of children unchanged.
 */
using System.Numerics;
using NearMiss.Game.Scenery;

namespace NearMiss.Tests.Game;

public class CityGeneratorTests
{
    private const string R = CityGenerator.RoadCell, E = CityGenerator.Empty;

    /// <summary>A generator with one-cell templates named after their role.</summary>
    internal static CityGenerator City(int size = 30)
    {
        // A placed tile is renamed after its cell, so the template's own name is lost; the child
        // named after the kind is copied along and still tells which template was used.
        static SceneObject T(string name)
        {
            var t = SceneObject.CreateTemplate(name);
            SceneObject.CreateChild("kind " + name, t.Transform);
            return t;
        }
        var g = new SceneObject("City").AddComponent<CityGenerator>();
        g.CitySize = size;
        g.Building = new[] { T("house1"), T("house2") };
        g.Terrain = new[] { T("grass") };
        // The order matters, since the generator picks a piece by its index: straight, corner,
        // tee, cross.
        g.Road = new[] { T("straight"), T("corner"), T("tee"), T("cross") };
        return g;
    }

    /// <summary>
    /// GetCell gives null outside the plan, which is no road, so the rule checks can look one or
    /// two cells ahead without testing bounds.
    /// </summary>
    private static bool IsRoad(string[][] plan, int x, int y) => CityGenerator.GetCell(plan, x, y) == R;

    [Fact]
    public void PlansOnManySeedsKeepTheRoadRulesAndTheMargin()
    {
        using var host = TestHost.Bare();
        var g = City();
        // 11 is the smallest size used here; a size of 10 is refused, as SceneryInputTests shows.
        foreach (int n in new[] { 11, 12, 30 })
        {
            for (int seed = 1; seed <= 40; seed++)
            {
                // Seeding before each plan means the size and seed in a failure message are enough
                // to build the same plan again.
                Rand.Seed(seed);
                var plan = g.GenerateData(n);
                Assert.Equal(n, plan.Length);
                int roads = 0;
                for (int y = 0; y < n; y++)
                {
                    Assert.Equal(n, plan[y].Length);
                    for (int x = 0; x < n; x++)
                    {
                        string where = $"n {n} seed {seed} at {x},{y}";
                        Assert.Contains(plan[y][x], new[] { E, R, CityGenerator.House });
                        if (x == 0 || y == 0 || x == n - 1 || y == n - 1) Assert.True(plan[y][x] == E, "margin " + where);
                        // A window of two by two cells: a is this cell, b its +X neighbour, c the
                        // cell in the next row and d the one diagonally across. Roads may neither
                        // fill the window nor meet only at a corner.
                        bool a = IsRoad(plan, x, y), b = IsRoad(plan, x + 1, y), c = IsRoad(plan, x, y + 1), d = IsRoad(plan, x + 1, y + 1);
                        if (a) roads++;
                        Assert.False(a && b && c && d, "2x2 road square " + where);
                        Assert.False(b && c && !a && !d, "corner touch " + where);
                        Assert.False(a && d && !b && !c, "corner touch " + where);
                        // Two roads may not face each other across a single empty cell; a house
                        // plot between them is allowed, because only an empty middle cell fails
                        // the check.
                        Assert.False(a && CityGenerator.GetCell(plan, x + 1, y) == E && IsRoad(plan, x + 2, y), "gap across " + where);
                        Assert.False(a && CityGenerator.GetCell(plan, x, y + 1) == E && IsRoad(plan, x, y + 2), "gap down " + where);
                    }
                }
                Assert.True(roads >= 10, $"n {n} seed {seed}: the central block is missing");
            }
        }
    }

    [Fact]
    public void PlanOperationsTreatCellsOutsideThePlanAsNoValue()
    {
        using var host = TestHost.Bare();
        var plan = City().GenerateData(11);
        Assert.Null(CityGenerator.GetCell(plan, -1, 0));
        Assert.Null(CityGenerator.GetCell(plan, 0, 11));
        Assert.Null(CityGenerator.GetCell(plan, 11, 3));
        // This region covers -5 to -1 on both axes and so lies wholly outside, where nothing
        // counts as occupied.
        Assert.True(CityGenerator.IsEmpty(plan, -5, -5, 5, 5));
        // A height of zero holds no cells, so the answer is true whatever the plan has at that
        // place.
        Assert.True(CityGenerator.IsEmpty(plan, 3, 3, 4, 0));
        // The region covers 9 to 11 while the plan ends at 10, so its last row and column lie
        // outside. GetRegion returns those as empty cells, where GetCell gives null.
        var region = CityGenerator.GetRegion(plan, 9, 9, 3, 3);
        Assert.All(region.SelectMany(r => r), v => Assert.Equal(E, v));

        var block = CityGenerator.GetSquareData()[2];
        var blank = CityGenerator.GetRegion(plan, 20, 20, 4, 4); // wholly outside: all empty
        // The source comes first and the target second, followed by the place in the target and
        // whether filled cells may be replaced.
        CityGenerator.SetRegion(block, blank, 0, 0, false);
        Assert.Equal(new[] { R, CityGenerator.House, CityGenerator.House, R }, blank[1]);
        CityGenerator.SetRegion(new[] { new[] { E } }, blank, 0, 0, false);
        Assert.Equal(R, blank[0][0]); // only empty cells are written without replacing
        CityGenerator.SetRegion(new[] { new[] { E } }, blank, 0, 0, true);
        Assert.Equal(E, blank[0][0]);
    }

    /// <summary>
    /// Makes one cell of each character. A string is a row, so the cell at (x, y) is character x of
    /// string y, and a higher row lies further toward +Z.
    /// </summary>
    private static string[][] Plan(params string[] rows) => rows.Select(r => r.Select(c => c.ToString()).ToArray()).ToArray();

    /// <summary>
    /// Only the four side neighbours decide the piece. Turns run from +X toward +Z: a corner joins
    /// +X and +Z at 0, so a quarter turn carries these to +Z and -X, the 90 case.
    /// </summary>
    [Theory]
    // 3x3 neighbourhoods around the centre (1,1); rows from row 0 up.
    [InlineData(new[] { " _ ", "___", " _ " }, "cross", 0f)]
    [InlineData(new[] { "   ", "___", "   " }, "straight", 0f)]
    [InlineData(new[] { " _ ", " _ ", " _ " }, "straight", 90f)]
    [InlineData(new[] { "   ", " __", " _ " }, "corner", 0f)]   // +X and +Z
    [InlineData(new[] { "   ", "__ ", " _ " }, "corner", 90f)]  // +Z and -X
    [InlineData(new[] { " _ ", "__ ", "   " }, "corner", 180f)] // -X and -Z
    [InlineData(new[] { " _ ", " __", "   " }, "corner", 270f)] // -Z and +X
    [InlineData(new[] { " _ ", " __", " _ " }, "tee", 0f)]      // +X, +Z, -Z
    [InlineData(new[] { "   ", "___", " _ " }, "tee", 90f)]     // +X, +Z, -X
    [InlineData(new[] { " _ ", "__ ", " _ " }, "tee", 180f)]    // +Z, -X, -Z
    [InlineData(new[] { " _ ", "___", "   " }, "tee", 270f)]    // +X, -X, -Z
    [InlineData(new[] { "   ", " __", "   " }, null, 0f)]       // a dead end gets no tile
    public void RoadCellsGetThePieceAndTurnOfTheirRoadNeighbours(string[] rows, string? piece, float turn)
    {
        using var host = TestHost.Bare();
        var g = City();
        g.AddRoad(1, 1, Plan(rows));
        if (piece == null) { Assert.Equal(0, g.Transform.ChildCount); return; }
        var tile = g.Transform.GetChild(0);
        Assert.Equal("tile_1x1", tile.SceneObject.Name);
        Assert.Equal("kind " + piece, tile.GetChild(0).SceneObject.Name);
        // A positive yaw turns +X toward -Z, opposite to the plan's turns, hence the minus sign.
        Assert.True(SameTurn(Quat.Euler(0f, -turn, 0f), tile.Rotation), $"turn {tile.EulerAngles.Y}");
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. The limit of 0.9999 lets through a difference of about 1.6 degrees.
    /// </summary>
    internal static bool SameTurn(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void ATileWhoseFootprintRunsFromItsPivotTowardPlusXAndPlusZIsCentredOnItsCellAtAnyTurn(float deg)
    {
        using var host = TestHost.Bare();
        var g = City();
        g.CellSize = 9f;
        var template = SceneObject.CreateTemplate("piece");
        // The pivot sits at a corner of the footprint, so it must move with the turn to keep the
        // centre in place. Cell (3, 12) has its centre at (27, 108): the pivot is at (22.5, 103.5)
        // unturned and at (31.5, 103.5) after a quarter turn.
        SceneObject.CreateChild("Centre", template.Transform).Transform.LocalPosition = new Vector3(4.5f, 0f, 4.5f);
        SceneObject.CreateChild("PlusX", template.Transform).Transform.LocalPosition = new Vector3(9f, 0f, 4.5f);
        var tile = g.AddCell(template, 3, 12, deg)!;
        Assert.Equal("tile_3x12", tile.Name);
        Assert.Same(g.Transform, tile.Transform.Parent);
        var centre = tile.Transform.Find("Centre")!.Position;
        Assert.True(Vector3.Distance(new Vector3(27f, 0f, 108f), centre) < 1e-3f, $"centre {centre}");
        // A turn of a quarter carries the template's +X side to +Z.
        var side = tile.Transform.Find("PlusX")!.Position - centre;
        var expected = deg switch { 0f => Vector3.UnitX, 90f => Vector3.UnitZ, 180f => -Vector3.UnitX, _ => -Vector3.UnitZ } * 4.5f;
        Assert.True(Vector3.Distance(expected, side) < 1e-3f, $"+X side at {side}");
    }

    [Fact]
    public void ATownWithTheDefaultsFillsThirtyByThirtyCellsOfNineUnitsAndReplacesTheLastOne()
    {
        using var host = TestHost.Bare();
        var g = City();
        g.Transform.Position = new Vector3(500f, 0f, 500f); // the generator's own place does not move the town
        // Generating clears all children of the generator, including ones it did not make. The
        // check follows without a frame in between, so the removal has to take effect at once.
        var hand = SceneObject.CreateChild("placed by hand", g.Transform);
        g.GenerateCity();
        Assert.False(hand.Exists());
        int first = g.Transform.ChildCount;
        // The grid has 900 cells, but dead-end roads and plots without a road get no tile, so the
        // count may fall below that.
        Assert.InRange(first, 700, 900);
        var names = new HashSet<string>();
        for (int i = 0; i < first; i++)
        {
            var t = g.Transform.GetChild(i);
            // Add returns false for a name already present, so a cell that received two tiles
            // fails here.
            Assert.True(names.Add(t.SceneObject.Name));
            // Reads the cell back from the name: tile_3x12 gives 3 and 12.
            var parts = t.SceneObject.Name["tile_".Length..].Split('x').Select(int.Parse).ToArray();
            // Centre of the footprint, whatever the turn.
            var centre = t.Position + Vector3.Transform(new Vector3(4.5f, 0f, 4.5f), t.Rotation);
            // The outer ring of a plan is empty, and empty cells get terrain, so no road or house
            // may appear on the edge.
            if (parts[0] is 0 or 29 || parts[1] is 0 or 29) Assert.Equal("kind grass", t.GetChild(0).SceneObject.Name);
            Assert.True(Vector3.Distance(new Vector3(parts[0] * 9f, 0f, parts[1] * 9f), centre) < 1e-3f);
            Assert.InRange(parts[0], 0, 29);
            Assert.InRange(parts[1], 0, 29);
        }
        Assert.Contains("tile_0x0", names);
        Assert.Contains("tile_29x29", names);
        Assert.Equal("kind grass", g.Transform.Find("tile_0x0")!.GetChild(0).SceneObject.Name);

        // The second run starts without clearing by hand; if the old tiles stayed, the count would
        // be at least 1400.
        g.GenerateCity();
        Assert.InRange(g.Transform.ChildCount, 700, 900);
    }

    [Fact]
    public void OneSeedGivesOneTown()
    {
        using var host = TestHost.Bare();
        var g = City(20);
        // Builds a town and writes it as one string of names, places and turns in child order, so
        // tiles laid in another order also make two towns differ.
        string Town()
        {
            g.GenerateCity();
            return string.Join(";", Enumerable.Range(0, g.Transform.ChildCount).Select(i => g.Transform.GetChild(i))
                .Select(t => $"{t.SceneObject.Name}@{t.Position.X:0.0},{t.Position.Z:0.0}/{t.EulerAngles.Y:0}"));
        }
        Rand.Seed(5); var a = Town();
        Rand.Seed(5); var b = Town();
        Rand.Seed(6); var c = Town();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void AHousePlotFacesItsRoadAndOneWithoutRoadGetsNoTile()
    {
        using var host = TestHost.Bare();
        var g = City();
        var plan = Plan("     ", "   _ ", "  a  ", "     ", "     ");
        g.AddHouse(2, 2, plan); // (3,1) touches only at a corner: no road neighbour
        Assert.Equal(0, g.Transform.ChildCount);
        plan = Plan("     ", "     ", "  a_ ", "     ", "     ");
        // The sides are searched in shuffled order, so repeated calls check that the order does
        // not change the result. AddHouse does not look for an earlier tile on the cell, which is
        // why ten calls leave ten.
        for (int i = 0; i < 10; i++) g.AddHouse(2, 2, plan);
        Assert.Equal(10, g.Transform.ChildCount);
        for (int i = 0; i < 10; i++) Assert.True(SameTurn(Quaternion.Identity, g.Transform.GetChild(i).Rotation));
        plan = Plan("     ", "     ", "  a  ", "  _  ", "     ");
        // The check below reads child 0, which would still be a tile from the previous plan
        // without this.
        g.ClearCity();
        g.AddHouse(2, 2, plan);
        Assert.True(SameTurn(Quat.Euler(0f, -90f, 0f), g.Transform.GetChild(0).Rotation)); // a turn of one quarter faces +Z

        // On the plan's edge the search stops at the side outside the plan: the plot is built only when the shuffle
        // reaches its road first.
        g.ClearCity();
        plan = Plan("   ", "a_ ", "   ");
        for (int i = 0; i < 60; i++) g.AddHouse(0, 1, plan);
        // The sides along Z are inside but hold no road, so only the order of the outer side and
        // the road matters. An even shuffle would build about 30 of 60 plots, and the range leaves
        // wide room around that.
        Assert.InRange(g.Transform.ChildCount, 5, 55);
        for (int i = 0; i < g.Transform.ChildCount; i++) Assert.True(SameTurn(Quaternion.Identity, g.Transform.GetChild(i).Rotation));
    }
}

public class StreetGeneratorTests
{
    private static SceneObject T(string name, Vector3 scale, string tag = "Untagged")
    {
        var t = SceneObject.CreateTemplate(name);
        t.Transform.LocalScale = scale;
        t.Tag = tag;
        return t;
    }

    /// <summary>
    /// Each list holds one template whose name ends in its row number, so a placed object's name
    /// shows both its kind and the list it came from.
    /// </summary>
    private static StreetGenerator Street()
    {
        var g = new SceneObject("Street").AddComponent<StreetGenerator>();
        var s = new Vector3(9f);
        g.RoadPrefabsRow1 = new[] { T("road1", s) };
        g.RoadPrefabsRow2 = new[] { T("road2", s) };
        g.BuildingPrefabsRow1 = new[] { T("house1", s) };
        g.BuildingPrefabsRow2 = new[] { T("house2", s) };
        g.TerrainPrefabsRow1 = new[] { T("grass1", s) };
        g.TerrainPrefabsRow2 = new[] { T("grass2", s) };
        return g;
    }

    private static List<Transform> Children(Behaviour g) => Enumerable.Range(0, g.Transform.ChildCount).Select(g.Transform.GetChild).ToList();

    [Fact]
    public void TheDefaultsLayTenCellsOnTwoRowsAndRunWhenTheComponentFirstRuns()
    {
        for (int seed = 1; seed <= 8; seed++)
        {
            // The seed is given to a new host on each pass, so no objects carry over from one seed
            // to the next.
            using var host = TestHost.Bare(new HostOptions { Seed = seed });
            var g = Street();
            // Nothing calls the generator here: the first frame has to start it.
            host.Frame();
            var placed = Children(g);
            Assert.Equal(20, placed.Count);
            for (int i = 0; i < 10; i++)
            {
                // Cells are laid one after another with both rows together, so cell i owns
                // children 2i and 2i + 1.
                var (row0, row1) = (placed[2 * i], placed[2 * i + 1]);
                // Ten cells with a pitch of 10 are centred on 0, which puts them from -45 to 45.
                Assert.Equal(new Vector3(-45f + 10f * i, 0f, 0f), row0.Position);
                Assert.Equal(new Vector3(-45f + 10f * i, 0f, 10f), row1.Position);
                // For odd cells the kind is left open and only has to match across the rows.
                // Dropping the row number makes house1 and house2 both house.
                if (i % 2 == 0) Assert.Equal(("road1", "road2"), (row0.SceneObject.Name, row1.SceneObject.Name));
                // Both rows read the same cell.
                else Assert.Equal(row0.SceneObject.Name[..^1], row1.SceneObject.Name[..^1]);
            }
        }
    }

    [Fact]
    public void ABlockedSpotIsTriedHigherByThePitchAndLeftEmptyAfterTheLastTry()
    {
        using var host = TestHost.Bare();
        var g = Street();
        // The box is 25 high around Y 12 and ends at 24.5, so the spots at 0, 10 and 20 are inside
        // its height and 30 is the first above it.
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 25f, 1f);
        wall.Transform.Position = new Vector3(0f, 12f, 0f);
        var placed = g.PlaceObjectOnStreet(g.RoadPrefabsRow1, 0f, 0);
        Assert.Equal(new Vector3(0f, 30f, 0f), placed!.Transform.Position); // blocked at 0, 10 and 20

        // Three tries reach only 0, 10 and 20, all blocked by the wall, so the result is null and
        // not an object left in the way.
        g.MaxPlacementAttempts = 3;
        Assert.Null(g.PlaceObjectOnStreet(g.RoadPrefabsRow1, 0f, 0));
        g.BuildingsPerTile = 3;
        // Removes the road placed above, so that the children read below are only the three
        // buildings.
        g.ClearStreets();
        // Three buildings are spread around X 100 at a pitch of 10, giving 90, 100 and 110; row 1
        // puts them at Z 10.
        g.PlaceBuildingsOnStreet(g.BuildingPrefabsRow2, 100f, 1, 3);
        Assert.Equal(new[] { 90f, 100f, 110f }, Children(g).Select(t => t.Position.X).ToArray());
        Assert.All(Children(g), t => Assert.Equal(10f, t.Position.Z));
    }
}

public class DoubleTileGeneratorTests
{
    private static SceneObject T(string name, string tag = "Untagged")
    {
        var t = SceneObject.CreateTemplate(name);
        t.Transform.LocalScale = new Vector3(1.5f);
        t.Tag = tag;
        return t;
    }

    /// <summary>
    /// Only the house template carries the building tag, which decides whether a placed object
    /// counts as an obstacle.
    /// </summary>
    private static DoubleTileGenerator Strip()
    {
        var g = new SceneObject("Strip").AddComponent<DoubleTileGenerator>();
        g.RoadPrefabs = new[] { T("road") };
        g.TerrainPrefabs = new[] { T("grass") };
        g.BuildingPrefabs = new[] { T("house", DoubleTileGenerator.BuildingTag) };
        return g;
    }

    [Fact]
    public void TheDefaultsLayTenCellsOnThreeRowsWithScaledTaggedBuildings()
    {
        using var host = TestHost.Bare();
        var g = Strip();
        host.Frame();
        Assert.Equal(30, g.Transform.ChildCount);
        for (int i = 0; i < 10; i++)
        {
            for (int row = 0; row < 3; row++)
            {
                // Cell i fills its three rows before the next cell starts, so its children begin
                // at index 3i.
                var t = g.Transform.GetChild(i * 3 + row);
                // The pitch is 2.5 on both axes: ten cells centred on 0 run from -11.25 to 11.25,
                // and the rows lie at Z 0, 2.5 and 5.
                Assert.Equal(new Vector3(-11.25f + 2.5f * i, 0f, 2.5f * row), t.Position);
                // The kinds repeat every five cells: road, grass, grass, house, grass. All three
                // rows of a cell show the same kind.
                string kind = (i % 5) switch { 0 => "road", 3 => "house", _ => "grass" };
                Assert.Equal(kind, t.SceneObject.Name);
                if (kind == "house")
                {
                    // Buildings are stretched along X only, to 3 in the first two rows and 4.5 in
                    // the third; height and depth keep the template's 1.5.
                    Assert.Equal(new Vector3(row < 2 ? 3f : 4.5f, 1.5f, 1.5f), t.LocalScale);
                    Assert.Equal(DoubleTileGenerator.BuildingTag, t.SceneObject.Tag);
                }
                else Assert.Equal(new Vector3(1.5f), t.LocalScale);
            }
        }
    }

    [Theory]
    [InlineData(DoubleTileGenerator.BuildingTag, 2.5f)]
    [InlineData("Untagged", 0f)]
    public void OnlyABuildingInTheWayLiftsTheNextObject(string tag, float lifted)
    {
        using var host = TestHost.Bare();
        var g = Strip();
        var standing = new SceneObject("Standing") { Tag = tag };
        // Both cases use the same box at the origin and differ only in its tag. A tagged one
        // pushes the object up one pitch to 2.5, while an untagged one is ignored and it stays at
        // 0.
        standing.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var placed = g.PlaceObjectOnStreet(g.RoadPrefabs[0], 0f, 0, 1.5f);
        Assert.Equal(new Vector3(0f, lifted, 0f), placed!.Transform.Position);
        Assert.Equal("Untagged", placed.Tag);

        // Two buildings of width 3 in row 2 stand 4 apart around X 10, at 8 and 12, and the row
        // gives Z 2 x 2.5 = 5.
        g.PlaceBuildingsOnStreet(g.BuildingPrefabs, 10f, 2, 2, 3f);
        var last = g.Transform.GetChild(g.Transform.ChildCount - 1);
        Assert.Equal(new Vector3(12f, 0f, 5f), last.Position); // 10 - (3 + 1) / 2 + 4
    }
}

public class SceneryInputTests
{
    /// <summary>
    /// Each entry holds the generator's kind for Make, the change that spoils it and a piece of
    /// text the logged error must contain.
    /// </summary>
    public static IEnumerable<object[]> BadSetups()
    {
        yield return new object[] { "CityGenerator", (Action<Behaviour>)(b => ((CityGenerator)b).CitySize = 10), "CitySize 10" };
        yield return new object[] { "CityGenerator", (Action<Behaviour>)(b => ((CityGenerator)b).Building = Array.Empty<SceneObject>()), "Building" };
        yield return new object[] { "CityGenerator", (Action<Behaviour>)(b => ((CityGenerator)b).Terrain = Array.Empty<SceneObject>()), "Terrain" };
        yield return new object[] { "CityGenerator", (Action<Behaviour>)(b => ((CityGenerator)b).Road = ((CityGenerator)b).Road[..3]), "Road holds 3" };
        // This writes into the existing array, which is harmless to other cases because Make
        // builds new road templates on each call.
        yield return new object[] { "CityGenerator", (Action<Behaviour>)(b => ((CityGenerator)b).Road[2] = null!), "Road element 2 is missing" };
        yield return new object[] { "StreetGenerator", (Action<Behaviour>)(b => ((StreetGenerator)b).TerrainPrefabsRow2 = Array.Empty<SceneObject>()), "TerrainPrefabsRow2" };
        yield return new object[] { "StreetGenerator", (Action<Behaviour>)(b => ((StreetGenerator)b).RoadPrefabsRow1 = new SceneObject[] { null! }), "RoadPrefabsRow1 element 0" };
        yield return new object[] { "DoubleTileGenerator", (Action<Behaviour>)(b => ((DoubleTileGenerator)b).BaseCellSizes = new[] { 1.5f, 3f }), "BaseCellSizes holds 2" };
        yield return new object[] { "DoubleTileGenerator", (Action<Behaviour>)(b => ((DoubleTileGenerator)b).BuildingPrefabs = Array.Empty<SceneObject>()), "BuildingPrefabs" };
    }

    private static Behaviour Make(string kind)
    {
        var o = new SceneObject(kind + " under test");
        switch (kind)
        {
            case "CityGenerator":
                var c = o.AddComponent<CityGenerator>();
                // The helper generator only lends its templates and is never run; 11 keeps the
                // town small.
                var city = CityGeneratorTests.City(11);
                (c.CitySize, c.Building, c.Terrain, c.Road) = (11, city.Building, city.Terrain, city.Road);
                return c;
            case "StreetGenerator":
                var s = o.AddComponent<StreetGenerator>();
                var one = new[] { SceneObject.CreateTemplate("tile") };
                // All six lists are one and the same array, so a case must assign a new array to a
                // field; writing into an element would spoil every list at once.
                s.RoadPrefabsRow1 = s.RoadPrefabsRow2 = s.BuildingPrefabsRow1 = s.BuildingPrefabsRow2 = s.TerrainPrefabsRow1 = s.TerrainPrefabsRow2 = one;
                return s;
            default:
                var d = o.AddComponent<DoubleTileGenerator>();
                d.RoadPrefabs = d.TerrainPrefabs = d.BuildingPrefabs = new[] { SceneObject.CreateTemplate("tile") };
                return d;
        }
    }

    private static void Generate(Behaviour b)
    {
        // A type not listed here would do nothing, and the theory would then stop at its check
        // that some children exist.
        switch (b)
        {
            case CityGenerator c: c.GenerateCity(); break;
            case StreetGenerator s: s.GenerateParallelStreets(); break;
            case DoubleTileGenerator d: d.GenerateStreet(); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadSetups))]
    public void BadDesignerInputLogsOneErrorNamingTheGeneratorAndKeepsWhatWasThere(string kind, Action<Behaviour> spoil, string says)
    {
        using var host = TestHost.Bare();
        var g = Make(kind);
        // The good run comes first, so there is a result that the spoiled run could destroy.
        Generate(g);
        int before = g.Transform.ChildCount;
        Assert.True(before > 0);
        // With no errors logged before the change, the single one found later must come from the
        // spoiled run.
        Assert.Equal(0, Log.Count(LogLevel.Error));

        spoil(g);
        Generate(g);
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.StartsWith(kind + " ", error.Message);
        Assert.Contains(says, error.Message);
        // The count holds only if the generator checks its input before it clears the old
        // children.
        Assert.Equal(before, g.Transform.ChildCount);
    }
}
