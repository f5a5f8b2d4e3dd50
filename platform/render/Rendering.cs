using System.Numerics;

namespace NearMiss.Platform.Render;

/// <summary>Triangle geometry: positions, normals, optional per-vertex colours, indices.</summary>
public sealed class Mesh
{
    public string Name { get; set; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>Optional per-vertex colour multiplied with the material colour.</summary>
    public Color[]? Colors { get; set; }
    public int[] Indices { get; set; } = Array.Empty<int>();
    /// <summary>Local bounds, computed on <see cref="RecalculateBounds"/>.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    /// <summary>Opaque handle for the drawing backend (uploaded geometry).</summary>
    [field: NotCopied] public object? BackendData { get; set; }
    /// <summary>Bumped when the geometry changes so the backend re-uploads it.</summary>
    public int Version { get; private set; }

    public Mesh(string name = "Mesh") { Name = name; }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var mn = Vertices[0]; var mx = Vertices[0];
        foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        BoundsMin = mn; BoundsMax = mx;
        Version++;
    }

    public void MarkChanged() => Version++;

    // ---- sub-meshes: one index range per material slot of a renderer ----

    private int[]? subMeshStarts;
    private Mesh?[]? subMeshCache;
    private int subMeshVersion = -1;

    /// <summary>How many material slots the mesh has: 1 unless <see cref="SetSubMeshes"/> split it.</summary>
    public int SubMeshCount => subMeshStarts?.Length ?? 1;

    /// <summary>Splits the triangles into consecutive index ranges, one per material slot, of the given index counts
    /// (each a multiple of 3, summing to the length of <see cref="Indices"/>).</summary>
    public void SetSubMeshes(params int[] indexCounts)
    {
        if (indexCounts.Length <= 1) { subMeshStarts = null; subMeshCache = null; return; }
        var starts = new int[indexCounts.Length];
        int at = 0;
        for (int i = 0; i < indexCounts.Length; i++)
        {
            if (indexCounts[i] < 0 || indexCounts[i] % 3 != 0) throw new ArgumentException($"sub-mesh {i} has {indexCounts[i]} indices, not whole triangles");
            starts[i] = at;
            at += indexCounts[i];
        }
        if (at != Indices.Length) throw new ArgumentException($"the sub-meshes hold {at} indices but the mesh has {Indices.Length}");
        subMeshStarts = starts;
        subMeshCache = null;
        Version++;
    }

    /// <summary>The triangles of one material slot as a mesh of their own, sharing this mesh's vertices (built once
    /// per change of the geometry). A mesh without sub-meshes is its own slot 0.</summary>
    public Mesh SubMesh(int slot)
    {
        if (subMeshStarts == null) return this;
        if ((uint)slot >= (uint)subMeshStarts.Length) throw new ArgumentOutOfRangeException(nameof(slot));
        if (subMeshCache == null || subMeshVersion != Version) { subMeshCache = new Mesh?[subMeshStarts.Length]; subMeshVersion = Version; }
        var cached = subMeshCache[slot];
        if (cached != null) return cached;
        int start = subMeshStarts[slot];
        int end = slot + 1 < subMeshStarts.Length ? subMeshStarts[slot + 1] : Indices.Length;
        var part = new Mesh(Name + " #" + slot)
        {
            Vertices = Vertices, Normals = Normals, Colors = Colors,
            Indices = Indices.AsSpan(start, Math.Max(0, end - start)).ToArray(),
        };
        part.RecalculateBounds();
        return subMeshCache[slot] = part;
    }
}

/// <summary>Surface look: base colour, emission (glow, unaffected by light), and whether light shades it.</summary>
public sealed class Material
{
    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color EmissionColor { get; set; } = Color.Black;
    public bool EmissionEnabled { get; set; }
    /// <summary>Unlit materials are drawn in their colour regardless of lights (sky, lamps, screens).</summary>
    public bool Unlit { get; set; }
    public bool Transparent { get; set; }
    public float Smoothness { get; set; } = 0.3f;
    public float Metallic { get; set; }
    /// <summary>How strongly the surface shows a paint finish (0 none, up to 1): reflections of the surroundings and the
    /// sun's highlight; with <see cref="Metallic"/> at 0.5 or more they take the surface's colour.</summary>
    public float Finish { get; set; }
    /// <summary>A flat finish: <see cref="Finish"/> then dulls the colour instead of adding sheen.</summary>
    public bool Matte { get; set; }
    /// <summary>Artwork as geometry: when set, a renderer using this material draws this mesh (in the renderer's own
    /// space, coloured by its vertex colours times <see cref="Color"/>) in place of its own. Decals use it.</summary>
    public Mesh? Shape { get; set; }

    public Material(string name = "Material") { Name = name; }

