using System.Numerics;
using System.Runtime.InteropServices;
using Alphabet.Engine;
using Raylib_cs;
using EngineMaterial = Alphabet.Engine.Material;
using RlMaterial = Raylib_cs.Material;
using Transform = Alphabet.Engine.Transform;

namespace Alphabet.Desktop.Window;

/// <summary>One mesh to draw, with its material and shader settings.</summary>
internal struct DrawCall
{
    public Mesh Mesh;
    public RlMaterial Material;
    public int Missing; // index into the frame's glyph faces to be made while its face is one, else -1
    public Matrix4x4 Transposed;
    public bool Unlit, TwoSided;
    public bool Curved; // normals that differ across a face: lit per pixel
    public EngineMaterial? Gradient;
    public Vector3 GradAxis;
    public float GradOffset;
    public Vector4 TexRect; // the part of the texture the mesh spans
    // A glyph face's texture plane (MeshSet.Plane), size in the world (its texture's width runs along its width)
    // and the most world units a screen pixel spans on it: for drawing a label as the quad around its ink alone.
    public int Plane;
    public Vector2 FaceSize;
    public float WorldPerPixel;
    public Paint Paint;
    public bool Opaque;
    // Drawing order: opaque things nearest first, so what they hide fails the depth test before it is shaded;
    // the rest after them, in the order gathered.
    public int Layer; // 0 most things; 1 what holds the eye inside its bounds (the ground); 2 a dome, behind all
    public float Distance;
    public int Order;
}

/// <summary>
/// What a frame draws, gathered before it draws: the glyph faces it needs that were never made can then be made
/// side by side on the processor's cores (a scene's first frame needs dozens).
/// </summary>
internal sealed class DrawList
{
    // A face whose short side is under this share of the box's middle size is an edge of a flat tile: no text there.
    private const float EdgeShare = 0.45f;

    private readonly MeshSet _meshes;
    private readonly MaterialCache _materials;
    private readonly GlyphFaceCache _glyphs;
    private readonly List<DrawCall> _calls = new();
    private readonly List<MeshRenderer> _labels = new();
    // The main camera's position in engine space, for the frame being gathered.
    private Vector3 _eye;
    private Quaternion _toView;
    private float _pixelsPerUnitAtOne;
    private ViewVolume _view;

    public DrawList(MeshSet meshes, MaterialCache materials, GlyphFaceCache glyphs)
    {
        _meshes = meshes;
        _materials = materials;
        _glyphs = glyphs;
    }

    public List<DrawCall> Calls => _calls;

    /// <summary>Gathers every active, visible MeshRenderer of the world that the camera may see.</summary>
    public void Gather(World world, Camera cam)
    {
        _eye = cam.Transform.Position;
        _toView = Quaternion.Inverse(cam.Transform.Rotation);
        _pixelsPerUnitAtOne = FaceCulling.PixelsPerUnitAtOne(cam.ViewFieldOfView, world.ScreenHeight);
        _view.Set(cam, world.ScreenWidth, world.ScreenHeight);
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
    }

    /// <summary>Puts the glyph faces just made into the calls that waited for them; a face with no ink at all is dropped.</summary>
    public void Resolve(GlyphFaceCache.MadeFace[] made)
    {
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.Missing >= 0)
            {
                var face = made[call.Missing];
                call.Material = face.Material;
                call.Missing = -1;
                if (face.Ink is { } ink && !Tighten(ref call, ink)) continue;
            }
            _calls[kept++] = call;
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    /// <summary>
    /// Cuts a label's face down to the quad around its ink at the levels its pixels sample; false when it has no
    /// ink at all and need not be drawn.
    /// </summary>
    private bool Tighten(ref DrawCall call, InkBounds ink)
    {
        if (ink.Clear) return false;
        float texelsPerPixel = call.WorldPerPixel * MathF.Max(ink.Width / call.FaceSize.X, ink.Height / call.FaceSize.Y);
        var rect = ink.Rect(InkBounds.LevelsReached(texelsPerPixel));
        if (rect == SceneShader.WholeTexture) return true;
        call.Transposed *= Matrix4x4.Transpose(_meshes.Plane(call.Plane).Onto(rect));
        call.TexRect = rect;
        return true;
    }

