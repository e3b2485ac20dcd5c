using Alphabet.Game.Letters;

namespace Alphabet.Tests.Letters;

public class LetterAllocationTests
{
    [Fact]
    public void AFrameInTheMiddleOfAShowAllocatesNothing()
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
        long hold = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((0L, 0L), (during, hold));
    }
}
