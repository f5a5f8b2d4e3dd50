/*
 * Builds the cosmetic children of a car template in code and puts the upgrade components on them.
 * Attach takes the body renderer and the root's height over the ground, sets up finishes and
 * paint, then makes spoilers, decal slots, neon sets, siren sets and the wheel manager. Design
 * heights count from the ground, so each part is lowered by the root height, through a mesh
 * transform or in its position. The name arrays set how many variants are built and the index
 * picks the shape, so arrays and switches change together. Decal materials are cached and shared
 * between cars; BuildWheelCatalogue works apart from Attach.
 */
using System.Numerics;
using NearMiss.Game.Garage;

namespace NearMiss.Game.Content;

/// <summary>
/// The cosmetic pieces of a car template: its paint and body finishes, three spoilers, two decal slots, six neon sets
/// and two siren sets, and the wheel manager; and the shared wheel catalogue.
/// </summary>
public static class CarCosmetics
{
    /// <summary>
    /// The index picks the shape in BuildSpoilers, whose last shape is the switch's default: a
    /// fourth name without a new case would build a second tall wing.
    /// </summary>
    public static readonly string[] SpoilerNames = { "LIP", "DUCKTAIL", "GT WING" };
    /// <summary>
    /// The index picks the drawing in BuildDecalMaterials and the place in the decal manager's
    /// list. Reordering the names without the cases would put a name on the wrong picture.
    /// </summary>
    public static readonly string[] DecalNames = { "STRIPES", "NUMBER 7", "FLAMES", "CHECKER", "BOLT", "STAR" };
    /// <summary>Neon colours in the order of the neon manager's key texts: red, green, blue, yellow, orange, white.</summary>
    public static readonly (string name, Color color)[] Neons =
    {
        ("RED", new Color(1f, 0.1f, 0.12f)), ("GREEN", new Color(0.15f, 1f, 0.3f)), ("BLUE", new Color(0.15f, 0.45f, 1f)),
        ("YELLOW", new Color(1f, 0.9f, 0.1f)), ("ORANGE", new Color(1f, 0.48f, 0.05f)), ("WHITE", new Color(0.92f, 0.95f, 1f)),
    };
    /// <summary>
    /// Index 0 builds the bar and any other index the twin beacons; index 1 also gets blue for both
    /// lamps.
    /// </summary>
    public static readonly string[] SirenNames = { "POLICE BAR", "TWIN BEACONS" };
    /// <summary>
    /// Same order as the materials Finishes returns: 0 gloss, 1 matte, 2 metallic.
    /// </summary>
    public static readonly string[] FinishNames = { "GLOSS", "MATTE", "METALLIC" };
    public static readonly string[] WheelNames = { "CLASSIC 5", "MESH", "DEEP DISH", "TURBINE", "BLACK STAR" };
    /// <summary>
    /// Read by the same index as WheelNames, so it needs at least as many entries or building the
    /// catalogue throws. A price of zero makes the wheel unlocked from the start.
    /// </summary>
    public static readonly int[] WheelPrices = { 0, 9000, 18000, 27000, 42000 };

    /// <summary>
    /// These garage keys become the names of the slot objects, so changing a key renames the scene
    /// object too.
    /// </summary>
    public const string HoodSlot = GarageKeys.DecalHood, RoofSlot = GarageKeys.DecalRoof;

    /// <summary>
    /// Written into the mesh as vertex colour; the material over it stays white so that this tone
    /// shows unchanged.
    /// </summary>
    private static readonly Color Carbon = new(0.06f, 0.06f, 0.07f);

    /// <summary>Gives a car template its cosmetic parts; <paramref name="body"/> is its body renderer (slot 0 paint).</summary>
    public static void Attach(SceneObject root, Cars.Design d, MeshRenderer body, float rootHeight)
    {
        root.AddComponent<Orvo_VehicleUpgrade_PaintManager>();
        // Sits on the body's own object, beside the renderer it changes, while the paint manager
        // sits on the root.
        var finish = body.SceneObject.AddComponent<Orvo_VehicleUpgrade_Material>();
        finish.bodyRenderer = body;
        foreach (var m in Finishes(d)) finish.materials.Add(m);
        // After the finish, so a change of finish keeps the paint.
        var paint = body.SceneObject.AddComponent<Orvo_VehicleUpgrade_Paint>();
        paint.bodyRenderer = body;
        // Index 0 matches the slot in which BuildBody puts the painted shell; slot 1 holds glass
        // and trim, which must keep their own colours.
        paint.index = 0;
        paint.color = d.Paint;

        // Turns heights over the ground into heights relative to the root. With a root height of
        // 0.4, a roof at 1.4 lands at local 1.0. The spoiler builders take this matrix; the other
        // parts subtract rootHeight themselves.
        var toRoot = Matrix4x4.CreateTranslation(0f, -rootHeight, 0f);
        BuildSpoilers(root, d, toRoot);
        BuildDecals(root, d, rootHeight);
        BuildNeons(root, d, rootHeight);
        BuildSirens(root, d, rootHeight);
        SceneObject.CreateChild("Wheel Manager", root.Transform).AddComponent<Orvo_VehicleUpgrade_WheelManager>();
    }

