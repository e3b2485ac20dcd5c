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

    // Soft light from above, a little from the left and from the viewer's side, so block faces differ.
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

    private const int GlyphTextureSize = 256;

    private readonly AssetLibrary _assets;
    private readonly Shader _shader;
    private readonly int _unlitLoc, _useGradientLoc, _gradBottomLoc, _gradTopLoc, _gradAxisLoc, _gradOffsetLoc;
    // A gradient runs bottom to top along the mesh's own height: t = dot(vertex, axis) + offset.
    private readonly Dictionary<MeshKind, (Mesh Mesh, Matrix4x4 Base, Vector3 GradAxis, float GradOffset)> _meshes = new();
    private readonly Dictionary<EngineMaterial, RlMaterial> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _textures = new();
    private readonly RlMaterial _fallback;
    private Font? _font;

    public Renderer(AssetLibrary assets)
    {
        _assets = assets;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _unlitLoc = Raylib.GetShaderLocation(_shader, "unlit");
        _useGradientLoc = Raylib.GetShaderLocation(_shader, "useGradient");
        _gradBottomLoc = Raylib.GetShaderLocation(_shader, "gradBottom");
        _gradTopLoc = Raylib.GetShaderLocation(_shader, "gradTop");
        _gradAxisLoc = Raylib.GetShaderLocation(_shader, "gradAxis");
        _gradOffsetLoc = Raylib.GetShaderLocation(_shader, "gradOffset");
        var toLight = Vector3.Normalize(RaylibSpace.Point(new Vector3(-0.35f, 1f, -0.55f)));
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "toLight"), toLight, ShaderUniformDataType.Vec3);

        // Raylib's cube reads its bottom face with the glyph's top to the back; turn it so that rolling
        // a block away from you shows that face upright, as rolling it towards you shows the top.
        _meshes[MeshKind.Box] = (FlipTexture(Raylib.GenMeshCube(1, 1, 1), 12, 4, u: true, v: true), Matrix4x4.Identity, Vector3.UnitY, 0.5f);
        _meshes[MeshKind.Sphere] = (Raylib.GenMeshSphere(0.5f, 24, 32), Matrix4x4.Identity, Vector3.UnitY, 0.5f);
        _meshes[MeshKind.Dome] = (Raylib.GenMeshSphere(0.5f, 32, 48), Matrix4x4.Identity, Vector3.UnitY, 0.5f);
        _meshes[MeshKind.Plane] = (Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity, Vector3.Zero, 0.5f);
        // Raylib's cylinder stands on y = 0; the engine's is centred, 2 high.
        _meshes[MeshKind.Cylinder] = (Raylib.GenMeshCylinder(0.5f, 2, 32), Matrix4x4.CreateTranslation(0, -1, 0), new Vector3(0, 0.5f, 0), 0f);
        // A plane turned to face the engine's -z (Raylib's +z); its -z edge becomes the top, so its image runs the other way.
        _meshes[MeshKind.Quad] = (FlipTexture(Raylib.GenMeshPlane(1, 1, 1, 1), 0, -1, u: false, v: true), Matrix4x4.CreateRotationX(MathF.PI / 2), -Vector3.UnitZ, 0.5f);
        _fallback = MakeMaterial(WhiteTexture(), new RlColor(200, 200, 200, 255));
        // Make every material's texture now, so a spawn never stalls a frame making one.
        foreach (var path in assets.Resources.Paths)
            if (assets.Resources.Load<EngineMaterial>(path) is { } m) MaterialFor(m);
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

    /// <summary>Draws the frame's scene into the current target (window or render texture).</summary>
    public void Draw(World world)
    {
        var cam = world.MainCamera;
        Raylib.ClearBackground(cam is null ? RlColor.Black : ToRl(cam.Background));
        if (cam is null) return;

        var (pos, target, up) = RaylibSpace.CameraPose(cam.Transform);
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(new Camera3D(pos, target, up, cam.FieldOfView, CameraProjection.Perspective));
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!SceneObject.Exists(o) || !o.IsLive || !o.ActiveInHierarchy) continue;
            var mr = o.GetComponent<MeshRenderer>();
            if (mr is null || !mr.Enabled || !mr.Visible || mr.IsRemoved) continue;
            DrawOne(mr, o.Transform);
        }
        Raylib.EndMode3D();
    }

    private void DrawOne(MeshRenderer mr, Transform t)
    {
        var (mesh, baseMatrix, gradAxis, gradOffset) = _meshes[mr.Mesh];
        var engineMaterial = mr.Materials.Length > 0 ? mr.Materials[0] : null;
        var material = engineMaterial is null ? _fallback : MaterialFor(engineMaterial);
        var model = baseMatrix * RaylibSpace.Model(t.LocalToWorld);
        bool dome = mr.Mesh == MeshKind.Dome;
        Raylib.SetShaderValue(_shader, _unlitLoc, dome ? 1f : 0f, ShaderUniformDataType.Float);
        bool gradient = engineMaterial is { Kind: MaterialKind.Gradient };
        Raylib.SetShaderValue(_shader, _useGradientLoc, gradient ? 1f : 0f, ShaderUniformDataType.Float);
        if (gradient)
        {
            Raylib.SetShaderValue(_shader, _gradBottomLoc, ToVec4(engineMaterial!.Color), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _gradTopLoc, ToVec4(engineMaterial.TopColor), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _gradAxisLoc, gradAxis, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _gradOffsetLoc, gradOffset, ShaderUniformDataType.Float);
        }
        // A dome is seen from inside; a plane or quad from either side.
        bool twoSided = dome || mr.Mesh is MeshKind.Plane or MeshKind.Quad;
        if (twoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
        if (twoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
    }

    private RlMaterial MaterialFor(EngineMaterial m)
    {
        if (_materials.TryGetValue(m, out var made)) return made;
        made = m.Kind switch
        {
            MaterialKind.Glyph => MakeMaterial(GlyphTexture(m), RlColor.White),
            MaterialKind.Gradient => MakeMaterial(WhiteTexture(), RlColor.White),
            MaterialKind.Image when m.Image is not null => MakeMaterial(ImageTexture(m.Image), ToRl(m.Color)),
            _ => MakeMaterial(WhiteTexture(), ToRl(m.Color)),
        };
        _materials[m] = made;
        return made;
    }

    private RlMaterial MakeMaterial(Texture2D texture, RlColor tint)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = _shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        return material;
    }

    // Images go up flipped: Raylib's meshes put texture row 0 at the bottom of a face.
    private Texture2D Upload(Image image, bool mipmaps)
    {
        Raylib.ImageFlipVertical(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures.Add(tex);
        return tex;
    }

    private Texture2D WhiteTexture() => Upload(Raylib.GenImageColor(1, 1, RlColor.White), false);

    private Texture2D ImageTexture(string file) => Upload(Raylib.LoadImage(file), true);

    /// <summary>A toy-block face: the glyph centred on the background colour, inside a darker rim.</summary>
    private Texture2D GlyphTexture(EngineMaterial m)
    {
        const int size = GlyphTextureSize;
        var image = Raylib.GenImageColor(size, size, ToRl(m.Color));
        var rim = ToRl(new EngineColor(m.Color.R * 0.75f, m.Color.G * 0.75f, m.Color.B * 0.75f, 1f));
        Raylib.ImageDrawRectangleLines(ref image, new Rectangle(6, 6, size - 12, size - 12), 10, rim);
        var font = Font();
        var text = m.Glyph ?? "";
        int fontSize = (int)(size * 0.78f);
        var extent = Raylib.MeasureTextEx(font, text, fontSize, 0);
        if (extent.X > size * 0.86f)
        {
            fontSize = (int)(fontSize * size * 0.86f / extent.X);
            extent = Raylib.MeasureTextEx(font, text, fontSize, 0);
        }
        var at = new Vector2((size - extent.X) / 2f, (size - extent.Y) / 2f);
        Raylib.ImageDrawTextEx(ref image, font, text, at, fontSize, 0, ToRl(m.GlyphColor));
        return Upload(image, true);
    }

    private Font Font()
    {
        if (_font is { } f) return f;
        var path = Path.Combine(_assets.AssetsDir, "fonts", "DejaVuSans-Bold.ttf");
        // Every character a glyph material uses, rendered large so faces stay sharp up close.
        var codepoints = _assets.Resources.Paths
            .Select(p => _assets.Resources.Load<EngineMaterial>(p)?.Glyph)
            .Where(g => g is not null)
            .SelectMany(g => EnumerateRunes(g!))
            .Concat(Enumerable.Range(32, 95))
            .Distinct().ToArray();
        f = Raylib.LoadFontEx(path, 200, codepoints, codepoints.Length);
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
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        if (_font is { } f) Raylib.UnloadFont(f);
        Raylib.UnloadShader(_shader);
    }
}
