using System.Numerics;
using Alphabet.Desktop.Window;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// Which pixels a frame must draw again over an earlier one: where a draw came, went, changed or moved in the
/// drawing order; all of them when the view changed, the earlier frame is unknown or too old, or was drawn over.
/// Draws here are told apart by their matrices alone, each with the rectangle it covers.
/// </summary>
public class DamageTrackerTests
{
    private const int W = 100, H = 100;
    private static readonly FrameView View = new(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 45f, 0.1f, 100f, W, H, 0, 0, false);

    private static DrawKey Key(int id)
    {
        var call = new DrawCall { Transposed = Matrix4x4.CreateTranslation(id, 0, 0), TexRect = SceneShader.WholeTexture };
        return new DrawKey(call, 1, 0, 0);
    }

    private static PixelRect R(int x, int y) => new(x, y, x + 10, y + 10);

    /// <summary>One frame's draws (id and its rectangle), then what a back buffer of that age needs drawn again (null: whole).</summary>
    private static List<PixelRect>? Frame(DamageTracker t, int age, (int Id, PixelRect Covers)[] draws, FrameView? view = null, bool drawnOver = false)
    {
        t.Begin(view ?? View);
        foreach (var (id, covers) in draws) t.Add(Key(id), covers);
        var rects = new List<PixelRect>();
        return t.Finish(age, drawnOver, rects) ? rects : null;
    }

    private static long Area(List<PixelRect> rects) => rects.Sum(r => r.Area);

    private static bool Holds(List<PixelRect> rects, PixelRect r) =>
        rects.Any(x => x.X0 <= r.X0 && x.Y0 <= r.Y0 && x.X1 >= r.X1 && x.Y1 >= r.Y1);

    [Fact]
    public void ADrawThatMovesDamagesWhereItWasAndWhereItIsAndNothingElse()
    {
        var t = new DamageTracker();
        Assert.Null(Frame(t, 1, [(1, R(0, 0)), (2, R(50, 50)), (3, R(80, 0))])); // the first frame: nothing known
        Assert.Equal([], Frame(t, 1, [(1, R(0, 0)), (2, R(50, 50)), (3, R(80, 0))]));
        // Draw 2 moves (a new matrix is a new key) and its rectangle with it.
        var moved = Frame(t, 1, [(1, R(0, 0)), (4, R(60, 60)), (3, R(80, 0))])!;
        Assert.True(Holds(moved, R(50, 50)) && Holds(moved, R(60, 60)), string.Join(", ", moved));
        Assert.DoesNotContain(moved, r => r.Meets(R(0, 0)) || r.Meets(R(80, 0)));
        Assert.Equal(200, Area(moved));
        // Gone, and come back: each damages its rectangle.
        Assert.Equal(100, Area(Frame(t, 1, [(1, R(0, 0)), (4, R(60, 60))])!));
        Assert.Equal(100, Area(Frame(t, 1, [(1, R(0, 0)), (4, R(60, 60)), (3, R(80, 0))])!));
    }

    [Fact]
    public void DrawsThatChangeTheirOrderDamageWhereEitherCovers()
    {
        var t = new DamageTracker();
        Frame(t, 0, [(1, R(0, 0)), (2, R(5, 5)), (3, R(80, 80))]);
        var swapped = Frame(t, 1, [(2, R(5, 5)), (1, R(0, 0)), (3, R(80, 80))])!;
        Assert.True(Holds(swapped, R(0, 0)) || Holds(swapped, R(5, 5)), string.Join(", ", swapped));
        Assert.True(swapped.Any(r => r.Meets(R(0, 0))) && swapped.Any(r => r.Meets(R(5, 5))));
        Assert.DoesNotContain(swapped, r => r.Meets(R(80, 80)));
        // Two alike, one of them gone: that one's pixels are damaged.
        Frame(t, 0, [(1, R(0, 0)), (1, R(0, 0)), (3, R(80, 80))]);
        Assert.Equal(100, Area(Frame(t, 1, [(1, R(0, 0)), (3, R(80, 80))])!));
    }