    public void Clear() => _calls.Clear();

    /// <summary>Puts the calls in drawing order: the opaque front to back, then the see-through as gathered.</summary>
    public void SortForDrawing() => SortForDrawing(CollectionsMarshal.AsSpan(_calls));

    internal static void SortForDrawing(Span<DrawCall> calls)
    {
        for (int i = 0; i < calls.Length; i++) calls[i].Order = i;
        // Sorted by their keys alone, then moved once: the calls are large, and swapping them in the sort cost more
        // than the comparisons. The order is the same: no two calls compare equal.
        if (_sortKeys is null || _sortKeys.Length < calls.Length)
        {
            _sortKeys = new SortKey[Math.Max(calls.Length, 2 * (_sortKeys?.Length ?? 128))];
            _sorted = new DrawCall[_sortKeys.Length];
        }
        var keys = _sortKeys.AsSpan(0, calls.Length);
        for (int i = 0; i < calls.Length; i++) keys[i] = new SortKey(calls[i]);
        keys.Sort();
        var sorted = _sorted!.AsSpan(0, calls.Length);
        for (int i = 0; i < keys.Length; i++) sorted[i] = calls[keys[i].Order];
        sorted.CopyTo(calls);
    }

    // Per thread: the window draws on one, but tests sort on several at once.
    [ThreadStatic] private static SortKey[]? _sortKeys;
    [ThreadStatic] private static DrawCall[]? _sorted;

    /// <summary>What the drawing order compares of a call: opaque first, by layer then nearest first; then as gathered.</summary>
    private readonly struct SortKey(in DrawCall call) : IComparable<SortKey>
    {
        private readonly bool _opaque = call.Opaque;
        private readonly int _layer = call.Layer;
        private readonly float _distance = call.Distance;
        public readonly int Order = call.Order;

        // Compared as the key's own order: a comparer passed to the sort would be wrapped in a delegate each time.
        public int CompareTo(SortKey b)
        {
            if (_opaque != b._opaque) return _opaque ? -1 : 1;
            if (_opaque)
            {
                if (_layer != b._layer) return _layer.CompareTo(b._layer);
                int near = _distance.CompareTo(b._distance);
                if (near != 0) return near;
            }
            return Order.CompareTo(b.Order);
        }
    }

    private static bool IsLabel(MeshRenderer mr) =>
        mr.Materials.Length > 0 && mr.Materials[0] is { Kind: MaterialKind.Glyph, Color.A: < 1f };

