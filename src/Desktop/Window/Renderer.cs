using System.Numerics;
using System.Runtime.InteropServices;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Alphabet.Desktop.Window;

/// <summary>Draws every active, visible MeshRenderer through the world's main camera. Needs a GL context.</summary>
public sealed class Renderer : IDisposable
{
    private readonly SceneShader _shader;
    private readonly MeshSet _meshes;
    private readonly MaterialCache _materials;
    private readonly GlyphFaceCache _glyphs;
    private readonly DrawList _list;
    private readonly DamageTracker _damage = new();
    // The pixels each of the frame's calls can reach, by index; and the rectangles the frame draws again.
    private PixelRect[] _covers = new PixelRect[256];
    private readonly List<PixelRect> _rects = new();
    // The scene last drawn: its faces are dropped when another one comes.
    private string? _scene;

    /// <summary>
    /// Makes the shader and meshes; needs the GL context but not the assets, so a window can make it while they load.
    /// </summary>
    /// <param name="anisotropic">Glyph textures filtered anisotropically (sharp at a slant; costly on a software renderer).</param>
    public Renderer(bool anisotropic = true)
    {
        _shader = new SceneShader();
        _meshes = new MeshSet();
        _materials = new MaterialCache(_shader);
        _glyphs = new GlyphFaceCache(_materials, anisotropic);
        _list = new DrawList(_meshes, _materials, _glyphs);
        WarmUp();
        // Textures are made when first drawn: the first frame waits only for what it shows, and memory holds
        // only what a run has shown (a new face costs a spawn 1-3 ms once).
    }

