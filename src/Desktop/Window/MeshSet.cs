using System.Numerics;
using Alphabet.Engine;
using Raylib_cs;

namespace Alphabet.Desktop.Window;

/// <summary>The GL meshes of the engine's mesh kinds, and a box's six faces as meshes of their own.</summary>
internal sealed unsafe class MeshSet : IDisposable
{
    // A gradient runs bottom to top along the mesh's own height: t = dot(vertex, axis) + offset.
    private readonly Dictionary<MeshKind, (Mesh Mesh, Matrix4x4 Base, Vector3 GradAxis, float GradOffset)> _meshes = new();
    // A box as six meshes, one per face, so each face can take a glyph texture of its own proportions and
    // faces turned away or seen edge-on are not drawn. Index: 2 * engine axis (x, y, z) + (side > 0 ? 1 : 0).
    private readonly Mesh[] _boxFaces = new Mesh[6];
    // How texture coordinates lie on each flat face mesh: the six box faces, then the quad.
    private readonly TexturePlane[] _planes = new TexturePlane[7];

    // Each mesh's bounds in its own space, by its vertex array's GL id.
    private readonly Dictionary<uint, (Vector3 Min, Vector3 Max)> _bounds = new();

    /// <summary>The index of the quad's plane in <see cref="Plane"/>; box faces are 0 to 5 as <see cref="BoxFace"/> numbers them.</summary>
    public const int QuadPlane = 6;

    public MeshSet()
    {
        // Raylib's cube reads its bottom face with the glyph's top to the back; turn it so that rolling
        // a block away from you shows that face upright, as rolling it towards you shows the top.
        var cube = FlipTexture(Raylib.GenMeshCube(1, 1, 1), 12, 4, u: true, v: true);
        _meshes[MeshKind.Box] = (cube, Matrix4x4.Identity, Vector3.UnitY, 0.5f);
        for (int f = 0; f < cube.VertexCount / 4; f++)
        {
            var n = new Vector3(cube.Normals[12 * f], cube.Normals[12 * f + 1], cube.Normals[12 * f + 2]);
            var engine = new Vector3(n.X, n.Y, -n.Z); // Raylib's z mirrored
            int axis = MathF.Abs(engine.X) > 0.5f ? 0 : MathF.Abs(engine.Y) > 0.5f ? 1 : 2;
            float along = axis switch { 0 => engine.X, 1 => engine.Y, _ => engine.Z };
            int index = 2 * axis + (along > 0 ? 1 : 0);
            _boxFaces[index] = FaceMesh(cube, f);
            _planes[index] = TexturePlane.Of(_boxFaces[index]);
        }
        _meshes[MeshKind.Sphere] = (Raylib.GenMeshSphere(0.5f, 24, 32), Matrix4x4.Identity, Vector3.UnitY, 0.5f);
        _meshes[MeshKind.Dome] = (Raylib.GenMeshSphere(0.5f, 32, 48), Matrix4x4.Identity, Vector3.UnitY, 0.5f);
        _meshes[MeshKind.Plane] = (Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity, Vector3.Zero, 0.5f);
        // Raylib's cylinder stands on y = 0; the engine's is centred, 2 high.
        _meshes[MeshKind.Cylinder] = (Raylib.GenMeshCylinder(0.5f, 2, 32), Matrix4x4.CreateTranslation(0, -1, 0), new Vector3(0, 0.5f, 0), 0f);
        // A plane turned to face the engine's -z (Raylib's +z); its -z edge becomes the top, so its image runs the other way.
        _meshes[MeshKind.Quad] = (FlipTexture(Raylib.GenMeshPlane(1, 1, 1, 1), 0, -1, u: false, v: true), Matrix4x4.CreateRotationX(MathF.PI / 2), -Vector3.UnitZ, 0.5f);
        _planes[QuadPlane] = TexturePlane.Of(_meshes[MeshKind.Quad].Mesh);
        foreach (var (mesh, _, _, _) in _meshes.Values) _bounds[mesh.VaoId] = BoundsOf(mesh);
        foreach (var mesh in _boxFaces) _bounds[mesh.VaoId] = BoundsOf(mesh);
    }

    /// <summary>The box around a mesh's vertices, in the mesh's own space; false for a mesh whose bounds this set does not hold.</summary>
    public bool Bounds(in Mesh mesh, out Vector3 min, out Vector3 max)
    {
        bool known = _bounds.TryGetValue(mesh.VaoId, out var b);
        (min, max) = b;
        return known;
    }

