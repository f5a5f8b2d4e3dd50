/*
 * Models the traffic vehicles from simple boxes and wheels, as four meshes per kind: trim with its
 * own colours, a white shell for the paint, tail lamps and head lamps. For picks the body builder
 * by the kind's name and caches the result. Each body builder fills a trim and a shell builder,
 * has Wheels and Arches add to them, and ends with Lamps, which turns everything into meshes.
 * Vehicles stand on y = 0, centred on the origin, with the front towards +z.
 */
using System.Numerics;

namespace NearMiss.Game.Content;

/// <summary>Low-poly geometry of the traffic vehicles: trim (glass, tyres, bumpers), paint shell and lamps.</summary>
internal static class TrafficCarMeshes
{
    private static readonly Color Glass = Color.Hex("#1B2430");
    private static readonly Color Tyre = Color.Hex("#151515");
    private static readonly Color Hub = Color.Hex("#8E9499");
    private static readonly Color Plastic = Color.Hex("#262626");
    private static readonly Color Chrome = Color.Hex("#B8BDC2");
    private static readonly Color Cargo = Color.Hex("#E6E6E1");
    /// <summary>
    /// Keyed by name alone: the size given with the first request for a name decides the meshes for
    /// all later ones. The tuple holds trim, shell, tail and head in that order, and as all four
    /// have the same type, a swap would still compile.
    /// </summary>
    private static readonly Dictionary<string, (Mesh, Mesh, Mesh, Mesh)> cache = new();

    public static (Mesh trim, Mesh shell, Mesh tail, Mesh head) For(TrafficCarTemplates.Kind k)
    {
        // Held while building as well, so two threads asking for the same kind cannot both build
        // it or change the dictionary at once.
        lock (cache)
        {
            if (cache.TryGetValue(k.Name, out var m)) return m;
            // A name not listed here gets the saloon, the car that is neither hatch nor tall.
            m = k.Name switch
            {
                "Traffic_Van" => Van(k.Size),
                "Traffic_Truck" => Truck(k.Size),
                "Traffic_Bus" => Bus(k.Size),
                "Traffic_Hatchback" => Car(k.Size, hatch: true, tall: false),
                "Traffic_SUV" => Car(k.Size, hatch: true, tall: true),
                _ => Car(k.Size, hatch: false, tall: false),
            };
            cache[k.Name] = m;
            return m;
        }
    }

    // Wheels of ten sides: half hidden in their arches, they pay for the arches' vertices.
    private const int WheelSides = 10;

    /// <summary>
    /// Adds a pair of wheels per axle to the trim. The wheelbase is centred on the origin, and more
    /// than two axles adds one further pair, rearSpacing behind the rear one.
    /// </summary>
    private static void Wheels(MeshBuilder b, float w, float wheelbase, float r, float width, int axles = 2, float rearSpacing = 0f)
    {
        // Puts the outer face of the tyre 2 cm outside the body: at w = 1.8 and width = 0.24 the
        // centre is at 0.80 and the face at 0.92. The centre height equals the radius, so the
        // wheels touch the ground.
        float x = w * 0.5f - width * 0.5f + 0.02f;
        float front = wheelbase * 0.5f, rear = -wheelbase * 0.5f;
        foreach (var sx in new[] { -x, x })
        {
            b.Wheel(new Vector3(sx, r, front), r, width, Tyre, Hub, WheelSides);
            b.Wheel(new Vector3(sx, r, rear), r, width, Tyre, Hub, WheelSides);
            if (axles > 2) b.Wheel(new Vector3(sx, r, rear - rearSpacing), r, width, Tyre, Hub, WheelSides);
        }
    }

    /// <summary>Flared arches over the axles, in the paint, with dark liners round the tyres.</summary>
    private static void Arches(MeshBuilder shell, MeshBuilder trim, float w, float r, float sill, params float[] axles)
        => BodyShapes.Arches(shell, trim, Color.White, Plastic, w * 0.5f, axles, r, r, sill, 3, 0.05f);

