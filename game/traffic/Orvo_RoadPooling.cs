using System.Numerics;

namespace NearMiss.Game.Traffic;

/// <summary>A road segment placed in the scene; it is the template of its copies and is hidden once they exist.</summary>
[Record]
public sealed class RoadObjects
{
    public SceneObject? roadObject;
}

/// <summary>
/// The endless road: a fixed chain of segment copies laid end to end along +z; a segment that falls two of
/// its lengths behind the camera moves to the front of the chain.
/// </summary>
public sealed class Orvo_RoadPooling : Behaviour
{
    private static Orvo_RoadPooling? instance;

    public static Orvo_RoadPooling? Instance
    {
        get
        {
            if (!instance.Exists()) instance = FindFirstObjectByType<Orvo_RoadPooling>();
            return instance;
        }
    }

    public int roadAmountInPool = 5;
    private float[] roadLength = Array.Empty<float>();
    public bool automaticRoadLength = true;
    public float manualRoadLength = 60f;
    public LayerMask asphaltLayer;
    public RoadObjects[] roadObjects = Array.Empty<RoadObjects>();
    public List<SceneObject> roads = new();
    public SceneObject? allRoads;
    private int index;
    /// <summary>The template index of each copy in <see cref="roads"/>: a missing template has no copies, so the
    /// copies after it still take their own template's length.</summary>
    private int[] copyTemplate = Array.Empty<int>();

    /// <summary>Lengths measured at set-up, in template order.</summary>
    public IReadOnlyList<float> RoadLengths => roadLength;

    internal static void RegisterResetHook() => Engine.RegisterResetHook(() => instance = null);

    protected override void Awake()
    {
        roadLength = new float[roadObjects.Length];
        for (int i = 0; i < roadObjects.Length; i++)
        {
            var template = roadObjects[i]?.roadObject;
            roadLength[i] = automaticRoadLength && template != null ? GetRoadLength(template) : manualRoadLength;
        }
        CreateRoads();
    }

    protected override void Update() => AnimateRoads();

    /// <summary>Length along z of a segment: the root's renderer grown by the child renderers on the asphalt layer.</summary>
    public float GetRoadLength(SceneObject segment)
    {
        var copy = Instantiate(segment, Vector3.Zero, Quaternion.Identity);
        try
        {
            var renderers = copy.GetComponentsInChildren<MeshRenderer>(true);
            if (renderers.Count == 0)
            {
                Log.Warning($"road segment '{segment.Name}' has no renderer to measure; using {manualRoadLength}");
                return manualRoadLength;
            }
            RendererBounds(renderers[0], out var min, out var max);
            foreach (var r in renderers)
            {
                if (r.SceneObject == copy) continue;
                if ((1 << r.SceneObject.Layer) != asphaltLayer.Value) continue;
                RendererBounds(r, out var rmin, out var rmax);
                min.Z = MathF.Min(min.Z, rmin.Z);
                max.Z = MathF.Max(max.Z, rmax.Z);
            }
            return max.Z - min.Z;
        }
        finally { DestroyImmediate(copy); }
    }

    /// <summary>World-space box around a renderer's mesh.</summary>
    internal static void RendererBounds(MeshRenderer r, out Vector3 min, out Vector3 max)
    {
        var mesh = r.Mesh;
        var m = r.Transform.WorldMatrix;
        if (mesh == null) { min = max = m.Translation; return; }
        var bmin = mesh.BoundsMin; var bmax = mesh.BoundsMax;
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? bmin.X : bmax.X, (i & 2) == 0 ? bmin.Y : bmax.Y, (i & 4) == 0 ? bmin.Z : bmax.Z);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
    }

    public void CreateRoads()
    {
        allRoads = new SceneObject("All Roads");
        int templates = roadObjects.Length;
        var made = new List<int>();
        for (int n = 0; n < roadAmountInPool; n++)
        {
            for (int i = 0; i < templates; i++)
            {
                var template = roadObjects[i]?.roadObject;
                if (template == null) continue;
                var copy = Instantiate(template, template.Transform.Position, template.Transform.Rotation);
                // A pooled copy always shows, whatever the template's state.
                copy.SetActive(true);
                roads.Add(copy);
                made.Add(i);
                copy.Transform.SetParent(allRoads.Transform, true);
            }
        }
        copyTemplate = made.ToArray();

        for (int k = 1; k < roads.Count; k++)
        {
            var t = roads[k].Transform;
            var p = t.Position;
            t.Position = new Vector3(0f, p.Y, roads[k - 1].Transform.Position.Z + roadLength[copyTemplate[k - 1]]);
        }

        foreach (var ro in roadObjects)
            if (ro?.roadObject != null && ro.roadObject.ActiveSelf) ro.roadObject.SetActive(false);
        index = copyTemplate.Length > 0 ? copyTemplate[0] : 0;
    }

    public void AnimateRoads()
    {
        var cam = Camera.Main;
        if (cam == null || roadLength.Length == 0) return;
        float camZ = cam.Transform.Position.Z;
        int count = Math.Min(roads.Count, copyTemplate.Length);
        for (int k = 0; k < count; k++)
        {
            index = copyTemplate[k];
            float len = roadLength[index];
            var t = roads[k].Transform;
            var p = t.Position;
            if (camZ > p.Z + 2f * len) t.Position = new Vector3(0f, p.Y, p.Z + len * count);
        }
        if (count > 0) index = copyTemplate[0];
    }
}