    public Material(Material other)
    {
        Name = other.Name; Color = other.Color; EmissionColor = other.EmissionColor; EmissionEnabled = other.EmissionEnabled;
        Unlit = other.Unlit; Transparent = other.Transparent; Smoothness = other.Smoothness; Metallic = other.Metallic;
        Finish = other.Finish; Matte = other.Matte; Shape = other.Shape;
    }

    /// <summary>Whether anything of it can show: a fully transparent colour without emission draws nothing.</summary>
    public bool Invisible => Color.A <= 0.001f && !EmissionEnabled;

    public void EnableEmission(Color c) { EmissionColor = c; EmissionEnabled = true; }
    public void DisableEmission() { EmissionEnabled = false; }
}

/// <summary>Draws a mesh with a material per slot (sub-mesh) at its object's transform.</summary>
public sealed class MeshRenderer : Component, ICopyHook
{
    public Mesh? Mesh { get; set; }
    private Material?[] shared = new Material?[1];
    private bool[] owns = new bool[1];
    public bool Enabled { get; set; } = true;
    public bool CastShadows { get; set; } = true;

    /// <summary>The material of slot 0, shared with every copy.</summary>
    public Material? SharedMaterial { get => shared[0]; set => SetSharedMaterial(0, value); }

    /// <summary>This renderer's own material of slot 0: on first access the shared one is copied, so changes stay here.</summary>
    public Material? Material { get => GetMaterial(0); set => SetMaterial(0, value); }

    /// <summary>How many material slots the renderer has (at least 1). Slot i draws sub-mesh i of the mesh.</summary>
    public int MaterialCount => shared.Length;

    /// <summary>The shared materials of every slot (a new array; set it to give the renderer that many slots).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])shared.Clone();
        set
        {
            int n = Math.Max(1, value?.Length ?? 0);
            shared = new Material?[n];
            owns = new bool[n];
            if (value != null) Array.Copy(value, shared, value.Length);
        }
    }

    /// <summary>The renderer's own copies of every slot's material (made on first access; a new array).</summary>
    public Material?[] Materials
    {
        get
        {
            var all = new Material?[shared.Length];
            for (int i = 0; i < all.Length; i++) all[i] = GetMaterial(i);
            return all;
        }
    }

    /// <summary>The shared material of <paramref name="slot"/>, or null outside the slots.</summary>
    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)shared.Length ? shared[slot] : null;

    /// <summary>This renderer's own material of <paramref name="slot"/> (copied from the shared one on first access),
    /// or null outside the slots.</summary>
    public Material? GetMaterial(int slot)
    {
        if ((uint)slot >= (uint)shared.Length) return null;
        var m = shared[slot];
        if (m != null && !owns[slot]) { m = shared[slot] = new Material(m); owns[slot] = true; }
        return m;
    }

    public void SetSharedMaterial(int slot, Material? m)
    {
        Grow(slot);
        shared[slot] = m; owns[slot] = false;
    }

    /// <summary>Gives <paramref name="slot"/> a material of this renderer's own.</summary>
    public void SetMaterial(int slot, Material? m)
    {
        Grow(slot);
        shared[slot] = m; owns[slot] = m != null;
    }

    private void Grow(int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (slot < shared.Length) return;
        Array.Resize(ref shared, slot + 1);
        Array.Resize(ref owns, slot + 1);
    }

    public void AfterCopy(Component source, Func<object?, object?> remap)
    {
        var s = (MeshRenderer)source;
        // Copies start from the template's materials but never share one the template owns.
        shared = new Material?[s.shared.Length];
        owns = new bool[s.shared.Length];
        for (int i = 0; i < shared.Length; i++)
        {
            var m = s.shared[i];
            if (s.owns[i] && m != null) { shared[i] = new Material(m); owns[i] = true; }
            else shared[i] = m;
        }
    }

    public bool IsVisible => Enabled && Mesh != null && shared[0] != null && owner != null && owner.ActiveInHierarchy;

    internal override void OnActivationChanged(bool active)
    {
        if (active) RenderRegistry.Add(this); else RenderRegistry.Remove(this);
    }

    internal override void OnRemoved() => RenderRegistry.Remove(this);
    internal int slot = -1;
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light: the sun (directional), lamps and headlights (point or spot).</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 45f;
    public bool Enabled { get; set; } = true;
    public bool Shadows { get; set; }
    public bool IsLit => Enabled && owner != null && owner.ActiveInHierarchy;
    internal int slot = -1;

    internal override void OnActivationChanged(bool active)
    {
        if (active) RenderRegistry.Add(this); else RenderRegistry.Remove(this);
    }

    internal override void OnRemoved() => RenderRegistry.Remove(this);
}

public enum CameraClearFlags { Skybox, SolidColor }