    /// <summary>Gloss, matte and metallic versions of the car's paint material.</summary>
    private static Material[] Finishes(Cars.Design d) => new[]
    {
        new Material(d.TemplateName + " Gloss") { Color = d.Paint, Smoothness = 0.9f, Metallic = 0.1f, Finish = 1f },
        new Material(d.TemplateName + " Matte") { Color = d.Paint, Smoothness = 0.05f, Metallic = 0f, Finish = 1f, Matte = true },
        new Material(d.TemplateName + " Metallic") { Color = d.Paint, Smoothness = 0.7f, Metallic = 1f, Finish = 1f },
    };

    // ---- spoilers

    private static void BuildSpoilers(SceneObject root, Cars.Design d, Matrix4x4 toRoot)
    {
        var group = SceneObject.CreateChild("Spoilers", root.Transform);
        group.AddComponent<Orvo_VehicleUpgrade_SpoilerManager>();
        float halfL = d.Length * 0.5f;
        // The 0.28 is the height of the load bed's walls in BuildBody, so a pickup's spoiler rests
        // on top of them. Change both together.
        float deck = d.Bed ? d.BeltHeight + 0.28f : d.BeltHeight;
        // The flat top of the body ends at -halfL + TailSlope, and the spoiler's centre goes 0.16
        // ahead of that edge. Length 4.4 and slope 0.2 give -2.2 + 0.2 + 0.16 = -1.84.
        float z = -halfL + d.TailSlope + 0.16f;
        float w = d.Width - 0.16f;
        // A car whose cabin runs to the tail (hatchback, SUV) carries its spoiler on the roof's trailing edge.
        if (!d.Bed && d.CabinBack - 0.4f < -halfL + d.TailSlope)
        {
            // Taken when less than 0.4 of deck is left behind the cabin. With the deck's edge at
            // -2.0, a cabin back at -1.7 gives -2.1 and moves the spoiler to the roof, while -1.5
            // gives -1.9 and leaves it on the boot. The roof panel's top is at RoofHeight + 0.06,
            // so a base at + 0.04 sinks 0.02 into it and leaves no gap.
            deck = d.RoofHeight + 0.04f;
            z = d.RoofBack + 0.12f;
            w = d.Width - d.RoofInset;
        }
        for (int i = 0; i < SpoilerNames.Length; i++)
        {
            // Blade and struts are kept in separate builders because they become separate material
            // slots: paint reaches the blade and leaves the carbon alone.
            var blade = new MeshBuilder { Transform = toRoot };
            var struts = new MeshBuilder { Transform = toRoot };
            switch (i)
            {
                case 0: // a lip along the boot's edge on a dark carbon base, tall enough to read from the chase camera
                    // The base fills deck to deck + 0.05 and the wedge goes on from there to deck
                    // + 0.19, so the two meet. The blade is white in the mesh, so the material's
                    // paint colour isn't tinted.
                    blade.Wedge(new Vector3(0f, deck + 0.12f, z - 0.02f), new Vector3(w, 0.14f, 0.26f), Color.White);
                    struts.Box(new Vector3(0f, deck + 0.025f, z), new Vector3(w - 0.04f, 0.05f, 0.24f), Carbon);
                    break;
                case 1: // a raised ducktail on two short posts
                    // The posts end at deck + 0.16 and the blade's underside is at about deck +
                    // 0.145, an overlap that hides the joint under the tilted blade.
                    blade.Box(new Vector3(0f, deck + 0.17f, z), new Vector3(w, 0.05f, 0.3f), Color.White, Quat.Euler(-8f, 0f, 0f));
                    foreach (var side in new[] { -1f, 1f })
                        struts.Box(new Vector3(side * (w * 0.5f - 0.22f), deck + 0.08f, z), new Vector3(0.06f, 0.16f, 0.14f), Carbon);
                    break;
                default: // a tall wing with end plates
                    blade.Box(new Vector3(0f, deck + 0.4f, z - 0.05f), new Vector3(w + 0.08f, 0.05f, 0.4f), Color.White, Quat.Euler(-10f, 0f, 0f));
                    foreach (var side in new[] { -1f, 1f })
                    {
                        // The plates follow the blade's width and overlap its ends by 0.01: with w
                        // = 1.6 the blade ends at 0.84 and the plate covers 0.83 to 0.87.
                        struts.Box(new Vector3(side * (w * 0.5f + 0.05f), deck + 0.36f, z - 0.05f), new Vector3(0.04f, 0.22f, 0.46f), Carbon);
                        // The uprights stand at a fixed 0.42 from the middle, whatever the car's
                        // width.
                        struts.Box(new Vector3(side * 0.42f, deck + 0.19f, z), new Vector3(0.06f, 0.38f, 0.1f), Carbon);
                    }
                    break;
            }
            var o = SceneObject.CreateChild("Spoiler " + SpoilerNames[i], group.Transform);
            var r = o.AddComponent<MeshRenderer>();
            // The order of the builders sets the slots: blade 0, struts 1. The two materials below
            // and the index 0 of the spoiler and paint components rely on it.
            r.Mesh = MeshBuilder.ToSlottedMesh(d.TemplateName + " Spoiler " + i, blade, struts);
            r.SharedMaterial = new Material(d.TemplateName + " Spoiler Paint") { Color = d.Paint, Smoothness = 0.75f };
            r.SetSharedMaterial(1, new Material("Spoiler Carbon") { Color = Color.White, Smoothness = 0.4f });
            var s = o.AddComponent<Orvo_VehicleUpgrade_Spoiler>();
            s.bodyRenderer = r;
            s.index = 0;
            // The blade carries the body colour like the body itself.
            var p = o.AddComponent<Orvo_VehicleUpgrade_Paint>();
            p.bodyRenderer = r;
            p.index = 0;
            p.color = d.Paint;
        }
    }