    private static (Vector3 Min, Vector3 Max) BoundsOf(Mesh mesh)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = new Vector3(mesh.Vertices[3 * i], mesh.Vertices[3 * i + 1], mesh.Vertices[3 * i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>How texture coordinates lie on a flat face mesh, in the mesh's own space (before its base matrix).</summary>
    public TexturePlane Plane(int index) => _planes[index];

    public (Mesh Mesh, Matrix4x4 Base, Vector3 GradAxis, float GradOffset) this[MeshKind kind] => _meshes[kind];

    /// <summary>A box face by local axis (0 x, 1 y, 2 z) and side (+1 or -1).</summary>
    public Mesh BoxFace(int axis, int side) => _boxFaces[FaceIndex(axis, side)];

    /// <summary>A box face's number, 0 to 5, by local axis and side.</summary>
    public static int FaceIndex(int axis, int side) => 2 * axis + (side > 0 ? 1 : 0);

    /// <summary>Mirrors texture coordinates on a run of vertices (count -1: all of them); both: half a turn.</summary>
    private static Mesh FlipTexture(Mesh mesh, int first, int count, bool u, bool v)
    {
        if (count < 0) count = mesh.VertexCount - first;
        for (int i = first; i < first + count; i++)
        {
            if (u) mesh.TexCoords[2 * i] = 1f - mesh.TexCoords[2 * i];
            if (v) mesh.TexCoords[2 * i + 1] = 1f - mesh.TexCoords[2 * i + 1];
        }
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, mesh.VertexCount * 2 * sizeof(float), 0);
        return mesh;
    }

    /// <summary>One face of a cube mesh (its faces are 4 vertices and 6 indices each), as a mesh of its own.</summary>
    private static Mesh FaceMesh(Mesh cube, int face)
    {
        var mesh = new Mesh(4, 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocIndices();
        int from = face * 4;
        for (int v = 0; v < 4; v++)
        {
            for (int c = 0; c < 3; c++)
            {
                mesh.Vertices[3 * v + c] = cube.Vertices[3 * (from + v) + c];
                mesh.Normals[3 * v + c] = cube.Normals[3 * (from + v) + c];
            }
            mesh.TexCoords[2 * v] = cube.TexCoords[2 * (from + v)];
            mesh.TexCoords[2 * v + 1] = cube.TexCoords[2 * (from + v) + 1];
        }
        // The cube's two triangles of this face, winding kept.
        for (int i = 0; i < 6; i++) mesh.Indices[i] = (ushort)(cube.Indices[6 * face + i] - from);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (mesh, _, _, _) in _meshes.Values) Raylib.UnloadMesh(mesh);
        foreach (var mesh in _boxFaces) Raylib.UnloadMesh(mesh);
    }
}

/// <summary>A flat mesh's texture coordinates as a plane: the point at (u, v) is Origin + u U + v V.</summary>
internal readonly record struct TexturePlane(Vector3 Origin, Vector3 U, Vector3 V)
{
    /// <summary>The plane of a mesh whose first three vertices are corners of its texture's square.</summary>
    public static unsafe TexturePlane Of(Mesh mesh)
    {
        Vector3 P(int i) => new(mesh.Vertices[3 * i], mesh.Vertices[3 * i + 1], mesh.Vertices[3 * i + 2]);
        Vector2 T(int i) => new(mesh.TexCoords[2 * i], mesh.TexCoords[2 * i + 1]);
        var (p1, p2) = (P(1) - P(0), P(2) - P(0));
        var (t1, t2) = (T(1) - T(0), T(2) - T(0));
        float det = t1.X * t2.Y - t2.X * t1.Y;
        var u = (t2.Y * p1 - t1.Y * p2) / det;
        var v = (t1.X * p2 - t2.X * p1) / det;
        return new TexturePlane(P(0) - T(0).X * u - T(0).Y * v, u, v);
    }

    /// <summary>
    /// The transform (applied to the mesh's own points) that shrinks the mesh onto the part of its texture in
    /// <paramref name="rect"/> (offset x, y, size x, y): the point at (a, b) moves to where (x + a w, y + b h) was.
    /// </summary>
    public Matrix4x4 Onto(Vector4 rect)
    {
        var n = Vector3.Cross(U, V);
        var basis = new Matrix4x4(U.X, U.Y, U.Z, 0, V.X, V.Y, V.Z, 0, n.X, n.Y, n.Z, 0, 0, 0, 0, 1);
        Matrix4x4.Invert(basis, out var toPlane);
        return Matrix4x4.CreateTranslation(-Origin) * toPlane * Matrix4x4.CreateScale(rect.Z, rect.W, 1f) * basis
            * Matrix4x4.CreateTranslation(Origin + rect.X * U + rect.Y * V);
    }
}
