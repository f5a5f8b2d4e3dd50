/*
 * Generates the city's tile models in code: road pieces, terrain cells and buildings, each filling
 * a square cell of side c with its origin at one corner. Each model is drawn into two mesh
 * builders, b for ordinary surfaces and lit for parts such as lamps and bright windows, which Flat
 * or Building then packs into a Model. Random generators start from fixed seeds, so the order of
 * draws decides what each model looks like. Flat layers are stacked at slightly different heights,
 * because planes at the same height would flicker through each other.
 */
using System.Numerics;
using NearMiss.Game.Scenery;

namespace NearMiss.Game.Content;

public static partial class CityTiles
{
    // ---- road pieces: asphalt where the piece is open, kerbed pavement elsewhere ----

    /// <summary>Straight (+X, -X), corner (+X, +Z), T-junction (+X, +Z, -Z), crossing: the road element order.</summary>
    private static Model[] RoadModels(float c)
    {
        // Numbers are sides of the cell: 0 is +X, 1 is +Z, 2 is -X and 3 is -Z.
        return new[]
        {
            RoadPiece("Road Straight", c, new[] { 0, 2 }),
            RoadPiece("Road Corner", c, new[] { 0, 1 }),
            RoadPiece("Road T-Junction", c, new[] { 0, 1, 3 }),
            RoadPiece("Road Crossing", c, new[] { 0, 1, 2, 3 }),
        };
    }

