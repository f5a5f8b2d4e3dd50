/*
 * Checks how the road pool measures its template segments, lines up copies of them along Z and
 * moves passed copies ahead of the camera. The tests build plane-mesh segments in a bare host and
 * hand them to a pool on an inactive object; switching that object on makes the pool lay out its
 * copies at once. Movement tests then add a main camera, place it and run single frames. A passed
 * copy jumps by its own length times the number of copies.
 */
using System.Numerics;
using NearMiss.Game.Traffic;

namespace NearMiss.Tests.Game;

public class RoadPoolTests
{
    private const int Asphalt = 11;

    /// <summary>A live segment whose root renderer is <paramref name="length"/> long, with optional children.</summary>
    private static SceneObject Segment(float length, float z = 0f, params (int layer, float length, float z)[] children)
    {
        var root = new SceneObject("Segment") { Layer = Asphalt };
        // The X of 3 lies off the road's axis, which lets a test tell the first copy, which keeps
        // it, from the later ones, which go to 0.
        root.Transform.Position = new Vector3(3f, 0.2f, z);
        root.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreatePlane(new Vector2(10f, length));
        foreach (var (layer, l, cz) in children)
        {
            var c = SceneObject.CreateChild("Part", root.Transform);
            c.Layer = layer;
            c.Transform.LocalPosition = new Vector3(0f, 0f, cz);
            c.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreatePlane(new Vector2(2f, l));
        }
        return root;
    }

    private static Orvo_RoadPooling Pool(params SceneObject[] templates) => Pool(true, templates);

    private static Orvo_RoadPooling Pool(bool automatic, params SceneObject[] templates)
    {
        var obj = new SceneObject("Roads");
        // The fields have to be set while the object is inactive, because the pool reads them when
        // it is switched on; callers read the roads right after, without running a frame.
        obj.SetActive(false);
        var pool = obj.AddComponent<Orvo_RoadPooling>();
        // The field is a bit mask and not a layer number: layer 11 becomes 1 << 11 = 2048.
        pool.asphaltLayer = 1 << Asphalt;
        pool.automaticRoadLength = automatic;
        pool.roadObjects = templates.Select(t => new RoadObjects { roadObject = t }).ToArray();
        obj.SetActive(true);
        return pool;
    }

