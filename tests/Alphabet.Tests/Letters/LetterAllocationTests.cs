using Alphabet.Game.Letters;

namespace Alphabet.Tests.Letters;

[Collection(nameof(Desktop.FrameAllocationTests))]
public class LetterAllocationTests
{
    [Fact]
    public void AFrameInTheMiddleOfAShowAllocatesNothing()
    {
        // The first show pays for what a process makes once (cached delegates, lazy statics); a later show, in a
        // fresh world over the very same frames, must allocate nothing.
        Desktop.FrameAllocationCollection.AssertNoBackgroundCollections();
        static (long During, long Hold) Measure()
        {
            var w = TestWorld.Letters();
            var (a, _) = w.AddLetter('A', LetterCase.Capital);
            w.AddLetter('U', LetterCase.Small);
            w.AddLetter('W', LetterCase.Capital, frameEventsFirst: false);
            w.Step();
            w.Tap(a);
            w.Step(3);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Step(20);   // first move, turn, lock checks of the other letters, value publishing
            long during = GC.GetAllocatedBytesForCurrentThread() - before;
            w.Step(30);   // second move
            before = GC.GetAllocatedBytesForCurrentThread();
            w.Step(40);   // the hold
            return (during, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Measure();
        Assert.Equal((0L, 0L), Measure());
    }
}
