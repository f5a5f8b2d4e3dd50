/*
 * Builds a complete drivable car template from a design, in code. BuildCar makes the root with its
 * rigid body, collider and controller, adds body, wheels, lights and bomb as children, then fits
 * the upgrades and, last, the cosmetics, which need the body renderer. Design heights count from
 * the ground while the root's origin is at the wheel anchors, so the builders lower their parts by
 * one shared root height. The controller's lists of wheels and lamps fill up on the way, and
 * FitLampGlass reads the lamp lists back to add lenses. BuildExplosionEffect is separate and makes
 * the burst's template.
 */
using System.Numerics;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The player cars' geometry: body, wheels, lights, lamp lenses, the bomb and the explosion effect, built from a design.</summary>
public static partial class Cars
{
    /// <summary>
    /// Made for the first lamp that needs it and then shared by the lenses of all cars.
    /// </summary>
    private static Mesh? lensMesh;

    /// <summary>Gives each head lamp of a car a lens that glows with its light.</summary>
    private static void FitLampGlass(SceneObject template)
    {
        // A template without a controller has no lamp lists, so it is left as it is.
        var car = template.GetComponent<CarController>();
        if (car == null) return;
        foreach (var light in car.LowBeamLights.Concat(car.HighBeamLights))
        {
            // Empty entries are skipped, and so are lamps that already carry the light box. That
            // makes a second call on the same template harmless: no lamp gets two lenses.
            if (light == null || light.GetComponent<Orvo_LightBox>() != null) continue;
            lensMesh ??= new MeshBuilder().Box(Vector3.Zero, new Vector3(0.3f, 0.085f, 0.03f), Color.White).ToMesh("Lamp Lens");
            var lens = SceneObject.CreateChild("Lens", light.Transform);
            // Just behind the light along its aim, so the beam starts in front of the glass.
            lens.Transform.LocalPosition = new Vector3(0f, 0f, -0.05f);
            var r = lens.AddComponent<MeshRenderer>();
            r.Mesh = lensMesh;
            r.CastShadows = false;
            // A material for each lens, since low and high beams are switched apart and one must
            // be able to glow without the other. It starts black, as the lamps start off.
            r.SharedMaterial = new Material("Lamp Lens") { Color = Color.Black, Smoothness = 0.95f };
            // Added once the lens child is in place; it is also the mark that the check at the top
            // of the loop looks for.
            light.SceneObject.AddComponent<Orvo_LightBox>();
        }
    }

    /// <summary>
    /// Glass, chrome and grille are vertex colours inside the trim mesh, so they need no materials
    /// of their own.
    /// </summary>
    private static readonly Color Glass = new(0.13f, 0.18f, 0.25f);
    private static readonly Color Chrome = new(0.78f, 0.8f, 0.83f);
    private static readonly Color Grille = new(0.04f, 0.04f, 0.05f);