/// <summary>A view of the world. The enabled camera with the tag "MainCamera" (or the first one) draws.</summary>
public sealed class Camera : Component
{
    /// <summary>Skybox draws the sky gradient of <see cref="RenderSettings"/>; SolidColor fills with <see cref="BackgroundColor"/>.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.45f, 0.62f, 0.85f, 1f);
    public bool Enabled { get; set; } = true;
    public int Depth { get; set; }

    /// <summary>The main camera: enabled, tagged "MainCamera" if any such exists.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            var cameras = RenderRegistry.Cameras;
            for (int i = 0; i < cameras.Count; i++) // no enumerator: read every frame by the race
            {
                var c = cameras[i];
                if (!c.Enabled || c.owner == null || !c.owner.ActiveInHierarchy) continue;
                if (c.owner.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    internal override void OnActivationChanged(bool active)
    {
        if (active) RenderRegistry.Add(this); else RenderRegistry.Remove(this);
    }

    internal override void OnRemoved() => RenderRegistry.Remove(this);
}

/// <summary>Scene-wide look: sky, ambient light and fog.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);
    public static Color SkyColor { get; set; } = new(0.45f, 0.62f, 0.85f, 1f);
    public static Color HorizonColor { get; set; } = new(0.75f, 0.82f, 0.9f, 1f);
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f, 1f);
    public static float FogStart { get; set; } = 80f;
    public static float FogEnd { get; set; } = 600f;
    /// <summary>Night look: headlight pools and lamp glow matter.</summary>
    public static bool Night { get; set; }
    /// <summary>Quality knobs the options menu sets (0 low, 1 medium, 2 high).</summary>
    public static int QualityLevel { get; set; } = 2;
    public static bool Shadows { get; set; } = true;
    /// <summary>A soft contact shadow under each car, without the sun's shadow.</summary>
    public static bool ContactShadows { get; set; } = true;
    public static bool PostEffects { get; set; } = true;
    /// <summary>Whether emissive lamps draw their glow halo.</summary>
    public static bool LampGlow { get; set; } = true;
    /// <summary>Post-effect switches (they take effect where <see cref="PostEffects"/> runs).</summary>
    public static bool Bloom { get; set; } = true;
    public static bool AntiAliasing { get; set; } = true;
    /// <summary>A light blur of the view's edges while the player's car goes very fast (nitro).</summary>
    public static bool MotionBlur { get; set; } = true;
    /// <summary>Flares across the view from bright lights near its centre.</summary>
    public static bool LensFlare { get; set; } = true;
    /// <summary>0..1: how much the view rushes past (nitro); the game sets it, the renderer draws speed lines and blur.</summary>
    public static float SpeedRush { get; set; }

    internal static void Reset()
    {
        AmbientLight = new(0.45f, 0.45f, 0.5f, 1f);
        SkyColor = new(0.45f, 0.62f, 0.85f, 1f);
        HorizonColor = new(0.75f, 0.82f, 0.9f, 1f);
        Fog = false; FogColor = new(0.7f, 0.75f, 0.8f, 1f); FogStart = 80f; FogEnd = 600f; Night = false; SpeedRush = 0f;
    }
}

/// <summary>What the drawing host iterates: live renderers, lights and cameras.</summary>
public static class RenderRegistry
{
    private static readonly List<MeshRenderer> renderers = new();
    private static readonly List<Light> lights = new();
    private static readonly List<Camera> cameras = new();

    public static IReadOnlyList<MeshRenderer> Renderers => renderers;
    public static IReadOnlyList<Light> Lights => lights;
    public static IReadOnlyList<Camera> Cameras => cameras;

    internal static void Add(MeshRenderer r) { if (r.slot >= 0) return; r.slot = renderers.Count; renderers.Add(r); }
    internal static void Remove(MeshRenderer r)
    {
        if (r.slot < 0) return;
        int i = r.slot, last = renderers.Count - 1;
        if (i != last) { renderers[i] = renderers[last]; renderers[i].slot = i; }
        renderers.RemoveAt(last);
        r.slot = -1;
    }
    internal static void Add(Light l) { if (l.slot >= 0) return; l.slot = lights.Count; lights.Add(l); }
    internal static void Remove(Light l)
    {
        if (l.slot < 0) return;
        int i = l.slot, last = lights.Count - 1;
        if (i != last) { lights[i] = lights[last]; lights[i].slot = i; }
        lights.RemoveAt(last);
        l.slot = -1;
    }
    internal static void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal static void Remove(Camera c) => cameras.Remove(c);

    internal static void Reset()
    {
        foreach (var r in renderers) r.slot = -1;
        foreach (var l in lights) l.slot = -1;
        renderers.Clear(); lights.Clear(); cameras.Clear();
        RenderSettings.Reset();
    }

    /// <summary>How the engine reaches the registry: emptied, with the render settings, at every launch.</summary>
    internal static IEngineService Service { get; } = new RenderRegistryService();

    private sealed class RenderRegistryService : IEngineService
    {
        public void Reset() => RenderRegistry.Reset();
    }
}
