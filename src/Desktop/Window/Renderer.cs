using System.Numerics;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Raylib_cs;
using EngineColor = Alphabet.Engine.Color;
using EngineMaterial = Alphabet.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Transform = Alphabet.Engine.Transform;

namespace Alphabet.Desktop.Window;

/// <summary>Draws every active, visible MeshRenderer through the world's main camera. Needs a GL context.</summary>
public sealed unsafe class Renderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec3 gradAxis;
        uniform float gradOffset;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out float gradT;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gradT = dot(vertexPosition, gradAxis) + gradOffset;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Soft light from the viewer's side, above and a little to the left: the faces a child reads are the
    // brightest, and tops and sides differ from them.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in float gradT;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform float unlit;
        uniform float useGradient;
        uniform vec4 gradBottom;
        uniform vec4 gradTop;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = useGradient > 0.5
                ? mix(gradBottom, gradTop, clamp(gradT, 0.0, 1.0))
                : texture(texture0, fragTexCoord) * colDiffuse;
            float diffuse = max(dot(normalize(fragNormal), toLight), 0.0);
            float light = mix(0.58 + 0.42 * diffuse, 1.0, unlit);
            finalColor = vec4(texel.rgb * light, texel.a);
        }
        """;

    // Glyph faces get a texture of their own shape: the shorter side this many pixels, the longer at most MaxGlyphSide.
    private const int GlyphShortSide = 256;
    private const int MaxGlyphSide = 2048;
    // The edges of a flat tile are thin strips of colour and rim wherever they are seen: an eighth of that does.
    private const int EdgeShortSide = 32;
    // Face shapes are rounded to steps of 1/16 of a doubling, so a scaled box shares its textures with its kind.
    private const int AspectStepsPerDoubling = 16;
    private const int MaxAspectStep = AspectStepsPerDoubling * 6;
    // A face whose short side is under this share of the box's middle size is an edge of a flat tile: no text there.
    private const float EdgeShare = 0.45f;
    // A face seen more edge-on than this (the cosine between its normal and the line to the eye) would show its
    // text squeezed to a sliver: it shows its colour alone.
    private const float SliverCosine = 0.5f;

    private readonly Shader _shader;
    private readonly int _unlitLoc, _useGradientLoc, _gradBottomLoc, _gradTopLoc, _gradAxisLoc, _gradOffsetLoc;
    // A gradient runs bottom to top along the mesh's own height: t = dot(vertex, axis) + offset.
    private readonly Dictionary<MeshKind, (Mesh Mesh, Matrix4x4 Base, Vector3 GradAxis, float GradOffset)> _meshes = new();
    private readonly Dictionary<EngineMaterial, RlMaterial> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GlyphFace, RlMaterial> _glyphFaces = new();
    // A box as six meshes, one per face, so each face can take a glyph texture of its own proportions and
    // faces turned away or seen edge-on are not drawn. Index: 2 * engine axis (x, y, z) + (side > 0 ? 1 : 0).
    private readonly Mesh[] _boxFaces = new Mesh[6];
    // The main camera's position in engine space, for the frame being drawn.
    private Vector3 _eye;
    private float _pixelsPerUnitAtOne;
    private readonly List<Texture2D> _textures = new();
    private readonly RlMaterial _fallback;
    // Every material's map array: Raylib allocates one per material, and unloading textures does not free it.
    private readonly List<IntPtr> _materialMaps = new();
    private readonly List<Texture2D> _glyphTextures = new();
    private bool _anisotropic;
    private Task<Fonts.Rasterized>? _rasterizing;
    private Font? _font;
    private readonly List<MeshRenderer> _labels = new();
    // A frame is drawn in two steps: what to draw is gathered first, so the glyph faces it needs that were never
    // made can be made side by side on the processor's cores (a scene's first frame needs dozens), then drawn.
    private readonly List<DrawCall> _calls = new();
    private readonly List<GlyphFace> _missing = new();
    private readonly Dictionary<GlyphFace, int> _missingIndex = new();

    private struct DrawCall
    {
        public Mesh Mesh;
        public RlMaterial Material;
        public int Missing; // index into _missing while its glyph face is to be made, else -1
        public Matrix4x4 Transposed;
        public bool Unlit, TwoSided;
        public EngineMaterial? Gradient;
        public Vector3 GradAxis;
        public float GradOffset;
    }

    /// <summary>
    /// Makes the shader and meshes; needs the GL context but not the assets, so a window can make it while they load.
    /// </summary>
    /// <param name="anisotropic">Glyph textures filtered anisotropically (sharp at a slant; costly on a software renderer).</param>
    public Renderer(bool anisotropic = true)
    {
        _anisotropic = anisotropic;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _unlitLoc = Raylib.GetShaderLocation(_shader, "unlit");
        _useGradientLoc = Raylib.GetShaderLocation(_shader, "useGradient");
        _gradBottomLoc = Raylib.GetShaderLocation(_shader, "gradBottom");
        _gradTopLoc = Raylib.GetShaderLocation(_shader, "gradTop");
        _gradAxisLoc = Raylib.GetShaderLocation(_shader, "gradAxis");
        _gradOffsetLoc = Raylib.GetShaderLocation(_shader, "gradOffset");
        var toLight = Vector3.Normalize(RaylibSpace.Point(new Vector3(-0.3f, 0.8f, -1f)));
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "toLight"), toLight, ShaderUniformDataType.Vec3);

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
            _boxFaces[2 * axis + (along > 0 ? 1 : 0)] = FaceMesh(cube, f);
        }
        _meshes[MeshKind.Sphere] = (Raylib.GenMeshSphere(0.5f, 24, 32), Matrix4x4.Identity, Vector3.UnitY, 0.5f);
        _meshes[MeshKind.Dome] = (Raylib.GenMeshSphere(0.5f, 32, 48), Matrix4x4.Identity, Vector3.UnitY, 0.5f);
        _meshes[MeshKind.Plane] = (Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity, Vector3.Zero, 0.5f);
        // Raylib's cylinder stands on y = 0; the engine's is centred, 2 high.
        _meshes[MeshKind.Cylinder] = (Raylib.GenMeshCylinder(0.5f, 2, 32), Matrix4x4.CreateTranslation(0, -1, 0), new Vector3(0, 0.5f, 0), 0f);
        // A plane turned to face the engine's -z (Raylib's +z); its -z edge becomes the top, so its image runs the other way.
        _meshes[MeshKind.Quad] = (FlipTexture(Raylib.GenMeshPlane(1, 1, 1, 1), 0, -1, u: false, v: true), Matrix4x4.CreateRotationX(MathF.PI / 2), -Vector3.UnitZ, 0.5f);
        _fallback = MakeMaterial(WhiteTexture(), new RlColor(200, 200, 200, 255));
        WarmUp();
        // Textures are made when first drawn: the first frame waits only for what it shows, and memory holds
        // only what a run has shown (a new face costs a spawn 1-3 ms once).
    }

    /// <summary>
    /// Draws a mipmapped face once, unseen: the GL driver compiles the shader for it on its first draw, which
    /// would otherwise hold up the first frame (a software renderer takes ~15 ms).
    /// </summary>
    private void WarmUp()
    {
        var tex = Upload(Finished(Raylib.GenImageColor(8, 8, RlColor.White), mipmaps: true), mipmaps: true);
        var material = MakeMaterial(tex, RlColor.White);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, 3), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Raylib.DrawMesh(_boxFaces[5], material, Matrix4x4.Identity);
        Raylib.DrawMesh(_boxFaces[5], _fallback, Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>The assets to draw from, given before the first draw; the glyph font starts rasterising on another thread.</summary>
    public void Use(AssetLibrary assets)
    {
        // Every character a glyph material uses, rendered large so faces stay sharp up close.
        _rasterizing = Task.Run(() => Fonts.Rasterize(assets, Fonts.Bold, FontPixels, assets.Resources.Paths
            .Select(p => assets.Resources.Load<EngineMaterial>(p)?.Glyph)
            .Where(g => g is not null)
            .SelectMany(g => EnumerateRunes(g!))
            .Concat(Enumerable.Range(32, 95))
            .Distinct().ToArray()));
    }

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

    /// <summary>Draws the frame's scene into the current target (window or render texture).</summary>
    public void Draw(World world)
    {
        var cam = world.MainCamera;
        Raylib.ClearBackground(cam is null ? RlColor.Black : ToRl(cam.Background));
        if (cam is null) return;

        var (pos, target, up) = RaylibSpace.CameraPose(cam.Transform);
        _eye = cam.Transform.Position;
        _pixelsPerUnitAtOne = FaceCulling.PixelsPerUnitAtOne(cam.ViewFieldOfView, world.ScreenHeight);
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!SceneObject.Exists(o) || !o.IsLive || !o.ActiveInHierarchy) continue;
            var mr = o.GetComponent<MeshRenderer>();
            if (mr is null || !mr.Enabled || !mr.Visible || mr.IsRemoved) continue;
            if (IsLabel(mr)) _labels.Add(mr);
            else Gather(mr, o.Transform);
        }
        // Text on a see-through ground goes last: drawn earlier, its clear pixels would hide what lies behind.
        foreach (var label in _labels) Gather(label, label.Transform);
        _labels.Clear();
        MakeMissingFaces();

        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(new Camera3D(pos, target, up, cam.ViewFieldOfView, CameraProjection.Perspective));
        foreach (var call in _calls) Issue(call);
        _calls.Clear();
        Raylib.EndMode3D();
    }

    private void Issue(in DrawCall call)
    {
        // Skies, backdrops and glows: gradients give their own light, so shading would only dull them.
        Raylib.SetShaderValue(_shader, _unlitLoc, call.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _useGradientLoc, call.Gradient is null ? 0f : 1f, ShaderUniformDataType.Float);
        if (call.Gradient is { } g)
        {
            Raylib.SetShaderValue(_shader, _gradBottomLoc, ToVec4(g.Color), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _gradTopLoc, ToVec4(g.TopColor), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _gradAxisLoc, call.GradAxis, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _gradOffsetLoc, call.GradOffset, ShaderUniformDataType.Float);
        }
        if (call.TwoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        Raylib.DrawMesh(call.Mesh, call.Material, call.Transposed);
        if (call.TwoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
    }

    private static bool IsLabel(MeshRenderer mr) =>
        mr.Materials.Length > 0 && mr.Materials[0] is { Kind: MaterialKind.Glyph, Color.A: < 1f };

    private void Gather(MeshRenderer mr, Transform t)
    {
        var (mesh, baseMatrix, gradAxis, gradOffset) = _meshes[mr.Mesh];
        var engineMaterial = mr.Materials.Length > 0 ? mr.Materials[0] : null;
        var model = baseMatrix * RaylibSpace.Model(t.LocalToWorld);
        bool dome = mr.Mesh == MeshKind.Dome;
        bool gradient = engineMaterial is { Kind: MaterialKind.Gradient };
        var call = new DrawCall
        {
            Mesh = mesh,
            Missing = -1,
            Transposed = Matrix4x4.Transpose(model),
            Unlit = dome || gradient,
            // A dome is seen from inside; a plane or quad from either side.
            TwoSided = dome || mr.Mesh is MeshKind.Plane or MeshKind.Quad,
            Gradient = gradient ? engineMaterial : null,
            GradAxis = gradAxis,
            GradOffset = gradOffset,
        };
        if (engineMaterial is { Kind: MaterialKind.Glyph } && mr.Mesh is MeshKind.Box or MeshKind.Quad)
        {
            // Text keeps its proportions: each face's texture has the shape the face has in the world.
            var m = t.LocalToWorld;
            var size = new Vector3(
                new Vector3(m.M11, m.M12, m.M13).Length(),
                new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
            if (mr.Mesh == MeshKind.Quad)
            {
                bool text = SeenFaceOn(_eye, new Vector3(m.M41, m.M42, m.M43), new Vector3(m.M31, m.M32, m.M33));
                Add(call, GlyphFaceMaterial(engineMaterial, size.X, size.Y, text, edge: false));
            }
            else
            {
                float middle = MathF.Max(MathF.Min(size.X, size.Y), MathF.Min(MathF.Max(size.X, size.Y), size.Z));
                // Across each face as it reads: x faces run z by y, y faces x by z, z faces x by y.
                GatherBoxFaces(call, 0, engineMaterial, size.Z, size.Y, middle, m);
                GatherBoxFaces(call, 1, engineMaterial, size.X, size.Z, middle, m);
                GatherBoxFaces(call, 2, engineMaterial, size.X, size.Y, middle, m);
            }
        }
        else Add(call, engineMaterial is null ? (_fallback, -1) : MaterialFor(engineMaterial));
    }

    private void Add(DrawCall call, (RlMaterial Material, int Missing) made)
    {
        call.Material = made.Material;
        call.Missing = made.Missing;
        _calls.Add(call);
    }

    /// <summary>
    /// Whether the one of a box's two faces along a local axis (the axis scaled to the box's size) that looks
    /// towards the eye is seen face-on enough for text; the other one is turned away and not drawn.
    /// </summary>
    internal static bool FaceReadsWell(Vector3 eye, Vector3 centre, Vector3 axis)
    {
        float side = Vector3.Dot(axis, eye - centre) >= 0f ? 0.5f : -0.5f;
        return SeenFaceOn(eye, centre + side * axis, axis);
    }

    /// <summary>Whether a flat face at this point with this normal (either way) is seen no more edge-on than the sliver limit.</summary>
    internal static bool SeenFaceOn(Vector3 eye, Vector3 faceCentre, Vector3 normal)
    {
        var toEye = eye - faceCentre;
        float lengths = toEye.Length() * normal.Length();
        return lengths > 1e-9f && MathF.Abs(Vector3.Dot(normal, toEye)) >= SliverCosine * lengths;
    }

    private void GatherBoxFaces(DrawCall call, int axis, EngineMaterial m, float width, float height, float middle, in Matrix4x4 localToWorld)
    {
        bool wide = MathF.Min(width, height) >= EdgeShare * middle;
        for (int side = -1; side <= 1; side += 2)
        {
            if (!FaceCulling.Shows(localToWorld, axis, side, _eye, _pixelsPerUnitAtOne)) continue;
            bool text = wide && SeenFaceOn(_eye, FaceCentre(localToWorld, axis, side), Along(localToWorld, axis));
            call.Mesh = _boxFaces[2 * axis + (side > 0 ? 1 : 0)];
            Add(call, GlyphFaceMaterial(m, width, height, text, edge: !wide));
        }
    }

    /// <summary>
    /// Whether the face on local axis (0 x, 1 y, 2 z) at side (+1 or -1) of a glyph box gets its text when seen from
    /// <paramref name="eye"/>: not an edge of a flat tile, and seen no more edge-on than the sliver limit. (Whether it is
    /// turned towards the eye at all is <see cref="FaceCulling"/>'s.)
    /// </summary>
    internal static bool FaceShowsText(in Matrix4x4 localToWorld, int axis, int side, Vector3 eye)
    {
        var size = new Vector3(Along(localToWorld, 0).Length(), Along(localToWorld, 1).Length(), Along(localToWorld, 2).Length());
        float middle = MathF.Max(MathF.Min(size.X, size.Y), MathF.Min(MathF.Max(size.X, size.Y), size.Z));
        var (width, height) = axis switch { 0 => (size.Z, size.Y), 1 => (size.X, size.Z), _ => (size.X, size.Y) };
        return MathF.Min(width, height) >= EdgeShare * middle && SeenFaceOn(eye, FaceCentre(localToWorld, axis, side), Along(localToWorld, axis));
    }

    private static Vector3 Along(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    private static Vector3 FaceCentre(in Matrix4x4 m, int axis, int side) => new Vector3(m.M41, m.M42, m.M43) + side * 0.5f * Along(m, axis);

    /// <summary>A glyph face of a shape, by material, rounded width-to-height ratio, whether it shows text and is a tile's edge.</summary>
    private readonly record struct GlyphFace(EngineMaterial Material, int AspectStep, bool Text, bool Edge);

    /// <summary>The face's material, or the index of the face in the frame's faces still to be made.</summary>
    private (RlMaterial Material, int Missing) GlyphFaceMaterial(EngineMaterial m, float width, float height, bool text, bool edge)
    {
        int step = 0;
        if (width > 1e-6f && height > 1e-6f)
            step = Math.Clamp((int)MathF.Round(MathF.Log2(width / height) * AspectStepsPerDoubling), -MaxAspectStep, MaxAspectStep);
        var key = new GlyphFace(m, step, text, edge);
        if (_glyphFaces.TryGetValue(key, out var made)) return (made, -1);
        if (!_missingIndex.TryGetValue(key, out int missing))
        {
            missing = _missing.Count;
            _missing.Add(key);
            _missingIndex[key] = missing;
        }
        return (_fallback, missing);
    }

    /// <summary>Makes the glyph faces this frame needs and lacks: their images side by side, then their textures.</summary>
    private void MakeMissingFaces()
    {
        if (_missing.Count == 0) return;
        var font = Font();
        var images = new Image[_missing.Count];
        Parallel.For(0, images.Length, i => images[i] = GlyphImage(_missing[i], font));
        var made = new RlMaterial[images.Length];
        for (int i = 0; i < images.Length; i++)
        {
            var tex = Upload(images[i], mipmaps: true);
            _glyphTextures.Add(tex);
            if (_anisotropic) Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic8X); // faces seen at a slant stay readable
            made[i] = MakeMaterial(tex, RlColor.White);
            _glyphFaces[_missing[i]] = made[i];
        }
        for (int i = 0; i < _calls.Count; i++)
        {
            if (_calls[i].Missing < 0) continue;
            var call = _calls[i];
            call.Material = made[call.Missing];
            call.Missing = -1;
            _calls[i] = call;
        }
        _missing.Clear();
        _missingIndex.Clear();
    }

    private (RlMaterial Material, int Missing) MaterialFor(EngineMaterial m)
    {
        // A cube's faces and a round mesh share the square face.
        if (m.Kind == MaterialKind.Glyph) return GlyphFaceMaterial(m, 1f, 1f, text: true, edge: false);
        if (_materials.TryGetValue(m, out var made)) return (made, -1);
        made = m.Kind switch
        {
            MaterialKind.Gradient => MakeMaterial(WhiteTexture(), RlColor.White),
            MaterialKind.Image when m.Image is not null => MakeMaterial(ImageTexture(m.Image), ToRl(m.Color)),
            _ => MakeMaterial(WhiteTexture(), ToRl(m.Color)),
        };
        _materials[m] = made;
        return (made, -1);
    }

    private RlMaterial MakeMaterial(Texture2D texture, RlColor tint)
    {
        var material = Raylib.LoadMaterialDefault();
        _materialMaps.Add((IntPtr)material.Maps);
        material.Shader = _shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        return material;
    }

    // Images go up flipped: Raylib's meshes put texture row 0 at the bottom of a face. Mipmaps are made on the
    // processor and go up with the image: a software renderer takes ~60 ms for the levels of one texture whose
    // sides are not powers of two.
    private static Image Finished(Image image, bool mipmaps)
    {
        Raylib.ImageFlipVertical(ref image);
        if (mipmaps) Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>The image (finished, see <see cref="Finished"/>) as a texture; the image is freed.</summary>
    private Texture2D Upload(Image image, bool mipmaps)
    {
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (mipmaps) Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures.Add(tex);
        return tex;
    }

    private Texture2D WhiteTexture() => Upload(Finished(Raylib.GenImageColor(1, 1, RlColor.White), false), false);

    private Texture2D ImageTexture(string file) => Upload(Finished(Raylib.LoadImage(file), true), true);

    /// <summary>
    /// A toy-block face of its width-to-height ratio: the text centred on the background colour, inside a darker
    /// rim, as large as fits with a margin, never stretched. Made on the processor only, so on any thread.
    /// </summary>
    private static Image GlyphImage(GlyphFace face, Font font)
    {
        var (m, text) = (face.Material, face.Text);
        float aspect = MathF.Pow(2f, face.AspectStep / (float)AspectStepsPerDoubling);
        var (w, h) = GlyphTextureSize(aspect, face.Edge ? EdgeShortSide : GlyphShortSide);
        int shortSide = Math.Min(w, h);
        var image = Raylib.GenImageColor(w, h, ToRl(m.Color));
        // A see-through background (a label laid on another face) gets no rim either: only the text shows.
        var rim = ToRl(new EngineColor(m.Color.R * 0.75f, m.Color.G * 0.75f, m.Color.B * 0.75f, m.Color.A));
        float inset = shortSide * 6f / 256f, thickness = MathF.Max(1f, shortSide * 10f / 256f);
        Raylib.ImageDrawRectangleLines(ref image, new Rectangle(inset, inset, w - 2 * inset, h - 2 * inset), (int)MathF.Round(thickness), rim);
        var glyph = m.Glyph ?? "";
        if (text && glyph.Length > 0)
        {
            // The line box (ascent to descent) fills 78% of the height and the text at most 86% of the width;
            // DejaVu's capitals sit centred in that box.
            float fontSize = MathF.Min(h * 0.78f, FontPixels);
            var extent = Raylib.MeasureTextEx(font, glyph, fontSize, 0);
            if (extent.X > w * 0.86f)
            {
                fontSize *= w * 0.86f / extent.X;
            }
            int pixels = (int)fontSize;
            extent = Raylib.MeasureTextEx(font, glyph, pixels, 0);
            var at = new Vector2(MathF.Round((w - extent.X) / 2f), MathF.Round((h - extent.Y) / 2f));
            Raylib.ImageDrawTextEx(ref image, font, glyph, at, pixels, 0, ToRl(m.GlyphColor));
        }
        return Finished(image, mipmaps: true);
    }

    /// <summary>Switches glyph textures, made and to come, between anisotropic and trilinear filtering.</summary>
    public void UseAnisotropicFiltering(bool on)
    {
        _anisotropic = on;
        foreach (var t in _glyphTextures) Raylib.SetTextureFilter(t, on ? TextureFilter.Anisotropic8X : TextureFilter.Trilinear);
    }

    /// <summary>Pixel size of a glyph texture for a face of this width-to-height ratio.</summary>
    internal static (int Width, int Height) GlyphTextureSize(float aspect, int shortSide = GlyphShortSide)
    {
        float w = shortSide * MathF.Max(aspect, 1f), h = shortSide * MathF.Max(1f / aspect, 1f);
        float fit = MathF.Min(1f, MaxGlyphSide / MathF.Max(w, h));
        return (Math.Max(8, (int)MathF.Round(w * fit)), Math.Max(8, (int)MathF.Round(h * fit)));
    }

    // Text is drawn from glyphs rasterised at this size, only ever scaled down.
    private const int FontPixels = 224;

    private Font Font()
    {
        if (_font is { } f) return f;
        var rasterizing = _rasterizing ?? throw new InvalidOperationException("the renderer draws only once it has its assets (Use)");
        f = Fonts.ForImages(rasterizing.GetAwaiter().GetResult());
        _font = f;
        return f;
    }

    private static IEnumerable<int> EnumerateRunes(string s)
    {
        foreach (var r in s.EnumerateRunes()) yield return r.Value;
    }

    private static Vector4 ToVec4(EngineColor c) => new(c.R, c.G, c.B, c.A);

    private static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var (mesh, _, _, _) in _meshes.Values) Raylib.UnloadMesh(mesh);
        foreach (var mesh in _boxFaces) Raylib.UnloadMesh(mesh);
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        foreach (var maps in _materialMaps) Raylib.MemFree((void*)maps);
        _materialMaps.Clear();
        if (_font is { } f) Raylib.UnloadFont(f);
        else if (_rasterizing is { } rasterizing)
        {
            // Given up before its first text: the font still in the making is waited for, so it is freed.
            try { rasterizing.Wait(); }
            catch (AggregateException) { }
            if (rasterizing.IsCompletedSuccessfully) Fonts.Free(rasterizing.Result);
        }
        Raylib.UnloadShader(_shader);
    }
}