    /// <summary>
    /// Tests call this after the pool is switched on, so the pool has to find the camera while
    /// frames run.
    /// </summary>
    private static Transform Camera()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        return cam.Transform;
    }

    [Fact]
    public void FiveCopiesOfASixtyUnitSegmentCoverThreeHundredUnits()
    {
        using var host = TestHost.Bare();
        var template = Segment(60f, z: 10f);
        var pool = Pool(template);

        Assert.Equal(60f, pool.RoadLengths[0], 3);
        Assert.Equal(5, pool.roads.Count);
        Assert.Equal(new[] { 10f, 70f, 130f, 190f, 250f }, pool.roads.Select(r => r.Transform.Position.Z));
        // The first copy keeps the template's place; the rest line up behind it on the road's axis.
        Assert.Equal(3f, pool.roads[0].Transform.Position.X);
        Assert.All(pool.roads.Skip(1), r => Assert.Equal(0f, r.Transform.Position.X));
        Assert.All(pool.roads, r =>
        {
            Assert.Equal(0.2f, r.Transform.Position.Y, 4);
            Assert.Same(pool.allRoads!.Transform, r.Transform.Parent);
            Assert.True(r.ActiveInHierarchy);
        });
        Assert.Equal("All Roads", pool.allRoads!.Name);
        Assert.False(template.ActiveSelf);
    }

    [Fact]
    public void ASegmentMovesAheadOnceTheCameraIsTwoLengthsPastIt()
    {
        using var host = TestHost.Bare();
        var pool = Pool(Segment(60f));
        var cam = Camera();
        var first = pool.roads[0].Transform;

        // At 120 the camera is exactly two lengths past the copy at 0 and nothing moves. At 120.5
        // that copy jumps by 5 x 60 = 300, the slot after the last copy at 240.
        cam.Position = new Vector3(0f, 3f, 120f);
        host.Frame();
        Assert.Equal(0f, first.Position.Z);

        cam.Position = new Vector3(0f, 3f, 120.5f);
        host.Frame();
        Assert.Equal(300f, first.Position.Z);
        Assert.Equal(60f, pool.roads[1].Transform.Position.Z);

        // Driving on, the chain keeps rolling without ever growing.
        float camZ = 121f;
        for (; camZ < 2000f; camZ += 7f) { cam.Position = new Vector3(0f, 3f, camZ); host.Frame(); }
        // The loop leaves camZ one step beyond the last place the camera really had: it ends at
        // 2004, while the last frame ran at 1997.
        camZ -= 7f;
        var zs = pool.roads.Select(r => r.Transform.Position.Z).OrderBy(z => z).ToArray();
        for (int i = 1; i < zs.Length; i++) Assert.Equal(60f, zs[i] - zs[i - 1], 3);
        // No copy may lie more than two lengths behind the camera, so with the camera at 1997 the
        // rearmost is at 1877 or later.
        Assert.InRange(zs[0], camZ - 120f, camZ - 60f);
        Assert.Equal(5, pool.allRoads!.Transform.ChildCount);
    }

    [Fact]
    public void OnlyChildRenderersOnTheAsphaltLayerLengthenASegment()
    {
        using var host = TestHost.Bare();
        // The root spans -30 to 30, the children 25 to 45 and -37 to -27, so together they reach
        // from -37 to 45, which is 82. The 200-unit child below is on layer 13 and must not count.
        var longer = Segment(60f, 0f, (Asphalt, 20f, 35f), (Asphalt, 10f, -32f));
        var scenery = Segment(60f, 0f, (13, 200f, 0f));
        var pool = Pool(longer, scenery);

        Assert.Equal(82f, pool.RoadLengths[0], 3);
        Assert.Equal(60f, pool.RoadLengths[1], 3);
        // The measuring copies are gone again: the two templates, five copies of each, the pool and "All Roads".
        host.Frame();
        // A copy brings its children along, so one of the first template is 3 objects and one of
        // the second 2: 5 + 15 + 10 + 2 = 32.
        Assert.Equal(3 + 2 + 5 * 3 + 5 * 2 + 2, Engine.ObjectCount);
    }

    [Fact]
    public void TemplatesOfDifferentLengthsAlternateAndUseTheirOwnLengths()
    {
        using var host = TestHost.Bare();
        var pool = Pool(Segment(60f), Segment(40f));
        Assert.Equal(new[] { 0f, 60f, 100f, 160f, 200f, 260f }, pool.roads.Take(6).Select(r => r.Transform.Position.Z));

        var cam = Camera();
        // The second copy starts at 60 and is 40 long, so it is due just past 60 + 80 = 140. The
        // first was due past 120, and the third, at 100, only past 220.
        cam.Position = new Vector3(0f, 0f, 60f + 2f * 40f + 0.1f);
        host.Frame();
        // The first copy (60) moved by 60 x 10 copies; the second (40) moved by 40 x 10.
        Assert.Equal(600f, pool.roads[0].Transform.Position.Z, 3);
        Assert.Equal(60f + 400f, pool.roads[1].Transform.Position.Z, 3);
    }

    [Fact]
    public void AMissingTemplateLeavesTheOthersTheirOwnLengths()
    {
        using var host = TestHost.Bare();
        var obj = new SceneObject("Roads");
        obj.SetActive(false);
        var pool = obj.AddComponent<Orvo_RoadPooling>();
        pool.asphaltLayer = 1 << Asphalt;
        pool.roadAmountInPool = 2;
        // The empty middle entry yields no copies, so 2 x 2 = 4 remain, and the length of 40 must
        // stay paired with the third entry.
        pool.roadObjects = new[] { new RoadObjects { roadObject = Segment(60f) }, new RoadObjects(), new RoadObjects { roadObject = Segment(40f) } };
        obj.SetActive(true);

        Assert.Equal(new[] { 0f, 60f, 100f, 160f }, pool.roads.Select(r => r.Transform.Position.Z));
        var cam = Camera();
        cam.Position = new Vector3(0f, 0f, 60f + 2f * 40f + 0.1f);
        host.Frame();
        // Each copy moves by its own template's length times the four copies.
        Assert.Equal(240f, pool.roads[0].Transform.Position.Z, 3);
        Assert.Equal(60f + 160f, pool.roads[1].Transform.Position.Z, 3);
    }

    [Fact]
    public void ManualLengthsReplaceTheMeasurement()
    {
        using var host = TestHost.Bare();
        // With measuring off, the length comes from manualRoadLength, which the helper leaves at
        // its default of 60.
        var pool = Pool(false, Segment(60f));
        Assert.Equal(60f, pool.manualRoadLength);
        Assert.Equal(60f, pool.RoadLengths[0]);
        Assert.Equal(new[] { 0f, 60f, 120f, 180f, 240f }, pool.roads.Select(r => r.Transform.Position.Z));
    }
}