    private void Gather(MeshRenderer mr, Transform t)
    {
        var centre = t.LocalToWorld.Translation;
        float distance = Vector3.Distance(centre, _eye), radius = BoundingRadius(mr.Mesh, t.LocalToWorld);
        if (!_view.MayShow(centre, radius)) return;
        var (mesh, baseMatrix, gradAxis, gradOffset) = _meshes[mr.Mesh];
        var engineMaterial = mr.Materials.Length > 0 ? mr.Materials[0] : null;
        var model = baseMatrix * RaylibSpace.Model(t.LocalToWorld);
        bool dome = mr.Mesh == MeshKind.Dome;
        bool gradient = engineMaterial is { Kind: MaterialKind.Gradient };
        var call = new DrawCall
        {
            Paint = MaterialCache.PaintOf(engineMaterial),
            Opaque = MaterialCache.IsOpaque(engineMaterial),
            // A dome is seen from inside: everything else stands in front of it.
            Layer = dome ? 2 : distance < radius ? 1 : 0,
            Distance = distance,
            Mesh = mesh,
            Missing = -1,
            Transposed = Matrix4x4.Transpose(model),
            Unlit = dome || gradient,
            // A dome is seen from inside; a plane or quad from either side.
            TwoSided = dome || mr.Mesh is MeshKind.Plane or MeshKind.Quad,
            // A dome is unlit, so its light is the same everywhere.
            Curved = mr.Mesh is MeshKind.Sphere or MeshKind.Cylinder,
            Gradient = gradient ? engineMaterial : null,
            GradAxis = gradAxis,
            GradOffset = gradOffset,
            TexRect = SceneShader.WholeTexture,
        };
        if (engineMaterial is { Kind: MaterialKind.Glyph } && mr.Mesh is MeshKind.Box or MeshKind.Quad)
        {
            // Text keeps its proportions: each face's texture has the shape the face has in the world.
            var m = t.LocalToWorld;
            var size = SizeOf(m);
            if (mr.Mesh == MeshKind.Quad)
            {
                bool text = FaceCulling.SeenFaceOn(_eye, m.Translation, Along(m, 2));
                call.Plane = MeshSet.QuadPlane;
                call.WorldPerPixel = WorldPerPixel(m.Translation, 0.5f * Along(m, 0), 0.5f * Along(m, 1));
                call.FaceSize = new Vector2(size.X, size.Y);
                float most = FaceDetail.MostPixelsPerUnit(m.Translation, 0.5f * Along(m, 0), 0.5f * Along(m, 1), _eye, _toView, _pixelsPerUnitAtOne);
                AddFace(call, _glyphs.Face(engineMaterial, size.X, size.Y, text, edge: false, _pixelsPerUnitAtOne / MathF.Max(distance, 1e-3f), most));
            }
            else
            {
                float middle = MiddleOf(size);
                // Across each face as it reads: x faces run z by y, y faces x by z, z faces x by y.
                GatherBoxFaces(call, 0, engineMaterial, size.Z, size.Y, middle, m);
                GatherBoxFaces(call, 1, engineMaterial, size.X, size.Z, middle, m);
                GatherBoxFaces(call, 2, engineMaterial, size.X, size.Y, middle, m);
            }
        }
        // A cube's faces and a round mesh share the square face.
        else if (engineMaterial is { Kind: MaterialKind.Glyph })
        {
            var face = _glyphs.Face(engineMaterial, 1f, 1f, text: true, edge: false, float.PositiveInfinity);
            Add(call, (face.Face.Material, face.Missing));
        }
        else Add(call, (engineMaterial is null ? _materials.Fallback : _materials.For(engineMaterial), -1));
    }

    /// <summary>The radius of a sphere about the object's centre that holds its mesh.</summary>
    private static float BoundingRadius(MeshKind mesh, in Matrix4x4 m)
    {
        var size = SizeOf(m);
        float x = size.X, y = size.Y, z = size.Z;
        return mesh switch
        {
            MeshKind.Plane => 5f * MathF.Sqrt(x * x + z * z),
            MeshKind.Quad => 0.5f * MathF.Sqrt(x * x + y * y),
            MeshKind.Cylinder => MathF.Sqrt(0.25f * (x * x + z * z) + y * y),
            MeshKind.Sphere or MeshKind.Dome => 0.5f * MathF.Max(x, MathF.Max(y, z)),
            _ => 0.5f * MathF.Sqrt(x * x + y * y + z * z),
        };
    }

    private void Add(DrawCall call, (RlMaterial Material, int Missing) made)
    {
        call.Material = made.Material;
        call.Missing = made.Missing;
        _calls.Add(call);
    }

    /// <summary>
    /// Adds a glyph face; a label already made is cut to its ink (or left out) here, one still to be made once it is.
    /// </summary>
    private void AddFace(DrawCall call, (GlyphFaceCache.MadeFace Face, int Missing) made)
    {
        call.Material = made.Face.Material;
        call.Missing = made.Missing;
        if (made.Missing < 0 && made.Face.Ink is { } ink && !Tighten(ref call, ink)) return;
        _calls.Add(call);
    }

