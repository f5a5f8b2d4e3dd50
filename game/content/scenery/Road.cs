/*
 * Builds the highway as segments, a tree of objects with renderers, colliders and lights around
 * one root. BuildSegment first has BuildMeshes fill the static meshes, then hangs them under a new
 * root at the given z, so segments share geometry but get materials and lights of their own. All
 * positions are in segment space: x runs across the road with 0 on the median, z along it, and the
 * driving surface is at y = 0. LampPositions feeds both the modelled posts and the spot lights,
 * which keeps light and lamp together.
 */
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>
/// The highway segment: four lanes (two each way about a narrow median), markings, shoulders, guard rails with
/// their push-back volumes, and roadside scenery: trees, lamp posts and buildings and hills further out.
/// </summary>
public static class Road
{
    /// <summary>
    /// Meshes, rails and colliders span z from -30 to 30 about the segment's centre, so segments
    /// join without gap or overlap when their centres are 60 apart.
    /// </summary>
    public const float SegmentLength = 60f;
    public const float LaneWidth = 3.6f;
    /// <summary>Lane centres from left to right; the two left lanes carry oncoming traffic in two-way races.</summary>
    public static readonly float[] LaneX = { -6.0f, -2.4f, 2.4f, 6.0f };
    /// <summary>
    /// Outer edge of the outer lanes: their centre at 6.0 plus half a lane, 1.8. It must follow
    /// LaneX and LaneWidth if either changes.
    /// </summary>
    public const float CarriagewayHalf = 7.8f;
    /// <summary>
    /// Distance of the guard rails from the median, which leaves 1.8 m of shoulder beyond the
    /// carriageway. The verges, trees and lamp posts are placed outwards from it.
    /// </summary>
    public const float BarrierX = 9.6f;

    private static readonly Color Asphalt = ScenePalette.HighwayAsphalt;
    private static readonly Color ShoulderCol = Color.Hex("#4A4C50");
    private static readonly Color White = ScenePalette.White;
    private static readonly Color Yellow = Color.Hex("#E8B923");
    private static readonly Color Steel = Color.Hex("#A7ADB3");
    private static readonly Color Post = ScenePalette.Metal;
    private static readonly Color Grass = ScenePalette.HighwayGrass;
    private static readonly Color GrassFar = Color.Hex("#6F9A45");
    private static readonly Color Trunk = ScenePalette.Trunk;
    private static readonly Color[] Leaves = ScenePalette.Leaves;
    private static readonly Color[] Walls = { Color.Hex("#B9B2A6"), Color.Hex("#8E99A6"), Color.Hex("#C9C2B2"), Color.Hex("#7D8A96"), Color.Hex("#A69886") };
    private static readonly Color Hill = Color.Hex("#4F7A3A");
    private static readonly Color HillFar = Color.Hex("#6C8F5A");

    /// <summary>
    /// Filled together by BuildMeshes and then shared by all segments, so changing one of these
    /// meshes changes each segment that shows it.
    /// </summary>
    private static Mesh? asphalt, markings, barrier, scenery, lampPosts, lampHeads, windows;

