using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests.Activities.DragAndLearn;

[Collection(nameof(Desktop.FrameAllocationTests))]
public class DragAllocationTests
{
    [Fact]
    public void AWrongBlockCrossingATargetAllocatesNothingEvenTheFirstTime()
    {
        // A carried block crosses the targets on its way; each target's first refusal once grew its tag list.
        Desktop.FrameAllocationCollection.AssertNoBackgroundCollections();
        var world = TestWorld.Shipped("DragLetters").World;
        world.Observer = NullObserver.Instance;
        world.Step(1 / 60f);
        var block = world.Objects.First(o => o.Name == "A_Block");
        long Cross(string target)
        {
            var source = world.Objects.First(o => o.Name == target).GetComponent<TriggerEvents>()!;
            long before = GC.GetAllocatedBytesForCurrentThread();
            source.OnTriggerEnter(block);
            source.OnTriggerExit(block);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Cross("B_Target"); // what the process makes once, at the first refusal of any target
        Assert.Equal([0L, 0L, 0L], new[] { Cross("C_Target"), Cross("Q_Target"), Cross("Z_Target") });
    }
}
