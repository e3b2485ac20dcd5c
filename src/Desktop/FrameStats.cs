namespace Alphabet.Desktop;

/// <summary>
/// Frame times of a run in bounded memory: count, mean and max over every frame, percentiles over the latest
/// <see cref="Capacity"/> (a ring), so a run of any length neither grows nor allocates per frame.
/// </summary>
public sealed class FrameStats
{
    public const int Capacity = 1 << 16;
    private readonly double[] _ring;
    private int _next;
    private double _sum;

    public FrameStats(int capacity = Capacity) => _ring = new double[capacity];

    public long Count { get; private set; }
    public double Max { get; private set; }
    public double Mean => Count == 0 ? 0 : _sum / Count;

    public void Add(double ms)
    {
        _ring[_next] = ms;
        _next = (_next + 1) % _ring.Length;
        _sum += ms;
        if (Count == 0 || ms > Max) Max = ms;
        Count++;
    }

    /// <summary>Nearest-rank percentiles of the kept frames, one per asked percent (0 when empty).</summary>
    public double[] Percentiles(params double[] percents)
    {
        int n = (int)Math.Min(Count, _ring.Length);
        var sorted = _ring[..n];
        Array.Sort(sorted);
        var result = new double[percents.Length];
        for (int i = 0; i < percents.Length; i++)
        {
            if (n == 0) continue;
            int rank = (int)Math.Ceiling(percents[i] / 100.0 * n);
            result[i] = sorted[Math.Clamp(rank - 1, 0, n - 1)];
        }
        return result;
    }
}
