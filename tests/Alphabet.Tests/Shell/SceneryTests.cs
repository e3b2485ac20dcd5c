using System.Numerics;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Shell;

public class SceneryTests
{
    /// <summary>
    /// A block made at scale 2 in front of a camera at (0, 0, -10) looking along +z, then moved: it grows by half
    /// its size per unit it came nearer, up to 2.4 times, and keeps its own size when moved across or away.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -2f, 2f)]      // two units nearer: twice its size
    [InlineData(0f, 0f, -0.5f, 1.25f)]
    [InlineData(0f, 0f, -8f, 2.4f)]    // far nearer: no more than the limit
    [InlineData(4f, -3f, 0f, 1f)]      // across the view at the same depth (the way a finger drags)
    [InlineData(0f, 0f, 3f, 1f)]       // further away: never smaller than it was made
    public void ABlockGrowsOnlyAsItComesTowardsTheCamera(float dx, float dy, float dz, float growth)
    {
        var w = new TestWorld().WithCamera();
        var block = w.Object("Block", new Vector3(1, 1, 0), new GrowsTowardsCamera { PerUnit = 0.5f, Max = 2.4f });
        block.Transform.LocalScale = new Vector3(2, 2, 2);
        w.Step();
        Assert.Equal(new Vector3(2, 2, 2), block.Transform.LocalScale);

        block.Transform.Position += new Vector3(dx, dy, dz);
        w.Step();
        Assert.Equal(2f * growth, block.Transform.LocalScale.X, 4);
        Assert.Equal(block.Transform.LocalScale.X, block.Transform.LocalScale.Z);

        // Back where it started, it is its own size again.
        block.Transform.Position -= new Vector3(dx, dy, dz);
        w.Step();
        Assert.Equal(new Vector3(2, 2, 2), block.Transform.LocalScale);
    }
}
