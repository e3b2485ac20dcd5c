using System.Numerics;
using System.Runtime.InteropServices;

namespace Alphabet.Desktop.Window;

/// <summary>A rectangle of target pixels as GL counts them (rows from the bottom); the ends are exclusive.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;

    public PixelRect Union(PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public bool Meets(PixelRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    /// <summary>
    /// The pixels a mesh with these local bounds can colour, drawn with this matrix (local to clip space, row
    /// vectors) into a target of this size: the box around its corners' projections, a pixel wider on every side
    /// for rounding. A mesh reaching in front of the near plane, or with a corner that is no finite number, may
    /// cover anything: the whole target.
    /// </summary>
    public static PixelRect Covered(Vector3 min, Vector3 max, in Matrix4x4 localToClip, float near, int width, int height)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        var whole = new PixelRect(0, 0, width, height);
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector4((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z, 1f);
            var c = Vector4.Transform(p, localToClip);
            // Clip w is the distance in front of the eye: at or beyond the near plane the corner is drawn where it
            // projects; nearer, the GL clips the mesh and its outline is no longer the corners'.
            if (!(c.W >= near) || !float.IsFinite(c.X) || !float.IsFinite(c.Y) || !float.IsFinite(c.W)) return whole;
            float x = c.X / c.W, y = c.Y / c.W;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        // To pixels; a pixel is drawn when its centre is inside, so the floor and ceiling hold it, and one more
        // pixel each way covers the GL's rounding.
        float sx = 0.5f * width, sy = 0.5f * height;
        float left = MathF.Floor((x0 + 1f) * sx) - 1f, right = MathF.Ceiling((x1 + 1f) * sx) + 1f;
        float bottom = MathF.Floor((y0 + 1f) * sy) - 1f, top = MathF.Ceiling((y1 + 1f) * sy) + 1f;
        if (right <= 0f || top <= 0f || left >= width || bottom >= height) return default;
        return new PixelRect((int)MathF.Max(left, 0f), (int)MathF.Max(bottom, 0f), (int)MathF.Min(right, width), (int)MathF.Min(top, height));
    }
}

/// <summary>
/// Everything of one draw that decides its pixels, given the frame's view: two draws with equal keys colour the
/// same pixels the same way over the same picture. Compared bit for bit. The texture is named by the serial the
/// material cache gave it when it was made, not by its GL id, which a texture made after one was freed may reuse.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly struct DrawKey : IEquatable<DrawKey>
{
    private readonly Matrix4x4 _transposed;
    private readonly Vector4 _texRect, _gradBottom, _gradTop;
    private readonly Vector3 _gradAxis;
    private readonly float _gradOffset;
    private readonly uint _vao, _shader, _colour;
    private readonly int _vertices, _texture, _flags;

    public DrawKey(in DrawCall call, uint shader, int textureSerial, uint colour)
    {
        _transposed = call.Transposed;
        _texRect = call.TexRect;
        _gradAxis = call.GradAxis;
        _gradOffset = call.GradOffset;
        if (call.Gradient is { } g)
        {
            _gradBottom = new Vector4(g.Color.R, g.Color.G, g.Color.B, g.Color.A);
            _gradTop = new Vector4(g.TopColor.R, g.TopColor.G, g.TopColor.B, g.TopColor.A);
        }
        _vao = call.Mesh.VaoId;
        _vertices = call.Mesh.VertexCount;
        _shader = shader;
        _texture = textureSerial;
        _colour = colour;
        _flags = (int)call.Paint | (call.Unlit ? 4 : 0) | (call.TwoSided ? 8 : 0) | (call.Curved ? 16 : 0)
            | (call.Gradient is null ? 0 : 32) | (call.Opaque ? 64 : 0);
    }

    public bool Equals(DrawKey o)
    {
        var self = this;
        return MemoryMarshal.AsBytes(new ReadOnlySpan<DrawKey>(ref self)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawKey>(ref o)));
    }

    public override bool Equals(object? obj) => obj is DrawKey k && Equals(k);

    public override int GetHashCode() => HashCode.Combine(_vao, _texture, _colour, _flags,
        _transposed.M14.GetHashCode(), _transposed.M24.GetHashCode(), _transposed.M34.GetHashCode(), _transposed.M11.GetHashCode());
}

/// <summary>
/// What a frame is drawn for: camera, target and its size, background, lighting. When any of it changes, every
/// pixel may change. The background is packed: comparing the binding's colour type would box it.
/// </summary>
internal readonly record struct FrameView(
    Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView, float Near, float Far,
    int Width, int Height, uint Framebuffer, uint Background, bool LightEveryPixel);

