/*
 * Checks which faces of a turned box are drawn, by setting the culling answer against two measures
 * worked out here: a face's thickness on screen and whether its outer side looks at the camera.
 * Both tests start from the same camera and box, and change only the box's turn before asking
 * about its faces. A face is named by an axis (0 to 2) and a side (-1 or 1).
 */
using System.Numerics;
using Alphabet.Desktop.Window;
using Alphabet.Engine;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// Box faces left out of drawing are ones the camera cannot see: turned away, or so close to edge-on that they
/// are under a pixel across. Checked against the engine camera's own projection of each face's corners.
/// </summary>
public class FaceCullingTests
{
    /// <summary>
    /// The world's screen and the culling's pixel scale both take this height; if they differed,
    /// thickness and threshold would be in different pixels.
    /// </summary>
    private const int Width = 1280, Height = 720;

    private static (World World, Camera Camera, SceneObject Box) SandboxView()
    {
        var world = new World { ScreenWidth = Width, ScreenHeight = Height };
        var camObject = world.CreateObject("Cam");
        camObject.Transform.Position = new Vector3(0, 2.2f, -6.5f);
        camObject.Transform.EulerAngles = new Vector3(14, 0, 0);
        var cam = camObject.AddComponent(new Camera { FieldOfView = 60 });
        var box = world.CreateObject("Box");
        box.Transform.Position = new Vector3(3, 1.7f, 1);
        return (world, cam, box);
    }

    private static bool Shows(Camera cam, SceneObject box, int axis, int side) =>
        FaceCulling.Shows(box.Transform.LocalToWorld, axis, side, cam.Transform.Position,
            FaceCulling.PixelsPerUnitAtOne(cam.ViewFieldOfView, Height));

    /// <summary>How wide the face's outline on screen is across its longest edge, in pixels.</summary>
    private static float Thickness(Camera cam, SceneObject box, int axis, int side)
    {
        // The shoelace area divided by the longest edge: an outline 100 pixels long covering 50
        // square pixels is 0.5 thick.
        var m = box.Transform.LocalToWorld;
        Vector3 Corner(float u, float v)
        {
            var local = new float[3];
            local[axis] = 0.5f * side;
            // The modulo puts u and v on the two axes left over; for axis 2 they go to 0 and 1.
            local[(axis + 1) % 3] = u;
            local[(axis + 2) % 3] = v;
            return cam.WorldToScreenPoint(Vector3.Transform(new Vector3(local[0], local[1], local[2]), m));
        }
        // The corners go round the outline in order; a crossed order would make the areas cancel.
        var c = new[] { Corner(-0.5f, -0.5f), Corner(0.5f, -0.5f), Corner(0.5f, 0.5f), Corner(-0.5f, 0.5f) };
        float area = 0, longest = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            area += a.X * b.Y - b.X * a.Y;
            longest = MathF.Max(longest, new Vector2(b.X - a.X, b.Y - a.Y).Length());
        }
        // The area's sign depends on which way round the corners appear, so it is dropped. The
        // floor avoids dividing by zero when all corners meet in one point.
        return MathF.Abs(0.5f * area) / MathF.Max(longest, 1e-6f);
    }

    [Fact]
    public void TheBlockSeenEdgeOnInTheSandboxDrawsOnlyTheFacesThatShow()
    {
        var (_, cam, box) = SandboxView();
        box.Transform.EulerAngles = new Vector3(30, 30, 10);
        // Its +x face is 0.1 degrees from edge-on: a sliver a fraction of a pixel wide, left out.
        Assert.True(Thickness(cam, box, 0, 1) < FaceCulling.MinPixels);
        Assert.False(Shows(cam, box, 0, 1));
        var shown = Faces().Where(f => Shows(cam, box, f.Axis, f.Side)).ToList();
        // The order matters here: it is the one in which Faces yields them.
        Assert.Equal([(1, -1), (2, -1)], shown);
    }

    [Fact]
    public void AtAnyTurnEveryVisibleFaceIsDrawnAndAtMostThree()
    {
        var (_, cam, box) = SandboxView();
        for (int x = 0; x < 360; x += 15)
        for (int y = 0; y < 360; y += 15)
        for (float z = 0; z < 90; z += 7.5f)
        {
            box.Transform.EulerAngles = new Vector3(x, y, z);
            int drawn = 0;
            foreach (var (axis, side) in Faces())
            {
                // Front faces between 0.25 and 1 pixel thick may go either way, which leaves room
                // for the culling's estimate to differ from the exact projection.
                float thickness = Thickness(cam, box, axis, side);
                bool shows = Shows(cam, box, axis, side);
                // A face seen from outside and a pixel across is always drawn.
                if (thickness >= 1f && IsFront(cam, box, axis, side)) Assert.True(shows, $"face {axis}{side:+0;-0} at ({x}, {y}, {z}) is left out");
                if (shows)
                {
                    drawn++;
                    Assert.True(IsFront(cam, box, axis, side) && thickness >= 0.25f, $"face {axis}{side:+0;-0} at ({x}, {y}, {z}) is drawn unseen");
                }
            }
            // From outside a box at most one face of each opposite pair can look at the eye, hence
            // three.
            Assert.InRange(drawn, 1, 3);
        }
    }

    /// <summary>
    /// The face is in front when its outward normal and the line from its centre to the camera
    /// point the same way; exactly edge-on gives 0 and counts as not in front.
    /// </summary>
    private static bool IsFront(Camera cam, SceneObject box, int axis, int side)
    {
        var m = box.Transform.LocalToWorld;
        var local = new float[3];
        local[axis] = side;
        var outward = Vector3.Normalize(Vector3.TransformNormal(new Vector3(local[0], local[1], local[2]), m));
        // The same array first held a direction and now holds a point, the face's centre half a
        // unit out.
        local[axis] = 0.5f * side;
        var centre = Vector3.Transform(new Vector3(local[0], local[1], local[2]), m);
        return Vector3.Dot(outward, cam.Transform.Position - centre) > 0;
    }

    private static IEnumerable<(int Axis, int Side)> Faces()
    {
        for (int axis = 0; axis < 3; axis++)
        for (int side = -1; side <= 1; side += 2)
            yield return (axis, side);
    }
}
