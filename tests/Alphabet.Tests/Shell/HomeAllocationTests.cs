using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Tests.Shell;

[Collection(nameof(Desktop.FrameAllocationTests))]
public class HomeAllocationTests
{
    private const float Dt = 1 / 60f;

    [Fact]
    public void AFrameBetweenTheStagesOfTheFlyByAndTheBirdCycleAllocatesNothing()
    {
        // Bytes allocated over frames 101 to 200 of a fresh Home. The first run pays for what is made once per
        // process the first time a path runs (cached delegates, lazy statics); a later run, over the very same
        // frames, must allocate nothing.
        Desktop.FrameAllocationCollection.AssertNoBackgroundCollections();
        long Measure()
        {
            var world = TestWorld.FromAssets("Home", seed: 5).World;
            world.Observer = NullObserver.Instance; // the recorder's own lists would be counted
            for (int i = 0; i < 100; i++) world.Step(Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) // pointer turn, cycle gate, tilt windows, flight, scenery, adverts' ticks, publishing
            {
                world.Input.PointerPosition = new Vector2(i * 7, 200);
                world.Step(Dt);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Measure();
        Assert.Equal(0L, Measure());
    }
}