/// <summary>
/// Which pixels of a frame can differ from an earlier one, from the draws of both: a draw that is in one frame and
/// not in the other, by its key, damages where it covers. Draws found in both keep their order among themselves
/// (the matching only goes forward), so each pixel outside the damage is covered by the same draws in the same
/// order in both frames, over the same background, and comes out the same: only the damage needs drawing again
/// over a picture that holds the earlier frame. Each frame's damage against the one before it is kept for a few
/// frames, for a back buffer that holds an older frame than the last.
/// </summary>
internal sealed class DamageTracker
{
    /// <summary>Frames back whose damage is kept: a back buffer older than that is drawn whole.</summary>
    public const int History = 3;

    /// <summary>The most rectangles a frame redraws; more are merged (each costs every draw that meets it again).</summary>
    public const int MostRects = 4;

    private const int ManyRects = 64;

    /// <summary>The share of the target past which a redraw of parts costs more than drawing it whole.</summary>
    private const float WholeShare = 0.85f;

    private FrameView _view;
    private bool _known; // whether the last frame's draws are known (no scene change, nothing drawn over them since)
    private DrawKey[] _last = new DrawKey[256], _now = new DrawKey[256];
    private PixelRect[] _lastRects = new PixelRect[256], _nowRects = new PixelRect[256];
    private int _lastCount, _nowCount;
    // The last frame's draws by key: the first index with that key, then the next with the same key.
    private readonly Dictionary<DrawKey, int> _firstOf = new();
    private int[] _nextSame = new int[256];
    private readonly List<PixelRect> _raw = new();
    // Each recent frame's damage against the frame before it, the newest first; whole when null.
    private readonly PixelRect[][] _damage = new PixelRect[History][];
    private readonly int[] _damageCount = new int[History];
    private readonly bool[] _damageWhole = new bool[History];

    public DamageTracker()
    {
        for (int i = 0; i < History; i++)
        {
            _damage[i] = new PixelRect[MostRects];
            _damageWhole[i] = true;
        }
    }

    /// <summary>Nothing drawn before counts any more (a scene left, a texture filter changed, a picture drawn over).</summary>
    public void Forget() => _known = false;

    /// <summary>Starts a frame's draws.</summary>
    public void Begin(in FrameView view)
    {
        if (!view.Equals(_view)) _known = false;
        _view = view;
        _nowCount = 0;
    }

    /// <summary>One draw of the frame, in drawing order, and the pixels it may colour.</summary>
    public void Add(in DrawKey key, PixelRect covers)
    {
        if (_nowCount == _now.Length)
        {
            Array.Resize(ref _now, 2 * _now.Length);
            Array.Resize(ref _nowRects, 2 * _nowRects.Length);
        }
        _now[_nowCount] = key;
        _nowRects[_nowCount++] = covers;
    }

    /// <summary>
    /// Ends the frame's draws: what to draw again over a back buffer that holds the frame drawn
    /// <paramref name="age"/> frames ago (0: nothing known, draw whole). Fills <paramref name="rects"/> and returns
    /// true for a redraw of those rectangles alone (none: nothing changed); false to draw whole.
    /// <paramref name="drawnOver"/>: something the tracker does not see will be drawn over this frame.
    /// </summary>
    public bool Finish(int age, bool drawnOver, List<PixelRect> rects)
    {
        rects.Clear();
        // This frame's damage against the last, newest first.
        for (int i = History - 1; i > 0; i--)
        {
            (_damage[i], _damage[i - 1]) = (_damage[i - 1], _damage[i]);
            _damageCount[i] = _damageCount[i - 1];
            _damageWhole[i] = _damageWhole[i - 1];
        }
        _damageWhole[0] = !_known || !Compare();
        if (!_damageWhole[0])
        {
            _damageCount[0] = Merge(_raw, _damage[0]);
            long area = 0;
            for (int r = 0; r < _damageCount[0]; r++) area += _damage[0][r].Area;
            _damageWhole[0] = area >= WholeShare * _view.Width * (long)_view.Height;
        }
        Keep();
        _known = !drawnOver;

        if (age < 1 || age > History) return false;
        for (int i = 0; i < age; i++)
        {
            if (_damageWhole[i]) return false;
            for (int r = 0; r < _damageCount[i]; r++) rects.Add(_damage[i][r]);
        }
        if (age > 1)
        {
            _raw.Clear();
            _raw.AddRange(rects);
            rects.Clear();
            Span<PixelRect> merged = stackalloc PixelRect[MostRects];
            int n = Merge(_raw, merged);
            for (int i = 0; i < n; i++) rects.Add(merged[i]);
        }
        return true;
    }

