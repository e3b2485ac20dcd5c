/*
 * Checks ray picking against box colliders, and the cost of loading scenes full of colliders. The
 * picking tests place boxes in a fresh TestWorld, scale them, some to zero thickness, and compare
 * what Physics.Raycast reports with distances worked out by hand. The load test swaps scenes in
 * and out with a collider that counts its own equality checks in a static field, then compares the
 * totals for two scene sizes.
 */
using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Tests.Engine;

public class FlatBoxPickTests
{
    /// <summary>
    /// Distance is measured along Direction, so directions are unit length. The slanted hit starts
    /// at (-1, 0, -1) and meets the plane x = 0 at the origin, √2 away.
    /// </summary>
    public sealed record Ray3(string Name, Vector3 Scale, Vector3 Origin, Vector3 Direction, float? Distance)
    {
        public override string ToString() => Name;
    }

    // A unit box collider at the origin under the given object scale; each ray's expected first hit (null: a miss).
    public static TheoryData<Ray3> Rays => new()
    {
        new("flat in x, through its plane", new(0, 1.2f, 1.2f), new(-10, 0.3f, -0.2f), Vector3.UnitX, 10f),
        new("flat in x, through its plane beside it", new(0, 1.2f, 1.2f), new(-10, 0.7f, 0), Vector3.UnitX, null),
        new("flat in x, along its plane off to the side", new(0, 1.2f, 1.2f), new(5, 0, -10), Vector3.UnitZ, null),
        new("flat in x, slanting through beside it", new(0, 1.2f, 1.2f), new(3, 0, -10), Vector3.Normalize(new Vector3(0.2f, 0, 1)), null),
        new("flat in x, slanting through it", new(0, 1.2f, 1.2f), new(-1, 0, -1), Vector3.Normalize(new Vector3(1, 0, 1)), MathF.Sqrt(2)),
        new("flat in z, facing the ray", new(1.2f, 1.2f, 0), new(0, 0, -10), Vector3.UnitZ, 10f),
        new("flat in z, beside the ray", new(1.2f, 1.2f, 0), new(0.7f, 0, -10), Vector3.UnitZ, null),
        new("flat in two axes, a line the ray crosses", new(0, 1, 0), new(-10, 0.2f, 0), Vector3.UnitX, 10f),
        new("mirrored in x", new(-2, 1, 1), new(0.9f, 0, -10), Vector3.UnitZ, 9.5f),
        new("stretched", new(4, 1, 1), new(1.9f, 0, -10), Vector3.UnitZ, 9.5f),
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void ABoxIsHitOnlyWhereTheRayMeetsIt(Ray3 r)
    {
        var w = new TestWorld();
        var box = w.Object("Box", Vector3.Zero, new BoxCollider());
        // The scale is set after the collider is attached and no frame is stepped, so the raycast
        // must work from the current transform. A scale of -2 in x still spans -1 to 1, which is
        // why the mirrored case hits at x = 0.9.
        box.Transform.LocalScale = r.Scale;
        bool hit = w.World.Physics.Raycast(new Ray(r.Origin, r.Direction), out var info);
        Assert.Equal(r.Distance is not null, hit);
        if (r.Distance is { } d) Assert.Equal(d, info.Distance, 0.001f);
    }

    [Fact]
    public void AFlatTileBehindAButtonDoesNotTakeItsTaps()
    {
        var w = new TestWorld().WithCamera();
        var button = w.Object("Button", new Vector3(0, 0, 2), new BoxCollider());
        var tile = w.Object("Tile", new Vector3(0, 0, 5), new BoxCollider());
        // Zero depth leaves the tile as a plane at z = 5, reaching 8 units each way in x and y, so
        // it lies behind the button and well past its edges.
        tile.Transform.LocalScale = new Vector3(16, 16, 0);
        // The tile is further away: only where the button is not does the tile answer.
        Assert.True(w.World.Physics.Raycast(w.Camera!.ScreenPointToRay(new Vector2(640, 360)), out var first));
        Assert.Same(button, first.Collider.SceneObject);
        // The button's near face is at z = 2 - 0.5 = 1.5, which is 11.5 from a ray starting at z =
        // -10.
        Assert.Equal(11.5f, first.Distance, 0.001f);
        Assert.True(w.World.Physics.Raycast(w.Camera.ScreenPointToRay(new Vector2(900, 360)), out var side));
        Assert.Same(tile, side.Collider.SceneObject);
    }
}

public class SceneLoadWorkTests
{
    /// <summary>A collider that counts how often it is compared with another: the work of keeping a collider set.</summary>
    private sealed class CountingCollider : Collider
    {
        /// <summary>
        /// Static, so it sums over all instances and must be reset before each measurement.
        /// </summary>
        public static int Comparisons;
        public override float? Intersect(Ray ray) => null;
        public override (Vector3 Min, Vector3 Max) Bounds => (Transform.Position, Transform.Position);
        public override bool Equals(object? obj)
        {
            Comparisons++;
            return ReferenceEquals(this, obj);
        }
        /// <summary>
        /// Identity hashing agrees with the reference equality above, so a hash lookup rarely needs
        /// Equals on any collider but the one sought.
        /// </summary>
        public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    }

    private static (int Comparisons, World World) Load(int objects)
    {
        var scene = new SceneBlueprint("Many");
        for (int i = 0; i < objects; i++)
        {
            var bp = new ObjectBlueprint { Name = "Box" + i, Position = new Vector3(i, 0, 0) };
            bp.Components.Add(new ComponentBlueprint(nameof(CountingCollider), () => new CountingCollider()));
            scene.Objects.Add(bp);
        }
        var w = new TestWorld();
        CountingCollider.Comparisons = 0;
        w.World.LoadSceneNow(scene);
        // Switching to an empty scene makes the world remove every collider, so removal is counted
        // as well as adding.
        w.World.LoadSceneNow(new SceneBlueprint("Empty"));
        w.World.LoadSceneNow(scene);
        return (CountingCollider.Comparisons, w.World);
    }

    [Fact]
    public void LoadingAndUnloadingColliderScenesTakesWorkInProportionToTheirSize()
    {
        var (small, smallWorld) = Load(500);
        var (large, largeWorld) = Load(4000);
        // Without these counts, colliders that were never registered would pass with zero
        // comparisons.
        Assert.Equal(500, smallWorld.Physics.Colliders.Count);
        Assert.Equal(4000, largeWorld.Physics.Colliders.Count);
        // Eight times the objects, at most about eight times the comparisons (a list search per collider would be 64 times).
        Assert.True(large <= 8 * small + 4000, $"{small} comparisons for 500 colliders, {large} for 4000");
    }
}
