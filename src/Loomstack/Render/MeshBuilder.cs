using System.Numerics;
using Raylib_cs;
using Loomstack.Engine;

namespace Loomstack.Render;

/// <summary>
/// Generates the low-poly shapes. Vertex colour red is the weight of the instance colour (1 = full colour,
/// 0 = white), which lets one mesh carry a pale fill and a strong border (zone pads) in one draw.
/// Unit shapes fit a 1x1x1 box around the origin; the size-dependent ones are built at their real size.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<byte> weights = new();
    private readonly List<ushort> indices = new();

    public int VertexCount => positions.Count;

    public IReadOnlyList<Vector3> Positions => positions;

    public IReadOnlyList<Vector3> Normals => normals;

    public IReadOnlyList<ushort> Indices => indices;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, float weight = 1f)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        weights.Add((byte)Math.Clamp(weight * 255f + 0.5f, 0, 255));
        return positions.Count - 1;
    }

    /// <summary>A triangle, counter-clockwise seen from the front.</summary>
    public void Tri(int a, int b, int c)
    {
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    /// <summary>Copies the shape to native memory and uploads it to the GPU.</summary>
    public unsafe Mesh Upload()
    {
        var mesh = new Mesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        for (int i = 0; i < positions.Count; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X;
            mesh.Vertices[i * 3 + 1] = positions[i].Y;
            mesh.Vertices[i * 3 + 2] = positions[i].Z;
            mesh.Normals[i * 3] = normals[i].X;
            mesh.Normals[i * 3 + 1] = normals[i].Y;
            mesh.Normals[i * 3 + 2] = normals[i].Z;
            mesh.TexCoords[i * 2] = uvs[i].X;
            mesh.TexCoords[i * 2 + 1] = uvs[i].Y;
            mesh.Colors[i * 4] = weights[i];
            mesh.Colors[i * 4 + 1] = 255;
            mesh.Colors[i * 4 + 2] = 255;
            mesh.Colors[i * 4 + 3] = 255;
        }
        for (int i = 0; i < indices.Count; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        // The driver holds its own copy now and nothing reads these again: raylib's would stay for the whole run.
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        Raylib.MemFree(mesh.Indices);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        mesh.Indices = null;
        return mesh;
    }

    // ------------------------------------------------------------------ shapes

    public static MeshBuilder Box() => Box(Vector3.One);

    /// <summary>A plain box of the given full size.</summary>
    public static MeshBuilder Box(Vector3 size)
    {
        var b = new MeshBuilder();
        b.BoxFaces(size / 2);
        return b;
    }

    private void BoxFaces(Vector3 h)
    {
        Face(new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h);
        Face(new Vector3(0, 0, -1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h);
        Face(new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h);
        Face(new Vector3(-1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h);
        Face(new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h);
        Face(new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h);
    }

    private void Face(Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        var c = n * h;
        var du = u * h;
        var dv = v * h;
        int a = Vertex(c - du - dv, n, new Vector2(0, 1));
        int b = Vertex(c + du - dv, n, new Vector2(1, 1));
        int d = Vertex(c + du + dv, n, new Vector2(1, 0));
        int e = Vertex(c - du + dv, n, new Vector2(0, 0));
        Quad(a, b, d, e);
    }

    /// <summary>A box of the given full size whose edges are rounded with radius <paramref name="radius"/>.</summary>
    public static MeshBuilder RoundedBox(Vector3 size, float radius, int bevelSegments = 2)
    {
        var h = size / 2;
        float r = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        var b = new MeshBuilder();
        if (r < 0.004f)
        {
            b.BoxFaces(h);
            return b;
        }
        var inner = h - new Vector3(r);
        // Per face: a grid whose lines sit at the bevel angles, projected onto the rounded surface.
        void RoundFace(Vector3 n, Vector3 u, Vector3 v)
        {
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v)), hn = MathF.Abs(Vector3.Dot(h, n));
            float iu = hu - r, iv = hv - r;
            var cu = Coords(iu, r, bevelSegments);
            var cv = Coords(iv, r, bevelSegments);
            int baseIndex = b.VertexCount;
            for (int j = 0; j < cv.Length; j++)
            {
                for (int i = 0; i < cu.Length; i++)
                {
                    var p = n * hn + u * cu[i] + v * cv[j];
                    var c = Vector3.Clamp(p, -inner, inner);
                    var d = p - c;
                    var nn = d.LengthSquared() < 1e-12f ? n : Vector3.Normalize(d);
                    var pos = c + nn * r;
                    b.Vertex(pos, nn, new Vector2((cu[i] + hu) / (2 * hu), 1f - (cv[j] + hv) / (2 * hv)));
                }
            }
            int w = cu.Length;
            for (int j = 0; j < cv.Length - 1; j++)
            {
                for (int i = 0; i < w - 1; i++)
                {
                    int a0 = baseIndex + j * w + i;
                    b.Quad(a0, a0 + 1, a0 + 1 + w, a0 + w);
                }
            }
        }
        RoundFace(new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        RoundFace(new Vector3(0, 0, -1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0));
        RoundFace(new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0));
        RoundFace(new Vector3(-1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0));
        RoundFace(new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1));
        RoundFace(new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        return b;
    }

    /// <summary>
    /// The hull of a rounded box's flat faces: each face's flat middle, a 45-degree chamfer along every edge and a
    /// triangle at every corner, all through points of the rounded surface, so it lies inside it (44 triangles).
    /// </summary>
    public static MeshBuilder ChamferedBox(Vector3 size, float radius)
    {
        var h = size / 2;
        float r = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        var b = new MeshBuilder();
        if (r < 0.004f)
        {
            b.BoxFaces(h);
            return b;
        }
        var inner = h - new Vector3(r);
        // The corner of face `axis` (0 x, 1 y, 2 z) towards the octant of signs s.
        int Point(int axis, Vector3 s)
        {
            var p = inner * s;
            var n = Vector3.Zero;
            if (axis == 0) { p.X = h.X * s.X; n.X = s.X; }
            else if (axis == 1) { p.Y = h.Y * s.Y; n.Y = s.Y; }
            else { p.Z = h.Z * s.Z; n.Z = s.Z; }
            return b.Vertex(p, n, Vector2.Zero);
        }
        void Outward(int a, int c, int d)
        {
            var pa = b.positions[a];
            var n = Vector3.Cross(b.positions[c] - pa, b.positions[d] - pa);
            if (Vector3.Dot(n, pa + b.positions[c] + b.positions[d]) >= 0) b.Tri(a, c, d);
            else b.Tri(a, d, c);
        }
        void OutwardQuad(int a, int c, int d, int e)
        {
            Outward(a, c, d);
            Outward(a, d, e);
        }
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // The face's four corners, in order around it.
                var s0 = Signs(axis, sign, -1, -1);
                var s1 = Signs(axis, sign, 1, -1);
                var s2 = Signs(axis, sign, 1, 1);
                var s3 = Signs(axis, sign, -1, 1);
                OutwardQuad(Point(axis, s0), Point(axis, s1), Point(axis, s2), Point(axis, s3));
            }
        }
        // The chamfer of each edge joins the two faces' corners that meet there.
        for (int axis = 0; axis < 3; axis++)
        {
            int a1 = (axis + 1) % 3, a2 = (axis + 2) % 3;
            for (int su = -1; su <= 1; su += 2)
            {
                for (int sv = -1; sv <= 1; sv += 2)
                {
                    var lo = Signs(a1, su, sv, -1, a2, axis);
                    var hi = Signs(a1, su, sv, 1, a2, axis);
                    OutwardQuad(Point(a1, lo), Point(a1, hi), Point(a2, hi), Point(a2, lo));
                }
            }
        }
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sy = -1; sy <= 1; sy += 2)
            {
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var s = new Vector3(sx, sy, sz);
                    Outward(Point(0, s), Point(1, s), Point(2, s));
                }
            }
        }
        return b;
    }

    // Signs with `sign` on `axis` and u, v on the next two axes in turn.
    private static Vector3 Signs(int axis, int sign, int u, int v)
    {
        var s = Vector3.Zero;
        s[axis] = sign;
        s[(axis + 1) % 3] = u;
        s[(axis + 2) % 3] = v;
        return s;
    }

    // Signs su on axis a1, sv on a2 and w along the edge's own axis.
    private static Vector3 Signs(int a1, int su, int sv, int w, int a2, int along)
    {
        var s = Vector3.Zero;
        s[a1] = su;
        s[a2] = sv;
        s[along] = w;
        return s;
    }

    /// <summary>
    /// Grid coordinates along one face axis: the flat middle plus the bevel, spaced so that the projected
    /// normals turn by even angles (this face covers the first 45 degrees of each rounded edge).
    /// </summary>
    private static float[] Coords(float inner, float r, int seg)
    {
        var list = new float[(seg + 1) * 2];
        for (int k = 0; k <= seg; k++)
        {
            float t = r * MathF.Tan(k / (float)seg * MathF.PI / 4);
            list[seg - k] = -inner - t;
            list[seg + 1 + k] = inner + t;
        }
        return list;
    }

    /// <summary>A cylinder around Y: radius 0.5, height 1.</summary>
    public static MeshBuilder Cylinder(int segments = 18)
    {
        var b = new MeshBuilder();
        const float r = 0.5f, h = 0.5f;
        int side = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            float a = t * MathF.Tau;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.Vertex(n * r + new Vector3(0, -h, 0), n, new Vector2(t, 1));
            b.Vertex(n * r + new Vector3(0, h, 0), n, new Vector2(t, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = side + i * 2;
            b.Quad(a0, a0 + 2, a0 + 3, a0 + 1);
        }
        b.Cap(segments, r, h, up: true);
        b.Cap(segments, r, -h, up: false);
        return b;
    }

    private void Cap(int segments, float r, float y, bool up)
    {
        var n = new Vector3(0, up ? 1 : -1, 0);
        int c = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float s = MathF.Sin(a), co = MathF.Cos(a);
            Vertex(new Vector3(s * r, y, co * r), n, new Vector2(0.5f + s * 0.5f, 0.5f - co * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            if (up) Tri(c, first + i, first + i + 1);
            else Tri(c, first + i + 1, first + i);
        }
    }

    /// <summary>A cone around Y: base radius 0.5 at y = -0.5, tip at y = 0.5.</summary>
    public static MeshBuilder Cone(int segments = 18)
    {
        var b = new MeshBuilder();
        const float r = 0.5f, h = 0.5f;
        float slope = r / (2 * h);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i / (float)segments * MathF.Tau;
            float a1 = (i + 1) / (float)segments * MathF.Tau;
            float am = (a0 + a1) / 2;
            var n0 = Vector3.Normalize(new Vector3(MathF.Sin(a0), slope, MathF.Cos(a0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Sin(a1), slope, MathF.Cos(a1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Sin(am), slope, MathF.Cos(am)));
            int p0 = b.Vertex(new Vector3(MathF.Sin(a0) * r, -h, MathF.Cos(a0) * r), n0, new Vector2(i / (float)segments, 1));
            int p1 = b.Vertex(new Vector3(MathF.Sin(a1) * r, -h, MathF.Cos(a1) * r), n1, new Vector2((i + 1) / (float)segments, 1));
            int tip = b.Vertex(new Vector3(0, h, 0), nm, new Vector2((i + 0.5f) / segments, 0));
            b.Tri(p0, p1, tip);
        }
        b.Cap(segments, r, -h, up: false);
        return b;
    }

    /// <summary>A sphere of radius 0.5.</summary>
    public static MeshBuilder Sphere(int rings = 10, int segments = 18)
    {
        var b = new MeshBuilder();
        b.SphereBand(0.5f, 0, 0, rings, segments, 0, rings);
        return b;
    }

    /// <summary>Latitude rings from <paramref name="ringFrom"/> to <paramref name="ringTo"/>, shifted up or down by half a cylinder.</summary>
    private void SphereBand(float r, float shiftTop, float shiftBottom, int rings, int segments, int ringFrom, int ringTo)
    {
        int start = VertexCount;
        int w = segments + 1;
        for (int j = ringFrom; j <= ringTo; j++)
        {
            float phi = j / (float)rings * MathF.PI; // 0 at the top
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            float shift = y >= 0 ? shiftTop : shiftBottom;
            for (int i = 0; i <= segments; i++)
            {
                float t = i / (float)segments;
                float a = t * MathF.Tau;
                var n = new Vector3(MathF.Sin(a) * s, y, MathF.Cos(a) * s);
                Vertex(n * r + new Vector3(0, shift, 0), n, new Vector2(t, j / (float)rings));
            }
        }
        for (int j = 0; j < ringTo - ringFrom; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a0 = start + j * w + i;
                PoleQuad(a0, w, ringFrom + j == 0, ringFrom + j + 1 == rings);
            }
        }
    }

    // A quad between two latitude rings; at a pole one of its halves has no area and is left out (the driver would
    // still shade and set it up).
    private void PoleQuad(int a0, int w, bool top, bool bottom)
    {
        if (!bottom) Tri(a0, a0 + w, a0 + w + 1);
        if (!top) Tri(a0, a0 + w + 1, a0 + 1);
    }

    /// <summary>A capsule around Y of the given full size (radius from X and Z, height from Y).</summary>
    public static MeshBuilder Capsule(Vector3 size, int rings = 10, int segments = 18)
    {
        var b = new MeshBuilder();
        float r = MathF.Min(size.X, size.Z) / 2;
        float half = MathF.Max(size.Y / 2 - r, 0);
        int start = b.VertexCount;
        int w = segments + 1;
        int halfRings = rings / 2;
        // Top hemisphere rings 0..half, then the same equator again shifted down, then the bottom.
        for (int j = 0; j <= rings + 1; j++)
        {
            int ring = j <= halfRings ? j : j - 1;
            float phi = ring / (float)rings * MathF.PI;
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            float shift = j <= halfRings ? half : -half;
            for (int i = 0; i <= segments; i++)
            {
                float t = i / (float)segments;
                float a = t * MathF.Tau;
                var n = new Vector3(MathF.Sin(a) * s, y, MathF.Cos(a) * s);
                float py = n.Y * r + shift;
                b.Vertex(new Vector3(n.X * r, py, n.Z * r), n, new Vector2(t, 0.5f - py / MathF.Max(size.Y, 0.001f)));
            }
        }
        for (int j = 0; j < rings + 1; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a0 = start + j * w + i;
                b.PoleQuad(a0, w, j == 0, j == rings);
            }
        }
        return b;
    }

    /// <summary>A flat square in the XZ plane facing up, 1x1.</summary>
    public static MeshBuilder Plane()
    {
        var b = new MeshBuilder();
        var n = Vector3.UnitY;
        int a = b.Vertex(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 1));
        int c = b.Vertex(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 1));
        int d = b.Vertex(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 0));
        int e = b.Vertex(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 0));
        b.Quad(a, c, d, e);
        return b;
    }

    /// <summary>
    /// A floor zone of the given size: a pale rounded fill and a strong rounded border, raised a hair above the floor.
    /// </summary>
    public static MeshBuilder ZonePad(Vector3 size, float border = 0.13f, float corner = 0.32f)
    {
        var b = new MeshBuilder();
        float hx = size.X / 2, hz = size.Z / 2;
        corner = MathF.Min(corner, MathF.Min(hx, hz) * 0.6f);
        border = MathF.Min(border, corner * 0.9f);
        var outer = RoundedRect(hx, hz, corner, 6);
        var inner = RoundedRect(hx - border, hz - border, corner - border, 6);
        var n = Vector3.UnitY;
        Vector2 Uv(Vector2 p) => new(p.X / size.X + 0.5f, p.Y / size.Z + 0.5f);
        // Fill: a fan from the centre, pale.
        const float fillY = 0.012f, borderY = 0.018f;
        int c = b.Vertex(new Vector3(0, fillY, 0), n, new Vector2(0.5f, 0.5f), 0.42f);
        int fillStart = b.VertexCount;
        foreach (var p in inner) b.Vertex(new Vector3(p.X, fillY, p.Y), n, Uv(p), 0.42f);
        for (int i = 0; i < inner.Length; i++) b.Tri(c, fillStart + i, fillStart + (i + 1) % inner.Length);
        // Border band, full colour, a little higher so it never fights the fill.
        int ib = b.VertexCount;
        foreach (var p in inner) b.Vertex(new Vector3(p.X, borderY, p.Y), n, Uv(p));
        int ob = b.VertexCount;
        foreach (var p in outer) b.Vertex(new Vector3(p.X, borderY, p.Y), n, Uv(p));
        for (int i = 0; i < inner.Length; i++)
        {
            int j = (i + 1) % inner.Length;
            b.Quad(ib + i, ob + i, ob + j, ib + j);
        }
        return b;
    }

    /// <summary>Points of a rounded rectangle in XZ (as X, Y), counter-clockwise seen from above (+Y).</summary>
    private static Vector2[] RoundedRect(float hx, float hz, float r, int seg)
    {
        var pts = new List<Vector2>();
        // Corners in order: (+x,-z), (-x,-z), (-x,+z), (+x,+z) walking counter-clockwise seen from +Y.
        var centers = new[] { new Vector2(hx - r, -(hz - r)), new Vector2(-(hx - r), -(hz - r)), new Vector2(-(hx - r), hz - r), new Vector2(hx - r, hz - r) };
        float[] startAngles = { 0f, MathF.PI / 2, MathF.PI, MathF.PI * 1.5f };
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = startAngles[k] + i / (float)seg * MathF.PI / 2;
                // Angle measured from +X towards -Z (counter-clockwise seen from above).
                pts.Add(centers[k] + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * r);
            }
        }
        return pts.ToArray();
    }

    /// <summary>A flat ring in the XZ plane: outer diameter from the size, band width <paramref name="width"/>.</summary>
    public static MeshBuilder Ring(Vector3 size, float width = 0.14f, int segments = 40)
    {
        var b = new MeshBuilder();
        float ro = MathF.Min(size.X, size.Z) / 2;
        float ri = MathF.Max(ro - width, 0.01f);
        var n = Vector3.UnitY;
        int start = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            float a = t * MathF.Tau;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.Vertex(d * ri, n, new Vector2(t, 1));
            b.Vertex(d * ro, n, new Vector2(t, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = start + i * 2;
            // Counter-clockwise seen from above.
            b.Quad(a0, a0 + 1, a0 + 3, a0 + 2);
        }
        return b;
    }
}