    /// <summary>
    /// The damage between the last frame's draws and this one's into <see cref="_raw"/>; false when it is all of
    /// the target, or so near it that drawing whole costs less.
    /// </summary>
    private bool Compare()
    {
        _raw.Clear();
        var whole = new PixelRect(0, 0, _view.Width, _view.Height);
        int next = 0; // the first of the last frame's draws not yet passed
        for (int i = 0; i < _nowCount; i++)
        {
            int at = Find(_now[i], next);
            if (at < 0)
            {
                if (!Damage(_nowRects[i], whole)) return false;
                continue;
            }
            // Passed over: in the last frame, not matched in this one.
            for (int j = next; j < at; j++)
                if (!Damage(_lastRects[j], whole)) return false;
            next = at + 1;
        }
        for (int j = next; j < _lastCount; j++)
            if (!Damage(_lastRects[j], whole)) return false;
        return true;
    }

    private bool Damage(PixelRect r, PixelRect whole)
    {
        if (r.IsEmpty) return true;
        if (r == whole) return false;
        _raw.Add(r);
        return true;
    }

    /// <summary>The first of the last frame's draws at or after <paramref name="from"/> with this key, or -1.</summary>
    private int Find(in DrawKey key, int from)
    {
        if (from < _lastCount && _last[from].Equals(key)) return from;
        if (!_firstOf.TryGetValue(key, out int at)) return -1;
        while (at >= 0 && at < from) at = _nextSame[at];
        return at;
    }

    /// <summary>This frame's draws become the last frame's.</summary>
    private void Keep()
    {
        (_last, _now) = (_now, _last);
        (_lastRects, _nowRects) = (_nowRects, _lastRects);
        _lastCount = _nowCount;
        _nowCount = 0;
        if (_nextSame.Length < _last.Length) _nextSame = new int[_last.Length];
        _firstOf.Clear();
        // Backwards, so each key's chain runs forwards from its first draw.
        for (int i = _lastCount - 1; i >= 0; i--)
        {
            ref int first = ref CollectionsMarshal.GetValueRefOrAddDefault(_firstOf, _last[i], out bool had);
            _nextSame[i] = had ? first : -1;
            first = i;
        }
    }

    /// <summary>
    /// Gathers rectangles into at most <see cref="MostRects"/>: those that meet are joined, then the pair whose
    /// joining adds the fewest pixels, until few enough are left. Returns how many.
    /// </summary>
    internal static int Merge(List<PixelRect> from, Span<PixelRect> into)
    {
        var all = CollectionsMarshal.AsSpan(from);
        if (all.Length > ManyRects)
        {
            // So many that joining them pair by pair would cost more than drawing their bounds.
            var bounds = all[0];
            foreach (var r in all) bounds = bounds.Union(r);
            into[0] = bounds;
            return 1;
        }
        int n = 0;
        // Joined as they come: a rectangle that meets one held takes it in, and is tried against the rest again.
        for (int i = 0; i < all.Length; i++)
        {
            var r = all[i];
            for (int j = 0; j < n; j++)
                if (r.Meets(all[j]))
                {
                    r = r.Union(all[j]);
                    all[j] = all[--n];
                    j = -1; // the grown rectangle may meet one passed over
                }
            all[n++] = r;
        }
        while (n > into.Length)
        {
            int bestA = 0, bestB = 1;
            long least = long.MaxValue;
            for (int a = 0; a < n; a++)
                for (int b = a + 1; b < n; b++)
                {
                    long added = all[a].Union(all[b]).Area - all[a].Area - all[b].Area;
                    if (added < least) (least, bestA, bestB) = (added, a, b);
                }
            all[bestA] = all[bestA].Union(all[bestB]);
            all[bestB] = all[--n];
            // The joined one may now meet others.
            for (int j = 0; j < n; j++)
                if (j != bestA && all[bestA].Meets(all[j]))
                {
                    all[bestA] = all[bestA].Union(all[j]);
                    all[j] = all[--n];
                    if (bestA == n) bestA = j;
                    j = -1;
                }
        }
        all[..n].CopyTo(into);
        return n;
    }
}