    /// <summary>Builds the drivable template of one design.</summary>
    public static SceneObject BuildCar(Design d)
    {
        var root = SceneObject.CreateTemplate(d.TemplateName);
        root.Tag = "Player";
        root.Layer = GameContent.LayerKinet;

        // The root sits at the wheel anchors: ground + wheel radius + half the suspension travel.
        float rootHeight = d.WheelRadius + SuspensionDistance * 0.5f;
        // With a wheel radius of 0.35 and a suspension travel of 0.2, the root is 0.45 over the
        // ground. A resting wheel's centre hangs 0.1 lower, at 0.35, so the tyre just touches the
        // road.
        var toRoot = Matrix4x4.CreateTranslation(0f, -rootHeight, 0f);

        var body = root.AddComponent<RigidBody>();
        body.Mass = d.Mass;
        AddBodyCollider(root, d, rootHeight);

        var car = root.AddComponent<CarController>();
        // These are the values of the car as first built; the handler further down gets the upper
        // limits.
        car.MaxEngineTorque = d.EngineTorque;
        car.BrakeTorque = d.Brake;
        car.MaxSpeed = d.TopSpeed;
        // One handling figure feeds both steering helpers, so they rise and fall together.
        car.SteerHelperAngularVelStrength = d.Handling;
        car.SteerHelperLinearVelStrength = d.Handling;
        car.MaxSteerAngle = d.SteerAngle;
        car.MaxEngineRpm = d.MaxRpm;

        // A quarter unit above the sills and slightly ahead of the middle. The low point helps
        // keep the car from rolling over; raising it changes how it corners.
        var com = Child("COM", root, new Vector3(0f, d.RideHeight + 0.25f - rootHeight, 0.05f));
        car.CenterOfMass = com.Transform;
        // Stands above the hood's highest point, a little ahead of the windshield's foot, so the
        // hood stays below the view.
        var hood = Child("HoodCamera", root, new Vector3(0f, d.BeltHeight + d.HoodRise + 0.28f - rootHeight, d.CabinFront - 0.1f));
        car.HoodCamera = hood.Transform;

        // The renderer is kept because the cosmetics need it at the end for paint and finishes.
        var bodyRenderer = BuildBody(root, d, toRoot);
        BuildWheels(root, car, d, rootHeight);
        BuildLights(root, car, d, toRoot, rootHeight);
        BuildBomb(root, d, rootHeight);

        var handler = root.AddComponent<Orvo_PlayerHandler>();
        // The same four limits go to the upgrade tree in AttachUpgrades. Both read them from the
        // design, so a limit changed in one place only would make them disagree.
        handler.maxEngineTorque = d.MaxEngineTorque;
        handler.maxBrakeTorque = d.MaxBrakeTorque;
        handler.maxHandlingStrength = d.MaxHandling;
        handler.maxSpeed = d.MaxTopSpeed;
        AttachUpgrades(root, d);
        // Takes the same root height as the builders above; another value would lift or sink the
        // cosmetic parts against the body.
        CarCosmetics.Attach(root, d, bodyRenderer, rootHeight);
        return root;
    }

    /// <summary>The performance-upgrade tree: a manager below the root with its five upgrades, the applier on the root.</summary>
    private static void AttachUpgrades(SceneObject root, Design d)
    {
        // AddTo returns the manager with its upgrades, and the lines below count on them being
        // there: a missing one would throw at once.
        var manager = Orvo_VehicleUpgrade_UpgradeManager.AddTo(SceneObject.CreateChild("Upgrades", root.Transform));
        manager.engine!.maxEngine = d.MaxEngineTorque;
        manager.brake!.maxBrake = d.MaxBrakeTorque;
        manager.handling!.maxHandling = d.MaxHandling;
        manager.speed!.maxSpeed = d.MaxTopSpeed;
        root.AddComponent<Orvo_ModApplier>();
    }

    /// <summary>The body's collision box, from the sills to the roof.</summary>
    private static void AddBodyCollider(SceneObject root, Design d, float rootHeight)
    {
        var box = root.AddComponent<BoxCollider>();
        // Reaches down to the ride height and no further, so the wheels carry the car and the box
        // stays off the road. Sills at 0.2 and a roof at 1.4 give a height of 1.2 and a centre at
        // 0.8 over the ground.
        box.Size = new Vector3(d.Width, d.RoofHeight - d.RideHeight, d.Length);
        box.Center = new Vector3(0f, (d.RoofHeight + d.RideHeight) * 0.5f - rootHeight, 0f);
    }

