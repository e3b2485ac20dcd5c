using System.Numerics;
using Alphabet.Desktop.Window;
using Alphabet.Engine;

namespace Alphabet.Tests;

/// <summary>Checks that what a child must touch lies whole on the screen.</summary>
public static class OnScreen
{
    /// <summary>Fails naming the first corner of <paramref name="size"/> (a box in <paramref name="o"/>'s own space) that falls off the screen or behind the camera.</summary>
    public static void AssertWhole(Camera cam, SceneObject o, Vector3 size, int width, int height)
    {
        foreach (var (local, s) in Corners(cam, o, size))
            Assert.True(s.Z > cam.Near && s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height,
                $"{o.Name}'s corner {local} is off the {width}x{height} screen at ({s.X:0}, {s.Y:0})");
    }

    /// <summary>The screen rectangle (lower-left and upper-right pixels) covered by <paramref name="size"/>, a box in <paramref name="o"/>'s own space.</summary>
    public static (Vector2 Min, Vector2 Max) Rect(Camera cam, SceneObject o, Vector3 size)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (_, s) in Corners(cam, o, size))
        {
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return (min, max);
    }

    /// <summary>The screen rectangle of the front face (the one at local z = -0.5) of <paramref name="o"/>'s unit box.</summary>
    public static (Vector2 Min, Vector2 Max) FrontRect(Camera cam, SceneObject o)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (local, s) in Corners(cam, o, Vector3.One))
        {
            if (local.Z > 0) continue;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return (min, max);
    }

    /// <summary>Whether two screen rectangles share no pixel (touching edges are apart).</summary>
    public static bool Apart((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Max.X <= b.Min.X || b.Max.X <= a.Min.X || a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y;

    /// <summary>Fails naming the first two of <paramref name="things"/> whose screen rectangles of their unit boxes overlap.</summary>
    public static void AssertApart(Camera cam, IReadOnlyList<SceneObject> things, string where)
    {
        var rects = things.Select(o => Rect(cam, o, Vector3.One)).ToList();
        for (int i = 0; i < rects.Count; i++)
            for (int j = 0; j < i; j++)
                Assert.True(Apart(rects[i], rects[j]), $"{things[i].Name} covers {things[j].Name} {where}");
    }

    /// <summary>Whether the object is a box that shows a glyph material's text on its faces.</summary>
    public static bool IsGlyphBox(SceneObject o) =>
        o.GetComponent<MeshRenderer>() is { Mesh: MeshKind.Box, Visible: true } r && r.Materials is [{ Kind: MaterialKind.Glyph }, ..];

    /// <summary>The faces of a glyph box, as (local axis, side), that are turned towards the camera and get their text drawn.</summary>
    public static List<(int Axis, int Side)> FacesWithText(Camera cam, SceneObject o)
    {
        var m = o.Transform.LocalToWorld;
        var eye = cam.Transform.Position;
        var faces = new List<(int, int)>();
        for (int axis = 0; axis < 3; axis++)
        {
            var along = axis switch { 0 => new Vector3(m.M11, m.M12, m.M13), 1 => new Vector3(m.M21, m.M22, m.M23), _ => new Vector3(m.M31, m.M32, m.M33) };
            for (int side = -1; side <= 1; side += 2)
            {
                var centre = m.Translation + side * 0.5f * along;
                if (Vector3.Dot(side * along, eye - centre) > 0 && Renderer.FaceShowsText(m, axis, side, eye)) faces.Add((axis, side));
            }
        }
        return faces;
    }

    /// <summary>Fails naming the first glyph box among <paramref name="things"/> that shows its text on a face other than its front.</summary>
    public static void AssertLettersOnFrontsAlone(Camera cam, IEnumerable<SceneObject> things, string where)
    {
        foreach (var o in things.Where(IsGlyphBox))
        {
            var faces = FacesWithText(cam, o);
            Assert.True(faces.All(f => f == (2, -1)), $"{o.Name} shows its letter on the face(s) {string.Join(", ", faces)} {where}");
        }
    }

    /// <summary>The eight corners of a box in the object's own space, each with where the camera shows it.</summary>
    private static IEnumerable<(Vector3 Local, Vector3 Screen)> Corners(Camera cam, SceneObject o, Vector3 size)
    {
        for (int corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f) * size;
            yield return (local, cam.WorldToScreenPoint(o.Transform.TransformPoint(local)));
        }
    }

    /// <summary>A fresh world of the shipped assets on a screen of the given size, with <paramref name="scene"/> loaded.</summary>
    public static World Load(string scene, int width, int height)
    {
        var world = new TestWorld(0).World;
        world.ScreenWidth = width;
        world.ScreenHeight = height;
        TestWorld.Assets().Attach(world);
        world.LoadScene(scene);
        return world;
    }
}