    /// <summary>
    /// Draws a face once with each shader, blended and not, unseen: the GL driver compiles a shader for each on its
    /// first draw, which would otherwise hold up the first frame (a software renderer takes ~15 ms each).
    /// </summary>
    private void WarmUp()
    {
        var tex = _materials.Upload(MaterialCache.Finished(Raylib.GenImageColor(8, 8, RlColor.White), mipmaps: true), mipmaps: true);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, 3), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        foreach (var paint in (Paint[])[Paint.Textured, Paint.Solid, Paint.Gradient])
        {
            var material = _materials.MakeMaterial(tex, RlColor.White, paint);
            for (int curved = 0; curved < 2; curved++)
                for (int blend = 0; blend < 2; blend++)
                {
                    Rlgl.DrawRenderBatchActive();
                    _shader.Set(paint, curved == 1, false, null, Vector3.Zero, 0f, SceneShader.WholeTexture);
                    if (blend == 0) Rlgl.DisableColorBlend();
                    else Rlgl.EnableColorBlend();
                    material.Shader = _shader.For(paint, curved == 1);
                    Raylib.DrawMesh(_meshes.BoxFace(2, 1), material, Matrix4x4.Identity);
                }
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>The assets to draw from, given before the first draw; the glyph font starts rasterising on another thread.</summary>
    public void Use(AssetLibrary assets) => _glyphs.Use(assets);

    /// <summary>
    /// Draws the frame's scene into the current target (window or render texture). <paramref name="backBufferAge"/>:
    /// the target holds the frame drawn that many frames ago, exactly as this renderer left it (0: unknown); then
    /// only the pixels that can have changed since are drawn again. <paramref name="drawnOver"/>: something else is
    /// drawn over this frame after, so the next frame cannot build on it.
    /// </summary>
    public void Draw(World world, int backBufferAge = 0, bool drawnOver = false)
    {
        var cam = world.MainCamera;
        var background = cam is null ? RlColor.Black : MaterialCache.ToRl(cam.Background);
        if (cam is null)
        {
            Raylib.ClearBackground(background);
            _damage.Forget();
            return;
        }

        if (world.SceneName != _scene)
        {
            if (_scene is not null) _glyphs.Clear();
            _scene = world.SceneName;
            _damage.Forget();
        }
        var (pos, target, up) = RaylibSpace.CameraPose(cam.Transform);
        _list.Gather(world, cam);
        if (_glyphs.MakeMissing() is { } made) _list.Resolve(made);
        if (!DrawUnseenSky) _list.LeaveOutUnseenSky();

        _list.SortForDrawing();
        var calls = CollectionsMarshal.AsSpan(_list.Calls);
        SkyBandsDrawn = 0;
        foreach (ref readonly var call in calls) if (call.SkyBand > 0) SkyBandsDrawn++;
        int width = Rlgl.GetFramebufferWidth(), height = Rlgl.GetFramebufferHeight();
        var view = new FrameView(pos, target, up, cam.ViewFieldOfView, cam.Near, cam.Far, width, height,
            Rlgl.GetActiveFramebuffer(), Packed(background), LightEveryPixel);
        _damage.Begin(view);
        var toClip = RaylibSpace.View(pos, target, up)
            * RaylibSpace.Projection(cam.ViewFieldOfView, (float)width / Math.Max(1, height), cam.Near, cam.Far);
        if (_covers.Length < calls.Length) _covers = new PixelRect[Math.Max(calls.Length, 2 * _covers.Length)];
        for (int i = 0; i < calls.Length; i++)
        {
            ref readonly var call = ref calls[i];
            // A mesh of unknown bounds may cover anything.
            _covers[i] = _meshes.Bounds(call.Mesh, out var min, out var max)
                ? PixelRect.Covered(min, max, Matrix4x4.Transpose(call.Transposed) * toClip, cam.Near, width, height)
                : new PixelRect(0, 0, width, height);
            _damage.Add(Key(call), _covers[i]);
        }
        bool parts = _damage.Finish(backBufferAge, drawnOver, _rects);
        LastRedrawn = parts ? _rects.Count : -1;

        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(new Camera3D(pos, target, up, cam.ViewFieldOfView, CameraProjection.Perspective));
        if (!parts)
        {
            Raylib.ClearBackground(background);
            IssueAll(calls, default);
        }
        else if (_rects.Count > 0)
        {
            // Inside each rectangle every pixel is drawn as a whole frame would draw it: cleared, then every draw
            // that can reach it, in order. Outside, the target keeps what it holds.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            foreach (var rect in _rects)
            {
                Rlgl.Scissor(rect.X0, rect.Y0, rect.Width, rect.Height);
                Raylib.ClearBackground(background);
                IssueAll(calls, rect);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        _list.Clear();
        Raylib.EndMode3D();
    }

    private unsafe DrawKey Key(in DrawCall call)
    {
        var map = call.Material.Maps[(int)MaterialMapIndex.Albedo];
        return new DrawKey(call, ShaderOf(call).Id, _materials.SerialOf(map.Texture.Id), Packed(map.Color));
    }

    // The shader a call is drawn with: its key must name the one Issue draws it with.
    private Shader ShaderOf(in DrawCall call) =>
        call.Curved || LightEveryPixel ? _shader.For(call.Paint, curved: true) : call.Material.Shader;

    private static uint Packed(RlColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    /// <summary>Issues the calls in order, those that can reach a rectangle of the target (empty: all of them).</summary>
    private void IssueAll(ReadOnlySpan<DrawCall> calls, PixelRect within)
    {
        // What is opaque needs no blending: a software renderer then neither reads nor mixes what lies behind.
        bool blending = true;
        for (int i = 0; i < calls.Length; i++)
        {
            ref readonly var call = ref calls[i];
            if (!within.IsEmpty && !_covers[i].Meets(within)) continue;
            if (call.Opaque == blending)
            {
                Rlgl.DrawRenderBatchActive();
                if (call.Opaque) Rlgl.DisableColorBlend();
                else Rlgl.EnableColorBlend();
                blending = !call.Opaque;
            }
            Issue(call);
        }
        if (!blending) Rlgl.EnableColorBlend();
    }

    /// <summary>How many rectangles the last frame drew again over the one before (-1: it was drawn whole).</summary>
    internal int LastRedrawn { get; private set; }

    private void Issue(in DrawCall call)
    {
        bool curved = call.Curved || LightEveryPixel;
        _shader.Set(call.Paint, curved, call.Unlit, call.Gradient, call.GradAxis, call.GradOffset, call.TexRect);
        if (call.TwoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        var material = call.Material;
        material.Shader = ShaderOf(call);
        Raylib.DrawMesh(call.Mesh, material, call.Transposed);
        if (call.TwoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
    }

    /// <summary>Draws all of the dome, also what lies out of view or behind the ground (to compare).</summary>
    internal bool DrawUnseenSky { get; set; }

    /// <summary>How many of the dome's bands the last frame drew.</summary>
    internal int SkyBandsDrawn { get; private set; }

    /// <summary>Lights every mesh per pixel, as curved ones are (to compare).</summary>
    internal bool LightEveryPixel { get; set; }

    /// <summary>How many glyph-face textures the renderer has made so far.</summary>
    internal int FacesMade => _glyphs.FacesMade;
    internal int FacesHeld => _glyphs.FacesHeld;

    /// <summary>Switches glyph textures, made and to come, between anisotropic and trilinear filtering.</summary>
    public void UseAnisotropicFiltering(bool on)
    {
        _glyphs.UseAnisotropicFiltering(on);
        _damage.Forget(); // every glyph face may sample differently
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _materials.Dispose();
        _glyphs.Dispose();
        _shader.Dispose();
    }
}
