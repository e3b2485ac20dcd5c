using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Shell;

/// <summary>
/// The owner carries its accelerometer source, then its frame-event source, then the graph's host,
/// so in each frame the samples arrive, then the frame update applies them, then the graph steps.
/// </summary>
public class TiltTests
{
    private sealed class Tilt
    {
        public readonly TestWorld W = new TestWorld(0).WithMaster();
        public readonly SceneObject Owner;
        public readonly AccelerometerVisualScript_Component Host = new();

        public Tilt() => Owner = W.Object("Balloon", Vector3.Zero, new AccelerometerEvents(), new FrameEvents(), Host);

        public void Sample(float x, float y, float z) => W.World.Input.AddAcceleration(new Vector3(x, y, z), 1 / 60f);
    }

    [Theory]
    [InlineData(0.5f, 0f, -0.75f, 15f, 0f, -50f)]
    [InlineData(0.5f, 7f, -0.75f, 15f, 0f, -50f)] // y is never used
    [InlineData(0f, -1f, 0f, 90f, 0f, 0f)]
    [InlineData(0f, 0f, -1f, -10f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 90f, 0f, -100f)]
    public void ASampleInAFollowingWindowSetsTheOwnersRotation(float ax, float ay, float az, float x, float y, float z)
    {
        var tilt = new Tilt();
        tilt.Sample(ax, ay, az);
        tilt.W.Step(1 / 16f);
        Turns.Equal(new Vector3(x, y, z), tilt.Owner.Transform.Rotation);
    }

    [Fact]
    public void At16FramesASecondTheWindowsAreThreeTrueThreeFalseFourTrueThreeFalse()
    {
        var tilt = new Tilt();
        var seen = new List<bool>();
        for (int i = 0; i < 14; i++)
        {
            tilt.W.Step(1 / 16f);
            seen.Add(tilt.Host.isRotate);
        }
        Assert.Equal([true, true, true, false, false, false, true, true, true, true, false, false, false, true], seen);
    }

    [Fact]
    public void AHoldingWindowKeepsTheRotationAndTheNextFollowingWindowAppliesTheNewestSample()
    {
        var tilt = new Tilt();
        tilt.Owner.Transform.Rotation = MathUtil.Euler(10, 20, 30);
        tilt.W.Step(1 / 16f); // no sample yet: (0, 0, 0), not (90, 0, 0)
        Turns.Equal(Quaternion.Identity, tilt.Owner.Transform.Rotation);

        tilt.Sample(1, 0, 0);
        tilt.Sample(0, 0, -1);
        tilt.Sample(0.5f, 0, -0.75f); // only the last of a frame's samples counts
        tilt.W.Step(1 / 16f, 3);
        Turns.Equal(new Vector3(15, 0, -50), tilt.Owner.Transform.Rotation);

        tilt.Sample(0, -1, 0);
        for (int frame = 5; frame <= 7; frame++) // updates that find isRotate false
        {
            tilt.W.Step(1 / 16f);
            Turns.Equal(new Vector3(15, 0, -50), tilt.Owner.Transform.Rotation, $"frame {frame}");
        }
        tilt.W.Step(1 / 16f);
        Turns.Equal(new Vector3(90, 0, 0), tilt.Owner.Transform.Rotation);
    }
}
