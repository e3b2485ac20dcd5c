/*
 * Checks the parallel loop helper and the work object behind its unstarted form by counting, per
 * piece, how often it ran. Each test gives every index its own counter, so a piece that is skipped
 * or run twice shows up as a 0 or a 2. The last test also records which threads ran pieces, and
 * takes new work through three ways of ending: helped, hurried and abandoned.
 */
using Alphabet.Engine;

namespace Alphabet.Tests.Engine;

public class SideBySideTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(1000)]
    public void EveryPieceRunsOnceAndItsResultIsThereWhenItReturns(int count)
    {
        var runs = new int[count];
        var results = new long[count];
        SideBySide.For(count, 4, i =>
        {
            Interlocked.Increment(ref runs[i]);
            results[i] = (long)i * i;
        });
        Assert.All(runs, r => Assert.Equal(1, r));
        Assert.Equal(Enumerable.Range(0, count).Select(i => (long)i * i), results);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(1000)]
    public void TheFirstFailingPieceIsThrownNotTheFirstToFail(int count)
    {
        var runs = new int[count];
        // The event starts set for 6 pieces, because failures fall on 3, 8, 13 and so on, and with
        // no piece 8 nothing would ever release piece 3.
        using var laterFailed = new ManualResetEventSlim(count <= 8);
        var e = Assert.Throws<InvalidOperationException>(() => SideBySide.For(count, 4, i =>
        {
            Interlocked.Increment(ref runs[i]);
            // Piece 3 fails after a later one has (on another thread; bounded, should there be no other thread).
            if (i == 3) laterFailed.Wait(TimeSpan.FromSeconds(2));
            if (i % 5 == 3)
            {
                if (i > 3) laterFailed.Set();
                throw new InvalidOperationException($"piece {i}");
            }
        }));
        Assert.Equal("piece 3", e.Message);
        // Only pieces 0 to 3 have a known count, since a later piece may or may not have started
        // before the failure.
        Assert.All(runs[..4], r => Assert.Equal(1, r));
    }

    [Fact]
    public void UnstartedWorkIsDoneByThoseWhoHelpOrAreHurriedAndAbandonedWorkRunsNoMore()
    {
        var runs = new int[200];
        var asker = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        var work = SideBySide.Unstarted(runs.Length, i =>
        {
            Interlocked.Increment(ref runs[i]);
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
        });
        Assert.False(work.Done);
        // The helper is joined before Done is read, so it alone must have completed all 200
        // pieces; Finish then adds no run.
        var helper = new Thread(work.Help);
        helper.Start();
        helper.Join();
        Assert.True(work.Done);
        work.Finish();
        Assert.All(runs, r => Assert.Equal(1, r));
        Assert.DoesNotContain(asker, threads);

        // Hurried, pool workers make it all, the asker none of it (on one core there are none to hurry).
        Array.Clear(runs);
        threads.Clear();
        work = SideBySide.Unstarted(runs.Length, i =>
        {
            Interlocked.Increment(ref runs[i]);
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
        });
        work.Hurry(24);
        if (Environment.ProcessorCount > 1)
        {
            SpinWait.SpinUntil(() => work.Done, TimeSpan.FromSeconds(10));
            // This has to be checked before Finish, which may run leftover pieces on the asking
            // thread.
            Assert.DoesNotContain(asker, threads);
        }
        work.Finish();
        Assert.All(runs, r => Assert.Equal(1, r));

        Array.Clear(runs);
        work = SideBySide.Unstarted(runs.Length, i => Interlocked.Increment(ref runs[i]));
        // Abandoned before any piece started, so the later Help finds nothing to run and all
        // counters stay 0.
        work.Abandon();
        work.Help();
        Assert.All(runs, r => Assert.Equal(0, r));
    }
}