    /// <summary>
    /// The position is relative to the parent, so callers take the root height off themselves, or
    /// pass zero when the mesh is already shifted by toRoot.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent, Vector3 localPosition)
    {
        var o = SceneObject.CreateChild(name, parent.Transform);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static MeshRenderer AddRenderer(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>The body: one renderer, its slot 0 the paint and slot 1 the unpainted trim.</summary>
    private static MeshRenderer BuildBody(SceneObject root, Design d, Matrix4x4 toRoot)
    {
        float halfL = d.Length * 0.5f;
        float lowerH = d.BeltHeight - d.RideHeight;
        float lowerMidY = (d.RideHeight + d.BeltHeight) * 0.5f;

        // Painted shell: one renderer whose material colour is the paint, so paint jobs only touch it.
        var paint = new MeshBuilder { Transform = toRoot };
        var white = Color.White;
        // The length of the flat top, between the nose slope and the tail slope.
        float topLen = d.Length - d.NoseSlope - d.TailSlope;
        // The top is moved by half the difference of the slopes, so that each end slants by its
        // own amount. Length 4.4, nose 0.6 and tail 0.2 give a top 3.6 long moved by -0.2: it runs
        // from -2.0 to 1.6, just the ends less their slopes.
        paint.TaperedBox(new Vector3(0f, lowerMidY, 0f), new Vector2(d.Width, d.Length - 0.1f), new Vector2(d.Width - 0.04f, topLen),
            lowerH, (d.TailSlope - d.NoseSlope) * 0.5f, white);
        // Lower nose and tail so the shell reads rounded.
        paint.BeveledBox(new Vector3(0f, d.RideHeight + lowerH * 0.35f, 0f), new Vector3(d.Width + 0.02f, lowerH * 0.5f, d.Length), 0.08f, white);

        // Hood: rises from the nose towards the windshield.
        float hoodFront = halfL - d.NoseSlope;
        // Starts at the cabin's front and ends 0.05 past the edge of the flat top, which covers
        // the joint with the nose. It never falls under 0.2. The hood decal repeats this sum, so
        // change both.
        float hoodLen = MathF.Max(0.2f, hoodFront - d.CabinFront + 0.05f);
        // An almost flat hood gets no wedge; the shell's own top serves instead.
        if (d.HoodRise > 0.01f)
        {
            var wedgeRot = Quaternion.Identity;
            paint.Wedge(new Vector3(0f, d.BeltHeight + d.HoodRise * 0.5f, d.CabinFront + hoodLen * 0.5f),
                new Vector3(d.Width - 0.08f, d.HoodRise, hoodLen), white, wedgeRot);
        }

        // Roof panel over the glasshouse.
        float roofLen = d.RoofFront - d.RoofBack;
        float roofMid = (d.RoofFront + d.RoofBack) * 0.5f;
        // Its top at RoofHeight + 0.06 is the level on which the bomb and the sirens stand and
        // from which the roof decal is lifted.
        paint.Box(new Vector3(0f, d.RoofHeight + 0.03f, roofMid), new Vector3(d.Width - d.RoofInset + 0.02f, 0.06f, roofLen + 0.04f), white);

        if (d.Bed)
        {
            // Load bed behind the cab: side walls and tailgate.
            float bedFront = d.CabinBack - 0.05f, bedBack = -halfL + 0.04f;
            // From just behind the cab to just inside the tail. With a cab back of -0.35 and half
            // length of 2.6 the bed runs from -0.4 to -2.56, a length of 2.16.
            float bedLen = bedFront - bedBack, bedMid = (bedFront + bedBack) * 0.5f;
            // The spoiler code repeats this wall height of 0.28 to find the top of the bed.
            float wallH = 0.28f, wallY = d.BeltHeight + wallH * 0.5f;
            paint.Box(new Vector3(-(d.Width * 0.5f - 0.05f), wallY, bedMid), new Vector3(0.1f, wallH, bedLen), white);
            paint.Box(new Vector3(d.Width * 0.5f - 0.05f, wallY, bedMid), new Vector3(0.1f, wallH, bedLen), white);
            paint.Box(new Vector3(0f, wallY, bedBack + 0.05f), new Vector3(d.Width, wallH, 0.1f), white);
        }
        if (d.Spoiler)
        {
            // This spoiler is part of the painted shell, so it takes the body's colour but can't
            // be swapped like the ones in CarCosmetics.
            float z = -halfL + d.TailSlope + 0.15f;
            paint.Box(new Vector3(0f, d.BeltHeight + 0.16f, z), new Vector3(d.Width - 0.2f, 0.05f, 0.28f), white);
            paint.Box(new Vector3(-(d.Width * 0.5f - 0.3f), d.BeltHeight + 0.07f, z), new Vector3(0.06f, 0.14f, 0.12f), white);
            paint.Box(new Vector3(d.Width * 0.5f - 0.3f, d.BeltHeight + 0.07f, z), new Vector3(0.06f, 0.14f, 0.12f), white);
        }
        // The shell's vertices are white, so this colour alone decides how the body looks.
        var paintMaterial = new Material(d.TemplateName + " Paint") { Color = d.Paint, Smoothness = 0.75f, Metallic = 0.35f, Finish = 0.45f };

        // Unpainted parts: glass, bumpers, grille, mirrors, trim and per-model details.
        var trim = new MeshBuilder { Transform = toRoot };
        float cabinLen = d.CabinFront - d.CabinBack;
        float cabinMid = (d.CabinFront + d.CabinBack) * 0.5f;
        float cabinH = d.RoofHeight - d.BeltHeight;
        // Moves the top of the glass under the roof panel when the roof isn't centred on the
        // cabin. A cabin from -1.2 to 0.8 has its middle at -0.2, a roof from -1.0 to 0.2 at -0.4,
        // so the top shifts by -0.2.
        float roofOffset = roofMid - cabinMid;
        trim.TaperedBox(new Vector3(0f, d.BeltHeight + cabinH * 0.5f, cabinMid), new Vector2(d.Width - d.CabinInset, cabinLen),
            new Vector2(d.Width - d.RoofInset, roofLen), cabinH, roofOffset, Glass);
        // Bumpers and grille.
        trim.Box(new Vector3(0f, d.RideHeight + 0.1f, halfL - 0.02f), new Vector3(d.Width - 0.06f, 0.16f, 0.12f), d.Trim);
        trim.Box(new Vector3(0f, d.RideHeight + 0.1f, -halfL + 0.02f), new Vector3(d.Width - 0.06f, 0.16f, 0.12f), d.Trim);
        float noseTopY = d.RideHeight + lowerH * 0.62f;
        trim.Box(new Vector3(0f, noseTopY, halfL - 0.04f), new Vector3(d.Width * 0.42f, lowerH * 0.32f, 0.06f), Grille);
        // Sills and mirrors.
        trim.Box(new Vector3(-(d.Width * 0.5f), d.RideHeight + 0.05f, 0f), new Vector3(0.04f, 0.1f, d.WheelBase - d.WheelRadius * 2f), d.Trim);
        // The sill's length is the gap between the tyres: 2.6 less twice 0.35 leaves 1.9.
        trim.Box(new Vector3(d.Width * 0.5f, d.RideHeight + 0.05f, 0f), new Vector3(0.04f, 0.1f, d.WheelBase - d.WheelRadius * 2f), d.Trim);
        trim.Box(new Vector3(-(d.Width * 0.5f + 0.08f), d.BeltHeight + 0.12f, d.CabinFront - 0.3f), new Vector3(0.14f, 0.1f, 0.16f), d.Trim);
        trim.Box(new Vector3(d.Width * 0.5f + 0.08f, d.BeltHeight + 0.12f, d.CabinFront - 0.3f), new Vector3(0.14f, 0.1f, 0.16f), d.Trim);
        // Receives both builders to add to, so it has to run before they are turned into the mesh
        // below.
        ShapeBody(paint, trim, d);

        if (d.Bed)
            trim.Box(new Vector3(0f, d.BeltHeight - 0.02f, (d.CabinBack - 0.05f - halfL + 0.04f) * 0.5f),
                new Vector3(d.Width - 0.2f, 0.04f, -halfL + 0.04f - d.CabinBack + 0.05f), new Color(0.15f, 0.13f, 0.12f));
        if (d.Scoop)
            trim.TaperedBox(new Vector3(0f, d.BeltHeight + 0.07f, (d.CabinFront + hoodFront) * 0.5f), new Vector2(0.55f, 0.8f),
                new Vector2(0.45f, 0.6f), 0.14f, -0.05f, Grille);
        if (d.Stripes)
        {
            // Each stripe is laid in separate pieces for front, roof and tail, leaving out the
            // sloping glass.
            foreach (var x in new[] { -0.2f, 0.2f })
            {
                trim.Box(new Vector3(x, d.BeltHeight + 0.005f, (d.CabinFront + halfL) * 0.5f), new Vector3(0.16f, 0.02f, halfL - d.CabinFront), d.StripeColor);
                trim.Box(new Vector3(x, d.RoofHeight + 0.065f, roofMid), new Vector3(0.16f, 0.02f, roofLen), d.StripeColor);
                // From the cabin's back to the tail: with -1.4 and a half length of 2.2, it is 0.8
                // long and centred at -1.8.
                trim.Box(new Vector3(x, d.BeltHeight + 0.005f, (d.CabinBack - halfL) * 0.5f), new Vector3(0.16f, 0.02f, halfL + d.CabinBack), d.StripeColor);
            }
        }
        if (d.RoofRails)
        {
            foreach (var side in new[] { -1f, 1f })
                trim.Box(new Vector3(side * (d.Width - d.RoofInset) * 0.42f, d.RoofHeight + 0.12f, roofMid), new Vector3(0.05f, 0.06f, roofLen * 0.9f), Chrome);
        }
        // A wheel's axle lies along x, so a quarter turn about the vertical stands the spare flat
        // against the tail.
        if (d.SpareTyre)
            trim.Wheel(new Vector3(0f, d.BeltHeight - 0.05f, -halfL - 0.12f), d.WheelRadius * 0.85f, 0.22f, new Color(0.07f, 0.07f, 0.08f), d.Rim, 14,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f));
        if (d.SideIntakes)
        {
            foreach (var side in new[] { -1f, 1f })
                trim.Box(new Vector3(side * (d.Width * 0.5f + 0.005f), d.RideHeight + lowerH * 0.55f, -0.55f), new Vector3(0.03f, lowerH * 0.45f, 0.7f), Grille);
        }
        if (d.BigWing)
        {
            // Diffuser and exhausts; the wing itself is one of the spoilers a player can fit.
            trim.Box(new Vector3(0f, d.RideHeight + 0.06f, -halfL + 0.06f), new Vector3(d.Width * 0.6f, 0.1f, 0.2f), Grille);
        }
        // Fitted to each design. The pipes end 0.1 behind the tail, past the bumper, which ends at
        // 0.04.
        foreach (var x in new[] { -0.3f, 0.3f })
            trim.Cylinder(new Vector3(x, d.RideHeight + 0.1f, -halfL - 0.02f), 0.05f, 0.16f, 8, Vector3.UnitZ, Chrome, Grille);

        var trimMaterial = new Material(d.TemplateName + " Trim") { Color = Color.White, Smoothness = 0.55f };
        // The order fixes the slots: paint 0, trim 1. Paint and finish work on slot 0, so swapping
        // the two would colour the glass. The child sits at zero because toRoot has already
        // lowered the vertices.
        var body = AddRenderer(Child("Body", root, Vector3.Zero), MeshBuilder.ToSlottedMesh(d.TemplateName + " Body", paint, trim), paintMaterial);
        body.SetSharedMaterial(1, trimMaterial);
        return body;
    }

    private static void BuildWheels(SceneObject root, CarController car, Design d, float rootHeight)
    {
        var wheelMesh = BuildWheelMesh(d);
        var wheelMaterial = new Material(d.TemplateName + " Wheel") { Color = Color.White, Smoothness = 0.4f };
        var models = Child("Wheel Models", root, Vector3.Zero);
        var colliders = Child("Wheel Colliders", root, Vector3.Zero);
        // Puts the tyre's outer side at half the car's width plus the outset. Width 1.8, tyre 0.24
        // and outset 0.02 give a centre at 0.80 and an outer side at 0.92.
        float x = d.Width * 0.5f - d.WheelWidth * 0.5f + d.WheelOutset;
        float zf = d.WheelBase * 0.5f, zr = -d.WheelBase * 0.5f;
        (string name, Vector3 at, bool front)[] wheels =
        {
            ("FL", new Vector3(-x, 0f, zf), true), ("FR", new Vector3(x, 0f, zf), true),
            ("RL", new Vector3(-x, 0f, zr), false), ("RR", new Vector3(x, 0f, zr), false),
        };
        foreach (var (name, at, front) in wheels)
        {
            // The colliders sit at the anchors, at the root's own height, and the visible wheels
            // are separate objects.
            var wc = Child("Wheel " + name, colliders, at).AddComponent<WheelCollider>();
            wc.Radius = d.WheelRadius;
            wc.SuspensionDistance = SuspensionDistance;
            wc.Steer = front;
            // Rear-wheel drive: the front pair steers and the rear pair takes the engine's torque.
            wc.Drive = !front;
            // At rest the wheel's centre hangs half the suspension travel below its anchor.
            var model = Child("Wheel Model " + name, models, at - new Vector3(0f, SuspensionDistance * 0.5f, 0f));
            // The mesh has its spokes on the +x side only, so the left wheels turn half round to
            // show them outward.
            if (at.X < 0) model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            AddRenderer(model, wheelMesh, wheelMaterial);
            wc.WheelModel = model.Transform;
            // The list ends up in the order front left, front right, rear left, rear right.
            car.Wheels.Add(wc);
        }
    }

    /// <summary>A tyre with a rim and five spokes on its outer face (+x).</summary>
    private static Mesh BuildWheelMesh(Design d)
    {
        var b = new MeshBuilder();
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        b.Wheel(Vector3.Zero, d.WheelRadius, d.WheelWidth, tyre, new Color(0.15f, 0.15f, 0.16f), 16);
        // Slightly past the tyre's flank, so that the rim isn't hidden inside it.
        float face = d.WheelWidth * 0.5f + 0.012f;
        float rimR = d.WheelRadius * 0.64f;
        b.Cylinder(new Vector3(face - 0.01f, 0f, 0f), rimR, 0.03f, 16, Vector3.UnitX, d.Rim, d.Rim * 0.7f);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5f;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            // Turns a point halfway up the rim by the same angle as the spoke. The five spokes
            // stand 72 degrees apart, the first pointing straight up.
            var mid = Vector3.Transform(new Vector3(0f, rimR * 0.5f, 0f), rot);
            b.Box(new Vector3(face + 0.012f, mid.Y, mid.Z), new Vector3(0.02f, rimR * 0.95f, 0.07f), d.Rim * 0.85f, rot);
        }
        b.Cylinder(new Vector3(face + 0.02f, 0f, 0f), rimR * 0.22f, 0.03f, 8, Vector3.UnitX, d.Rim, Chrome);
        return b.ToMesh(d.TemplateName + " Wheel");
    }

