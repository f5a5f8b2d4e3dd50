using System.Numerics;

namespace NearMiss.Platform.Render;

/// <summary>
/// Builds flat-shaded low-poly meshes from primitives (boxes, beveled boxes, tapered boxes, wedges, cylinders,
/// wheels, planes, quads) with a colour per part, stored as vertex colours that the material colour multiplies.
/// Triangles wind so that the outward normal is cross(b - a, c - a). Building allocates; drawing the result does not.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    /// <summary>The colour of parts added without one.</summary>
    public Color CurrentColor { get; set; } = Color.White;

    /// <summary>Applied to every part added after it is set (placement of a group of parts).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    public MeshBuilder WithColor(Color c) { CurrentColor = c; return this; }

    public void Clear()
    {
        positions.Clear(); normals.Clear(); colors.Clear(); indices.Clear();
        Transform = Matrix4x4.Identity; CurrentColor = Color.White;
    }

    // ---- primitives ----

    /// <summary>An axis-aligned box (before <paramref name="rotation"/>) of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color? color = null, Quaternion? rotation = null)
    {
        var h = Vector3.Abs(size) * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        return Hexahedron(c, center, color, rotation);
    }

    /// <summary>
    /// A box whose top face is <paramref name="topSize"/> (x, z) and bottom face <paramref name="bottomSize"/>, the top
    /// shifted by <paramref name="topOffsetZ"/> along z: car cabins, roofs, lamp heads.
    /// </summary>
    public MeshBuilder TaperedBox(Vector3 center, Vector2 bottomSize, Vector2 topSize, float height, float topOffsetZ = 0f,
        Color? color = null, Quaternion? rotation = null)
    {
        float hy = MathF.Abs(height) * 0.5f;
        var hb = Vector2.Abs(bottomSize) * 0.5f; var ht = Vector2.Abs(topSize) * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            bool top = (i & 2) != 0;
            var hs = top ? ht : hb;
            c[i] = new Vector3((i & 1) != 0 ? hs.X : -hs.X, top ? hy : -hy, ((i & 4) != 0 ? hs.Y : -hs.Y) + (top ? topOffsetZ : 0f));
        }
        return Hexahedron(c, center, color, rotation);
    }

    /// <summary>A ramp: full height at the back (-z), down to nothing at the front (+z). Rotate it for other slopes.</summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size, Color? color = null, Quaternion? rotation = null)
    {
        var h = Vector3.Abs(size) * 0.5f;
        var rot = rotation ?? Quaternion.Identity;
        var col = color ?? CurrentColor;
        Vector3 P(float x, float y, float z) => Place(new Vector3(x, y, z), center, rot);
        var a = P(-h.X, -h.Y, -h.Z); var b = P(h.X, -h.Y, -h.Z); var cc = P(h.X, -h.Y, h.Z); var d = P(-h.X, -h.Y, h.Z);
        var e = P(-h.X, h.Y, -h.Z); var f = P(h.X, h.Y, -h.Z);
        var mid = Place(new Vector3(0, -h.Y / 3f, -h.Z / 3f), center, rot);
        Face(mid, col, a, b, cc, d);   // bottom
        Face(mid, col, a, b, f, e);    // back
        Face(mid, col, e, f, cc, d);   // slope
        Face(mid, col, a, e, d);       // left side
        Face(mid, col, b, f, cc);      // right side
        return this;
    }

    /// <summary>A box with its twelve edges cut at 45 degrees by <paramref name="bevel"/> metres.</summary>
    public MeshBuilder BeveledBox(Vector3 center, Vector3 size, float bevel, Color? color = null, Quaternion? rotation = null)
    {
        var h = Vector3.Abs(size) * 0.5f;
        float b = Math.Clamp(float.IsFinite(bevel) ? bevel : 0f, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f);
        if (b <= 1e-5f) return Box(center, size, color, rotation);
        var rot = rotation ?? Quaternion.Identity;
        var col = color ?? CurrentColor;
        var inside = Local(center);
        // Each corner has three points, one on each of the faces meeting there.
        Vector3 Pt(int axis, int sx, int sy, int sz)
        {
            var v = new Vector3(sx * h.X, sy * h.Y, sz * h.Z);
            if (axis != 0) v.X -= sx * b;
            if (axis != 1) v.Y -= sy * b;
            if (axis != 2) v.Z -= sz * b;
            return Place(v, center, rot);
        }
        // Main faces.
        for (int s = -1; s <= 1; s += 2)
        {
            Face(inside, col, Pt(0, s, -1, -1), Pt(0, s, 1, -1), Pt(0, s, 1, 1), Pt(0, s, -1, 1));
            Face(inside, col, Pt(1, -1, s, -1), Pt(1, 1, s, -1), Pt(1, 1, s, 1), Pt(1, -1, s, 1));
            Face(inside, col, Pt(2, -1, -1, s), Pt(2, 1, -1, s), Pt(2, 1, 1, s), Pt(2, -1, 1, s));
        }
        // Edge bevels.
        for (int s1 = -1; s1 <= 1; s1 += 2)
        for (int s2 = -1; s2 <= 1; s2 += 2)
        {
            // along z, between x and y faces
            Face(inside, col, Pt(0, s1, s2, -1), Pt(0, s1, s2, 1), Pt(1, s1, s2, 1), Pt(1, s1, s2, -1));
            // along x, between y and z faces
            Face(inside, col, Pt(1, -1, s1, s2), Pt(1, 1, s1, s2), Pt(2, 1, s1, s2), Pt(2, -1, s1, s2));
            // along y, between x and z faces
            Face(inside, col, Pt(0, s1, -1, s2), Pt(0, s1, 1, s2), Pt(2, s1, 1, s2), Pt(2, s1, -1, s2));
        }
        // Corner triangles.
        for (int i = 0; i < 8; i++)
        {
            int sx = (i & 1) != 0 ? 1 : -1, sy = (i & 2) != 0 ? 1 : -1, sz = (i & 4) != 0 ? 1 : -1;
            Face(inside, col, Pt(0, sx, sy, sz), Pt(1, sx, sy, sz), Pt(2, sx, sy, sz));
        }
        return this;
    }

    /// <summary>A closed cylinder of <paramref name="length"/> along <paramref name="axis"/> (default up).</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float length, int segments = 12, Vector3? axis = null, Color? color = null, Color? capColor = null)
    {
        segments = Math.Clamp(segments, 3, 128);
        var ax = SafeNormal(axis ?? Vector3.UnitY, Vector3.UnitY);
        var (u, v) = Basis(ax);
        var col = color ?? CurrentColor;
        var cap = capColor ?? col;
        var half = ax * (MathF.Abs(length) * 0.5f);
        radius = MathF.Abs(radius);
        Span<Vector3> ring = stackalloc Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            ring[i] = u * (MathF.Cos(a) * radius) + v * (MathF.Sin(a) * radius);
        }
        for (int i = 0; i < segments; i++)
        {
            var r0 = ring[i]; var r1 = ring[(i + 1) % segments];
            Face(Local(center), col, Local(center + r0 - half), Local(center + r1 - half), Local(center + r1 + half), Local(center + r0 + half));
        }
        Disc(center + half, ax, ring, cap, Local(center));
        Disc(center - half, -ax, ring, cap, Local(center));
        return this;
    }

    /// <summary>A wheel turning about x: a tyre with a hub disc on both sides.</summary>
    public MeshBuilder Wheel(Vector3 center, float radius, float width, Color tyre, Color hub, int segments = 14, Quaternion? rotation = null)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation ?? Quaternion.Identity);
        Cylinder(center, radius, width, segments, ax, tyre);
        float w = MathF.Abs(width) * 0.5f + 0.005f;
        Span<Vector3> ring = stackalloc Vector3[segments];
        var (u, v) = Basis(ax);
        float hr = MathF.Abs(radius) * 0.6f;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            ring[i] = u * (MathF.Cos(a) * hr) + v * (MathF.Sin(a) * hr);
        }
        Disc(center + ax * w, ax, ring, hub, Local(center));
        Disc(center - ax * w, -ax, ring, hub, Local(center));
        return this;
    }

    /// <summary>A flat rectangle facing up (+y), <paramref name="size"/> metres along x and z, optionally subdivided.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, Color? color = null, int subdivisions = 1, Quaternion? rotation = null)
    {
        subdivisions = Math.Clamp(subdivisions, 1, 64);
        var rot = rotation ?? Quaternion.Identity;
        var col = color ?? CurrentColor;
        float sx = size.X / subdivisions, sz = size.Y / subdivisions;
        float x0 = -size.X * 0.5f, z0 = -size.Y * 0.5f;
        var n = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitY, rot), Transform);
        n = SafeNormal(n, Vector3.UnitY);
        for (int i = 0; i < subdivisions; i++)
        for (int j = 0; j < subdivisions; j++)
        {
            float xa = x0 + i * sx, xb = xa + sx, za = z0 + j * sz, zb = za + sz;
            // Counter-clockwise seen from above with x right and z forward: outward +y.
            AddQuad(Place(new(xa, 0, za), center, rot), Place(new(xa, 0, zb), center, rot), Place(new(xb, 0, zb), center, rot),
                Place(new(xb, 0, za), center, rot), n, col);
        }
        return this;
    }

    /// <summary>Any four points; the face's outward side is cross(b - a, c - a).</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color? color = null, bool doubleSided = false)
    {
        var col = color ?? CurrentColor;
        a = Local(a); b = Local(b); c = Local(c); d = Local(d);
        var n = SafeNormal(Vector3.Cross(b - a, c - a), Vector3.UnitY);
        AddQuad(a, b, c, d, n, col);
        if (doubleSided) AddQuad(d, c, b, a, -n, col);
        return this;
    }

    /// <summary>One triangle; the outward side is cross(b - a, c - a).</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color? color = null)
    {
        a = Local(a); b = Local(b); c = Local(c);
        var n = SafeNormal(Vector3.Cross(b - a, c - a), Vector3.UnitY);
        int i = positions.Count;
        Add(a, n, color ?? CurrentColor); Add(b, n, color ?? CurrentColor); Add(c, n, color ?? CurrentColor);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        return this;
    }

    /// <summary>Copies another mesh in, placed by <paramref name="transform"/>; <paramref name="color"/> replaces its vertex colours
    /// (or multiplies them with <paramref name="tint"/> true).</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color? color = null, bool tint = false)
    {
        var m = transform * Transform;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool flip = m.GetDeterminant() < 0;
        int start = positions.Count;
        var verts = mesh.Vertices; var norms = mesh.Normals; var cols = mesh.Colors;
        for (int i = 0; i < verts.Length; i++)
        {
            positions.Add(Vector3.Transform(verts[i], m));
            var n = i < norms.Length ? Vector3.TransformNormal(norms[i], nm) : Vector3.UnitY;
            normals.Add(SafeNormal(n, Vector3.UnitY));
            var vc = cols != null && i < cols.Length ? cols[i] : Color.White;
            colors.Add(color is { } c ? (tint ? vc * c : c) : vc);
        }
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            indices.Add(start + idx[i]);
            if (flip) { indices.Add(start + idx[i + 2]); indices.Add(start + idx[i + 1]); }
            else { indices.Add(start + idx[i + 1]); indices.Add(start + idx[i + 2]); }
        }
        return this;
    }

    public MeshBuilder Append(MeshBuilder other, Matrix4x4 transform, Color? color = null, bool tint = false)
        => Append(other.ToMesh("part"), transform, color, tint);

    /// <summary>The built mesh, with bounds computed.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Indices = indices.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>One mesh with a sub-mesh (material slot) per builder, in order.</summary>
    public static Mesh ToSlottedMesh(string name, params MeshBuilder[] slots)
    {
        var all = new MeshBuilder();
        var counts = new int[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            var b = slots[i];
            int baseVertex = all.positions.Count;
            all.positions.AddRange(b.positions);
            all.normals.AddRange(b.normals);
            all.colors.AddRange(b.colors);
            foreach (var k in b.indices) all.indices.Add(k + baseVertex);
            counts[i] = b.indices.Count;
        }
        var m = all.ToMesh(name);
        m.SetSubMeshes(counts);
        return m;
    }

    // ---- one-call shapes ----

    public static Mesh CreateBox(Vector3 size, Color? color = null, string name = "Box")
        => new MeshBuilder().Box(Vector3.Zero, size, color ?? Color.White).ToMesh(name);

    public static Mesh CreateBeveledBox(Vector3 size, float bevel, Color? color = null, string name = "BeveledBox")
        => new MeshBuilder().BeveledBox(Vector3.Zero, size, bevel, color ?? Color.White).ToMesh(name);

    public static Mesh CreateCylinder(float radius, float length, int segments = 12, Color? color = null, string name = "Cylinder")
        => new MeshBuilder().Cylinder(Vector3.Zero, radius, length, segments, Vector3.UnitY, color ?? Color.White).ToMesh(name);

    public static Mesh CreateWheel(float radius, float width, Color? tyre = null, Color? hub = null, int segments = 14, string name = "Wheel")
        => new MeshBuilder().Wheel(Vector3.Zero, radius, width, tyre ?? new Color(0.08f, 0.08f, 0.09f), hub ?? new Color(0.7f, 0.7f, 0.72f), segments).ToMesh(name);

    public static Mesh CreatePlane(Vector2 size, Color? color = null, int subdivisions = 1, string name = "Plane")
        => new MeshBuilder().Plane(Vector3.Zero, size, color ?? Color.White, subdivisions).ToMesh(name);

    public static Mesh CreateWedge(Vector3 size, Color? color = null, string name = "Wedge")
        => new MeshBuilder().Wedge(Vector3.Zero, size, color ?? Color.White).ToMesh(name);

    /// <summary>One mesh from several, each placed and coloured on its own.</summary>
    public static Mesh Merge(string name, params MeshPart[] parts)
    {
        var b = new MeshBuilder();
        foreach (var p in parts) b.Append(p.Mesh, p.Transform, p.Color, p.Tint);
        return b.ToMesh(name);
    }

    // ---- internals ----

    private Vector3 Local(Vector3 p) => Vector3.Transform(p, Transform);
    private Vector3 Place(Vector3 p, Vector3 center, Quaternion rot) => Local(center + Vector3.Transform(p, rot));

    private MeshBuilder Hexahedron(ReadOnlySpan<Vector3> c, Vector3 center, Color? color, Quaternion? rotation)
    {
        var rot = rotation ?? Quaternion.Identity;
        var col = color ?? CurrentColor;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) p[i] = Place(c[i], center, rot);
        var mid = Local(center);
        // corner index bits: 1 = +x, 2 = +y, 4 = +z
        Face(mid, col, p[0], p[2], p[6], p[4]); // -x
        Face(mid, col, p[1], p[3], p[7], p[5]); // +x
        Face(mid, col, p[0], p[1], p[5], p[4]); // -y
        Face(mid, col, p[2], p[3], p[7], p[6]); // +y
        Face(mid, col, p[0], p[1], p[3], p[2]); // -z
        Face(mid, col, p[4], p[5], p[7], p[6]); // +z
        return this;
    }

    /// <summary>A convex planar face given in cyclic order; wound so that its normal points away from <paramref name="inside"/>.</summary>
    private void Face(Vector3 inside, Color col, Vector3 a, Vector3 b, Vector3 c, Vector3? d = null)
    {
        var centroid = d is { } dd ? (a + b + c + dd) * 0.25f : (a + b + c) / 3f;
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f && d is { } d2) n = Vector3.Cross(c - a, d2 - a);
        if (n.LengthSquared() < 1e-14f) return; // degenerate (a zero-size side)
        bool reverse = Vector3.Dot(n, centroid - inside) < 0;
        n = Vector3.Normalize(reverse ? -n : n);
        if (d is { } q)
        {
            if (reverse) AddQuad(q, c, b, a, n, col); else AddQuad(a, b, c, q, n, col);
        }
        else
        {
            int i = positions.Count;
            if (reverse) { Add(c, n, col); Add(b, n, col); Add(a, n, col); }
            else { Add(a, n, col); Add(b, n, col); Add(c, n, col); }
            indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        }
    }

    private void Disc(Vector3 at, Vector3 outward, ReadOnlySpan<Vector3> ring, Color col, Vector3 inside)
    {
        var c = Local(at);
        var n = SafeNormal(Vector3.TransformNormal(outward, Transform), Vector3.UnitY);
        int start = positions.Count;
        Add(c, n, col);
        for (int i = 0; i < ring.Length; i++) Add(Local(at + ring[i]), n, col);
        // Orient by the first triangle.
        var tn = Vector3.Cross(positions[start + 1] - c, positions[start + 2] - c);
        bool reverse = Vector3.Dot(tn, c - inside) < 0;
        for (int i = 0; i < ring.Length; i++)
        {
            int i0 = start + 1 + i, i1 = start + 1 + (i + 1) % ring.Length;
            indices.Add(start);
            if (reverse) { indices.Add(i1); indices.Add(i0); } else { indices.Add(i0); indices.Add(i1); }
        }
    }

    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Color col)
    {
        int i = positions.Count;
        Add(a, n, col); Add(b, n, col); Add(c, n, col); Add(d, n, col);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        indices.Add(i); indices.Add(i + 2); indices.Add(i + 3);
    }

    private void Add(Vector3 p, Vector3 n, Color c) { positions.Add(p); normals.Add(n); colors.Add(c); }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-8f && float.IsFinite(l) ? v / l : fallback;
    }

    private static (Vector3 u, Vector3 v) Basis(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return (u, v);
    }
}

/// <summary>One part of a merged mesh: a mesh, where it goes, and its colour (replacing its vertex colours unless tinted).</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Color = null, bool Tint = false);