    /// <summary>
    /// Builds one segment in the scene being built, centred at <paramref name="z"/> along the road; without
    /// <paramref name="landscape"/> only the lamps stand beside it, for roads whose surroundings come from elsewhere.
    /// </summary>
    public static SceneObject BuildSegment(bool night, float z, bool landscape = true)
    {
        // Must come before the first use of a mesh field below, since those uses assert that the
        // field is not null.
        BuildMeshes();
        var root = new SceneObject("Road Segment") { Layer = GameContent.LayerRoad };
        root.Transform.Position = new Vector3(0f, 0f, z);
        Renderer(root, asphalt!, new Material("Asphalt") { Smoothness = 0.15f });
        var ground = root.AddComponent<BoxCollider>();
        // A box 1 m thick centred at -0.5 has its top at y = 0, level with the asphalt. It is 20.2
        // m wide, so the ground reaches 0.5 m past each rail.
        ground.Center = new Vector3(0f, -0.5f, 0f);
        ground.Size = new Vector3(2f * BarrierX + 1f, 1f, SegmentLength);

        var marks = SceneObject.CreateChild("Markings", root.Transform);
        marks.Layer = GameContent.LayerRoad;
        Renderer(marks, markings!, new Material("Markings") { Smoothness = 0.3f });

        Barrier(root, "Left", -BarrierX, CollisionSide.Left);
        Barrier(root, "Right", BarrierX, CollisionSide.Right);

        var scene = SceneObject.CreateChild("Scenery", root.Transform);
        scene.Layer = GameContent.LayerScenery;
        // The scenery mesh already contains the lamp posts, so the posts-only mesh replaces it and
        // is not added to it; showing both would draw the poles twice.
        Renderer(scene, landscape ? scenery! : lampPosts!, new Material("Scenery") { Smoothness = 0.1f });
        if (landscape)
        {
            var win = SceneObject.CreateChild("Windows", scene.Transform);
            win.Layer = GameContent.LayerScenery;
            // Night is settled here, while the segment is built: it picks the colours and the
            // emission of windows and lamp heads and decides whether the lights are on. A segment
            // does not follow a later change by itself.
            var winMat = new Material("Windows") { Color = night ? new Color(1f, 0.85f, 0.55f) : new Color(0.55f, 0.65f, 0.75f) };
            if (night) winMat.EnableEmission(new Color(0.9f, 0.7f, 0.4f));
            Renderer(win, windows!, winMat);
        }

        var heads = SceneObject.CreateChild("Lamp Heads", scene.Transform);
        heads.Layer = GameContent.LayerScenery;
        var glass = new Material("LampGlass") { Color = night ? new Color(1f, 0.9f, 0.7f) : new Color(0.8f, 0.8f, 0.75f) };
        if (night) glass.EnableEmission(new Color(2f, 1.7f, 1.2f));
        Renderer(heads, lampHeads!, glass);
        foreach (var (x, lz) in LampPositions())
        {
            var lamp = SceneObject.CreateChild("Lamp Light", scene.Transform);
            // Hangs the light near the end of the arm: a post at x = -10.2 gives -10.2 + 2.2 =
            // -8.0, just outside the carriageway edge at -7.8. At 8.6 it sits below the underside
            // of the lamp head, which is at 8.71.
            lamp.Transform.LocalPosition = new Vector3(x - MathF.Sign(x) * 2.2f, 8.6f, lz);
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.SpotAngle = 110f;
            light.Color = new Color(1f, 0.86f, 0.62f);
            light.Intensity = 1.6f;
            light.Range = 22f;
            // By day the lights are still created, only disabled, so the object tree has the same
            // lamps at any hour.
            light.Enabled = night;
            lamp.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        }
        return root;
    }

