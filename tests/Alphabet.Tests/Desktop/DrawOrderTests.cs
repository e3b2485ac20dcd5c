using System.Numerics;
using Alphabet.Desktop.Window;
using Alphabet.Engine;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// What the window leaves out and the order it draws in: nothing left out may colour a pixel, and the order
/// may change no pixel (the opaque only reorder among themselves; the see-through keep their order, after them).
/// </summary>
public class DrawOrderTests
{
    private const int Width = 1280, Height = 720;

    private static Camera View(out World world)
    {
        world = new World { ScreenWidth = Width, ScreenHeight = Height };
        var camObject = world.CreateObject("Cam");
        camObject.Transform.Position = new Vector3(0.5f, 2.2f, -6.5f);
        camObject.Transform.EulerAngles = new Vector3(14, 20, 0);
        return camObject.AddComponent(new Camera { FieldOfView = 60, Near = 0.3f, Far = 100f });
    }

    [Theory]
    // Forward is about +z turned 20° right; the screen's right edge at 1 unit ahead is ~1.03 units across.
    [InlineData(0.5f, 2.2f, 0f, 0.5f, true)]      // ahead
    [InlineData(0.5f, 2.2f, -12f, 0.5f, false)]   // behind the eye
    [InlineData(0.5f, 2.2f, -6.5f, 0.1f, false)]  // at the eye, inside the near plane
    [InlineData(0.5f, 2.2f, -6.5f, 50f, true)]    // holds the eye (a sky)
    [InlineData(-30f, 2.2f, 0f, 1f, false)]       // far off to the left
    [InlineData(0.5f, 2.2f, 200f, 5f, false)]     // beyond the far plane
    [InlineData(0.5f, 40f, 0f, 1f, false)]        // high above the view
    public void AThingIsLeftOutOnlyWhenWhollyOutOfView(float x, float y, float z, float radius, bool shows)
    {
        var cam = View(out var world);
        var view = new ViewVolume();
        view.Set(cam, world.ScreenWidth, world.ScreenHeight);
        Assert.Equal(shows, view.MayShow(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void NoSphereLeftOutHasAPointOnScreen()
    {
        var cam = View(out var world);
        var view = new ViewVolume();
        view.Set(cam, world.ScreenWidth, world.ScreenHeight);
        var random = new Random(5);
        int leftOut = 0;
        for (int n = 0; n < 4000; n++)
        {
            var centre = cam.Transform.Position + new Vector3(random.NextSingle() * 40 - 20, random.NextSingle() * 30 - 15, random.NextSingle() * 40 - 15);
            float radius = 0.1f + random.NextSingle() * 4f;
            if (view.MayShow(centre, radius)) continue;
            leftOut++;
            // Points all over its surface and inside: none may land on the screen in front of the near plane.
            for (int k = 0; k < 200; k++)
            {
                var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
                var p = cam.WorldToScreenPoint(centre + dir * radius * (k % 2 == 0 ? 1f : random.NextSingle()));
                Assert.False(p.Z >= cam.Near && p.Z <= cam.Far && p.X >= 0 && p.X <= Width && p.Y >= 0 && p.Y <= Height,
                    $"sphere at {centre} r {radius} left out but {p} is on screen");
            }
        }
        // Around the eye most of these are out of view: the check above saw many.
        Assert.True(leftOut > 1000, $"only {leftOut} spheres were left out");
    }

    [Fact]
    public void OpaqueThingsGoNearestFirstWithDomesLastAndTheSeeThroughKeepTheirOrderAfter()
    {
        // Missing carries each call's name through the sort, which does not read it.
        DrawCall Call(string name, bool opaque, int layer, float distance) =>
            new() { Opaque = opaque, Layer = layer, Distance = distance, Missing = name[0] };
        DrawCall[] calls =
        [
            Call("s", opaque: true, layer: 2, distance: 0f),    // sky dome, about the eye
            Call("g", opaque: true, layer: 1, distance: 3f),    // ground under the eye
            Call("x", opaque: false, layer: 0, distance: 2f),   // see-through, near
            Call("f", opaque: true, layer: 0, distance: 9f),
            Call("n", opaque: true, layer: 0, distance: 1f),
            Call("y", opaque: false, layer: 0, distance: 30f),  // see-through, far: still after x
            Call("m", opaque: true, layer: 0, distance: 5f),
            Call("e", opaque: true, layer: 0, distance: 5f),    // as near as m: kept after it
        ];
        DrawList.SortForDrawing(calls);
        Assert.Equal("nmefgsxy", new string(calls.Select(c => (char)c.Missing).ToArray()));
    }
}
