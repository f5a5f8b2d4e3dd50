/*
 * Builds the 3D room behind the garage menus: render settings, walls and lights, the turntable,
 * and the camera. BuildEnvironment does it in one pass, using Part to hang a mesh on a named child
 * and Spot to aim a lamp. Static pieces that share a material are merged into one mesh, with their
 * positions baked into the vertices. The camera, the car's spawn point and the turntable are then
 * left in ctx.Shared under string keys, where later build steps can fetch them.
 */
using System.Numerics;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The showroom: the room, its lights, the turntable the car on show stands on, and the garage camera.</summary>
public static partial class GarageScene
{
    /// <summary>The turntable's surface; the car on show stands on it.</summary>
    private const float DiscTop = 0.16f, DiscRadius = 3.5f;

    private static readonly Color Neon = new(0.1f, 0.75f, 1f, 1f);

    /// <summary>
    /// The render settings come first because the camera's background further down copies the fog
    /// colour from them.
    /// </summary>
    static partial void BuildEnvironment(GarageSceneContext ctx)
    {
        Engine.RegisterResetHook(ResetMenuStatics);

        RenderSettings.Night = false;
        RenderSettings.SkyColor = new Color(0.05f, 0.06f, 0.09f, 1f);
        RenderSettings.HorizonColor = new Color(0.07f, 0.08f, 0.11f, 1f);
        RenderSettings.AmbientLight = new Color(0.3f, 0.32f, 0.38f, 1f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.04f, 0.05f, 0.08f, 1f);
        // The camera stands 9 units from the turntable, well before the fog starts, while the back
        // wall, 21 units away in depth, already lies within it.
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
        // Used for both the wall strip and the turntable's ring, as trimMat is for the wall trim
        // and the turntable's base. Changing either material changes both places.
        var neonMat = new Material("Showroom Neon") { Color = Neon, Unlit = true };
        neonMat.EnableEmission(Neon);
        var warmMat = new Material("Showroom Panel Light") { Color = new Color(0.62f, 0.6f, 0.56f), Unlit = true };
        warmMat.EnableEmission(new Color(0.5f, 0.48f, 0.44f));

        Part(room, "Floor", MeshBuilder.CreatePlane(new Vector2(80, 80)), floorMat, Vector3.Zero);

        // A curved-looking backdrop: the back wall and two angled wings.
        var walls = new MeshBuilder();
        // Centres at height 5 with boxes 10 high put the walls on the floor. The trim and neon
        // below repeat the same 40 degree angles, slightly nearer the camera, so moving a wing
        // means moving all three.
        walls.Box(new Vector3(0f, 5f, 12f), new Vector3(22f, 10f, 0.4f));
        walls.Box(new Vector3(-15.5f, 5f, 7.5f), new Vector3(10f, 10f, 0.4f), null, Quat.Euler(0f, -40f, 0f));
        walls.Box(new Vector3(15.5f, 5f, 7.5f), new Vector3(10f, 10f, 0.4f), null, Quat.Euler(0f, 40f, 0f));
        Part(room, "Walls", walls.ToMesh("Showroom Walls"), wallMat, Vector3.Zero);

        var trim = new MeshBuilder();
        trim.Box(new Vector3(0f, 0.2f, 11.7f), new Vector3(22f, 0.4f, 0.3f));
        trim.Box(new Vector3(-15.3f, 0.2f, 7.3f), new Vector3(10f, 0.4f, 0.3f), null, Quat.Euler(0f, -40f, 0f));
        trim.Box(new Vector3(15.3f, 0.2f, 7.3f), new Vector3(10f, 0.4f, 0.3f), null, Quat.Euler(0f, 40f, 0f));
        // Five pillars, at x -8.8, -4.4, 0, 4.4 and 8.8.
        for (int i = -2; i <= 2; i++) trim.Box(new Vector3(i * 4.4f, 5f, 11.75f), new Vector3(0.5f, 10f, 0.3f));
        Part(room, "Wall Trim", trim.ToMesh("Showroom Trim"), trimMat, Vector3.Zero);

        // Light strips: one along the foot of the walls (higher up it ran behind the garage's title and top bar),
        // panels between the pillars.
        const float stripY = 0.5f;
        // The strip spans heights 0.46 to 0.54, just above the 0.4 high skirting, which stands
        // further out and would hide it if it were lower.
        var neon = new MeshBuilder();
        neon.Box(new Vector3(0f, stripY, 11.7f), new Vector3(22f, 0.08f, 0.1f));
        neon.Box(new Vector3(-15.3f, stripY, 7.3f), new Vector3(10f, 0.08f, 0.1f), null, Quat.Euler(0f, -40f, 0f));
        neon.Box(new Vector3(15.3f, stripY, 7.3f), new Vector3(10f, 0.08f, 0.1f), null, Quat.Euler(0f, 40f, 0f));
        Part(room, "Neon Strip", neon.ToMesh("Showroom Neon"), neonMat, Vector3.Zero);
        var panels = new MeshBuilder();
        // One panel in the middle of each of the four gaps, at x -6.6, -2.2, 2.2 and 6.6. A gap is
        // 3.9 wide between pillar faces, which leaves 0.65 on each side of a panel.
        for (int i = -2; i < 2; i++) panels.Box(new Vector3(i * 4.4f + 2.2f, 6.2f, 11.75f), new Vector3(2.6f, 3.2f, 0.1f));
        Part(room, "Light Panels", panels.ToMesh("Showroom Light Panels"), warmMat, Vector3.Zero);

        // The turntable: a dark metal disc on a lit ring.
        var table = SceneObject.CreateChild("Turntable", room.Transform);
        var baseMesh = new MeshBuilder();
        // The turntable is stacked by height: base 0 to 0.06, ring 0.045 to 0.095, disc 0.06 to
        // DiscTop. The radii shrink from 3.75 to 3.62 to 3.5, so a thin band of the glowing ring
        // shows around the disc.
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
            // Each box runs right across the disc, so six of them at 30 degree steps make twelve
            // spokes. They rest on the surface and are part of the disc's mesh, so they turn with
            // it.
            var rot = Quat.Euler(0f, k * 30f, 0f);
            discMesh.Box(new Vector3(0f, DiscTop + 0.003f, 0f), new Vector3(0.04f, 0.006f, DiscRadius * 1.9f), new Color(0.3f, 0.31f, 0.34f), rot);
        }
        var discMat = new Material("Turntable Disc") { Color = Color.White, Smoothness = 0.7f, Metallic = 0.5f };
        Part(disc, "Surface", discMesh.ToMesh("Turntable Disc"), discMat, Vector3.Zero);
        var discCollider = disc.AddComponent<BoxCollider>();
        // The collider's top is level with DiscTop, the height at which the car spawns.
        discCollider.Size = new Vector3(DiscRadius * 1.6f, DiscTop, DiscRadius * 1.6f);
        discCollider.Center = new Vector3(0f, DiscTop * 0.5f, 0f);

        // A child of the table and not of the disc, so turning the disc's transform does not by
        // itself move the spawn point.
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
        // Aims from the position set just above; moving the camera later does not aim it again.
        camObj.Transform.LookAt(new Vector3(0f, 0.92f, 0.2f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 36f;
        cam.FarClipPlane = 60f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // Matching the fog makes empty space blend with whatever has faded out in the distance.
        cam.BackgroundColor = RenderSettings.FogColor;

        // Applies the graphics choices of the options screen.
        new SceneObject("Quality Settings").AddComponent<Orvo_QualitySettingsApplier>();

        // The readers depend on these exact keys and on the types stored: a SceneObject, a
        // Transform and a GarageTurntable.
        ctx.Shared["GarageCamera"] = camObj;
        ctx.Shared["CarSpawn"] = spawn.Transform;
        ctx.Shared["Turntable"] = turntable;
    }

    /// <summary>
    /// The calls in BuildEnvironment pass a zero offset, because their meshes already hold room
    /// coordinates.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var o = SceneObject.CreateChild(name, parent.Transform);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        return o;
    }

    /// <summary>
    /// The position must be set before LookAt, which works out the direction from it.
    /// </summary>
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
}
