/*
 * Builds and caches the scene objects that traffic vehicles are made from, one per row of the
 * Kinds table. Templates is the way in: while the cached objects still exist it only recolours the
 * lamps, otherwise it creates four materials, runs Build for each kind and then SetNight. The
 * materials are static state shared by all the kinds, so they must be assigned before Build or
 * SetNight reads them. A reset hook clears the cache, which makes the next call build afresh.
 */
using System.Numerics;
using NearMiss.Game.Traffic;

namespace NearMiss.Game.Content;

/// <summary>The traffic car templates: six kinds of low-poly vehicles with their paint lists and speeds.</summary>
public static class TrafficCarTemplates
{
    /// <summary>Shape and tuning of one kind of traffic vehicle.</summary>
    internal sealed record Kind(string Name, Vector3 Size, float Speed, float Mass, int Count, Color[] Paints);

    /// <summary>
    /// The paint arrays must stay above Kinds: static initialisers run in textual order, so a
    /// palette declared below it would still be null when the table captures it.
    /// </summary>
    private static readonly Color[] CarPaints =
    {
        Color.Hex("#C8102E"), Color.Hex("#1F4E9C"), Color.Hex("#F2F2F2"), Color.Hex("#2B2B2B"), Color.Hex("#9DA3A6"),
        Color.Hex("#0B6E4F"), Color.Hex("#F4B400"), Color.Hex("#5B2C83"), Color.Hex("#E87722"), Color.Hex("#6E8BA8"),
    };
    private static readonly Color[] WorkPaints =
    {
        Color.Hex("#F2F2F2"), Color.Hex("#D9D9D9"), Color.Hex("#1F4E9C"), Color.Hex("#C8102E"), Color.Hex("#F4B400"), Color.Hex("#2E7D32"),
    };
    private static readonly Color[] BusPaints = { Color.Hex("#F4B400"), Color.Hex("#C8102E"), Color.Hex("#1565C0"), Color.Hex("#2E7D32") };

    /// <summary>The kinds in pool order, with the number of copies of each the race pool holds.</summary>
    internal static readonly Kind[] Kinds =
    {
        new("Traffic_Hatchback", new Vector3(1.72f, 1.45f, 3.9f), 15f, 1100f, 7, CarPaints),
        new("Traffic_Sedan", new Vector3(1.82f, 1.45f, 4.7f), 17f, 1400f, 7, CarPaints),
        new("Traffic_SUV", new Vector3(1.95f, 1.8f, 4.8f), 16f, 1900f, 6, CarPaints),
        new("Traffic_Van", new Vector3(2.0f, 2.35f, 5.2f), 14f, 2300f, 5, WorkPaints),
        new("Traffic_Truck", new Vector3(2.45f, 3.5f, 8.6f), 12f, 7000f, 3, WorkPaints),
        new("Traffic_Bus", new Vector3(2.55f, 3.2f, 11.5f), 11f, 9000f, 2, BusPaints),
    };

    private static List<Orvo_TrafficCar>? templates;
    private static Material? baseMat, paintMat, tailMat, headMat;
    /// <summary>
    /// Stays true across resets, because the hook clears only the templates and materials; the hook
    /// is therefore registered once.
    /// </summary>
    private static bool hookRegistered;

    /// <summary>The templates of this launch, built on first use.</summary>
    public static IReadOnlyList<Orvo_TrafficCar> Templates(bool night)
    {
        if (!hookRegistered)
        {
            hookRegistered = true;
            Engine.RegisterResetHook(() => { templates = null; baseMat = paintMat = tailMat = headMat = null; });
        }
        // One missing template is enough to rebuild the whole set, along with new materials.
        if (templates != null && templates.TrueForAll(t => t.Exists()))
        {
            // The cached set may have been built for the other time of day, so the lamps are set
            // on this path too.
            SetNight(night);
            return templates;
        }
        baseMat = new Material("TrafficBase") { Smoothness = 0.2f };
        paintMat = new Material("TrafficPaint") { Smoothness = 0.7f, Metallic = 0.3f };
        tailMat = new Material("TrafficTailLight");
        headMat = new Material("TrafficHeadLight");
        templates = new List<Orvo_TrafficCar>();
        foreach (var k in Kinds) templates.Add(Build(k));
        SetNight(night);
        return templates;
    }

    /// <summary>
    /// Needs tailMat and headMat to be assigned. Every kind's lamps share these two materials, so
    /// one call changes them all.
    /// </summary>
    private static void SetNight(bool night)
    {
        // Lamps read as lit in the dark and as coloured glass by day.
        tailMat!.Color = night ? new Color(1f, 0.1f, 0.08f) : new Color(0.6f, 0.05f, 0.05f);
        // The tail lamps keep a faint glow by day (red 0.35 against 2.2 at night), while the head
        // lamps' emission is switched off.
        tailMat.EnableEmission(night ? new Color(2.2f, 0.15f, 0.1f) : new Color(0.35f, 0.02f, 0.02f));
        headMat!.Color = night ? new Color(1f, 0.97f, 0.85f) : new Color(0.85f, 0.87f, 0.9f);
        if (night) headMat.EnableEmission(new Color(1.6f, 1.5f, 1.2f)); else headMat.DisableEmission();
    }

    private static Orvo_TrafficCar Build(Kind k)
    {
        var root = SceneObject.CreateTemplate(k.Name);
        root.Layer = GameContent.LayerTrafficCar;
        root.Tag = "TrafficCar";

        var body = root.AddComponent<RigidBody>();
        body.Mass = k.Mass;
        body.UseGravity = false;

        // The box floats a little above the road: touching the asphalt must not count as a crash.
        const float clearance = 0.3f;
        var box = root.AddComponent<BoxCollider>();
        // Raising the centre by half the reduced height keeps the top at the full height: for the
        // hatchback, 1.45 high, the box is 1.15 tall, centred at 0.875, and spans 0.3 to 1.45.
        box.Center = new Vector3(0f, clearance + (k.Size.Y - clearance) * 0.5f, 0f);
        box.Size = new Vector3(k.Size.X, k.Size.Y - clearance, k.Size.Z);

        var (trim, shell, tail, head) = TrafficCarMeshes.For(k);
        // Trim and shell are separate meshes so that the paint material covers the shell alone.
        var trimRenderer = root.AddComponent<MeshRenderer>();
        trimRenderer.Mesh = trim;
        trimRenderer.SharedMaterial = baseMat;
        var shellRenderer = root.AddComponent<MeshRenderer>();
        shellRenderer.Mesh = shell;
        shellRenderer.SharedMaterial = paintMat;

        var tailObj = SceneObject.CreateChild("Tail Lights", root.Transform);
        tailObj.Layer = GameContent.LayerTrafficCar;
        var tr = tailObj.AddComponent<MeshRenderer>();
        tr.Mesh = tail; tr.SharedMaterial = tailMat; tr.CastShadows = false;
        var headObj = SceneObject.CreateChild("Head Lights", root.Transform);
        headObj.Layer = GameContent.LayerTrafficCar;
        var hr = headObj.AddComponent<MeshRenderer>();
        hr.Mesh = head; hr.SharedMaterial = headMat; hr.CastShadows = false;

        var paint = root.AddComponent<RandomTrafficCarColor>();
        paint.carColors = k.Paints;
        paint.paintMaterial = paintMat;
        paint.baseMaterial = baseMat;

        var car = root.AddComponent<Orvo_TrafficCar>();
        car.bodyCollider = box;
        // Both speed fields start from the same table value, for example 15 for the hatchback.
        car.maximumSpeed = k.Speed;
        car._maximumSpeed = k.Speed;
        return car;
    }
}