    private static void BuildLights(SceneObject root, CarController car, Design d, Matrix4x4 toRoot, float rootHeight)
    {
        float halfL = d.Length * 0.5f;
        float lowerH = d.BeltHeight - d.RideHeight;
        float headY = d.RideHeight + lowerH * 0.72f;
        float lampX = d.Width * 0.5f - 0.26f;
        // Halfway along the nose slope, so the lamp is set into the slanted face. Half length 2.2
        // and slope 0.6 give 1.9.
        float lampZ = halfL - d.NoseSlope * 0.5f;

        var head = new MeshBuilder { Transform = toRoot };
        foreach (var side in new[] { -1f, 1f })
            head.Box(new Vector3(side * lampX, headY, lampZ), new Vector3(0.34f, 0.1f, MathF.Max(0.1f, d.NoseSlope * 0.6f)), new Color(0.92f, 0.93f, 0.88f));
        var headMaterial = new Material(d.TemplateName + " Headlights") { Color = Color.White, Smoothness = 0.9f };
        var headRenderer = AddRenderer(Child("Headlights", root, Vector3.Zero), head.ToMesh(d.TemplateName + " Headlights"), headMaterial);
        // The controller gets the renderer of the glass as well as the lights, since the two are
        // separate objects.
        car.HeadlightGlass.Add(headRenderer);

        var tail = new MeshBuilder { Transform = toRoot };
        float tailY = d.RideHeight + lowerH * 0.7f;
        foreach (var side in new[] { -1f, 1f })
            tail.Box(new Vector3(side * (d.Width * 0.5f - 0.22f), tailY, -halfL + d.TailSlope * 0.4f), new Vector3(0.36f, 0.12f, 0.08f), new Color(0.85f, 0.05f, 0.05f));
        // On cars with the big wing a thin bar joins the two tail lamps, in the same mesh and so
        // lit with them.
        if (d.BigWing) tail.Box(new Vector3(0f, tailY, -halfL + d.TailSlope * 0.4f), new Vector3(d.Width * 0.5f, 0.04f, 0.06f), new Color(0.85f, 0.05f, 0.05f));
        var tailMaterial = new Material(d.TemplateName + " Tail Lights") { Color = Color.White, Smoothness = 0.9f };
        // A dim red glow from the start, so the lamps are visible in the dark.
        tailMaterial.EnableEmission(new Color(0.45f, 0.02f, 0.02f));
        var tailRenderer = AddRenderer(Child("Tail Lights", root, Vector3.Zero), tail.ToMesh(d.TemplateName + " Tail Lights"), tailMaterial);
        tailRenderer.SceneObject.AddComponent<TailLights>();

        var lamps = Child("Lights", root, Vector3.Zero);
        foreach (var side in new[] { -1f, 1f })
        {
            // Lights have no mesh transform, so the root height comes off here. They stand 0.1
            // ahead of the centre of the lamp glass.
            var at = new Vector3(side * lampX, headY - rootHeight, lampZ + 0.1f);
            // The low beam is tilted 8 degrees down and the high beam 2. From a height of 0.65
            // their centres meet the road after about 4.6 and 18.6, so the high beam reaches
            // further, with a narrower cone.
            car.LowBeamLights.Add(Beam(lamps, side < 0 ? "Low Beam L" : "Low Beam R", at, 8f, new Color(1f, 0.95f, 0.82f), 1.6f, 45f, 70f));
            car.HighBeamLights.Add(Beam(lamps, side < 0 ? "High Beam L" : "High Beam R", at, 2f, new Color(0.95f, 0.97f, 1f), 2.6f, 110f, 38f));
        }
    }

