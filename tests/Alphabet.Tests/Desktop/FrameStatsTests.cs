using Alphabet.Desktop;

namespace Alphabet.Tests.Desktop;

public class FrameStatsTests
{
    [Fact]
    public void PercentilesComeFromTheLatestFramesWhileCountMeanAndMaxCoverAll()
    {
        var s = new FrameStats(capacity: 4);
        Assert.Equal([0.0, 0.0], s.Percentiles(50, 99));
        s.Add(3);
        Assert.Equal([3.0, 3.0], s.Percentiles(50, 99));
        for (int ms = 1; ms <= 10; ms++) s.Add(ms == 5 ? 50 : ms);
        // Kept: 7, 8, 9, 10 (the ring wrapped twice); the 50 ms frame left the ring but not the max.
        Assert.Equal(11, s.Count);
        Assert.Equal(50, s.Max);
        Assert.Equal((3 + 55 - 5 + 50) / 11.0, s.Mean, 9);
        Assert.Equal([7.0, 8.0, 10.0, 10.0], s.Percentiles(1, 50, 95, 100));
    }
}