    [Fact]
    public void AnOlderBackBufferGetsTheDamageOfEveryFrameSince()
    {
        var t = new DamageTracker();
        Frame(t, 0, [(1, R(0, 0)), (2, R(40, 40)), (3, R(80, 80))]);
        Frame(t, 1, [(11, R(0, 0)), (2, R(40, 40)), (3, R(80, 80))]);  // 1 changed
        var two = Frame(t, 2, [(11, R(0, 0)), (2, R(40, 40)), (13, R(80, 80))])!; // 3 changed: two frames back, both
        Assert.True(Holds(two, R(0, 0)) && Holds(two, R(80, 80)) && !two.Any(r => r.Meets(R(40, 40))), string.Join(", ", two));
        Assert.Equal([], Frame(t, 1, [(11, R(0, 0)), (2, R(40, 40)), (13, R(80, 80))]));
        var three = Frame(t, 3, [(11, R(0, 0)), (2, R(40, 40)), (13, R(80, 80))])!;
        Assert.True(Holds(three, R(0, 0)) || Holds(three, R(80, 80)));
        Assert.Null(Frame(t, DamageTracker.History + 1, [(11, R(0, 0)), (2, R(40, 40)), (13, R(80, 80))]));
        Assert.Null(Frame(t, 0, [(11, R(0, 0)), (2, R(40, 40)), (13, R(80, 80))]));
    }

    [Fact]
    public void AChangedViewAForgottenFrameOrOneDrawnOverIsDrawnWhole()
    {
        (int, PixelRect)[] same = [(1, R(0, 0)), (2, R(50, 50))];
        var t = new DamageTracker();
        Frame(t, 0, same);
        Assert.Null(Frame(t, 1, same, View with { Position = new Vector3(0, 0, 0.01f) }));
        Assert.Equal([], Frame(t, 1, same, View with { Position = new Vector3(0, 0, 0.01f) }));
        Assert.Null(Frame(t, 1, same, View with { Position = new Vector3(0, 0, 0.01f), Background = 7 }));
        Frame(t, 1, same, View, drawnOver: true);
        Assert.Null(Frame(t, 1, same));
        t.Forget();
        Assert.Null(Frame(t, 1, same));
        // A draw that may cover anything, gone.
        Frame(t, 1, [.. same, (3, new PixelRect(0, 0, W, H))]);
        Assert.Null(Frame(t, 1, same));
    }

    [Theory]
    // Rectangles that meet become one; apart, they stay apart up to the most allowed, then the cheapest join.
    [InlineData("0 0 10 10; 5 5 15 15", "0 0 15 15")]
    [InlineData("0 0 10 10; 20 0 30 10", "0 0 10 10; 20 0 30 10")]
    [InlineData("0 0 10 10; 20 0 30 10; 9 0 21 10", "0 0 30 10")]
    [InlineData("0 0 1 1; 10 0 11 1; 20 0 21 1; 30 0 31 1; 90 90 91 91", "0 0 11 1; 20 0 21 1; 30 0 31 1; 90 90 91 91")]
    public void RectanglesAreMergedIntoAFew(string from, string expected)
    {
        static List<PixelRect> Parse(string s) => s.Split("; ").Select(p => p.Split(' ').Select(int.Parse).ToArray())
            .Select(v => new PixelRect(v[0], v[1], v[2], v[3])).ToList();
        Span<PixelRect> into = stackalloc PixelRect[DamageTracker.MostRects];
        int n = DamageTracker.Merge(Parse(from), into);
        Assert.Equal(Parse(expected).OrderBy(r => (r.X0, r.Y0)), into[..n].ToArray().OrderBy(r => (r.X0, r.Y0)));
    }

    [Theory]
    // A unit square in front of the eye, then moved: its pixels with a pixel to spare; across the near plane or
    // not finite, the whole target; wholly off to one side, none.
    [InlineData(0f, 0f, -5f, false, false)]
    [InlineData(0f, 0f, 0f, true, false)]
    [InlineData(100f, 0f, -5f, false, true)]
    [InlineData(float.NaN, 0f, -5f, true, false)]
    public void ARectangleHoldsWhatAMeshCanCover(float x, float y, float z, bool whole, bool none)
    {
        var model = Matrix4x4.CreateTranslation(x, y, z);
        var toClip = model * Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2, 1f, 0.1f, 100f);
        var r = PixelRect.Covered(new Vector3(-0.5f), new Vector3(0.5f), toClip, 0.1f, W, H);
        if (whole) Assert.Equal(new PixelRect(0, 0, W, H), r);
        else if (none) Assert.True(r.IsEmpty);
        else
        {
            // The near face at 4.5 spans +-0.5/4.5 of the half-width 50: about 44.4 to 55.6, so 43 to 57 with the spare pixel.
            Assert.Equal(new PixelRect(43, 43, 57, 57), r);
        }
    }
}