    private static void Renderer(SceneObject o, Mesh mesh, Material mat)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
    }

    private static void Barrier(SceneObject root, string side, float x, CollisionSide guard)
    {
        var rail = SceneObject.CreateChild("Barrier " + side, root.Transform);
        rail.Layer = GameContent.LayerKinetTrailer;
        rail.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        // The shared rail mesh is modelled for the left side, with its beam towards +x. Half a
        // turn about y makes the right rail face the road too, and since the posts lie
        // symmetrically about z = 0 their spacing is unchanged.
        rail.Transform.LocalRotation = x < 0 ? Quaternion.Identity : Quat.Euler(0f, 180f, 0f);
        Renderer(rail, barrier!, new Material("GuardRail") { Smoothness = 0.6f, Metallic = 0.6f });
        var box = rail.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.6f, 0f);
        box.Size = new Vector3(0.5f, 1.2f, SegmentLength);
        rail.AddComponent<BarrierCollisionDetector>();

        // The guard volume lies on the road side of the rail.
        var guardObj = SceneObject.CreateChild("Barrier Protector " + side, root.Transform);
        guardObj.Layer = GameContent.LayerKinetTrailer;
        // Subtracting the sign moves the volume towards the road on either side. On the left its
        // centre is -8.95 and it covers -9.35 to -8.55, so it begins exactly where the rail's
        // solid box ends and a car enters it before touching the rail.
        guardObj.Transform.LocalPosition = new Vector3(x - MathF.Sign(x) * 0.65f, 0f, 0f);
        var trigger = guardObj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.Size = new Vector3(0.8f, 2f, SegmentLength);
        guardObj.AddComponent<Orvo_BarrierCollisionProtector>().collisionSide = guard;
    }

    /// <summary>
    /// One post on each side, 30 m apart along the road, so the lamps alternate from side to side
    /// at an even distance when segments follow each other every 60 m.
    /// </summary>
    private static IEnumerable<(float x, float z)> LampPositions()
    {
        yield return (-BarrierX - 0.6f, -15f);
        yield return (BarrierX + 0.6f, 15f);
    }

    private static void BuildMeshes()
    {
        // The asphalt mesh stands for the whole set: once it is there, later calls return at once.
        if (asphalt != null) return;
        const float half = SegmentLength * 0.5f;

        var a = new MeshBuilder();
        a.Plane(Vector3.Zero, new Vector2(2f * CarriagewayHalf, SegmentLength), Asphalt, 2);
        // The shoulders lie 1 cm below the asphalt and run from 7.6 to 9.8, slipping 0.2 m under
        // its edge. The overlap hides the seam, and the step in height keeps the two surfaces from
        // flickering.
        a.Plane(new Vector3(-(CarriagewayHalf + BarrierX) * 0.5f, -0.01f, 0f), new Vector2(BarrierX - CarriagewayHalf + 0.4f, SegmentLength), ShoulderCol);
        a.Plane(new Vector3((CarriagewayHalf + BarrierX) * 0.5f, -0.01f, 0f), new Vector2(BarrierX - CarriagewayHalf + 0.4f, SegmentLength), ShoulderCol);
        asphalt = a.ToMesh("Asphalt");

        var m = new MeshBuilder();
        // Lifts the paint just clear of the asphalt so that the two do not fight for the same
        // depth. The five dashes per line are centred at z = -24, -12, 0, 12 and 24, and the next
        // would fall at 36, which is -24 in the following segment, so the rhythm carries across
        // the joint.
        const float y = 0.015f;
        foreach (var ex in new[] { -CarriagewayHalf + 0.15f, CarriagewayHalf - 0.15f })
            m.Plane(new Vector3(ex, y, 0f), new Vector2(0.18f, SegmentLength), White);
        foreach (var cx in new[] { -0.22f, 0.22f })
            m.Plane(new Vector3(cx, y, 0f), new Vector2(0.14f, SegmentLength), Yellow);
        // Dashes between the lanes of each direction: 3 m painted, 9 m gap, four per segment.
        foreach (var dx in new[] { -4.2f, 4.2f })
            for (int i = 0; i < 5; i++)
                m.Plane(new Vector3(dx, y, -half + 6f + i * 12f), new Vector2(0.15f, 3f), White);
        markings = m.ToMesh("Markings");

        var b = new MeshBuilder();
        // Posts every 4 m with a W-beam rail and a lower rub rail, facing +x (the road) on the left side.
        for (float pz = -half + 2f; pz < half; pz += 4f)
            b.Box(new Vector3(-0.05f, 0.45f, pz), new Vector3(0.14f, 0.9f, 0.14f), Post);
        b.BeveledBox(new Vector3(0.12f, 0.72f, 0f), new Vector3(0.12f, 0.34f, SegmentLength), 0.04f, Steel);
        b.Box(new Vector3(0.1f, 0.3f, 0f), new Vector3(0.06f, 0.1f, SegmentLength), Post);
        barrier = b.ToMesh("GuardRail");

        var s = new MeshBuilder();
        var w = new MeshBuilder();
        var lh = new MeshBuilder();
        var lp = new MeshBuilder();
        // The fixed seed gives the same landscape on each build. Trees, buildings and hills draw
        // from this one sequence in order, so an extra draw anywhere changes everything placed
        // after it.
        var rng = new Random(7);
        float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        foreach (int side in new[] { -1, 1 })
        {
            // Verges and fields out to the hills.
            s.Plane(new Vector3(side * (BarrierX + 6f), -0.03f, 0f), new Vector2(12.4f, SegmentLength), Grass);
            // The fields start at 21.6, just under the verge that ends at 21.8, and reach 141.6.
            // They lie 2 cm lower than the verge for the same reason as the shoulders.
            s.Plane(new Vector3(side * (BarrierX + 12f + 60f), -0.05f, 0f), new Vector2(120f, SegmentLength), GrassFar);
            // Trees in two loose rows.
            for (int i = 0; i < 6; i++)
            {
                float tx = side * F(BarrierX + 3.5f, BarrierX + 16f);
                // Trees are spaced 10 m apart from -25 to 25 and shifted by up to 3 m, so trunks
                // stay within 28 m of the centre and off the segment's joints.
                float tz = -half + 5f + i * 10f + F(-3f, 3f);
                float th = F(3.5f, 6.5f);
                s.Cylinder(new Vector3(tx, th * 0.25f, tz), 0.22f, th * 0.5f, 6, null, Trunk);
                var leaf = Leaves[rng.Next(Leaves.Length)];
                if (rng.Next(2) == 0)
                    s.TaperedBox(new Vector3(tx, th * 0.62f, tz), new Vector2(th * 0.55f, th * 0.55f), new Vector2(0.1f, 0.1f), th * 0.75f, 0f, leaf);
                else
                    s.BeveledBox(new Vector3(tx, th * 0.68f, tz), new Vector3(th * 0.5f, th * 0.5f, th * 0.5f), th * 0.12f, leaf);
            }
            // Buildings further out: a town on the right, farms and sheds on the left.
            int count = side > 0 ? 3 : 2;
            for (int i = 0; i < count; i++)
            {
                float bw = F(10f, 18f), bd = F(10f, 16f);
                float bh = side > 0 ? F(14f, 42f) : F(5f, 9f);
                float bx = side * F(45f, 80f);
                // Splits the segment into equal plots and centres a building in each: three give z
                // = -20, 0 and 20, two give -15 and 15. Plots are at least 20 m long and buildings
                // at most 16 m deep, so neighbours cannot overlap.
                float bz = -half + (i + 0.5f) * SegmentLength / count;
                var wall = Walls[rng.Next(Walls.Length)];
                s.Box(new Vector3(bx, bh * 0.5f, bz), new Vector3(bw, bh, bd), wall);
                // Only the low buildings on the left get a pitched roof: 3 m high with its base on
                // the wall top, narrowing to a 0.4 m ridge that runs along the road.
                if (side < 0) s.TaperedBox(new Vector3(bx, bh + 1.5f, bz), new Vector2(bw + 0.6f, bd + 0.6f), new Vector2(0.4f, bd + 0.6f), 3f, 0f, Color.Hex("#7A3B2E"));
                // Rows of windows on the face that looks at the road.
                float face = bx - side * (bw * 0.5f + 0.03f);
                // Rows start at 3 m and stop 1.5 m below the wall top: a 5 m shed gets one row, a
                // 9 m one gets two, at 3 and 6.2. Each pane's centre is 3 cm off the wall, so its
                // back clears the wall by 5 mm.
                for (float wy = 3f; wy < bh - 1.5f; wy += 3.2f)
                    for (float wz = bz - bd * 0.5f + 1.5f; wz < bz + bd * 0.5f - 1f; wz += 2.6f)
                        w.Box(new Vector3(face, wy, wz), new Vector3(0.05f, 1.3f, 1.2f), Color.White);
            }
            // Low hills on the horizon.
            s.TaperedBox(new Vector3(side * 170f, 9f, F(-10f, 10f)), new Vector2(90f, 70f), new Vector2(30f, 25f), 18f, 0f, Hill);
            // The base is 90 m deep, more than a segment, so the far hills of neighbouring
            // segments merge into one ridge.
            s.TaperedBox(new Vector3(side * 260f, 16f, F(-10f, 10f)), new Vector2(140f, 90f), new Vector2(40f, 30f), 32f, 0f, HillFar);
        }
        // Lamp posts: a pole and an arm reaching over the shoulder.
        foreach (var (x, z) in LampPositions())
        {
            float sgn = MathF.Sign(x);
            // Writes each post into both meshes, so lamps stand beside the road with or without
            // the landscape.
            foreach (var pole in new[] { s, lp })
            {
                pole.Cylinder(new Vector3(x, 4.5f, z), 0.12f, 9f, 8, null, Post);
                pole.Box(new Vector3(x - sgn * 1.2f, 8.9f, z), new Vector3(2.5f, 0.14f, 0.14f), Post);
            }
            // Kept apart from the posts because the heads have a material of their own that glows
            // at night.
            lh.Box(new Vector3(x - sgn * 2.3f, 8.8f, z), new Vector3(0.7f, 0.18f, 0.35f), Color.White);
        }
        scenery = s.ToMesh("Scenery");
        windows = w.ToMesh("Windows");
        lampHeads = lh.ToMesh("LampHeads");
        lampPosts = lp.ToMesh("LampPosts");
    }
}