    /// <summary>
    /// Finishes a vehicle: adds the lamps and converts all four builders. It has to come last,
    /// since parts added to trim or shell afterwards would be missing from the meshes.
    /// </summary>
    private static (Mesh, Mesh, Mesh, Mesh) Lamps(MeshBuilder trim, MeshBuilder shell, Vector3 s, float lampY, float lampW, float lampH)
    {
        var tail = new MeshBuilder();
        var head = new MeshBuilder();
        // Leaves 8 cm between the lamp's outer edge and the side of the body, whatever the lamp's
        // width.
        float x = s.X * 0.5f - lampW * 0.5f - 0.08f;
        foreach (var sx in new[] { -x, x })
        {
            // The box is 6 cm deep and centred 1 cm beyond the body's end, so 4 cm stand out and 2
            // cm are sunk in, leaving no gap.
            tail.Box(new Vector3(sx, lampY, -s.Z * 0.5f - 0.01f), new Vector3(lampW, lampH, 0.06f), Color.White);
            head.Box(new Vector3(sx, lampY, s.Z * 0.5f + 0.01f), new Vector3(lampW, lampH * 0.8f, 0.06f), Color.White);
        }
        return (trim.ToMesh("Trim"), shell.ToMesh("Shell"), tail.ToMesh("TailLamps"), head.ToMesh("HeadLamps"));
    }

    /// <summary>
    /// Shapes saloon, hatchback and SUV from one set of proportions. Heights build up from the sill
    /// over the belt line, where the glass begins, to the roof at s.Y, so the body fits the given
    /// size; mirrors, bumpers and the tall car's roof piece go slightly beyond it.
    /// </summary>
    private static (Mesh, Mesh, Mesh, Mesh) Car(Vector3 s, bool hatch, bool tall)
    {
        var trim = new MeshBuilder();
        var shell = new MeshBuilder();
        float r = tall ? 0.4f : 0.33f;
        float sill = r * 0.55f;
        float beltY = tall ? s.Y * 0.58f : s.Y * 0.55f;
        float lowerH = beltY - sill;
        // Lower body with wheel arches implied by a darker skirt.
        shell.BeveledBox(new Vector3(0f, sill + lowerH * 0.5f, 0f), new Vector3(s.X, lowerH, s.Z), 0.12f, Color.White);
        // One centimetre wider than the body on each side, so it shows as a dark strip, and 0.5 m
        // shorter, so it ends before the bumpers.
        trim.Box(new Vector3(0f, sill + 0.06f, 0f), new Vector3(s.X + 0.02f, 0.14f, s.Z - 0.5f), Plastic);
        // Bumpers.
        trim.Box(new Vector3(0f, sill + 0.18f, s.Z * 0.5f + 0.03f), new Vector3(s.X * 0.96f, 0.22f, 0.1f), Plastic);
        trim.Box(new Vector3(0f, sill + 0.18f, -s.Z * 0.5f - 0.03f), new Vector3(s.X * 0.96f, 0.22f, 0.1f), Plastic);
        // Cabin: glass house with a painted roof.
        float cabinH = s.Y - beltY;
        float cabinLen = hatch ? s.Z * 0.62f : s.Z * 0.5f;
        // Both cabins begin at 0.21 of the length ahead of the centre. The hatchback's reaches
        // back to -0.41 and nearly fills the tail, while the saloon's ends at -0.29 and leaves
        // room for a boot.
        float cabinOffset = hatch ? -s.Z * 0.1f : -s.Z * 0.04f;
        float topLen = hatch ? cabinLen * 0.82f : cabinLen * 0.62f;
        float glassH = cabinH * 0.78f;
        // The hatchback's top is moved back by 0.08 of the cabin length: its rear edge goes from
        // -0.5 at the belt to -0.49 at the top, almost upright, while the front slopes from 0.5 to
        // 0.33. The saloon slopes equally at both ends.
        trim.TaperedBox(new Vector3(0f, beltY + glassH * 0.5f, cabinOffset), new Vector2(s.X * 0.9f, cabinLen),
            new Vector2(s.X * 0.78f, topLen), glassH, hatch ? -cabinLen * 0.08f : 0f, Glass);
        // Takes the 22 percent of cabin height that the glass leaves, so its top is exactly s.Y.
        // It repeats the glass's backward shift and is slightly larger than the glass top, so no
        // gap shows between them.
        shell.TaperedBox(new Vector3(0f, beltY + glassH + (cabinH - glassH) * 0.5f, cabinOffset + (hatch ? -cabinLen * 0.08f : 0f)),
            new Vector2(s.X * 0.8f, topLen + 0.04f), new Vector2(s.X * 0.76f, topLen * 0.95f), cabinH - glassH, 0f, Color.White);
        if (tall)
        {
            trim.Box(new Vector3(0f, s.Y + 0.04f, cabinOffset - 0.1f), new Vector3(s.X * 0.7f, 0.06f, topLen * 0.8f), Chrome);
        }
        // Mirrors.
        trim.Box(new Vector3(-s.X * 0.5f - 0.08f, beltY + 0.08f, cabinOffset + cabinLen * 0.45f), new Vector3(0.16f, 0.12f, 0.18f), Plastic);
        trim.Box(new Vector3(s.X * 0.5f + 0.08f, beltY + 0.08f, cabinOffset + cabinLen * 0.45f), new Vector3(0.16f, 0.12f, 0.18f), Plastic);
        trim.Box(new Vector3(0f, sill + lowerH * 0.55f, s.Z * 0.5f + 0.02f), new Vector3(s.X * 0.4f, 0.16f, 0.04f), Chrome);
        // A painted pillar between the front and back side windows.
        shell.TaperedBox(new Vector3(0f, beltY + glassH * 0.5f, cabinOffset + cabinLen * 0.06f), new Vector2(s.X * 0.9f + 0.03f, 0.12f),
            new Vector2(s.X * 0.78f + 0.03f, 0.12f), glassH, hatch ? -cabinLen * 0.08f : 0f, Color.White);
        Wheels(trim, s.X, s.Z * 0.62f, r, 0.24f);
        // The axle positions are half the wheelbase factor given to Wheels, 0.62 / 2 = 0.31.
        // Change both together, or the arches leave the wheels; the other bodies pair their
        // numbers in the same way.
        Arches(shell, trim, s.X, r, sill + 0.02f, s.Z * 0.31f, -s.Z * 0.31f);
        return Lamps(trim, shell, s, sill + lowerH * 0.72f, 0.36f, 0.16f);
    }