    /// <summary>
    /// Lays asphalt over the whole cell, covers the closed parts with pavement, then paints the
    /// markings on what is left open.
    /// </summary>
    private static Model RoadPiece(string name, float c, int[] open)
    {
        var b = new MeshBuilder();
        var lit = new MeshBuilder();
        // With c = 10 the pavement is 2 wide, the roadway 6 and the middle at 5.
        float walk = c * 0.2f, lane = c - 2f * walk, mid = c * 0.5f;
        const float kerbH = 0.14f;
        b.Plane(new Vector3(mid, 0.01f, mid), new Vector2(c, c), Asphalt);
        // Pavement as raised slabs without sides: at this height the kerb reads from the colour alone. The piece is
        // three bands by three: corners are always pavement, a closed side gets a pavement strip across it, and
        // pavement that runs on is laid as one slab.
        bool Open(int d) => Array.IndexOf(open, d) >= 0;
        // The first index runs along X and the second along Z. The centre [1, 1] is left false, so
        // the roadway there stays open in each piece.
        var paved = new bool[3, 3];
        paved[0, 0] = paved[2, 0] = paved[0, 2] = paved[2, 2] = true;
        paved[2, 1] = !Open(0); paved[1, 2] = !Open(1); paved[0, 1] = !Open(2); paved[1, 0] = !Open(3);
        // Band i reaches from edges[i] to edges[i + 1], so a slab over bands i to i1 ends at
        // edges[i1 + 1].
        float[] edges = { 0f, walk, c - walk, c };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Grows a slab first along Z, then along X as long as the whole Z span is paved
                // there too. In a straight, [0, 0] cannot grow along Z but takes in [1, 0] and [2,
                // 0], giving one strip along the edge; the other side does the same, so two slabs
                // are enough. A corner piece needs three.
                if (!paved[i, j]) continue;
                int j1 = j;
                while (j1 + 1 < 3 && paved[i, j1 + 1]) j1++;
                int i1 = i;
                while (i1 + 1 < 3 && Enumerable.Range(j, j1 - j + 1).All(k => paved[i1 + 1, k])) i1++;
                // Clearing the used bands keeps a later pass from laying pavement there twice.
                for (int a = i; a <= i1; a++) for (int k = j; k <= j1; k++) paved[a, k] = false;
                float x0 = edges[i], x1 = edges[i1 + 1], z0 = edges[j], z1 = edges[j1 + 1];
                b.Plane(new Vector3((x0 + x1) * 0.5f, kerbH, (z0 + z1) * 0.5f), new Vector2(x1 - x0, z1 - z0), Pavement);
            }
        // Above the asphalt at 0.01 and below the pavement at 0.14.
        const float y = 0.02f;
        // Two open sides count as a straight only if they face each other; a corner goes on to the
        // last branch.
        if (open.Length == 2 && Open(0) && Open(2))
        {
            // Dashes are c / 6 long with gaps of the same length. For c = 12 they cover 1 to 3, 5
            // to 7 and 9 to 11, and the half gaps at both ends make a full one with the next
            // straight.
            for (int i = 0; i < 3; i++) b.Plane(new Vector3(c * (i + 0.5f) / 3f, y, mid), new Vector2(c / 6f, 0.14f), Paint);
            Lamp(b, lit, new Vector3(mid, kerbH, walk * 0.5f), new Vector3(0f, 0f, 1f));
        }
        else if (open.Length == 2 && Open(1) && Open(3))
            for (int i = 0; i < 3; i++) b.Plane(new Vector3(mid, y, c * (i + 0.5f) / 3f), new Vector2(0.14f, c / 6f), Paint);
        else
        {
            // Stop lines at every arm of a junction; zebra stripes on a crossing.
            foreach (int d in open)
            {
                // The step (dx, dz) points from the middle out through the open side, with one of
                // the two being zero. That lets the formulas below serve arms along X and along Z
                // alike.
                var (dx, dz) = CityGenerator.Directions[d];
                var at = new Vector3(mid + dx * (lane * 0.5f + 0.4f), y, mid + dz * (lane * 0.5f + 0.4f));
                var size = dx != 0 ? new Vector2(0.3f, lane * 0.9f) : new Vector2(lane * 0.9f, 0.3f);
                b.Plane(at, size, Paint);
                if (open.Length == 4)
                    for (int s = -2; s <= 2; s++)
                    {
                        // Stripes lie 1.1 further out than the stop line and spread across the
                        // arm. Multiplying s by the other axis' step turns the spread: an arm
                        // along X varies z, one along Z varies x. With a lane of 6 they are 1.08
                        // apart.
                        var stripe = at + new Vector3(dx * 1.1f + dz * s * lane * 0.18f, 0f, dz * 1.1f + dx * s * lane * 0.18f);
                        b.Plane(stripe, dx != 0 ? new Vector2(1.2f, 0.5f) : new Vector2(0.5f, 1.2f), Paint);
                    }
            }
            // Corner [0, 0] is paved in each piece, so the lamp has a slab to stand on; the
            // diagonal points to the middle of the cell.
            Lamp(b, lit, new Vector3(walk * 0.5f, kerbH, walk * 0.5f), Vector3.Normalize(new Vector3(1f, 0f, 1f)));
        }
        return Flat(name, b, lit);
    }

    // ---- terrain: grass, a small park, a plaza, a car park ----

    private static Model[] TerrainModels(float c)
    {
        // One generator serves the park and then the car park, in that order. An extra draw for
        // the trees would also change which bays hold cars and their colours.
        var rng = new Random(11);
        float mid = c * 0.5f;
        var list = new List<Model>();

        var b = new MeshBuilder(); var lit = new MeshBuilder();
        b.Plane(new Vector3(mid, 0.02f, mid), new Vector2(c, c), Grass);
        // The bushes stand in a zigzag: for c = 10 at (2, 4.5), (5, 7) and (8, 4.5).
        for (int i = 0; i < 3; i++)
            b.TaperedBox(new Vector3(c * (0.2f + 0.3f * i), 0.35f, c * (0.25f + 0.25f * (i % 2) + 0.2f)), new Vector2(1.1f, 1.1f), new Vector2(0.7f, 0.7f), 0.7f, 0f, GrassDark);
        list.Add(Flat("Terrain Grass", b, lit));

        b = new MeshBuilder(); lit = new MeshBuilder();
        b.Plane(new Vector3(mid, 0.02f, mid), new Vector2(c, c), GrassDark);
        // A path along X through the middle, 0.02 above the grass. The trees are placed to both
        // sides of it.
        b.Plane(new Vector3(mid, 0.04f, mid), new Vector2(c, 1.4f), Pavement);
        foreach (var (tx, tz) in new[] { (0.22f, 0.22f), (0.75f, 0.25f), (0.3f, 0.78f), (0.78f, 0.74f) })
            Tree(b, c * tx, c * tz, 4.5f + (float)rng.NextDouble() * 2.5f, rng);
        list.Add(Flat("Terrain Park", b, lit));

        b = new MeshBuilder(); lit = new MeshBuilder();
        b.Plane(new Vector3(mid, 0.03f, mid), new Vector2(c, c), Pavement);
        // The basin is centred at 0.3 and 0.6 high, so its rim is at 0.6 and the blue surface at
        // 0.62 lies just above it. Turning that surface by 22.5 degrees is half of the 45 degree
        // step between the basin's eight sides.
        b.Cylinder(new Vector3(mid, 0.3f, mid), c * 0.2f, 0.6f, 8, null, Kerb);
        b.Plane(new Vector3(mid, 0.62f, mid), new Vector2(c * 0.3f, c * 0.3f), Color.Hex("#4F86B8"), 1, Quat.Euler(0f, 22.5f, 0f));
        b.Box(new Vector3(mid, 1.1f, mid), new Vector3(0.4f, 1.2f, 0.4f), Kerb);
        foreach (var (px, pz) in new[] { (0.12f, 0.12f), (0.88f, 0.12f), (0.12f, 0.88f), (0.88f, 0.88f) })
        {
            b.Box(new Vector3(c * px, 0.3f, c * pz), new Vector3(1.2f, 0.6f, 1.2f), Kerb);
            b.TaperedBox(new Vector3(c * px, 0.9f, c * pz), new Vector2(1f, 1f), new Vector2(0.6f, 0.6f), 0.7f, 0f, Leaves[1]);
        }
        Lamp(b, lit, new Vector3(c * 0.5f, 0.03f, c * 0.1f), Vector3.UnitZ);
        list.Add(Flat("Terrain Plaza", b, lit));

        b = new MeshBuilder(); lit = new MeshBuilder();
        b.Plane(new Vector3(mid, 0.02f, mid), new Vector2(c, c), Asphalt);
        // Rounds down so bays are at least 2.6 wide, then stretches them to fill the cell: c = 10
        // gives 3 bays of 3.33. The minimum of two takes over below c = 5.2, where bays get
        // narrower.
        int bays = Math.Max(2, (int)(c / 2.6f));
        float bay = c / bays;
        // Runs to bays inclusive, as n bays need n + 1 lines.
        for (int i = 0; i <= bays; i++)
        {
            // Lines reach from 0.02c to 0.38c and, in the other row, from 0.62c to 0.98c, which
            // leaves the middle free as an aisle.
            b.Plane(new Vector3(i * bay, 0.03f, c * 0.2f), new Vector2(0.1f, c * 0.36f), Paint);
            b.Plane(new Vector3(i * bay, 0.03f, c * 0.8f), new Vector2(0.1f, c * 0.36f), Paint);
        }
        var paints = new[] { Color.Hex("#C23B2E"), Color.Hex("#2E5EA8"), Color.Hex("#D8D8D2"), Color.Hex("#3A3D40"), Color.Hex("#D9A42B") };
        for (int i = 0; i < bays; i++)
        {
            foreach (float row in new[] { 0.2f, 0.8f })
            {
                // About a third of the bays stay empty. Skipping happens before a colour is drawn,
                // so an empty bay uses one random number and a taken one two.
                if (rng.NextDouble() < 0.35) continue;
                var at = new Vector3((i + 0.5f) * bay, 0f, c * row);
                var paint = paints[rng.Next(paints.Length)];
                // The body spans heights 0.2 to 0.9, and the glass cabin, 0.5 high around 1.15,
                // starts exactly on top of it.
                b.Box(at + new Vector3(0f, 0.55f, 0f), new Vector3(1.7f, 0.7f, 3.8f), paint);
                b.TaperedBox(at + new Vector3(0f, 1.15f, -0.1f), new Vector2(1.5f, 2.2f), new Vector2(1.3f, 1.5f), 0.5f, 0f, Glass);
            }
        }
        list.Add(Flat("Terrain Parking", b, lit));
        return list.ToArray();
    }

    // ---- buildings: six kinds, two colourings each, fronts toward +X ----

    private static readonly Color[] Plaster = { Color.Hex("#E3D6BF"), Color.Hex("#C9B9A0"), Color.Hex("#D7C7B7"), Color.Hex("#BFC6C9") };
    private static readonly Color[] Brick = { Color.Hex("#9C4F3C"), Color.Hex("#B2694D"), Color.Hex("#80473A") };
    private static readonly Color[] Concrete = { Color.Hex("#A4A7A8"), Color.Hex("#8E9AA5"), Color.Hex("#B7B1A4") };
    /// <summary>
    /// Office indexes this directly with the variant, without wrapping, so there must be at least
    /// as many entries as variants.
    /// </summary>
    private static readonly Color[] Curtain = { Color.Hex("#5C7A94"), Color.Hex("#4E6B6F"), Color.Hex("#6D7F8E") };
    private static readonly Color RoofTiles = Color.Hex("#7A3B2E");
    private static readonly Color RoofDark = Color.Hex("#55585C");

    private static Model[] BuildingModels(float c)
    {
        var list = new List<Model>();
        // Lists all six kinds for the first variant and then all six for the second, so kind k of
        // variant v is at k + 6v; the second office is at 4 + 6 = 10.
        for (int v = 0; v < 2; v++)
        {
            // The kinds of one variant share this generator. Changing the number of draws in one
            // of them alters those built after it, but not the other variant.
            var rng = new Random(100 + v);
            list.Add(House(c, v, rng));
            list.Add(Shop(c, v, rng));
            list.Add(RowHouses(c, v, rng));
            list.Add(Apartments(c, v, rng));
            list.Add(Office(c, v, rng));
            list.Add(Tower(c, v, rng));
        }
        return list.ToArray();
    }

    /// <summary>
    /// The variant becomes a letter in the model's name: v = 1 gives House B. The callers supply
    /// min and max themselves, so a change in a building's size has to reach those values too.
    /// </summary>
    private static Model Building(string name, int v, MeshBuilder b, MeshBuilder lit, Vector3 min, Vector3 max)
        => new(name + " " + (char)('A' + v), b.ToMesh(name), lit.ToMesh(name + " Lit"), min, max, true);

    /// <summary>Ground of a building's cell: a pavement apron toward the front, grass behind.</summary>
    private static void Lot(MeshBuilder b, float c, Color back)
    {
        b.Plane(new Vector3(c * 0.5f, 0.02f, c * 0.5f), new Vector2(c, c), back);
        // Covers the last fifth of the cell toward +X, 0.01 above the ground behind it.
        b.Plane(new Vector3(c * 0.9f, 0.03f, c * 0.5f), new Vector2(c * 0.2f, c), Pavement);
    }

    private static Model House(float c, int v, Random rng)
    {
        var b = new MeshBuilder(); var lit = new MeshBuilder();
        Lot(b, c, Grass);
        // The second variant is taller by 2.6, the same value passed to WindowsAround as its
        // storey step, so it gains one full storey.
        float w = c * 0.55f, d = c * 0.6f, h = 3.2f + v * 2.6f;
        var at = new Vector3(c * 0.45f, 0f, c * 0.5f);
        var wall = Plaster[(v * 2 + 1) % Plaster.Length];
        // The roof stands wider than the walls: their top is inside it.
        CoveredBox(b, at + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d), wall);
        // A tapered box whose top shrinks to a 0.2 wide ridge makes the gable roof. The quarter
        // turn swaps its axes, so the sizes are given as d then w and the ridge runs along Z.
        b.TaperedBox(at + new Vector3(0f, h + 1.1f, 0f), new Vector2(d + 0.5f, w + 0.5f), new Vector2(d + 0.5f, 0.2f), 2.2f, 0f, RoofTiles,
            Quat.Euler(0f, 90f, 0f));
        // The door is 0.06 thick and its centre is 0.03 out, so its back lies on the wall and only
        // its front stands out. The row houses do the same.
        b.Box(at + new Vector3(w * 0.5f + 0.03f, 1f, -d * 0.2f), new Vector3(0.06f, 2f, 1f), Color.Hex("#5B3A29"));
        WindowsAround(b, lit, rng, at, new Vector3(w, h, d), 0.3f, 2.6f, 0.9f, 1.8f, 0.55f);
        Tree(b, c * 0.12f, c * 0.15f, 4.5f, rng);
        // The box follows the walls and the top of the roof; the tree in the corner of the lot is
        // not part of it.
        return Building("House", v, b, lit, at - new Vector3(w, 0f, d) * 0.5f, at + new Vector3(w * 0.5f, h + 2.2f, d * 0.5f));
    }

    private static Model Shop(float c, int v, Random rng)
    {
        var b = new MeshBuilder(); var lit = new MeshBuilder();
        Lot(b, c, Pavement);
        float w = c * 0.7f, d = c * 0.86f, h = 4.4f;
        var at = new Vector3(c * 0.42f, 0f, c * 0.5f);
        CoveredBox(b, at + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d), v == 0 ? Brick[0] : Concrete[2]);
        b.Box(at + new Vector3(0f, h + 0.3f, 0f), new Vector3(w + 0.2f, 0.6f, d + 0.2f), RoofDark);
        // Shop window across the front, awning over it and a sign above.
        float fx = at.X + w * 0.5f;
        // The corners run in the same order as in Office's front band, from +Z to -Z and then up,
        // so both quads face the street.
        lit.Quad(new Vector3(fx + 0.03f, 0.4f, at.Z + d * 0.4f), new Vector3(fx + 0.03f, 0.4f, at.Z - d * 0.4f),
            new Vector3(fx + 0.03f, 2.6f, at.Z - d * 0.4f), new Vector3(fx + 0.03f, 2.6f, at.Z + d * 0.4f), White);
        var awning = v == 0 ? Color.Hex("#2E7D5B") : Color.Hex("#B23A3A");
        // Its centre is half its depth from the wall, so it starts at the front; the -12 degree
        // turn about Z lowers the outer edge.
        b.Box(new Vector3(fx + 0.7f, 2.95f, at.Z), new Vector3(1.4f, 0.12f, d * 0.9f), awning, Quat.Euler(0f, 0f, -12f));
        lit.Box(new Vector3(fx + 0.08f, 3.7f, at.Z), new Vector3(0.12f, 0.7f, d * 0.5f), v == 0 ? Color.Hex("#FFD28A") : Color.Hex("#9FE3FF"));
        // Only the back gets ordinary windows, since the front is taken by the shop window.
        Windows(b, lit, rng, new Vector3(at.X - w * 0.5f, 0f, at.Z), -Vector3.UnitX, d, 0.4f, h - 0.4f, 2.2f, 0.9f, 1.9f, 0.3f);
        return Building("Shop", v, b, lit, at - new Vector3(w, 0f, d) * 0.5f, at + new Vector3(w * 0.5f, h + 0.6f, d * 0.5f));
    }

    private static Model RowHouses(float c, int v, Random rng)
    {
        var b = new MeshBuilder(); var lit = new MeshBuilder();
        Lot(b, c, GrassDark);
        // Three units share 0.84c, which leaves 0.08c free at each end. maxH gathers the tallest
        // one for the bounds.
        float w = c * 0.5f, unit = c * 0.84f / 3f, maxH = 0f;
        for (int i = 0; i < 3; i++)
        {
            float h = 6.5f + rng.Next(3) * 1.6f + v;
            maxH = MathF.Max(maxH, h);
            var at = new Vector3(c * 0.5f, 0f, c * 0.08f + unit * (i + 0.5f));
            // Brick and plaster alternate along the row. The first variant starts with brick and
            // the second with plaster, so the two differ in pattern as well as in shade.
            var wall = (i + v) % 2 == 0 ? Brick[(i + v) % Brick.Length] : Plaster[(i + 2 * v) % Plaster.Length];
            // Walls are 0.05 narrower than the unit, which leaves a thin joint between neighbours,
            // while the roof slab is 0.05 wider and covers it.
            b.Box(at + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, unit - 0.05f), wall);
            b.Box(at + new Vector3(0f, h + 0.2f, 0f), new Vector3(w + 0.15f, 0.4f, unit + 0.05f), RoofDark);
            b.Box(at + new Vector3(w * 0.5f + 0.03f, 1f, 0f), new Vector3(0.06f, 2f, 0.9f), Color.Hex("#3F2A20"));
            // Front windows start at 2.4 to clear the door, which is 2 high. The back has no door
            // and starts at 0.3.
            Windows(b, lit, rng, at + new Vector3(w * 0.5f, 0f, 0f), Vector3.UnitX, unit, 2.4f, h, 2.6f, 0.9f, 1.6f, 0.5f);
            Windows(b, lit, rng, at - new Vector3(w * 0.5f, 0f, 0f), -Vector3.UnitX, unit, 0.3f, h, 2.6f, 0.9f, 1.6f, 0.4f);
        }
        return Building("Row Houses", v, b, lit, new Vector3(c * 0.5f - w * 0.5f, 0f, c * 0.08f), new Vector3(c * 0.5f + w * 0.5f, maxH + 0.4f, c * 0.92f));
    }

    private static Model Apartments(float c, int v, Random rng)
    {
        var b = new MeshBuilder(); var lit = new MeshBuilder();
        Lot(b, c, Grass);
        int floors = 5 + v * 2;
        // Five floors give 5 * 2.9 + 0.6 = 15.1. The extra 0.6 is also the height at which windows
        // and balconies begin counting floors.
        float w = c * 0.62f, d = c * 0.78f, floor = 2.9f, h = floors * floor + 0.6f;
        var at = new Vector3(c * 0.45f, 0f, c * 0.5f);
        var wall = v == 0 ? Plaster[0] : Concrete[1];
        b.Box(at + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d), wall);
        b.Box(at + new Vector3(0f, h + 0.6f, -d * 0.2f), new Vector3(w * 0.3f, 1.2f, d * 0.25f), RoofDark);
        WindowsAround(b, lit, rng, at, new Vector3(w, h, d), 0.6f, floor, 1.1f, 2.0f, 0.5f);
        // Balconies on the front.
        for (int f = 1; f < floors; f++)
            for (int s = -1; s <= 1; s += 2)
                b.Box(new Vector3(at.X + w * 0.5f + 0.45f, 0.6f + f * floor + 0.05f, at.Z + s * d * 0.22f), new Vector3(0.9f, 0.1f, d * 0.3f), Kerb);
        // The front is pushed out by 0.9 for the balconies, and the top by 1.2 for the roof hut.
        return Building("Apartments", v, b, lit, at - new Vector3(w, 0f, d) * 0.5f, at + new Vector3(w * 0.5f + 0.9f, h + 1.2f, d * 0.5f));
    }

    private static Model Office(float c, int v, Random rng)
    {
        var b = new MeshBuilder(); var lit = new MeshBuilder();
        Lot(b, c, Pavement);
        int floors = 6 + v * 3;
        // Width and depth are equal, which the loop below relies on: it uses w for all four sides.
        // Changing d alone would put the side bands off the walls.
        float w = c * 0.72f, d = c * 0.72f, floor = 3.4f, h = floors * floor + 1f;
        var at = new Vector3(c * 0.45f, 0f, c * 0.5f);
        b.Box(at + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d), Curtain[v]);
        // Bands of glass, one per floor and side; some floors lit late.
        for (int f = 0; f < floors; f++)
        {
            float y = 1f + f * floor + floor * 0.5f;
            for (int side = 0; side < 4; side++)
            {
                var n = side switch { 0 => Vector3.UnitX, 1 => Vector3.UnitZ, 2 => -Vector3.UnitX, _ => -Vector3.UnitZ };
                // Half the band's width, pointing along the wall: the cross product of up and the
                // outward normal turns with each side. At 0.44w either way the band covers 88
                // percent of the wall.
                var u = Vector3.Cross(Vector3.UnitY, n) * (w * 0.44f);
                var centre = new Vector3(at.X, y, at.Z) + n * (w * 0.5f + 0.03f);
                var hv = new Vector3(0f, floor * 0.32f, 0f);
                // Drawn for each side of a floor separately, so a floor can be bright on one side
                // and dark on the next. The result picks both the builder and the colour.
                bool on = rng.NextDouble() < 0.45;
                (on ? lit : b).Quad(centre - u - hv, centre + u - hv, centre + u + hv, centre - u + hv, on ? White : Glass);
            }
        }
        b.Box(at + new Vector3(0f, h + 0.8f, 0f), new Vector3(w * 0.5f, 1.6f, d * 0.5f), RoofDark);
        // The canopy reaches 1.6 out from the front, which is why the bounds grow by the same
        // amount.
        b.Box(at + new Vector3(w * 0.5f + 0.8f, 2.6f, 0f), new Vector3(1.6f, 0.2f, d * 0.5f), Metal);
        return Building("Office", v, b, lit, at - new Vector3(w, 0f, d) * 0.5f, at + new Vector3(w * 0.5f + 1.6f, h + 1.6f, d * 0.5f));
    }

    private static Model Tower(float c, int v, Random rng)
    {
        var b = new MeshBuilder(); var lit = new MeshBuilder();
        Lot(b, c, Pavement);
        // The variants have 7 and 3 or 10 and 4 floors, so the first stands 22.4 + 9.6 = 32 high
        // without its mast.
        int lower = 7 + v * 3, upper = 3 + v;
        float w = c * 0.78f, floor = 3.2f, h1 = lower * floor, h2 = upper * floor;
        var at = new Vector3(c * 0.47f, 0f, c * 0.5f);
        var wall = v == 0 ? Concrete[0] : Plaster[3];
        b.Box(at + new Vector3(0f, h1 * 0.5f, 0f), new Vector3(w, h1, w), wall);
        WindowsAround(b, lit, rng, at, new Vector3(w, h1, w), 0.4f, floor, 1.0f, 1.9f, 0.4f);
        // Serves as the ground point of the upper block, so the same wall and window calls work
        // there with h2 and w2.
        var top = at + new Vector3(0f, h1, 0f);
        float w2 = w * 0.66f;
        // A ledge over the lower block. The narrower upper block starts at the same height and
        // rises through it.
        b.Box(top + new Vector3(0f, 0.15f, 0f), new Vector3(w + 0.2f, 0.3f, w + 0.2f), RoofDark);
        b.Box(top + new Vector3(0f, h2 * 0.5f, 0f), new Vector3(w2, h2, w2), wall);
        WindowsAround(b, lit, rng, top, new Vector3(w2, h2, w2), 0.4f, floor, 1.0f, 1.9f, 0.5f);
        // The mast is 6 high and centred 3 above the roof, so it stands on it; the red light sits
        // at its tip.
        b.Cylinder(top + new Vector3(0f, h2 + 3f, 0f), 0.12f, 6f, 5, null, Metal);
        lit.Box(top + new Vector3(0f, h2 + 6.1f, 0f), new Vector3(0.35f, 0.35f, 0.35f), Color.Hex("#FF5A4A"));
        return Building("Tower", v, b, lit, at - new Vector3(w, 0f, w) * 0.5f, at + new Vector3(w * 0.5f, h1 + h2 + 6f, w * 0.5f));
    }
}