    // ---- decals

    private static Material? nullDecal;
    /// <summary>
    /// Built on first use and then handed to each car, so a change to one of these materials shows
    /// on all cars that wear the decal.
    /// </summary>
    private static Material[]? decalMaterials;

    /// <summary>What an empty slot shows: nothing.</summary>
    public static Material NullDecal => nullDecal ??= new Material("No Decal") { Color = Color.Clear };

    /// <summary>The six decals, drawn as geometry over a unit square (x across, z along the car, facing up).</summary>
    public static Material[] DecalMaterials => decalMaterials ??= BuildDecalMaterials();

    /// <summary>
    /// Makes one slot on the hood and one on the roof, both empty at first, and gives the manager
    /// the materials that can fill them.
    /// </summary>
    private static void BuildDecals(SceneObject root, Cars.Design d, float rootHeight)
    {
        var group = SceneObject.CreateChild("Decals", root.Transform);
        var manager = group.AddComponent<Orvo_VehicleUpgrade_DecalManager>();
        manager.materials.AddRange(DecalMaterials);
        manager.nullMaterial = NullDecal;
        // One plane of size one by one serves both slots, so a slot's local scale is directly its
        // width and length.
        var quad = MeshBuilder.CreatePlane(Vector2.One, Color.White, 1, "Decal Slot");

        float halfL = d.Length * 0.5f;
        float hoodFront = halfL - d.NoseSlope;
        // The same hood length as in BuildBody, which must stay equal or the decal leaves the
        // hood. The floor of 0.2 keeps the length positive when the cabin reaches almost to the
        // nose.
        float hoodLen = MathF.Max(0.2f, hoodFront - d.CabinFront + 0.05f);
        // The angle of the hood wedge in degrees: a rise of 0.1 over a length of 1.2 gives about
        // 4.8. A flat hood gives 0.
        float slope = MathF.Atan2(d.HoodRise, hoodLen) * 180f / MathF.PI;
        // Placed at the middle of the wedge, where the surface is at half the rise, and lifted
        // 0.014 so that it doesn't flicker against the paint.
        Slot(group, HoodSlot, quad, new Vector3(0f, d.BeltHeight + d.HoodRise * 0.5f + 0.014f - rootHeight, d.CabinFront + hoodLen * 0.5f),
            Quat.Euler(slope, 0f, 0f), new Vector3((d.Width - 0.2f) * 0.8f, 1f, hoodLen * 0.85f));
        float roofLen = d.RoofFront - d.RoofBack, roofMid = (d.RoofFront + d.RoofBack) * 0.5f;
        // The roof panel's top is at RoofHeight + 0.06, which leaves the decal 0.015 clear of it.
        Slot(group, RoofSlot, quad, new Vector3(0f, d.RoofHeight + 0.075f - rootHeight, roofMid), Quaternion.Identity,
            new Vector3((d.Width - d.RoofInset) * 0.85f, 1f, roofLen * 0.85f));
    }

