using System.Numerics;
using Raylib_cs;
using Voltaru.Engine;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// The GPU meshes of the engine's primitive shapes, built once when the renderer starts and freed with it.
/// Every mesh is centred on the origin and fits the unit cube, so the object's transform alone sizes it.
/// Winding is counter-clockwise seen from outside (raylib's own convention).
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    readonly Mesh[] meshes = new Mesh[Enum.GetValues<PrimitiveMesh>().Length];

    /// <summary>Segments around the round shapes at each level of detail, finest first.</summary>
    internal static readonly int[] SphereSegments = [32, 24, 16, 12, 8];

    internal static readonly int[] CylinderSegments = [40, 24, 16, 12, 8];

    /// <summary>Widest gap, in pixels, that a coarser level may leave between its outline and the true round one.</summary>
    internal const float MaxOutlineError = 0.25f;

    /// <summary>
    /// Radius in pixels above which a shape keeps its finest level whatever its outline: up close the smoothed
    /// corners of a coarser one would show in its highlights.
    /// </summary>
    internal const float FinestAbove = 32f;

    readonly Mesh[] sphereLevels;
    readonly Mesh[] cylinderLevels;

    public MeshLibrary()
    {
        meshes[(int)PrimitiveMesh.Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)PrimitiveMesh.Quad] = BuildQuad();
        meshes[(int)PrimitiveMesh.Gem] = BuildGem();
        meshes[(int)PrimitiveMesh.Ring] = BuildRing(0.35f, 0.5f, 64);
        // Rings run three to every four slices, as at the finest level.
        sphereLevels = Array.ConvertAll(SphereSegments, n => Shared(Raylib.GenMeshSphere(0.5f, n * 3 / 4, n)));
        cylinderLevels = Array.ConvertAll(CylinderSegments, BuildCylinder);
        meshes[(int)PrimitiveMesh.Sphere] = sphereLevels[0];
        meshes[(int)PrimitiveMesh.Cylinder] = cylinderLevels[0];
    }

    /// <summary>Shapes with a round outline, drawn coarser when small on screen.</summary>
    public static bool IsRound(PrimitiveMesh kind) => kind is PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder;

    /// <summary>The finest mesh of a shape.</summary>
    public Mesh this[PrimitiveMesh kind] => meshes[(int)kind];

    /// <summary>
    /// The mesh of a shape whose round outline spans <paramref name="pixelRadius"/> pixels on screen: the coarsest level
    /// whose outline stays within <see cref="MaxOutlineError"/> of the finest one's. Far and small, a sphere costs a
    /// sixteenth of its full triangles, and the software rasteriser transforms and bins them on the main thread.
    /// </summary>
    public Mesh For(PrimitiveMesh kind, float pixelRadius) => kind switch
    {
        PrimitiveMesh.Sphere => sphereLevels[Level(SphereSegments, pixelRadius)],
        PrimitiveMesh.Cylinder => cylinderLevels[Level(CylinderSegments, pixelRadius)],
        _ => meshes[(int)kind],
    };

    /// <summary>Index in <paramref name="segments"/> (finest first) of the coarsest level fine enough for <paramref name="pixelRadius"/>.</summary>
    internal static int Level(int[] segments, float pixelRadius)
    {
        if (!(pixelRadius <= FinestAbove))
            return 0;
        int level = 0;
        // A polygon of n sides inside a circle of radius r falls short of it by r(1 − cos(π/n)) at most, so a
        // coarser one falls short of the finest by r(cos(π/n₀) − cos(π/n)).
        float finest = MathF.Cos(MathF.PI / segments[0]);
        for (int i = 1; i < segments.Length; i++)
        {
            if (pixelRadius * (finest - MathF.Cos(MathF.PI / segments[i])) > MaxOutlineError)
                break;
            level = i;
        }
        return level;
    }

    // raylib's sphere repeats every corner for each triangle that meets there; the same triangles with their
    // corners shared shade each corner once, and the software rasteriser shades vertices on the main thread.
    static Mesh Shared(Mesh separate)
    {
        var b = new Builder();
        var p = separate.VerticesAs<Vector3>();
        var n = separate.NormalsAs<Vector3>();
        var t = separate.TexCoordsAs<Vector2>();
        for (int i = 0; i + 2 < separate.VertexCount; i += 3)
            b.Tri(p[i], p[i + 1], p[i + 2], n[i], n[i + 1], n[i + 2], t[i], t[i + 1], t[i + 2]);
        Raylib.UnloadMesh(separate);
        return b.Upload();
    }

    /// <summary>Flat shapes are seen from both sides.</summary>
    public static bool IsTwoSided(PrimitiveMesh kind) => kind is PrimitiveMesh.Quad or PrimitiveMesh.Ring;

    static Mesh BuildQuad()
    {
        var b = new Builder();
        Vector3 a = new(-0.5f, -0.5f, 0), bb = new(-0.5f, 0.5f, 0), c = new(0.5f, 0.5f, 0), d = new(0.5f, -0.5f, 0);
        var n = -Vector3.UnitZ;
        b.Tri(a, bb, c, n, n, n, Planar(a), Planar(bb), Planar(c));
        b.Tri(a, c, d, n, n, n, Planar(a), Planar(c), Planar(d));
        return b.Upload();
    }

    static Mesh BuildRing(float inner, float outer, int segments)
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var i0 = Flat(a0, inner);
            var i1 = Flat(a1, inner);
            var o0 = Flat(a0, outer);
            var o1 = Flat(a1, outer);
            b.Oriented(i0, o0, o1, n, Planar(i0), Planar(o0), Planar(o1));
            b.Oriented(i0, o1, i1, n, Planar(i0), Planar(o1), Planar(i1));
        }
        return b.Upload();
    }

    static Mesh BuildCylinder(int segments)
    {
        var b = new Builder();
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var t0 = Polar(a0, 0.5f, 0.5f);
            var t1 = Polar(a1, 0.5f, 0.5f);
            var b0 = Polar(a0, 0.5f, -0.5f);
            var b1 = Polar(a1, 0.5f, -0.5f);
            var n0 = Vector3.Normalize(t0 with { Y = 0 });
            var n1 = Vector3.Normalize(t1 with { Y = 0 });
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            b.OrientedSmooth(b0, t0, t1, n0, n0, n1, new(u0, 1), new(u0, 0), new(u1, 0));
            b.OrientedSmooth(b0, t1, b1, n0, n1, n1, new(u0, 1), new(u1, 0), new(u1, 1));
            b.Oriented(top, t0, t1, Vector3.UnitY, new(0.5f, 0.5f), Cap(t0), Cap(t1));
            b.Oriented(bottom, b1, b0, -Vector3.UnitY, new(0.5f, 0.5f), Cap(b1), Cap(b0));
        }
        return b.Upload();
    }

    /// <summary>A cut gem: flat table on top, a crown down to the girdle, a pavilion to the point. Flat-shaded facets.</summary>
    static Mesh BuildGem()
    {
        const int facets = 8;
        var b = new Builder();
        float tableY = 0.3f, girdleY = 0.12f, tableR = 0.28f, girdleR = 0.5f;
        var point = new Vector3(0, -0.5f, 0);
        var tableCentre = new Vector3(0, tableY, 0);
        for (int i = 0; i < facets; i++)
        {
            float a0 = i * MathF.Tau / facets, a1 = (i + 1) * MathF.Tau / facets;
            float am = (a0 + a1) / 2;
            var g0 = Polar(a0, girdleR, girdleY);
            var g1 = Polar(a1, girdleR, girdleY);
            var tm = Polar(am, tableR, tableY);
            var tPrev = Polar(am - MathF.Tau / facets, tableR, tableY);
            // Table
            b.Oriented(tableCentre, tPrev, tm, Vector3.UnitY, new(0.5f, 0.5f), Cap(tPrev), Cap(tm));
            // Crown: a kite between two table corners and two girdle points.
            b.Flat(tm, g0, g1, Vector3.Zero);
            b.Flat(tPrev, g0, tm, Vector3.Zero);
            // Pavilion
            b.Flat(g0, g1, point, new Vector3(0, 0.1f, 0));
        }
        return b.Upload();
    }

    /// <summary>A point on a circle around the y axis at height <paramref name="y"/>.</summary>
    static Vector3 Polar(float angle, float r, float y) => new(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r);

    /// <summary>A point on a circle in the x-y plane.</summary>
    static Vector3 Flat(float angle, float r) => new(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);

    static Vector2 Planar(Vector3 p) => new(p.X + 0.5f, 0.5f - p.Y);

    static Vector2 Cap(Vector3 p) => new(p.X + 0.5f, p.Z + 0.5f);

    public void Dispose()
    {
        // The finest round levels are in both lists.
        meshes[(int)PrimitiveMesh.Sphere] = default;
        meshes[(int)PrimitiveMesh.Cylinder] = default;
        foreach (var m in meshes.Concat(sphereLevels).Concat(cylinderLevels))
        {
            if (m.VaoId != 0 || m.VertexCount > 0)
                Raylib.UnloadMesh(m);
        }
        Array.Clear(meshes);
        Array.Clear(sphereLevels);
        Array.Clear(cylinderLevels);
    }

    /// <summary>Collects triangles, then copies them into raylib memory and uploads.</summary>
    sealed class Builder
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            positions.Add(a);
            positions.Add(b);
            positions.Add(c);
            normals.Add(na);
            normals.Add(nb);
            normals.Add(nc);
            uvs.Add(ua);
            uvs.Add(ub);
            uvs.Add(uc);
        }

        /// <summary>A triangle with one normal, wound so that it faces along that normal.</summary>
        public void Oriented(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0)
                Tri(a, c, b, n, n, n, ua, uc, ub);
            else
                Tri(a, b, c, n, n, n, ua, ub, uc);
        }

        public void OrientedSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            var avg = na + nb + nc;
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), avg) < 0)
                Tri(a, c, b, na, nc, nb, ua, uc, ub);
            else
                Tri(a, b, c, na, nb, nc, ua, ub, uc);
        }

        /// <summary>A flat facet facing away from <paramref name="inside"/>.</summary>
        public void Flat(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(n, (a + b + c) / 3 - inside) < 0)
                n = -n;
            Oriented(a, b, c, n, Planar(a), Planar(b), Planar(c));
        }

        /// <summary>
        /// Copy the triangles into raylib memory, in order, with bit-identical corners shared through an index
        /// list (each distinct corner is then shaded once), and upload.
        /// </summary>
        public Mesh Upload()
        {
            int count = positions.Count;
            var distinct = new Dictionary<Corner, int>();
            var corners = new List<int>(count);
            var order = new int[count];
            for (int i = 0; i < count; i++)
            {
                var key = new Corner(positions[i], normals[i], uvs[i]);
                if (!distinct.TryGetValue(key, out int at))
                {
                    at = corners.Count;
                    distinct.Add(key, at);
                    corners.Add(i);
                }
                order[i] = at;
            }
            bool indexed = corners.Count <= ushort.MaxValue;
            int vertices = indexed ? corners.Count : count;
            var mesh = new Mesh(vertices, count / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            var pv = mesh.VerticesAs<Vector3>();
            var nv = mesh.NormalsAs<Vector3>();
            var tv = mesh.TexCoordsAs<Vector2>();
            for (int v = 0; v < vertices; v++)
            {
                int i = indexed ? corners[v] : v;
                pv[v] = positions[i];
                nv[v] = normals[i];
                tv[v] = uvs[i];
            }
            if (indexed)
            {
                mesh.AllocIndices();
                var iv = mesh.IndicesAs<ushort>();
                for (int i = 0; i < count; i++)
                    iv[i] = (ushort)order[i];
            }
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        // A corner by its exact bits, so only corners that would shade identically are shared.
        readonly record struct Corner(int Px, int Py, int Pz, int Nx, int Ny, int Nz, int U, int V)
        {
            public Corner(Vector3 p, Vector3 n, Vector2 uv)
                : this(Bits(p.X), Bits(p.Y), Bits(p.Z), Bits(n.X), Bits(n.Y), Bits(n.Z), Bits(uv.X), Bits(uv.Y))
            {
            }

            static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
        }
    }
}