    /// <summary>A headlight beam, switched off until the car turns it on.</summary>
    private static Light Beam(SceneObject parent, string name, Vector3 at, float pitch, Color color, float intensity, float range, float angle)
    {
        var o = Child(name, parent, at);
        o.Transform.LocalRotation = Quat.Euler(pitch, 0f, 0f);
        var light = o.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        light.SpotAngle = angle;
        light.Enabled = false;
        return light;
    }

    /// <summary>The bomb strapped to the roof: shown in bomb runs only, with its blinking light.</summary>
    private static void BuildBomb(SceneObject root, Design d, float rootHeight)
    {
        float roofMid = (d.RoofFront + d.RoofBack) * 0.5f;
        // The origin is on top of the roof panel, so the heights below count from the roof.
        var bomb = Child("Bomb", root, new Vector3(0f, d.RoofHeight + 0.06f - rootHeight, roofMid));
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0f, 0.14f, 0f), 0.13f, 0.7f, 10, Vector3.UnitX, new Color(0.55f, 0.08f, 0.06f), new Color(0.3f, 0.05f, 0.04f));
        // The sticks are 0.12 apart with a radius of 0.13, so they touch and read as one bundle.
        b.Cylinder(new Vector3(0f, 0.14f, 0.12f), 0.13f, 0.7f, 10, Vector3.UnitX, new Color(0.55f, 0.08f, 0.06f), new Color(0.3f, 0.05f, 0.04f));
        // The straps reach past the bundle on each side and 0.01 into the roof, so it looks tied
        // down.
        b.Box(new Vector3(-0.2f, 0.14f, 0.06f), new Vector3(0.05f, 0.3f, 0.42f), new Color(0.1f, 0.1f, 0.1f));
        b.Box(new Vector3(0.2f, 0.14f, 0.06f), new Vector3(0.05f, 0.3f, 0.42f), new Color(0.1f, 0.1f, 0.1f));
        b.Box(new Vector3(0f, 0.3f, 0.06f), new Vector3(0.22f, 0.06f, 0.14f), new Color(0.15f, 0.15f, 0.16f));
        AddRenderer(bomb, b.ToMesh("Bomb"), new Material("Bomb") { Color = Color.White });
        var lamp = Child("Bomb Light", bomb, new Vector3(0f, 0.36f, 0.06f));
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.1f, 0.05f);
        light.Range = 6f;
        // Starts dark; whatever makes the lamp blink has to raise the intensity.
        light.Intensity = 0f;
        bomb.AddComponent<Orvo_Bomb>();
    }

    /// <summary>The burst left behind when the bomb goes off.</summary>
    public static SceneObject BuildExplosionEffect()
    {
        // A template with its own light and sound, to be copied where a burst is needed.
        var fx = SceneObject.CreateTemplate("Explosion");
        var light = fx.AddComponent<Light>();
        light.Color = new Color(1f, 0.55f, 0.15f, 1f);
        light.Intensity = 4f;
        light.Range = 25f;
        var b = new MeshBuilder();
        // Three overlapping blocks, from orange at the ground through yellow to dark smoke at the
        // top.
        b.BeveledBox(new Vector3(0f, 1f, 0f), new Vector3(2.4f, 2f, 2.4f), 0.6f, new Color(1f, 0.5f, 0.1f));
        b.BeveledBox(new Vector3(0.3f, 1.8f, -0.2f), new Vector3(1.6f, 1.4f, 1.6f), 0.45f, new Color(1f, 0.8f, 0.25f));
        b.BeveledBox(new Vector3(-0.2f, 2.7f, 0.2f), new Vector3(1.8f, 1.2f, 1.8f), 0.45f, new Color(0.25f, 0.22f, 0.2f));
        // Unlit, so the fire keeps its colours at night and in shadow.
        var m = new Material("Explosion") { Color = Color.White, Unlit = true };
        AddRenderer(fx, b.ToMesh("Explosion"), m);
        var bang = fx.AddComponent<AudioSource>();
        bang.Clip = Sounds.ExplosionClip;
        // The sound starts by itself when a copy of the template wakes, so the code that creates
        // one needn't play it.
        bang.PlayOnAwake = true;
        // Fully positional: at full volume within 10 units and weaker with distance beyond that.
        bang.SpatialBlend = 1f;
        bang.MinDistance = 10f;
        bang.MaxDistance = 300f;
        fx.AddComponent<Explosion>();
        return fx;
    }
}