    private static void Slot(SceneObject group, string name, Mesh quad, Vector3 at, Quaternion rot, Vector3 scale)
    {
        var o = SceneObject.CreateChild(name, group.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rot;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = quad;
        // Starts with the transparent material, so a new car shows no decal until another one is
        // put on this renderer.
        r.SharedMaterial = NullDecal;
        r.CastShadows = false;
        o.AddComponent<Orvo_VehicleUpgrade_Decal>();
    }

    /// <summary>
    /// Each picture is a small mesh carried by its material as the shape. Positive z is the front
    /// edge of the square, and the material stays white so that the vertex colours show.
    /// </summary>
    private static Material[] BuildDecalMaterials()
    {
        var white = new Color(0.96f, 0.96f, 0.96f);
        var black = new Color(0.05f, 0.05f, 0.06f);
        var list = new Material[DecalNames.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var b = new MeshBuilder();
            switch (i)
            {
                case 0: // twin racing stripes
                    // Each stripe is 0.2 wide, so they cover 0.07 to 0.27 on either side and leave
                    // a gap of 0.14 in the middle.
                    foreach (var x in new[] { -0.17f, 0.17f }) b.Plane(new Vector3(x, 0f, 0f), new Vector2(0.2f, 1f), white);
                    break;
                case 1: // a roundel with a 7
                    Disc(b, 0.46f, white, 24);
                    b.Plane(new Vector3(0f, 0.002f, 0.22f), new Vector2(0.42f, 0.11f), black);
                    // The slanted stem lies at the same height as the bar above. Both are black,
                    // so their overlap can't be seen; the 0.002 lifts them off the white disc.
                    b.Plane(new Vector3(0.02f, 0.002f, -0.03f), new Vector2(0.12f, 0.5f), black, 1, Quat.Euler(0f, -25f, 0f));
                    break;
                case 2: // flames licking back from the front edge
                    for (int k = 0; k < 5; k++)
                    {
                        // Five tongues from x = -0.4 to 0.4. The sine varies their length between
                        // 0.3 and 0.8 at the extremes, so the tips stay inside the square; the
                        // first is about 0.67 long.
                        float x = -0.4f + k * 0.2f, len = 0.55f + 0.25f * MathF.Sin(k * 1.7f + 0.5f);
                        b.Triangle(new Vector3(x - 0.11f, 0f, 0.5f), new Vector3(x + 0.11f, 0f, 0.5f), new Vector3(x + 0.05f, 0f, 0.5f - len), new Color(1f, 0.35f, 0.05f));
                        b.Triangle(new Vector3(x - 0.06f, 0.002f, 0.5f), new Vector3(x + 0.06f, 0.002f, 0.5f), new Vector3(x + 0.03f, 0.002f, 0.5f - len * 0.6f), new Color(1f, 0.85f, 0.15f));
                    }
                    break;
                case 3: // a checkered band across the middle
                    // Six columns of 1/6 fill the width and three rows fill z from -0.25 to 0.25.
                    // Neighbours differ by one in cx + cz, so the colours alternate.
                    for (int cx = 0; cx < 6; cx++)
                        for (int cz = 0; cz < 3; cz++)
                            b.Plane(new Vector3(-0.5f + (cx + 0.5f) / 6f, 0f, -0.25f + (cz + 0.5f) / 6f), new Vector2(1f / 6f, 1f / 6f), (cx + cz) % 2 == 0 ? white : black);
                    break;
                case 4: // a lightning bolt
                {
                    var y = new Color(1f, 0.88f, 0.1f);
                    // The slanted arms run into the crossbar, which spans z -0.06 to 0.06: the
                    // upper ends at 0.02 and the lower begins at -0.02. All three share one colour
                    // and height, so the joints vanish.
                    b.Quad(new Vector3(0.1f, 0f, 0.5f), new Vector3(0.28f, 0f, 0.5f), new Vector3(0.05f, 0f, 0.02f), new Vector3(-0.1f, 0f, 0.02f), y);
                    b.Quad(new Vector3(-0.15f, 0f, 0.06f), new Vector3(0.2f, 0f, 0.06f), new Vector3(0.2f, 0f, -0.06f), new Vector3(-0.15f, 0f, -0.06f), y);
                    b.Quad(new Vector3(0.05f, 0f, -0.02f), new Vector3(0.2f, 0f, -0.02f), new Vector3(-0.28f, 0f, -0.5f), new Vector3(-0.12f, 0f, -0.5f), y);
                    break;
                }
                default: // a five-pointed star
                {
                    var c = new Color(0.98f, 0.98f, 1f);
                    for (int k = 0; k < 5; k++)
                    {
                        // The tip lies at a multiple of 72 degrees and the two notches 36 degrees
                        // to either side, on a smaller radius. For k = 0 the tip is (0, 0.46) and
                        // the notches about (±0.11, 0.15) in x and z. One triangle reaches from
                        // the notches to the tip, the other back to the centre.
                        float a0 = MathF.Tau * k / 5f, a1 = a0 + MathF.Tau / 10f, a2 = a0 - MathF.Tau / 10f;
                        var tip = new Vector3(MathF.Sin(a0) * 0.46f, 0f, MathF.Cos(a0) * 0.46f);
                        var l = new Vector3(MathF.Sin(a1) * 0.19f, 0f, MathF.Cos(a1) * 0.19f);
                        var r = new Vector3(MathF.Sin(a2) * 0.19f, 0f, MathF.Cos(a2) * 0.19f);
                        UpTriangle(b, tip, l, r, c);
                        UpTriangle(b, Vector3.Zero, l, r, c);
                    }
                    break;
                }
            }
            list[i] = new Material("Decal " + DecalNames[i]) { Color = Color.White, Shape = b.ToMesh("Decal " + DecalNames[i]) };
        }
        return list;
    }

    /// <summary>A triangle on the unit square facing up, whatever the order of its corners.</summary>
    private static void UpTriangle(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Color c)
    {
        // The sign of the cross product's Y tells which way the triangle faces. Centre, +z, +x
        // gives +1 and is kept; centre, +x, +z gives -1 and two corners are swapped.
        if (Vector3.Cross(q - p, r - p).Y < 0f) (q, r) = (r, q);
        b.Triangle(p, q, r, c);
    }

    /// <summary>
    /// A fan of triangles round the centre. With 24 segments each covers 15 degrees, and the last
    /// ends at the full turn where the first began.
    /// </summary>
    private static void Disc(MeshBuilder b, float radius, Color c, int segments)
    {
        for (int k = 0; k < segments; k++)
        {
            float a0 = MathF.Tau * k / segments, a1 = MathF.Tau * (k + 1) / segments;
            UpTriangle(b, Vector3.Zero, new Vector3(MathF.Sin(a0) * radius, 0f, MathF.Cos(a0) * radius),
                new Vector3(MathF.Sin(a1) * radius, 0f, MathF.Cos(a1) * radius), c);
        }
    }

    // ---- neon

    private static void BuildNeons(SceneObject root, Cars.Design d, float rootHeight)
    {
        var group = SceneObject.CreateChild("Neons", root.Transform);
        group.AddComponent<Orvo_VehicleUpgrade_NeonManager>();
        // Half the ground clearance, but at least 0.06 over the road: a ride height of 0.2 gives
        // 0.1, and 0.1 gives 0.06 rather than 0.05.
        float y = MathF.Max(0.06f, d.RideHeight * 0.5f) - rootHeight;
        // The side tubes lie 0.12 inside the flanks and stop 0.12 short of the tyres. A wheelbase
        // of 2.6 and radius of 0.35 give z = 0.83, a tube 1.66 long.
        float x = d.Width * 0.5f - 0.12f, z = d.WheelBase * 0.5f - d.WheelRadius - 0.12f;
        foreach (var (name, color) in Neons)
        {
            var set = SceneObject.CreateChild("Neon " + name, group.Transform);
            set.AddComponent<Orvo_VehicleUpgrade_Neon>();
            var b = new MeshBuilder();
            foreach (var side in new[] { -1f, 1f })
                b.Box(new Vector3(side * x, y, 0f), new Vector3(0.05f, 0.03f, z * 2f), Color.White);
            b.Box(new Vector3(0f, y, d.Length * 0.5f - 0.45f), new Vector3(d.Width * 0.6f, 0.03f, 0.05f), Color.White);
            b.Box(new Vector3(0f, y, -d.Length * 0.5f + 0.45f), new Vector3(d.Width * 0.6f, 0.03f, 0.05f), Color.White);
            var tubes = new Material("Neon " + name) { Color = color, Unlit = true };
            // Emission is set besides the unlit colour, on a material made for this one set.
            tubes.EnableEmission(color);
            var r = set.AddComponent<MeshRenderer>();
            r.Mesh = b.ToMesh("Neon Tubes");
            r.SharedMaterial = tubes;
            r.CastShadows = false;
            // The light it throws on the road, wider than the car and fading out at its edge.
            var pool = SceneObject.CreateChild("Neon Pool", set.Transform);
            // Three hundredths over the road, enough to keep the flat glow from fighting with the
            // surface.
            pool.Transform.LocalPosition = new Vector3(0f, 0.03f - rootHeight, 0f);
            var pr = pool.AddComponent<MeshRenderer>();
            // For a car 1.8 wide and 4.4 long, the half sizes are 0.81 by 1.76 inside and 2.0 by
            // 3.2 outside, so the light spills about a metre past the body.
            pr.Mesh = GlowPool(new Vector2(d.Width * 0.45f, d.Length * 0.4f), new Vector2(d.Width * 0.5f + 1.1f, d.Length * 0.5f + 1f));
            pr.SharedMaterial = new Material("Neon Pool " + name) { Color = color.WithAlpha(0.7f), Unlit = true, Transparent = true };
            pr.CastShadows = false;
            // The glow on the road under the car.
            foreach (var zz in new[] { -0.8f, 0.8f })
            {
                // Two lights share the length of the car, at 0.8 of the way from the middle to
                // each axle, or ±1.04 for a wheelbase of 2.6.
                var lo = SceneObject.CreateChild("Neon Glow", set.Transform);
                lo.Transform.LocalPosition = new Vector3(0f, 0.32f - rootHeight, zz * d.WheelBase * 0.5f);
                var light = lo.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = color;
                light.Intensity = 2.6f;
                light.Range = 3.2f;
            }
        }
    }

    /// <summary>A flat glow facing up: full inside the ellipse of half sizes <paramref name="inner"/>, fading to nothing
    /// at the ellipse <paramref name="outer"/>.</summary>
    private static Mesh GlowPool(Vector2 inner, Vector2 outer)
    {
        // Vertex 0 is the centre, 1 to 20 the inner ring and 21 to 40 the outer ring. The index
        // sums below depend on this layout.
        const int n = 20;
        var v = new Vector3[1 + 2 * n];
        var c = new Color[v.Length];
        v[0] = Vector3.Zero; c[0] = Color.White;
        for (int k = 0; k < n; k++)
        {
            // Round the ellipses toward rectangles a little: a car is longer than it is round.
            float a = MathF.Tau * k / n, x = MathF.Sin(a), z = MathF.Cos(a);
            // The power 0.7 pushes the diagonals outward, from 0.71 to about 0.78 at 45 degrees,
            // and leaves the points on the axes alone. Absolute value and sign are split because a
            // negative base with a fractional power gives NaN.
            float sx = MathF.Sign(x) * MathF.Pow(MathF.Abs(x), 0.7f), sz = MathF.Sign(z) * MathF.Pow(MathF.Abs(z), 0.7f);
            v[1 + k] = new Vector3(sx * inner.X, 0f, sz * inner.Y); c[1 + k] = Color.White;
            v[1 + n + k] = new Vector3(sx * outer.X, 0f, sz * outer.Y); c[1 + n + k] = Color.White.WithAlpha(0f);
        }
        var idx = new List<int>();
        for (int k = 0; k < n; k++)
        {
            // The remainder closes the ring: for k = 19 the next inner vertex is 1 again and the
            // next outer one 21.
            int i0 = 1 + k, i1 = 1 + (k + 1) % n, o0 = i0 + n, o1 = i1 + n;
            // Clockwise in angle from +z toward +x, which faces up.
            idx.AddRange(new[] { 0, i0, i1 });
            // The fade: full alpha at the inner ring and zero at the outer, blended across these
            // two triangles.
            idx.AddRange(new[] { i0, o0, o1, i0, o1, i1 });
        }
        var normals = new Vector3[v.Length];
        Array.Fill(normals, Vector3.UnitY);
        var m = new Mesh("Neon Pool") { Vertices = v, Normals = normals, Colors = c, Indices = idx.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    // ---- sirens

    private static void BuildSirens(SceneObject root, Cars.Design d, float rootHeight)
    {
        var group = SceneObject.CreateChild("Sirens", root.Transform);
        group.AddComponent<Orvo_VehicleUpgrade_SirenManager>();
        float roofMid = (d.RoofFront + d.RoofBack) * 0.5f;
        // The roof panel's top. The set's origin goes there, so the housings and lamps below count
        // their heights from zero at the roof.
        float top = d.RoofHeight + 0.06f - rootHeight;
        // At most 1.2 wide, and narrower on a small roof so that it doesn't overhang. The lamp
        // positions are fractions of this width.
        float w = MathF.Min(1.2f, d.Width - d.RoofInset - 0.1f);
        for (int i = 0; i < SirenNames.Length; i++)
        {
            var set = SceneObject.CreateChild("Siren " + SirenNames[i], group.Transform);
            // On a pickup the lights go near the cab roof's rear edge, otherwise to the middle of
            // the roof.
            set.Transform.LocalPosition = new Vector3(0f, top, d.Bed ? d.RoofBack + 0.25f : roofMid);
            set.AddComponent<Orvo_VehicleUpgrade_Siren>();
            var housing = new MeshBuilder();
            var left = new MeshBuilder();
            var right = new MeshBuilder();
            if (i == 0)
            {
                housing.Box(new Vector3(0f, 0.03f, 0f), new Vector3(w, 0.06f, 0.26f), new Color(0.12f, 0.12f, 0.13f));
                // Each lamp covers 0.05 to 0.49 of the width on its side, which leaves a dark gap
                // in the middle. Its underside at 0.05 sinks into the housing, whose top is at
                // 0.06.
                left.BeveledBox(new Vector3(-w * 0.27f, 0.1f, 0f), new Vector3(w * 0.44f, 0.1f, 0.22f), 0.03f, Color.White);
                right.BeveledBox(new Vector3(w * 0.27f, 0.1f, 0f), new Vector3(w * 0.44f, 0.1f, 0.22f), 0.03f, Color.White);
            }
            else
            {
                foreach (var x in new[] { -w * 0.35f, w * 0.35f })
                    housing.Cylinder(new Vector3(x, 0.02f, 0f), 0.11f, 0.04f, 12, Vector3.UnitY, new Color(0.12f, 0.12f, 0.13f));
                left.Cylinder(new Vector3(-w * 0.35f, 0.1f, 0f), 0.08f, 0.13f, 12, Vector3.UnitY, Color.White);
                right.Cylinder(new Vector3(w * 0.35f, 0.1f, 0f), 0.08f, 0.13f, 12, Vector3.UnitY, Color.White);
            }
            var r = set.AddComponent<MeshRenderer>();
            // Housing becomes slot 0 and the lamps slots 1 and 2. The three materials below follow
            // this order.
            r.Mesh = MeshBuilder.ToSlottedMesh("Siren " + SirenNames[i], housing, left, right);
            r.SharedMaterial = new Material("Siren Housing") { Color = Color.White };
            // Two separate materials, so that one lamp can be recoloured while the other keeps its
            // look.
            r.SetSharedMaterial(1, new Material("Siren Lamp A") { Color = Color.White });
            r.SetSharedMaterial(2, new Material("Siren Lamp B") { Color = Color.White });
            var flasher = set.AddComponent<SirenLights>();
            flasher.lamps = r;
            // Must come before the lights are made, as they copy these colours when Lamp is
            // called.
            if (i == 1) flasher.colorA = flasher.colorB = new Color(0.15f, 0.4f, 1f);
            flasher.lightA = Lamp(set, "Siren Light A", new Vector3(-w * 0.3f, 0.25f, 0f), flasher.colorA);
            flasher.lightB = Lamp(set, "Siren Light B", new Vector3(w * 0.3f, 0.25f, 0f), flasher.colorB);
        }
    }

    private static Light Lamp(SceneObject set, string name, Vector3 at, Color color)
    {
        var o = SceneObject.CreateChild(name, set.Transform);
        o.Transform.LocalPosition = at;
        var l = o.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Range = 6f;
        // Dark until something raises the intensity.
        l.Intensity = 0f;
        return l;
    }

    // ---- wheels

    /// <summary>The shared wheel catalogue: five designs, the first free.</summary>
    public static Orvo_Wheels BuildWheelCatalogue()
    {
        // Each call builds fresh wheel templates, so callers that want to share a catalogue must
        // keep the one returned.
        var catalogue = new Orvo_Wheels();
        for (int i = 0; i < WheelNames.Length; i++)
            catalogue.wheels.Add(new Orvo_Wheels.Wheel { wheel = BuildWheel(i), price = WheelPrices[i], unlocked = WheelPrices[i] <= 0 });
        return catalogue;
    }

    private static SceneObject BuildWheel(int design)
    {
        // One tyre size for all designs, independent of any car's own wheel radius.
        const float radius = 0.35f, width = 0.26f;
        var o = SceneObject.CreateTemplate("Wheel " + WheelNames[design]);
        var b = new MeshBuilder();
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        // The outer side is +x. Half the width plus 0.012 puts the rim parts just proud of the
        // tyre's flank, at 0.142.
        float face = width * 0.5f + 0.012f;
        Color rim, spoke, lip;
        int spokes;
        // Defaults which a case may override: the deep dish widens its rim from 0.231 to 0.252,
        // and three designs change the spoke width.
        float rimR = radius * 0.66f, spokeW = 0.07f;
        switch (design)
        {
            case 0: rim = new Color(0.75f, 0.76f, 0.78f); spoke = rim * 0.9f; lip = rim; spokes = 5; break;
            case 1: rim = new Color(0.55f, 0.56f, 0.6f); spoke = new Color(0.7f, 0.71f, 0.74f); lip = rim; spokes = 14; spokeW = 0.025f; break;
            case 2: rim = new Color(0.9f, 0.91f, 0.94f); spoke = new Color(0.2f, 0.2f, 0.22f); lip = new Color(0.95f, 0.96f, 1f); spokes = 6; rimR = radius * 0.72f; break;
            case 3: rim = new Color(0.85f, 0.65f, 0.18f); spoke = new Color(0.95f, 0.78f, 0.3f); lip = rim; spokes = 10; spokeW = 0.04f; break;
            default: rim = new Color(0.06f, 0.06f, 0.07f); spoke = new Color(0.1f, 0.1f, 0.11f); lip = new Color(0.85f, 0.08f, 0.08f); spokes = 5; spokeW = 0.09f; break;
        }
        b.Wheel(Vector3.Zero, radius, width, tyre, new Color(0.15f, 0.15f, 0.16f), 18);
        b.Cylinder(new Vector3(face - 0.01f, 0f, 0f), rimR, 0.03f, 18, Vector3.UnitX, spoke * 0.4f, spoke * 0.35f);
        b.Cylinder(new Vector3(face - 0.004f, 0f, 0f), rimR + 0.02f, 0.02f, 18, Vector3.UnitX, lip, lip);
        for (int i = 0; i < spokes; i++)
        {
            float a = MathF.Tau * i / spokes;
            // The right-hand rotation applies first, so a turbine blade is twisted about 20
            // degrees round its own length before being turned to its place.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a) * (design == 3 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f) : Quaternion.Identity);
            // Uses the plain turn without the twist: half the rim's radius out from the hub, so
            // the spoke runs from near the centre to near the rim.
            var mid = Vector3.Transform(new Vector3(0f, rimR * 0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, a));
            b.Box(new Vector3(face + 0.014f, mid.Y, mid.Z), new Vector3(0.02f, rimR * 0.95f, spokeW), spoke, rot);
        }
        // The cap reaches 0.039 past the face and the spokes 0.024, so it covers their inner ends.
        b.Cylinder(new Vector3(face + 0.024f, 0f, 0f), rimR * 0.24f, 0.03f, 10, Vector3.UnitX, rim, design == 4 ? lip : rim * 1.1f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("Wheel " + WheelNames[design]);
        r.SharedMaterial = new Material("Wheel " + WheelNames[design]) { Color = Color.White, Smoothness = 0.5f };
        return o;
    }
}