    private static (Mesh, Mesh, Mesh, Mesh) Van(Vector3 s)
    {
        var trim = new MeshBuilder();
        var shell = new MeshBuilder();
        float r = 0.38f, floor = 0.35f;
        float noseLen = 0.9f;
        // The load body stops noseLen short of the front and the bonnet below fills the rest, so
        // the two boxes together are s.Z long.
        shell.BeveledBox(new Vector3(0f, floor + (s.Y - floor) * 0.5f, -noseLen * 0.5f), new Vector3(s.X, s.Y - floor, s.Z - noseLen), 0.1f, Color.White);
        shell.BeveledBox(new Vector3(0f, floor + 0.45f, s.Z * 0.5f - noseLen * 0.5f), new Vector3(s.X * 0.98f, 0.9f, noseLen), 0.1f, Color.White);
        // Windscreen sloping from the bonnet to the roof, and side windows of the cab.
        trim.Quad(new Vector3(-s.X * 0.46f, floor + 0.92f, s.Z * 0.5f - noseLen + 0.02f), new Vector3(s.X * 0.46f, floor + 0.92f, s.Z * 0.5f - noseLen + 0.02f),
            new Vector3(s.X * 0.46f, s.Y - 0.12f, s.Z * 0.5f - noseLen - 0.55f), new Vector3(-s.X * 0.46f, s.Y - 0.12f, s.Z * 0.5f - noseLen - 0.55f), Glass, doubleSided: true);
        // One box through the whole cab, 1 cm proud of each side, gives both side windows at once.
        trim.Box(new Vector3(0f, floor + 1.25f, s.Z * 0.5f - noseLen - 0.55f), new Vector3(s.X + 0.02f, 0.6f, 1.0f), Glass);
        trim.Box(new Vector3(0f, floor + 0.2f, s.Z * 0.5f + 0.03f), new Vector3(s.X * 0.96f, 0.25f, 0.1f), Plastic);
        trim.Box(new Vector3(0f, floor + 0.2f, -s.Z * 0.5f - 0.03f), new Vector3(s.X * 0.96f, 0.25f, 0.1f), Plastic);
        trim.Box(new Vector3(0f, floor + 1.3f, -s.Z * 0.5f - 0.01f), new Vector3(s.X * 0.8f, 0.5f, 0.04f), Glass);
        Wheels(trim, s.X, s.Z * 0.64f, r, 0.26f);
        Arches(shell, trim, s.X, r, floor + 0.02f, s.Z * 0.32f, -s.Z * 0.32f);
        return Lamps(trim, shell, s, floor + 0.6f, 0.24f, 0.3f);
    }

