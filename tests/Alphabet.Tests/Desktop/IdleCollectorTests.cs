using Alphabet.Desktop;

namespace Alphabet.Tests.Desktop;

public class IdleCollectorTests
{
    private const long M = IdleCollector.DueBytes;

    [Fact]
    public void ACollectionIsDueFirstAndThenOnlyOnceTheFramesSinceTheLastHaveAllocatedEnough()
    {
        var c = new IdleCollector();
        // The first look: what the load and the scene made is still young.
        Assert.True(c.Due(50 * M, 3));
        c.Note(50 * M, 4);
        // (allocated so far, young collections so far, due)
        foreach (var (allocated, collections, due) in new[]
        {
            (50 * M, 4, false),          // steady frames allocate nothing
            (50 * M + M - 1, 4, false),  // just short
            (51 * M, 4, true),
            // The allocator collected by itself (or a test did): the count starts from there.
            (51 * M + 10, 5, false),
            (52 * M, 5, false),
            (52 * M + 10, 5, true),
        })
            Assert.True(due == c.Due(allocated, collections), $"at {allocated} bytes and {collections} collections: due {!due}");
    }

    [Fact]
    public void WhenDueItCollectsAndThenWaitsForTheNextMegabyte()
    {
        var c = new IdleCollector();
        int before = GC.CollectionCount(0);
        Assert.True(c.CollectIfDue());
        Assert.True(GC.CollectionCount(0) > before);
        // Due again once another megabyte has been allocated.
        var keep = new byte[2 * M];
        Assert.True(c.CollectIfDue());
        GC.KeepAlive(keep);
    }
}
