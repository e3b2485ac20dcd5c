using System.Numerics;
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