    private static (Mesh, Mesh, Mesh, Mesh) Truck(Vector3 s)
    {
        var trim = new MeshBuilder();
        var shell = new MeshBuilder();
        float r = 0.5f, floor = 0.55f, cabLen = 2.2f;
        float cabH = s.Y * 0.82f;
        // Cab in the paint colour, cargo box in plain white.
        shell.BeveledBox(new Vector3(0f, floor + (cabH - floor) * 0.5f, s.Z * 0.5f - cabLen * 0.5f), new Vector3(s.X, cabH - floor, cabLen), 0.12f, Color.White);
        // Reaches from the tail to 0.2 m behind the cab, and its top is at s.Y, above the cab's
        // 0.82 of that. It is part of the trim, so it keeps its own colour whatever the paint.
        trim.Box(new Vector3(0f, floor + 0.1f + (s.Y - floor - 0.1f) * 0.5f, -cabLen * 0.5f - 0.1f), new Vector3(s.X, s.Y - floor - 0.1f, s.Z - cabLen - 0.2f), Cargo);
        trim.Box(new Vector3(0f, floor - 0.1f, 0f), new Vector3(s.X * 0.7f, 0.3f, s.Z - 0.4f), Plastic);
        trim.Box(new Vector3(0f, cabH * 0.72f, s.Z * 0.5f + 0.01f), new Vector3(s.X * 0.86f, cabH * 0.3f, 0.04f), Glass);
        trim.Box(new Vector3(0f, cabH * 0.72f, s.Z * 0.5f - cabLen * 0.35f), new Vector3(s.X + 0.02f, cabH * 0.28f, cabLen * 0.5f), Glass);
        trim.Box(new Vector3(0f, floor + 0.15f, s.Z * 0.5f + 0.05f), new Vector3(s.X * 0.98f, 0.35f, 0.12f), Chrome);
        trim.Box(new Vector3(0f, s.Y * 0.5f, -s.Z * 0.5f - 0.02f), new Vector3(s.X * 0.02f, s.Y - floor - 0.3f, 0.04f), Plastic);
        // The third axle stands 1.15 m behind the second, which makes the tandem at the rear.
        Wheels(trim, s.X, s.Z * 0.62f, r, 0.36f, axles: 3, rearSpacing: 1.15f);
        // Only the front axle gets an arch, because the shell is just the cab here and the rear
        // wheels run under the cargo box.
        Arches(shell, trim, s.X, r, floor + 0.02f, s.Z * 0.31f);
        return Lamps(trim, shell, s, floor + 0.35f, 0.3f, 0.2f);
    }

    private static (Mesh, Mesh, Mesh, Mesh) Bus(Vector3 s)
    {
        var trim = new MeshBuilder();
        var shell = new MeshBuilder();
        float r = 0.5f, floor = 0.45f;
        shell.BeveledBox(new Vector3(0f, floor + (s.Y - floor) * 0.5f, 0f), new Vector3(s.X, s.Y - floor, s.Z), 0.15f, Color.White);
        // A band of windows down both sides, a tall windscreen and a pale roof.
        trim.Box(new Vector3(0f, s.Y * 0.68f, -0.3f), new Vector3(s.X + 0.02f, s.Y * 0.3f, s.Z - 1.6f), Glass);
        // The windscreen is a thin pane on the front face, separate from the side band, which ends
        // 1.1 m behind the nose and 0.5 m before the tail.
        trim.Box(new Vector3(0f, s.Y * 0.6f, s.Z * 0.5f + 0.01f), new Vector3(s.X * 0.9f, s.Y * 0.5f, 0.04f), Glass);
        trim.Box(new Vector3(0f, s.Y * 0.72f, -s.Z * 0.5f - 0.01f), new Vector3(s.X * 0.8f, s.Y * 0.22f, 0.04f), Glass);
        // Rises to 0.16 m above s.Y, so the bus is a little taller than its given size.
        trim.Box(new Vector3(0f, s.Y + 0.08f, -0.5f), new Vector3(s.X * 0.7f, 0.16f, s.Z * 0.4f), Cargo);
        trim.Box(new Vector3(0f, floor + 0.15f, s.Z * 0.5f + 0.04f), new Vector3(s.X * 0.98f, 0.3f, 0.1f), Plastic);
        trim.Box(new Vector3(0f, floor + 0.15f, -s.Z * 0.5f - 0.04f), new Vector3(s.X * 0.98f, 0.3f, 0.1f), Plastic);
        Wheels(trim, s.X, s.Z * 0.6f, r, 0.34f);
        Arches(shell, trim, s.X, r, floor + 0.02f, s.Z * 0.3f, -s.Z * 0.3f);
        return Lamps(trim, shell, s, floor + 0.5f, 0.3f, 0.22f);
    }
}