    /// <summary>
    /// The most world units one screen pixel spans anywhere on a flat face (centre, half-axes): at a point of a
    /// plane at distance d from the eye, which is h above the plane, a pixel spans at most d² / (h f) units
    /// (f the pixels a unit spans face-on at distance one), largest at the farthest corner.
    /// </summary>
    private float WorldPerPixel(Vector3 centre, Vector3 halfA, Vector3 halfB)
    {
        var normal = Vector3.Cross(halfA, halfB);
        float area = normal.Length();
        float height = area > 1e-12f ? MathF.Abs(Vector3.Dot(normal / area, _eye - centre)) : 0f;
        if (height < 1e-6f) return float.PositiveInfinity;
        float far = 0f;
        for (int corner = 0; corner < 4; corner++)
        {
            var p = centre + ((corner & 1) == 0 ? halfA : -halfA) + ((corner & 2) == 0 ? halfB : -halfB);
            far = MathF.Max(far, Vector3.DistanceSquared(p, _eye));
        }
        return far / (height * _pixelsPerUnitAtOne);
    }

    /// <summary>
    /// Whether the face on local axis (0 x, 1 y, 2 z) at side (+1 or -1) of a glyph box gets its text when seen from
    /// <paramref name="eye"/>: not an edge of a flat tile, and seen no more edge-on than the sliver limit. (Whether it is
    /// turned towards the eye at all is <see cref="FaceCulling"/>'s.)
    /// </summary>
    internal static bool FaceShowsText(in Matrix4x4 localToWorld, int axis, int side, Vector3 eye)
    {
        var size = SizeOf(localToWorld);
        var (width, height) = axis switch { 0 => (size.Z, size.Y), 1 => (size.X, size.Z), _ => (size.X, size.Y) };
        return IsWide(width, height, MiddleOf(size)) && FaceCulling.SeenFaceOn(eye, FaceCentre(localToWorld, axis, side), Along(localToWorld, axis));
    }

    /// <summary>A face wide enough for text; a narrower one is the edge of a flat tile.</summary>
    private static bool IsWide(float width, float height, float middle) => MathF.Min(width, height) >= EdgeShare * middle;

    /// <summary>The box's middle size of its three: what its faces are measured against.</summary>
    private static float MiddleOf(Vector3 size) => MathF.Max(MathF.Min(size.X, size.Y), MathF.Min(MathF.Max(size.X, size.Y), size.Z));

    /// <summary>The lengths of the local axes in the world.</summary>
    private static Vector3 SizeOf(in Matrix4x4 m) => new(Along(m, 0).Length(), Along(m, 1).Length(), Along(m, 2).Length());

    private static Vector3 Along(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    private static Vector3 FaceCentre(in Matrix4x4 m, int axis, int side) => m.Translation + side * 0.5f * Along(m, axis);

    private void GatherBoxFaces(DrawCall call, int axis, EngineMaterial m, float width, float height, float middle, in Matrix4x4 localToWorld)
    {
        bool wide = IsWide(width, height, middle);
        for (int side = -1; side <= 1; side += 2)
        {
            if (!FaceCulling.Shows(localToWorld, axis, side, _eye, _pixelsPerUnitAtOne)) continue;
            var faceCentre = FaceCentre(localToWorld, axis, side);
            bool text = wide && FaceCulling.SeenFaceOn(_eye, faceCentre, Along(localToWorld, axis));
            call.Mesh = _meshes.BoxFace(axis, side);
            call.Plane = MeshSet.FaceIndex(axis, side);
            Vector3 halfA = 0.5f * Along(localToWorld, (axis + 1) % 3), halfB = 0.5f * Along(localToWorld, (axis + 2) % 3);
            call.WorldPerPixel = WorldPerPixel(faceCentre, halfA, halfB);
            call.FaceSize = new Vector2(width, height);
            float pixelsPerUnit = _pixelsPerUnitAtOne / MathF.Max(Vector3.Distance(faceCentre, _eye), 1e-3f);
            float most = FaceDetail.MostPixelsPerUnit(faceCentre, halfA, halfB, _eye, _toView, _pixelsPerUnitAtOne);
            AddFace(call, _glyphs.Face(m, width, height, text, edge: !wide, pixelsPerUnit, most));
        }
    }
}
